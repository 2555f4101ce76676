/*
 * Turns a command line into one run of the game and an exit code. Run answers help and version,
 * checks the arguments, and loads the small content tables before it opens the data folder. It
 * then picks one of four paths: a new game or a replay, each headless or in a window. Each path
 * builds an engine, drives it frame by frame or hands it to the window host, writes the optional
 * report and unloads the engine. The report reads the engine, so it comes before the unload. The
 * log belongs to the data storage opened in Run, and so outlives every path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using MintleSniper.Desktop.Audio;
using MintleSniper.Desktop.Crashes;
using FlorbsSDK;
using MintleSniper.Desktop.Hosting;
using MintleSniper.Desktop.Online;
using MintleSniper.Desktop.Replay;
using MintleSniper.Game.Autoplay;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Replay;
using MintleSniper.Game.Scenes;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Storage;
using MintleSniper.Platform.Web;

namespace MintleSniper.Desktop.Cli;

/// <summary>One run of the game from the command line: headless or in a window, with its report.</summary>
public static class GameRunner
{
    /// <summary>
    /// A headless run cut short by a stop signal also ends with this code, provided its outputs
    /// were written.
    /// </summary>
    public const int ExitOk = 0;
    /// <summary>
    /// Covers content that cannot be loaded, a replay that is refused, and a requested output that
    /// could not be written.
    /// </summary>
    public const int ExitFailure = 1;
    /// <summary>
    /// Covers arguments that cannot be used and a missing display, whether that shows in the early
    /// check or only when the window opens.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>The game's package name; wallet pages return to it as a URL scheme.</summary>
    public const string ApplicationIdentifier = "com.mintlegames.mintlesniper";

    public const string ApplicationName = "Mintle Sniper";

    /// <summary>The root of a wallet service to use instead of the one content/wallet.json names.</summary>
    public const string WalletUrlVariable = "MINTLE_SNIPER_WALLET_URL";

    /// <param name="crashes">Reports an exception that ends the run; the process's own handler, or one for this run alone.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, CrashReporter? crashes = null)
    {
        // Help and version are looked for in the raw arguments before parsing, so they are
        // answered even when the rest of the line would not parse.
        if (CommandLine.AsksForHelp(args))
        {
            output.WriteLine(CommandLine.Help);
            return ExitOk;
        }

        if (CommandLine.AsksForVersion(args))
        {
            output.WriteLine($"{ApplicationName} {GameVersion.Full}");
            return ExitOk;
        }

        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            errors.WriteLine($"MintleSniper: {error}");
            errors.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        // Without a scene option the run starts from the empty scene, which goes through the same
        // check as a named one.
        var firstScene = options.Scene ?? GameSetup.EmptyScene;
        if (!GameSetup.OpenableScenes.Contains(firstScene))
        {
            errors.WriteLine($"MintleSniper: unknown scene '{firstScene}' (known: {string.Join(", ", GameSetup.OpenableScenes)})");
            errors.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        // Headless runs skip this test, as the first operand already decides it. A display that
        // passes here can still fail when the window opens; the DisplayUnavailableException
        // handler below gives the same exit code for that.
        if (!options.Headless && !DisplayCheck.TryOpenDisplay(out var reason))
        {
            errors.WriteLine($"MintleSniper: no display to open a window on ({reason}); use --headless to run without one");
            return ExitUsage;
        }

        // Declared outside the try because the rest of the method uses them after the handler.
        // These tables are read at once, while the larger match content loads in the background.
        WalletDeployment wallet;
        BridgeDeployment bridge;
        DifficultyTable levels;
        try
        {
            // An unset or empty variable leaves the embedded wallet address in place. A set one
            // must parse as an absolute address with scheme http or https: an ftp address parses,
            // fails the scheme test and ends in the handler below, as a broken table does.
            wallet = WalletDeployment.LoadEmbedded();
            bridge = BridgeDeployment.LoadEmbedded();
            levels = DifficultyTable.LoadEmbedded();
            if (System.Environment.GetEnvironmentVariable(WalletUrlVariable) is { Length: > 0 } root)
            {
                // A wallet service run alone, named without rebuilding the game; the same rules as the file's addresses hold.
                wallet = Uri.TryCreate(root, UriKind.Absolute, out var service) && service.Scheme is "http" or "https"
                    ? wallet.WithService(service)
                    : throw new ContentException(WalletUrlVariable, $"'{root}' is not an absolute http(s) address");
            }
        }
        catch (ContentException exception)
        {
            errors.WriteLine($"MintleSniper: {exception.Message}");
            return ExitFailure;
        }

        // The match's content is read while the services start and the window opens; the first frame waits for it.
        var content = Task.Run(() => new RunContent(GameContent.LoadEmbedded(), options.Autoplay ? AutoplayTuning.LoadEmbedded() : null));
        // CreateEngine looks the name up again and takes the result as non-null, so an unknown
        // name must be turned away here. Checking against the separately loaded table avoids
        // waiting for the match content.
        if (options.Difficulty is { } wanted && levels.Find(wanted) is null)
        {
            errors.WriteLine($"MintleSniper: unknown difficulty '{wanted}' (known: {string.Join(", ", levels.Names)})");
            errors.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        // The bot cannot press Approve in a browser: the service approves its payments.
        if (options.BotsMenus)
        {
            // Only the local copy changes, and only the two new-game paths receive it; a replay is
            // given no wallet.
            wallet = wallet with { useAutoapproval = true };
        }

        // Stays null without a replay path, since TryOpen is then not called. That null later
        // decides between playing a new game and replaying one.
        ReplayPlayback? playback = null;
        if (options.ReplayPath is { } replayPath && !ReplayPlayback.TryOpen(replayPath, out playback, out var refused))
        {
            errors.WriteLine($"MintleSniper: {refused}");
            return ExitFailure;
        }

        // The checks above come first, so a run they refuse ends before it touches the data folder
        // or its lock. Both resources are declared outside the try below, which keeps the log open
        // while the handlers write to it.
        using var replay = playback;
        using var storage = DataStorage.Open(output, errors);
        var log = storage.Log;
        // The reporter can be attached only now, because the folder and log do not exist earlier.
        // The folder is null when settings stay in memory.
        crashes ??= new CrashReporter(errors);
        crashes.Attach(storage.Folder, log);
        try
        {
            using var signals = new StopSignals(log);
            // A replay is named by its path because its seed comes from the recording's header,
            // not from the options.
            var played = playback is null ? string.Create(CultureInfo.InvariantCulture, $"seed {options.Seed}") : $"replay of {options.ReplayPath}";
            log.Log(string.Create(CultureInfo.InvariantCulture,
                $"{ApplicationName} {GameVersion.Full} ({RuntimeInformation.OSDescription}, {RuntimeInformation.RuntimeIdentifier}): run started: {(options.Headless ? "headless" : "window")}, {played}"));
            storage.Report();
            crashes.TellOfLastCrash();
            // A replay takes only the game content from the loaded pair. GetAwaiter().GetResult()
            // rethrows the task's own exception, where Result would wrap it in an
            // AggregateException that the ContentException handler below would miss.
            if (playback is not null)
            {
                return options.Headless
                    ? ReplayHeadless(options, playback, content.GetAwaiter().GetResult().Content, bridge, log, errors, signals)
                    : ReplayWindow(options, playback, content.GetAwaiter().GetResult().Content, bridge, log, storage, errors, signals);
            }

            // The headless path waits for the content here, while the window path receives the
            // unfinished task and waits only when its engine is created.
            return options.Headless
                ? RunHeadless(options, content.GetAwaiter().GetResult(), wallet, bridge, firstScene, log, signals)
                : RunWindow(options, content, wallet, bridge, firstScene, log, storage, signals);
        }
        catch (ContentException exception)
        {
            // A failure of the background content load arrives here when the task is waited for,
            // not when it happens.
            errors.WriteLine($"MintleSniper: {exception.Message}");
            return ExitFailure;
        }
        catch (DisplayUnavailableException exception)
        {
            errors.WriteLine($"MintleSniper: no display to open a window on ({exception.Message}); use --headless to run without one");
            return ExitUsage;
        }
        catch (Exception exception)
        {
            // The log gets the scrubbed message, while the reporter gets the whole exception and
            // chooses the exit code.
            log.LogError($"the game stopped: {exception.GetType().Name}: {CrashReporter.Scrub(exception.Message)}");
            return crashes.Report(exception, "the game's thread");
        }
    }

    // A headless run never touches the player's stored settings or wallet: tests and soak runs must
    // not change them. A service it starts keeps its data in a folder of its own for the run.
    private static int RunHeadless(RunOptions options, RunContent loaded, WalletDeployment wallet, BridgeDeployment bridge, string firstScene, ILog log, StopSignals signals)
    {
        // Autoplay is null unless the autoplay option was given, and then no AutoPlayer is made.
        var (content, autoplay) = loaded;
        var settings = new MemorySettingsStore();
        var serviceFolder = Directory.CreateTempSubdirectory("mintle-sniper-services-");
        using var online = OnlineServices.Start(wallet, serviceFolder.FullName, settings, log, bridge);
        using var removeServiceFolder = new FolderRemoval(serviceFolder);
        // Nothing reads what a run played: a recording player would hold every sound of a day-long run.
        var engine = CreateEngine(options, content, online, firstScene, new EngineServices(log, settings, new SilentSoundPlayer(), options.Seed)
        {
            WebViews = new HeadlessWebViewFactory(),
            ApplicationIdentifier = ApplicationIdentifier,
        });
        var host = new HeadlessHost(engine, options.FixedDeltaTime);
        // A frame count wins over a length in seconds. Seconds are rounded up to whole steps so
        // the run is never shorter than asked: 1.1 seconds at steps of 0.5 gives 2.2, so 3 frames.
        var frames = options.Frames ?? (int)Math.Ceiling((options.Seconds ?? RunOptions.DefaultHeadlessSeconds) / options.FixedDeltaTime);
        var allocation = AllocationProbe.ForRun(frames, null);
        var clock = new MatchClock();
        var bot = autoplay is null ? null : new AutoPlayer(engine, content, autoplay, options.Seed, options.BotSkill);
        var menuBot = options.BotsMenus ? new MenuBot(engine) : null;
        var input = InputSystem.For(engine).State;
        var slowest = new SlowestFrame();
        var sink = options.RecordPath is { } recordPath ? new ReplayFileSink(recordPath, log) : null;
        // The using covers an exception in the loop; a normal run disposes the recorder explicitly
        // below. Dispose therefore runs twice on the normal path and must bear it.
        using var recorder = sink is null ? null : new MatchRecorder(engine, sink, content.Difficulty);
        for (var frame = 0; frame < frames && !signals.Requested; frame++)
        {
            // The time is passed as zero because the probe was set up from a frame count with no
            // limit in seconds.
            allocation.Observe(frame, 0.0);

            // No devices to read here: the bot's input is the whole of the frame's input.
            if (menuBot is not null)
            {
                input.BeginFrame();
                bot?.PlayFrame(options.FixedDeltaTime);
                menuBot.PlayFrame(options.FixedDeltaTime);
            }

            // Must stay after the bots and before the frame, so that the recorder sees the input
            // the frame is about to use.
            recorder?.BeforeFrame(options.FixedDeltaTime);
            // Only the frame itself is timed; the work of the bots and the recorder stays out of
            // the slowest-frame figure.
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            slowest.Observe(frame, Stopwatch.GetElapsedTime(started).TotalMilliseconds, engine.Scenes.Current);
            // Observed after the frame, so a gate that falls in the last frame is still seen.
            clock.Observe(engine);
        }

        allocation.End(host.FramesRun);
        // Closed before the exit code is worked out, so that a failure while finishing the
        // recording counts too.
        recorder?.Dispose();
        var written = WriteReport(options, MatchReport.Create(engine, host.FramesRun, host.SimulatedSeconds, allocation, clock).AddSlowestFrame(slowest), log);
        Unload(engine);
        // With nothing recorded, recorder and sink are null and their tests pass, which leaves the
        // report alone to decide the result.
        return written && recorder?.Failed != true && sink?.Failed != true ? ExitOk : ExitFailure;
    }

    // A replay's run keeps nothing: its settings are the recording's over the defaults, it signs in
    // nowhere, and it runs as fast as the machine goes.
    private static int ReplayHeadless(RunOptions options, ReplayPlayback playback, GameContent content, BridgeDeployment bridge, ILog log, TextWriter errors, StopSignals signals)
    {
        var settings = new OverlaySettingsStore(new MemorySettingsStore());
        // The recorded settings must be in the store before the engine is created, because
        // start-up scenes load during that creation.
        playback.ApplySettings(settings, content.Difficulty);
        var engine = CreateReplayEngine(playback, content, bridge, new EngineServices(log, settings, new SilentSoundPlayer(), playback.Header.Seed)
        {
            WebViews = new HeadlessWebViewFactory(),
            ApplicationIdentifier = ApplicationIdentifier,
        });
        // Without a frame limit the recording's own end stops the loop.
        var limit = options.Frames ?? int.MaxValue;
        var allocation = AllocationProbe.ForRun(options.Frames, null);
        var clock = new MatchClock();
        var input = InputSystem.For(engine).State;
        var slowest = new SlowestFrame();
        var frames = 0;
        var seconds = 0.0;
        // The time limit is tested before a frame, not after, so the last one may run past it:
        // with a limit of 1 second and frames of 0.4, three frames run and 1.2 seconds are
        // reported.
        while (frames < limit && !signals.Requested && (options.Seconds is not { } most || seconds < most))
        {
            // NaN means there is no further frame to play. It has to leave the loop before it is
            // counted or added, since a NaN total would make every later comparison with the limit
            // false.
            var length = playback.NextFrame(input);
            if (float.IsNaN(length))
            {
                break;
            }

            allocation.Observe(frames, seconds);
            var started = Stopwatch.GetTimestamp();
            // Each frame runs with the length the playback hands back, not a fixed step, so the
            // engine's time advances as the recording says.
            engine.Frame(length);
            slowest.Observe(frames, Stopwatch.GetElapsedTime(started).TotalMilliseconds, engine.Scenes.Current);
            clock.Observe(engine);
            frames++;
            seconds += length;
        }

        allocation.End(frames);
        var written = WriteReport(options, MatchReport.Create(engine, frames, seconds, allocation, clock).AddSlowestFrame(slowest), log);
        Unload(engine);
        // Tested after the report is written, so a replay that stopped for a reason still leaves
        // its report, and then ends in failure.
        if (playback.StopReason is { } reason)
        {
            errors.WriteLine($"MintleSniper: {reason}");
            return ExitFailure;
        }

        return written ? ExitOk : ExitFailure;
    }

    // Watching a recording: the player's own settings (sound, font) under the recording's, none of them changed.
    private static int ReplayWindow(RunOptions options, ReplayPlayback playback, GameContent content, BridgeDeployment bridge, ILog log, DataStorage storage, TextWriter errors, StopSignals signals)
    {
        var settings = new OverlaySettingsStore(storage.OpenSettings(OnlineServices.CredentialKeys));
        playback.ApplySettings(settings, content.Difficulty);
        using var sound = new RaylibSoundPlayer(log, settings);
        var bulletCam = new BulletCam();
        var viewer = new ReplayViewer(playback, bulletCam);
        var allocation = AllocationProbe.ForRun(options.Frames, options.Seconds);
        var started = Stopwatch.GetTimestamp();
        var clock = new MatchClock();
        // Filled in by the creation callback given to the window host. The lambdas below capture
        // the variable, not its present null, so the host must create the engine before it calls
        // BeforeUpdate.
        Engine engine = null!;
        var window = new WindowOptions
        {
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotEvery = options.ScreenshotEvery,
            SceneDumpPath = options.SceneDumpPath,
            Uncapped = options.Uncapped,
            Title = "Mintle Sniper - replay",
            Director = viewer,
            Highlight = bulletCam,
            BeforeUpdate = deltaTime =>
            {
                sound.Update(deltaTime);
                clock.Observe(engine);
            },
            FontFile = settings.GetString(Rendering.Fonts.FontFileSetting, ""),
            OnFrame = frame => allocation.Observe(frame, Stopwatch.GetElapsedTime(started).TotalSeconds),
            StopRequested = () => signals.Requested,
        };
        var result = new WindowHost().Run(log, () => engine = CreateReplayEngine(playback, content, bridge, new EngineServices(log, settings, sound, playback.Header.Seed)
        {
            WebViews = new HeadlessWebViewFactory(),
            ApplicationIdentifier = ApplicationIdentifier,
        }), window);
        allocation.End(result.Frames);
        // BeforeUpdate observes the clock ahead of each frame, so the state left by the last frame
        // needs this extra look.
        clock.Observe(engine);
        // The match's length is taken from the playback, while the allocation probe is ended with
        // the window's own frame count.
        var written = WriteReport(options, MatchReport.Create(engine, playback.MatchFrames, playback.MatchSeconds, allocation, clock).AddWindow(result), log);
        Unload(engine);
        if (playback.StopReason is { } reason)
        {
            errors.WriteLine($"MintleSniper: {reason}");
        }

        return written && result.FailedOutputs == 0 ? ExitOk : ExitFailure;
    }

    /// <summary>
    /// Shared by both replay paths. The engine gets no wallet, and the first-start guide appears
    /// only if the recording's header says it was shown. The playback is attached before the
    /// start-up scene loads, so nothing in that scene runs ahead of it.
    /// </summary>
    private static Engine CreateReplayEngine(ReplayPlayback playback, GameContent content, BridgeDeployment bridge, EngineServices services)
    {
        var engine = new Engine(services);
        GameSetup.Register(engine, content, GameSetup.MatchScene, new MatchExtras(FirstStartGuide: playback.Header.GuideShown, Replay: true), wallet: null, bridge);
        playback.Attach(engine);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        return engine;
    }

    private static int RunWindow(RunOptions options, Task<RunContent> loading, WalletDeployment wallet, BridgeDeployment bridge, string firstScene, ILog log, DataStorage storage, StopSignals signals)
    {
        var settings = storage.OpenSettings(OnlineServices.CredentialKeys);

        // With settings in memory, the service too keeps its data for this run only, as a headless run's does.
        var serviceFolder = storage.Folder is null ? Directory.CreateTempSubdirectory("mintle-sniper-services-") : null;
        // Declared before the services and so disposed after them: the service has stopped by the
        // time its folder is deleted. With a real data folder this is null and nothing is removed.
        using var removeServiceFolder = serviceFolder is null ? null : new FolderRemoval(serviceFolder);

        // The service starts while the window opens: the game needs its address only for its first frame.
        var starting = Task.Run(() => OnlineServices.Start(wallet, storage.Folder ?? serviceFolder!.FullName, settings, log, bridge));
        // Disposal waits for the start to finish, so a service still starting when the window
        // closes is stopped as well.
        using var online = new ServicesWhenStarted(starting);
        using var sound = new RaylibSoundPlayer(log, settings);
        var browser = new SystemBrowser(log, settings);
        var allocation = AllocationProbe.ForRun(options.Frames, options.Seconds);
        // This is only the list's starting capacity, capped at 65536 rows: 600 frames reserve 600,
        // no limit reserves 4096, and 100000 frames reserve 65536 and let the list grow.
        var frameLog = options.FrameLogPath is null ? null : new FrameLog(Math.Min(options.Frames ?? 4096, 1 << 16));
        var started = Stopwatch.GetTimestamp();
        var clock = new MatchClock();
        var waits = PlayerWaits.ForThisProcess();
        // These four are null until the window host calls Create. Create and the lambdas below
        // share the variables, so the per-frame callbacks see whatever Create stored.
        Engine engine = null!;
        AutoPlayer? bot = null;
        MenuBot? menuBot = null;
        MatchRecorder? recorder = null;
        // With settings in memory there is no folder to keep replays in, so there is no library.
        // The sink is then the file named on the command line, or null, in which case nothing is
        // recorded. A named file takes the place of the library for the run.
        var library = storage.Folder is { } folder ? new ReplayLibrary(Path.Combine(folder, ReplayLibrary.FolderName), log) : null;
        IReplaySink? sink = options.RecordPath is { } recordPath ? new ReplayFileSink(recordPath, log) : library;
        Engine Create()
        {
            // Blocks until the background load is done; online.Services does the same for the
            // services. Both waits fall inside the host's creation callback, not before the window
            // host is started.
            var (content, autoplay) = loading.GetAwaiter().GetResult();
            engine = CreateEngine(options, content, online.Services, firstScene, new EngineServices(log, settings, sound, options.Seed)
            {
                WebViews = new LoopbackWebViewFactory(browser, ApplicationName, BrowserPanelLook.For(content.Hud), returned: WindowHost.BringToFront, clipboard: new WindowClipboard()),
                Browser = browser,
                ApplicationIdentifier = ApplicationIdentifier,
            });
            bot = autoplay is null ? null : new AutoPlayer(engine, content, autoplay, options.Seed, options.BotSkill);
            menuBot = options.BotsMenus ? new MenuBot(engine) : null;
            recorder = sink is null ? null : new MatchRecorder(engine, sink, content.Difficulty);
            var watching = ReplayWatching.For(engine);
            watching.Library = library;
            watching.Viewer = path => ReplayWindowProcess.Start(path, log);
            return engine;
        }

        var window = new WindowOptions
        {
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotEvery = options.ScreenshotEvery,
            SceneDumpPath = options.SceneDumpPath,
            Uncapped = options.Uncapped,
            // A bot does not stop to watch: its clicks on the game-over panel go on.
            Highlight = options.BotsMenus ? null : new BulletCam(),
            BeforeUpdate = deltaTime =>
            {
                sound.Update(deltaTime);

                // The bot's input goes over what the devices gave, before the frame that uses it.
                bot?.PlayFrame(deltaTime);
                menuBot?.PlayFrame(deltaTime);
                // Comes after both bots, so their input is in place when the recorder looks at it,
                // as in the headless loop.
                recorder?.BeforeFrame(deltaTime);
                clock.Observe(engine);
            },
            FontFile = settings.GetString(Rendering.Fonts.FontFileSetting, ""),
            // Warm-up frames load meshes and fonts; the probe measures the steady state after them.
            OnFrame = frame => allocation.Observe(frame, Stopwatch.GetElapsedTime(started).TotalSeconds),
            StopRequested = () => signals.Requested,
            AfterFrame = sample =>
            {
                // Without a frame log the null-conditional call also skips its arguments, so the
                // zombies are counted only when a row will be kept.
                frameLog?.Add(sample, SpawnManager.CountAlive(engine.Scenes.Current));
                waits.Observe(engine, sample.StartedAt, sample.ShownAt);
            },
        };
        var result = new WindowHost().Run(log, Create, window);
        // Failed is read just below, so the recording has to be finished first. The recorder is
        // still null if no sink was chosen.
        recorder?.Dispose();
        // The cast gives null for the library, so the sink's own failure counts only for a
        // recording asked for by path. The recorder's failure counts for either sink.
        var written = result.FailedOutputs == 0 && recorder?.Failed != true && (sink as ReplayFileSink)?.Failed != true;
        if (frameLog is not null && options.FrameLogPath is { } logPath)
        {
            // The &= operator evaluates its right side even when written is already false. A
            // short-circuiting && would leave out the frame log, and the report below, after an
            // earlier failure.
            written &= OutputFile.TryWrite(log, "frame log", logPath, frameLog.WriteTo);
        }

        allocation.End(result.Frames);
        // The clock is otherwise observed only before frames, so this catches a gate that fell in
        // the last one.
        clock.Observe(engine);
        written &= WriteReport(options, MatchReport.Create(engine, result.Frames, engine.Time.Time, allocation, clock).AddWindow(result).AddWaits(waits), log);
        Unload(engine);
        return written ? ExitOk : ExitFailure;
    }

    /// <summary>
    /// Shared by both new-game paths. A chosen difficulty is stored before registration and scene
    /// loading, so that they find it in the settings. In a headless run the store is in memory and
    /// the choice ends with the run. The name was checked in Run, which is why the lookup is taken
    /// as non-null.
    /// </summary>
    private static Engine CreateEngine(RunOptions options, GameContent content, OnlineServices online, string firstScene, EngineServices services)
    {
        var engine = new Engine(services);
        if (options.Difficulty is { } name)
        {
            // The command line chooses as the home screen does: the level is the stored choice from now on.
            services.Settings.SetString(DifficultyTable.SettingKey, content.Difficulty.Find(name)!.name);
        }

        // The first scene is only registered here; the start-up scene is what loads next,
        // whichever scene was asked for. Scripted runs do not get the first-start guide.
        GameSetup.Register(engine, content, firstScene, new MatchExtras(options.DebugPaths, options.Crowd, FirstStartGuide: !options.IsScripted), online.Wallet, online.Bridge);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        return engine;
    }

    // The match's events are class-level: its objects must let go of them, or a later run in the
    // same process (a test suite) would find them still listening.
    private static void Unload(Engine engine)
    {
        GameSetup.Unload(engine);
        engine.Http.Dispose();
    }

    /// <summary>
    /// True also when no report was asked for, so callers can use the result directly as success.
    /// False means only that a requested report could not be written.
    /// </summary>
    private static bool WriteReport(RunOptions options, RunReport report, ILog log) =>
        options.ReportPath is not { } path || OutputFile.TryWrite(log, "report", path, report.WriteTo);

    /// <summary>The services being started, waited for when first asked; stopped at the end whether or not anyone asked.</summary>
    private sealed class ServicesWhenStarted(Task<OnlineServices> starting) : IDisposable
    {
        /// <summary>
        /// Asking again after the start has finished returns the same services without waiting; a
        /// failed start is rethrown as its own exception.
        /// </summary>
        public OnlineServices Services => starting.GetAwaiter().GetResult();

        public void Dispose() => Services.Dispose();
    }

    /// <summary>
    /// The result of the background load, kept as a pair so that one task carries both. Autoplay is
    /// null when the option is off.
    /// </summary>
    private sealed record RunContent(GameContent Content, AutoplayTuning? Autoplay);

    /// <summary>
    /// Lets a using declaration delete a temporary folder at the end of a run.
    /// </summary>
    private sealed class FolderRemoval(DirectoryInfo folder) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                // Recursive because the service leaves data inside. A folder that is already gone
                // raises DirectoryNotFoundException, which is an IOException and so is let pass as
                // well.
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
                // A file still held open stays behind in the temporary folder, which the system clears.
            }
        }
    }
}
