/*
 * Runs the whole game through GameRunner and judges it by its exit code and the JSON report it
 * leaves behind. Three tests run headless inside this process, on a simulated clock: a short
 * match, the default main menu and a match nobody plays. The last starts the built game as a child
 * process to see how it ends without a display. Files go into a temporary folder that is made for
 * each test and deleted after it.
 */
using System.Diagnostics;
using System.Text.Json;
using MintleSniper.Desktop.Cli;
using MintleSniper.Platform.Hosting;

namespace MintleSniper.Desktop.Tests.Cli;

/// <summary>
/// Sharing the collection with PlayerWaitsTests keeps xUnit from running the two classes in
/// parallel.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_headless_run_writes_the_report_with_the_match_keys()
    {
        // The nested folder does not exist yet, so the run has to create it before it can write
        // the report.
        var report = Path.Combine(folder, "nested", "report.json");

        var code = GameRunner.Run(["--headless", "--scene", "Game", "--seed", "7", "--seconds", "3", "--report", report], TextWriter.Null, TextWriter.Null);

        Assert.Equal(GameRunner.ExitOk, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        string[] keys =
        [
            "version", "frames", "simulatedSeconds", "gameState", "score", "kills", "wavesStarted",
            "zombiesSpawned", "zombiesAlive", "gateHealth", "shots", "headShots", "bodyShots", "grenades", "ultimates",
            "barrelsExploded", "cylindersExploded", "secondsToGameOver", "firstGameOverWave", "firstGameOverSeconds", "backendSignedIn", "walletSignedIn", "florbsBalance", "continues", "paidContinues", "paymentsStarted", "exceptions", "gcCollections", "allocatedBytesPerFrame",
            "gcGen1Collections", "gcGen2Collections", "simMsMax", "simMsMaxFrame",
        ];
        // Compares names and order, so a key that is added, renamed or moved fails here and has to
        // be changed in this list too.
        Assert.Equal(keys, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(GameVersion.Full, root.GetProperty("version").GetString());
        // Without --fixed-dt a headless frame lasts 1/60 s, so 3 s take 180 frames.
        Assert.Equal(180, root.GetProperty("frames").GetInt32());
        Assert.Equal(3.0, root.GetProperty("simulatedSeconds").GetDouble(), 2);
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        // Three seconds are too short for the gate to fall; the game-over keys are still written,
        // with null as their value.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("secondsToGameOver").ValueKind);
        Assert.Equal((JsonValueKind.Null, JsonValueKind.Null), (root.GetProperty("firstGameOverWave").ValueKind, root.GetProperty("firstGameOverSeconds").ValueKind));
        Assert.False(root.TryGetProperty("frameMsP50", out _), "frame times belong to window runs");
    }

    [Fact]
    public void by_default_a_run_opens_the_main_menu_and_reports_the_sign_ins()
    {
        var report = Path.Combine(folder, "menu.json");

        // No --scene is given, which is what makes this the default start.
        var code = GameRunner.Run(["--headless", "--seconds", "3", "--report", report], TextWriter.Null, TextWriter.Null);

        Assert.Equal(GameRunner.ExitOk, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.False(root.TryGetProperty("gameState", out _), "no match was opened");
        // A headless clock outruns the requests; whether the sign-ins were through by the end is what the run saw.
        Assert.Equal((JsonValueKind.Number, 0), (root.GetProperty("florbsBalance").ValueKind, root.GetProperty("continues").GetInt32()));
        // Either boolean passes, but null does not, and a missing key makes GetProperty throw.
        Assert.Contains(root.GetProperty("backendSignedIn").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
        Assert.Contains(root.GetProperty("walletSignedIn").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
    }

    [Fact]
    public void Left_alone_the_match_sends_its_zombies_and_the_report_shows_the_gate_fallen()
    {
        var report = Path.Combine(folder, "report.json");

        // Frames of 1/30 s halve the work: 240 s take about 7200 of them instead of 14400. The
        // fixed seed keeps the match's random choices the same from run to run.
        var code = GameRunner.Run(["--headless", "--scene", "Game", "--seed", "3", "--seconds", "240", "--fixed-dt", "0.0333333", "--report", report], TextWriter.Null, TextWriter.Null);

        Assert.Equal(GameRunner.ExitOk, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal("GameOver", root.GetProperty("gameState").GetString());
        var spawned = root.GetProperty("zombiesSpawned").GetInt32();
        Assert.True(spawned >= 3, $"only {spawned} zombies came");
        // Nobody shoots, so each zombie that came must still be alive; the zero kills, explosions
        // and shots below say the same from the other side.
        Assert.Equal(spawned, root.GetProperty("zombiesAlive").GetInt32());
        Assert.True(root.GetProperty("gateHealth").GetDouble() <= 0.0, "the gate still stands");
        Assert.Equal((0, 0, 0), (root.GetProperty("kills").GetInt32(), root.GetProperty("barrelsExploded").GetInt32(), root.GetProperty("cylindersExploded").GetInt32()));
        Assert.Equal((0, 0, 0), (root.GetProperty("shots").GetInt32(), root.GetProperty("grenades").GetInt32(), root.GetProperty("ultimates").GetInt32()));

        // The gate fell within the run, after the match had started.
        var toGameOver = root.GetProperty("secondsToGameOver").GetDouble();
        // The one-second margins rule out a gate that falls at the very start or just as the run
        // ends.
        Assert.InRange(toGameOver, 1.0, root.GetProperty("simulatedSeconds").GetDouble() - 1.0);
        // The first game over is also the latest, because no continue follows it. The wave count
        // matches as well, so no further wave began after the gate fell.
        Assert.Equal(toGameOver, root.GetProperty("firstGameOverSeconds").GetDouble());
        Assert.Equal(root.GetProperty("wavesStarted").GetInt32(), root.GetProperty("firstGameOverWave").GetInt32());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_code_2()
    {
        // A child process lets the display variables be removed without touching the test process.
        // There is no --headless, so the game wants a window; --frames 1 ends it quickly should
        // one open after all.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "MintleSniper.dll"), "--frames", "1"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Both variables have to go, since either X11 or Wayland alone could provide a display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["MINTLE_SNIPER_DATA"] = folder;

        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full error pipe would never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(GameRunner.ExitUsage, process.ExitCode);
        // Exactly one line is allowed, so a stack trace or an added usage text would fail the
        // test.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line, StringComparison.Ordinal);
    }
}
