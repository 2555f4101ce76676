/*
 * Exercises the life of a transfer over HTTP: a guest asks for one, the server approves it, and an
 * award goes the other way, from the game to the player. The first class shares one wallet server
 * among its tests, so it makes new guests and measures the game account by difference. The second
 * starts a wallet of its own in each test, because it needs other start-up options. A guest begins
 * with 500 Florbs, which the expected balances are worked out from.
 */
using System.Globalization;
using System.Net;

namespace MintleSniper.Services.Tests.Api;

public sealed class TransferApiTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private readonly TestWallet wallet = fixture.Wallet;

    [Fact]
    public async Task a_transfer_request_is_recorded_as_the_client_reads_it()
    {
        var guest = await wallet.NewGuest();

        // The raw string opens with two dollar signs, so single braces are plain JSON and only
        // doubled ones insert a value. The guest's own access token signs the call, not the server
        // token.
        var (status, request) = await wallet.Post("/v1/requests", $$"""{"tokens":100,"description":"Extra Life","app_id":"{{wallet.Secrets.ClientId}}"}""",
            "Bearer " + guest.AccessToken);
        // Leaves the description out to show below that it reads back as an empty string and not
        // as a missing field.
        var (_, undescribed) = await wallet.Post("/v1/requests", $$"""{"tokens":7,"app_id":"{{wallet.Secrets.ClientId}}"}""", "Bearer " + guest.AccessToken);

        Assert.Equal(HttpStatusCode.OK, status);
        // Compares names and order, so a field added, dropped or moved in the answer fails here.
        Assert.Equal(["id", "tokens", "appId", "appAddress", "embedCode", "description", "type", "endpoint", "userId", "created"],
            request.EnumerateObject().Select(p => p.Name));
        Assert.Equal(100, request.GetProperty("tokens").GetInt32());
        Assert.Equal(wallet.Secrets.ClientId, request.GetProperty("appId").GetString());
        Assert.Equal(wallet.Secrets.GameAddress, request.GetProperty("appAddress").GetString());
        Assert.Equal("Extra Life", request.GetProperty("description").GetString());
        Assert.Equal("transfer", request.GetProperty("type").GetString());
        Assert.Equal(guest.UserId, request.GetProperty("userId").GetString());
        // Exact equality holds only while the wallet's clock stands still between the request and
        // this line, and while the answer keeps the time's full precision.
        Assert.Equal(wallet.Clock.GetUtcNow(), DateTimeOffset.Parse(request.GetProperty("created").GetString()!, CultureInfo.InvariantCulture));
        Assert.EndsWith("/requests/" + request.GetProperty("id").GetString(), request.GetProperty("endpoint").GetString());
        Assert.Equal("", undescribed.GetProperty("description").GetString());
        // Asking moves nothing: after requests for 100 and 7 the balance is still 500, as payment
        // waits for approval.
        Assert.Equal(500, await wallet.Balance(guest.Address));
    }

    /// <summary>
    /// Amounts must be whole JSON numbers above zero: the string "100" and 1.5 are refused, and
    /// 3000000000 is beyond the largest 32-bit integer, 2147483647. The last two rows name a wrong
    /// app and none at all.
    /// </summary>
    [Theory]
    [InlineData("""{"tokens":0,"app_id":"{app}"}""")]
    [InlineData("""{"tokens":-100,"app_id":"{app}"}""")]
    [InlineData("""{"tokens":"100","app_id":"{app}"}""")]
    [InlineData("""{"tokens":1.5,"app_id":"{app}"}""")]
    [InlineData("""{"tokens":3000000000,"app_id":"{app}"}""")]
    [InlineData("""{"app_id":"{app}"}""")]
    [InlineData("""{"tokens":100,"app_id":"another-game"}""")]
    [InlineData("""{"tokens":100}""")]
    public async Task a_malformed_transfer_request_is_refused_with_a_message(string body)
    {
        var guest = await wallet.NewGuest();

        // Attribute arguments must be constants, so the real client id is put into the body here.
        // The token is valid, which leaves the body as the cause of the refusal.
        var (status, answer) = await wallet.Post("/v1/requests", body.Replace("{app}", wallet.Secrets.ClientId), "Bearer " + guest.AccessToken);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task auto_approval_moves_the_florbs_to_the_game_once()
    {
        var guest = await wallet.NewGuest();
        // Other tests in the class also move the game's balance, so only the change from this
        // reading is checked.
        var gameBefore = await wallet.Balance(wallet.Secrets.GameAddress);
        var requestId = await wallet.CreateRequest(guest, 100);

        var (status, approved) = await wallet.AutoApprove(requestId, guest);
        // The same approval is sent again only after the first was answered; the concurrent case
        // has a test of its own.
        var (again, repeated) = await wallet.AutoApprove(requestId, guest);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Matches("^0x[0-9a-f]{64}$", approved.GetProperty("txId").GetString());

        // A repeat, as after a lost answer, is told of the payment made and pays nothing more.
        Assert.Equal(HttpStatusCode.OK, again);
        // The same txId shows that the first payment was reported again. A second payment would
        // leave the guest 300 instead of 400.
        Assert.Equal(approved.GetProperty("txId").GetString(), repeated.GetProperty("txId").GetString());
        Assert.Equal(400, await wallet.Balance(guest.Address));
        Assert.Equal(gameBefore + 100, await wallet.Balance(wallet.Secrets.GameAddress));
    }

    [Fact]
    public async Task concurrent_auto_approvals_of_one_request_pay_once()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);

        // Select is lazy, and WhenAll runs through it at once, so the eight calls are started
        // before any is awaited and can overlap on the server.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => wallet.AutoApprove(requestId, guest)));

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // The eight answers must carry one txId between them, and the guest pays 100 once,
        // whichever call got there first.
        Assert.Single(answers.Select(answer => answer.Body.GetProperty("txId").GetString()).Distinct());
        Assert.Equal(400, await wallet.Balance(guest.Address));
    }

    /// <summary>
    /// These texts are also keys: the test compares them to choose the amount, the call and the
    /// later checks. A changed text that matches no switch arm falls to the plain approval.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> RefusedAutoApprovals => new()
    {
        { "more than the balance", HttpStatusCode.BadRequest },
        { "another player's request", HttpStatusCode.Forbidden },
        { "another player's account", HttpStatusCode.Forbidden },
        { "an unknown client", HttpStatusCode.Forbidden },
        { "an unknown request", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(RefusedAutoApprovals))]
    public async Task an_auto_approval_is_refused_and_moves_nothing(string approval, HttpStatusCode expected)
    {
        var guest = await wallet.NewGuest();
        var other = await wallet.NewGuest();
        // 501 is one more than a new guest holds, the smallest amount that must fail; the other
        // cases ask for 100, which the guest could pay.
        var requestId = await wallet.CreateRequest(guest, approval == "more than the balance" ? 501 : 100);

        // Each named arm changes one argument of a good approval. The default arm sends a good one
        // and serves the case where only the amount is too high.
        var (status, body) = approval switch
        {
            "another player's request" => await wallet.AutoApprove(requestId, other),
            "another player's account" => await wallet.AutoApprove(requestId, guest, address: other.Address),
            "an unknown client" => await wallet.AutoApprove(requestId, guest, clientId: "another-game"),
            "an unknown request" => await wallet.AutoApprove("no-such-request", guest),
            _ => await wallet.AutoApprove(requestId, guest),
        };

        Assert.Equal(expected, status);
        if (approval == "more than the balance")
        {
            // Compares the raw text, so an extra field or even a space in this answer fails the
            // test.
            Assert.Equal("""{"message":"Not enough Florbs"}""", body.GetRawText());
        }

        Assert.Equal(500, await wallet.Balance(guest.Address));
        Assert.Equal(500, await wallet.Balance(other.Address));
        // The other two cases are left out because 501 still could not be paid, and the unknown id
        // never touched the guest's request.
        if (approval is "another player's request" or "another player's account" or "an unknown client")
        {
            // The refusal left the request pending for its rightful payer.
            Assert.Equal(HttpStatusCode.OK, (await wallet.AutoApprove(requestId, guest)).Status);
        }
    }

    [Fact]
    public async Task an_award_pays_the_player_from_the_game_account()
    {
        var guest = await wallet.NewGuest();
        // Read after the guest is made, so that only the award lies between the two readings.
        var gameBefore = await wallet.Balance(wallet.Secrets.GameAddress);

        var (status, body) = await wallet.Award(guest.UserId, 40);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Matches("^0x[0-9a-f]{64}$", body.GetProperty("txId").GetString());
        // An award runs from the game to the player: 500 + 40 here, and the game account falls by
        // the same 40.
        Assert.Equal(540, await wallet.Balance(guest.Address));
        Assert.Equal(gameBefore - 40, await wallet.Balance(wallet.Secrets.GameAddress));
    }

    [Theory]
    [InlineData("an unknown user", HttpStatusCode.NotFound)]
    [InlineData("a player's account as the payer", HttpStatusCode.Forbidden)]
    [InlineData("no amount", HttpStatusCode.BadRequest)]
    public async Task an_award_is_refused_and_moves_nothing(string award, HttpStatusCode expected)
    {
        var guest = await wallet.NewGuest();
        var other = await wallet.NewGuest();

        // The last arm posts by hand with a valid bare token, because the body must lack the
        // amount that Award is given.
        var (status, _) = award switch
        {
            "an unknown user" => await wallet.Award("no-such-user", 40),
            "a player's account as the payer" => await wallet.Award(guest.UserId, 40, address: other.Address),
            _ => await wallet.Post($"/v1/accounts/{wallet.Secrets.GameAddress}/transfer", $$"""{"user":"{{guest.UserId}}"}""", wallet.Secrets.ServerToken),
        };

        Assert.Equal(expected, status);
        Assert.Equal(500, await wallet.Balance(guest.Address));
        // The second guest matters when its address is named as the payer: its 500 must stay
        // whole.
        Assert.Equal(500, await wallet.Balance(other.Address));
    }
}

