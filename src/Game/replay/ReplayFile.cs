using System.Buffers.Binary;

namespace MintleSniper.Game.Replay;

/// <summary>
/// The file a recording lives in: "MSREPLAY", the format version, then blocks, each its length,
/// its bytes and their CRC-32. The first block is the header; the others hold the frames in
/// order. Blocks are written as the match goes, so a crash loses at most the last one.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;

    public const string Extension = ".msreplay";

    /// <summary>Records other than frames; frame records are below 0x80.</summary>
    internal const byte CheckRecord = 0x80;
    internal const byte ContinueRecord = 0x81;
    internal const byte EndRecord = 0x82;

    internal const int MaxBlockBytes = 1 << 20;

    private static readonly byte[] Magic = "MSREPLAY"u8.ToArray();

    internal static int PreambleLength => Magic.Length + 2;

    internal static void WritePreamble(Stream stream)
    {
        Span<byte> preamble = stackalloc byte[Magic.Length + 2];
        Magic.CopyTo(preamble);
        BinaryPrimitives.WriteUInt16LittleEndian(preamble[Magic.Length..], FormatVersion);
        stream.Write(preamble);
    }

    internal static void WriteBlock(Stream stream, ReadOnlySpan<byte> payload, byte[] scratch)
    {
        BinaryPrimitives.WriteInt32LittleEndian(scratch, payload.Length);
        stream.Write(scratch, 0, 4);
        stream.Write(payload);
        BinaryPrimitives.WriteUInt32LittleEndian(scratch, Crc32.Of(payload));
        stream.Write(scratch, 0, 4);
    }

    /// <summary>Checks the preamble; the reason in one line when this is no recording this game can read.</summary>
    internal static string? CheckPreamble(Stream stream)
    {
        Span<byte> preamble = stackalloc byte[Magic.Length + 2];
        if (stream.ReadAtLeast(preamble, preamble.Length, throwOnEndOfStream: false) < preamble.Length || !preamble[..Magic.Length].SequenceEqual(Magic))
        {
            return "it is not a Mintle Sniper recording";
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(preamble[Magic.Length..]);
        return version > FormatVersion
            ? $"it was made by a newer version of the game (recording format {version}; this one reads up to {FormatVersion})"
            : version < 1 ? $"its format {version} is unknown" : null;
    }

    /// <summary>Reads the next block into <paramref name="buffer"/>; null at a clean end of the file, otherwise what is wrong with it.</summary>
    internal static BlockRead ReadBlock(Stream stream, ref byte[] buffer, out int length)
    {
        length = 0;
        Span<byte> word = stackalloc byte[4];
        var got = stream.ReadAtLeast(word, 4, throwOnEndOfStream: false);
        if (got == 0)
        {
            return BlockRead.End;
        }

        if (got < 4)
        {
            return BlockRead.Truncated;
        }

        length = BinaryPrimitives.ReadInt32LittleEndian(word);
        if (length < 0 || length > MaxBlockBytes)
        {
            return BlockRead.Corrupted;
        }

        if (buffer.Length < length)
        {
            buffer = new byte[Math.Max(length, buffer.Length * 2)];
        }

        if (stream.ReadAtLeast(buffer.AsSpan(0, length), length, throwOnEndOfStream: false) < length
            || stream.ReadAtLeast(word, 4, throwOnEndOfStream: false) < 4)
        {
            return BlockRead.Truncated;
        }

        return BinaryPrimitives.ReadUInt32LittleEndian(word) == Crc32.Of(buffer.AsSpan(0, length)) ? BlockRead.Read : BlockRead.Corrupted;
    }
}

internal enum BlockRead
{
    Read,
    End,
    Truncated,
    Corrupted,
}
