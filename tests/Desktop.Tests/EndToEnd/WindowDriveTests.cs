using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Numerics;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Online;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Device;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.UI;
using MintleSniper.Desktop.Tests.Rendering;
using MintleSniper.Tests.Logging;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.EndToEnd;

/// <summary>
/// Plays the real game in its own process as a person would, with xdotool on the virtual display:
/// moves the mouse to aim (mouse-look), fires with the left button, scopes in with the right and
/// zooms with the wheel, reads the effect off the game's own screenshots, and then leaves through
/// the pause menu's Quit and its question, which the freed pointer clicks. The game ends when the checks are done;
/// its time limit is only a guard. Its log file is then scanned for the credentials it left in its
/// data folder.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowDriveTests(ITestOutputHelper output) : IDisposable
{
    private const double ShotEvery = 0.4;
    private const int GuardSeconds = 90;
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string folder = Directory.CreateTempSubdirectory("mintle-drive-").FullName;

    private string ShotPath => Path.Combine(folder, "view.png");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_mouse_turns_the_view_the_left_button_fires_the_right_scopes_the_wheel_zooms_and_the_menus_take_clicks()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var quit = QuitButton();
        var report = Path.Combine(folder, "report.json");
        using var game = StartGame(report);
        try
        {
            Play(game, report, quit);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
    }

    private void Play(Process game, string report, (Vector2 Quit, Vector2 Confirm) quit)
    {
        var window = FindWindow(game);

        // The match starts a second after the scene loads; by the fourth second it is in play and
        // the pointer captured, so the mouse moves without a button held.
        var resting = ShotAfter(game, TimeSpan.FromSeconds(4));
        Xdo($"mousemove --window {window} 640 360 sleep 0.3 {Repeat("mousemove_relative 12 0 sleep 0.05 ", 4)}");
        var turned = ShotAfter(game, TimeSpan.FromSeconds(0.3));

        // Moving right turns right: the far field slides left across the picture (near things
        // slide unevenly, as the view turns rather than moves), right of the score's plate, which stays.
        var shift = Shot.Load(resting).SidewaysShift(Shot.Load(turned), 0.25f, 0.42f, 400, left: 0.25f);
        output.WriteLine($"turn: {resting} -> {turned}: shift {shift.Shift} px, difference {shift.Difference:F3} against {shift.Unshifted:F3} unshifted");
        Assert.True(shift.Shift >= 16, $"the view did not turn right: the picture moved {shift.Shift} px");
        Assert.True(shift.Difference < 0.8f * shift.Unshifted, "the pictures before and after the mouse moved are not the same view turned");

        // Held for several frames even when a busy machine slows the software renderer down.
        Xdo("mousedown 1 sleep 0.15 mouseup 1");
        Xdo("sleep 0.7 mousedown 3 sleep 0.15 mouseup 3");
        var scoped = Shot.Load(ShotAfter(game, TimeSpan.FromSeconds(1.0)));
        var unscoped = Shot.Load(turned);

        // The scope's mask blacks out the corners around a lens that still shows the field.
        var corners = Corners(scoped);
        output.WriteLine($"scope: corners {Corners(unscoped):F3} -> {corners:F3}, lens {scoped.Brightness(0.45f, 0.4f, 0.55f, 0.6f):F3}");
        Assert.True(Corners(unscoped) > 0.15f, "the unscoped view is dark in the corners");
        Assert.True(corners < 0.08f, $"the corners are not masked (brightness {corners:F3})");
        Assert.True(scoped.Brightness(0.45f, 0.4f, 0.55f, 0.6f) > corners + 0.1f, "the lens shows nothing");

        var before = ShotAfter(game, TimeSpan.Zero);
        Xdo("click --repeat 5 --delay 90 4");
        var zoomed = ShotAfter(game, TimeSpan.FromSeconds(0.3));
        var zoom = Shot.Load(before).Magnification(Shot.Load(zoomed), 0.38f, 0.3f, 0.62f, 0.7f, 2f);
        output.WriteLine($"zoom: {before} -> {zoomed}: x{zoom.Scale:F2}, difference {zoom.Difference:F3} against {zoom.Unscaled:F3} unscaled");
        Assert.True(zoom.Scale > 1.1f, $"the wheel did not zoom in (the lens grew x{zoom.Scale:F2})");
        Assert.True(Corners(Shot.Load(zoomed)) < 0.08f, "zooming took the scope out");

        // Esc frees the pointer for the pause menu, whose Quit the pointer then clicks.
        Xdo("keydown Escape sleep 0.15 keyup Escape sleep 0.6");
        var paused = Shot.Load(ShotAfter(game, TimeSpan.FromSeconds(0.3)));
        Assert.True(paused.Brightness(0.45f, 0.4f, 0.55f, 0.6f) < scoped.Brightness(0.45f, 0.4f, 0.55f, 0.6f) - 0.1f, "Esc brought up no pause menu over the view");
        Xdo($"mousemove --window {window} {quit.Quit.X:0} {quit.Quit.Y:0} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1");

        // Quit asks first: its question's own QUIT then ends the game.
        Xdo($"sleep 0.6 mousemove --window {window} {quit.Confirm.X:0} {quit.Confirm.Y:0} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1");

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the pause menu's Quit did not end the game");
        Assert.Equal(0, game.ExitCode);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.True(root.GetProperty("shots").GetInt32() >= 1, "the left button fired no shot");
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        AssertLogCarriesNoCredential();
    }

    /// <summary>The embedded service's secrets, the wallet's stored tokens and the device id the backend knows the player by.</summary>
    private void AssertLogCarriesNoCredential()
    {
        using (var secrets = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "wallet-secrets.json"))))
        {
            SuiteSecrets.Remember(secrets.RootElement.GetProperty("clientSecret").GetString());
            SuiteSecrets.Remember(secrets.RootElement.GetProperty("serverToken").GetString());
        }

        var stored = new FileSettingsStore(folder, new MemoryLog(), OnlineServices.CredentialKeys);
        foreach (var key in OnlineServices.CredentialKeys.Append(DeviceIdentifier.SettingKey))
        {
            SuiteSecrets.Remember(stored.GetString(key));
        }

        SuiteSecrets.AssertAbsentFrom(File.ReadLines(Path.Combine(folder, ConsoleFileLog.FileName)));
    }

    // Where the pause menu's Quit button and its question's QUIT are in the window, laid out here by the game's own code for the window's size.
    private static (Vector2 Quit, Vector2 Confirm) QuitButton()
    {
        var engine = new InMemoryServices().CreateEngine(seed: 5);
        GameSetup.Register(engine, GameContent.LoadEmbedded(), GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        var host = new HeadlessHost(engine);
        try
        {
            host.RunSeconds(2);
            MenuManager._instance.OnPauseButton();
            host.RunFrames(2);
            var quit = LaidOut(engine).Single(button => button.SceneObject.Name == "QuitButton").ScreenRect.Center;
            MenuManager._instance.OnQuitButton();
            host.RunFrames(2);
            LaidOut(engine);
            return (quit, MenuManager._instance.quitQuestion.Buttons[0].ScreenRect.Center);
        }
        finally
        {
            GameSetup.Unload(engine);
        }
    }

    private static List<Button> LaidOut(Engine engine)
    {
        var buttons = new List<Button>();
        foreach (var canvas in Canvas.EnabledIn(engine))
        {
            canvas.ScreenSize = new Vector2(Width, Height);
            canvas.UpdateLayout();
            buttons.AddRange(canvas.Elements.OfType<Button>());
        }

        return buttons;
    }

    private static float Corners(Shot shot) =>
        (shot.Brightness(0f, 0.25f, 0.08f, 0.4f) + shot.Brightness(0.92f, 0.25f, 1f, 0.4f)) / 2f;

    private static string Repeat(string text, int times) => string.Concat(Enumerable.Repeat(text, times));

    private Process StartGame(string report)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "MintleSniper.dll"), "--scene", "Game", "--seed", "5", "--seconds", GuardSeconds.ToString(CultureInfo.InvariantCulture),
            "--screenshot", ShotPath, "--screenshot-every", ShotEvery.ToString(CultureInfo.InvariantCulture), "--report", report,
        })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["MINTLE_SNIPER_DATA"] = folder;
        var game = Process.Start(start)!;
        game.OutputDataReceived += (_, line) => Log(line.Data);
        game.ErrorDataReceived += (_, line) => Log(line.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    private void Log(string? line)
    {
        if (line is not null)
        {
            try
            {
                output.WriteLine("game: " + line);
            }
            catch (InvalidOperationException)
            {
                // The test has ended; the game's last words have nowhere to go.
            }
        }
    }

    private static string FindWindow(Process game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, "the game ended before its window showed");
            var (code, text) = Run("xdotool", "search", "--onlyvisible", "--name", "^Mintle Sniper$");
            if (code == 0 && text.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var first, ..])
            {
                return first.Trim();
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException("no game window showed within 30 s");
    }

    // The first picture of the series begun after now + delay, once it is fully written (its successor exists).
    private string ShotAfter(Process game, TimeSpan delay)
    {
        var after = DateTime.UtcNow + delay;
        var deadline = after + TimeSpan.FromSeconds(20);
        for (var number = 1; DateTime.UtcNow < deadline;)
        {
            var path = WindowHost.SeriesPath(ShotPath, number);
            if (!File.Exists(WindowHost.SeriesPath(ShotPath, number + 1)))
            {
                Assert.False(game.HasExited, "the game ended early");
                Thread.Sleep(50);
                continue;
            }

            if (File.GetLastWriteTimeUtc(path) >= after)
            {
                return path;
            }

            number++;
        }

        throw new TimeoutException("the game wrote no more pictures");
    }

    private static void Xdo(string arguments)
    {
        var (code, text) = Run("xdotool", arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(code == 0, $"xdotool {arguments} failed: {text}");
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, text);
    }
}
