/*
 * Runs the browser side of the wallet's authorization flow: signing in, creating an account, or
 * turning a guest into a registered user. Each handler checks the authorization request first; a
 * POST then reads the form, checks its CSRF token and validates what was typed, redrawing the page
 * on failure. Success goes through Finish, which starts a session and returns the browser with a
 * code. The guest page also needs a cookie, gained by trading a one-time ticket. The immutable
 * Entry record carries typed text and problems from the checks to the render methods.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using MintleSniper.Services.Api;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Pages;

/// <summary>Sign-in, sign-up and guest sign-up: each ends by sending the browser back with an authorization code.</summary>
internal sealed class AccountPages(WalletContext wallet)
{
    /// <summary>
    /// Each form name goes to Csrf.Issue when the page is drawn and to Csrf.IsValid when it is
    /// posted; the two must agree or every post is rejected as expired.
    /// </summary>
    private const string SignInForm = "sign-in";
    private const string SignUpForm = "signup";
    private const string GuestForm = "guest";
    private const string GuestCookie = "florbs_guest";
    private const string TicketParameter = "ticket";
    /// <summary>
    /// Shown both when the early lookup in CheckNewAccount finds the address and when the store
    /// itself refuses it on creation.
    /// </summary>
    private const string EmailTaken = "An account with this email already exists. Sign in instead.";

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/oauth/authorize", ShowSignIn);
        routes.MapPost("/oauth/authorize", PageRequests.FormPost(SignIn));
        routes.MapGet("/signup", ShowSignUp);
        routes.MapPost("/signup", PageRequests.FormPost(SignUp));
        routes.MapGet("/guest", ShowGuestSignUp);
        routes.MapPost("/guest", PageRequests.FormPost(GuestSignUp));
    }

    private async Task ShowSignIn(HttpContext context)
    {
        // Nothing is written here on null, so Authorization has to have answered the request
        // itself. The other handlers rely on the same rule.
        if (await PageRequests.Authorization(context, wallet) is { } authorization)
        {
            await RenderSignIn(context, authorization.Client, Entry.Empty, StatusCodes.Status200OK);
        }
    }

    private async Task SignIn(HttpContext context)
    {
        // The pattern fails on a null result as well as on a null part, so client and redirect are
        // both non-null from here on.
        if (await PageRequests.Authorization(context, wallet) is not ({ } client, { } redirect))
        {
            return;
        }

        var form = await PageRequests.Form(context);
        // Built before the null check on the form because the redrawn page needs an entry either
        // way; From accepts a null form.
        var entry = Entry.From(form);
        // The credential is null because a visitor signing in has no session to tie the token to;
        // RenderSignIn issues it with null as well.
        if (form is null || !wallet.Csrf.IsValid(context, form, SignInForm, credential: null))
        {
            await RenderSignIn(context, client, entry with { Alert = PageRequests.ExpiredForm }, StatusCodes.Status400BadRequest);
            return;
        }

        // Gives back the entry with any problem it found, the user id or null, and the status to
        // use when the page is drawn again.
        var (checkedEntry, userId, status) = PageRequests.SignIn(context, wallet, entry, PageRequests.Raw(form, "password"));
        if (userId is null)
        {
            await RenderSignIn(context, client, checkedEntry, status);
            return;
        }

        Finish(context, client, redirect, userId, "signed in");
    }

    private async Task ShowSignUp(HttpContext context)
    {
        if (await PageRequests.Authorization(context, wallet) is { } authorization)
        {
            await RenderSignUp(context, authorization.Client, Entry.Empty, StatusCodes.Status200OK);
        }
    }

    private async Task SignUp(HttpContext context)
    {
        if (await PageRequests.Authorization(context, wallet) is not ({ } client, { } redirect))
        {
            return;
        }

        var form = await PageRequests.Form(context);
        var entry = Entry.From(form);
        if (form is null || !wallet.Csrf.IsValid(context, form, SignUpForm, credential: null))
        {
            await RenderSignUp(context, client, entry with { Alert = PageRequests.ExpiredForm }, StatusCodes.Status400BadRequest);
            return;
        }

        var password = PageRequests.Raw(form, "password");
        entry = CheckNewAccount(entry, password);
        // The password is hashed and the store called only for an entry without errors. The store
        // can still return null, for instance when two sign-ups with one email arrive together and
        // both passed the earlier lookup.
        var userId = entry.HasErrors ? null : wallet.Store.CreateRegistered(entry.DisplayName, entry.Email, PasswordHasher.Hash(password));
        if (userId is null)
        {
            // With no errors in the entry, the null came from the store, so the email is reported
            // as taken; otherwise the problems already found are shown unchanged.
            await RenderSignUp(context, client, entry.HasErrors ? entry : entry.Check("email", EmailTaken), StatusCodes.Status400BadRequest);
            return;
        }

        Finish(context, client, redirect, userId, "created an account");
    }

    private async Task ShowGuestSignUp(HttpContext context)
    {
        if (await PageRequests.Authorization(context, wallet) is not ({ } client, _))
        {
            return;
        }

        // Must run before Guest: on the first visit the browser has a ticket but no cookie yet,
        // and Guest would answer that the link no longer works.
        if (OpenedWithTicket(context))
        {
            return;
        }

        // A null result needs no else branch, since Guest has then already written the problem
        // page.
        if (await Guest(context) is ({ } guest, { } page))
        {
            await RenderGuestSignUp(context, client, guest, page, Entry.Empty, StatusCodes.Status200OK);
        }
    }

    /// <summary>
    /// Trades the game's one-time ticket for this browser's hold on the page and shows the page again
    /// without the ticket in its address; false when the address has no ticket that still works.
    /// </summary>
    private bool OpenedWithTicket(HttpContext context)
    {
        var query = context.Request.Query;
        // A missing parameter is looked up as an empty string. The second condition turns away a
        // ticket whose user is no longer a guest. False is not an error here: the caller goes on
        // to the cookie, so a browser that already holds the page can reopen a link with a spent
        // ticket.
        if (wallet.Store.RedeemCredential(query[TicketParameter].ToString(), CredentialKind.GuestTicket) is not { } owner
            || wallet.Store.User(owner.UserId) is not { IsGuest: true })
        {
            return false;
        }

        // The credential and its cookie get the same lifetime, so the browser does not keep a hold
        // longer than the store was asked to honour it.
        var hold = wallet.Store.IssueCredential(CredentialKind.GuestSignUp, owner.UserId, owner.ClientId, WalletStore.GuestSignUpLifetime);
        BrowserCookies.Set(context, GuestCookie, hold, WalletStore.GuestSignUpLifetime);
        // 303 makes the browser follow with a GET, this time carrying the cookie.
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        // The other parameters must survive, because the next request goes through Authorization
        // again. For example, ?client_id=a&ticket=t&state=s becomes /guest?client_id=a&state=s.
        context.Response.Headers.Location = "/guest" + QueryString.Create(query.Where(parameter => parameter.Key != TicketParameter));
        return true;
    }

    private async Task GuestSignUp(HttpContext context)
    {
        // Guest runs only when the authorization passed, so no more than one of the two writes an
        // error page.
        if (await PageRequests.Authorization(context, wallet) is not ({ } client, { } redirect) || await Guest(context) is not ({ } guest, { } page))
        {
            return;
        }

        var form = await PageRequests.Form(context);
        var entry = Entry.From(form);
        // Unlike the other two forms, the token is tied to the hold on this page, the same
        // credential RenderGuestSignUp issued it with.
        if (form is null || !wallet.Csrf.IsValid(context, form, GuestForm, page.Credential))
        {
            await RenderGuestSignUp(context, client, guest, page, entry with { Alert = PageRequests.ExpiredForm }, StatusCodes.Status400BadRequest);
            return;
        }

        var password = PageRequests.Raw(form, "password");
        entry = CheckNewAccount(entry, password);
        // For an entry with errors the store is not called, and EmailTaken merely selects the
        // branch that redraws the form. That branch adds the email message only when there are no
        // other errors, so a short password shows the password problem alone.
        var outcome = entry.HasErrors ? Registration.EmailTaken : wallet.Store.RegisterGuest(guest.Id, entry.DisplayName, entry.Email, PasswordHasher.Hash(password));
        switch (outcome)
        {
            case Registration.Done:
                // The hold has served its purpose once the guest is registered. The user id stays
                // guest.Id, which is how the wallet and its balance carry over.
                context.Response.Cookies.Delete(GuestCookie);
                Finish(context, client, redirect, guest.Id, "turned a guest account into a registered one");
                break;
            case Registration.EmailTaken:
                await RenderGuestSignUp(context, client, guest, page, entry.HasErrors ? entry : entry.Check("email", EmailTaken), StatusCodes.Status400BadRequest);
                break;
            // Every other outcome means this guest can no longer be registered from this page, so
            // no form is offered again.
            default:
                await GuestLinkProblem(context);
                break;
        }
    }

    /// <summary>
    /// Checks all three fields, so the visitor sees their problems together, and asks the store
    /// about the email only once all have passed. The lookup gives an early message; the store's
    /// answer on creation is what decides.
    /// </summary>
    private Entry CheckNewAccount(Entry entry, string password)
    {
        entry = entry.Check("displayName", PageRequests.DisplayNameProblem(entry.DisplayName))
            .Check("email", PageRequests.EmailProblem(entry.Email))
            .Check("password", PageRequests.NewPasswordProblem(password));
        return !entry.HasErrors && wallet.Store.EmailTaken(entry.Email) ? entry.Check("email", EmailTaken) : entry;
    }

    /// <summary>The guest this browser holds the sign-up page for, or null after showing that the link no longer works.</summary>
    private async Task<(UserRecord, SignedIn)?> Guest(HttpContext context)
    {
        // A valid hold is not enough: the user must still be a guest, so a second tab left open
        // after registration gets the problem page.
        if (SignedIn.By(wallet, context.Request.Cookies[GuestCookie], CredentialKind.GuestSignUp) is { } page
            && wallet.Store.User(page.UserId) is { IsGuest: true } guest)
        {
            return (guest, page);
        }

        await GuestLinkProblem(context);
        return null;
    }

    private static Task GuestLinkProblem(HttpContext context) =>
        Html.Problem(context, StatusCodes.Status400BadRequest, "This link no longer works",
            "This guest sign-up link is not valid any more. Open the sign-up again from the game.");

    /// <summary>
    /// Common end of the three flows, to be called only after Authorization has accepted the
    /// request: the challenge is read from it again and taken as non-null.
    /// </summary>
    private void Finish(HttpContext context, WalletClientRegistration client, string redirect, string userId, string what)
    {
        // Signs the browser in to the wallet itself, apart from the code given to the client.
        // ApprovalPage later finds the payer through this session.
        PageRequests.StartSession(context, wallet, userId);
        // The code is issued for this user, client, return address and challenge together.
        var code = wallet.Store.IssueCode(userId, client.ClientId, redirect, PageRequests.CodeChallenge(context)!);
        wallet.Log($"User {userId} {what}; returning to {client.Name}");
        // State is handed back only when the client sent one, so a request without it returns with
        // the code alone.
        var state = PageRequests.State(context);
        PageRequests.Return(context, redirect, state.Length == 0 ? [("code", code)] : [("code", code), ("state", state)]);
    }

    /// <summary>
    /// The form's action keeps the query because the POST handler checks the authorization request
    /// again. The password field is given null, so a failed attempt does not send the password back
    /// in the page.
    /// </summary>
    private Task RenderSignIn(HttpContext context, WalletClientRegistration client, Entry entry, int status) =>
        Html.Write(context, status, "Sign in", $"""
            <h1>Sign in</h1>
            <p class="lead">to continue to <strong>{client.Name}</strong></p>
            {Html.Alert(entry.Alert)}<form method="post" action="{Html.SameQuery(context, "/oauth/authorize")}" novalidate>
            {Html.CsrfField(wallet.Csrf.Issue(context, SignInForm, credential: null))}
            {Html.Field("email", "Email", "email", entry.Email, entry.Error("email"), "email")}
            {Html.Field("password", "Password", "password", null, entry.Error("password"), "current-password")}
            <button id="submit" type="submit" class="primary">Sign in</button>
            </form>
            <p class="alt">New to Florbs? <a id="create-account" href="{Html.SameQuery(context, "/signup")}">Create an account</a></p>
            """);

    /// <summary>
    /// Each drawing issues a new CSRF token under SignUpForm, including the redraw after a failed
    /// post.
    /// </summary>
    private Task RenderSignUp(HttpContext context, WalletClientRegistration client, Entry entry, int status) =>
        Html.Write(context, status, "Create an account", $"""
            <h1>Create your account</h1>
            <p class="lead">One wallet for your Florbs in every game. You will return to <strong>{client.Name}</strong> afterwards.</p>
            {Html.Alert(entry.Alert)}<form method="post" action="{Html.SameQuery(context, "/signup")}" novalidate>
            {Html.CsrfField(wallet.Csrf.Issue(context, SignUpForm, credential: null))}
            {NewAccountFields(entry)}
            <button id="submit" type="submit" class="primary">Create account</button>
            </form>
            <p class="alt">Already have an account? <a id="sign-in" href="{Html.SameQuery(context, "/oauth/authorize")}">Sign in</a></p>
            """);

    private Task RenderGuestSignUp(HttpContext context, WalletClientRegistration client, UserRecord guest, SignedIn page, Entry entry, int status)
    {
        // Adds up all the guest's accounts; a guest with none sees a balance of zero.
        var balance = wallet.Store.Accounts(guest.Id).Sum(account => account.Balance);
        return Html.Write(context, status, "Keep your Florbs", $"""
            <h1>Keep your Florbs</h1>
            <p class="lead">You are playing <strong>{client.Name}</strong> as {guest.DisplayName}. Create an account and your wallet,
            with its <strong id="balance">{WalletApi.Florbs(balance)}</strong>, stays yours.</p>
            {Html.Alert(entry.Alert)}<form method="post" action="{Html.SameQuery(context, "/guest")}" novalidate>
            {Html.CsrfField(wallet.Csrf.Issue(context, GuestForm, page.Credential))}
            {NewAccountFields(entry)}
            <button id="submit" type="submit" class="primary">Create account</button>
            </form>
            """);
    }

    /// <summary>
    /// Shared by both sign-up forms. The field names must match those read by Entry.From and
    /// PageRequests.Raw and those used as keys in CheckNewAccount, or a value or its message is
    /// lost.
    /// </summary>
    private static Markup NewAccountFields(Entry entry) => Markup.Join("\n",
        Html.Field("displayName", "Display name", "text", entry.DisplayName, entry.Error("displayName"), "nickname"),
        Html.Field("email", "Email", "email", entry.Email, entry.Error("email"), "email"),
        Html.Field("password", "Password (at least 8 characters)", "password", null, entry.Error("password"), "new-password"));
}

/// <summary>What a visitor typed into a form (never the password), the problems found in it, and a message for the whole form.</summary>
internal sealed record Entry(string DisplayName, string Email, IReadOnlyDictionary<string, string> Errors, string? Alert)
{
    /// <summary>
    /// One instance serves all requests, which works because From and Check return copies and leave
    /// it unchanged.
    /// </summary>
    public static readonly Entry Empty = new("", "", new Dictionary<string, string>(), null);

    public bool HasErrors => Errors.Count > 0;

    /// <summary>
    /// Picks up only the name and the email; handlers read the password separately and pass it on
    /// as its own argument.
    /// </summary>
    public static Entry From(IFormCollection? form) =>
        Empty with { DisplayName = PageRequests.Value(form, "displayName"), Email = PageRequests.Value(form, "email") };

    /// <summary>
    /// Null means the field has no problem, and the field is then drawn without a message.
    /// </summary>
    public string? Error(string field) => Errors.GetValueOrDefault(field);

    /// <summary>This entry with the field's problem added; the first problem of a field stays.</summary>
    public Entry Check(string field, string? problem)
    {
        // A null problem means the check passed, which lets callers chain checks without testing
        // each result.
        if (problem is null || Errors.ContainsKey(field))
        {
            return this;
        }

        // Copies the dictionary, since it may be the one held by Empty: adding in place would show
        // one visitor's problems to everyone after.
        return this with { Errors = new Dictionary<string, string>(Errors) { [field] = problem } };
    }
}
