using System.Security.Cryptography;
using System.Text;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Platform.Settings;

/// <summary>
/// Encrypts credential values at rest with AES-GCM under a random key kept in a file only the user
/// can read. The key name is bound in as associated data, so a value copied under another key fails.
/// </summary>
internal sealed class CredentialProtector(string keyPath, ILog log)
{
    public const string Prefix = "enc:v1:";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private byte[]? key;

    public static bool IsProtected(string stored) => stored.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The stored form of a value; creates the key file on first use.</summary>
    /// <exception cref="IOException">The key file cannot be read or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The key file cannot be read or written.</exception>
    public string Protect(string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(EnsureKey(), TagSize))
        {
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(name));
        }

        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>Reads back a stored form; on failure <paramref name="reason"/> says why, never what.</summary>
    public bool TryUnprotect(string name, string stored, out string value, out string reason)
    {
        value = "";
        if (LoadKey(out reason) != KeyState.Loaded)
        {
            return false;
        }

        var sealedBytes = new byte[(stored.Length - Prefix.Length) * 3 / 4];
        if (!Convert.TryFromBase64String(stored[Prefix.Length..], sealedBytes, out var length) || length < NonceSize + TagSize)
        {
            reason = "the stored value is malformed";
            return false;
        }

        var cipherLength = length - NonceSize - TagSize;
        var plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(key!, TagSize);
            aes.Decrypt(
                sealedBytes.AsSpan(0, NonceSize),
                sealedBytes.AsSpan(NonceSize, cipherLength),
                sealedBytes.AsSpan(NonceSize + cipherLength, TagSize),
                plain,
                Encoding.UTF8.GetBytes(name));
        }
        catch (CryptographicException)
        {
            reason = "it does not match the key file";
            return false;
        }

        value = Encoding.UTF8.GetString(plain);
        return true;
    }

    private enum KeyState
    {
        Loaded,
        Missing,
        Damaged,
        Unreadable,
    }

    private KeyState LoadKey(out string reason)
    {
        reason = "";
        if (key is not null)
        {
            return KeyState.Loaded;
        }

        try
        {
            if (!File.Exists(keyPath))
            {
                reason = "the key file is missing";
                return KeyState.Missing;
            }

            var bytes = File.ReadAllBytes(keyPath);
            if (bytes.Length != KeySize)
            {
                reason = "the key file is damaged";
                return KeyState.Damaged;
            }

            key = bytes;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            reason = "the key file cannot be read: " + exception.Message;
            return KeyState.Unreadable;
        }

        TightenMode();
        return KeyState.Loaded;
    }

    private byte[] EnsureKey()
    {
        switch (LoadKey(out var reason))
        {
            case KeyState.Loaded:
                return key!;
            case KeyState.Unreadable:
                // Never replace a key that may be fine: the values under it would be lost for good.
                throw new IOException(reason);
            case KeyState.Damaged:
                // A key of the wrong size decrypts nothing; keep it for inspection and start a new one.
                var aside = AtomicFile.MoveAside(keyPath);
                log.LogWarning($"Settings key file {keyPath} is damaged; moved it to {aside} and made a new key.");
                break;
        }

        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(keyPath, stream => stream.Write(fresh));
        return key = fresh;
    }

    /// <summary>A key file copied in with looser permissions is brought back to owner-only.</summary>
    private void TightenMode()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (File.GetUnixFileMode(keyPath) != ownerOnly)
            {
                File.SetUnixFileMode(keyPath, ownerOnly);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"Could not make settings key file {keyPath} private: {exception.Message}");
        }
    }
}
