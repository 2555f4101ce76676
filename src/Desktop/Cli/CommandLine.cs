using System.Globalization;
using System.Numerics;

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

    /// <summary>The bot's hand on the menus and the game-over panel alone: the match is left to the zombies.</summary>
    public bool AutoplayMenus { get; init; }

    /// <summary>Whether a bot clicks through the menus: with either autoplay option.</summary>
    public bool BotsMenus => Autoplay || AutoplayMenus;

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

    /// <summary>Where each match of the run is recorded, instead of the data folder's replays.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A recording to play back instead of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>A run with a frame or time limit, a bot or no window is a script, not a player's own start.</summary>
    public bool IsScripted => Headless || BotsMenus || Frames is not null || Seconds is not null;
}

/// <summary>
/// Parses the command line; any fault yields a one-line reason for the usage message. Numbers are
/// held within limits that the usage names, so that no run is endless or fills the memory, and an
/// option that the chosen mode would ignore is refused rather than dropped in silence.
/// </summary>
public static class CommandLine
{
    public const int MaxFrames = 10_000_000;

    /// <summary>A day: longer runs are soaks that belong in several runs.</summary>
    public const float MaxSeconds = 86_400f;

    /// <summary>A millisecond: shorter headless frames only spin the physics' accumulator.</summary>
    public const float MinFixedDeltaTime = 0.001f;

    public const float MaxFixedDeltaTime = 1f;

    public const int MaxCrowd = 500;

    public const string Usage =
        "usage: MintleSniper [--help] [--version] [--headless] [--seed N] [--autoplay | --autoplay-menus] [--frames N (1-10000000) | --seconds S (up to 86400)] " +
        "[--fixed-dt S (0.001-1, headless)] [--scene NAME] [--screenshot FILE] [--report FILE] [--uncapped] [--debug-paths] " +
        "[--crowd N (1-500)] [--frame-log FILE] [--scene-dump FILE] [--bot-skill S (0-1)] [--difficulty NAME] [--record FILE | --replay FILE]";

    // Options that act on a window alone; a headless run refuses them.
    private static readonly string[] WindowOnly = ["--screenshot", "--screenshot-every", "--uncapped", "--debug-paths", "--frame-log", "--scene-dump"];

    // What a recording holds: a replay takes it from there.
    private static readonly string[] ReplayDecides = ["--record", "--autoplay", "--autoplay-menus", "--seed", "--difficulty", "--scene", "--crowd", "--fixed-dt", "--bot-skill"];

    /// <summary>Whether the player asked for the help, wherever among the arguments; it wins over any fault in the others.</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(static arg => arg is "--help" or "-h");

    /// <summary>Whether the player asked for the version; only the help wins over it.</summary>
    public static bool AsksForVersion(IReadOnlyList<string> args) => args.Any(static arg => arg is "--version");

