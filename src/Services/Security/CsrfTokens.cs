using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace MintleSniper.Services.Security;

/// <summary>
/// Per-form tokens, an HMAC of the form's name and of who fills it in: the credential that signs the
/// poster in (the browser's session, a guest's page credential), or for a signed-out visitor a random
/// cookie. A cookie another site on this host tosses in can yield a visitor's token, and a visitor's
/// token passes no form that needs a signed-in poster.
/// </summary>
internal sealed class CsrfTokens
{
    public const string CookieName = "florbs_csrf";
    public const string FieldName = "csrf";

    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);

    /// <summary>The token for one form filled in by the holder of <paramref name="credential"/>, or by a visitor when it is null.</summary>
    public string Issue(HttpContext context, string form, string? credential)
    {
        if (credential is not null)
        {
            return Sign("credential", credential, form);
        }

        // A page with two forms sets one cookie, which both of its tokens are bound to.
        var cookie = context.Items[CookieName] as string ?? context.Request.Cookies[CookieName];
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 64)
        {
            cookie = Secrets.NewToken();
            context.Items[CookieName] = cookie;
            BrowserCookies.Set(context, CookieName, cookie, maxAge: null);
        }

        return Sign("visitor", cookie, form);
    }

    public bool IsValid(HttpContext context, IFormCollection fields, string form, string? credential)
    {
        var given = fields[FieldName].ToString();
        if (given.Length == 0)
        {
            return false;
        }

        if (credential is not null)
        {
            return Secrets.Same(given, Sign("credential", credential, form));
        }

        var cookie = context.Request.Cookies[CookieName];
        return !string.IsNullOrEmpty(cookie) && Secrets.Same(given, Sign("visitor", cookie, form));
    }

    private string Sign(string binding, string value, string form) =>
        Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(binding + "\n" + value + "\n" + form)));
}

/// <summary>
/// Tells a form posted from another origin, as the browser reports it: every port of this host is
/// the same site, so a cookie's SameSite does not keep another local page out. Sec-Fetch-Site
/// decides where the browser sends it; older browsers are judged by Origin.
/// </summary>
internal static class CrossSiteForms
{
    public static bool IsFromAnotherOrigin(HttpRequest request)
    {
        var fetchSite = request.Headers["Sec-Fetch-Site"].ToString();
        if (fetchSite.Length > 0)
        {
            return fetchSite is not ("same-origin" or "none");
        }

        var origin = request.Headers.Origin.ToString();
        return origin.Length > 0 && !string.Equals(origin, request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }
}

internal static class BrowserCookies
{
    public static void Set(HttpContext context, string name, string value, TimeSpan? maxAge) =>
        context.Response.Cookies.Append(name, value, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Secure = context.Request.IsHttps,
            Path = "/",
            MaxAge = maxAge,
        });
}
