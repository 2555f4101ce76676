using MintleSniper.Desktop.Audio;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Content;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Storage;

namespace MintleSniper.Desktop.Cli;

/// <summary>One run of the game from the command line: headless or in a window, with its report.</summary>
public static class GameRunner
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>Stored keys that hold sign-in secrets; they are encrypted at rest.</summary>
    public static readonly string[] CredentialKeys = ["FlorbsRefreshToken", "FlorbsGuestToken", "FlorbsGuestFirebaseToken"];

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            errors.WriteLine($"MintleSniper: {error}");
            errors.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        var firstScene = options.Scene ?? GameSetup.MatchScene;
        if (!GameSetup.OpenableScenes.Contains(firstScene))
        {
            errors.WriteLine($"MintleSniper: unknown scene '{firstScene}' (known: {string.Join(", ", GameSetup.OpenableScenes)})");
            errors.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        if (!options.Headless && !DisplayCheck.TryOpenDisplay(out var reason))
        {
            errors.WriteLine($"MintleSniper: no display to open a window on ({reason}); use --headless to run without one");
            return ExitUsage;
        }

        GameContent content;
        try
        {
            content = GameContent.LoadEmbedded();
        }
        catch (ContentException exception)
        {
            errors.WriteLine($"MintleSniper: {exception.Message}");
            return ExitFailure;
        }

        var dataFolder = UserDataFolder.Ensure();
        using var log = new ConsoleFileLog(dataFolder, output, errors);
        try
        {
            return options.Headless
                ? RunHeadless(options, content, firstScene, log)
                : RunWindow(options, content, firstScene, log, dataFolder);
        }
        catch (Exception exception)
        {
            log.LogError($"the game stopped: {exception}");
            return ExitFailure;
        }
    }

    // A headless run never touches the player's stored settings: tests and soak runs must not change them.
    private static int RunHeadless(RunOptions options, GameContent content, string firstScene, ILog log)
    {
        var engine = CreateEngine(options, content, firstScene, new EngineServices(log, new MemorySettingsStore(), new RecordingSoundPlayer(), options.Seed));
        var host = new HeadlessHost(engine, options.FixedDeltaTime);
        var frames = options.Frames ?? (int)Math.Ceiling((options.Seconds ?? RunOptions.DefaultHeadlessSeconds) / options.FixedDeltaTime);
        var allocation = new AllocationProbe();
        for (var frame = 0; frame < frames; frame++)
        {
            if (frame == frames / 2)
            {
                allocation.Begin();
            }

            host.RunFrame();
        }

        allocation.End(frames - frames / 2);
        WriteReport(options, MatchReport.Create(engine, host.FramesRun, host.SimulatedSeconds, allocation));
        return ExitOk;
    }

    private static int RunWindow(RunOptions options, GameContent content, string firstScene, ILog log, string dataFolder)
    {
        var settings = new FileSettingsStore(dataFolder, log, CredentialKeys);
        using var sound = new RaylibSoundPlayer(log, settings);
        var engine = CreateEngine(options, content, firstScene, new EngineServices(log, settings, sound, options.Seed));
        var allocation = new AllocationProbe();
        var window = new WindowOptions
        {
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath,
            Uncapped = options.Uncapped,
            BeforeUpdate = sound.Update,
            FontFile = settings.GetString(Rendering.Fonts.FontFileSetting, ""),
            OnFrame = frame =>
            {
                // Warm-up frames load meshes and fonts; measure the second half as the steady state.
                if (options.Frames is { } total && frame == total / 2)
                {
                    allocation.Begin();
                }
            },
        };
        var result = new WindowHost().Run(engine, window);
        allocation.End(result.Frames - (options.Frames ?? result.Frames) / 2);
        WriteReport(options, MatchReport.Create(engine, result.Frames, engine.Time.Time, allocation).AddWindow(result));
        return ExitOk;
    }

    private static Engine CreateEngine(RunOptions options, GameContent content, string firstScene, EngineServices services)
    {
        var engine = new Engine(services);
        GameSetup.Register(engine, content, firstScene, options.DebugPaths);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        return engine;
    }

    private static void WriteReport(RunOptions options, RunReport report)
    {
        if (options.ReportPath is { } path)
        {
            report.WriteTo(path);
        }
    }
}
