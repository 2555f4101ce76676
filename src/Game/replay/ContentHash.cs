/*
 * Hashes the embedded resources named content/ once, on first use, and keeps 16 hex digits (64
 * bits) of the SHA-256 as the content version that MatchRecorder puts in a recording's header.
 */
using System.Security.Cryptography;

namespace MintleSniper.Game.Replay;

/// <summary>The content's version: a hash of every authored content file the game carries, in name order.</summary>
public static class ContentHash
{
    private static readonly Lazy<string> Computed = new(Compute);

    public static string Embedded => Computed.Value;

    private static string Compute()
    {
        var assembly = typeof(ContentHash).Assembly;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Resource order and culture must not affect the result, hence the ordinal sort.
        foreach (var name in assembly.GetManifestResourceNames().Where(name => name.StartsWith("content/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            // The name goes in before the bytes, so renaming a file changes the version too.
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(name));
            hash.AppendData(bytes.ToArray());
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }
}
