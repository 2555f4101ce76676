/*
 * Packs each frame's length and input into a short change record and unpacks it again. Write
 * compares the input state with the fields kept from the frame before, then writes a flags byte
 * and the changed parts in a fixed order; Read takes the parts in that same order and updates the
 * same fields. An instance therefore serves one stream in one direction, from its first frame with
 * none skipped, and MatchRecorder makes a new one for each match. Pointer delta, wheel and touches
 * are not carried over: without their flag they are zero or absent.
 */
using System.Numerics;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Timing;

namespace MintleSniper.Game.Replay;

/// <summary>
/// A frame's length and the input the game read in it, as a change from the frame before: a flags
/// byte (below 0x80, so other records can share the stream), then only what changed. A still
/// frame is one byte; buttons, keys and pad buttons are written when they go down or up.
/// </summary>
internal sealed class FrameInput
{
    // A window's frame lengths are whole 10 µs (FrameLength): a byte or two each.
    private const int TimeScale = FrameLength.UnitsPerSecond;

    private const int PixelScale = 1;
    /// <summary>
    /// A stick at whole thousandths is stored as a count, 0.25 as 250 in a two-byte varint; any
    /// other value costs five bytes and stays exact.
    /// </summary>
    private const int StickScale = 1000;

    private const byte LengthChanged = 1 << 0;
    private const byte PointerMoved = 1 << 1;
    private const byte PointerDelta = 1 << 2;
    private const byte Wheel = 1 << 3;
    private const byte Toggles = 1 << 4;
    private const byte Fingers = 1 << 5;
    private const byte More = 1 << 6;

    private const byte ScreenChanged = 1 << 0;
    private const byte AwayChanged = 1 << 1;
    private const byte PadChanged = 1 << 2;

    /// <summary>
    /// Indices are cast straight to these enums, so their members must run from 0 without gaps. A
    /// new pointer button or key shifts the indices behind it, which changes what stored toggles
    /// mean.
    /// </summary>
    private static readonly int ButtonCount = Enum.GetValues<PointerButton>().Length;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;

    // What the last frame written or read held; each frame is told against it.
    private readonly bool[] down = new bool[ButtonCount + KeyCount + PadButtonCount];
    /// <summary>
    /// Reused list of the indices that flipped in the current Write; only its first toggles entries
    /// are valid.
    /// </summary>
    private readonly int[] toggled = new int[ButtonCount + KeyCount + PadButtonCount];
    /// <summary>
    /// NaN equals no real length, so the first Write stores one, and Read can tell that none has
    /// arrived yet.
    /// </summary>
    private float length = float.NaN;
    private int lengthUnits;
    private Vector2 pointer;
    private Vector2 screen;
    private bool away;
    private bool padConnected;
    private Vector2 leftStick;
    private Vector2 rightStick;

    public static bool IsFrame(byte tag) => tag < 0x80;

    public void Write(ReplayWriter writer, float frameLength, InputState state, bool applicationAway)
    {
        var toggles = 0;
        for (var i = 0; i < down.Length; i++)
        {
            var now = IsDown(state, i);
            if (now != down[i])
            {
                down[i] = now;
                toggled[toggles++] = i;
            }
        }

        var pad = state.Gamepad;
        // Worked out before flags, because the More bit there is set only when this second byte is
        // nonzero.
        var more = (byte)((state.ScreenSize != screen ? ScreenChanged : 0)
            | (applicationAway != away ? AwayChanged : 0)
            | (pad.IsConnected != padConnected || pad.LeftStick != leftStick || pad.RightStick != rightStick ? PadChanged : 0));
        var flags = (byte)((!frameLength.Equals(length) ? LengthChanged : 0)
            | (state.PointerPosition != pointer ? PointerMoved : 0)
            | (state.PointerDelta != Vector2.Zero ? PointerDelta : 0)
            | (state.WheelDelta != 0f ? Wheel : 0)
            | (toggles > 0 ? Toggles : 0)
            | (state.TouchCount > 0 ? Fingers : 0)
            | (more != 0 ? More : 0));
        writer.Byte(flags);
        if ((flags & LengthChanged) != 0)
        {
            // A window's lengths are whole 10 µs and wander by a few: told as the change, a byte.
            length = frameLength;
            // The absolute count decides whether the whole form is exact; the change from
            // lengthUnits is what gets stored. After 0.01667 s (1667), a frame of 0.01666 s gives
            // -1, which zig-zags to 1 and is written as the single byte 2.
            var units = MathF.Round(frameLength * TimeScale);
            var whole = ReplayWriter.Fits(units) && ReplayReader.FromUnits((int)units, TimeScale).Equals(frameLength);
            writer.WholeOrExact(frameLength, units - lengthUnits, whole);
            // Both sides take the base for the next change from the length itself, even after one
            // stored as raw bits, so writer and reader keep the same number.
            lengthUnits = LengthUnits(frameLength);
        }

        if ((flags & PointerMoved) != 0)
        {
            writer.Step(pointer.X, state.PointerPosition.X);
            writer.Step(pointer.Y, state.PointerPosition.Y);
            pointer = state.PointerPosition;
        }

        if ((flags & PointerDelta) != 0)
        {
            WriteVector(writer, state.PointerDelta, PixelScale);
        }

        if ((flags & Wheel) != 0)
        {
            writer.Number(state.WheelDelta, PixelScale);
        }

        if ((flags & Toggles) != 0)
        {
            // Only indices are stored, not up or down: Read flips its own copy, so both copies
            // must have started with nothing held.
            writer.Varint((ulong)toggles);
            for (var i = 0; i < toggles; i++)
            {
                writer.Varint((ulong)toggled[i]);
            }
        }

        if ((flags & Fingers) != 0)
        {
            // Touches are written whole in each frame that has them, not as changes, so no earlier
            // frame is needed.
            var touches = state.Touches;
            writer.Varint((ulong)touches.Length);
            foreach (var touch in touches)
            {
                writer.Signed(touch.Id);
                WriteVector(writer, touch.Position, PixelScale);
            }
        }

        if ((flags & More) != 0)
        {
            writer.Byte(more);
            if ((more & ScreenChanged) != 0)
            {
                screen = state.ScreenSize;
                WriteVector(writer, screen, PixelScale);
            }

            if ((more & AwayChanged) != 0)
            {
                away = applicationAway;
                writer.Byte(away ? (byte)1 : (byte)0);
            }

            if ((more & PadChanged) != 0)
            {
                padConnected = pad.IsConnected;
                leftStick = pad.LeftStick;
                rightStick = pad.RightStick;
                writer.Byte(padConnected ? (byte)1 : (byte)0);
                WriteVector(writer, leftStick, StickScale);
                WriteVector(writer, rightStick, StickScale);
            }
        }
    }

