using System.Diagnostics;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Desktop.Cli;

/// <summary>
/// The waits a player feels, read off the game once a frame, after its picture is shown: from the
/// process's start to the first menu frame that takes input, and on to the one where the account
/// card has settled (signed in, or saying the services are down); and, for the first paid continue
/// of a run, from the frame that took the choice to the first picture of the new match, the
/// wallet's transfer within it, and the new match's own start after that picture.
/// </summary>
public sealed class PlayerWaits
{
    private readonly DateTimeOffset processStart;
    private readonly DateTimeOffset anchor;
    private readonly long clockAtAnchor;
    private int paymentsSeen;
    private long? choiceAt;
    private Scene? sceneAtChoice;
    private long? newMatchShownAt;
    private Scene? current;
    private bool matchSeen;

    /// <param name="processStart">When the operating system started this process (to its clock's tick, 10 ms on Linux).</param>
    /// <param name="now">The wall clock at <paramref name="clockNow"/>, a <see cref="Stopwatch"/> timestamp.</param>
    public PlayerWaits(DateTimeOffset processStart, DateTimeOffset now, long clockNow)
    {
        this.processStart = processStart;
        anchor = now;
        clockAtAnchor = clockNow;
    }

    /// <summary>The first frame whose menu took input (the services it brings already started, or reported down): its picture's wall-clock moment.</summary>
    public DateTimeOffset? MenuAt { get; private set; }

    /// <summary>The first menu frame that took input with the account card settled.</summary>
    public DateTimeOffset? SignedInAt { get; private set; }

    /// <summary>From the frame that took a paid continue's choice to the first shown frame of the new match.</summary>
    public TimeSpan? ContinueReload { get; private set; }

    /// <summary>The wallet's transfer within <see cref="ContinueReload"/>.</summary>
    public TimeSpan? ContinueTransfer { get; private set; }

    /// <summary>From the new match's first shown frame to its start of play (the match's authored start delay).</summary>
    public TimeSpan? ContinueStartDelay { get; private set; }

    public static PlayerWaits ForThisProcess()
    {
        using var process = Process.GetCurrentProcess();
        return new PlayerWaits(new DateTimeOffset(process.StartTime.ToUniversalTime()), DateTimeOffset.UtcNow, Stopwatch.GetTimestamp());
    }

    public TimeSpan? SinceProcessStart(DateTimeOffset? moment) => moment - processStart;

    /// <summary>After every frame, with the timestamps of its start (input read) and of its shown picture.</summary>
    public void Observe(Engine engine, long frameStart, long frameShown)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (MintleBridge._instance is not { IsDestroyed: false })
        {
            return;
        }

        // Only the start-up's menu: the one a match goes home to is another wait.
        matchSeen |= engine.Scenes.Current.Name == GameSetup.MatchScene;
        if (SignedInAt is null && !matchSeen)
        {
            ObserveMenu(engine, frameShown);
        }

        if (ContinueStartDelay is null)
        {
            ObserveContinue(engine, frameStart, frameShown);
        }
    }

    private void ObserveMenu(Engine engine, long frameShown)
    {
        if (engine.Scenes.Persistent.Find(MainMenuScreen.ObjectName)?.GetComponent<MintleBridgeUI>() is not { TakesInput: true } menu)
        {
            return;
        }

        MenuAt ??= Moment(frameShown);
        if (menu.SignInSettled)
        {
            SignedInAt = Moment(frameShown);
        }
    }

    private void ObserveContinue(Engine engine, long frameStart, long frameShown)
    {
        // A scene loads at the end of a frame, after its picture: this frame drew the one current after the last.
        var scene = current;
        current = engine.Scenes.Current;
        if (MintleBridge.PaymentsStarted != paymentsSeen)
        {
            // A new choice, after a refused payment too: the wait starts again from it.
            paymentsSeen = MintleBridge.PaymentsStarted;
            choiceAt = frameStart;
            sceneAtChoice = scene;
            return;
        }

        if (choiceAt is not { } chosen)
        {
            return;
        }

        if (newMatchShownAt is null)
        {
            if (scene != sceneAtChoice && scene?.Name == GameSetup.MatchScene && MintleBridge.LastPaymentTime is { } paid)
            {
                newMatchShownAt = frameShown;
                ContinueReload = Stopwatch.GetElapsedTime(chosen, frameShown);
                ContinueTransfer = paid;
            }
            else if (scene != sceneAtChoice)
            {
                // Home instead: no continue to time.
                choiceAt = null;
            }

            return;
        }

        if (GameManager._instance is { IsDestroyed: false } game && game.currentGameState == GameState.InGame)
        {
            ContinueStartDelay = Stopwatch.GetElapsedTime(newMatchShownAt.Value, frameShown);
        }
    }

    // The wall clock is read once: frames are timed on the steadier monotonic clock.
    private DateTimeOffset Moment(long timestamp) => anchor + Stopwatch.GetElapsedTime(clockAtAnchor, timestamp);
}
