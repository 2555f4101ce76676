using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MintleSniper.Bench.Frame;

/// <summary>
/// The frame-time harness. Runs the built game in a window on the current display with the bot
/// playing, uncapped, for a fixed number of frames, with its frame log and a scene dump of the
/// last frame; then runs the bare baseline on that dump in the same display. Prints what it
/// measured, and one JSON summary as its last line.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: MintleSniper.Bench.Frame [--seed N] [--frames N] [--warmup N] [--baseline-frames N] " +
        "[--game PATH] [--baseline PATH] [--out DIR]";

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
        var sceneDump = Path.Combine(options.OutputFolder, "scene.json");
        var report = Path.Combine(options.OutputFolder, "report.json");
        var baselineLog = Path.Combine(options.OutputFolder, "baseline.csv");

        // The game keeps its settings and log here, never in the user's own data folder.
        var dataFolder = Path.Combine(options.OutputFolder, "data");
        Console.Error.WriteLine($"frame harness: load average before the game {LoadAverage()}");
        Run(options.Game, dataFolder,
            "--autoplay", "--seed", Text(options.Seed), "--uncapped", "--frames", Text(options.Frames),
            "--frame-log", frameLog, "--scene-dump", sceneDump, "--report", report);
        Console.Error.WriteLine($"frame harness: load average before the baseline {LoadAverage()}");
        Run(options.Baseline, dataFolder, sceneDump, Text(options.BaselineFrames), baselineLog);

        var summary = Summarise(FrameTable.Read(frameLog), FrameTable.Read(baselineLog), options);
        Console.WriteLine(JsonSerializer.Serialize(summary));
        return 0;
    }

    private static FrameSummary Summarise(FrameTable game, FrameTable baseline, HarnessOptions options)
    {
        // Skipped: the warm-up (window, shaders, first mesh uploads, JIT, the match's start) and
        // the last frame, which writes the scene dump and the screenshot.
        var from = Math.Min(options.Warmup, game.Count - 1);
        var to = game.Count - 1;
        if (to - from < 1)
        {
            throw new InvalidOperationException($"the game ran {game.Count} frames, too few after a warm-up of {options.Warmup}");
        }

        var wall = game.Column("wall_ms", from, to);
        var frameP50 = FrameTable.Percentile(wall, 0.50);
        var minutes = wall.Sum() / 60_000.0;
        var gen0 = game.Value("gen0", to - 1) - game.Value("gen0", from - 1);
        var gen2 = game.Value("gen2", to - 1) - game.Value("gen2", from - 1);

        var baselineFrom = Math.Min(options.BaselineWarmup, baseline.Count - 1);
        var baselineP50 = FrameTable.Percentile(baseline.Column("wall_ms", baselineFrom, baseline.Count), 0.50);

        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"frame harness: measured game frames {from}..{to - 1} of {game.Count} ({minutes * 60:0.0} s), skipped the first {from} and the last; " +
            $"frame max {wall.Max():0.##} ms, gen1 {game.Value("gen1", to - 1) - game.Value("gen1", from - 1)}, gen2 {gen2}; " +
            $"baseline frames {baselineFrom}..{baseline.Count - 1}, {baseline.Value("draw_calls", 0)} draws; dump of frame {game.Count - 1} " +
            $"with {game.Value("zombies_alive", game.Count - 1)} zombies alive"));

        return new FrameSummary(
            Round(frameP50 > 0 ? 1000.0 / frameP50 : 0),
            Round(frameP50),
            Round(FrameTable.Percentile(wall, 0.99)),
            Round(FrameTable.Percentile(game.Column("sim_ms", from, to), 0.50)),
            Round(FrameTable.Percentile(game.Column("render_ms", from, to), 0.50)),
            (int)FrameTable.Percentile(game.Column("draw_calls", from, to), 0.50),
            (int)FrameTable.Percentile(game.Column("zombies_alive", from, to), 0.50),
            (long)FrameTable.Percentile(game.Column("alloc_bytes", from, to), 0.50),
            Round(minutes > 0 ? gen0 / minutes : 0),
            Round(baselineP50),
            Round(baselineP50 > 0 ? frameP50 / baselineP50 : 0));
    }

    private static void Run(string program, string dataFolder, params string[] arguments)
    {
        var start = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { program } }
            : new ProcessStartInfo(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Their output goes to our error stream: our standard output ends with the summary alone.
        start.RedirectStandardOutput = true;
        start.Environment["MINTLE_SNIPER_DATA"] = dataFolder;
        Console.Error.WriteLine($"frame harness: {Path.GetFileName(program)} {string.Join(' ', arguments)}");
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{program}' did not start");
        process.OutputDataReceived += static (_, line) =>
        {
            if (line.Data is not null)
            {
                Console.Error.WriteLine(line.Data);
            }
        };
        process.BeginOutputReadLine();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{program}' exited with code {process.ExitCode}");
        }
    }

    // The software renderer uses every core, so other work on the machine shows in both figures.
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "unknown";

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static double Round(double value) => Math.Round(value, 3);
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
    [property: JsonPropertyName("ratio_to_baseline")] double RatioToBaseline);
