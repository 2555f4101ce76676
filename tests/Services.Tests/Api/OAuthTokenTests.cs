using System.Net;
using System.Text.Json;

namespace MintleSniper.Services.Tests.Api;

public sealed class OAuthTokenTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private readonly TestWallet wallet = fixture.Wallet;

    /// <summary>Signs a new player up through the page and returns the code it was sent back with.</summary>
    private async Task<string> NewCode(string redirect = TestWallet.Scheme)
    {
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/signup?" + wallet.AuthorizeQuery(Uri.EscapeDataString(redirect)));
        var done = await browser.Submit(page, "/signup", new()
        {
            ["displayName"] = "Ben",
            ["email"] = TestWallet.UniqueEmail(),
            ["password"] = "long enough password",
        });
        Assert.Equal(HttpStatusCode.Found, done.Status);
        Assert.StartsWith(redirect + "?code=", done.Location);
        Assert.Equal(TestWallet.State, Browser.QueryOf(done.Location!)["state"]);
        return Browser.QueryOf(done.Location!)["code"];
    }

    [Fact]
    public async Task a_code_buys_an_access_and_a_refresh_token_and_the_refresh_token_buys_access_again()
    {
        var exchanged = await wallet.ExchangeCode(await NewCode());

        Assert.Equal(HttpStatusCode.OK, exchanged.Status);
        Assert.Equal(["access_token", "refresh_token", "token_type", "expires_in"], exchanged.Body.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Bearer", exchanged.Body.GetProperty("token_type").GetString());
        Assert.Equal(3600, exchanged.Body.GetProperty("expires_in").GetInt32());
        var access = exchanged.Body.GetProperty("access_token").GetString()!;
        var refresh = exchanged.Body.GetProperty("refresh_token").GetString()!;
        Assert.Matches("^[A-Za-z0-9_-]{43}$", access);
        Assert.NotEqual(access, refresh);

        var refreshed = await wallet.Refresh(refresh);
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        Assert.Equal(["access_token", "refresh_token", "token_type", "expires_in"], refreshed.Body.EnumerateObject().Select(p => p.Name));
        var renewed = refreshed.Body.GetProperty("access_token").GetString()!;
        Assert.NotEqual(access, renewed);
        Assert.NotEqual(refresh, refreshed.Body.GetProperty("refresh_token").GetString());

        var (status, me) = await wallet.Get("/v1/me", "Bearer " + renewed);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Ben", me.GetProperty("displayName").GetString());
        Assert.Equal(HttpStatusCode.OK, (await wallet.Get("/v1/me", "Bearer " + access)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Get("/v1/me", "Bearer " + refresh)).Status);
    }

    public static TheoryData<string, HttpStatusCode, string> RefusedExchanges => new()
    {
        { "replayed code", HttpStatusCode.BadRequest, "invalid_grant" },
        { "made-up code", HttpStatusCode.BadRequest, "invalid_grant" },
        { "wrong client secret", HttpStatusCode.Unauthorized, "invalid_client" },
        { "no client secret", HttpStatusCode.Unauthorized, "invalid_client" },
        { "another client's id", HttpStatusCode.Unauthorized, "invalid_client" },
        { "another redirect address", HttpStatusCode.BadRequest, "invalid_grant" },
        { "no redirect address", HttpStatusCode.BadRequest, "invalid_grant" },
        { "no code verifier", HttpStatusCode.BadRequest, "invalid_grant" },
        { "another code verifier", HttpStatusCode.BadRequest, "invalid_grant" },
        { "the challenge as its own verifier", HttpStatusCode.BadRequest, "invalid_grant" },
        { "unknown grant type", HttpStatusCode.BadRequest, "unsupported_grant_type" },
    };

    [Theory]
    [MemberData(nameof(RefusedExchanges))]
    public async Task a_code_exchange_is_refused(string exchange, HttpStatusCode expectedStatus, string expectedError)
    {
        const string redirect = "http://127.0.0.1:41000/return/abc";
        var code = await NewCode(redirect);
        var body = wallet.ExchangeBody(code, redirect: redirect);
        switch (exchange)
        {
            case "replayed code":
                Assert.Equal(HttpStatusCode.OK, (await wallet.ExchangeCode(code, redirect: redirect)).Status);
                break;
            case "made-up code":
                body["code"] = code[..^2] + "xx";
                break;
            case "wrong client secret":
                body["client_secret"] = wallet.Secrets.ClientSecret + "x";
                break;
            case "no client secret":
                body.Remove("client_secret");
                break;
            case "another client's id":
                body["client_id"] = "another-game";
                break;
            case "another redirect address":
                body["redirect_uri"] = "http://127.0.0.1:41001/return/abc";
                break;
            case "no redirect address":
                body.Remove("redirect_uri");
                break;
            case "no code verifier":
                body.Remove("code_verifier");
                break;
            case "another code verifier":
                body["code_verifier"] = TestWallet.Verifier[..^1] + "X";
                break;
            case "the challenge as its own verifier":
                body["code_verifier"] = TestWallet.Challenge;
                break;
            case "unknown grant type":
                body["grant_type"] = "password";
                break;
        }

        var (status, answer) = await wallet.Post("/v1/oauth/token", TestWallet.Json(body));

        Assert.Equal(expectedStatus, status);
        Assert.Equal(expectedError, answer.GetProperty("error").GetString());
        Assert.False(answer.TryGetProperty("access_token", out _));
    }

    [Fact]
    public async Task a_code_refused_for_its_verifier_is_used_up_and_a_replayed_code_revokes_what_it_bought()
    {
        var wrong = await NewCode();
        Assert.Equal(HttpStatusCode.BadRequest, (await wallet.ExchangeCode(wrong, verifier: TestWallet.Verifier + "x")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await wallet.ExchangeCode(wrong)).Status);

        var code = await NewCode();
        var bought = await wallet.ExchangeCode(code);
        Assert.Equal(HttpStatusCode.BadRequest, (await wallet.ExchangeCode(code)).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Get("/v1/me", "Bearer " + bought.Body.GetProperty("access_token").GetString())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Refresh(bought.Body.GetProperty("refresh_token").GetString()!)).Status);
    }

    [Fact]
    public async Task a_refresh_asked_again_after_its_answer_was_lost_gives_a_new_pair_and_the_lost_one_stops_working()
    {
        var player = await wallet.SignUp();
        var lost = await wallet.Refresh(player.RefreshToken!);

        var again = await wallet.Refresh(player.RefreshToken!);

        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Get("/v1/me", "Bearer " + lost.Body.GetProperty("access_token").GetString())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Refresh(lost.Body.GetProperty("refresh_token").GetString()!)).Status);
        var next = await wallet.Refresh(again.Body.GetProperty("refresh_token").GetString()!);
        Assert.Equal(HttpStatusCode.OK, next.Status);
        Assert.Equal(HttpStatusCode.OK, (await wallet.Get("/v1/me", "Bearer " + next.Body.GetProperty("access_token").GetString())).Status);
    }

    [Fact]
    public async Task refreshes_of_one_token_at_once_leave_one_family_that_still_works()
    {
        var player = await wallet.SignUp();

        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => wallet.Refresh(player.RefreshToken!)));

        // Each later one counts as asking again: only the last pair issued works, and the family lives.
        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        var working = 0;
        foreach (var answer in answers)
        {
            working += (await wallet.Get("/v1/me", "Bearer " + answer.Body.GetProperty("access_token").GetString())).Status == HttpStatusCode.OK ? 1 : 0;
        }

        Assert.Equal(1, working);
    }

    [Fact]
    public async Task two_exchanges_of_one_code_at_once_give_tokens_once()
    {
        var code = await NewCode();

        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => wallet.ExchangeCode(code)));

        Assert.Single(answers, answer => answer.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(answer => answer.Status != HttpStatusCode.OK), answer => Assert.Equal(HttpStatusCode.BadRequest, answer.Status));
    }

    public static TheoryData<string> RefusedRefreshes => new() { "unknown", "an access token", "a guest token", "wrong client secret" };

    [Theory]
    [MemberData(nameof(RefusedRefreshes))]
    public async Task a_refresh_is_refused_with_401(string refresh)
    {
        var player = await wallet.SignUp();
        var guest = await wallet.NewGuest();

        var (status, body) = refresh switch
        {
            "unknown" => await wallet.Refresh("unknown-refresh-token"),
            "an access token" => await wallet.Refresh(player.AccessToken),
            "a guest token" => await wallet.Refresh(guest.AccessToken),
            _ => await wallet.Refresh(player.RefreshToken!, secret: "wrong"),
        };

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(JsonValueKind.String, body.GetProperty("error").ValueKind);
    }

    [Fact]
    public async Task a_body_that_is_not_a_json_object_is_refused()
    {
        foreach (var body in new[] { "not json", "[1,2]", "\"text\"" })
        {
            var (status, answer) = await wallet.Post("/v1/oauth/token", body);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal(JsonValueKind.String, answer.GetProperty("message").ValueKind);
        }
    }
}

