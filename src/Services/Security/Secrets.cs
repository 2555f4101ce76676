using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace MintleSniper.Services.Security;

/// <summary>Random credentials, their stored form, and comparisons that take the same time whatever matches.</summary>
internal static class Secrets
{
    /// <summary>32 random bytes, base64url: bearer tokens, codes, cookies, generated secrets.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>"0x" and 40 hex digits, the form of a wallet address.</summary>
    public static string NewAddress() => "0x" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));

    /// <summary>"0x" and 64 hex digits, the form of a transaction id.</summary>
    public static string NewTransactionId() => "0x" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>An opaque record id.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>The stored form of a credential: its SHA-256, so a copy of the database signs nobody in.</summary>
    public static string Hash(string credential) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));

    /// <summary>Compares two secrets through their hashes, so neither the content nor the length shows in the time taken.</summary>
    public static bool Same(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)),
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
