using Microsoft.AspNetCore.Http;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Pages;

/// <summary>Checks shared by the pages: the client and return address a page was opened with, browser sessions, form fields.</summary>
internal static class PageRequests
{
    public const string SessionCookie = "florbs_session";
    public const string ExpiredForm = "This form has expired. Please try again.";

    /// <summary>The client and redirect address of a sign-in page, or null after showing why the link cannot be used.</summary>
    public static async Task<(WalletClientRegistration Client, string Redirect)?> Authorization(HttpContext context, WalletContext wallet)
    {
        var query = context.Request.Query;
        var client = wallet.FindClient(query["client_id"].ToString());
        if (client is null)
        {
            await Html.Problem(context, StatusCodes.Status400BadRequest, "Unknown application", "The application that sent you here is not registered with Florbs Wallet.");
            return null;
        }

        if (query["response_type"].ToString() != "code")
        {
            await Html.Problem(context, StatusCodes.Status400BadRequest, "Unsupported sign-in", "This sign-in link asks for a response type Florbs Wallet does not offer.");
            return null;
        }

        return await Redirect(context, client) is { } redirect ? (client, redirect) : null;
    }

    /// <summary>The allowed redirect address of the page, or null after showing that it is not allowed.</summary>
    public static async Task<string?> Redirect(HttpContext context, WalletClientRegistration client)
    {
        var redirect = context.Request.Query["redirect_uri"].ToString();
        if (RedirectRules.IsAllowed(redirect, client.RedirectScheme))
        {
            return redirect;
        }

        await Html.Problem(context, StatusCodes.Status400BadRequest, "Return address not allowed",
            "This link would send you to an address that does not belong to the application, so Florbs Wallet stopped here.");
        return null;
    }

    /// <summary>Sends the browser back to the application: the redirect address with the result's parameters.</summary>
    public static void Return(HttpContext context, string redirect, params (string Key, string Value)[] parameters)
    {
        context.Response.StatusCode = StatusCodes.Status302Found;
        context.Response.Headers.Location = RedirectRules.WithQuery(redirect, parameters);
    }

    public static void StartSession(HttpContext context, WalletContext wallet, string userId)
    {
        var token = wallet.Store.IssueCredential(CredentialKind.Session, userId, clientId: null, WalletStore.SessionLifetime);
        BrowserCookies.Set(context, SessionCookie, token, WalletStore.SessionLifetime);
    }

    public static string? SessionUser(HttpContext context, WalletContext wallet) =>
        wallet.Store.FindCredential(context.Request.Cookies[SessionCookie], CredentialKind.Session)?.UserId;

    /// <summary>The posted form, or null when the request carries none; a body that is no readable form is a bad request.</summary>
    public static async Task<IFormCollection?> Form(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            return null;
        }

        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException and not BadHttpRequestException
            && !context.RequestAborted.IsCancellationRequested)
        {
            // A multipart body cut short or a form over the field limits: the sender's fault, not ours.
            // Kestrel's own refusals (a body over the size limit) keep their status.
            throw new BadHttpRequestException("The form could not be read.", StatusCodes.Status400BadRequest, exception);
        }
    }

    public static string Value(IFormCollection? form, string name) => Raw(form, name).Trim();

    /// <summary>A field as typed: passwords keep their spaces.</summary>
    public static string Raw(IFormCollection? form, string name) => form?[name].ToString() ?? "";

    /// <summary>
    /// Checks a sign-in form: the user id when the email and password match; otherwise the entry
    /// with the problem beside its field, and 400 for a malformed form or 401 for wrong credentials.
    /// </summary>
    public static (Entry Entry, string? UserId, int Status) SignIn(WalletContext wallet, Entry entry, string password)
    {
        entry = entry.Check("email", EmailProblem(entry.Email)).Check("password", password.Length == 0 ? "Enter your password." : null);
        if (entry.HasErrors)
        {
            return (entry, null, StatusCodes.Status400BadRequest);
        }

        var found = wallet.Store.FindByEmail(entry.Email);
        if (PasswordHasher.Verify(password, found?.PasswordHash))
        {
            return (entry, found!.Value.UserId, StatusCodes.Status200OK);
        }

        wallet.Log("Sign-in refused: wrong email or password");
        return (entry.Check("password", "The email or password is not right."), null, StatusCodes.Status401Unauthorized);
    }

    public static string? EmailProblem(string email) =>
        email.Length == 0 ? "Enter your email address."
        : email.Length > 254 || email.Contains(' ') || email.IndexOf('@') is < 1 || email.LastIndexOf('@') != email.IndexOf('@') || email.EndsWith('@')
            ? "Enter a valid email address, like name@example.com."
        : null;

    public static string? NewPasswordProblem(string password) =>
        password.Length < 8 ? "Use at least 8 characters."
        : password.Length > 128 ? "Use at most 128 characters."
        : null;

    public static string? DisplayNameProblem(string displayName) =>
        displayName.Length == 0 ? "Choose a display name."
        : displayName.Length > DisplayNames.MaxLength ? $"Use at most {DisplayNames.MaxLength} characters."
        : !DisplayNames.HasOnlyVisibleCharacters(displayName) ? "Use letters, digits, spaces and punctuation: no line breaks, control characters or direction marks."
        : null;
}
