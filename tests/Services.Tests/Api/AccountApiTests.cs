/*
 * Checks the wallet's account endpoints over HTTP: what a new guest sees, how accounts are kept
 * apart, and which credentials are accepted. The tests share one wallet through the class fixture,
 * so each makes its own guests or players and reads only their data, which keeps the order of
 * tests irrelevant. Answers are compared closely, down to property order and in places the raw
 * JSON text, so a change in the serialized form fails here too.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace MintleSniper.Services.Tests.Api;

public sealed class AccountApiTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private readonly TestWallet wallet = fixture.Wallet;

    [Fact]
    public async Task a_new_guest_has_one_account_with_the_starting_balance_and_no_reward()
    {
        var guest = await wallet.NewGuest();

        var (_, me) = await wallet.Get("/v1/me", "Bearer " + guest.AccessToken);
        var (accountsStatus, accounts) = await wallet.Get("/v1/accounts", "Bearer " + guest.AccessToken);
        // Balance and rewards are asked for by address alone, with no token passed, unlike the two
        // calls above.
        var (_, balance) = await wallet.Get($"/v1/accounts/{guest.Address}/balance");
        var (_, reward) = await wallet.Get($"/v1/accounts/{guest.Address}/rewards");

        // Keys keeps document order, so this fails on a missing, extra or moved property.
        Assert.Equal(["userId", "displayName", "email", "emailVerified", "accounts"], Keys(me));
        Assert.Equal(JsonValueKind.False, me.GetProperty("emailVerified").ValueKind);
        Assert.Equal(HttpStatusCode.OK, accountsStatus);
        var account = Assert.Single(accounts.EnumerateArray());
        Assert.Equal(["id", "address", "created", "userId"], Keys(account));
        Assert.Equal(guest.UserId, account.GetProperty("userId").GetString());
        Assert.Matches("^0x[0-9a-f]{40}$", account.GetProperty("address").GetString());
        // Exact equality works because the wallet reads a test clock that nothing here advances.
        // DateTimeOffset compares instants, so the offset in which the time is written does not
        // matter.
        Assert.Equal(wallet.Clock.GetUtcNow(), DateTimeOffset.Parse(account.GetProperty("created").GetString()!, CultureInfo.InvariantCulture));
        // Comparing raw text also fixes spacing and number form: 500 passes, "500" or 500.0 would
        // not.
        Assert.Equal("""{"florbs":500,"formattedFlorbs":"500 Florbs","ethers":0,"formattedEthers":"0 ETH"}""", balance.GetRawText());
        Assert.Equal("""{"rewardAmount":0,"rewardAmountFormatted":"0 Florbs"}""", reward.GetRawText());
    }

    [Fact]
    public async Task each_player_sees_only_its_own_account()
    {
        var first = await wallet.NewGuest();
        var second = await wallet.NewGuest();

        var (_, firstAccounts) = await wallet.Get("/v1/accounts", "Bearer " + first.AccessToken);
        var (_, secondMe) = await wallet.Get("/v1/me", "Bearer " + second.AccessToken);

        // Comparing the whole list, not just looking for the address, proves that the other
        // guest's account is absent.
        Assert.Equal([first.Address], firstAccounts.EnumerateArray().Select(a => a.GetProperty("address").GetString()));
        Assert.Equal([second.Address], secondMe.GetProperty("accounts").EnumerateArray().Select(a => a.GetProperty("address").GetString()));
        Assert.NotEqual(first.UserId, second.UserId);
    }

    /// <summary>
    /// The second value only labels the case and the test ignores it. The third path decodes to '
    /// OR 1=1 --, which has to be treated as one more unknown address and not as part of a query.
    /// </summary>
    public static TheoryData<string, string> UnknownAccounts => new()
    {
        { "/v1/accounts/0x0000000000000000000000000000000000000000/balance", "balance" },
        { "/v1/accounts/0x0000000000000000000000000000000000000000/rewards", "rewards" },
        { "/v1/accounts/'%20OR%201=1%20--/balance", "quoted" },
    };

    [Theory]
    [MemberData(nameof(UnknownAccounts))]
    public async Task an_unknown_account_answers_404_with_a_message(string path, string _)
    {
        var (status, body) = await wallet.Get(path);

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
    }

    public static TheoryData<string, string> PlayerCalls => new()
    {
        { "GET", "/v1/me" },
        { "GET", "/v1/accounts" },
        { "POST", "/v1/requests" },
    };

    [Theory]
    [MemberData(nameof(PlayerCalls))]
    public async Task player_calls_refuse_anything_but_a_live_player_token(string method, string path)
    {
        var guest = await wallet.NewGuest();
        var player = await wallet.SignUp();
        var session = player.Browser!.Cookies.GetCookies(wallet.Host.BaseAddress)["florbs_session"]!.Value;
        // The POST body is a valid request, so a refusal can only come from the Authorization
        // header.
        var body = method == "POST" ? $$"""{"tokens":100,"app_id":"{{wallet.Secrets.ClientId}}"}""" : null;
        // The list covers no header, an empty and an invented token, the right token with no
        // scheme or the wrong one, and then real credentials of other kinds: page token, server
        // token, refresh token and session cookie. A newly added kind of credential belongs here
        // as well.
        string?[] refused =
        [
            null,
            "Bearer ",
            "Bearer not-a-token",
            guest.AccessToken,
            "Basic " + guest.AccessToken,
            "Bearer " + guest.PageToken,
            "Bearer " + wallet.Secrets.ServerToken,
            "Bearer " + player.RefreshToken,
            "Bearer " + session,
        ];

        foreach (var authorization in refused)
        {
            var (status, answer) = await wallet.Send(new HttpMethod(method), path, body, authorization);
            Assert.True(status == HttpStatusCode.Unauthorized, $"{authorization ?? "no header"}: {status}");
            Assert.Equal(JsonValueKind.String, answer.GetProperty("message").ValueKind);
        }

        // The same call with the guest's access token succeeds, which shows that method, path and
        // body were not what caused the refusals above.
        Assert.Equal(HttpStatusCode.OK, (await wallet.Send(new HttpMethod(method), path, body, "Bearer " + guest.AccessToken)).Status);
    }

    private static string[] Keys(JsonElement element) => element.EnumerateObject().Select(property => property.Name).ToArray();
}
