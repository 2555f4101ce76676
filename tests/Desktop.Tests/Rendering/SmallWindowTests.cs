/*
 * Drives one engine through a chain of states (match, pause menu, controls, game over) and checks
 * the layout after each. Every Step opens its own window run on that same engine, saves a
 * screenshot, then reads the element rectangles the run left behind. The steps must keep their
 * order, because each starts from the state the previous one left in the engine and in the
 * GameManager and MenuManager instances.
 */
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>
/// The HUD, the pause menu, the controls and the game-over popup in the smallest landscape window
/// and in a portrait one: every button and text lies inside the window. Each step is left as a
/// screenshot, "small-WIDTHxHEIGHT-STEP.png". Run under xvfb-run.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class SmallWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));

    [Theory]
    [InlineData(800, 480)]
    [InlineData(600, 900)]
    public void every_control_of_the_hud_and_its_menus_fits_a_small_or_portrait_window(int width, int height)
    {
        // Checked before anything is loaded, so a machine without a display fails with the reason
        // instead of somewhere inside the window code.
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        GameSetup.Register(engine, GameContent.LoadEmbedded(), GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);

        // The start-up scene is what gets loaded, so these frames must also carry the game into
        // the match; the state check after them confirms it.
        Step(width, height, "match", frames: 200);
        Assert.Equal(GameState.InGame, GameManager._instance.currentGameState);

        var menu = MenuManager._instance;
        menu.OnPauseButton();
        Step(width, height, "pause", frames: 20);

        menu.OnControlsButton();
        Step(width, height, "controls", frames: 20);
        // Hidden without animation because no frames run between here and the game-over step to
        // play one.
        Popups.For(engine).Get(ControlsPanel.PopupName).Hide(animated: false);

        menu.resumeCountDown = null;
        menu.OnResumeButton();
        GameManager.GameOver();
        Step(width, height, "gameover", frames: 30);
    }

    public void Dispose()
    {
        GameSetup.Unload(engine);
    }

    private void Step(int width, int height, string step, int frames)
    {
        var path = Path.Combine(ShotFolder, $"small-{width}x{height}-{step}.png");
        new WindowHost().Run(engine, new WindowOptions { Width = width, Height = height, MaxFrames = frames, ScreenshotPath = path, Resizable = false });
        output.WriteLine(path);
        Assert.True(File.Exists(path), $"no screenshot at {path}");

        // Gathered over both canvases before asserting, so one failure names every misplaced
        // element of the step.
        var outside = new List<string>();
        foreach (var canvas in Canvas.EnabledIn(engine))
        {
            if (canvas.SceneObject.Name is not (MatchHud.CanvasName or MatchHud.MenuCanvasName))
            {
                continue;
            }

            // The rectangles are compared with the window's size, which means something only if
            // the canvas was laid out at that size.
            Assert.Equal(new System.Numerics.Vector2(width, height), canvas.ScreenSize);
            foreach (var element in canvas.Elements)
            {
                var rect = element.ScreenRect;
                // One pixel of slack on each side: in an 800 wide window a right edge at 801
                // passes and 801.5 fails. An element whose own X scale is zero is skipped, but a
                // zero scale on a parent is not looked at.
                if (element is Button or Text && element.Transform.LocalScale.X > 0f && (rect.X < -1f || rect.Y < -1f || rect.XMax > width + 1f || rect.YMax > height + 1f))
                {
                    outside.Add($"{element.SceneObject.Name} at {rect}");
                }
            }
        }

        Assert.True(outside.Count == 0, $"{step}: outside the {width}x{height} window: {string.Join("; ", outside)}");
    }
}
