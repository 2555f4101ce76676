using System.Buffers.Binary;
using System.Text;

namespace MintleSniper.Game.Replay;

/// <summary>
/// The byte forms a recording is made of: unsigned varints, zig-zag signed ones, and numbers
/// that are usually whole (a pixel, a frame length in 10 µs) stored as a varint when a whole
/// number gives them back exactly and as their four raw bytes otherwise, so nothing is rounded.
/// </summary>
internal sealed class ReplayWriter
{
    private byte[] buffer = new byte[4096];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte value)
    {
        Reserve(1);
        buffer[Length++] = value;
    }

    public void Varint(ulong value)
    {
        Reserve(10);
        while (value >= 0x80)
        {
            buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[Length++] = (byte)value;
    }

    public void Signed(long value) => Varint((ulong)((value << 1) ^ (value >> 63)));

    public void Int32(int value)
    {
        Reserve(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void UInt32(uint value) => Int32(unchecked((int)value));

    /// <summary>A number that is usually a whole count of 1/<paramref name="scale"/>: a few bits then, its exact bits otherwise.</summary>
    public void Number(float value, int scale)
    {
        var units = MathF.Round(value * scale);
        WholeOrExact(value, units, Fits(units) && ReplayReader.FromUnits((int)units, scale).Equals(value));
    }

    /// <summary>A number told as its step from <paramref name="previous"/> when a whole step gives it back exactly (a pointer moving by pixels).</summary>
    public void Step(float previous, float value)
    {
        var step = MathF.Round(value - previous);
        WholeOrExact(value, step, Fits(step) && (previous + step).Equals(value));
    }

    public void Text(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        Varint((ulong)count);
        Reserve(count);
        Length += Encoding.UTF8.GetBytes(value, buffer.AsSpan(Length));
    }

    public void Bytes(ReadOnlySpan<byte> value)
    {
        Reserve(value.Length);
        value.CopyTo(buffer.AsSpan(Length));
        Length += value.Length;
    }

    private static long ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));

    public static bool Fits(float units) => MathF.Abs(units) < 1 << 24;

    /// <summary>
    /// The one form of these numbers: a whole <paramref name="units"/> is a varint with its low bit
    /// clear; anything else (-0, NaN, a fraction) is a 1 and the value's four bytes.
    /// </summary>
    public void WholeOrExact(float value, float units, bool whole)
    {
        if (whole && !(value == 0f && float.IsNegative(value)))
        {
            Varint((ulong)(ZigZag((int)units) << 1));
            return;
        }

        Byte(1);
        Int32(BitConverter.SingleToInt32Bits(value));
    }

    private void Reserve(int more)
    {
        if (Length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
        }
    }
}

/// <summary>Reads what <see cref="ReplayWriter"/> wrote; running past the end or a malformed number throws <see cref="ReplayFormatException"/>.</summary>
internal sealed class ReplayReader(byte[] data, int length)
{
    public int Position { get; private set; }

    public bool AtEnd => Position >= length;

    public static float FromUnits(int units, int scale) => units / (float)scale;

    public byte Byte()
    {
        Need(1);
        return data[Position++];
    }

    public byte Peek()
    {
        Need(1);
        return data[Position];
    }

    public ulong Varint()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var next = Byte();
            value |= (ulong)(next & 0x7F) << shift;
            if (next < 0x80)
            {
                return value;
            }
        }

        throw new ReplayFormatException("a number runs on too long");
    }

    public int Count(int max)
    {
        var value = Varint();
        return value <= (ulong)max ? (int)value : throw new ReplayFormatException($"a count of {value} is more than {max}");
    }

    public long Signed()
    {
        var value = Varint();
        return (long)(value >> 1) ^ -(long)(value & 1);
    }

    public int Int32()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Position));
        Position += 4;
        return value;
    }

    public uint UInt32() => unchecked((uint)Int32());

    public float Number(int scale) => Whole(out var units) ? FromUnits(units, scale) : Exact();

    public float Step(float previous) => Whole(out var step) ? previous + step : Exact();

    public float Exact() => BitConverter.Int32BitsToSingle(Int32());

    public string Text()
    {
        var count = Count(4096);
        Need(count);
        var text = Encoding.UTF8.GetString(data, Position, count);
        Position += count;
        return text;
    }

    public byte[] Bytes(int count)
    {
        Need(count);
        var bytes = data.AsSpan(Position, count).ToArray();
        Position += count;
        return bytes;
    }

    /// <summary>Reads the form <see cref="ReplayWriter.WholeOrExact"/> wrote: true with the whole units, false when the value's four bytes follow.</summary>
    public bool Whole(out int units)
    {
        var value = Varint();
        units = 0;
        if ((value & 1) != 0)
        {
            return value == 1 ? false : throw new ReplayFormatException("a number has an unknown form");
        }

        var zigzag = (uint)(value >> 1);
        units = (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
        return true;
    }

    private void Need(int count)
    {
        if (Position + count > length)
        {
            throw new ReplayFormatException("a record runs past the end of its block");
        }
    }
}

/// <summary>A recording that cannot be read on from here.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>CRC-32 (IEEE), to tell a damaged block from a sound one.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[i] = c;
        }

        return table;
    }
}