/// <summary>Lifetimes, on a wallet whose clock only the test moves.</summary>
public sealed class TokenLifetimeTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test on a new instance, so time
    /// advanced in one case does not carry over to another.
    /// </summary>
    private TestWallet wallet = null!;

    public async Task InitializeAsync() => wallet = await TestWallet.StartAsync();

    public async Task DisposeAsync() => await wallet.DisposeAsync();

    /// <summary>
    /// The limit is inclusive: a code is still good at exactly 60 seconds and refused at 61.
    /// </summary>
    [Theory]
    [InlineData(60, HttpStatusCode.OK)]
    [InlineData(61, HttpStatusCode.BadRequest)]
    [InlineData(600, HttpStatusCode.BadRequest)]
    public async Task a_code_lives_sixty_seconds(int secondsLater, HttpStatusCode expected)
    {
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/signup?" + wallet.AuthorizeQuery());
        // The sign-up is done step by step to keep the code unspent while the clock moves.
        var done = await browser.Submit(page, "/signup", new() { ["displayName"] = "Cy", ["email"] = TestWallet.UniqueEmail(), ["password"] = "long enough password" });

        wallet.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
        var (status, _) = await wallet.ExchangeCode(Browser.QueryOf(done.Location!)["code"]);

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task refresh_and_guest_tokens_live_while_used_and_end_after_the_idle_time_unused()
    {
        var idle = TimeSpan.FromDays(new ServiceOptions { DataFolder = "unused" }.TokenIdleDays);
        var player = await wallet.SignUp();
        var guest = await wallet.NewGuest();
        var unusedGuest = await wallet.NewGuest();

        wallet.Clock.Advance(idle - TimeSpan.FromHours(2));
        var refreshed = await wallet.Refresh(player.RefreshToken!);
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        Assert.Equal(HttpStatusCode.OK, (await wallet.Get("/v1/me", "Bearer " + guest.AccessToken)).Status);

        wallet.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Get("/v1/me", "Bearer " + unusedGuest.AccessToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await wallet.Get("/v1/me", "Bearer " + guest.AccessToken)).Status);

        // The guest's page credential lives with its token.
        Assert.Equal(HttpStatusCode.OK, (await wallet.NewBrowser().Get(TestWallet.ApprovalPath(await wallet.CreateRequest(guest, 10), guest))).Status);

        wallet.Clock.Advance(idle);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Refresh(refreshed.Body.GetProperty("refresh_token").GetString()!)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Get("/v1/me", "Bearer " + guest.AccessToken)).Status);
    }

    [Fact]
    public async Task an_access_token_expires_after_an_hour_and_the_refresh_token_still_works()
    {
        var player = await wallet.SignUp();

        wallet.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await wallet.Get("/v1/me", "Bearer " + player.AccessToken)).Status);
        // 59 + 1 minutes is exactly the 3600 seconds given in expires_in, and the token is already
        // refused then. Unlike the code's limit, this one is exclusive.
        wallet.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Get("/v1/me", "Bearer " + player.AccessToken)).Status);

        var refreshed = await wallet.Refresh(player.RefreshToken!);
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        Assert.Equal(HttpStatusCode.OK, (await wallet.Get("/v1/me", "Bearer " + refreshed.Body.GetProperty("access_token").GetString())).Status);
    }
}
