/*
 * Sends three wallet calls with right and wrong forms of the authorization value and checks the
 * status and the player's balance after each. A table row gives the call, a header template and
 * whether it should pass; the test fills in the secrets, makes a fresh guest and picks the request
 * by the call's name. The class fixture's wallet serves all the rows, so balances are compared
 * with a reading taken just before the call.
 */
using System.Net;

namespace MintleSniper.Services.Tests.Api;

/// <summary>Guest creation and auto-approval take "Bearer " and the server token; awards take the bare token.</summary>
public sealed class ServerTokenTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private readonly TestWallet wallet = fixture.Wallet;

    /// <summary>
    /// The table is static and cannot reach the fixture's wallet, so it holds placeholders that the
    /// test replaces with the real secrets.
    /// </summary>
    public static TheoryData<string, string, bool> Headers => new()
    {
        { "new-guest", "Bearer {token}", true },
        { "new-guest", "{token}", false },
        { "new-guest", "Bearer wrong", false },
        { "new-guest", "", false },
        { "autoApprove", "Bearer {token}", true },
        { "autoApprove", "{token}", false },
        { "autoApprove", "Bearer {client-secret}", false },
        { "autoApprove", "", false },
        { "award", "{token}", true },
        { "award", "Bearer {token}", false },
        { "award", "{token}x", false },
        { "award", "", false },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public async Task the_server_token_is_checked_in_the_form_each_call_takes(string call, string header, bool accepted)
    {
        var authorization = header.Replace("{token}", wallet.Secrets.ServerToken).Replace("{client-secret}", wallet.Secrets.ClientSecret);
        var player = await wallet.NewGuest();
        var before = await wallet.Balance(player.Address);

        // The autoApprove request is valid and made by the same player, so a refusal can come only
        // from the header.
        var (status, _) = call switch
        {
            "new-guest" => await wallet.Post("/v1/new-guest", "{}", authorization),
            "autoApprove" => await wallet.Post($"/v1/requests/{await wallet.CreateRequest(player, 100)}/autoApprove",
                TestWallet.Json(new() { ["clientId"] = wallet.Secrets.ClientId, ["userId"] = player.UserId, ["address"] = player.Address }), authorization),
            _ => await wallet.Post($"/v1/accounts/{wallet.Secrets.GameAddress}/transfer",
                TestWallet.Json(new() { ["amount"] = 25, ["user"] = player.UserId }), authorization),
        };

        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, status);
        // From 500, an accepted approval leaves 400 and an award 525; new-guest creates someone
        // else, so this player's balance stays.
        var expected = !accepted ? before : call == "autoApprove" ? before - 100 : call == "award" ? before + 25 : before;
        Assert.Equal(expected, await wallet.Balance(player.Address));
    }
}
