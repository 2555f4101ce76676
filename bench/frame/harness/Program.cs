using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MintleSniper.Bench.Frame;

/// <summary>
/// The frame-time harness. Runs the built game in a window on the current display with the bot
/// playing, uncapped, for a fixed number of frames, with its frame log and scene dumps of evenly
/// spaced frames; then runs the bare baseline on those dumps in the same display, each for an
/// equal share of its frames, so that it draws the mix of views the game drew. With a crowd, a
/// second game run keeps that many zombies on the field. Then the waits a player feels (see
/// <see cref="WaitRuns"/>). Prints what it measured, and its JSON summaries as its last lines:
/// the frame figures, then the waits.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: MintleSniper.Bench.Frame [--seed N] [--frames N] [--warmup N] [--baseline-frames N] [--crowd N] " +
        "[--render-scale PERCENT] [--menu-runs N (0 skips the waits)] [--game PATH] [--baseline PATH] [--out DIR]";

    public static int Main(string[] args)
    {
        if (!HarnessOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"frame harness: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame harness: no DISPLAY; run it under xvfb-run (bench/run does)");
            return 2;
        }

        Directory.CreateDirectory(options.OutputFolder);
        var frameLog = Path.Combine(options.OutputFolder, "frames.csv");
        var dumpFolder = Path.Combine(options.OutputFolder, "scenes");
        var report = Path.Combine(options.OutputFolder, "report.json");
        var baselineLog = Path.Combine(options.OutputFolder, "baseline.csv");
        if (Directory.Exists(dumpFolder))
        {
            Directory.Delete(dumpFolder, recursive: true);
        }

        Directory.CreateDirectory(dumpFolder);

        // The game keeps its settings and log here, never in the user's own data folder.
        var dataFolder = Path.Combine(options.OutputFolder, "data");
        if (options.RenderScale is { } scale)
        {
            StoreSetting(dataFolder, "render_scale", scale);
            Console.Error.WriteLine($"frame harness: the world drawn at {scale}% of the window's resolution");
        }

        Console.Error.WriteLine($"frame harness: load average before the game {LoadAverage()}");
        Run(options.Game, dataFolder,
            "--scene", "Game", "--autoplay", "--seed", Text(options.Seed), "--uncapped", "--frames", Text(options.Frames),
            "--frame-log", frameLog, "--scene-dump", dumpFolder + Path.DirectorySeparatorChar, "--report", report);

        var dumps = MeasuredDumps(dumpFolder, options.Warmup);
        if (dumps.Count == 0)
        {
            throw new InvalidOperationException($"the game wrote no scene dump after its first {options.Warmup} frames into '{dumpFolder}'");
        }

        Console.Error.WriteLine($"frame harness: load average before the baseline {LoadAverage()}");
        Run(options.Baseline, dataFolder, [Text(options.BaselineFrames), baselineLog, .. dumps.Select(static d => d.Path)]);

        CrowdFigures? crowd = null;
        if (options.Crowd is { } zombies)
        {
            var crowdLog = Path.Combine(options.OutputFolder, "frames-crowd.csv");
            Console.Error.WriteLine($"frame harness: load average before the crowded game {LoadAverage()}");
            Run(options.Game, dataFolder,
                "--scene", "Game", "--autoplay", "--seed", Text(options.Seed), "--uncapped", "--frames", Text(options.Frames), "--crowd", Text(zombies),
                "--frame-log", crowdLog, "--report", Path.Combine(options.OutputFolder, "report-crowd.json"));
            crowd = SummariseCrowd(FrameTable.Read(crowdLog), options);
        }

        var summary = Summarise(FrameTable.Read(frameLog), FrameTable.Read(baselineLog), [.. dumps.Select(static d => d.Frame)], options, crowd);
        var waits = options.MenuRuns > 0 ? WaitRuns.Measure(options, Run) : null;
        Console.WriteLine(JsonSerializer.Serialize(summary));
        if (waits is not null)
        {
            Console.WriteLine(JsonSerializer.Serialize(waits));
        }

        return 0;
    }

    /// <summary>Sets one of the player's stored settings in the game's data folder, as the settings screen would.</summary>
    private static void StoreSetting(string dataFolder, string key, int value)
    {
        Directory.CreateDirectory(dataFolder);
        var file = Path.Combine(dataFolder, "settings.json");
        var stored = File.Exists(file) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject() : [];
        stored[key] = value;
        File.WriteAllText(file, stored.ToJsonString());
    }

    /// <summary>The dumps the game wrote at measured frames, in frame order; "scene-FRAME.json" names each.</summary>
    private static List<(int Frame, string Path)> MeasuredDumps(string folder, int warmup)
    {
        var dumps = new List<(int Frame, string Path)>();
        foreach (var path in Directory.EnumerateFiles(folder, "scene-*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (int.TryParse(name.AsSpan("scene-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) && frame >= warmup)
            {
                dumps.Add((frame, path));
            }
        }

        dumps.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return dumps;
    }

    /// <summary>
    /// The measured frames: after the warm-up (window, shaders, first mesh uploads, JIT, the
    /// match's start), without the frames that wrote a dump (and a screenshot) and without the last.
    /// </summary>
    private static int[] MeasuredRows(FrameTable game, HarnessOptions options, IReadOnlySet<int> skipped)
    {
        var from = Math.Min(options.Warmup, game.Count - 1);
        var to = game.Count - 1;
        var rows = new List<int>();
        for (var row = from; row < to; row++)
        {
            if (!skipped.Contains((int)game.Value("frame", row)))
            {
                rows.Add(row);
            }
        }

        if (rows.Count < 1)
        {
            throw new InvalidOperationException($"the game ran {game.Count} frames, too few after a warm-up of {options.Warmup}");
        }

        return [.. rows];
    }

    private static FrameSummary Summarise(FrameTable game, FrameTable baseline, HashSet<int> dumpFrames, HarnessOptions options, CrowdFigures? crowd)
    {
        var rows = MeasuredRows(game, options, dumpFrames);
        var from = rows[0];
        var to = rows[^1] + 1;
        var wall = game.Column("wall_ms", rows);
        var frameP50 = FrameTable.Percentile(wall, 0.50);
        var minutes = wall.Sum() / 60_000.0;
        var gen0 = game.Value("gen0", to - 1) - game.Value("gen0", from - 1);
        var gen2 = game.Value("gen2", to - 1) - game.Value("gen2", from - 1);

        // Every dump's first frames upload its meshes and warm the shader variants up.
        var baselineRows = new List<int>();
        for (var row = 0; row < baseline.Count; row++)
        {
            if (row % options.BaselineFrames >= options.BaselineWarmup)
            {
                baselineRows.Add(row);
            }
        }

        var baselineP50 = FrameTable.Percentile(baseline.Column("wall_ms", [.. baselineRows]), 0.50);

        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"frame harness: measured {rows.Length} game frames of {from}..{to - 1} of {game.Count} ({minutes * 60:0.0} s), skipped the first {from}, " +
            $"the {dumpFrames.Count} that wrote dumps and the last; frame max {wall.Max():0.##} ms, gen1 {game.Value("gen1", to - 1) - game.Value("gen1", from - 1)}, gen2 {gen2}; " +
            $"baseline: {baselineRows.Count} frames over {dumpFrames.Count} dumps, the first {options.BaselineWarmup} of each skipped"));

        return new FrameSummary(
            Round(frameP50 > 0 ? 1000.0 / frameP50 : 0),
            Round(frameP50),
            Round(FrameTable.Percentile(wall, 0.99)),
            Round(FrameTable.Percentile(game.Column("sim_ms", rows), 0.50)),
            Round(FrameTable.Percentile(game.Column("render_ms", rows), 0.50)),
            (int)FrameTable.Percentile(game.Column("draw_calls", rows), 0.50),
            (int)FrameTable.Percentile(game.Column("zombies_alive", rows), 0.50),
            (long)FrameTable.Percentile(game.Column("alloc_bytes", rows), 0.50),
            Round(minutes > 0 ? gen0 / minutes : 0),
            Round(baselineP50),
            Round(baselineP50 > 0 ? frameP50 / baselineP50 : 0),
            crowd?.FpsP50,
            crowd?.ZombiesAliveP50);
    }

    private static CrowdFigures SummariseCrowd(FrameTable game, HarnessOptions options)
    {
        var rows = MeasuredRows(game, options, new HashSet<int>());
        var frameP50 = FrameTable.Percentile(game.Column("wall_ms", rows), 0.50);
        var zombies = (int)FrameTable.Percentile(game.Column("zombies_alive", rows), 0.50);
        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"frame harness: crowded run: {rows.Length} frames measured, frame p50 {frameP50:0.###} ms, {zombies} zombies alive at the median"));
        return new CrowdFigures(Round(frameP50 > 0 ? 1000.0 / frameP50 : 0), zombies);
    }

    private static DateTimeOffset Run(string program, string dataFolder, params string[] arguments) => Run(program, dataFolder, null, arguments);

    private static DateTimeOffset Run(string program, string dataFolder, Func<string, TimeSpan?>? stopAfter, params string[] arguments)
    {
        var start = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { program } }
            : new ProcessStartInfo(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Their output goes to our error stream: our standard output ends with the summaries alone.
        start.RedirectStandardOutput = true;
        start.Environment["MINTLE_SNIPER_DATA"] = dataFolder;
        Console.Error.WriteLine($"frame harness: {Path.GetFileName(program)} {string.Join(' ', arguments)}");
        var started = DateTimeOffset.UtcNow;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{program}' did not start");
        var stopping = 0;
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is null)
            {
                return;
            }

            Console.Error.WriteLine(line.Data);
            if (stopAfter?.Invoke(line.Data) is { } wait && Interlocked.Exchange(ref stopping, 1) == 0)
            {
                // SIGTERM ends a run as its limit would: the report is still written.
                var id = process.Id;
                _ = Task.Delay(wait).ContinueWith(_ => Process.Start("kill", ["-TERM", id.ToString(CultureInfo.InvariantCulture)])?.Dispose(), TaskScheduler.Default);
            }
        };
        process.BeginOutputReadLine();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{program}' exited with code {process.ExitCode}");
        }

        return started;
    }

    // The software renderer uses every core, so other work on the machine shows in both figures.
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "unknown";

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static double Round(double value) => Math.Round(value, 3);

    private sealed record CrowdFigures(double FpsP50, int ZombiesAliveP50);
}

