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
        { "a foreign redirect on the sign-in page", "400, no redirect" },
        { "a foreign redirect on the approval page", "400, no redirect" },
        { "a sign-in form without its CSRF token", "400, no redirect" },
        { "a sign-up form with another browser's CSRF token", "400, no redirect" },
        { "an approval without its CSRF token", "400, no redirect, nothing paid" },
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
                var page = await browser.Get($"/guest?token={guest.AccessToken}&" + wallet.AuthorizeQuery());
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
                return OAuth(await wallet.Post("/v1/oauth/token", TestWallet.Json(new()
                {
                    ["grant_type"] = "authorization_code", ["code"] = await Code(), ["client_id"] = wallet.Secrets.ClientId,
                    ["client_secret"] = wallet.Secrets.ClientSecret, ["redirect_uri"] = "http://127.0.0.1:9/elsewhere",
                })));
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

    private async Task<string> Code()
    {
        var browser = wallet.NewBrowser();
        var done = await browser.Submit(await browser.Get("/signup?" + wallet.AuthorizeQuery()), "/signup",
            new() { ["displayName"] = "Cy", ["email"] = TestWallet.UniqueEmail(), ["password"] = Password });
        return Browser.QueryOf(done.Location!)["code"];
    }

    private async Task<HttpStatusCode> SignIn(string email, string password)
    {
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/oauth/authorize?" + wallet.AuthorizeQuery());
        return (await browser.Submit(page, "/oauth/authorize", new() { ["email"] = email, ["password"] = password })).Status;
    }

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
        : html.Contains(typed, StringComparison.Ordinal) || !html.Contains(MintleSniper.Services.Pages.Html.Encode(typed), StringComparison.Ordinal) ? "shown raw"
        : "stored as typed, shown encoded";
}
