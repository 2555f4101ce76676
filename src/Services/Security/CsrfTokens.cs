using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace MintleSniper.Services.Security;

/// <summary>
/// A per-form token bound to a browser cookie: the form's hidden field is an HMAC of the cookie and
/// the form's name, so another site can neither read nor forge it.
/// </summary>
internal sealed class CsrfTokens
{
    public const string CookieName = "florbs_csrf";
    public const string FieldName = "csrf";

    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);

    /// <summary>The token for one form, setting the cookie first when the browser has none.</summary>
    public string Issue(HttpContext context, string form)
    {
        // A page with two forms sets one cookie, which both of its tokens are bound to.
        var cookie = context.Items[CookieName] as string ?? context.Request.Cookies[CookieName];
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 64)
        {
            cookie = Secrets.NewToken();
            context.Items[CookieName] = cookie;
            BrowserCookies.Set(context, CookieName, cookie, maxAge: null);
        }

        return Sign(cookie, form);
    }

    public bool IsValid(HttpContext context, IFormCollection fields, string form)
    {
        var cookie = context.Request.Cookies[CookieName];
        var given = fields[FieldName].ToString();
        return !string.IsNullOrEmpty(cookie) && given.Length > 0 && Secrets.Same(given, Sign(cookie, form));
    }

    private string Sign(string cookie, string form) =>
        Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(cookie + "\n" + form)));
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
