using System.Numerics;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Platform.Web;

/// <summary>
/// Makes <see cref="LoopbackWebView"/>s: each with its own loopback listener (so one view's
/// return can never be raised in another, and closing a view frees its port), and its own
/// "Continue in your browser" panel on a canvas above every other, built under the view's host.
/// </summary>
public sealed class LoopbackWebViewFactory : IWebViewFactory
{
    public const string PanelName = "ContinueInBrowser";
    public const string PanelTitle = "Continue in your browser";
    public const string PanelMessage = "The page opened in your web browser.";
    public const string CancelLabel = "Cancel";
    public const string FailedPanelName = "BrowserDidNotOpen";
    public const string FailedTitle = "Your browser did not open";
    public const string FailedMessage = "Try again, or copy the link and paste it into a web browser.";
    public const string CopiedMessage = "The link is copied: paste it into a web browser's address bar.";
    public const string TryAgainLabel = "Try again";
    public const string CopyLinkLabel = "Copy link";

    /// <summary>Above the menus of any scene.</summary>
    public const int PanelSortOrder = 100;

    private readonly IUrlOpener browser;
    private readonly string applicationName;
    private readonly PopupStyle panelStyle;
    private readonly Action? returned;
    private readonly IClipboard? clipboard;

    /// <param name="browser">Opens the pages.</param>
    /// <param name="applicationName">Named on the page the browser tab is left with.</param>
    /// <param name="panelStyle">Looks of the panel; the popups' defaults when none.</param>
    /// <param name="returned">Called on the frame a page returns, so the host can bring its window back in front of the browser.</param>
    /// <param name="clipboard">Where "Copy link" puts the page's address; without one it only writes a line.</param>
    public LoopbackWebViewFactory(IUrlOpener browser, string applicationName, PopupStyle? panelStyle = null, Action? returned = null, IClipboard? clipboard = null)
    {
        ArgumentNullException.ThrowIfNull(browser);
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        this.browser = browser;
        this.applicationName = applicationName;
        this.panelStyle = panelStyle ?? new PopupStyle();
        this.returned = returned;
        this.clipboard = clipboard;
    }

    public IWebView Create(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var engine = host.Scene.Engine;
        if (string.IsNullOrEmpty(engine.ApplicationIdentifier))
        {
            throw new InvalidOperationException("the engine has no application identifier for pages to return to");
        }

        var scene = host.Scene;
        var canvasObject = scene.CreateObject("BrowserPanelCanvas", host.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.SortOrder = PanelSortOrder;
        var panel = PopupBuilder.Build(scene, canvasObject.Transform, PanelName, panelStyle, CancelLabel);
        panel.SetLabels(PanelTitle, PanelMessage);
        var failed = PopupBuilder.Build(scene, canvasObject.Transform, FailedPanelName, panelStyle with { PanelSize = panelStyle.PanelSize with { X = Math.Max(panelStyle.PanelSize.X, 1200f) } }, TryAgainLabel, CopyLinkLabel, CancelLabel);
        failed.SetLabels(FailedTitle, FailedMessage);

        var view = new LoopbackWebView(browser, engine.Log, applicationName, engine.ApplicationIdentifier, panel, failed, clipboard, returned);
        panel.SetButtonCallbacks(view.Cancel);
        failed.SetButtonCallbacks(view.TryAgain, view.CopyLink, view.Cancel);
        host.AddComponent(new LoopbackWebViewDriver(view));
        return view;
    }
}

/// <summary>
/// Runs a loopback view in the engine's frame: raises its returns on the main thread, takes Esc
/// as Cancel while its panel shows, and closes the view when its host goes.
/// </summary>
internal sealed class LoopbackWebViewDriver(LoopbackWebView view) : Component
{
    protected internal override void Update()
    {
        view.RaiseArrivals();
        if ((view.Panel.IsShown || view.FailedPanel.IsShown) && InputSystem.For(Engine).State.WasPressed(Key.Escape))
        {
            view.Cancel();
        }
    }

    protected internal override void OnDestroy() => view.Close();
}