/// <summary>
/// Each test starts a wallet with its own options and disposes it on leaving, so a drained game
/// account cannot disturb the shared fixture.
/// </summary>
public sealed class TransferLimitTests
{
    [Fact]
    public async Task the_game_account_cannot_award_more_than_it_holds()
    {
        // The game can still pay out its full 50 after a guest is made, so a guest's opening 500
        // does not come from this account.
        await using var wallet = await TestWallet.StartAsync(gameStartingBalance: 50);
        var guest = await wallet.NewGuest();

        // The refused 51 goes first: if it had taken anything, the award of 50 after it could not
        // be paid in full.
        var (refused, body) = await wallet.Award(guest.UserId, 51);
        var (paid, _) = await wallet.Award(guest.UserId, 50);

        Assert.Equal(HttpStatusCode.BadRequest, refused);
        Assert.Equal("Not enough Florbs", body.GetProperty("message").GetString());
        Assert.Equal(HttpStatusCode.OK, paid);
        Assert.Equal(0, await wallet.Balance(wallet.Secrets.GameAddress));
        Assert.Equal(550, await wallet.Balance(guest.Address));
    }

    [Fact]
    public async Task a_client_without_auto_approval_is_refused_with_403()
    {
        await using var wallet = await TestWallet.StartAsync(autoApproval: false);
        var guest = await wallet.NewGuest();
        // The guest could pay this request, 100 out of 500, so the 403 comes from the client's
        // setting and not from the amount.
        var requestId = await wallet.CreateRequest(guest, 100);

        var (status, _) = await wallet.AutoApprove(requestId, guest);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(500, await wallet.Balance(guest.Address));
    }
}
