/*
 * Runs a real window for 40 frames, changes the player's display mode from the frame callback and
 * records the window's size in each frame. The assertions afterwards look for the screen's size
 * during the borderless half and the starting size in the last frame.
 */
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Desktop.Tests.Rendering;
using Raylib_cs;

namespace MintleSniper.Desktop.Tests.Hosting;

/// <summary>The window follows the player's display mode as it changes, in the same run: borderless takes the whole screen, windowed gives the window back. Run under xvfb-run.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class PlayerDisplayTests
{
    [Fact]
    public void the_window_goes_borderless_over_the_screen_and_back_when_the_setting_changes()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var engine = new Engine(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
        var settings = PlayerSettings.For(engine, GameContent.LoadEmbedded().Settings);
        var sizes = new List<(int Frame, int Width, int Height)>();
        var screen = (0, 0);

        new WindowHost().Run(engine, new WindowOptions
        {
            Width = 800,
            Height = 480,
            MaxFrames = 40,
            OnFrame = frame =>
            {
                // Frames before 20 ask for borderless and the rest for windowed, which leaves the
                // window about twenty frames to come back.
                settings.DisplayMode = frame < 20 ? DisplayMode.Borderless : DisplayMode.Windowed;
                sizes.Add((frame, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                var monitor = Raylib.GetCurrentMonitor();
                screen = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            },
        });

        // The first frames are skipped because the change need not show at once. A screen of 800
        // by 480 is ruled out, since there the window would match without having changed.
        Assert.Contains(sizes, size => size.Frame is > 2 and < 20 && (size.Width, size.Height) == screen && screen != (800, 480));
        Assert.Equal((800, 480), (sizes[^1].Width, sizes[^1].Height));
    }
}
