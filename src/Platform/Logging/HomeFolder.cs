namespace MintleSniper.Platform.Logging;

/// <summary>Writes the home folder as "~" in text meant for logs, so a shared log shows no user name.</summary>
public static class HomeFolder
{
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/', '\\');

    public static string Hide(string text) => Hide(text, Home);

    internal static string Hide(string text, string home)
    {
        // A root home ("/") would turn every path into "~".
        if (home.Length < 2 || !text.Contains(home, StringComparison.Ordinal))
        {
            return text;
        }

        var result = new System.Text.StringBuilder(text.Length);
        var at = 0;
        for (var found = text.IndexOf(home, StringComparison.Ordinal); found >= 0; found = text.IndexOf(home, at, StringComparison.Ordinal))
        {
            var end = found + home.Length;

            // Only the whole folder: "/home/ann" is neither the start of "/home/anna" nor the end of "/srv/home/ann".
            var whole = (end == text.Length || !IsNameCharacter(text[end])) && (found == 0 || !IsNameCharacter(text[found - 1]));
            result.Append(text, at, found - at).Append(whole ? "~" : home);
            at = end;
        }

        return result.Append(text, at, text.Length - at).ToString();
    }

    private static bool IsNameCharacter(char c) => char.IsLetterOrDigit(c) || c is '.' or '_' or '-';
}
