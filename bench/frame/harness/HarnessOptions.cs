using System.Globalization;

namespace MintleSniper.Bench.Frame;

/// <summary>What the harness runs and for how long; the programs default to the Release builds of this checkout.</summary>
public sealed record HarnessOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>Game frames in all, warm-up included.</summary>
    public int Frames { get; init; } = 3600;

    /// <summary>Game frames left out at the start: loading and the match's first seconds are not steady play.</summary>
    public int Warmup { get; init; } = 300;

    /// <summary>Baseline frames drawn of each scene dump, warm-up included.</summary>
    public int BaselineFrames { get; init; } = 120;

    /// <summary>Baseline frames left out at the start of each dump (its uploads, shader variants).</summary>
    public int BaselineWarmup { get; init; } = 20;

    /// <summary>When set, a second game run keeps at least this many zombies on the field.</summary>
    public int? Crowd { get; init; }

    /// <summary>When set, the player's render scale in percent (the world drawn at that share of the window's resolution) for every game run.</summary>
    public int? RenderScale { get; init; }

    /// <summary>Start-ups to the main menu, each timed and its menu frames measured; 0 skips the waits.</summary>
    public int MenuRuns { get; init; } = 3;

    public string Game { get; init; } = FromCheckout("src/Desktop/bin/Release/net10.0/MintleSniper");

    public string Baseline { get; init; } = FromCheckout("bench/frame/baseline/bin/Release/net10.0/MintleSniper.Bench.Baseline");

    public string OutputFolder { get; init; } = Path.Combine(Path.GetTempPath(), "mintle-sniper-frame-bench");

    public static bool TryParse(IReadOnlyList<string> args, out HarnessOptions options, out string error)
    {
        options = new HarnessOptions();
        error = "";
        for (var i = 0; i < args.Count; i += 2)
        {
            var name = args[i];
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return false;
            }

            var value = args[i + 1];
            switch (name)
            {
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out var seed):
                    options = options with { Seed = seed };
                    break;
                case "--frames" when Positive(value, out var frames):
                    options = options with { Frames = frames };
                    break;
                case "--warmup" when Positive(value, out var warmup):
                    options = options with { Warmup = warmup };
                    break;
                case "--baseline-frames" when Positive(value, out var baselineFrames):
                    options = options with { BaselineFrames = baselineFrames };
                    break;
                case "--crowd" when Positive(value, out var crowd):
                    options = options with { Crowd = crowd };
                    break;
                case "--render-scale" when int.TryParse(value, CultureInfo.InvariantCulture, out var scale) && scale is >= 25 and <= 100:
                    options = options with { RenderScale = scale };
                    break;
                case "--menu-runs" when int.TryParse(value, CultureInfo.InvariantCulture, out var menuRuns) && menuRuns >= 0:
                    options = options with { MenuRuns = menuRuns };
                    break;
                case "--game":
                    options = options with { Game = Path.GetFullPath(value) };
                    break;
                case "--baseline":
                    options = options with { Baseline = Path.GetFullPath(value) };
                    break;
                case "--out":
                    options = options with { OutputFolder = Path.GetFullPath(value) };
                    break;
                default:
                    error = $"'{name} {value}' is not an option with a valid value";
                    return false;
            }
        }

        if (options.Warmup + 2 > options.Frames || options.BaselineWarmup + 1 > options.BaselineFrames)
        {
            error = $"--frames must exceed --warmup by at least 2, and --baseline-frames must exceed {options.BaselineWarmup}";
            return false;
        }

        return true;
    }

    private static bool Positive(string text, out int value) =>
        int.TryParse(text, CultureInfo.InvariantCulture, out value) && value >= 1;

    // The harness runs from bench/frame/harness/bin/<configuration>/<framework>/ of a checkout.
    private static string FromCheckout(string relative)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "MintleSniper.sln")))
        {
            folder = folder.Parent;
        }

        return Path.Combine(folder?.FullName ?? Directory.GetCurrentDirectory(), relative);
    }
}
