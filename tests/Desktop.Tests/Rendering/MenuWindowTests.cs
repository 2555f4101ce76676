using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// The menus in a real window at 1280 x 720, driven by the keys as a player drives them: the
/// home screen and its keyboard frame, the how-to-play and the settings over it, the round frame
/// on a round button, the world drawn at half resolution, and in a match the controls over the
/// pause menu with a key waiting to be bound, and the question before Quit. A popup is readable
/// when its panel shows the same pixels whatever lies behind it. Each step is left as a
/// screenshot. Run under xvfb-run.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class MenuWindowTests(ITestOutputHelper output) : IDisposable
{
    // Frames before the first key: the pointer's first report in a new window moves it.
    private const int Settle = 4;

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    public void Dispose() => GameSetup.Unload(engine);

    [Fact]
    public void Every_popup_is_readable_the_keys_drive_the_menus_with_a_frame_of_the_controls_shape_and_the_world_draws_at_half_scale()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        GameSetup.Register(engine, GameContent.LoadEmbedded());
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        var menu = engine.Scenes.Persistent.Objects.Select(found => found.GetComponent<MintleBridgeUI>()).Single(found => found is not null)!;
        var home = Shot("menu-home", frames: 40);
        Assert.Equal(MintleBridgeUI.LeaderboardEmptyHeight, menu.leaderboardPanel.SizeDelta.Y);

        // Two steps down: the frame lies round HOW TO PLAY, a pill, with its rounding.
        Shot("menu-focus", frames: 6, keys: [Key.Down, Key.Down]);
        var focus = menu.mainMenu.GetComponent<KeyboardFocus>()!;
        Assert.Same(menu.howToPlayButton, focus.Focused);
        AssertFrameFollows(focus);

        // Enter opens the how-to-play over the menu: its panel looks the same without the menu behind.
        var guide = Popups.For(engine).Get(MintleBridgeUI.HowToPlayPopup);
        Shot("menu-howtoplay-open", frames: 6, keys: [Key.Enter]);
        Assert.True(guide.IsShown);
        var over = QuietShot("menu-howtoplay", frames: 30);
        menu.mainMenu.SceneObject.SetActive(false);
        var alone = QuietShot("menu-howtoplay-alone", frames: 3);
        menu.mainMenu.SceneObject.SetActive(true);
        AssertOpaque(over, alone, guide);
        Shot("menu-howtoplay-closed", frames: 20, keys: [Key.Escape]);
        Assert.False(guide.IsShown);

        // The settings, from the menu's own button: the frame on its first round button is a ring.
        menu.settingsButton.Click();
        var settings = Popups.For(engine).Get(SettingsScreen.PopupName);
        Shot("menu-settings", frames: 30);
        var settingsFocus = settings.SceneObject.GetComponent<KeyboardFocus>()!;
        var round = Shot("menu-settings-round-focus", frames: 6, keys: [Key.Down, Key.Down]);
        var less = Assert.IsType<Button>(settingsFocus.Focused);
        Assert.Equal("Less", less.Name);
        AssertRing(round, settingsFocus);

        // Half the render scale: the field under the menu is drawn at half resolution, softer.
        var player = PlayerSettings.Find(engine)!;
        settings.Hide(animated: false);
        menu.mainMenu.SceneObject.SetActive(false);
        var full = Shot("world-scale-100", frames: 3);
        player.RenderScale = 50;
        var half = Shot("world-scale-50", frames: 3);
        player.RenderScale = 100;
        menu.mainMenu.SceneObject.SetActive(true);
        var (detailFull, detailHalf) = (FineDetail(full), FineDetail(half));
        output.WriteLine($"fine detail at 100% {detailFull:F5}, at 50% {detailHalf:F5}");
        Assert.True(detailHalf < 0.25f * detailFull, $"the world at 50% is as detailed as at 100% ({detailHalf:F5} against {detailFull:F5})");
        Assert.True(half.DistinctColours() > 200, "the world at half scale is not drawn");

        // Into a match and its pause menu by the keys: Enter on PLAY, then Esc.
        Shot("match-start", frames: 150, keys: [Key.Enter]);
        var match = MenuManager._instance;

        // The interface at its largest: the HUD's buttons grow, as far as the screen holds them.
        var pauseBefore = match.pauseButton.ScreenRect;
        player.InterfaceScale = 150;
        Shot("match-interface-150", frames: 3);
        var pauseAfter = match.pauseButton.ScreenRect;
        player.InterfaceScale = 100;
        output.WriteLine($"pause button at 100%: {pauseBefore}, at 150%: {pauseAfter}");
        Assert.True(pauseAfter.Width > pauseBefore.Width * 1.08f && pauseAfter.X + pauseAfter.Width <= 1280f, $"the interface did not grow within the window ({pauseBefore} -> {pauseAfter})");

        Shot("match-paused", frames: 6, keys: [Key.Escape]);
        Assert.True(match.pauseMenu.ActiveSelf);

        // The controls over the pause menu, readable, and a key button lit while it waits for a key.
        match.OnControlsButton();
        var controls = Popups.For(engine).Get(ControlsPanel.PopupName);
        var waiting = controls.SceneObject.GetComponentInChildren<ControlsPanel>()!;
        waiting.BeginCapture(PlayerAction.Grenade);
        var overPause = QuietShot("match-controls-rebind", frames: 30);
        match.pauseMenu.SetActive(false);
        var controlsAlone = QuietShot("match-controls-alone", frames: 3);
        match.pauseMenu.SetActive(true);
        AssertOpaque(overPause, controlsAlone, controls);
        var key = waiting.keyButtons[(int)PlayerAction.Grenade].ScreenRect;
        var lit = overPause.At((int)(key.X + key.Width * 0.1f), (int)key.Center.Y);
        output.WriteLine($"waiting key button: {lit}");
        Assert.True(lit.X > 0.8f && lit.Y > 0.6f && lit.Z < 0.5f, $"the key button waiting for a key is not lit ({lit})");

        // Esc first ends the wait, then closes the controls; the pause menu stays.
        Shot("match-controls-cancelled", frames: 3, keys: [Key.Escape]);
        Assert.Null(waiting.Capturing);
        Assert.True(controls.IsShown);
        Shot("match-controls-closed", frames: 20, keys: [Key.Escape]);
        Assert.False(controls.IsShown);
        Assert.True(match.pauseMenu.ActiveSelf);

        // Quit asks first.
        match.quitButton.Click();
        var question = Shot("match-quit-question", frames: 20);
        Assert.True(match.quitQuestion.IsShown);
        Assert.False(engine.IsQuitRequested);
        Assert.True(question.DistinctColours() > 20, "the question looks blank");
        Shot("match-quit-cancelled", frames: 20, keys: [Key.Escape]);
        Assert.False(match.quitQuestion.IsShown);
        Assert.False(engine.IsQuitRequested);
        Assert.True(home.DistinctColours() > 200, "the home screen looks blank");
    }

    // The frame hugs the control with the control's own rounding, grown by its margin.
    private static void AssertFrameFollows(KeyboardFocus focus)
    {
        var control = focus.Focused!.ScreenRect;
        var frame = focus.frame.ScreenRect;
        Assert.True(frame.X < control.X && frame.Y < control.Y && frame.X + frame.Width > control.X + control.Width && frame.Y + frame.Height > control.Y + control.Height, $"the frame {frame} does not surround the control {control}");
        Assert.True(focus.frame.CornerRadius >= focus.Focused.CornerRadius, "the frame is squarer than the control");
    }

    // Round button, round frame: lit at the middle of its top edge, dark at its box's corner.
    private void AssertRing(Picture picture, KeyboardFocus focus)
    {
        AssertFrameFollows(focus);
        var frame = focus.frame.ScreenRect;
        var edge = Brightest(picture, (int)frame.Center.X, (int)frame.Y, 3);
        var corner = Brightest(picture, (int)frame.X + 1, (int)frame.Y + 1, 1);
        output.WriteLine($"ring: top edge {edge}, corner {corner}");
        Assert.True(edge.X > 0.8f && edge.Y > 0.6f && edge.Z < 0.5f, $"no frame on the top of the round button ({edge})");
        Assert.False(corner.X > 0.8f && corner.Y > 0.6f && corner.Z < 0.5f, $"the frame round a round button has square corners ({corner})");
    }

    private static Vector3 Brightest(Picture picture, int x, int y, int reach)
    {
        var best = Vector3.Zero;
        for (var dy = -reach; dy <= reach; dy++)
        {
            var at = picture.At(Math.Clamp(x, 0, picture.Width - 1), Math.Clamp(y + dy, 0, picture.Height - 1));
            if (at.X + at.Y > best.X + best.Y)
            {
                best = at;
            }
        }

        return best;
    }

    // Inside the popup's panel nothing changes when what lies behind the popup changes.
    private void AssertOpaque(Picture over, Picture alone, Popup popup)
    {
        var panel = popup.Panel.SceneObject.GetComponent<UIElement>()!.ScreenRect;
        var (left, top, right, bottom) = ((int)panel.X + 20, (int)panel.Y + 20, (int)(panel.X + panel.Width) - 20, (int)(panel.Y + panel.Height) - 20);
        var difference = 0f;
        var count = 0;
        for (var y = top; y < bottom; y += 2)
        {
            for (var x = left; x < right; x += 2)
            {
                var d = Vector3.Abs(over.At(x, y) - alone.At(x, y));
                difference += d.X + d.Y + d.Z;
                count++;
            }
        }

        var mean = difference / (3f * count);
        output.WriteLine($"{popup.Name}: mean difference inside the panel {mean:F5}");
        Assert.True(mean < 0.002f, $"what lies behind the popup '{popup.Name}' shows through its panel (mean difference {mean:F4})");
    }

    // The detail finer than two pixels: how far each pixel lies from the mean of its 2 x 2 block.
    // A picture drawn at half the size and stretched over the window has little of it.
    private static float FineDetail(Picture picture)
    {
        var sum = 0f;
        var count = 0;
        for (var y = 0; y + 1 < picture.Height; y += 2)
        {
            for (var x = 0; x + 1 < picture.Width; x += 2)
            {
                Vector3[] block = [picture.At(x, y), picture.At(x + 1, y), picture.At(x, y + 1), picture.At(x + 1, y + 1)];
                var mean = (block[0] + block[1] + block[2] + block[3]) / 4f;
                foreach (var pixel in block)
                {
                    var d = Vector3.Abs(pixel - mean);
                    sum += d.X + d.Y + d.Z;
                }

                count += 4;
            }
        }

        return sum / (3f * count);
    }

    // The sign-in's notes, which stand over everything, kept out of a comparison of what lies under them.
    private Picture QuietShot(string name, int frames)
    {
        Popups.For(engine).Get(MintleBridgeUI.NotificationPopup).Hide(animated: false);
        return Shot(name, frames);
    }

    /// <summary>Runs <paramref name="frames"/> frames in a window, taps each key in turn (down one frame, up the next two) once the new window has settled, and keeps the last frame.</summary>
    private Picture Shot(string name, int frames, Key[]? keys = null)
    {
        var path = Path.Combine(ShotFolder, name + ".png");
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        var taps = keys ?? [];
        var frame = 0;
        var input = InputSystem.For(engine).State;
        new WindowHost().Run(engine, new WindowOptions
        {
            MaxFrames = Math.Max(frames, Settle + taps.Length * 3 + 1),
            ScreenshotPath = path,
            Resizable = false,
            BeforeUpdate = _ =>
            {
                var step = frame - Settle;
                if (step >= 0 && step / 3 < taps.Length && step % 3 == 0)
                {
                    input.SetKey(taps[step / 3], true);
                }

                frame++;
            },
        });
        output.WriteLine(path);
        return Picture.Load(path);
    }
}
