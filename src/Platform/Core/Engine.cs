using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Randomness;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Timing;
using MintleSniper.Platform.Tweens;
using MintleSniper.Platform.Web;

namespace MintleSniper.Platform.Core;

/// <summary>
/// One running game: its clock, scenes, components and services. A host calls <see cref="Update"/>,
/// draws, then calls <see cref="EndFrame"/>; headless runs call <see cref="Frame"/>.
/// </summary>
public sealed class Engine
{
    public const int MaxFixedStepsPerFrame = 5;

    private readonly List<IFixedStepSystem> fixedStepSystems = [];
    private readonly List<IFrameSystem> frameSystems = [];
    private readonly Dictionary<Type, object> services = [];
    private float fixedAccumulator;

    public Engine(EngineServices services)
    {
        Log = services.Log;
        Settings = services.Settings;
        Sound = services.Sound;
        WebViews = services.WebViews;
        Browser = services.Browser;
        ApplicationIdentifier = services.ApplicationIdentifier;
        Random = new GameRandom(services.Seed);
        ThrowOnException = services.ThrowOnException;
        Components = new ComponentRegistry(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);

        // A scene's physics steps fall on the same frames however long the scenes before it ran.
        Scenes.OnSceneLoading += _ => fixedAccumulator = 0f;
        Physics = GetService(static engine => new PhysicsWorld(engine));
        Tweens = GetService(static engine => new TweenRunner(engine));
    }

    public GameTime Time { get; } = new();

    public SceneManager Scenes { get; }

    public ComponentRegistry Components { get; }

    public RoutineRunner Routines { get; }

    public PhysicsWorld Physics { get; }

    public TweenRunner Tweens { get; }

    public ILog Log { get; }

    public IStoredSettings Settings { get; }

    public ISoundPlayer Sound { get; }

    /// <summary>Makes the web views pages are shown in; none where the host has no way to show a page.</summary>
    public IWebViewFactory? WebViews { get; }

    /// <summary>The player's own browser; none where the host has none.</summary>
    public IUrlOpener? Browser { get; }

    /// <summary>HTTP requests that finish in the background and are polled by routines; the host disposes it when the run ends.</summary>
    public HttpService Http { get; } = new();

    /// <summary>The application's identifier, such as a package name; pages return to it as a URL scheme.</summary>
    public string ApplicationIdentifier { get; }

    /// <summary>This device's unique identifier: made once and kept in the stored settings.</summary>
    public string DeviceUniqueIdentifier => Device.DeviceIdentifier.Of(Settings);

    public GameRandom Random { get; }

    /// <summary>The first enabled camera marked as main; the renderer draws through it.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>True while the operating system has sent the application to the background.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Exceptions thrown by game code and caught by the engine so the frame could go on.</summary>
    public int UnhandledExceptions { get; private set; }

    /// <summary>Set when the game asks to close; the host ends its loop after the frame.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Tests set this to see exceptions at once rather than counted.</summary>
    public bool ThrowOnException { get; set; }

    public void AddSystem(IFixedStepSystem system) => fixedStepSystems.Add(system);

    public void AddSystem(IFrameSystem system) => frameSystems.Add(system);

    /// <summary>
    /// The engine's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use.
    /// Every per-engine service that is not a property of the engine is reached this way; one that
    /// runs per frame or per physics step is added to the engine's systems when it is made.
    /// </summary>
    public T GetService<T>(Func<Engine, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (services.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = create(this);
        services.Add(typeof(T), made);
        if (made is IFrameSystem frameSystem)
        {
            AddSystem(frameSystem);
        }

        if (made is IFixedStepSystem fixedStepSystem)
        {
            AddSystem(fixedStepSystem);
        }

        return made;
    }

    /// <summary>The engine's <typeparamref name="T"/> if something has made it, without making one.</summary>
    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Runs one frame: physics steps, updates, routines, frame systems, late updates.</summary>
    public void Update(float unscaledDeltaTime)
    {
        Time.BeginFrame(unscaledDeltaTime);
        Components.Commit();
        RunFixedSteps();

        Components.RunUpdate();
        Components.Commit();

        Routines.Update(Time.DeltaTime);
        Components.Commit();

        // By index: a system may be added during the loop (a first effect played from a tween callback).
        for (var i = 0; i < frameSystems.Count; i++)
        {
            frameSystems[i].Update(Time);
        }

        Components.Commit();
        Components.RunLateUpdate();
        Components.Commit();
    }

    /// <summary>After the frame is drawn: end-of-frame routines, then any requested scene load.</summary>
    public void EndFrame()
    {
        Routines.EndOfFrame();
        Components.Commit();
        Scenes.ApplyPendingLoad();
    }

    public void Frame(float unscaledDeltaTime)
    {
        Update(unscaledDeltaTime);
        EndFrame();
    }

    public void Quit() => IsQuitRequested = true;

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        IsApplicationPaused = paused;
        Components.NotifyApplicationPause(paused);
    }

    /// <summary>Counts and logs an exception of game code; the frame goes on unless tests want it thrown.</summary>
    public void ReportException(Exception exception, string where)
    {
        UnhandledExceptions++;
        Log.LogError($"unhandled exception in {where}: {exception}");
        if (ThrowOnException)
        {
            throw new EngineException($"unhandled exception in {where}", exception);
        }
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            Time.EnterFixedStep();
            try
            {
                Components.RunFixedUpdate();
                Components.Commit();
                for (var i = 0; i < fixedStepSystems.Count; i++)
                {
                    fixedStepSystems[i].Step(step);
                }

                Components.Commit();
            }
            finally
            {
                Time.LeaveFixedStep();
            }

            fixedAccumulator -= step;
            steps++;
        }

        // A frame too long for the cap drops the backlog rather than spiralling.
        if (fixedAccumulator >= step)
        {
            fixedAccumulator %= step;
        }
    }
}

/// <summary>What an engine is given by its host.</summary>
public sealed record EngineServices(ILog Log, IStoredSettings Settings, ISoundPlayer Sound, int Seed = 0, bool ThrowOnException = false)
{
    public IWebViewFactory? WebViews { get; init; }

    public IUrlOpener? Browser { get; init; }

    public string ApplicationIdentifier { get; init; } = "";
}

/// <summary>Runs once per physics step, after every FixedUpdate.</summary>
public interface IFixedStepSystem
{
    void Step(float fixedDeltaTime);
}

/// <summary>Runs once per frame, after routines and before LateUpdate.</summary>
public interface IFrameSystem
{
    void Update(GameTime time);
}

public sealed class EngineException(string message, Exception inner) : Exception(message, inner);
