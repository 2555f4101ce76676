using Microsoft.AspNetCore.Http;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Pages;

/// <summary>Who fills in a page's forms: a user and the credential that signs them in, which the forms' tokens are bound to.</summary>
internal sealed record SignedIn(string UserId, string Credential)
{
    public static SignedIn? By(WalletContext wallet, string? credential, string kind) =>
        wallet.Store.FindCredential(credential, kind) is { } owner ? new SignedIn(owner.UserId, credential!) : null;
}

/// <summary>Checks shared by the pages: the client and return address a page was opened with, browser sessions, form fields.</summary>
internal static class PageRequests
{
    public const string SessionCookie = "florbs_session";
    public const string ExpiredForm = "This form has expired. Please try again.";
    private const int MaxStateLength = 512;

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

        if (CodeChallenge(context) is null || query["code_challenge_method"].ToString() != "S256")
        {
            await Html.Problem(context, StatusCodes.Status400BadRequest, "Unsupported sign-in",
                "This sign-in link does not protect its code with a proof key (PKCE, S256), so Florbs Wallet stopped here.");
            return null;
        }

        if (query["state"].ToString().Length > MaxStateLength)
        {
            await Html.Problem(context, StatusCodes.Status400BadRequest, "Unsupported sign-in", "This sign-in link carries too long a state.");
            return null;
        }

        return await Redirect(context, client) is { } redirect ? (client, redirect) : null;
    }

    /// <summary>The S256 code challenge of a sign-in link (43 base64url characters), or null.</summary>
    public static string? CodeChallenge(HttpContext context)
    {
        var challenge = context.Request.Query["code_challenge"].ToString();
        return challenge.Length == 43 && challenge.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? challenge : null;
    }

    /// <summary>The sign-in link's state, handed back unchanged on the return; empty when it has none.</summary>
    public static string State(HttpContext context) => context.Request.Query["state"].ToString();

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

    /// <summary>The browser's signed-in session, or null.</summary>
    public static SignedIn? Session(HttpContext context, WalletContext wallet) =>
        SignedIn.By(wallet, context.Request.Cookies[SessionCookie], CredentialKind.Session);

    /// <summary>The handler of a form post, after refusing a post that another site's page made.</summary>
    public static RequestDelegate FormPost(Func<HttpContext, Task> handler) => context =>
        CrossSiteForms.IsFromAnotherOrigin(context.Request)
            ? Html.Problem(context, StatusCodes.Status403Forbidden, "Sent from another site",
                "This form came from a page that is not Florbs Wallet, so nothing was done. Open the page again from the game.")
            : handler(context);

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
    /// with the problem beside its field, and 400 for a malformed form, 401 for wrong credentials
    /// or 429, with when to try again, once the account or this address has guessed too often.
    /// </summary>
    public static (Entry Entry, string? UserId, int Status) SignIn(HttpContext context, WalletContext wallet, Entry entry, string password)
    {
        entry = entry.Check("email", EmailProblem(entry.Email)).Check("password", password.Length == 0 ? "Enter your password." : null);
        if (entry.HasErrors)
        {
            return (entry, null, StatusCodes.Status400BadRequest);
        }

        var address = ServiceHost.ClientAddress(context);
        if (wallet.SignIns.Wait(entry.Email, address) is { } wait)
        {
            var minutes = (int)Math.Ceiling(wait.TotalMinutes);
            ServiceHost.SetRetryAfter(context.Response, wait);
            wallet.Log("Sign-in refused: too many failed attempts");
            return (entry with { Alert = $"Too many sign-in attempts. Try again in {minutes} minute{(minutes == 1 ? "" : "s")}." }, null,
                StatusCodes.Status429TooManyRequests);
        }

        var found = wallet.Store.FindByEmail(entry.Email);
        if (PasswordHasher.Verify(password, found?.PasswordHash))
        {
            return (entry, found!.Value.UserId, StatusCodes.Status200OK);
        }

        wallet.SignIns.Failed(entry.Email, address);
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
