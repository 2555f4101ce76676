using System.Reflection;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Game.Replay;

/// <summary>Where recordings go: a new file for each match, and what becomes of it when the match is over.</summary>
public interface IReplaySink
{
    /// <summary>The stream a new match is written to; null records nothing of this match (the reason is the sink's to log).</summary>
    Stream? Open(ReplayHeader header);

    /// <summary>The match's recording is complete (or the run ended during it) with this outcome.</summary>
    void Closed(ReplayHeader header, MatchSummary summary);
}

/// <summary>What a finished match came to, for the list of kept replays; never part of the recording itself.</summary>
public sealed record MatchSummary(int Score, int Kills, int Waves, double Seconds);

/// <summary>
/// Records every match as it is played: the header when the match's first frame begins, then per
/// frame its length and the input the game read, a check value of the match's state every
/// <see cref="MatchCheck.EveryFrames"/> frames, a mark at each continue, and an end mark. The
/// host calls <see cref="BeforeFrame"/> with the input filled, just before the engine's frame.
/// Blocks go to the file every second or so; in steady state nothing is allocated.
/// </summary>
public sealed class MatchRecorder : IDisposable
{
    private const int FramesPerBlock = 60;
    private const int BytesPerBlock = 16 * 1024;

    private readonly Engine engine;
    private readonly IReplaySink sink;
    private readonly MatchSeeds seeds;
    private readonly InputSystem input;
    private readonly ReplayWriter writer = new();
    private readonly DifficultyTable levels;
    private FrameInput frames = new();
    private Stream? stream;
    private ReplayHeader? header;
    private bool matchLoaded;
    private bool wasOver;
    private bool continuePending;
    private int segmentFrame;
    private int framesInBlock;
    private double matchSeconds;

    public MatchRecorder(Engine engine, IReplaySink sink, DifficultyTable levels)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(sink);
        this.engine = engine;
        this.sink = sink;
        this.levels = levels ?? throw new ArgumentNullException(nameof(levels));
        seeds = MatchSeeds.For(engine);
        input = InputSystem.For(engine);
        seeds.OnMatchLoading += MatchLoading;
        seeds.OnMatchLeft += Close;
    }

    /// <summary>The game's version as its assembly states it.</summary>
    public static string GameVersion =>
        typeof(MatchRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>Whether writing a recording failed during the run.</summary>
    public bool Failed { get; private set; }

    /// <summary>Whether a match is being written now.</summary>
    public bool IsRecording => stream is not null;

    /// <summary>Records the frame about to run: <paramref name="frameLength"/> is what the engine is handed.</summary>
    public void BeforeFrame(float frameLength)
    {
        if (matchLoaded)
        {
            matchLoaded = false;
            Begin();
        }

        if (stream is null)
        {
            return;
        }

        if (continuePending)
        {
            continuePending = false;
            writer.Byte(ReplayFile.ContinueRecord);
            segmentFrame = 0;
        }

        // After the fall the match waits on the panel (an advert may stop its clock): nothing to check.
        var over = GameManager._instance is { IsDestroyed: false, currentGameState: GameState.GameOver };
        if (segmentFrame % MatchCheck.EveryFrames == 0 && !over)
        {
            writer.Byte(ReplayFile.CheckRecord);
            writer.UInt32(MatchCheck.Of(engine, segmentFrame));
        }

        frames.Write(writer, frameLength, input.State, engine.IsApplicationPaused);
        segmentFrame++;
        matchSeconds += frameLength;

        // The game-over panel offers the replay: everything up to the fall is on disk by then.
        if (++framesInBlock >= FramesPerBlock || writer.Length >= BytesPerBlock || (over && !wasOver))
        {
            Flush();
        }

        wasOver = over;
    }

    /// <summary>The run ends: the match being recorded is closed as it stands.</summary>
    public void Dispose()
    {
        Close();
        seeds.OnMatchLoading -= MatchLoading;
        seeds.OnMatchLeft -= Close;
    }

    private void MatchLoading(bool continued)
    {
        if (continued && stream is not null)
        {
            continuePending = true;
            return;
        }

        Close();
        matchLoaded = true;
    }

    private void Begin()
    {
        var controls = ControlSettings.Find(engine)?.InForce() ?? [];
        header = new ReplayHeader(
            GameVersion,
            ContentHash.Embedded,
            seeds.MatchSeed,
            levels.Chosen(engine.Settings).name,
            DateTimeOffset.UtcNow,
            MenuManager._instance is { IsDestroyed: false } menu && menu.GuideComesUp,
            [.. controls.Select(setting => new RecordedSetting(setting.Key, setting.Number, setting.Text))]);
        stream = sink.Open(header);
        if (stream is null)
        {
            return;
        }

        ReplayWatching.For(engine).CurrentMatch = (stream as FileStream)?.Name;
        wasOver = false;
        frames = new FrameInput();
        segmentFrame = 0;
        matchSeconds = 0;
        writer.Clear();
        try
        {
            ReplayFile.WritePreamble(stream);
            header.Write(writer);
            Flush();
        }
        catch (IOException exception)
        {
            Fail(exception);
        }
    }

    private void Flush()
    {
        framesInBlock = 0;
        if (stream is null || writer.Length == 0)
        {
            return;
        }

        try
        {
            ReplayFile.WriteBlock(stream, writer.Written);
            stream.Flush();
        }
        catch (IOException exception)
        {
            Fail(exception);
        }

        writer.Clear();
    }

    private void Fail(IOException exception)
    {
        Failed = true;
        engine.Log.LogWarning($"the match's recording stopped: {exception.Message}");
        stream?.Dispose();
        stream = null;
    }

    private void Close()
    {
        matchLoaded = false;
        continuePending = false;
        if (stream is null || header is null)
        {
            return;
        }

        writer.Byte(ReplayFile.EndRecord);
        Flush();
        stream?.Dispose();
        stream = null;
        var summary = DataManager._instance is { IsDestroyed: false }
            ? new MatchSummary(DataManager.Score, DataManager.Kills, DataManager.CurrentWave, matchSeconds)
            : new MatchSummary(0, 0, 0, matchSeconds);
        sink.Closed(header, summary);
    }
}