    /// <summary>What --help prints: the usage line, then a line per option.</summary>
    public static readonly string Help = string.Join(Environment.NewLine,
    [
        Usage,
        "",
        "Plays Mintle Sniper in a window; the options serve players, tests and benchmarks alike.",
        "",
        "  --help              print this and exit",
        "  --version           print the game's version and exit",
        "  --headless          no window and no sound: the same game on a manual clock, as fast as the machine goes",
        "  --seed N            seed of the game's one random source, for repeatable runs",
        "  --autoplay          a bot plays the match with the player's own controls",
        "  --autoplay-menus    the bot clicks through the menus and the game-over panel alone; the zombies win the match",
        "  --frames N          stop after N frames (1 to 10000000)",
        "  --seconds S         stop after S seconds, up to a day (simulated when headless; 10 s by default there)",
        "  --fixed-dt S        frame length of the headless clock, 0.001 to 1 s, default 1/60 s",
        "  --scene NAME        the scene to open after start-up: Game (the match, default) or Empty",
        "  --screenshot FILE   save a PNG of the last frame (window)",
        "  --report FILE       write a flat JSON report at exit",
        "  --uncapped          do not cap the window's frame rate",
        "  --debug-paths       draw the zombies' waypoint paths",
        "  --crowd N           for measuring: at least N zombies (1 to 500) on the field and a gate that cannot fall",
        "  --frame-log FILE    window: a CSV line per frame, written at exit",
        "  --scene-dump FILE   window: the last frame's world as JSON (a folder: 12 evenly spaced frames)",
        "  --bot-skill S       with --autoplay: how well the bot plays, 0 to 1 (default 1, its best)",
        "  --difficulty NAME   easy, normal or hard; stored as the player's choice",
        "  --record FILE       record each match of the run into FILE (instead of the data folder's replays)",
        "  --replay FILE       play a recording back: headless as fast as it goes, with the recorded run's report",
        "",
        "Exit codes: 0 clean run, 2 bad arguments or no display, 1 any other failure.",
    ]);

    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string error)
    {
        options = new RunOptions();
        error = "";
        var given = new HashSet<string>(StringComparer.Ordinal);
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

            given.Add(name);
            switch (name)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--autoplay-menus":
                    options = options with { AutoplayMenus = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--debug-paths":
                    options = options with { DebugPaths = true };
                    break;
                case "--seed":
                    if (!TryWhole(name, Value(), int.MinValue, int.MaxValue, out var seed, out error))
                    {
                        return false;
                    }

                    options = options with { Seed = seed };
                    break;
                case "--crowd":
                    if (!TryWhole(name, Value(), 1, MaxCrowd, out var crowd, out error))
                    {
                        return false;
                    }

                    options = options with { Crowd = crowd };
                    break;
                case "--frames":
                    if (!TryWhole(name, Value(), 1, MaxFrames, out var frames, out error))
                    {
                        return false;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--seconds":
                case "--screenshot-every":
                    if (!TrySeconds(name, Value(), out var seconds, out error))
                    {
                        return false;
                    }

                    options = name == "--seconds" ? options with { Seconds = seconds } : options with { ScreenshotEvery = seconds };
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
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fixedDt)
                        || !(fixedDt >= MinFixedDeltaTime && fixedDt <= MaxFixedDeltaTime))
                    {
                        error = Invariant($"--fixed-dt needs a frame length in seconds from {MinFixedDeltaTime} to {MaxFixedDeltaTime}");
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
                case "--record":
                case "--replay":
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
                        "--record" => options with { RecordPath = text },
                        "--replay" => options with { ReplayPath = text },
                        _ => options with { ReportPath = text },
                    };
                    break;
                default:
                    error = $"unknown option '{name}'";
                    return false;
            }
        }

        error = FindConflict(options, given) ?? "";
        return error.Length == 0;
    }

    private static string? FindConflict(RunOptions options, HashSet<string> given)
    {
        if (options.BotSkill != 1f && !options.Autoplay)
        {
            return "--bot-skill sets how the autoplay bot plays: it needs --autoplay";
        }

        if (options.Autoplay && options.AutoplayMenus)
        {
            return "give --autoplay or --autoplay-menus, not both";
        }

        if (options.ReplayPath is not null && ReplayDecides.FirstOrDefault(given.Contains) is { } decided)
        {
            return $"{decided} is the recording's to decide: --replay plays it as it was recorded";
        }

        if (options.Frames is not null && options.Seconds is not null)
        {
            return "give --frames or --seconds, not both";
        }

        if (options.Headless)
        {
            return WindowOnly.FirstOrDefault(given.Contains) is { } windowOption
                ? $"{windowOption} {(windowOption is "--frame-log" or "--scene-dump" ? "measures" : "acts on")} a window run, not --headless"
                : null;
        }

        if (given.Contains("--fixed-dt"))
        {
            return "--fixed-dt sets the headless clock; a window run follows the real clock (add --headless)";
        }

        return options.ScreenshotEvery is not null && options.ScreenshotPath is null
            ? "--screenshot-every needs a --screenshot file to number its pictures after"
            : null;
    }

    private static bool TryWhole(string name, string? text, int minimum, int maximum, out int value, out string error)
    {
        value = 0;
        var range = minimum == int.MinValue ? "" : Invariant($" from {minimum} to {maximum}");
        if (!BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
        {
            error = $"{name} needs a whole number{range}";
            return false;
        }

        if (whole < minimum || whole > maximum)
        {
            error = Invariant($"{name} {whole} is out of range: give a whole number from {minimum} to {maximum}");
            return false;
        }

        value = (int)whole;
        error = "";
        return true;
    }

    private static bool TrySeconds(string name, string? text, out float value, out string error)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0f && value <= MaxSeconds)
        {
            error = "";
            return true;
        }

        error = Invariant($"{name} needs a number of seconds greater than 0 and at most {MaxSeconds}");
        return false;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
