using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.Web;

/// <summary>
/// The web views of a run without a window: there is no browser and no player, so a page is
/// never shown. Loading one says so in one log line; the view stays open and raises nothing.
/// </summary>
public sealed class HeadlessWebViewFactory : IWebViewFactory
{
    public IWebView Create(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new HeadlessWebView(host.Scene.Engine.Log);
    }
}

/// <summary>A web view that cannot show its page; see <see cref="HeadlessWebViewFactory"/>.</summary>
public sealed class HeadlessWebView(ILog log) : IWebView
{
    // Nothing loads and nothing turns in a headless run.
    public event Action<IWebView, string>? PageStarted
    {
        add { }
        remove { }
    }

    public event Action<IWebView>? OrientationChanged
    {
        add { }
        remove { }
    }

    public Func<IWebView, bool>? ShouldClose { get; set; }

    public bool IsShowing { get; private set; }

    public bool IsOpen { get; private set; } = true;

    public string Address { get; private set; } = "";

    public void SetFrame(int x, int y, int width, int height)
    {
    }

    public void Load(string url)
    {
        if (IsOpen)
        {
            Address = url;
            log.LogWarning($"no browser in a headless run: cannot show {SystemBrowser.ForLog(url)}");
        }
    }

    public void Show(bool fade, WebViewEdge edge, float duration) => IsShowing = IsOpen;

    public void Hide(bool fade, WebViewEdge edge, float duration) => IsShowing = false;

    public void Close()
    {
        IsOpen = false;
        IsShowing = false;
    }
}
