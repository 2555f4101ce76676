using System.Globalization;
using System.Text;

namespace MintleSniper.Services.Security;

/// <summary>
/// What a display name may hold, at the wallet and at the backend alike: names are drawn in other
/// players' leaderboards and written to logs, so nothing in one may break a line, turn the text's
/// direction or hide in it.
/// </summary>
internal static class DisplayNames
{
    /// <summary>The backend's own limit; the wallet keeps to it too, since the game hands the wallet's name on to the backend.</summary>
    public const int MaxLength = 25;

    /// <summary>True when every character is one a reader sees: no controls, line or paragraph separators, format characters (direction marks and overrides among them) or lone surrogates.</summary>
    public static bool HasOnlyVisibleCharacters(string name)
    {
        for (var at = 0; at < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(at), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return false;
            }

            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
            {
                return false;
            }

            at += used;
        }

        return true;
    }
}