    /// <summary>Reads one frame into <paramref name="state"/> (begun by the caller); returns the frame's length.</summary>
    public float Read(ReplayReader reader, InputState state, out bool applicationAway)
    {
        var flags = reader.Byte();
        if (!IsFrame(flags))
        {
            throw new ReplayFormatException($"a frame was expected, found a record of kind {flags:x2}");
        }

        if ((flags & LengthChanged) != 0)
        {
            length = reader.Whole(out var change) ? ReplayReader.FromUnits(lengthUnits + change, TimeScale) : reader.Exact();
            lengthUnits = LengthUnits(length);
            // Negated so that NaN, which fails both comparisons, is refused along with lengths of
            // zero, below zero or above one second.
            if (!(length > 0f && length <= 1f))
            {
                throw new ReplayFormatException($"a frame lasts {length} s");
            }
        }

        if (float.IsNaN(length))
        {
            throw new ReplayFormatException("the first frame has no length");
        }

        if ((flags & PointerMoved) != 0)
        {
            pointer = new Vector2(reader.Step(pointer.X), reader.Step(pointer.Y));
        }

        state.PointerPosition = pointer;
        state.PointerDelta = (flags & PointerDelta) != 0 ? ReadVector(reader, PixelScale) : Vector2.Zero;
        state.WheelDelta = (flags & Wheel) != 0 ? reader.Number(PixelScale) : 0f;
        if ((flags & Toggles) != 0)
        {
            var count = reader.Count(down.Length);
            for (var i = 0; i < count; i++)
            {
                var index = reader.Count(down.Length - 1);
                down[index] = !down[index];
            }
        }

        // Sets what is up as well as what is down, so the result does not depend on what the state
        // held before.
        for (var i = 0; i < down.Length; i++)
        {
            SetDown(state, i, down[i]);
        }

        if ((flags & Fingers) != 0)
        {
            var count = reader.Count(InputState.MaxTouches);
            for (var i = 0; i < count; i++)
            {
                state.AddTouch((int)reader.Signed(), ReadVector(reader, PixelScale));
            }
        }

        if ((flags & More) != 0)
        {
            var more = reader.Byte();
            if ((more & ScreenChanged) != 0)
            {
                screen = ReadVector(reader, PixelScale);
            }

            if ((more & AwayChanged) != 0)
            {
                away = reader.Byte() != 0;
            }

            if ((more & PadChanged) != 0)
            {
                padConnected = reader.Byte() != 0;
                leftStick = ReadVector(reader, StickScale);
                rightStick = ReadVector(reader, StickScale);
            }
        }

        // Set on each frame, changed or not, since the caller's state gets its values from the
        // kept fields.
        state.ScreenSize = screen;
        state.Gamepad.IsConnected = padConnected;
        state.Gamepad.LeftStick = leftStick;
        state.Gamepad.RightStick = rightStick;
        applicationAway = away;
        return length;
    }

    private static int LengthUnits(float seconds)
    {
        // Counts of 2^24 and up, about 168 s, are past what Fits accepts and give 0 as the base.
        var units = MathF.Round(seconds * TimeScale);
        return ReplayWriter.Fits(units) ? (int)units : 0;
    }

    /// <summary>
    /// One index range covers the three kinds: pointer buttons, then keys, then pad buttons. With 3
    /// pointer buttons, index 5 would be the key of value 2. SetDown must split it the same way.
    /// </summary>
    private static bool IsDown(InputState state, int index) =>
        index < ButtonCount ? state.IsDown((PointerButton)index)
        : index < ButtonCount + KeyCount ? state.IsDown((Key)(index - ButtonCount))
        : state.Gamepad.IsDown((GamepadButton)(index - ButtonCount - KeyCount));

    private static void SetDown(InputState state, int index, bool value)
    {
        if (index < ButtonCount)
        {
            state.SetButton((PointerButton)index, value);
        }
        else if (index < ButtonCount + KeyCount)
        {
            state.SetKey((Key)(index - ButtonCount), value);
        }
        else
        {
            state.Gamepad.SetButton((GamepadButton)(index - ButtonCount - KeyCount), value);
        }
    }

    private static void WriteVector(ReplayWriter writer, Vector2 value, int scale)
    {
        writer.Number(value.X, scale);
        writer.Number(value.Y, scale);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so X is read before Y, as WriteVector stored them.
    /// </summary>
    private static Vector2 ReadVector(ReplayReader reader, int scale) => new(reader.Number(scale), reader.Number(scale));
}
