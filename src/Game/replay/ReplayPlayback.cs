using System.Globalization;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Game.Replay;

/// <summary>
/// Plays a recording back: the host asks <see cref="NextFrame"/> before each engine frame, which
/// fills the engine's input with the recorded frame's and gives the frame's length. Frames before
/// the match (the start-up scene) run at the recorded first length with no input. Each check value
/// is compared with the match's own; the first that differs, or a block that is cut short or
/// damaged, ends the playback there, and <see cref="StopReason"/> says where in one line.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private const float LeadInFrameLength = 1f / 60f;

    // The start-up scene opens the match at the end of its first frame; this many is a game that never does.
    private const int MostLeadInFrames = 600;

    private readonly Stream stream;
    private readonly string name;
    private readonly FrameInput frames = new();
    private readonly InputState ignored = new();
    private byte[] block = new byte[64 * 1024];
    private ReplayReader reader = new([], 0);
    private Engine? engine;
    private bool matchLoaded;
    private bool ended;
    private int segmentFrame;
    private int segment;
    private int leadIn;

    private ReplayPlayback(Stream stream, string name, ReplayHeader header)
    {
        this.stream = stream;
        this.name = name;
        Header = header;
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames of the match played back so far, continues included.</summary>
    public int MatchFrames { get; private set; }

    /// <summary>Seconds of the match played back so far.</summary>
    public double MatchSeconds { get; private set; }

    /// <summary>The recording has been played to its end, or as far as it is sound.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Set when the playback stopped before the recording's end mark: where, and why.</summary>
    public string? StopReason { get; private set; }

    /// <summary>
    /// Opens a recording and checks it can be played by this game with this content; false with a
    /// one-line reason otherwise (not a recording, a newer format, other content, a damaged header).
    /// </summary>
    public static bool TryOpen(string path, out ReplayPlayback? playback, out string reason)
    {
        playback = null;
        Stream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"the recording '{path}' cannot be read: {exception.Message}";
            return false;
        }

        var opened = false;
        try
        {
            var wrong = ReplayFile.CheckPreamble(stream);
            if (wrong is null)
            {
                var buffer = new byte[4096];
                var read = ReplayFile.ReadBlock(stream, ref buffer, out var length);
                if (read != BlockRead.Read)
                {
                    wrong = read == BlockRead.Corrupted ? "its header is damaged" : "it ends inside its header";
                }
                else
                {
                    var header = ReplayHeader.Read(new ReplayReader(buffer, length));
                    wrong = header.ContentHash != ContentHash.Embedded
                        ? $"it was recorded with other game content (version {header.ContentHash}, this game has {ContentHash.Embedded})"
                        : null;
                    if (wrong is null)
                    {
                        playback = new ReplayPlayback(stream, path, header);
                        opened = true;
                    }
                }
            }

            reason = wrong is null ? "" : $"the recording '{path}' cannot be played: {wrong}";
            return opened;
        }
        catch (ReplayFormatException exception)
        {
            reason = $"the recording '{path}' cannot be played: its header is damaged ({exception.Message})";
            return false;
        }
        finally
        {
            if (!opened)
            {
                stream.Dispose();
            }
        }
    }

    /// <summary>The settings the recorded match read, written over <paramref name="settings"/> (an overlay: nothing the player keeps).</summary>
    public void ApplySettings(IStoredSettings settings, DifficultyTable levels)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var setting in Header.Settings)
        {
            if (setting.Number is { } number)
            {
                settings.SetInt(setting.Key, number);
            }
            else
            {
                settings.SetString(setting.Key, setting.Text ?? "");
            }
        }

        if (levels.Find(Header.Difficulty) is { } level)
        {
            settings.SetString(DifficultyTable.SettingKey, level.name);
        }

        if (Header.GuideShown)
        {
            settings.DeleteKey(Hud.HowToPlayGuide.SeenKey);
        }
        else
        {
            settings.SetInt(Hud.HowToPlayGuide.SeenKey, 1);
        }
    }

    /// <summary>Plays into <paramref name="target"/>: its next match takes the recorded seed.</summary>
    public void Attach(Engine target)
    {
        ArgumentNullException.ThrowIfNull(target);
        engine = target;
        var seeds = MatchSeeds.For(target);
        seeds.NextMatchSeed = Header.Seed;
        seeds.OnMatchLoading += continued =>
        {
            if (!continued)
            {
                matchLoaded = true;
            }
        };
    }

    /// <summary>Fills <paramref name="input"/> for the next frame and returns its length; NaN once <see cref="IsFinished"/>.</summary>
    public float NextFrame(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.BeginFrame();
        if (IsFinished || engine is null)
        {
            return float.NaN;
        }

        if (!matchLoaded)
        {
            return ++leadIn <= MostLeadInFrames ? LeadInFrameLength : Stop("the match it recorded never opened");
        }

        try
        {
            while (true)
            {
                if (reader.AtEnd && !NextBlock())
                {
                    return float.NaN;
                }

                var tag = reader.Peek();
                if (FrameInput.IsFrame(tag))
                {
                    break;
                }

                reader.Byte();
                switch (tag)
                {
                    case ReplayFile.CheckRecord:
                        var recorded = reader.UInt32();
                        if (MatchCheck.Of(engine, segmentFrame) != recorded)
                        {
                            return Stop("the match parts from the recording here: its state differs from the recorded check value");
                        }

                        break;
                    case ReplayFile.ContinueRecord:
                        return Stop("the recording continues a match that is not over at this point");
                    case ReplayFile.EndRecord:
                        ended = true;
                        IsFinished = true;
                        return float.NaN;
                    default:
                        throw new ReplayFormatException($"unknown record kind {tag:x2}");
                }
            }

            // After the gate falls the input went to the game-over panel: a replay pays for nothing
            // and watches no advert, it takes the recorded continue below.
            var over = GameManager._instance is { IsDestroyed: false, currentGameState: GameState.GameOver };
            var length = frames.Read(reader, over ? ignored : input, out var away);
            if (away != engine.IsApplicationPaused)
            {
                engine.SetApplicationPaused(away);
            }

            segmentFrame++;
            MatchFrames++;
            MatchSeconds += length;
            if (!reader.AtEnd || NextBlock())
            {
                if (reader.Peek() == ReplayFile.ContinueRecord)
                {
                    reader.Byte();
                    if (!over)
                    {
                        return Stop("the recording continues a match that is not over at this point");
                    }

                    // The recorded continue reloaded the match at the end of this frame; so does this one.
                    MintleBridge.ContinueAsRecorded();
                    segment++;
                    segmentFrame = 0;
                }
            }

            return length;
        }
        catch (ReplayFormatException exception)
        {
            return Stop($"the recording is damaged here ({exception.Message})");
        }
    }

    public void Dispose() => stream.Dispose();

    private bool NextBlock()
    {
        switch (ReplayFile.ReadBlock(stream, ref block, out var length))
        {
            case BlockRead.Read:
                reader = new ReplayReader(block, length);
                return true;
            case BlockRead.End:
                // A match still being recorded (watched from its game-over panel) ends where it has been written.
                var over = GameManager._instance is { IsDestroyed: false, currentGameState: GameState.GameOver };
                Stop(ended || over ? "" : "the recording ends here without its end mark (the game stopped while recording)");
                return false;
            case BlockRead.Truncated:
                Stop("the recording is cut short here");
                return false;
            default:
                Stop("the recording is damaged here (a block fails its check)");
                return false;
        }
    }

    private float Stop(string why)
    {
        IsFinished = true;
        if (why.Length > 0 && StopReason is null)
        {
            var seconds = TimeSpan.FromSeconds(MatchSeconds);
            var life = segment > 0 ? string.Create(CultureInfo.InvariantCulture, $", after {segment} continue{(segment > 1 ? "s" : "")}") : "";
            StopReason = string.Create(CultureInfo.InvariantCulture, $"the replay of '{name}' stops at frame {MatchFrames} ({(int)seconds.TotalMinutes}:{seconds.Seconds:00} into the match{life}): {why}");
        }

        return float.NaN;
    }
}
