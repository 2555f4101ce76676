using System.Globalization;
using System.Text.Json;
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
    private const int MaxDescriptionLength = 500;

    private WalletStore Store => wallet.Store;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Prefix + "/new-guest", NewGuest);
        routes.MapPost(Prefix + "/guest-ticket", GuestTicket);
        routes.MapPost(Prefix + "/oauth/token", Token);
        routes.MapGet(Prefix + "/me", Me);
        routes.MapGet(Prefix + "/accounts", Accounts);
        routes.MapGet(Prefix + "/accounts/{address}/balance", Balance);
        routes.MapGet(Prefix + "/accounts/{address}/rewards", Rewards);
        routes.MapPost(Prefix + "/accounts/{address}/transfer", Award);
        routes.MapPost(Prefix + "/requests", CreateRequest);
        routes.MapPost(Prefix + "/requests/{id}/autoApprove", AutoApprove);
        routes.MapGet(Prefix + "/requests/{id}", RequestStatus);
        routes.MapPost(Prefix + "/requests/{id}/cancel", CancelRequest);
    }

    private async Task NewGuest(HttpContext context)
    {
        if (!Callers.IsServerBearer(context, wallet.Secrets))
        {
            await Unauthorized(context);
            return;
        }

        if (await JsonIo.ReadObject(context) is null)
        {
            return;
        }

        var guest = Store.CreateGuest(wallet.Client.ClientId);
        wallet.Log($"Guest account created for user {guest.UserId}");
        await JsonIo.Object(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteString("access_token", guest.AccessToken);
            writer.WriteString("firebase_token", guest.PageToken);
        });
    }

    /// <summary>A one-time ticket that opens the guest sign-up page, so that the guest token never goes into a page address.</summary>
    private async Task GuestTicket(HttpContext context)
    {
        if (Store.FindCredential(Callers.BearerToken(context), CredentialKind.Guest) is not { } guest)
        {
            await Unauthorized(context);
            return;
        }

        if (await JsonIo.ReadObject(context) is null)
        {
            return;
        }

        var ticket = Store.IssueCredential(CredentialKind.GuestTicket, guest.UserId, guest.ClientId, WalletStore.GuestTicketLifetime);
        await JsonIo.Object(context, StatusCodes.Status200OK, writer => writer.WriteString("ticket", ticket));
    }

    private async Task Token(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.Pragma = "no-cache";
        if (await JsonIo.ReadObject(context) is not { } body)
        {
            return;
        }

        var client = wallet.FindClient(body.String("client_id"));
        if (client is null || !Secrets.Same(body.String("client_secret"), client.ClientSecret))
        {
            wallet.Log("Token request refused: unknown client or wrong client secret");
            await JsonIo.OAuthError(context, StatusCodes.Status401Unauthorized, "invalid_client", "Unknown client or wrong client secret.");
            return;
        }

        switch (body.String("grant_type"))
        {
            case "authorization_code":
                var userId = Store.RedeemCode(body.String("code"), client.ClientId, body.String("redirect_uri"));
                if (userId is null)
                {
                    wallet.Log("Code exchange refused: the code is unknown, used, expired or not this client's");
                    await JsonIo.OAuthError(context, StatusCodes.Status400BadRequest, "invalid_grant", "The authorization code is invalid, used or expired.");
                    return;
                }

                var access = Store.IssueCredential(CredentialKind.Access, userId, client.ClientId, WalletStore.AccessLifetime);
                var refresh = Store.IssueCredential(CredentialKind.Refresh, userId, client.ClientId, lifetime: null);
                wallet.Log($"Code exchanged for user {userId}");
                await JsonIo.Object(context, StatusCodes.Status200OK, writer =>
                {
                    writer.WriteString("access_token", access);
                    writer.WriteString("refresh_token", refresh);
                    writer.WriteString("token_type", "Bearer");
                    writer.WriteNumber("expires_in", (long)WalletStore.AccessLifetime.TotalSeconds);
                });
                return;

            case "refresh_token":
                var owner = Store.FindCredential(body.String("refresh_token"), CredentialKind.Refresh);
                if (owner is null || owner.ClientId != client.ClientId)
                {
                    wallet.Log("Refresh refused: unknown or revoked refresh token");
                    await JsonIo.OAuthError(context, StatusCodes.Status401Unauthorized, "invalid_grant", "The refresh token is unknown or revoked.");
                    return;
                }

                var renewed = Store.IssueCredential(CredentialKind.Access, owner.UserId, client.ClientId, WalletStore.AccessLifetime);
                await JsonIo.Object(context, StatusCodes.Status200OK, writer =>
                {
                    writer.WriteString("access_token", renewed);
                    writer.WriteString("token_type", "Bearer");
                    writer.WriteNumber("expires_in", (long)WalletStore.AccessLifetime.TotalSeconds);
                });
                return;

            default:
                await JsonIo.OAuthError(context, StatusCodes.Status400BadRequest, "unsupported_grant_type",
                    "grant_type must be \"authorization_code\" or \"refresh_token\".");
                return;
        }
    }

    private async Task Me(HttpContext context)
    {
        if (Callers.Player(context, Store) is not { } userId || Store.User(userId) is not { } user)
        {
            await Unauthorized(context);
            return;
        }

        var accounts = Store.Accounts(userId);
        await JsonIo.Object(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteString("userId", user.Id);
            writer.WriteString("displayName", user.DisplayName);
            writer.WriteString("email", user.Email ?? "");
            writer.WriteBoolean("emailVerified", false);
            writer.WriteStartArray("accounts");
            accounts.ForEach(account => WriteAccount(writer, account));
            writer.WriteEndArray();
        });
    }

    private async Task Accounts(HttpContext context)
    {
        if (Callers.Player(context, Store) is not { } userId)
        {
            await Unauthorized(context);
            return;
        }

        var accounts = Store.Accounts(userId);
        await JsonIo.Write(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteStartArray();
            accounts.ForEach(account => WriteAccount(writer, account));
            writer.WriteEndArray();
        });
    }

    private Task Balance(HttpContext context) =>
        AccountAnswer(context, (writer, account) =>
        {
            writer.WriteNumber("florbs", account.Balance);
            writer.WriteString("formattedFlorbs", Florbs(account.Balance));
            writer.WriteNumber("ethers", 0);
            writer.WriteString("formattedEthers", "0 ETH");
        });

    private Task Rewards(HttpContext context) =>
        AccountAnswer(context, (writer, account) =>
        {
            writer.WriteNumber("rewardAmount", account.Reward);
            writer.WriteString("rewardAmountFormatted", Florbs(account.Reward));
        });

    /// <summary>Answers with fields of the account named in the path; anyone may read them, as a wallet address is public.</summary>
    private Task AccountAnswer(HttpContext context, Action<Utf8JsonWriter, AccountRecord> fields) =>
        Store.Account(RouteValue(context, "address")) is { } account
            ? JsonIo.Object(context, StatusCodes.Status200OK, writer => fields(writer, account))
            : JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown account.");

    private async Task CreateRequest(HttpContext context)
    {
        if (Callers.Player(context, Store) is not { } userId)
        {
            await Unauthorized(context);
            return;
        }

        if (await JsonIo.ReadObject(context) is not { } body)
        {
            return;
        }

        var tokens = body.PositiveInt("tokens");
        var description = body.String("description") ?? "";
        var client = wallet.FindClient(body.String("app_id"));
        var problem = tokens is null ? "tokens must be a whole number of Florbs above 0."
            : description.Length > MaxDescriptionLength ? $"The description is longer than {MaxDescriptionLength} characters."
            : client is null ? "Unknown app_id."
            : null;
        if (problem is not null)
        {
            await JsonIo.Message(context, StatusCodes.Status400BadRequest, problem);
            return;
        }

        var request = Store.CreateRequest(userId, client!.ClientId, tokens!.Value, description);
        var site = $"{context.Request.Scheme}://{context.Request.Host}";
        var page = $"{site}/requests/{request.Id}";
        wallet.Log($"Transfer request {request.Id} of {request.Tokens} Florbs created for user {userId}");
        await JsonIo.Object(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteString("id", request.Id);
            writer.WriteNumber("tokens", request.Tokens);
            writer.WriteString("appId", request.ClientId);
            writer.WriteString("appAddress", wallet.Secrets.GameAddress);
            writer.WriteString("embedCode", page + "?inline=true");
            writer.WriteString("description", request.Description);
            writer.WriteString("type", "transfer");
            writer.WriteString("endpoint", page);
            writer.WriteString("userId", request.UserId);
            writer.WriteString("created", request.Created);
        });
    }

    /// <summary>The request's state as the service holds it: what the game reports when it cannot tell how a payment went.</summary>
    private async Task RequestStatus(HttpContext context)
    {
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

        if (Store.Cancel(request.Id) is { AlreadySettled: false })
        {
            wallet.Log($"Transfer request {request.Id}: the game cancelled");
        }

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

    private static Task WriteStatus(HttpContext context, TransferRequestRecord request) =>
        JsonIo.Object(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteString("id", request.Id);
            writer.WriteNumber("tokens", request.Tokens);
            writer.WriteString("state", request.State);
            writer.WriteString("txId", request.TxId ?? "");
        });

    private async Task AutoApprove(HttpContext context)
    {
        if (!Callers.IsServerBearer(context, wallet.Secrets))
        {
            await Unauthorized(context);
            return;
        }

        if (await JsonIo.ReadObject(context) is not { } body)
        {
            return;
        }

        var client = wallet.FindClient(body.String("clientId"));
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

        var userId = body.String("userId");
        var payer = Store.Account(body.String("address") ?? "");
        if (request.UserId != userId || request.ClientId != client.ClientId || payer?.UserId != userId)
        {
            await JsonIo.Message(context, StatusCodes.Status403Forbidden, "The request or the account is not this user's.");
            return;
        }

        var settlement = Store.Approve(request.Id, payer.Address, wallet.Secrets.GameAddress);
        switch (settlement)
        {
            // Asked again after an answer was lost: the payment already made is the answer, and nothing moves.
            case { AlreadySettled: true, Outcome: SettleOutcome.Approved, TxId: { } paid }:
                await JsonIo.Object(context, StatusCodes.Status200OK, writer => writer.WriteString("txId", paid));
                break;
            case { AlreadySettled: true }:
                await JsonIo.Message(context, StatusCodes.Status409Conflict, "The transfer request is already settled.");
                break;
            case { Outcome: SettleOutcome.NotEnoughFlorbs }:
                await JsonIo.Message(context, StatusCodes.Status400BadRequest, "Not enough Florbs");
                break;
            case { Outcome: SettleOutcome.Approved, TxId: { } txId }:
                wallet.Log($"Transfer request {request.Id} auto-approved: {txId}");
                await JsonIo.Object(context, StatusCodes.Status200OK, writer => writer.WriteString("txId", txId));
                break;
            default:
                await JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown transfer request.");
                break;
        }
    }

    private async Task Award(HttpContext context)
    {
        if (!Callers.IsServerBare(context, wallet.Secrets))
        {
            await Unauthorized(context);
            return;
        }

        if (!string.Equals(RouteValue(context, "address"), wallet.Secrets.GameAddress, StringComparison.OrdinalIgnoreCase))
        {
            await JsonIo.Message(context, StatusCodes.Status403Forbidden, "Awards are paid from the game's own account only.");
            return;
        }

        if (await JsonIo.ReadObject(context) is not { } body)
        {
            return;
        }

        if (body.PositiveInt("amount") is not { } amount || body.String("user") is not { } userId)
        {
            await JsonIo.Message(context, StatusCodes.Status400BadRequest, "amount must be a whole number of Florbs above 0, and user a user id.");
            return;
        }

        var (outcome, txId) = Store.Award(wallet.Secrets.GameAddress, userId, amount);
        switch (outcome)
        {
            case AwardOutcome.Paid:
                wallet.Log($"Award of {amount} Florbs paid to user {userId}: {txId}");
                await JsonIo.Object(context, StatusCodes.Status200OK, writer => writer.WriteString("txId", txId));
                break;
            case AwardOutcome.UnknownUser:
                await JsonIo.Message(context, StatusCodes.Status404NotFound, "Unknown user.");
                break;
            default:
                await JsonIo.Message(context, StatusCodes.Status400BadRequest, "Not enough Florbs");
                break;
        }
    }

    private static void WriteAccount(Utf8JsonWriter writer, AccountRecord account)
    {
        writer.WriteStartObject();
        writer.WriteString("id", account.Id);
        writer.WriteString("address", account.Address);
        writer.WriteString("created", account.Created);
        writer.WriteString("userId", account.UserId);
        writer.WriteEndObject();
    }

    public static string Florbs(long amount) => amount.ToString(CultureInfo.InvariantCulture) + " Florbs";

    private static string RouteValue(HttpContext context, string name) => context.Request.RouteValues[name] as string ?? "";

    private static Task Unauthorized(HttpContext context) =>
        JsonIo.Message(context, StatusCodes.Status401Unauthorized, "A valid token is required.");
}
