using System.Text.RegularExpressions;

namespace MintleSniper.Services.Security;

/// <summary>
/// Where the pages may send the browser back to: the client's own scheme, or a loopback address on
/// any port (a native app's listener). Anything else would hand codes and results to a stranger.
/// </summary>
internal static partial class RedirectRules
{
    [GeneratedRegex(@"^(127\.0\.0\.1|localhost|\[::1\])(:[0-9]{1,5})?$", RegexOptions.IgnoreCase)]
    private static partial Regex LoopbackAuthority();

    public static bool IsAllowed(string? redirect, string clientScheme)
    {
        if (string.IsNullOrEmpty(redirect) || redirect.Length > 2048 || redirect.Any(c => c <= ' ' || c >= (char)0x7F) || redirect.Contains('#'))
        {
            return false;
        }

        if (redirect.StartsWith(clientScheme, StringComparison.Ordinal))
        {
            return true;
        }

        // The authority as written, so that "http://127.0.0.1@elsewhere/" or odd spellings never pass.
        return redirect.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            && LoopbackAuthority().IsMatch(redirect["http://".Length..].Split('/', '?')[0])
            && Uri.TryCreate(redirect, UriKind.Absolute, out _);
    }

    /// <summary>The redirect address with the given query parameters appended after '?' or '&amp;'.</summary>
    public static string WithQuery(string redirect, params (string Key, string Value)[] parameters)
    {
        var query = string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
        var separator = !redirect.Contains('?') ? "?" : redirect.EndsWith('?') || redirect.EndsWith('&') ? "" : "&";
        return redirect + separator + query;
    }
}