/// <summary>The harness's one-line result; the names are the ones the figures are quoted by.</summary>
public sealed record FrameSummary(
    [property: JsonPropertyName("fps_p50")] double FpsP50,
    [property: JsonPropertyName("frame_ms_p50")] double FrameMsP50,
    [property: JsonPropertyName("frame_ms_p99")] double FrameMsP99,
    [property: JsonPropertyName("sim_ms_p50")] double SimMsP50,
    [property: JsonPropertyName("render_ms_p50")] double RenderMsP50,
    [property: JsonPropertyName("draw_calls_p50")] int DrawCallsP50,
    [property: JsonPropertyName("zombies_alive_p50")] int ZombiesAliveP50,
    [property: JsonPropertyName("alloc_bytes_per_frame_p50")] long AllocBytesPerFrameP50,
    [property: JsonPropertyName("gc_gen0_per_minute")] double GcGen0PerMinute,
    [property: JsonPropertyName("baseline_frame_ms_p50")] double BaselineFrameMsP50,
    [property: JsonPropertyName("ratio_to_baseline")] double RatioToBaseline,
    [property: JsonPropertyName("crowd_fps_p50"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] double? CrowdFpsP50,
    [property: JsonPropertyName("crowd_zombies_alive_p50"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? CrowdZombiesAliveP50);
