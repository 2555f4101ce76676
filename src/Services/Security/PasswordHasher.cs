/*
 * Turns passwords into salted PBKDF2 strings and checks passwords against them. Verify takes the
 * iteration count and salt from the stored string, so records made with another count still verify
 * after Iterations changes.
 */
using System.Security.Cryptography;
using System.Text;

namespace MintleSniper.Services.Security;

/// <summary>PBKDF2-SHA256 with a per-user salt, stored as "pbkdf2-sha256$ITERATIONS$SALT$HASH".</summary>
internal static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 210_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Checked when an email is unknown, so that the answer takes as long as for a real account.
    private static readonly Lazy<string> Decoy = new(() => Hash(Secrets.NewToken()));

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string? stored)
    {
        // Base64 contains no '$', so a string made by Hash splits into exactly four parts.
        var parts = (stored ?? Decoy.Value).Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
        {
            return false;
        }

        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // The null test comes last, after the full derivation against the decoy, so an unknown
        // account costs the same work and still gets false.
        return CryptographicOperations.FixedTimeEquals(actual, expected) && stored is not null;
    }
}
