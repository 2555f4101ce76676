using System.Globalization;

namespace MintleSniper.Desktop.Cli;

/// <summary>The options every run takes: players, tests and benchmarks share one command line.</summary>
public sealed record RunOptions
{
    public const float DefaultFixedDeltaTime = 1f / 60f;

    /// <summary>Simulated length of a headless run given neither frames nor seconds.</summary>
    public const float DefaultHeadlessSeconds = 10f;

    public bool Headless { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public bool Autoplay { get; init; }

    public int? Frames { get; init; }

    public float? Seconds { get; init; }

    public float FixedDeltaTime { get; init; } = DefaultFixedDeltaTime;

    public string? Scene { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Left out of the usage line: for tests that drive the window, a numbered picture beside
    /// <see cref="ScreenshotPath"/> every this many seconds.
    /// </summary>
    public float? ScreenshotEvery { get; init; }

    public string? ReportPath { get; init; }

    public bool Uncapped { get; init; }

    public bool DebugPaths { get; init; }

    /// <summary>For measuring a crowded frame: at least this many zombies on the field, and a gate that cannot fall.</summary>
    public int Crowd { get; init; }

    /// <summary>A CSV file with one line per window frame: times, draw calls, live zombies, allocation, collections.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>
    /// A JSON file with the world meshes, instances, shader and camera of the last window frame; a
    /// folder instead receives such dumps of evenly spaced frames of a run with a frame limit.
    /// </summary>
    public string? SceneDumpPath { get; init; }

    /// <summary>How well the autoplay bot plays, 0 to 1; 1 is its best.</summary>
    public float BotSkill { get; init; } = 1f;

    /// <summary>The difficulty level to play at, stored as the player's choice; null keeps the stored one.</summary>
    public string? Difficulty { get; init; }

    /// <summary>A run with a frame or time limit, a bot or no window is a script, not a player's own start.</summary>
    public bool IsScripted => Headless || Autoplay || Frames is not null || Seconds is not null;
}

/// <summary>Parses the command line; any fault yields a one-line reason for the usage message.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: MintleSniper [--headless] [--seed N] [--autoplay] [--frames N | --seconds S] [--fixed-dt S] " +
        "[--scene NAME] [--screenshot FILE] [--report FILE] [--uncapped] [--debug-paths] [--crowd N] [--frame-log FILE] [--scene-dump FILE] " +
        "[--bot-skill S] [--difficulty NAME]";

    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string error)
    {
        options = new RunOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (name)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--debug-paths":
                    options = options with { DebugPaths = true };
                    break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, out var seed))
                    {
                        error = "--seed needs a whole number";
                        return false;
                    }

                    options = options with { Seed = seed };
                    break;
                case "--crowd":
                    if (!TryInt(Value(), 1, out var crowd))
                    {
                        error = "--crowd needs a whole number of zombies, at least 1";
                        return false;
                    }

                    options = options with { Crowd = crowd };
                    break;
                case "--frames":
                    if (!TryInt(Value(), 1, out var frames))
                    {
                        error = "--frames needs a whole number of at least 1";
                        return false;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--seconds":
                    if (!TryPositive(Value(), out var seconds))
                    {
                        error = "--seconds needs a number of seconds greater than 0";
                        return false;
                    }

                    options = options with { Seconds = seconds };
                    break;
                case "--screenshot-every":
                    if (!TryPositive(Value(), out var every))
                    {
                        error = "--screenshot-every needs a number of seconds greater than 0";
                        return false;
                    }

                    options = options with { ScreenshotEvery = every };
                    break;
                case "--bot-skill":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var skill) || !(skill >= 0f && skill <= 1f))
                    {
                        error = "--bot-skill needs a number from 0 to 1";
                        return false;
                    }

                    options = options with { BotSkill = skill };
                    break;
                case "--fixed-dt":
                    if (!TryPositive(Value(), out var fixedDt) || fixedDt > 1f)
                    {
                        error = "--fixed-dt needs a frame length in seconds, greater than 0 and at most 1";
                        return false;
                    }

                    options = options with { FixedDeltaTime = fixedDt };
                    break;
                case "--scene":
                case "--difficulty":
                case "--screenshot":
                case "--report":
                case "--frame-log":
                case "--scene-dump":
                    var text = Value();
                    if (string.IsNullOrWhiteSpace(text))
                    {
                        error = $"{name} needs a value";
                        return false;
                    }

                    options = name switch
                    {
                        "--scene" => options with { Scene = text },
                        "--difficulty" => options with { Difficulty = text },
                        "--screenshot" => options with { ScreenshotPath = text },
                        "--frame-log" => options with { FrameLogPath = text },
                        "--scene-dump" => options with { SceneDumpPath = text },
                        _ => options with { ReportPath = text },
                    };
                    break;
                default:
                    error = $"unknown option '{name}'";
                    return false;
            }
        }

        if (options.ScreenshotEvery is not null && (options.Headless || options.ScreenshotPath is null))
        {
            error = "--screenshot-every needs a window and a --screenshot file to number its pictures after";
            return false;
        }

        if (options.BotSkill != 1f && !options.Autoplay)
        {
            error = "--bot-skill sets how the autoplay bot plays: it needs --autoplay";
            return false;
        }

        if (options.Frames is not null && options.Seconds is not null)
        {
            error = "give --frames or --seconds, not both";
            return false;
        }

        if (options.Headless && (options.FrameLogPath ?? options.SceneDumpPath) is not null)
        {
            error = $"{(options.FrameLogPath is null ? "--scene-dump" : "--frame-log")} measures a window run, not --headless";
            return false;
        }

        return true;
    }

    private static bool TryInt(string? text, int minimum, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= minimum;

    private static bool TryPositive(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value > 0f;
}
