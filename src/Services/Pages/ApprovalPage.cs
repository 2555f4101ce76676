/*
 * Lets a player settle one transfer request and sends the browser back to the game with the result
 * in the query. Every handler starts with Load, which yields the request, its client and the
 * return address or answers with an error. Show then draws the sign-in, approval or settled page
 * according to the payer and the request's state. Decide checks the CSRF token, turns the pressed
 * button into a store call and replies by the outcome the store reports. SignIn starts a session
 * and redirects to Show.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using MintleSniper.Services.Api;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Pages;

/// <summary>
/// The page on which a player approves, refuses or cancels a transfer request. The payer is the
/// guest named by the page's guest credential, else the browser's signed-in session.
/// </summary>
internal sealed class ApprovalPage(WalletContext wallet)
{
    /// <summary>
    /// Sent as the error parameter by both Decide and RenderSettled, so the game receives the same
    /// text whether the browser is redirected or the player follows the link.
    /// </summary>
    public const string RefusedError = "Transfer refused";
    public const string ExpiredError = "Transfer expired";

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/requests/{id}", Show);
        routes.MapPost("/requests/{id}", PageRequests.FormPost(Decide));
        routes.MapPost("/requests/{id}/sign-in", PageRequests.FormPost(SignIn));
    }

    /// <summary>
    /// The request id is part of the form name, so a token from the page of one request does not
    /// serve for another: request r1 uses "approval:r1".
    /// </summary>
    private static string ApprovalForm(TransferRequestRecord request) => "approval:" + request.Id;

    /// <summary>
    /// Differs from the approval name because the sign-in page holds two forms, each with its own
    /// token.
    /// </summary>
    private static string SignInForm(TransferRequestRecord request) => "request-sign-in:" + request.Id;

    private async Task Show(HttpContext context)
    {
        if (await Load(context) is not ({ } request, { } client, { } redirect))
        {
            return;
        }

        // The order matters: null is handled first so the next case can read UserId, and the last
        // case is left with the request's own payer.
        switch (Payer(context))
        {
            case null:
                await RenderSignIn(context, request, client, Entry.Empty, StatusCodes.Status200OK);
                break;
            case var payer when payer.UserId != request.UserId:
                await NotYours(context);
                break;
            case var payer:
                // Buttons are offered only while the request is pending; a settled one shows its
                // result and a link back.
                await (request.State == RequestState.Pending
                    ? RenderApproval(context, request, client, payer, alert: null, StatusCodes.Status200OK)
                    : RenderSettled(context, request, client, redirect));
                break;
        }
    }

    private async Task Decide(HttpContext context)
    {
        if (await Load(context) is not ({ } request, { } client, { } redirect))
        {
            return;
        }

        var payer = Payer(context);
        // Comes before the form is read, so someone signed in as another player can neither
        // approve, refuse nor cancel. A signed-out visitor passes here and is limited further
        // down.
        if (payer is not null && payer.UserId != request.UserId)
        {
            await NotYours(context);
            return;
        }

        // A token made for another session, or for a signed-out visitor, approves nothing here.
        var form = await PageRequests.Form(context);
        // For a signed-out visitor the credential is null, which matches the token of the Cancel
        // form in RenderSignIn. If the session ended after the approval page was drawn, its token
        // no longer matches and the sign-in page appears.
        if (form is null || !wallet.Csrf.IsValid(context, form, ApprovalForm(request), payer?.Credential))
        {
            await (payer is not null
                ? RenderApproval(context, request, client, payer, PageRequests.ExpiredForm, StatusCodes.Status400BadRequest)
                : RenderSignIn(context, request, client, Entry.Empty with { Alert = PageRequests.ExpiredForm }, StatusCodes.Status400BadRequest));
            return;
        }

        var action = PageRequests.Value(form, "action");
        // Cancel is the only action open without a payer. The later uses of payer! depend on this
        // check.
        if (action != "cancel" && payer is null)
        {
            await RenderSignIn(context, request, client, Entry.Empty, StatusCodes.Status401Unauthorized);
            return;
        }

        Settlement settlement;
        switch (action)
        {
            // Must stand before the plain cancel case, which would otherwise take signed-out
            // visitors too and cancel the request in the store.
            case "cancel" when payer is null:
                // Only the payer gives a request up here; the game cancels it with its own token on this return.
                wallet.Log($"Transfer request {request.Id}: cancelled before signing in");
                PageRequests.Return(context, redirect, ("cancel", "true"));
                return;
            case "cancel":
                // Cancelled at the service, so that Back and Approve on this page can no longer pay.
                settlement = wallet.Store.Cancel(request.Id);
                break;
            case "approve":
                // Pays from the payer's first account, the one whose balance RenderApproval shows.
                var account = wallet.Store.Accounts(payer!.UserId).FirstOrDefault();
                // Without an account the store is not asked, so the request stays unsettled and
                // the page is drawn again with the shortage message.
                settlement = account is null
                    ? new Settlement(SettleOutcome.NotEnoughFlorbs, null, AlreadySettled: false)
                    : wallet.Store.Approve(request.Id, account.Address, wallet.Secrets.GameAddress);
                break;
            case "refuse":
                settlement = wallet.Store.Refuse(request.Id);
                break;
            default:
                // A missing or unknown action settles nothing and shows the choice again.
                await RenderApproval(context, request, client, payer!, "Choose Approve, Refuse or Cancel.", StatusCodes.Status400BadRequest);
                return;
        }

        // The store's outcome decides the reply, not the button pressed: an Approve answered with
        // Expired returns the expiry error to the game.
        switch (settlement.Outcome)
        {
            case SettleOutcome.Approved:
                // AlreadySettled changes only the log line; the browser returns with the
                // transaction id from the settlement in both cases.
                wallet.Log($"Transfer request {request.Id} approved{(settlement.AlreadySettled ? " earlier" : "")}: {settlement.TxId}");
                PageRequests.Return(context, redirect, ("requestId", request.Id), ("txId", settlement.TxId!));
                break;
            case SettleOutcome.Refused:
                wallet.Log($"Transfer request {request.Id} refused");
                PageRequests.Return(context, redirect, ("requestId", request.Id), ("error", RefusedError));
                break;
            case SettleOutcome.Cancelled:
                wallet.Log($"Transfer request {request.Id}: the player cancelled");
                PageRequests.Return(context, redirect, ("cancel", "true"));
                break;
            case SettleOutcome.Expired:
                PageRequests.Return(context, redirect, ("requestId", request.Id), ("error", ExpiredError));
                break;
            case SettleOutcome.NotEnoughFlorbs:
                // The payer is non-null here, because the signed-out cancel has returned and every
                // other action without a payer was stopped above. The player stays on the page and
                // can still refuse or cancel.
                await RenderApproval(context, request, client, payer!, "Not enough Florbs for this payment.", StatusCodes.Status400BadRequest);
                break;
            // Any other outcome is answered as a payment that does not exist.
            default:
                await NotFound(context);
                break;
        }
    }

    private async Task SignIn(HttpContext context)
    {
        if (await Load(context) is not ({ } request, { } client, _))
        {
            return;
        }

        var form = await PageRequests.Form(context);
        var entry = Entry.From(form);
        // The token is tied to this request but to no credential, since the visitor is not signed
        // in yet.
        if (form is null || !wallet.Csrf.IsValid(context, form, SignInForm(request), credential: null))
        {
            await RenderSignIn(context, request, client, entry with { Alert = PageRequests.ExpiredForm }, StatusCodes.Status400BadRequest);
            return;
        }

        var (checkedEntry, userId, status) = PageRequests.SignIn(context, wallet, entry, PageRequests.Raw(form, "password"));
        if (userId is null)
        {
            await RenderSignIn(context, request, client, checkedEntry, status);
            return;
        }

        // Whether this user is the request's payer is not checked here; Show does that after the
        // redirect and answers 403 for another player.
        PageRequests.StartSession(context, wallet, userId);
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        // Keeps the query, which the page needs again for its return address:
        // /requests/r1/sign-in?x=1 leads to /requests/r1?x=1. The redirect also means that a
        // reload does not post the password again.
        context.Response.Headers.Location = "/requests/" + Uri.EscapeDataString(request.Id) + context.Request.QueryString.Value;
    }

    /// <summary>The request, its client and the allowed return address; null after showing why the page cannot go on.</summary>
    private async Task<(TransferRequestRecord, WalletClientRegistration, string)?> Load(HttpContext context)
    {
        var id = context.Request.RouteValues["id"] as string ?? "";
        // An unknown id and a request from a client that is not the registered one get the same
        // 404.
        if (wallet.Store.Request(id) is not { } request || wallet.FindClient(request.ClientId) is not { } client)
        {
            await NotFound(context);
            return null;
        }

        // Nothing is written here on null, so PageRequests.Redirect has to have answered the
        // request itself.
        return await PageRequests.Redirect(context, client) is { } redirect ? (request, client, redirect) : null;
    }

    /// <summary>
    /// The guest credential wins over the session, so a guest's link works in a browser signed in
    /// as someone else: with a valid one for guest G, the payer is G even if A is signed in.
    /// </summary>
    private SignedIn? Payer(HttpContext context) =>
        SignedIn.By(wallet, context.Request.Query["firebase_token"].ToString(), CredentialKind.GuestPage) ?? PageRequests.Session(context, wallet);

    private static Task NotFound(HttpContext context) =>
        Html.Problem(context, StatusCodes.Status404NotFound, "Payment not found", "This payment request does not exist.");

    private static Task NotYours(HttpContext context) =>
        Html.Problem(context, StatusCodes.Status403Forbidden, "Not your payment",
            "This payment request belongs to another player. Sign in with the account that asked for it.");

    /// <summary>
    /// Used for the first view and for every redraw after a failed decision. It reads the account
    /// afresh each time, so a redraw shows the current balance.
    /// </summary>
    private Task RenderApproval(HttpContext context, TransferRequestRecord request, WalletClientRegistration client, SignedIn payer, string? alert, int status)
    {
        // Looks up by the request's user, which is also the payer, since both callers have turned
        // others away.
        var account = wallet.Store.Accounts(request.UserId).FirstOrDefault();
        var payerName = wallet.Store.User(request.UserId)?.DisplayName;
        var balance = account?.Balance ?? 0;
        // An exact balance is enough. For 30 Florbs, a balance of 100 shows 70 after payment; a
        // balance of 20 drops that row, shows the shortage and disables Approve. The disabled
        // button is only a hint, because Decide goes by the store's answer.
        var enough = balance >= request.Tokens;
        var description = request.Description.Length == 0 ? "A payment" : request.Description;
        var after = enough ? Markup.Of($"<dt>After payment</dt><dd id=\"after\">{WalletApi.Florbs(balance - request.Tokens)}</dd>") : Markup.Empty;
        var shortfall = enough ? Markup.Empty : Markup.Of($"<p class=\"alert\" id=\"not-enough\">Not enough Florbs: this payment needs {request.Tokens} and you have {balance}.</p>");
        return Html.Write(context, status, "Approve payment", $"""
            <h1>Approve payment</h1>
            <p class="lead"><strong id="app-name">{client.Name}</strong> asks you to pay</p>
            <p class="amount" id="amount">{request.Tokens} <small>Florbs</small></p>
            <dl>
            <dt>For</dt><dd id="description">{description}</dd>
            <dt>Game</dt><dd>{client.Name}</dd>
            <dt>From</dt><dd id="payer">{payerName}</dd>
            <dt>Your balance</dt><dd id="balance">{WalletApi.Florbs(balance)}</dd>
            {after}
            </dl>
            {Html.Alert(alert)}{shortfall}
            <form method="post" action="{Html.SameQuery(context, "/requests/" + request.Id)}">
            {Html.CsrfField(wallet.Csrf.Issue(context, ApprovalForm(request), payer.Credential))}
            <button id="approve" name="action" value="approve" type="submit" class="primary"{(enough ? "" : " disabled")}>Approve</button>
            <button id="refuse" name="action" value="refuse" type="submit">Refuse</button>
            <button id="cancel" name="action" value="cancel" type="submit" class="quiet">Cancel</button>
            </form>
            """);
    }

    /// <summary>
    /// Draws a link rather than redirecting, so the player can read the result first. The link
    /// carries the same parameters Decide would have sent.
    /// </summary>
    private Task RenderSettled(HttpContext context, TransferRequestRecord request, WalletClientRegistration client, string redirect)
    {
        // Show calls this for states other than Pending; whatever is not approved, cancelled or
        // expired is presented as refused.
        var (title, paid, back) = request.State switch
        {
            RequestState.Approved => ("Payment approved", true, RedirectRules.WithQuery(redirect, ("requestId", request.Id), ("txId", request.TxId ?? ""))),
            RequestState.Cancelled => ("Payment cancelled", false, RedirectRules.WithQuery(redirect, ("cancel", "true"))),
            RequestState.Expired => ("Payment expired", false, RedirectRules.WithQuery(redirect, ("requestId", request.Id), ("error", ExpiredError))),
            _ => ("Payment refused", false, RedirectRules.WithQuery(redirect, ("requestId", request.Id), ("error", RefusedError))),
        };
        return Html.Write(context, StatusCodes.Status200OK, title, $"""
            <h1>{title}</h1>
            <p class="{(paid ? "notice" : "alert")}">{request.Tokens} Florbs to {client.Name} {(paid ? "were paid" : "were not paid")}.</p>
            <a class="button primary" id="return" href="{back}">Back to {client.Name}</a>
            """);
    }

    /// <summary>
    /// Holds two forms. The first posts to SignIn; the second posts Cancel to Decide with an
    /// approval token issued for no credential, so a player can leave without signing in.
    /// </summary>
    private Task RenderSignIn(HttpContext context, TransferRequestRecord request, WalletClientRegistration client, Entry entry, int status) =>
        Html.Write(context, status, "Sign in to pay", $"""
            <h1>Sign in to pay</h1>
            <p class="lead"><strong>{client.Name}</strong> asks for {request.Tokens} Florbs. Sign in to your wallet to see the payment.</p>
            {Html.Alert(entry.Alert)}<form method="post" action="{Html.SameQuery(context, "/requests/" + request.Id + "/sign-in")}" novalidate>
            {Html.CsrfField(wallet.Csrf.Issue(context, SignInForm(request), credential: null))}
            {Html.Field("email", "Email", "email", entry.Email, entry.Error("email"), "email")}
            {Html.Field("password", "Password", "password", null, entry.Error("password"), "current-password")}
            <button id="submit" type="submit" class="primary">Sign in</button>
            </form>
            <form method="post" action="{Html.SameQuery(context, "/requests/" + request.Id)}">
            {Html.CsrfField(wallet.Csrf.Issue(context, ApprovalForm(request), credential: null))}
            <button id="cancel" name="action" value="cancel" type="submit" class="quiet">Cancel</button>
            </form>
            """);
}
