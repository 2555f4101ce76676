using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace MintleSniper.Game.Replay;

/// <summary>
/// The file a recording lives in: "MSREPLAY", the format version, then blocks, each its packed
/// and its unpacked length, its bytes packed with Brotli and their CRC-32. The first block is the header; the others hold the frames in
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

    private const int PackQuality = 5;
    private const int PackWindow = 22;

    private static readonly byte[] Magic = "MSREPLAY"u8.ToArray();

    internal static void WritePreamble(Stream stream)
    {
        Span<byte> preamble = stackalloc byte[Magic.Length + 2];
        Magic.CopyTo(preamble);
        BinaryPrimitives.WriteUInt16LittleEndian(preamble[Magic.Length..], FormatVersion);
        stream.Write(preamble);
    }

    /// <summary>Packs a block (Brotli: a minute of frames is mostly the same few bytes) and writes it in one piece.</summary>
    internal static void WriteBlock(Stream stream, ReadOnlySpan<byte> payload)
    {
        var packed = ArrayPool<byte>.Shared.Rent(BrotliEncoder.GetMaxCompressedLength(payload.Length) + 12);
        try
        {
            if (!BrotliEncoder.TryCompress(payload, packed.AsSpan(8), out var length, PackQuality, PackWindow))
            {
                throw new IOException("a block of the recording could not be packed");
            }

            BinaryPrimitives.WriteInt32LittleEndian(packed, length);
            BinaryPrimitives.WriteInt32LittleEndian(packed.AsSpan(4), payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(8 + length), Crc32.Of(packed.AsSpan(8, length)));
            stream.Write(packed, 0, 12 + length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
        }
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

    /// <summary>Reads the next block, unpacked, into <paramref name="buffer"/>; what is wrong with it, or the clean end of the file.</summary>
    internal static BlockRead ReadBlock(Stream stream, ref byte[] buffer, out int length)
    {
        length = 0;
        Span<byte> sizes = stackalloc byte[8];
        var got = stream.ReadAtLeast(sizes, 8, throwOnEndOfStream: false);
        if (got == 0)
        {
            return BlockRead.End;
        }

        if (got < 8)
        {
            return BlockRead.Truncated;
        }

        var packedLength = BinaryPrimitives.ReadInt32LittleEndian(sizes);
        var rawLength = BinaryPrimitives.ReadInt32LittleEndian(sizes[4..]);
        if (packedLength < 0 || packedLength > MaxBlockBytes || rawLength < 0 || rawLength > MaxBlockBytes)
        {
            return BlockRead.Corrupted;
        }

        var packed = ArrayPool<byte>.Shared.Rent(packedLength + 4);
        try
        {
            if (stream.ReadAtLeast(packed.AsSpan(0, packedLength + 4), packedLength + 4, throwOnEndOfStream: false) < packedLength + 4)
            {
                return BlockRead.Truncated;
            }

            if (BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(packedLength)) != Crc32.Of(packed.AsSpan(0, packedLength)))
            {
                return BlockRead.Corrupted;
            }

            if (buffer.Length < rawLength)
            {
                buffer = new byte[Math.Max(rawLength, buffer.Length * 2)];
            }

            if (!BrotliDecoder.TryDecompress(packed.AsSpan(0, packedLength), buffer.AsSpan(0, rawLength), out length) || length != rawLength)
            {
                return BlockRead.Corrupted;
            }

            return BlockRead.Read;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
        }
    }
}

internal enum BlockRead
{
    Read,
    End,
    Truncated,
    Corrupted,
}
