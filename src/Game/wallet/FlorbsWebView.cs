using System.Collections;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Web;

namespace FlorbsSDK;

/// <summary>
/// One page of the wallet service shown in a web view over the whole screen, plus the class-level
/// slots that receive what the pages do: return links (<see cref="OnDeepLink"/>) and the player
/// closing a page (<see cref="OnCancelled"/>). A page lives until the player closes it or it
/// returns: either way its view closes and its object goes, so nothing of it (a listening socket,
/// say) outlives it.
/// </summary>
public sealed class FlorbsWebView : Component
{
    public const string ObjectName = "FlorbsWebView";
    public const float TransitionSeconds = 0.4f;

    /// <summary>Where a return link seen in a page goes; each page the client opens sets it.</summary>
    public static OnDeepLinkDelegate? OnDeepLink;

    /// <summary>Where a return link already split into parameters goes; nothing here raises it.</summary>
    public static OnDeepLinkWebGLDelegate? OnDeepLinkWebGL;

    /// <summary>Run when the player closes any page; each handler empties the whole list.</summary>
    public static OnCancelledDelegate? OnCancelled;

    /// <summary>The view showing the page; none when the host has no way to show one.</summary>
    public IWebView? WebView { get; private set; }

    /// <summary>Shows <paramref name="url"/> in a new full-screen web view that slides in from the bottom; earlier views stay.</summary>
    public static FlorbsWebView OpenURL(string url)
    {
        var client = Florbs.Instance ?? throw new InvalidOperationException("web views are opened by the wallet client, which is not running");
        var engine = client.Engine;
        engine.Log.Log("Web view open url: " + SystemBrowser.ForLog(url));
        var host = engine.Scenes.Current.CreateObject(ObjectName);

        // A page outlives scene loads: a paid continue reloads the match while its page slides away.
        host.DontDestroyOnLoad();
        var page = host.AddComponent<FlorbsWebView>();
        if (engine.WebViews is not { } factory)
        {
            engine.Log.LogError("No web view to show the wallet page in; it counts as closed by the player");
            page.StartRoutine(page.CloseUnshown());
            return page;
        }

        var view = factory.Create(host);
        page.WebView = view;
        view.PageStarted += page.OnUrlOpenWebView;
        view.OrientationChanged += SetFrameSize;
        view.ShouldClose = page.Close;
        SetFrameSize(view);
        view.Load(url);
        view.Show(false, WebViewEdge.Bottom, TransitionSeconds);
        return page;
    }

    /// <summary>A page began to load: a return link goes to <see cref="OnDeepLink"/> and closes the view; any other page loads.</summary>
    public void OnUrlOpenWebView(IWebView webView, string url)
    {
        Engine.Log.Log("OnUrlOpenWebView " + SystemBrowser.ForLog(url));
        if (!URIParser.IsDeepLink(url, Engine.ApplicationIdentifier))
        {
            return;
        }

        OnDeepLink?.Invoke(url, false);
        webView.Hide(false, WebViewEdge.None, TransitionSeconds);

        // The page has said all it will; closing it is not the player's close, so no cancel handler runs.
        webView.Close();
        SceneObject.Destroy();
    }

    /// <summary>The player asked to close a page: it hides, the cancel handlers run, and it may close.</summary>
    public static bool ShouldClose(IWebView view)
    {
        Florbs.Instance?.Engine.Log.Log("Should close");
        view.Hide(false, WebViewEdge.None, TransitionSeconds);
        OnCancelled?.Invoke();
        return true;
    }

    /// <summary>Sets the view's frame to the whole screen, as the host reports its size.</summary>
    public static void SetFrameSize(IWebView webView)
    {
        var engine = Florbs.Instance?.Engine ?? throw new InvalidOperationException("web views are sized by the wallet client, which is not running");
        var screen = InputSystem.For(engine).State.ScreenSize;
        webView.SetFrame(0, 0, (int)screen.X, (int)screen.Y);
    }

    internal static void ClearHandlers()
    {
        OnDeepLink = null;
        OnDeepLinkWebGL = null;
        OnCancelled = null;
    }

    protected override void OnDestroy()
    {
        if (WebView is { IsOpen: true } view)
        {
            view.Close();
        }
    }

    private bool Close(IWebView view)
    {
        var answer = ShouldClose(view);

        // The view closes itself on this answer; its object goes with it at the end of the step.
        SceneObject.Destroy();
        return answer;
    }

    // Without a view the player cannot see, let alone close, the page: it counts as closed in the next frame.
    private IEnumerator CloseUnshown()
    {
        yield return null;
        Engine.Log.Log("Should close");
        OnCancelled?.Invoke();
        SceneObject.Destroy();
    }
}
