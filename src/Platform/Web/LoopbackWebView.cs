using System.Net.Sockets;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Platform.Web;

/// <summary>
/// A web view for a machine without an embedded browser: the page opens in the player's own
/// browser, its <c>redirect_uri</c> pointed at this view's loopback listener; a return there is
/// raised as <see cref="PageStarted"/> with the application's return link
/// (<c>identifier://?QUERY</c>) in the engine's frame. While a page is loaded and the view
/// shows, the game shows the "Continue in your browser" panel, whose Cancel is the close control.
/// When the browser does not start, a second panel says so and offers to try again and to copy
/// the link (with its return address) for the player to paste into a browser.
/// </summary>
public sealed class LoopbackWebView : IWebView
{
    public const string RedirectParameter = "redirect_uri";

    private readonly IUrlOpener browser;
    private readonly ILog log;
    private readonly string applicationName;
    private readonly string returnScheme;
    private readonly Popup panel;
    private readonly Popup failedPanel;
    private readonly IClipboard? clipboard;
    private readonly Action? returned;
    private LoopbackReturnListener? listener;
    private bool loaded;

    // The page as the browser is to open it, with the return address; empty before a page.
    private string pageAddress = "";
    private bool browserFailed;

    internal LoopbackWebView(IUrlOpener browser, ILog log, string applicationName, string applicationIdentifier, Popup panel, Popup failedPanel, IClipboard? clipboard, Action? returned)
    {
        this.browser = browser;
        this.log = log;
        this.applicationName = applicationName;
        returnScheme = applicationIdentifier.ToLowerInvariant() + "://";
        this.panel = panel;
        this.failedPanel = failedPanel;
        this.clipboard = clipboard;
        this.returned = returned;
    }

    public event Action<IWebView, string>? PageStarted;

    // A desktop screen does not turn.
    public event Action<IWebView>? OrientationChanged
    {
        add { }
        remove { }
    }

    public Func<IWebView, bool>? ShouldClose { get; set; }

    public bool IsShowing { get; private set; }

    public bool IsOpen { get; private set; } = true;

    public string Address => pageAddress;

    /// <summary>The panel shown while the page is in the browser.</summary>
    public Popup Panel => panel;

    /// <summary>The panel shown instead while the browser would not start.</summary>
    public Popup FailedPanel => failedPanel;

    /// <summary>True while the last attempt to start the browser failed.</summary>
    public bool BrowserFailed => browserFailed;

    /// <summary>The port the browser returns to; 0 before the first page.</summary>
    public int Port => listener?.Port ?? 0;

    /// <summary>
    /// The page address with the value of every <c>redirect_uri</c> query parameter replaced by
    /// <paramref name="returnAddress"/>, percent-encoded; an address without one is returned as it is.
    /// </summary>
    public static string WithRedirect(string url, string returnAddress)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(returnAddress);
        var fragment = url.IndexOf('#');
        var end = fragment < 0 ? url.Length : fragment;
        var start = url.IndexOf('?', 0, end);
        if (start < 0)
        {
            return url;
        }

        var parts = url[(start + 1)..end].Split('&');
        var replaced = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var nameEnd = part.IndexOf('=');
            if ((nameEnd < 0 ? part : part[..nameEnd]) == RedirectParameter)
            {
                parts[i] = RedirectParameter + "=" + Uri.EscapeDataString(returnAddress);
                replaced = true;
            }
        }

        return replaced ? string.Concat(url.AsSpan(0, start + 1), string.Join('&', parts), url.AsSpan(end)) : url;
    }

    // The page is in the browser's own window, wherever the game's frame is.
    public void SetFrame(int x, int y, int width, int height)
    {
    }

    public void Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsOpen)
        {
            return;
        }

        if (!SystemBrowser.IsWebAddress(url))
        {
            log.LogError($"the browser shows only http and https pages, not '{SystemBrowser.ForLog(url)}'");
            return;
        }

        try
        {
            listener ??= new LoopbackReturnListener(applicationName);
        }
        catch (SocketException exception)
        {
            log.LogError($"the page cannot return to the game: no port on 127.0.0.1 to listen on ({exception.Message})");
            return;
        }

        var nonce = LoopbackReturnListener.NewNonce();
        listener.Expect(nonce);
        loaded = true;
        pageAddress = WithRedirect(url, listener.ReturnAddress(nonce));
        OpenInBrowser();
    }

    /// <summary>Starts the browser on the page once more, after it failed to start.</summary>
    public void TryAgain()
    {
        if (IsOpen && loaded)
        {
            OpenInBrowser();
        }
    }

    /// <summary>Puts the page's address on the clipboard, for the player to paste into a browser of their own.</summary>
    public void CopyLink()
    {
        if (!IsOpen || !loaded)
        {
            return;
        }

        if (clipboard is null)
        {
            log.Log("There is no clipboard here to copy the link to");
            return;
        }

        clipboard.SetText(pageAddress);
        failedPanel.SetLabel(PopupBuilder.MessageLabel, LoopbackWebViewFactory.CopiedMessage);
        log.Log("The page's link is on the clipboard");
    }

    public void Show(bool fade, WebViewEdge edge, float duration)
    {
        if (!IsOpen)
        {
            return;
        }

        IsShowing = true;
        RefreshPanel(animated: duration > 0f);
    }

    public void Hide(bool fade, WebViewEdge edge, float duration)
    {
        IsShowing = false;
        RefreshPanel(animated: duration > 0f);
    }

    /// <summary>The player's close control: closes the view when <see cref="ShouldClose"/> (if set) answers true.</summary>
    public void Cancel()
    {
        if (IsOpen && (ShouldClose?.Invoke(this) ?? true))
        {
            Close();
        }
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        IsShowing = false;
        listener?.Dispose();
        listener = null;
        RefreshPanel(animated: false);
    }

    /// <summary>Raises the returns that arrived since the last call; the engine's frame calls it.</summary>
    internal void RaiseArrivals()
    {
        var arrived = false;
        while (IsOpen && listener is not null && listener.TryTakeArrival(out var query))
        {
            arrived = true;
            PageStarted?.Invoke(this, returnScheme + "?" + query);
        }

        if (arrived)
        {
            returned?.Invoke();
        }
    }

    private void OpenInBrowser()
    {
        browserFailed = !browser.Open(pageAddress);
        RefreshPanel(animated: true);
    }

    private void RefreshPanel(bool animated)
    {
        var shown = IsOpen && IsShowing && loaded;
        Toggle(panel, shown && !browserFailed, animated);
        Toggle(failedPanel, shown && browserFailed, animated);
    }

    private static void Toggle(Popup popup, bool wanted, bool animated)
    {
        // A panel whose object is gone went with the view's host.
        if (popup.IsDestroyed)
        {
            return;
        }

        if (wanted && !popup.IsShown)
        {
            popup.Show(animated);
        }
        else if (!wanted && popup.IsShown)
        {
            popup.Hide(animated);
        }
    }
}
