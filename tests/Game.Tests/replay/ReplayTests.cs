/*
 * Proves that a recorded match can be played back exactly, from single input frames up to a whole
 * game. Frames are encoded and decoded and then compared bit by bit. For the whole game a bot
 * plays a seeded match into a file, Play runs that file on a fresh engine, and the outcomes are
 * compared. WithoutFirstPress rewrites the recording with one key press missing, to show that
 * playback notices the difference. Recording and playback set up their engines alike, since any
 * difference there would also make them part.
 */
using System.Numerics;
using MintleSniper.Game.Autoplay;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Match;
using MintleSniper.Game.Replay;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Settings;
using InputState = MintleSniper.Platform.Input.InputState;

namespace MintleSniper.Game.Tests.Replay;

public sealed class ReplayTests : IDisposable
{
    private const float FrameTime = 1f / 60f;

    private readonly string folder = Directory.CreateTempSubdirectory("mintle-replay-game-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each name picks a branch in Inputs. A name without a branch falls to the default there, the
    /// odd numbers, so a new kind needs both.
    /// </summary>
    public static TheoryData<string> Frames => new()
    {
        "still",
        "keys and buttons",
        "fingers",
        "gamepad, screen and away",
        "odd numbers",
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void a_frame_of_input_reads_back_exactly_as_it_was_written(string kind)
    {
        var frames = Inputs(kind);
        var writer = new ReplayWriter();
        // One encoder serves the whole sequence, because a frame is written relative to those
        // before it. The decoder must likewise start fresh and read the frames in the same order.
        var encoder = new FrameInput();
        foreach (var (length, state, away) in frames)
        {
            encoder.Write(writer, length, state, away);
        }

        var reader = new ReplayReader(writer.Written.ToArray(), writer.Length);
        var decoder = new FrameInput();
        // The same state is read into for each frame, so a key or finger left over from the frame
        // before would show up in the comparison.
        var read = new InputState();
        foreach (var (length, state, away) in frames)
        {
            read.BeginFrame();
            Assert.Equal(length, decoder.Read(reader, read, out var readAway));
            Assert.Equal(away, readAway);
            Assert.Equal(Describe(state), Describe(read));
        }

        Assert.True(reader.AtEnd);
        if (kind == "still")
        {
            // The first frame carries the length and the screen; each still frame after it is its flags byte.
            Assert.True(writer.Length <= frames.Count + 12, $"{writer.Length} bytes for {frames.Count} still frames");
        }
    }

    [Fact]
    public void one_input_changed_in_a_recording_changes_the_match_and_playback_says_where_it_parts()
    {
        var recording = Path.Combine(folder, "bot.msreplay");
        var played = Record(recording, seconds: 40f);
        var changed = Path.Combine(folder, "changed.msreplay");
        // Two altered copies are made. This one keeps the check records, so playback can tell
        // where it parts; the other loses them, so it plays to its end and only the outcome shows
        // the difference.
        var changedFrame = WithoutFirstPress(recording, changed, Key.Space, keepChecks: true);
        var unchecked_ = Path.Combine(folder, "unchecked.msreplay");
        WithoutFirstPress(recording, unchecked_, Key.Space, keepChecks: false);

        var same = Play(recording);
        var parted = Play(changed);
        var different = Play(unchecked_);

        Assert.Equal((null, played), (same.Stop, same.Outcome));
        Assert.NotNull(parted.Stop);
        Assert.Contains("parts from the recording", parted.Stop, StringComparison.Ordinal);
        // Checks come only at intervals, so the stop may trail the changed frame by up to one
        // interval and a frame, but can never come before it.
        Assert.InRange(parted.Frames, changedFrame, changedFrame + MatchCheck.EveryFrames + 1);
        Assert.Null(different.Stop);
        Assert.NotEqual(played, different.Outcome);
    }

    [Fact]
    public void a_recording_of_other_content_is_refused_before_it_plays_in_one_line()
    {
        var path = Path.Combine(folder, "other.msreplay");
        // The file holds a valid preamble and a header with another content hash, and no frames,
        // so the refusal must come from the header alone.
        using (var file = File.Create(path))
        {
            ReplayFile.WritePreamble(file);
            var writer = new ReplayWriter();
            new ReplayHeader("1", "0123456789abcdef", 1, "normal", DateTimeOffset.UnixEpoch, false, []).Write(writer);
            ReplayFile.WriteBlock(file, writer.Written);
        }

        Assert.False(ReplayPlayback.TryOpen(path, out var playback, out var reason));
        Assert.Null(playback);
        Assert.Contains("recorded with other game content (version 0123456789abcdef", reason, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', reason);
    }

    /// <summary>
    /// Plays the bot for the given time, writes the match to the path and returns its outcome. The
    /// recorder is attached before the start-up scene loads, so it is there from the first frame.
    /// </summary>
    private (int Shots, int Score, int Kills, long Draws) Record(string path, float seconds)
    {
        var services = new InMemoryServices();
        var engine = services.CreateEngine(seed: 17, throwOnException: false);
        GameSetup.Register(engine, MatchFixture.Embedded, GameSetup.MatchScene, new MatchExtras(Replay: true));
        var bot = new AutoPlayer(engine, MatchFixture.Embedded, AutoplayTuning.LoadEmbedded(), 17);
        var sink = new OneFile(path);
        // The block ends the recorder before the method returns, so the file is finished by the
        // time a caller reads it.
        using (var recorder = new MatchRecorder(engine, sink, MatchFixture.Embedded.Difficulty))
        {
            engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
            var input = InputSystem.For(engine).State;
            for (var frame = 0; frame < (int)(seconds / FrameTime); frame++)
            {
                // The order matters: the input is opened for the frame, the bot fills it in, the
                // recorder takes it down, and only then does the engine act on it. Recording
                // before the bot had played would store the wrong input.
                input.BeginFrame();
                bot.PlayFrame(FrameTime);
                recorder.BeforeFrame(FrameTime);
                engine.Frame(FrameTime);
            }
        }

        // Read before unloading, because the weapon is looked up in the current scene.
        var outcome = Outcome(engine);
        GameSetup.Unload(engine);
        Assert.True(outcome.Shots > 1, "the bot fired less than twice: there is no press to take away");
        return outcome;
    }

    /// <summary>
    /// Runs a recording on a new engine and returns why it stopped (null if it played through), how
    /// many match frames it ran and the outcome.
    /// </summary>
    private static (string? Stop, int Frames, (int Shots, int Score, int Kills, long Draws) Outcome) Play(string path)
    {
        Assert.True(ReplayPlayback.TryOpen(path, out var opened, out var reason), reason);
        using var playback = opened!;
        var settings = new OverlaySettingsStore(new MemorySettingsStore());
        // The recorded settings must be in the store before the engine is built on it, and the
        // engine takes its seed from the header. With another seed the random draws would differ
        // from the first frame.
        playback.ApplySettings(settings, MatchFixture.Embedded.Difficulty);
        var services = new InMemoryServices();
        var engine = new Engine(new EngineServices(services.Log, settings, services.Sound, playback.Header.Seed));
        GameSetup.Register(engine, MatchFixture.Embedded, GameSetup.MatchScene, new MatchExtras(Replay: true));
        playback.Attach(engine);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        var input = InputSystem.For(engine).State;
        // NaN marks the end, whether the recording ran out or playback stopped. Otherwise the
        // value is the recorded frame length, which the engine must be given unchanged.
        while (playback.NextFrame(input) is var length && !float.IsNaN(length))
        {
            engine.Frame(length);
        }

        var outcome = Outcome(engine);
        GameSetup.Unload(engine);
        return (playback.StopReason, playback.MatchFrames, outcome);
    }

    /// <summary>
    /// The count of random draws is part of the outcome because it can reveal a match that went
    /// another way and still ended with the same score and kills.
    /// </summary>
    private static (int Shots, int Score, int Kills, long Draws) Outcome(Engine engine)
    {
        var weapon = engine.Scenes.Current.Objects.Select(o => o.GetComponent<Weapon>()).First(w => w is not null)!;
        return (weapon.Shots, DataManager.Score, DataManager.Kills, engine.Random.Draws);
    }

    // Copies a recording with the first press of a key left out (held up until it was let go);
    // returns the frame of the match it was pressed in.
    private static int WithoutFirstPress(string from, string to, Key key, bool keepChecks)
    {
        using var source = File.OpenRead(from);
        using var target = File.Create(to);
        Assert.Null(ReplayFile.CheckPreamble(source));
        ReplayFile.WritePreamble(target);
        var buffer = new byte[4096];
        Assert.Equal(BlockRead.Read, ReplayFile.ReadBlock(source, ref buffer, out var headerLength));
        // The header is copied byte for byte, so the seed, settings and content hash stay those of
        // the recording and only the input differs.
        ReplayFile.WriteBlock(target, buffer.AsSpan(0, headerLength));
        // Frames are decoded and encoded again and not copied, since a frame's bytes depend on the
        // frames before it and would no longer fit once a press is gone.
        var decoder = new FrameInput();
        var encoder = new FrameInput();
        var state = new InputState();
        var writer = new ReplayWriter();
        var frame = 0;
        var pressedAt = -1;
        var dropping = false;
        while (ReplayFile.ReadBlock(source, ref buffer, out var length) == BlockRead.Read)
        {
            var reader = new ReplayReader(buffer, length);
            writer.Clear();
            while (!reader.AtEnd)
            {
                var tag = reader.Peek();
                if (!FrameInput.IsFrame(tag))
                {
                    // The tag, and the four bytes after a check record's tag, are consumed even
                    // when the record is dropped. Left unread, they would be taken for the next
                    // record.
                    reader.Byte();
                    var check = tag == ReplayFile.CheckRecord ? reader.UInt32() : 0u;
                    if (tag != ReplayFile.CheckRecord || keepChecks)
                    {
                        writer.Byte(tag);
                        if (tag == ReplayFile.CheckRecord)
                        {
                            writer.UInt32(check);
                        }
                    }

                    continue;
                }

                state.BeginFrame();
                var frameLength = decoder.Read(reader, state, out var away);
                // Only the first press counts: once pressedAt is set, later presses of the key
                // pass through untouched.
                if (pressedAt < 0 && state.WasPressed(key))
                {
                    pressedAt = frame;
                    dropping = true;
                }

                if (dropping)
                {
                    // The key's recorded position is read before it is lifted. The other way round
                    // it would look released at once, and the rest of a long press would stay in
                    // the copy.
                    dropping = state.IsDown(key);
                    state.SetKey(key, false);
                }

                encoder.Write(writer, frameLength, state, away);
                // Counts input frames only, across blocks, so the number returned can be compared
                // with the frames playback reports.
                frame++;
            }

            ReplayFile.WriteBlock(target, writer.Written);
        }

        Assert.True(pressedAt >= 0, $"{key} was never pressed");
        return pressedAt;
    }

    private static List<(float Length, InputState State, bool Away)> Inputs(string kind)
    {
        var frames = new List<(float, InputState, bool)>();
        // Adds the new state to the list first and returns the same object, so what the caller
        // sets afterwards lands in the listed frame. Anything not set is at rest, which makes the
        // following frame a release.
        InputState Next(float length = FrameTime, bool away = false)
        {
            var state = new InputState { ScreenSize = new Vector2(1280f, 720f) };
            frames.Add((length, state, away));
            return state;
        }

        switch (kind)
        {
            case "still":
                for (var i = 0; i < 30; i++)
                {
                    Next();
                }

                break;
            case "keys and buttons":
                var first = Next();
                first.SetKey(Key.Space, true);
                first.SetButton(PointerButton.Right, true);
                first.PointerPosition = new Vector2(640f, 360f);
                // Space and the right button are up again in this frame while G goes down, so
                // presses and releases are encoded together, along with another frame length.
                var second = Next(0.01667f);
                second.SetKey(Key.G, true);
                second.PointerPosition = new Vector2(633f, 371f);
                second.PointerDelta = new Vector2(-7f, 11f);
                second.WheelDelta = -1f;
                Next();
                break;
            case "fingers":
                var touched = Next();
                // A negative id, a quarter of a pixel and a point below the 720-high screen must
                // come through, and the empty frame after it lifts both fingers.
                touched.AddTouch(3, new Vector2(100f, 200f));
                touched.AddTouch(-1, new Vector2(100.25f, 1079f));
                Next();
                break;
            case "gamepad, screen and away":
                // Changes screen size and connects a gamepad in a frame marked away. The next
                // frame goes back to 1280 by 720 with no gamepad, so both changes are also undone.
                var pad = Next(0.02f, away: true);
                pad.Gamepad.IsConnected = true;
                pad.Gamepad.RightStick = new Vector2(0.25f, -1f);
                pad.Gamepad.SetButton(GamepadButton.Start, true);
                pad.ScreenSize = new Vector2(600f, 480f);
                Next(0.02f);
                break;
            default:
                // Values that a compact encoding could round or lose: negative zero, a billion,
                // the smallest float, half a wheel step and uncommon frame lengths.
                var odd = Next(0.0123456789f);
                odd.PointerPosition = new Vector2(-0f, 1e9f);
                odd.PointerDelta = new Vector2(0.1f, float.Epsilon);
                odd.WheelDelta = 0.5f;
                Next(1f / 3f).PointerPosition = new Vector2(float.MaxValue, 17.5f);
                break;
        }

        return frames;
    }

    /// <summary>
    /// Turns a state into text for comparing. Only what is listed here is checked, so a new kind of
    /// input has to be added or its loss would go unseen.
    /// </summary>
    private static string Describe(InputState state)
    {
        var down = string.Join(',', Enum.GetValues<Key>().Where(state.IsDown)) + "|" + string.Join(',', Enum.GetValues<PointerButton>().Where(state.IsDown))
            + "|" + string.Join(',', Enum.GetValues<GamepadButton>().Where(state.Gamepad.IsDown));
        var touches = string.Join(';', state.Touches.ToArray().Select(t => $"{t.Id}@{Bits(t.Position)}"));
        return $"{Bits(state.PointerPosition)} {Bits(state.PointerDelta)} {BitConverter.SingleToInt32Bits(state.WheelDelta)} {Bits(state.ScreenSize)} {down} {touches} "
            + $"{state.Gamepad.IsConnected} {Bits(state.Gamepad.LeftStick)} {Bits(state.Gamepad.RightStick)}";
    }

    /// <summary>
    /// Compares the bit patterns, because 0 and -0 are equal as floats and rounded decimal text
    /// could hide a small difference.
    /// </summary>
    private static string Bits(Vector2 value) => $"{BitConverter.SingleToInt32Bits(value.X)}:{BitConverter.SingleToInt32Bits(value.Y)}";

    /// <summary>
    /// Sends the recording to one fixed path, whatever the header says, and keeps no summary, since
    /// the tests read the outcome from the engine.
    /// </summary>
    private sealed class OneFile(string path) : IReplaySink
    {
        public Stream? Open(ReplayHeader header) => File.Create(path);

        public void Closed(ReplayHeader header, MatchSummary summary)
        {
        }
    }
}
