/*
 * Drives the browser sign-in panel through real window runs and checks it by pixels and by object
 * state. Both tests build an engine whose web view factory gets a fake URL opener, load the
 * start-up scene, then alternate between changing state and calling Shot, which runs the engine
 * for some frames and returns the last one as a picture. The opener's list and the browserStarts
 * flag are shared between the test body and the opener, so a test can count the attempts and
 * decide how the next one ends. Engine state carries over from one Shot to the next, so the order
 * of the steps matters.
 */
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI.Views;
using MintleSniper.Platform.Web;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>The "Continue in your browser" panel over the main menu in a real window, left as a screenshot.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class BrowserPanelWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Filled by Opener with each address it is asked to open, including attempts that it reports
    /// as failed.
    /// </summary>
    private readonly List<string> opened = [];
    /// <summary>
    /// Read through a lambda at the moment of each attempt, so changing it in the middle of a test
    /// affects the next attempt without rebuilding the engine.
    /// </summary>
    private bool browserStarts = true;
    /// <summary>
    /// Stays null when the display check fails before an engine is built, which is why Dispose
    /// tests it.
    /// </summary>
    private Engine? engine;

    private const string PageUrl = "http://127.0.0.1:9/oauth/authorize?response_type=code&client_id=mintle-sniper&redirect_uri=com.mintlegames.mintlesniper://&inline=true";

    [Fact]
    public void the_panel_covers_the_home_screen_and_the_match_while_the_page_is_in_the_browser()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var content = GameContent.LoadEmbedded();
        engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true)
        {
            WebViews = new LoopbackWebViewFactory(new Opener(opened), "Mintle Sniper", BrowserPanelLook.For(content.Hud)),
            ApplicationIdentifier = "com.mintlegames.mintlesniper",
        });
        GameSetup.Register(engine, content, GameSetup.EmptyScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        // Taken before the page opens, as the undimmed baseline for the brightness comparison
        // further down.
        var home = Shot("browser-panel-home", frames: 30);

        var view = OpenPage();
        var shown = Shot("browser-panel", frames: 40);
        Assert.Single(opened);

        // The panel sits in the middle with its Cancel button; the main menu's own buttons lie dimmed behind it.
        var panel = view.Panel;
        AssertCancelButton(shown, panel, content.Hud);
        var homePlay = engine.Scenes.Persistent.Find(MainMenuScreen.ObjectName)!.GetComponent<MintleBridgeUI>()!.playButton.ScreenRect.Center;
        // The same spot is compared in both pictures, and the panel must darken it by more than
        // 0.15: a home brightness of 0.60 passes only when the covered one is below 0.45.
        Assert.True(shown.Brightness((int)homePlay.X, (int)homePlay.Y, 6) < home.Brightness((int)homePlay.X, (int)homePlay.Y, 6) - 0.15f, "the main menu is not dimmed behind the panel");
        Assert.Equal(LoopbackWebViewFactory.PanelTitle, panel.Label(PopupBuilder.TitleLabel).Value);

        view.Close();
        Shot("browser-panel-closed", frames: 3);
        Assert.False(panel.IsShown);

        // A page opened from a match shows over the field and the HUD.
        engine.Scenes.LoadScene(GameSetup.MatchScene);
        Shot("browser-panel-match-before", frames: 90);
        var inMatch = OpenPage();
        AssertCancelButton(Shot("browser-panel-match", frames: 30), inMatch.Panel, content.Hud);
    }

    [Fact]
    public void a_browser_that_does_not_start_gets_its_own_panel_with_try_again_and_copy_link()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var content = GameContent.LoadEmbedded();
        var log = new MemoryLog();
        engine = new Engine(new EngineServices(log, new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true)
        {
            WebViews = new LoopbackWebViewFactory(new Opener(opened, () => browserStarts), "Mintle Sniper", BrowserPanelLook.For(content.Hud), clipboard: new WindowClipboard()),
            ApplicationIdentifier = "com.mintlegames.mintlesniper",
        });
        GameSetup.Register(engine, content, GameSetup.EmptyScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);

        // The start-up scene hands over to the home screen's in its first frames.
        Shot("browser-did-not-open-home", frames: 30);
        // Switched off only now, before the page is loaded, so the first attempt is the one that
        // fails.
        browserStarts = false;

        var view = OpenPage();
        var shown = Shot("browser-did-not-open", frames: 40);

        var failed = view.FailedPanel;
        Assert.True(failed.IsShown && !view.Panel.IsShown);
        Assert.Equal(LoopbackWebViewFactory.FailedTitle, failed.Label(PopupBuilder.TitleLabel).Value);
        Assert.Equal([LoopbackWebViewFactory.TryAgainLabel, LoopbackWebViewFactory.CopyLinkLabel, LoopbackWebViewFactory.CancelLabel], failed.Buttons.Select(static b => b.GetComponentInChildren<MintleSniper.Platform.UI.Text>()!.Value));
        foreach (var button in failed.Buttons)
        {
            AssertAccentButton(shown, button.ScreenRect.Center, content.Hud);
        }

        // The link goes to the window's clipboard with its return address; the log never carries it.
        string? copied = null;
        // The click and the read both happen inside the run, because raylib's clipboard call needs
        // an open window. Reading two frames after the click leaves a full frame between them for
        // the copy to take effect.
        Shot("browser-did-not-open-copied", frames: 6, onFrame: frame =>
        {
            if (frame == 2)
            {
                failed.Buttons[1].Click();
            }
            else if (frame == 4)
            {
                copied = Raylib_cs.Raylib.GetClipboardText_();
            }
        });
        // Compared with the address the opener received, not with PageUrl, so the copied link must
        // be the one that went to the browser.
        Assert.Equal(opened[^1], copied);
        Assert.Equal(LoopbackWebViewFactory.CopiedMessage, failed.Label(PopupBuilder.MessageLabel).Value);
        Assert.Contains("The page's link is on the clipboard", log.Entries.Select(static e => e.Message));

        // Must be set before the click, since trying again goes through the same opener. The count
        // then reaches 2: the failed attempt and this one.
        browserStarts = true;
        failed.Buttons[0].Click();
        Shot("browser-did-open-on-retry", frames: 20);
        Assert.Equal(2, opened.Count);
        Assert.True(view.Panel.IsShown && !failed.IsShown);
    }

    private static void AssertCancelButton(Picture shot, Popup panel, HudStyle hud) => AssertAccentButton(shot, panel.Buttons[0].ScreenRect.Center, hud);

    private static void AssertAccentButton(Picture shot, System.Numerics.Vector2 cancel, HudStyle hud)
    {
        // Sampled 20 pixels below the centre, away from the middle of the caption, so the pixel
        // shows the button's fill. Only red and green are compared, each within 0.1 of the accent
        // colour.
        var pixel = shot.At((int)cancel.X, (int)cancel.Y + 20);
        var accent = hud.accentColor;
        Assert.True(MathF.Abs(pixel.X - accent.R) < 0.1f && MathF.Abs(pixel.Y - accent.G) < 0.1f, $"no accent-coloured Cancel button at {cancel}, found {pixel}");
    }

    /// <summary>
    /// Needs the engine to be set and a scene loaded, because the view's object is created in the
    /// current scene. The cast holds because both tests install LoopbackWebViewFactory.
    /// </summary>
    private LoopbackWebView OpenPage()
    {
        var view = (LoopbackWebView)engine!.WebViews!.Create(engine.Scenes.Current.CreateObject("FlorbsWebView"));
        view.Load(PageUrl);
        view.Show(false, WebViewEdge.Bottom, 0.4f);
        return view;
    }

    public void Dispose()
    {
        if (engine is not null)
        {
            GameSetup.Unload(engine);
        }
    }

    /// <summary>
    /// Advances the game as well as taking a picture: whatever was clicked or loaded before the
    /// call plays out during these frames. The optional callback is handed to the window host,
    /// which lets a test act in the middle of a run.
    /// </summary>
    private Picture Shot(string name, int frames, Action<int>? onFrame = null)
    {
        // An older picture is removed first, so a run that writes none cannot pass on a leftover
        // from an earlier one.
        var path = Path.Combine(ShotFolder, name + ".png");
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        new WindowHost().Run(engine!, new WindowOptions { MaxFrames = frames, ScreenshotPath = path, Resizable = false, OnFrame = onFrame });
        output.WriteLine(path);
        return Picture.Load(path);
    }

    private sealed class Opener(List<string> opened, Func<bool>? starts = null) : IUrlOpener
    {
        public bool Open(string url)
        {
            // Recorded before the outcome is decided, so failed attempts count too. Without a
            // starts function every attempt succeeds.
            opened.Add(url);
            return starts?.Invoke() ?? true;
        }
    }
}
