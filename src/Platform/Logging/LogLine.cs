using System.Globalization;
using System.Text;

namespace MintleSniper.Platform.Logging;

/// <summary>
/// A log line stays one line: text from outside (a player's name, an error) cannot forge another.
/// The services compile this same file, since they reference nothing of the game's.
/// </summary>
internal static class LogLine
{
    /// <summary>Controls, line and paragraph separators, format characters and lone surrogates written as \uXXXX.</summary>
    public static string Escape(string line)
    {
        StringBuilder? escaped = null;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            var lone = char.IsHighSurrogate(c) ? i + 1 >= line.Length || !char.IsLowSurrogate(line[i + 1])
                : char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(line[i - 1]));
            if (lone || char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format)
            {
                escaped ??= new StringBuilder(line, 0, i, line.Length + 16);
                escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                escaped?.Append(c);
            }
        }

        return escaped?.ToString() ?? line;
    }
}
