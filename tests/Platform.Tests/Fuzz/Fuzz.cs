using System.Text;

namespace MintleSniper.Tests.Fuzz;

/// <summary>
/// Seeded bad input: known-good texts mutated (truncated, cut, spliced with hostile fragments,
/// repeated, bytes flipped) so that a failing case can be replayed from its seed and index.
/// </summary>
public sealed class Mutator(int seed)
{
    /// <summary>Pieces that upset parsers: delimiters, escapes, markup, SQL, odd Unicode, numbers at their limits.</summary>
    private static readonly string[] Hostile =
    [
        "", "?", "&", "=", "%", "%2", "%zz", "%00", "%u0041", "%C3%28", "%F0%9F%98%80", "+", "#", "/", "\\", "\"", "'", "\0", "\r\n", "\r\n\r\n", "\t",
        "{", "}", "[", "]", ":", ",", "null", "true", "-0", "1e999", "-9223372036854775809", "18446744073709551616", "2147483648", "0.5", "NaN",
        "\\u0000", "\\ud800", "\"\\", "\uFFFD", "\uD800", "\u202E", "é", "😀", "<script>alert(1)</script>", "\"><img src=x onerror=alert(1)>",
        "' OR '1'='1", "'; DROP TABLE users; --", "code=", "requestId=", "txId=", "error=", "cancel=true", "cancel=false", "com.mintlegames.mintlesniper://",
        "http://127.0.0.1:1/", "HTTP/1.1", "GET ", "POST ", " ", "\u00A0",
    ];

    /// <summary>Byte sequences that are not UTF-8: broken, overlong, encoded surrogates, beyond U+10FFFF; and escaped lone surrogates.</summary>
    private static readonly byte[][] BadText =
    [
        [0xC3, 0x28], [0x80], [0xBF], [0xFF], [0xFE], [0xC0, 0xAF], [0xC1, 0xBF], [0xE0, 0x80, 0xAF], [0xF0, 0x80, 0x80, 0xAF],
        [0xED, 0xA0, 0x80], [0xED, 0xBF, 0xBF], [0xF4, 0x90, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82], [0xF0, 0x9F, 0x98],
        "\\ud800"u8.ToArray(), "\\udc00"u8.ToArray(), "\\uD800\\u0041"u8.ToArray(), "\\uDBFF"u8.ToArray(),
    ];

    private readonly Random random = new(seed);

    public Random Random => random;

    public T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    public string Fragment() => random.Next(4) == 0 ? RandomText(random.Next(1, 12)) : Pick(Hostile);

    /// <summary><paramref name="text"/> with one to four random changes.</summary>
    public string Mutate(string text)
    {
        var builder = new StringBuilder(text);
        for (var changes = random.Next(1, 5); changes > 0; changes--)
        {
            var at = random.Next(builder.Length + 1);
            switch (random.Next(7))
            {
                case 0:
                    builder.Length = at;
                    break;
                case 1:
                    builder.Remove(at, random.Next(Math.Min(8, builder.Length - at) + 1));
                    break;
                case 2 or 3:
                    builder.Insert(at, Fragment());
                    break;
                case 4 when builder.Length > 0:
                    builder[Math.Min(at, builder.Length - 1)] = (char)random.Next(0, 0x3000);
                    break;
                case 5:
                    var length = random.Next(Math.Min(16, builder.Length - at) + 1);
                    builder.Insert(at, builder.ToString(at, length));
                    break;
                default:
                    builder.Insert(at, new string(Pick<char>("aZ9%{[\"&".ToCharArray()), random.Next(1, random.Next(10) == 0 ? 70_000 : 64)));
                    break;
            }
        }

        return builder.ToString();
    }

    /// <summary><paramref name="text"/> as UTF-8 with one to three byte sequences that are not text spliced in.</summary>
    public byte[] MutateBytes(string text)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        for (var changes = random.Next(1, 4); changes > 0; changes--)
        {
            bytes.InsertRange(random.Next(bytes.Count + 1), Pick(BadText));
        }

        return [.. bytes];
    }

    public string RandomText(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = random.Next(4) == 0 ? (char)random.Next(0, 0xFFFF) : (char)random.Next(0x20, 0x7F);
        }

        return new string(chars);
    }

    public byte[] Bytes(int maxLength)
    {
        var bytes = new byte[random.Next(maxLength + 1)];
        random.NextBytes(bytes);
        return bytes;
    }
}

public static class FuzzLoop
{
    /// <summary>A bound for a hung case, not a measure: the whole loop runs in well under a second or two.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs <paramref name="cases"/> seeded cases; a case that throws fails the test with its seed,
    /// index and input, and a loop that outlives <see cref="Deadline"/> fails as hung.
    /// </summary>
    public static void Run(int seed, int cases, Func<Mutator, string> input, Action<string> check)
    {
        var mutator = new Mutator(seed);
        var current = "";
        var index = 0;
        var loop = Task.Run(() =>
        {
            for (index = 0; index < cases; index++)
            {
                current = input(mutator);
                check(current);
            }
        });
        try
        {
            Assert.True(loop.Wait(Deadline), $"case {index} of seed {seed} hung on input {Shown(current)}");
        }
        catch (AggregateException failure)
        {
            throw new Xunit.Sdk.XunitException($"case {index} of seed {seed} failed on input {Shown(current)}: {failure.InnerException}");
        }
    }

    private static string Shown(string input) => input.Length > 300 ? $"\"{input[..300]}\"... ({input.Length} chars)" : $"\"{input}\"";
}
