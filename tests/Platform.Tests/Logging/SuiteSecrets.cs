using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace MintleSniper.Tests.Logging;

/// <summary>
/// Every credential any test of this test project saw (tokens, codes, nonces, cookies, tickets,
/// passwords, sign-in ids, the game's secrets). Each log a test reads is scanned against all of them.
/// </summary>
public static class SuiteSecrets
{
    private static readonly ConcurrentDictionary<string, byte> Seen = new(StringComparer.Ordinal);

    /// <summary>Remembers a credential; short values are left out, as they would match ordinary words.</summary>
    [return: NotNullIfNotNull(nameof(secret))]
    public static string? Remember(string? secret)
    {
        if (secret is { Length: >= 8 })
        {
            Seen.TryAdd(secret, 0);
        }

        return secret;
    }

    public static void AssertAbsentFrom(IEnumerable<string> log)
    {
        var secrets = Seen.Keys.ToArray();
        foreach (var line in log)
        {
            var leaked = secrets.FirstOrDefault(secret => line.Contains(secret, StringComparison.Ordinal));
            Assert.True(leaked is null, $"the log line \"{line}\" carries a credential");
        }
    }
}
