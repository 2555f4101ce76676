using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MintleSniper.Bench.Frame;

/// <summary>
/// The waits a player feels, measured on the harness's own clock, read before it starts each game:
/// start-ups to the main menu, capped at the game's own frame rate as a player runs it (their
/// frame logs give the menu's frame rate and allocations), then a match the zombies win, whose
/// paid continue is timed from the choice to the new match's first picture.
/// </summary>
internal static class WaitRuns
{
    /// <summary>Frames of each menu run: 10 s at the frame cap.</summary>
    public const int MenuFrames = 600;

    /// <summary>Menu frames left out at the start: the window's first, the sign-in's arrival, the leaderboard filling.</summary>
    public const int MenuWarmup = 120;

    // The zombies take the gate at "hard" in about 65 s of play; the run stops soon after the continue.
    private const int ContinueRunSeconds = 150;
    private const string ContinueLine = "Continuing with game";
    private static readonly TimeSpan AfterContinue = TimeSpan.FromSeconds(4);

    public static WaitSummary Measure(HarnessOptions options, GameStarter run)
    {
        var startups = new List<(double Menu, double SignedIn, double GameOwn)>();
        var menuFrames = new List<(double WallMs, double AllocBytes)>();
        var dataFolder = Path.Combine(options.OutputFolder, "data");
        for (var i = 1; i <= options.MenuRuns; i++)
        {
            var frameLog = Path.Combine(options.OutputFolder, $"frames-menu-{i}.csv");
            var report = Path.Combine(options.OutputFolder, $"report-menu-{i}.json");
            Console.Error.WriteLine($"frame harness: load average before menu run {i} {Program.LoadAverage()}");
            var started = run(options.Game, dataFolder, null, "--frames", Program.Text(MenuFrames), "--frame-log", frameLog, "--report", report);
            var fields = ReadReport(report);
            var menu = Since(started, fields, "menuAtUnixMs");
            var signedIn = Since(started, fields, "signedInAtUnixMs");
            var own = fields.TryGetValue("startupToMenuMs", out var value) ? value.GetDouble() : double.NaN;
            Console.Error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"frame harness: menu run {i}: menu taking input {menu:0.#} ms after the harness started the game (the game's own figure from its process start: {own:0.#} ms), signed in {signedIn:0.#} ms"));
            startups.Add((menu, signedIn, own));
            var table = FrameTable.Read(frameLog);
            var rows = Enumerable.Range(MenuWarmup, Math.Max(0, table.Count - 1 - MenuWarmup)).ToArray();
            var wall = table.Column("wall_ms", rows);
            var alloc = table.Column("alloc_bytes", rows);
            menuFrames.AddRange(wall.Zip(alloc));
        }

        var continueFields = MeasureContinue(options, run);
        var wallMs = menuFrames.Select(static f => f.WallMs).ToArray();
        var menuP50 = FrameTable.Percentile(wallMs, 0.50);
        if (wallMs.Length > 0)
        {
            Console.Error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"frame harness: menu: {wallMs.Length} frames measured over {options.MenuRuns} runs (the first {MenuWarmup} of each and the last left out), frame p50 {menuP50:0.###} ms, p99 {FrameTable.Percentile(wallMs, 0.99):0.###} ms"));
        }

        return new WaitSummary(
            Median(startups.Select(static s => s.Menu)),
            Median(startups.Select(static s => s.SignedIn)),
            Median(startups.Select(static s => s.GameOwn)),
            Field(continueFields, "continueReloadMs"),
            Field(continueFields, "continueTransferMs"),
            Field(continueFields, "continueStartDelayMs"),
            wallMs.Length > 0 ? Round(1000.0 / menuP50) : null,
            wallMs.Length > 0 ? (long)FrameTable.Percentile([.. menuFrames.Select(static f => f.AllocBytes)], 0.50) : null);
    }

    private static Dictionary<string, JsonElement> MeasureContinue(HarnessOptions options, GameStarter run)
    {
        // Its own data folder: the difficulty it chooses is stored there, and a new guest has the Florbs to pay.
        var dataFolder = Path.Combine(options.OutputFolder, "data-continue");
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }

        var report = Path.Combine(options.OutputFolder, "report-continue.json");
        Console.Error.WriteLine($"frame harness: load average before the continue run {Program.LoadAverage()}");
        run(options.Game, dataFolder, line => line.Contains(ContinueLine, StringComparison.Ordinal) ? AfterContinue : null,
            "--scene", "Game", "--autoplay-menus", "--difficulty", "hard", "--seed", Program.Text(options.Seed),
            "--seconds", Program.Text(ContinueRunSeconds), "--report", report);
        var fields = ReadReport(report);
        Console.Error.WriteLine(fields.ContainsKey("continueReloadMs")
            ? string.Create(
                CultureInfo.InvariantCulture,
                $"frame harness: continue: {Field(fields, "continueReloadMs")} ms from the choice to the new match's first picture, of which the transfer {Field(fields, "continueTransferMs")} ms; then {Field(fields, "continueStartDelayMs")} ms to play (the match's start delay)")
            : "frame harness: continue: the run ended before a paid continue's new match was shown");
        return fields;
    }

    private static Dictionary<string, JsonElement> ReadReport(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.EnumerateObject().ToDictionary(static p => p.Name, static p => p.Value.Clone());
    }

    private static double Since(DateTimeOffset started, Dictionary<string, JsonElement> fields, string key) =>
        fields.TryGetValue(key, out var moment) ? moment.GetDouble() - (started - DateTimeOffset.UnixEpoch).TotalMilliseconds : double.NaN;

    private static double? Field(Dictionary<string, JsonElement> fields, string key) =>
        fields.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.Number ? Round(value.GetDouble()) : null;

    private static double? Median(IEnumerable<double> values)
    {
        var measured = values.Where(static v => !double.IsNaN(v)).ToArray();
        return measured.Length == 0 ? null : Round(FrameTable.Percentile(measured, 0.50));
    }

    private static double Round(double value) => Math.Round(value, 1);
}

/// <summary>Starts a game and waits for it; <paramref name="stopAfter"/> may name, for a line of its output, how long to let it run on before asking it to stop. Returns the harness's clock just before the start.</summary>
internal delegate DateTimeOffset GameStarter(string program, string dataFolder, Func<string, TimeSpan?>? stopAfter, params string[] arguments);

/// <summary>The waits' one-line result (medians of the menu runs; the continue of one run).</summary>
public sealed record WaitSummary(
    [property: JsonPropertyName("startup_to_menu_ms")] double? StartupToMenuMs,
    [property: JsonPropertyName("startup_to_signed_in_ms")] double? StartupToSignedInMs,
    [property: JsonPropertyName("startup_to_menu_game_ms")] double? StartupToMenuGameMs,
    [property: JsonPropertyName("continue_reload_ms")] double? ContinueReloadMs,
    [property: JsonPropertyName("continue_transfer_ms")] double? ContinueTransferMs,
    [property: JsonPropertyName("continue_start_delay_ms")] double? ContinueStartDelayMs,
    [property: JsonPropertyName("menu_fps_p50")] double? MenuFpsP50,
    [property: JsonPropertyName("menu_alloc_bytes_per_frame_p50")] long? MenuAllocBytesPerFrameP50);
