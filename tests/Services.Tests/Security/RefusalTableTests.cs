using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace MintleSniper.Services.Tests.Security;

/// <summary>
/// Every attempt a stranger, another player or a careless client might make, in one table, each
/// with the refusal the services give. Typed-in SQL and markup are "refused" by being stored as
/// typed and shown encoded.
/// </summary>
public sealed class RefusalTableTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    // At most 25 characters, the longest display name.
    private const string Hostile = "<b>x</b>';DROP TABLE x;--";
    private const string Password = "correct horse battery";

    private readonly TestWallet wallet = fixture.Wallet;

    public static TheoryData<string, string> Attempts => new()
    {
        { "no token: the user's details", "401" },
        { "no token: the user's accounts", "401" },
        { "no token: a transfer request", "401" },
        { "no token: a new guest", "401" },
        { "no token: an auto-approval", "401" },
        { "no token: an award", "401" },
        { "an access token older than an hour", "401" },
        { "a guest token revoked by signing up", "401" },
        { "a refresh token the service never issued", "401 invalid_grant" },
        { "an auto-approval naming another player's account", "403" },
        { "an auto-approval of another player's transfer", "403" },
        { "another player's transfer on the approval page, by guest credential", "403" },
        { "another player's transfer on the approval page, by browser session", "403" },
        { "a replayed code", "400 invalid_grant" },
        { "a made-up code", "400 invalid_grant" },
        { "a code exchanged with another redirect address", "400 invalid_grant" },
        { "a code exchanged by another client", "401 invalid_client" },
        { "a code exchanged with a wrong client secret", "401 invalid_client" },
        { "a code older than 60 s", "400 invalid_grant" },
        { "a code exchanged without its PKCE verifier", "400 invalid_grant" },
        { "a code exchanged with a wrong PKCE verifier", "400 invalid_grant" },
        { "a code exchanged without the redirect address its page named", "400 invalid_grant" },
        { "a replayed code, after which what it bought is revoked", "400 invalid_grant, revoked" },
        { "a sign-in page without a PKCE challenge", "400, no redirect" },
        { "a sign-in page with a plain PKCE challenge", "400, no redirect" },
        { "a refresh token used again after its successor, revoking the family", "401 invalid_grant, family revoked" },
        { "a refresh token revoked at sign-out", "401 invalid_grant" },
        { "an access token of a session revoked at sign-out", "401" },
        { "a guest token revoked at sign-out", "401" },
        { "a revocation with a wrong client secret", "401 invalid_client" },
        { "a refresh token unused for longer than the idle time", "401 invalid_grant" },
        { "a guest token unused for longer than the idle time", "401" },
        { "a foreign redirect on the sign-in page", "400, no redirect" },
        { "a foreign redirect on the approval page", "400, no redirect" },
        { "a sign-in form without its CSRF token", "400, no redirect" },
        { "a sign-up form with another browser's CSRF token", "400, no redirect" },
        { "an approval without its CSRF token", "400, no redirect, nothing paid" },
        { "a signed-out visitor's CSRF token, its cookie tossed into the payer's browser", "400, no redirect, nothing paid" },
        { "a CSRF token made for another session of the payer", "400, no redirect, nothing paid" },
        { "an approval posted from another origin", "403, no redirect, nothing paid" },
        { "an approval posted from another site on this host", "403, no redirect, nothing paid" },
        { "a sign-in posted from another site on this host", "403, no redirect" },
        { "the guest token in the sign-up page's address", "400, no redirect" },
        { "a spent guest sign-up ticket", "400, no redirect" },
        { "a guest sign-up ticket older than 2 minutes", "400, no redirect" },
        { "a guest sign-up ticket asked for with a registered player's token", "401" },
        { "the right password after 5 wrong ones", "429, Retry-After, \"Too many sign-in attempts. Try again in 15 minutes.\"" },
        { "wrong passwords from one address past its limit, each on a new account", "429, Retry-After" },
        { "API calls past the limit of one address", "429, Retry-After" },
        { "no session ticket", "401 NotAuthenticated" },
        { "another player's session ticket forged from their id", "401 NotAuthenticated" },
        { "SQL and markup in the display name", "stored as typed, shown encoded" },
        { "SQL and markup in the email", "stored as typed, shown encoded" },
        { "SQL and markup in the password", "only that exact password signs in" },
        { "SQL and markup in the description", "stored as typed, shown encoded" },
        { "SQL and markup in the backend display name", "stored as typed" },
        { "an oversized API body", "413" },
        { "an oversized form", "413, no redirect" },
        { "an oversized backend call", "413" },
        { "a connection from outside the machine", "refused" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task each_attempt_is_refused(string attempt, string refusal)
    {
        Assert.Equal(refusal, await Try(attempt));
    }

    private async Task<string> Try(string attempt)
    {
        var server = "Bearer " + wallet.Secrets.ServerToken;
        switch (attempt)
        {
            case "no token: the user's details":
                return Status(await wallet.Get("/v1/me"));
            case "no token: the user's accounts":
                return Status(await wallet.Get("/v1/accounts"));
            case "no token: a transfer request":
                return Status(await wallet.Post("/v1/requests", """{"tokens":1,"app_id":"mintle-sniper"}"""));
            case "no token: a new guest":
                return Status(await wallet.Post("/v1/new-guest", "{}"));
            case "no token: an auto-approval":
            {
                var guest = await wallet.NewGuest();
                var request = await wallet.CreateRequest(guest, 10);
                return Status(await wallet.Post($"/v1/requests/{request}/autoApprove",
                    TestWallet.Json(new() { ["clientId"] = wallet.Secrets.ClientId, ["userId"] = guest.UserId, ["address"] = guest.Address })));
            }

            case "no token: an award":
                return Status(await wallet.Post($"/v1/accounts/{wallet.Secrets.GameAddress}/transfer", """{"amount":5,"user":"anyone"}"""));
            case "an access token older than an hour":
            {
                var player = await wallet.SignUp();
                wallet.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
                return Status(await wallet.Get("/v1/me", "Bearer " + player.AccessToken));
            }

            case "a guest token revoked by signing up":
            {
                var guest = await wallet.NewGuest();
                var browser = wallet.NewBrowser();
                var page = await browser.Open(await wallet.GuestSignUpPath(guest));
                var done = await browser.Submit(page, "/guest", new() { ["displayName"] = "Kit", ["email"] = TestWallet.UniqueEmail(), ["password"] = Password });
                Assert.Equal(HttpStatusCode.Found, done.Status);
                return Status(await wallet.Get("/v1/me", "Bearer " + guest.AccessToken));
            }

            case "a refresh token the service never issued":
                return OAuth(await wallet.Refresh("refresh-token-of-nobody"));
            case "an auto-approval naming another player's account":
            {
                var (payer, other) = (await wallet.NewGuest(), await wallet.NewGuest());
                return Status(await wallet.AutoApprove(await wallet.CreateRequest(payer, 10), payer, address: other.Address));
            }

            case "an auto-approval of another player's transfer":
            {
                var (payer, other) = (await wallet.NewGuest(), await wallet.NewGuest());
                return Status(await wallet.AutoApprove(await wallet.CreateRequest(payer, 10), other));
            }

            case "another player's transfer on the approval page, by guest credential":
            {
                var (payer, other) = (await wallet.NewGuest(), await wallet.NewGuest());
                var page = await wallet.NewBrowser().Get(TestWallet.ApprovalPath(await wallet.CreateRequest(payer, 10), other));
                return ((int)page.Status).ToString();
            }

            case "another player's transfer on the approval page, by browser session":
            {
                var (payer, other) = (await wallet.NewGuest(), await wallet.SignUp());
                var page = await other.Browser!.Get(TestWallet.ApprovalPath(await wallet.CreateRequest(payer, 10)));
                return ((int)page.Status).ToString();
            }

            case "a replayed code":
            {
                var code = await Code();
                Assert.Equal(HttpStatusCode.OK, (await wallet.ExchangeCode(code)).Status);
                return OAuth(await wallet.ExchangeCode(code));
            }

            case "a made-up code":
                return OAuth(await wallet.ExchangeCode("code-nobody-issued"));
            case "a code exchanged with another redirect address":
                return OAuth(await wallet.ExchangeCode(await Code(), redirect: "http://127.0.0.1:9/elsewhere"));
            case "a code exchanged without its PKCE verifier":
                return OAuth(await wallet.ExchangeCode(await Code(), verifier: null));
            case "a code exchanged with a wrong PKCE verifier":
                return OAuth(await wallet.ExchangeCode(await Code(), verifier: "another-verifier-0123456789-abcdefghijklmnopqrstuvwxyz"));
            case "a code exchanged without the redirect address its page named":
                return OAuth(await wallet.Post("/v1/oauth/token", TestWallet.Json(wallet.ExchangeBody(await Code(), redirect: null))));
            case "a replayed code, after which what it bought is revoked":
            {
                var code = await Code();
                var bought = await wallet.ExchangeCode(code);
                var replay = OAuth(await wallet.ExchangeCode(code));
                return replay + (await StillWorks(bought.Body) ? ", STILL WORKING" : ", revoked");
            }

            case "a sign-in page without a PKCE challenge":
                return Page(await wallet.NewBrowser().Get($"/oauth/authorize?response_type=code&client_id={wallet.Secrets.ClientId}&redirect_uri={TestWallet.Scheme}"));
            case "a sign-in page with a plain PKCE challenge":
                return Page(await wallet.NewBrowser().Get("/oauth/authorize?" + wallet.AuthorizeQuery().Replace("code_challenge_method=S256", "code_challenge_method=plain")));
            case "a refresh token used again after its successor, revoking the family":
            {
                var player = await wallet.SignUp();
                var second = await wallet.Refresh(player.RefreshToken!);
                var third = await wallet.Refresh(second.Body.GetProperty("refresh_token").GetString()!);
                var reuse = OAuth(await wallet.Refresh(player.RefreshToken!));
                return reuse + (await StillWorks(third.Body) ? ", NEWEST STILL WORKING" : ", family revoked");
            }

            case "a refresh token revoked at sign-out":
            {
                var player = await wallet.SignUp();
                Assert.Equal(HttpStatusCode.OK, (await wallet.Revoke(player.RefreshToken!)).Status);
                return OAuth(await wallet.Refresh(player.RefreshToken!));
            }

            case "an access token of a session revoked at sign-out":
            {
                var player = await wallet.SignUp();
                Assert.Equal(HttpStatusCode.OK, (await wallet.Revoke(player.RefreshToken!)).Status);
                return Status(await wallet.Get("/v1/me", "Bearer " + player.AccessToken));
            }

            case "a guest token revoked at sign-out":
            {
                var guest = await wallet.NewGuest();
                Assert.Equal(HttpStatusCode.OK, (await wallet.Revoke(guest.AccessToken)).Status);
                return Status(await wallet.Get("/v1/me", "Bearer " + guest.AccessToken));
            }

            case "a revocation with a wrong client secret":
            {
                var player = await wallet.SignUp();
                var refused = OAuth(await wallet.Revoke(player.RefreshToken!, secret: "not-the-secret"));
                Assert.Equal(HttpStatusCode.OK, (await wallet.Refresh(player.RefreshToken!)).Status);
                return refused;
            }

            case "a refresh token unused for longer than the idle time":
            {
                var player = await wallet.SignUp();
                wallet.Clock.Advance(TimeSpan.FromDays(new ServiceOptions { DataFolder = "unused" }.TokenIdleDays) + TimeSpan.FromSeconds(1));
                return OAuth(await wallet.Refresh(player.RefreshToken!));
            }

            case "a guest token unused for longer than the idle time":
            {
                var guest = await wallet.NewGuest();
                wallet.Clock.Advance(TimeSpan.FromDays(new ServiceOptions { DataFolder = "unused" }.TokenIdleDays) + TimeSpan.FromSeconds(1));
                return Status(await wallet.Get("/v1/me", "Bearer " + guest.AccessToken));
            }

            case "a code exchanged by another client":
                return OAuth(await wallet.ExchangeCode(await Code(), clientId: "another-game"));
            case "a code exchanged with a wrong client secret":
                return OAuth(await wallet.ExchangeCode(await Code(), secret: "not-the-secret"));
            case "a code older than 60 s":
            {
                var code = await Code();
                wallet.Clock.Advance(TimeSpan.FromSeconds(61));
                return OAuth(await wallet.ExchangeCode(code));
            }

            case "a foreign redirect on the sign-in page":
                return Page(await wallet.NewBrowser().Get("/oauth/authorize?" + wallet.AuthorizeQuery("https://elsewhere.example/")));
            case "a foreign redirect on the approval page":
            {
                var guest = await wallet.NewGuest();
                return Page(await wallet.NewBrowser().Get(TestWallet.ApprovalPath(await wallet.CreateRequest(guest, 10), guest, "http://127.0.0.1.elsewhere.example/")));
            }

            case "a sign-in form without its CSRF token":
            {
                var player = await wallet.SignUp("Ann", "csrf-" + TestWallet.UniqueEmail(), Password);
                var browser = wallet.NewBrowser();
                var page = await browser.Get("/oauth/authorize?" + wallet.AuthorizeQuery());
                var email = (await wallet.Get("/v1/me", "Bearer " + player.AccessToken)).Body.GetProperty("email").GetString()!;
                return Page(await browser.Submit(page, "/oauth/authorize", new() { ["email"] = email, ["password"] = Password }, withCsrf: false));
            }

            case "a sign-up form with another browser's CSRF token":
            {
                var page = await wallet.NewBrowser().Get("/signup?" + wallet.AuthorizeQuery());
                var token = Browser.CsrfToken(page, "/signup")!;
                return Page(await wallet.NewBrowser().Post("/signup?" + wallet.AuthorizeQuery(),
                    new() { ["csrf"] = token, ["displayName"] = "Mo", ["email"] = TestWallet.UniqueEmail(), ["password"] = Password }));
            }

            case "an approval without its CSRF token":
            {
                var guest = await wallet.NewGuest();
                var path = TestWallet.ApprovalPath(await wallet.CreateRequest(guest, 10), guest);
                var browser = wallet.NewBrowser();
                var page = await browser.Submit(await browser.Get(path), path.Split('?')[0], new() { ["action"] = "approve" }, withCsrf: false);
                return Page(page) + (await wallet.Balance(guest.Address) == 500 ? ", nothing paid" : ", PAID");
            }

            case "a signed-out visitor's CSRF token, its cookie tossed into the payer's browser":
            {
                var payer = await wallet.SignUp();
                var path = TestWallet.ApprovalPath(await wallet.CreateRequest(payer, 50));
                var stranger = wallet.NewBrowser();
                var token = Browser.CsrfToken(await stranger.Get(path), path.Split('?')[0])!;
                payer.Browser!.Cookies.Add(stranger.Cookies.GetCookies(wallet.Host.BaseAddress)["florbs_csrf"]!);
                var page = await payer.Browser.Post(path, new() { ["csrf"] = token, ["action"] = "approve" });
                return Page(page) + await Paid(payer, 500);
            }

            case "a CSRF token made for another session of the payer":
            {
                var email = TestWallet.UniqueEmail();
                var payer = await wallet.SignUp(email: email);
                var path = TestWallet.ApprovalPath(await wallet.CreateRequest(payer, 50));
                var token = Browser.CsrfToken(await payer.Browser!.Get(path), path.Split('?')[0])!;
                var other = wallet.NewBrowser();
                Assert.Equal(HttpStatusCode.Found, (await other.Submit(await other.Get("/oauth/authorize?" + wallet.AuthorizeQuery()), "/oauth/authorize",
                    new() { ["email"] = email, ["password"] = Password })).Status);
                var page = await other.Post(path, new() { ["csrf"] = token, ["action"] = "approve" });
                return Page(page) + await Paid(payer, 500);
            }

            case "an approval posted from another origin":
            case "an approval posted from another site on this host":
            {
                var payer = await wallet.SignUp();
                var path = TestWallet.ApprovalPath(await wallet.CreateRequest(payer, 50));
                var from = attempt.EndsWith("origin", StringComparison.Ordinal)
                    ? new Dictionary<string, string> { ["Origin"] = "http://127.0.0.1:1" }
                    : new Dictionary<string, string> { ["Sec-Fetch-Site"] = "same-site", ["Origin"] = wallet.Host.BaseAddress.GetLeftPart(UriPartial.Authority) };
                var page = await payer.Browser!.Submit(await payer.Browser.Get(path), path.Split('?')[0], new() { ["action"] = "approve" }, headers: from);
                return Page(page) + await Paid(payer, 500);
            }

            case "a sign-in posted from another site on this host":
            {
                var email = TestWallet.UniqueEmail();
                await wallet.SignUp(email: email);
                var browser = wallet.NewBrowser();
                return Page(await browser.Submit(await browser.Get("/oauth/authorize?" + wallet.AuthorizeQuery()), "/oauth/authorize",
                    new() { ["email"] = email, ["password"] = Password }, headers: new() { ["Sec-Fetch-Site"] = "cross-site" }));
            }

            case "the guest token in the sign-up page's address":
            {
                var guest = await wallet.NewGuest();
                return Page(await wallet.NewBrowser().Open($"/guest?token={guest.AccessToken}&" + wallet.AuthorizeQuery()));
            }

            case "a spent guest sign-up ticket":
            {
                var opened = await wallet.GuestSignUpPath(await wallet.NewGuest());
                Assert.Equal(HttpStatusCode.OK, (await wallet.NewBrowser().Open(opened)).Status);
                return Page(await wallet.NewBrowser().Open(opened));
            }

            case "a guest sign-up ticket older than 2 minutes":
            {
                var opened = await wallet.GuestSignUpPath(await wallet.NewGuest());
                wallet.Clock.Advance(TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(1));
                return Page(await wallet.NewBrowser().Open(opened));
            }

            case "a guest sign-up ticket asked for with a registered player's token":
                return Status(await wallet.Post("/v1/guest-ticket", "{}", "Bearer " + (await wallet.SignUp()).AccessToken));
            case "the right password after 5 wrong ones":
            {
                var email = TestWallet.UniqueEmail();
                await wallet.SignUp(email: email);
                for (var wrong = 0; wrong < 5; wrong++)
                {
                    Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(wallet, email, "guessed-" + wrong)).Status);
                }

                return Limited(await SignIn(wallet, email, Password));
            }

            case "wrong passwords from one address past its limit, each on a new account":
            {
                await using var limited = await TestWallet.StartAsync(signInFailuresPerAddress: 3);
                for (var wrong = 0; wrong < 3; wrong++)
                {
                    Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(limited, TestWallet.UniqueEmail(), "guessed-" + wrong)).Status);
                }

                return Limited(await SignIn(limited, TestWallet.UniqueEmail(), "guessed-last")).Split(", \"")[0];
            }

            case "API calls past the limit of one address":
            {
                await using var limited = await TestWallet.StartAsync(apiRequestsPerMinute: 20);
                for (var call = 0; call < 20; call++)
                {
                    Assert.Equal(HttpStatusCode.Unauthorized, (await limited.Get("/v1/me")).Status);
                }

                using var refused = await limited.Http.GetAsync("v1/me");
                return $"{(int)refused.StatusCode}" + (refused.Headers.RetryAfter is null ? "" : ", Retry-After");
            }

            case "no session ticket":
                return await Backend("GetPlayerStatistics", "{}", ticket: null);
            case "another player's session ticket forged from their id":
            {
                var login = JsonDocument.Parse(await Text(await BackendCall("LoginWithCustomID", """{"CustomId":"forged-victim","CreateAccount":true}""", null)));
                var victim = login.RootElement.GetProperty("data").GetProperty("PlayFabId").GetString()!;
                return await Backend("UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"PlayerHighScore","Value":999}]}""", victim + "-" + new string('A', 43));
            }

            case "SQL and markup in the display name":
            {
                var player = await wallet.SignUp(Hostile, TestWallet.UniqueEmail());
                var page = await player.Browser!.Get(TestWallet.ApprovalPath(await wallet.CreateRequest(player, 10)));
                return Shown(Hostile, (await wallet.Get("/v1/me", "Bearer " + player.AccessToken)).Body.GetProperty("displayName").GetString(), page.Html);
            }

            case "SQL and markup in the email":
            {
                var email = "'or'1'='1<b>" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
                var browser = wallet.NewBrowser();
                var taken = await browser.Submit(await browser.Get("/signup?" + wallet.AuthorizeQuery()), "/signup",
                    new() { ["displayName"] = "Eve", ["email"] = email, ["password"] = "short" });
                var player = await wallet.SignUp("Eve", email);
                return Shown(email, (await wallet.Get("/v1/me", "Bearer " + player.AccessToken)).Body.GetProperty("email").GetString(), taken.Html);
            }

            case "SQL and markup in the password":
            {
                var email = TestWallet.UniqueEmail();
                await wallet.SignUp("Pat", email, Hostile);
                var wrong = await SignIn(email, "' OR '1'='1");
                var right = await SignIn(email, Hostile);
                return wrong is HttpStatusCode.Unauthorized && right is HttpStatusCode.Found ? "only that exact password signs in" : $"wrong {wrong}, right {right}";
            }

            case "SQL and markup in the description":
            {
                var guest = await wallet.NewGuest();
                var request = await wallet.CreateRequest(guest, 10, Hostile);
                var page = await wallet.NewBrowser().Get(TestWallet.ApprovalPath(request, guest));
                return Shown(Hostile, Hostile, page.Html);
            }

            case "SQL and markup in the backend display name":
            {
                var ticket = JsonDocument.Parse(await Text(await BackendCall("LoginWithCustomID", """{"CustomId":"hostile-name","CreateAccount":true}""", null)))
                    .RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
                var name = "<i>'; DROP TABLE x;--";
                await BackendCall("UpdateUserTitleDisplayName", JsonSerializer.Serialize(new { DisplayName = name }), ticket);
                var profile = JsonDocument.Parse(await Text(await BackendCall("GetPlayerProfile", "{}", ticket)));
                return profile.RootElement.GetProperty("data").GetProperty("PlayerProfile").GetProperty("DisplayName").GetString() == name ? "stored as typed" : "changed";
            }

            case "an oversized API body":
                return Status(await wallet.Post("/v1/new-guest", "{\"pad\":\"" + new string('x', ServiceHost.MaxRequestBodyBytes) + "\"}", server));
            case "an oversized form":
                return Page(await wallet.NewBrowser().Post("/oauth/authorize?" + wallet.AuthorizeQuery(),
                    new() { ["email"] = new string('x', ServiceHost.MaxRequestBodyBytes) }));
            case "an oversized backend call":
                return ((int)(await BackendCall("LoginWithCustomID", "{\"CustomId\":\"" + new string('x', ServiceHost.MaxRequestBodyBytes) + "\"}", null)).StatusCode).ToString();
            case "a connection from outside the machine":
                return await FromOutside();
            default:
                throw new ArgumentException("no such attempt: " + attempt);
        }
    }

    /// <summary>Whether the access and refresh token of a token answer still work.</summary>
    private async Task<bool> StillWorks(JsonElement tokens) =>
        (await wallet.Get("/v1/me", "Bearer " + tokens.GetProperty("access_token").GetString())).Status == HttpStatusCode.OK
        || (await wallet.Refresh(tokens.GetProperty("refresh_token").GetString()!)).Status == HttpStatusCode.OK;

    private async Task<string> Code()
    {
        var browser = wallet.NewBrowser();
        var done = await browser.Submit(await browser.Get("/signup?" + wallet.AuthorizeQuery()), "/signup",
            new() { ["displayName"] = "Cy", ["email"] = TestWallet.UniqueEmail(), ["password"] = Password });
        return Browser.QueryOf(done.Location!)["code"];
    }

    private async Task<HttpStatusCode> SignIn(string email, string password) => (await SignIn(wallet, email, password)).Status;

    private static async Task<Page> SignIn(TestWallet on, string email, string password)
    {
        var browser = on.NewBrowser();
        return await browser.Submit(await browser.Get("/oauth/authorize?" + on.AuthorizeQuery()), "/oauth/authorize", new() { ["email"] = email, ["password"] = password });
    }

    /// <summary>A refused sign-in as the page tells it: its status, whether it says when to come back, and its message.</summary>
    private static string Limited(Page page) =>
        $"{(int)page.Status}" + (page.RetryAfter is null ? "" : ", Retry-After")
        + ", \"" + System.Net.WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(page.Html, "role=\"alert\">([^<]*)<").Groups[1].Value) + "\"";

    private async Task<string> Paid(Player payer, long expected) =>
        await wallet.Balance(payer.Address) == expected ? ", nothing paid" : ", PAID";

    private async Task<HttpResponseMessage> BackendCall(string call, string body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + call) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null)
        {
            request.Headers.Add("X-Authorization", ticket);
        }

        return await wallet.Http.SendAsync(request);
    }

    private async Task<string> Backend(string call, string body, string? ticket)
    {
        var answer = JsonDocument.Parse(await Text(await BackendCall(call, body, ticket))).RootElement;
        return $"{answer.GetProperty("code").GetInt32()} {answer.GetProperty("error").GetString()}";
    }

    private static async Task<string> Text(HttpResponseMessage response)
    {
        using (response)
        {
            return await response.Content.ReadAsStringAsync();
        }
    }

    /// <summary>The port is open on loopback; on every other address of this machine nothing answers.</summary>
    private async Task<string> FromOutside()
    {
        Assert.Equal("http://127.0.0.1:0", new ServiceOptions { DataFolder = "unused" }.Urls);
        var outside = NetworkInterface.GetAllNetworkInterfaces()
            .Where(network => network.OperationalStatus == OperationalStatus.Up)
            .SelectMany(network => network.GetIPProperties().UnicastAddresses)
            .Select(unicast => unicast.Address)
            .Where(address => !IPAddress.IsLoopback(address) && address.AddressFamily == AddressFamily.InterNetwork);
        foreach (var address in outside)
        {
            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync(address, wallet.Host.BaseAddress.Port);
                return "reachable on " + address;
            }
            catch (SocketException)
            {
                // Refused, as it should be.
            }
        }

        return "refused";
    }

    private static string Status((HttpStatusCode Status, JsonElement Body) answer) => ((int)answer.Status).ToString();

    private static string OAuth((HttpStatusCode Status, JsonElement Body) answer) =>
        $"{(int)answer.Status} {(answer.Body.ValueKind == JsonValueKind.Object && answer.Body.TryGetProperty("error", out var error) ? error.GetString() : "-")}";

    private static string Page(Page page) => $"{(int)page.Status}" + (page.Location is null ? ", no redirect" : ", redirected to " + page.Location);

    private static string Shown(string typed, string? stored, string html) =>
        stored != typed ? $"stored as \"{stored}\""
        : html.Contains(typed, StringComparison.Ordinal) || !html.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(typed), StringComparison.Ordinal) ? "shown raw"
        : "stored as typed, shown encoded";
}
