/*
 * Answers the wallet's HTTP calls under one path prefix: sign-in tokens, account reads, transfer
 * requests with their settlement and refund, and awards. Map binds the routes to private handlers,
 * which typically check the caller, read the body through JsonIo, check its values, call the store
 * and turn the outcome into a status and a typed body. Callers prove themselves in three ways: a
 * player's or guest's bearer token, the game's server token, or client credentials inside the
 * body. JsonIo.Read, Client and OwnRequest return null after they have written the error response,
 * so a handler that gets null must return without writing again.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Api;

/// <summary>The JSON API under "/v1".</summary>
internal sealed class WalletApi(WalletContext wallet)
{
    public const string Prefix = "/v1";
    /// <summary>
    /// Compared with string.Length, so it counts UTF-16 units: 500 pass, 501 are refused, and a
    /// character outside the basic plane counts as two.
    /// </summary>
    private const int MaxDescriptionLength = 500;

    /// <summary>
    /// Gives the generated type information that JsonIo needs. A new body type must first be listed
    /// in a JsonSerializable attribute on WalletJsonContext, or it has no property here.
    /// </summary>
    private static WalletJsonContext Json => WalletJsonContext.Default;

    private WalletStore Store => wallet.Store;

    /// <summary>
    /// The names in braces must equal the strings handed to RouteValue. A parameter renamed here
    /// alone still compiles, but its handler then reads an empty string instead of the path's
    /// value.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Prefix + "/new-guest", NewGuest);
        routes.MapPost(Prefix + "/guest-ticket", GuestTicket);
        routes.MapPost(Prefix + "/oauth/token", Token);
        routes.MapPost(Prefix + "/oauth/revoke", Revoke);
        routes.MapGet(Prefix + "/me", Me);
        routes.MapGet(Prefix + "/accounts", Accounts);
        routes.MapGet(Prefix + "/accounts/{address}/balance", Balance);
        routes.MapGet(Prefix + "/accounts/{address}/rewards", Rewards);
        // Despite the path, this is an award paid by the game, and it expects the server token
        // without the "Bearer " prefix that the other game calls use.
        routes.MapPost(Prefix + "/accounts/{address}/transfer", Award);
        routes.MapPost(Prefix + "/requests", CreateRequest);
        routes.MapPost(Prefix + "/requests/{id}/autoApprove", AutoApprove);
        routes.MapGet(Prefix + "/requests/{id}", RequestStatus);
        routes.MapPost(Prefix + "/requests/{id}/cancel", CancelRequest);
        routes.MapPost(Prefix + "/requests/{id}/refund", RefundRequest);
    }

    /// <summary>
    /// Called by the game rather than by a player: the server token is checked before anything is
    /// read or created.
    /// </summary>
    private async Task NewGuest(HttpContext context)
    {
        if (!Callers.IsServerBearer(context, wallet.Secrets))
        {
            await Unauthorized(context);
            return;
        }

        // EmptyBody has no fields, so a JSON object with any valid content passes and an empty
        // body counts as one. Reading comes before the creation so that a malformed call leaves no
        // guest account behind.
        if (await JsonIo.Read(context, Json.EmptyBody) is null)
        {
            return;
        }

        // The guest is tied to the service's configured client, not to one named in the request.
        // Its PageToken goes out under the JSON name firebase_token.
        var guest = Store.CreateGuest(wallet.Client.ClientId);
        wallet.Log($"Guest account created for user {guest.UserId}");
        await JsonIo.Write(context, StatusCodes.Status200OK, new GuestAnswer(guest.AccessToken, guest.PageToken), Json.GuestAnswer);
    }

    /// <summary>A one-time ticket that opens the guest sign-up page, so that the guest token never goes into a page address.</summary>
    private async Task GuestTicket(HttpContext context)
    {
        // Accepts the Guest kind alone, so an ordinary access token gets 401 here although it
        // passes Callers.Player elsewhere.
        if (Store.FindCredential(Callers.BearerToken(context), CredentialKind.Guest) is not { } guest)
        {
            await Unauthorized(context);
            return;
        }

        if (await JsonIo.Read(context, Json.EmptyBody) is null)
        {
            return;
        }

        // The ticket takes its user and client from the guest credential, so the body has no say
        // in whom it is for.
        var ticket = Store.IssueCredential(CredentialKind.GuestTicket, guest.UserId, guest.ClientId, WalletStore.GuestTicketLifetime);
        await JsonIo.Write(context, StatusCodes.Status200OK, new GuestTicketAnswer(ticket), Json.GuestTicketAnswer);
    }

    /// <summary>
    /// Trades an authorization code or a refresh token for a new token pair. The client proves
    /// itself with the id and secret in the body, so the body has to be read before the caller can
    /// be checked.
    /// </summary>
    private async Task Token(HttpContext context)
    {
        // Set before anything is written, because headers are fixed once the body starts; refusals
        // carry them too.
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.Pragma = "no-cache";
        // The order of the two halves matters: Client needs the parsed body and runs after a
        // successful read. Whichever gives null has already answered, 400 or 401.
        if (await JsonIo.Read(context, Json.TokenRequest) is not { } body || await Client(context, body.ClientId, body.ClientSecret) is not { } client)
        {
            return;
        }

        // The match is exact and case-sensitive, and a missing grant_type falls to default. Since
        // the client is checked first, a wrong secret with an unknown grant type gives 401
        // invalid_client, not unsupported_grant_type.
        switch (body.GrantType)
        {
            case "authorization_code":
                // The client id comes from the authenticated registration. The code, redirect
                // address and verifier go on as sent, null included, and the store judges them.
                var exchanged = Store.ExchangeCode(body.Code, client.ClientId, body.RedirectUri, body.CodeVerifier);
                // The log tells a reused code from other failures; the client gets one text for
                // both.
                wallet.Log(exchanged.Outcome switch
                {
                    GrantOutcome.Issued => $"Code exchanged for user {exchanged.UserId}",
                    GrantOutcome.Revoked => "Code exchange refused: the code was used before; the tokens it bought are revoked",
                    _ => "Code exchange refused: the code is unknown, used, expired or not this client's, or the redirect address or verifier does not match",
                });
                // AnswerGrant sends tokens when the outcome is Issued and a pair is present;
                // anything else becomes invalid_grant with the status given here. A refused code
                // gives 400, a refused refresh token 401.
                await AnswerGrant(context, exchanged, StatusCodes.Status400BadRequest,
                    "The authorization code is invalid, used or expired, or the redirect address or code verifier does not match.");
                return;

            case "refresh_token":
                // The answer carries a new refresh token as well, and the client must keep that
                // one: presenting a replaced token again can end in the Revoked outcome below.
                var refreshed = Store.Refresh(body.RefreshToken, client.ClientId);
                wallet.Log(refreshed.Outcome switch
                {
                    GrantOutcome.Issued => $"Refresh token rotated for user {refreshed.UserId}",
                    GrantOutcome.Revoked => "Refresh refused: a replaced refresh token came again; its whole family is revoked",
                    _ => "Refresh refused: unknown, revoked or idle refresh token",
                });
                await AnswerGrant(context, refreshed, StatusCodes.Status401Unauthorized, "The refresh token is unknown, revoked or expired.");
                return;

            default:
                await JsonIo.OAuthError(context, StatusCodes.Status400BadRequest, "unsupported_grant_type",
                    "grant_type must be \"authorization_code\" or \"refresh_token\".");
                return;
        }
    }

    /// <summary>The new pair of a grant, or invalid_grant with <paramref name="refusedStatus"/>.</summary>
    private static Task AnswerGrant(HttpContext context, Grant grant, int refusedStatus, string refusal) =>
        grant is { Outcome: GrantOutcome.Issued, Tokens: { } tokens }
            ? JsonIo.Write(context, StatusCodes.Status200OK,
                new TokenAnswer(tokens.AccessToken, tokens.RefreshToken, "Bearer", (long)WalletStore.AccessLifetime.TotalSeconds), Json.TokenAnswer)
            : JsonIo.OAuthError(context, refusedStatus, "invalid_grant", refusal);

    /// <summary>
    /// Token revocation (RFC 7009): the client names a token of its own and it stops working, with
    /// every token of its family. An unknown or already revoked token is answered the same, 200.
    /// </summary>
    private async Task Revoke(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        if (await JsonIo.Read(context, Json.RevokeRequest) is not { } body || await Client(context, body.ClientId, body.ClientSecret) is not { } client)
        {
            return;
        }

        // The result decides the log line alone; the response below is the same either way.
        if (Store.Revoke(body.Token, client.ClientId))
        {
            wallet.Log("Token revoked at the client's request");
        }

        await JsonIo.Write(context, StatusCodes.Status200OK, new EmptyBody(), Json.EmptyBody);
    }

    /// <summary>The client a token request authenticates as, or null after answering invalid_client.</summary>
    private async Task<WalletClientRegistration?> Client(HttpContext context, string? clientId, string? clientSecret)
    {
        var client = wallet.FindClient(clientId);
        // An unknown id and a wrong secret share one answer and one log text, so the caller cannot
        // learn which client ids exist.
        if (client is not null && Secrets.Same(clientSecret, client.ClientSecret))
        {
            return client;
        }

        wallet.Log("Token request refused: unknown client or wrong client secret");
        await JsonIo.OAuthError(context, StatusCodes.Status401Unauthorized, "invalid_client", "Unknown client or wrong client secret.");
        return null;
    }

    private async Task Me(HttpContext context)
    {
        // Two lookups must succeed: the token must lead to a user id, and that id to a stored
        // user. A token whose user is gone is answered 401, like a bad token.
        if (Callers.Player(context, Store) is not { } userId || Store.User(userId) is not { } user)
        {
            await Unauthorized(context);
            return;
        }

        // A user without an e-mail address gets an empty string rather than null, and
        // emailVerified is the constant false.
        var answer = new UserAnswer(user.Id, user.DisplayName, user.Email ?? "", EmailVerified: false, AccountAnswers(userId));
        await JsonIo.Write(context, StatusCodes.Status200OK, answer, Json.UserAnswer);
    }

    private async Task Accounts(HttpContext context)
    {
        if (Callers.Player(context, Store) is not { } userId)
        {
            await Unauthorized(context);
            return;
        }

        // Written as a bare JSON array, with no object around it.
        await JsonIo.Write(context, StatusCodes.Status200OK, AccountAnswers(userId), Json.ListAccountAnswer);
    }

    /// <summary>
    /// AccountAnswer finds the account and runs the lambda if there is one, else answers 404. A
    /// balance of 1500 gives florbs 1500 and formattedFlorbs "1500 Florbs"; the ether fields are
    /// constants.
    /// </summary>
    private Task Balance(HttpContext context) =>
        AccountAnswer(context, account => JsonIo.Write(context, StatusCodes.Status200OK,
            new BalanceAnswer(account.Balance, Florbs(account.Balance), 0, "0 ETH"), Json.BalanceAnswer));

    private Task Rewards(HttpContext context) =>
        AccountAnswer(context, account => JsonIo.Write(context, StatusCodes.Status200OK,
            new RewardAnswer(account.Reward, Florbs(account.Reward)), Json.RewardAnswer));

    /// <summary>Answers about the account named in the path; anyone may read it, as a wallet address is public.</summary>
    private Task AccountAnswer(HttpContext context, Func<AccountRecord, Task> answer) =>
        Store.Account(RouteValue(context, "address")) is { } account
            ? answer(account)
            : JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown account.");

    /// <summary>
    /// Records a player's wish to pay Florbs to the game. Approval is a separate call, AutoApprove,
    /// which uses the id returned here.
    /// </summary>
    private async Task CreateRequest(HttpContext context)
    {
        if (Callers.Player(context, Store) is not { } userId)
        {
            await Unauthorized(context);
            return;
        }

        if (await JsonIo.Read(context, Json.NewTransferRequest) is not { } body)
        {
            return;
        }

        // Folds the bad amounts into null so that one check covers them: 0 and -5 fail the
        // comparison, while 2.5, "5" and 3000000000 were already read as null by the whole-number
        // converter.
        var tokens = body.Tokens is > 0 ? body.Tokens : null;
        var description = body.Description ?? "";
        var client = wallet.FindClient(body.AppId);
        // The first failing check names the problem: 0 tokens with an unknown app_id reports the
        // tokens. Null means that the checks passed.
        var problem = tokens is null ? "tokens must be a whole number of Florbs above 0."
            : description.Length > MaxDescriptionLength ? $"The description is longer than {MaxDescriptionLength} characters."
            : client is null ? "Unknown app_id."
            : null;
        if (problem is not null)
        {
            await JsonIo.Message(context, StatusCodes.Status400BadRequest, problem);
            return;
        }

        // The two "!" rest on the chain above, which leaves problem null just when tokens and
        // client are both set. Keep those checks if the chain changes.
        var request = Store.CreateRequest(userId, client!.ClientId, tokens!.Value, description);
        // Scheme and host are taken from the current request, so the links follow the address the
        // caller used. The page lies at /requests/{id}, outside the "/v1" prefix.
        var site = $"{context.Request.Scheme}://{context.Request.Host}";
        var page = $"{site}/requests/{request.Id}";
        wallet.Log($"Transfer request {request.Id} of {request.Tokens} Florbs created for user {userId}");
        var answer = new TransferRequestAnswer(request.Id, request.Tokens, request.ClientId, wallet.Secrets.GameAddress, page + "?inline=true",
            request.Description, "transfer", page, request.UserId, request.Created);
        await JsonIo.Write(context, StatusCodes.Status200OK, answer, Json.TransferRequestAnswer);
    }

    /// <summary>The request's state as the service holds it: what the game reports when it cannot tell how a payment went.</summary>
    private async Task RequestStatus(HttpContext context)
    {
        // No else branch is needed: on null, OwnRequest has sent 401 or 404.
        if (await OwnRequest(context) is { } request)
        {
            await WriteStatus(context, request);
        }
    }

    /// <summary>
    /// The game gave the payment up: a pending request is cancelled and can no longer be approved. The answer is
    /// the state the request ends in, which is the earlier result when it had already been settled.
    /// </summary>
    private async Task CancelRequest(HttpContext context)
    {
        if (await OwnRequest(context) is not { } request)
        {
            return;
        }

        // Logged when this call did the cancelling; a request settled earlier is left as it was
        // and adds no line.
        if (Store.Cancel(request.Id) is { AlreadySettled: false })
        {
            wallet.Log($"Transfer request {request.Id}: the game cancelled");
        }

        // Read again because the record in hand was loaded before the cancel and the answer must
        // show the state after it.
        await WriteStatus(context, Store.Request(request.Id)!);
    }

    /// <summary>The request named in the path when it is the caller's; otherwise answers 401 or 404 and gives null.</summary>
    private async Task<TransferRequestRecord?> OwnRequest(HttpContext context)
    {
        if (Callers.Player(context, Store) is not { } userId)
        {
            await Unauthorized(context);
            return null;
        }

        // Another player's request is not told apart from one that does not exist.
        if (Store.Request(RouteValue(context, "id")) is not { } request || request.UserId != userId)
        {
            await JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown transfer request.");
            return null;
        }

        return request;
    }

    /// <summary>
    /// A transaction id not yet present goes out as an empty string, so the client finds both
    /// fields as strings in whatever state the request is.
    /// </summary>
    private static Task WriteStatus(HttpContext context, TransferRequestRecord request) =>
        JsonIo.Write(context, StatusCodes.Status200OK, new TransferStatusAnswer(request.Id, request.Tokens, request.State, request.TxId ?? "", request.RefundTxId ?? ""), Json.TransferStatusAnswer);

    /// <summary>
    /// Lets the game settle a request without the player's confirmation. The server token, the
    /// client's AutoApproval flag and the match of request, user and account are checked before
    /// Approve may move Florbs.
    /// </summary>
    private async Task AutoApprove(HttpContext context)
    {
        if (!Callers.IsServerBearer(context, wallet.Secrets))
        {
            await Unauthorized(context);
            return;
        }

        if (await JsonIo.Read(context, Json.AutoApproveRequest) is not { } body)
        {
            return;
        }

        var client = wallet.FindClient(body.ClientId);
        // The pattern fails for null too, so an unknown client and one without the flag get the
        // same 403.
        if (client is not { AutoApproval: true })
        {
            await JsonIo.Message(context, StatusCodes.Status403Forbidden, "This client may not approve transfers itself.");
            return;
        }

        var requestId = RouteValue(context, "id");
        if (Store.Request(requestId) is not { } request)
        {
            await JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown transfer request.");
            return;
        }

        var userId = body.UserId;
        var payer = Store.Account(body.Address ?? "");
        // The order carries a null check: a match with request.UserId proves userId is not null,
        // so a missing payer, whose UserId reads as null, cannot pass the last test. That makes
        // payer.Address usable below. For a request of u1, an account of u2 gives 403.
        if (request.UserId != userId || request.ClientId != client.ClientId || payer?.UserId != userId)
        {
            await JsonIo.Message(context, StatusCodes.Status403Forbidden, "The request or the account is not this user's.");
            return;
        }

        var settlement = Store.Approve(request.Id, payer.Address, wallet.Secrets.GameAddress);
        // The AlreadySettled cases must stay first. A repeated approval also has the Approved
        // outcome and would otherwise match the later case and be logged as a new payment.
        switch (settlement)
        {
            // Asked again after an answer was lost: the payment already made is the answer, and nothing moves.
            case { AlreadySettled: true, Outcome: SettleOutcome.Approved, TxId: { } paid }:
                await Paid(context, paid);
                break;
            case { AlreadySettled: true }:
                // Reached when the request was settled in some way other than a payment with a
                // transaction id, such as a cancellation.
                await JsonIo.Message(context, StatusCodes.Status409Conflict, "The transfer request is already settled.");
                break;
            case { Outcome: SettleOutcome.NotEnoughFlorbs }:
                await JsonIo.Message(context, StatusCodes.Status400BadRequest, "Not enough Florbs");
                break;
            case { Outcome: SettleOutcome.Approved, TxId: { } txId }:
                wallet.Log($"Transfer request {request.Id} auto-approved: {txId}");
                await Paid(context, txId);
                break;
            // Takes whatever matches no case above, including a null settlement, since property
            // patterns do not match null.
            default:
                await JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown transfer request.");
                break;
        }
    }

    /// <summary>
    /// The game did not give what an approved request paid for: its Florbs go back to the payer, once. Only the game
    /// may ask, with its server token: it alone knows whether it gave the continue, and a payer allowed to ask
    /// could keep the continue and take the Florbs back as well. A repeat answers as the first did.
    /// </summary>
    private async Task RefundRequest(HttpContext context)
    {
        if (!Callers.IsServerBearer(context, wallet.Secrets))
        {
            await Unauthorized(context);
            return;
        }

        if (await JsonIo.Read(context, Json.RefundRequest) is not { } body)
        {
            return;
        }

        // The request must be this client's and the named user's, as for an auto-approval.
        var client = wallet.FindClient(body.ClientId);
        // An unknown request, an unknown client and a mismatch of client or user share one 404,
        // where AutoApprove answers mismatches with 403. The AutoApproval flag is not asked for
        // here.
        if (Store.Request(RouteValue(context, "id")) is not { } request || client is null
            || request.ClientId != client.ClientId || request.UserId != body.UserId)
        {
            await JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown transfer request.");
            return;
        }

        // No amount is passed: the store works it out from the request, and the caller cannot
        // choose it. The address is that of the game's account, which pays.
        var refund = Store.RefundRequest(request.Id, wallet.Secrets.GameAddress);
        switch (refund.Outcome)
        {
            case RefundOutcome.Refunded:
                // A repeat gets the same status answer but no second log line.
                if (!refund.AlreadyRefunded)
                {
                    wallet.Log($"Transfer request {request.Id} refunded: {refund.TxId}");
                }

                // Loaded anew so that the answer holds the state and refund transaction id written
                // by the refund.
                await WriteStatus(context, Store.Request(request.Id)!);
                break;
            case RefundOutcome.NotApproved:
                await JsonIo.Message(context, StatusCodes.Status409Conflict, "Only an approved transfer request can be refunded.");
                break;
            case RefundOutcome.NotEnoughFlorbs:
                // 503 rather than a 4xx status, because the call itself was in order and can
                // succeed later, once the game's account holds enough.
                wallet.Log($"Transfer request {request.Id} cannot be refunded: the game's account is short");
                await JsonIo.Message(context, StatusCodes.Status503ServiceUnavailable, "The game's account cannot cover the refund now.");
                break;
            default:
                await JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown transfer request.");
                break;
        }
    }

    /// <summary>
    /// Pays a player from the game's account. The Authorization header must be the server token
    /// itself; "Bearer " before it makes the comparison fail.
    /// </summary>
    private async Task Award(HttpContext context)
    {
        if (!Callers.IsServerBare(context, wallet.Secrets))
        {
            await Unauthorized(context);
            return;
        }

        // Letter case is ignored, and the payment below uses the configured address rather than
        // the spelling in the path.
        if (!string.Equals(RouteValue(context, "address"), wallet.Secrets.GameAddress, StringComparison.OrdinalIgnoreCase))
        {
            await JsonIo.Message(context, StatusCodes.Status403Forbidden, "Awards are paid from the game's own account only.");
            return;
        }

        if (await JsonIo.Read(context, Json.AwardRequest) is not { } body)
        {
            return;
        }

        // Null, 0 and negative amounts are refused, 1 is the smallest accepted. A user that is
        // missing or not a JSON string is null and refused; whether the id exists is left to the
        // store.
        if (body.Amount is not ({ } amount and > 0) || body.User is not { } userId)
        {
            await JsonIo.Message(context, StatusCodes.Status400BadRequest, "amount must be a whole number of Florbs above 0, and user a user id.");
            return;
        }

        var (outcome, txId) = Store.Award(wallet.Secrets.GameAddress, userId, amount);
        switch (outcome)
        {
            case AwardOutcome.Paid:
                wallet.Log($"Award of {amount} Florbs paid to user {userId}: {txId}");
                // The "!" relies on the store giving a transaction id with the Paid outcome.
                await Paid(context, txId!);
                break;
            case AwardOutcome.UnknownUser:
                await JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown user.");
                break;
            // Stands for the remaining outcomes, so a value added to AwardOutcome would be
            // reported as a lack of Florbs until it gets its own case.
            default:
                await JsonIo.Message(context, StatusCodes.Status400BadRequest, "Not enough Florbs");
                break;
        }
    }

    /// <summary>
    /// The four arguments are strings matched by position, so a swapped pair would compile and send
    /// wrong fields. Me and Accounts share this list.
    /// </summary>
    private List<AccountAnswer> AccountAnswers(string userId) =>
        Store.Accounts(userId).ConvertAll(static account => new AccountAnswer(account.Id, account.Address, account.Created, account.UserId));

    private static Task Paid(HttpContext context, string txId) =>
        JsonIo.Write(context, StatusCodes.Status200OK, new TransactionAnswer(txId), Json.TransactionAnswer);

    /// <summary>
    /// The invariant culture keeps the text the same on every server and adds no group separators:
    /// 1234567 gives "1234567 Florbs".
    /// </summary>
    public static string Florbs(long amount) => amount.ToString(CultureInfo.InvariantCulture) + " Florbs";

    /// <summary>
    /// A missing value becomes an empty string, so lookups get a string, not null, and take their
    /// usual path for an unknown name.
    /// </summary>
    private static string RouteValue(HttpContext context, string name) => context.Request.RouteValues[name] as string ?? "";

    /// <summary>
    /// One text for a missing token, an unknown one and one of the wrong kind, so the answer does
    /// not say which it was.
    /// </summary>
    private static Task Unauthorized(HttpContext context) =>
        JsonIo.Message(context, StatusCodes.Status401Unauthorized, "A valid token is required.");
}
