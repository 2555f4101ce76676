using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Web;

namespace MintleSniper.Game.Tests.Wallet;

/// <summary>Web views that show nothing: they record what the client asks of them, and the test plays the page and the player.</summary>
internal sealed class FakeWebViews : IWebViewFactory
{
    public List<FakeWebView> Created { get; } = [];

    public FakeWebView Last => Created[^1];

    public IWebView Create(SceneObject host)
    {
        var view = new FakeWebView();
        Created.Add(view);
        return view;
    }
}

internal sealed class FakeWebView : IWebView
{
    public event Action<IWebView, string>? PageStarted;

    public event Action<IWebView>? OrientationChanged;

    public Func<IWebView, bool>? ShouldClose { get; set; }

    public bool IsShowing { get; private set; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>Every call in order, as "Load URL", "Show Bottom 0.4", "Hide None 0.4", "Frame 0 0 W H".</summary>
    public List<string> Calls { get; } = [];

    public string LoadedUrl => Calls.Single(call => call.StartsWith("Load ", StringComparison.Ordinal))[5..];

    public string Address => Calls.LastOrDefault(call => call.StartsWith("Load ", StringComparison.Ordinal))?[5..] ?? "";

    public void SetFrame(int x, int y, int width, int height) => Calls.Add($"Frame {x} {y} {width} {height}");

    public void Load(string url) => Calls.Add("Load " + url);

    public void Show(bool fade, WebViewEdge edge, float duration)
    {
        IsShowing = true;
        Calls.Add(Describe("Show", fade, edge, duration));
    }

    public void Hide(bool fade, WebViewEdge edge, float duration)
    {
        IsShowing = false;
        Calls.Add(Describe("Hide", fade, edge, duration));
    }

    public void Close()
    {
        IsOpen = false;
        IsShowing = false;
        Calls.Add("Close");
    }

    /// <summary>The page navigates to <paramref name="url"/>.</summary>
    public void Navigate(string url) => PageStarted?.Invoke(this, url);

    public void Turn() => OrientationChanged?.Invoke(this);

    /// <summary>The player uses the close control: the view closes when the client agrees.</summary>
    public void PressClose()
    {
        if (ShouldClose?.Invoke(this) ?? true)
        {
            Close();
        }
    }

    private static string Describe(string what, bool fade, WebViewEdge edge, float duration) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what}{(fade ? " fade" : "")} {edge} {duration}");
}
