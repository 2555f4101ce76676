using System.Net;
using System.Text.RegularExpressions;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Services.Tests;

/// <summary>A page as a browser received it.</summary>
public sealed record Page(HttpStatusCode Status, string Html, string? Location, IReadOnlyList<string> SetCookies, string? RetryAfter = null);

/// <summary>An HTTP client that keeps cookies, does not follow redirects and fills in forms like a browser would.</summary>
public sealed partial class Browser : IDisposable
{
    private readonly HttpClient http;

    public Browser(Uri baseAddress)
    {
        Cookies = new CookieContainer();
        http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = Cookies, UseCookies = true }) { BaseAddress = baseAddress };
    }

    public CookieContainer Cookies { get; }

    [GeneratedRegex("""<form method="post" action="(?<action>[^"]*)"[^>]*>\s*<input type="hidden" name="csrf" value="(?<token>[^"]*)">""")]
    private static partial Regex FormPattern();

    public async Task<Page> Get(string pathAndQuery)
    {
        using var response = await http.GetAsync(pathAndQuery.TrimStart('/'));
        return await Read(response);
    }

    /// <summary>Gets a page, following a See Other within the service as a browser would.</summary>
    public async Task<Page> Open(string pathAndQuery)
    {
        var page = await Get(pathAndQuery);
        return page is { Status: HttpStatusCode.SeeOther, Location: ['/', ..] location } ? await Get(location) : page;
    }

    /// <summary>Posts the form of <paramref name="page"/> whose action starts with <paramref name="actionPath"/>, with its CSRF token and these fields.</summary>
    public Task<Page> Submit(Page page, string actionPath, Dictionary<string, string> fields, bool withCsrf = true, Dictionary<string, string>? headers = null)
    {
        var form = FormPattern().Matches(page.Html).FirstOrDefault(match => WebUtility.HtmlDecode(match.Groups["action"].Value).Split('?')[0] == actionPath)
            ?? throw new InvalidOperationException($"No form posting to {actionPath} on the page:\n{page.Html}");
        if (withCsrf)
        {
            fields = new Dictionary<string, string>(fields) { ["csrf"] = WebUtility.HtmlDecode(form.Groups["token"].Value) };
        }

        return Post(WebUtility.HtmlDecode(form.Groups["action"].Value), fields, headers);
    }

    /// <summary>The CSRF token of the form posting to <paramref name="actionPath"/>, or null when the page has none.</summary>
    public static string? CsrfToken(Page page, string actionPath) =>
        FormPattern().Matches(page.Html).FirstOrDefault(match => WebUtility.HtmlDecode(match.Groups["action"].Value).Split('?')[0] == actionPath)
            is { } form ? WebUtility.HtmlDecode(form.Groups["token"].Value) : null;

    /// <summary>Posts a form; <paramref name="headers"/> stand for what the browser says of the page that posted it.</summary>
    public async Task<Page> Post(string pathAndQuery, Dictionary<string, string> fields, Dictionary<string, string>? headers = null)
    {
        SuiteSecrets.Remember(fields.GetValueOrDefault("password"));
        SuiteSecrets.Remember(fields.GetValueOrDefault("csrf"));
        using var request = new HttpRequestMessage(HttpMethod.Post, pathAndQuery.TrimStart('/')) { Content = new FormUrlEncodedContent(fields) };
        foreach (var (name, value) in headers ?? [])
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await http.SendAsync(request);
        return await Read(response);
    }

    /// <summary>The query parameters of a return address, decoded.</summary>
    public static Dictionary<string, string> QueryOf(string url)
    {
        var query = url.Contains('?') ? url[(url.IndexOf('?') + 1)..] : "";
        return query.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(part => part.Split('=', 2))
            .ToDictionary(pair => Uri.UnescapeDataString(pair[0]), pair => Uri.UnescapeDataString(pair.Length > 1 ? pair[1] : ""));
    }

    public void Dispose() => http.Dispose();

    private static async Task<Page> Read(HttpResponseMessage response)
    {
        var page = new Page(response.StatusCode, await response.Content.ReadAsStringAsync(),
            // Unparsed: a parsed Location would add a slash after a custom scheme's "://".
            response.Headers.NonValidated.TryGetValues("Location", out var location) ? location.Single() : null,
            response.Headers.TryGetValues("Set-Cookie", out var cookies) ? cookies.ToList() : [],
            response.Headers.RetryAfter?.ToString());
        SuiteSecrets.Remember(page.Location is { } returned ? QueryOf(returned).GetValueOrDefault("code") : null);
        foreach (var cookie in page.SetCookies)
        {
            SuiteSecrets.Remember(cookie.Split(';')[0].Split('=', 2).ElementAtOrDefault(1));
        }

        return page;
    }
}
