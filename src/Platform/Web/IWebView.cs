namespace MintleSniper.Platform.Web;

/// <summary>
/// A page shown over the game. A page that navigates raises <see cref="PageStarted"/> with its
/// address; the host's close or back control asks <see cref="ShouldClose"/> first.
/// </summary>
public interface IWebView
{
    /// <summary>A page began to load, with its address.</summary>
    event Action<IWebView, string>? PageStarted;

    /// <summary>The screen turned, so the frame may need setting again.</summary>
    event Action<IWebView>? OrientationChanged;

    /// <summary>Asked when the player uses the close control; the view closes only when it answers true.</summary>
    Func<IWebView, bool>? ShouldClose { get; set; }

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/> or <see cref="Close"/>.</summary>
    bool IsShowing { get; }

    /// <summary>False once closed: a closed view shows nothing and raises nothing.</summary>
    bool IsOpen { get; }

    /// <summary>
    /// The address of the page last loaded, as the view opened it, which may differ from the one
    /// given (a desktop view points the page's return address at itself); empty before a page.
    /// </summary>
    string Address { get; }

    /// <summary>Where the view sits on the screen, in pixels.</summary>
    void SetFrame(int x, int y, int width, int height);

    void Load(string url);

    void Show(bool fade, WebViewEdge edge, float duration);

    void Hide(bool fade, WebViewEdge edge, float duration);

    /// <summary>Closes the view for good without asking <see cref="ShouldClose"/>.</summary>
    void Close();
}

/// <summary>The screen edge a web view slides in from or out to.</summary>
public enum WebViewEdge
{
    None,
    Top,
    Left,
    Bottom,
    Right,
}
