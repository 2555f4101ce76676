/*
 * Runs the built game as a child process in a real window and judges it from outside: by exit
 * codes, JSON reports, printed lines, saved pictures and the windows xdotool can find. Start
 * launches the child and its output handlers feed the test log and, when one is passed, a list
 * that Said searches. Keys and clicks go in through Press, Click and Xdo; pictures come back as a
 * numbered series that Latest and WaitForPicture read. One temporary folder holds the recordings
 * and pictures and is also the child's data folder. Windows are found by title and clicked at
 * fixed screen pixels, so only one game at a time should be on the display.
 */
using System.Diagnostics;
using MintleSniper.Desktop.Cli;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Tests.EndToEnd;
using MintleSniper.Desktop.Tests.Rendering;
using MintleSniper.Game.Replay;
using MintleSniper.Platform.Logging;
using Xunit.Abstractions;

namespace MintleSniper.Desktop.Tests.Replay;

/// <summary>
/// A bot match played in a real window, on the window's own frame lengths, and replayed headless;
/// then the replay watched in a window, driven with xdotool: speed, pause and the free camera.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class ReplayWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets an empty folder and no
    /// recording or picture is left over from another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-replay-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Uses one recording three times: a windowed run writes it, a headless run in this process
    /// replays it for comparison, and a second window shows it.
    /// </summary>
    [Fact]
    public void a_match_recorded_in_a_window_replays_headless_to_its_report_and_is_watched_with_speed_pause_and_a_free_camera()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        var recording = Path.Combine(folder, "window.msreplay");
        var recorded = Path.Combine(folder, "window.json");
        Assert.Equal(0, RunGame(["--autoplay", "--scene", "Game", "--seed", "4", "--difficulty", "hard", "--seconds", "25", "--record", recording, "--report", recorded]));

        var replayed = Path.Combine(folder, "replayed.json");
        // The replay runs inside this process, so its error text can be caught here and put into
        // the failure message; its normal output is dropped.
        var errors = new StringWriter();
        var code = GameRunner.Run(["--headless", "--replay", recording, "--report", replayed], TextWriter.Null, errors);
        Assert.True(code == GameRunner.ExitOk, $"exit code {code}: {errors}");
        var live = ReplayRunTests.ReadReport(recorded);
        Assert.Equal(ReplayRunTests.Match(live), ReplayRunTests.Match(ReplayRunTests.ReadReport(replayed)));
        // Two matches without a shot would agree too easily; this makes the comparison above cover
        // shooting.
        Assert.True(live.GetProperty("shots").GetInt32() > 0, "the bot never fired in the window");

        // Watched: the player's view first, then the free camera lifted above the field at 4x.
        var shots = Path.Combine(folder, "viewer.png");
        // The fixed waits and key presses below add up to 6 s against a limit of 12, so the viewer
        // is still open for the last picture and then ends on its own.
        var watch = Start(["--replay", recording, "--seconds", "12", "--screenshot", shots, "--screenshot-every", "0.5"]);
        try
        {
            FindWindow(watch);
            Thread.Sleep(3000);
            // Loaded before the first key, so that it holds the player's view. Latest returns a
            // picture only once the next one exists, so with one every half second it is about 0.5
            // to 1 s old.
            var before = Shot.Load(Latest(shots));
            Press("c");
            // Held for 0.9 s, where Press would let go after 0.1 s, so that the camera has time to
            // rise.
            Xdo("keydown r");
            Thread.Sleep(900);
            Xdo("keyup r");
            Press("Right");
            Press("Right");
            // Longer than the delay of up to a second in Latest, so the picture loaded next was
            // taken after the key was released.
            Thread.Sleep(1500);
            var lifted = Latest(shots);
            var after = Shot.Load(lifted);
            output.WriteLine($"before {Latest(shots)}, lifted {lifted}");

            // The overlay's panel is lit in both; the raised view sees more ground and less sky than the player's.
            Assert.True(before.Brightness(0.35f, 0.15f, 0.65f, 0.22f) > 0.1f, "no replay panel in the player's view");
            Assert.True(Math.Abs(after.Brightness(0f, 0.3f, 1f, 0.6f) - before.Brightness(0f, 0.3f, 1f, 0.6f)) > 0.02f, "the free camera did not move");
            // ExitCode can be read only after the process has ended, so the wait comes first.
            Assert.True(watch.WaitForExit(30_000), "the viewer did not end at its time limit");
            Assert.Equal(0, watch.ExitCode);
        }
        finally
        {
            // Reached with a live viewer when an assertion above threw; after a normal end there
            // is nothing to kill.
            if (!watch.HasExited)
            {
                watch.Kill();
            }
        }
    }

    [Fact]
    public void at_game_over_the_bullet_cam_shows_the_best_shot_over_the_hud_and_any_key_skips_it()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");

        // The bot loses this match in a little over three minutes, after head shots: watched at 8x.
        var recording = Path.Combine(folder, "lost.msreplay");
        var log = new StringWriter();
        // Recorded headless because only the watching needs a window. The 200 s leave room for a
        // loss after a little over 180 s, so that the recording contains the game over. Output and
        // errors share one writer for the failure message.
        var code = GameRunner.Run(["--headless", "--autoplay", "--scene", "Game", "--seed", "2", "--difficulty", "hard", "--bot-skill", "0.05", "--seconds", "200", "--record", recording], log, log);
        Assert.True(code == GameRunner.ExitOk, $"exit code {code}: {log}");

        var shots = Path.Combine(folder, "cam.png");
        var said = new List<string>();
        var watch = Start(["--replay", recording, "--seconds", "75", "--screenshot", shots, "--screenshot-every", "0.25"], said);
        try
        {
            FindWindow(watch);
            Thread.Sleep(1000);
            // Each press doubles the speed: 1x, 2x, 4x, 8x. At 8x the 200 s recording passes in
            // about 25 s, well inside the 60 s deadline below and the viewer's own 75 s.
            Press("Right");
            Press("Right");
            Press("Right");
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!Said(said, "bullet cam: the best shot, a head shot from") && DateTime.UtcNow < deadline)
            {
                // Fails at once when the viewer is gone instead of polling on to the deadline.
                Assert.False(watch.HasExited, "the viewer ended before the bullet cam");
                Thread.Sleep(100);
            }

            Assert.True(Said(said, "bullet cam: the best shot"), "the bullet cam never began");

            // The highlight's dark caption bar runs along the bottom, where the game's hint and field were.
            static float Bottom(Shot shot) => shot.Brightness(0f, 0.9f, 0.2f, 0.98f);
            // The caption bar is dark, so the strip's brightness falls below 0.2 while it shows.
            // The key that follows has to arrive while the bullet cam still runs, so it is pressed
            // as soon as a picture proves the bar is there.
            var highlight = WaitForPicture(shots, shot => Bottom(shot) < 0.2f, TimeSpan.FromSeconds(4));
            Assert.True(highlight is not null, "no caption bar along the bottom during the bullet cam");
            Press("space");
            // A deadline, not a flag: the time until which the viewer may take to print that the
            // cam was skipped.
            var skipped = DateTime.UtcNow + TimeSpan.FromSeconds(4);
            while (!Said(said, "bullet cam: skipped at a key") && DateTime.UtcNow < skipped)
            {
                Thread.Sleep(50);
            }

            Assert.True(Said(said, "bullet cam: skipped at a key"), "a key did not end the bullet cam");
        }
        finally
        {
            if (!watch.HasExited)
            {
                watch.Kill();
            }
        }
    }

    [Fact]
    public void the_main_menu_lists_the_kept_replays_watches_one_in_a_window_of_its_own_and_deletes_another()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");
        // The child's data folder is this test's folder, so the library here and the one in the
        // game's menu look at the same replays.
        var kept = Path.Combine(folder, ReplayLibrary.FolderName);
        var library = new ReplayLibrary(kept, new MemoryLog());
        foreach (var seed in new[] { 1, 2 })
        {
            // The seed doubles as the day in the file name and in StartedAt below, which makes
            // seed 2 the newer replay.
            var path = Path.Combine(kept, $"2027010{seed}-120000-000{ReplayFile.Extension}");
            var log = new StringWriter();
            Assert.True(GameRunner.Run(["--headless", "--autoplay", "--scene", "Game", "--seed", $"{seed}", "--seconds", "40", "--record", path], log, log) == GameRunner.ExitOk, log.ToString());
            Assert.True(ReplayPlayback.TryOpen(path, out var playback, out var why), why);
            using (playback)
            {
                // The summary is made up rather than taken from the match: scores of 100 and 200
                // let the check after the delete tell which replay is left.
                library.Closed(playback!.Header with { StartedAt = new DateTimeOffset(2027, 1, seed, 12, 0, 0, TimeSpan.Zero) }, new MatchSummary(100 * seed, seed, 1, 40));
            }
        }

        var shots = Path.Combine(folder, "menu.png");
        using var game = Start(["--seconds", "40", "--screenshot", shots, "--screenshot-every", "0.25"]);
        try
        {
            FindWindow(game);
            Thread.Sleep(3000);
            // Screen pixels, not fractions of the window: moving or resizing the window, or laying
            // out the menu differently, makes this click and those below miss.
            Click(287, 366);
            Thread.Sleep(1500);
            // Taken while both replays are listed, before the delete; it is judged only at the end
            // of the test.
            var list = Shot.Load(Latest(shots));

            // Newest first: the second row is the first replay, whose delete leaves the other.
            Click(1040, 241);
            // The delete happens in the child process, so the shared folder is listed again until
            // one replay is left or 5 s have passed.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            while (library.List().Count > 1 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }

            // Score 200 belongs to seed 2, the newest. It stays in the first row, at y 193, 48
            // pixels above the row just deleted, and there the next click finds its WATCH button.
            Assert.Equal([200], library.List().Select(replay => replay.Score));
            Click(900, 193);
            var viewer = WaitForWindow("Mintle Sniper - replay", TimeSpan.FromSeconds(30));
            Assert.True(viewer is not null, "WATCH opened no replay window");
            // The test holds no Process for the viewer, only the window id that xdotool printed,
            // so it closes it by that id.
            Run("xdotool", "windowclose", viewer!);

            // The list's panel covers the middle of the menu, rows lit on its left.
            Assert.True(list.Brightness(0.13f, 0.24f, 0.5f, 0.36f) > 0.12f, "no rows of replays");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
    }

    [Fact]
    public void the_game_over_panel_opens_the_lost_match_in_a_replay_window_while_its_choice_waits()
    {
        Assert.True(DisplayCheck.TryOpenDisplay(out var reason), $"{reason}; run these tests under xvfb-run");

        // Left alone at hard, the zombies take the gate in about a minute.
        var shots = Path.Combine(folder, "live.png");
        // The limit of 150 s outlasts the 120 s wait for the panel, so the game does not close
        // while the test still waits for the loss.
        using var game = Start(["--scene", "Game", "--difficulty", "hard", "--seconds", "150", "--screenshot", shots, "--screenshot-every", "0.5"]);
        try
        {
            FindWindow(game);
            // Mean light of a band across the middle of the picture; the game-over panel is dark
            // there, so below 0.15 means that it covers the field.
            static float Plate(Shot shot) => shot.Brightness(0.25f, 0.5f, 0.75f, 0.6f);
            var over = WaitForPicture(shots, shot => Plate(shot) < 0.15f, TimeSpan.FromSeconds(120));
            Assert.True(over is not null, "the game-over panel never showed");
            Thread.Sleep(1000);
            Click(373, 196);
            var viewer = WaitForWindow("Mintle Sniper - replay", TimeSpan.FromSeconds(30));
            Assert.True(viewer is not null, "WATCH REPLAY opened no replay window");
            Run("xdotool", "windowclose", viewer!);

            // The panel's choice still waits in the game.
            Assert.False(game.HasExited);
            // Measured again after the viewer has opened: a band that is still dark shows that the
            // panel was not dismissed by the click.
            Assert.True(Plate(Shot.Load(Latest(shots))) < 0.15f, "the game-over panel went away");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }
    }

    /// <summary>
    /// Moves, presses and releases with 150 ms between the steps, so that a game reading input once
    /// a frame meets each of them in a different frame.
    /// </summary>
    private static void Click(int x, int y)
    {
        Xdo($"mousemove {x} {y}");
        Thread.Sleep(150);
        Xdo("mousedown 1");
        Thread.Sleep(150);
        Xdo("mouseup 1");
        Thread.Sleep(150);
    }

    private static string? WaitForWindow(string name, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            // xdotool prints one window id per line and exits with a code other than 0 when
            // nothing matches; the first id is taken. The title goes straight to Run because Xdo
            // would split it at its spaces.
            var (code, text) = Run("xdotool", "search", "--onlyvisible", "--name", name);
            if (code == 0 && text.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var first, ..])
            {
                return first.Trim();
            }

            Thread.Sleep(200);
        }

        return null;
    }

    // The newest finished picture that shows what is wanted, within the time; null if none does.
    private static Shot? WaitForPicture(string series, Func<Shot, bool> wanted, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        var seen = "";
        while (DateTime.UtcNow < deadline)
        {
            var latest = LatestSoFar(series);
            // Each picture is loaded and judged once. The path is empty until the series has its
            // second file, and pictures written between two polls are passed over for the newest.
            if (latest.Length > 0 && latest != seen)
            {
                seen = latest;
                var shot = Shot.Load(latest);
                if (wanted(shot))
                {
                    return shot;
                }
            }

            Thread.Sleep(50);
        }

        return null;
    }

    private static bool Said(List<string> said, string text)
    {
        // The same lock that Log takes: lines are added on reader threads, and a list that changes
        // while Any walks it throws.
        lock (said)
        {
            return said.Any(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    private static void Press(string key)
    {
        Xdo($"keydown {key}");
        Thread.Sleep(100);
        Xdo($"keyup {key}");
        Thread.Sleep(100);
    }

    private static string Latest(string series)
    {
        // For callers that need a picture now: an empty series fails the test, whereas
        // WaitForPicture goes on polling.
        var latest = LatestSoFar(series);
        Assert.True(latest.Length > 0, "the game wrote no pictures");
        return latest;
    }

    // The newest picture whose successor has begun, so that it is whole; empty before there is one.
    private static string LatestSoFar(string series)
    {
        var latest = "";
        // Counts up from 1 until the next number is missing: with files 1 to 5 on disk it returns
        // number 4, with only number 1 it returns an empty string.
        for (var number = 1; File.Exists(WindowHost.SeriesPath(series, number + 1)); number++)
        {
            latest = WindowHost.SeriesPath(series, number);
        }

        return latest;
    }

    private int RunGame(string[] arguments)
    {
        using var game = Start(arguments);
        Assert.True(game.WaitForExit(120_000), "the game did not end at its time limit");
        return game.ExitCode;
    }

    private Process Start(string[] arguments, List<string>? said = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MintleSniper.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["MINTLE_SNIPER_DATA"] = folder;
        var game = Process.Start(start)!;
        // The handlers are attached before reading begins, so no early line is lost. Both streams
        // are read all the time, or a full pipe would block the game.
        game.OutputDataReceived += (_, line) => Log(line.Data, said);
        game.ErrorDataReceived += (_, line) => Log(line.Data, said);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    private void Log(string? line, List<string>? said)
    {
        // A null line marks the end of a stream and is not logged.
        if (line is not null)
        {
            if (said is not null)
            {
                lock (said)
                {
                    said.Add(line);
                }
            }

            // xUnit refuses output once the test is over, and a late line arrives on a reader
            // thread, where an unhandled exception would take down the whole test process.
            try
            {
                output.WriteLine("game: " + line);
            }
            catch (InvalidOperationException)
            {
                // The test has ended.
            }
        }
    }

    private static void FindWindow(Process game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(game.HasExited, "the viewer ended before its window showed");
            // The name is matched as a pattern, so it fits both the game's title and the longer
            // title of a replay window.
            if (Run("xdotool", "search", "--onlyvisible", "--name", "Mintle Sniper").Code == 0)
            {
                return;
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException("no viewer window showed within 30 s");
    }

    private static void Xdo(string arguments)
    {
        // Arguments are split at spaces, so none of them may contain one.
        var (code, text) = Run("xdotool", arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(code == 0, $"xdotool {arguments} failed: {text}");
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        // Read before waiting, because a child stuck on a full output pipe would not exit. The
        // error text follows the output, so a failure message shows both.
        var text = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, text);
    }
}
