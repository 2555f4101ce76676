using System.Net;

namespace FlorbsSDK;

/// <summary>Recognises return links and splits their query into parameters.</summary>
public static class URIParser
{
    /// <summary>
    /// The query parameters of <paramref name="escapedURL"/>, decoded first as a form text. Only the
    /// text between the first "?" and the next one counts; a value holding "=" keeps its first part.
    /// A part without "=" is skipped, and a key given twice keeps its first value.
    /// </summary>
    public static Dictionary<string, string> ParseURI(string escapedURL)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        var decoded = WebUtility.UrlDecode(escapedURL ?? "");
        var pieces = decoded.Split('?');
        if (pieces.Length < 2)
        {
            return parameters;
        }

        foreach (var part in pieces[1].Split('&'))
        {
            var keyAndValue = part.Split('=');
            if (keyAndValue.Length >= 2)
            {
                parameters.TryAdd(keyAndValue[0], keyAndValue[1]);
            }
        }

        return parameters;
    }

    /// <summary>True when <paramref name="url"/> begins with the running application's identifier in lower case.</summary>
    public static bool IsDeepLink(string url) => IsDeepLink(url, Florbs.Instance?.Engine.ApplicationIdentifier ?? "");

    public static bool IsDeepLink(string url, string applicationIdentifier)
    {
        var identifier = applicationIdentifier.ToLowerInvariant();
        return identifier.Length > 0 && url is not null && url.Contains(identifier, StringComparison.Ordinal) && url.StartsWith(identifier, StringComparison.Ordinal);
    }
}
