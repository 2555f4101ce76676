/*
 * Runs a wallet service inside the test process and plays the game's client, the game's server and
 * the player's browser against it. StartAsync gives the host a temporary folder, a clock and a log
 * queue that the tests can reach as well. NewGuest and SignUp both end in Identify, which yields
 * the Player that most later calls take as their subject. API calls go through Send, which notes
 * the credentials it sees in SuiteSecrets so that DisposeAsync can check the service's log for
 * them. WalletFixture keeps one wallet for a whole test class, so players, balances and the clock
 * carry over between its tests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Services.Tests;

/// <summary>A wallet service started on a free loopback port in a folder of its own, with helpers that speak to it over HTTP.</summary>
public sealed class TestWallet : IAsyncDisposable
{
    /// <summary>
    /// The default redirect address of AuthorizeQuery, ExchangeCode and ApprovalPath. A sign-in
    /// page and its code exchange each send one, so a test that overrides it in one call has to
    /// decide about the other too.
    /// </summary>
    public const string Scheme = "com.mintlegames.mintlesniper://";

    /// <summary>The PKCE verifier of every page opened with <see cref="AuthorizeQuery"/>, and the state it carries.</summary>
    public const string Verifier = "verifier-of-the-tests_0123456789-abcdefghijklmnopqrstuvwxyz";
    public const string State = "state-of-the-tests";

    /// <summary>
    /// The S256 form of PKCE: SHA-256 over the ASCII verifier, in base64url without padding, so 32
    /// bytes become 43 characters. Deriving it from Verifier keeps the pair matched when the
    /// verifier is edited.
    /// </summary>
    public static readonly string Challenge = System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));

    /// <summary>
    /// Used when StartAsync is given no secrets. The game address is "0x" and 40 hex digits, 42
    /// characters in all.
    /// </summary>
    public static readonly ServiceSecrets KnownSecrets =
        new("mintle-sniper", "client-secret-for-tests", "server-token-for-tests", "0x" + new string('a', 40));

    /// <summary>
    /// Private because the host must already be running: its base address is known only then, and
    /// StartAsync sees to that.
    /// </summary>
    private TestWallet(ServiceHost host, string folder, ManualClock clock, ConcurrentQueue<string> log)
    {
        Host = host;
        Folder = folder;
        Clock = clock;
        Log = log;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    /// <summary>
    /// Each browser NewBrowser hands out, kept for disposal. The bag is concurrent, so tests may
    /// open browsers in parallel.
    /// </summary>
    private readonly ConcurrentBag<Browser> browsers = [];

    public ServiceHost Host { get; }

    public string Folder { get; }

    public ManualClock Clock { get; }

    /// <summary>
    /// The service adds lines from whichever thread handles a request, so the queue must be safe
    /// for concurrent use.
    /// </summary>
    public ConcurrentQueue<string> Log { get; }

    /// <summary>A client without cookies, for the API.</summary>
    public HttpClient Http { get; }

    /// <summary>
    /// Read from the host, not from KnownSecrets, so the helpers stay right when a test passes
    /// secrets of its own.
    /// </summary>
    public ServiceSecrets Secrets => Host.Secrets;

    /// <summary>
    /// The two nullable limits mean "the service's default" when left null; the other arguments
    /// always replace the option of their name.
    /// </summary>
    public static async Task<TestWallet> StartAsync(bool autoApproval = true, long gameStartingBalance = 1_000_000, ServiceSecrets? secrets = null, int requestExpiryMinutes = 15,
        int? signInFailuresPerAddress = null, int? apiRequestsPerMinute = null)
    {
        var folder = Directory.CreateTempSubdirectory("wallet-tests-").FullName;
        // The same object goes to the service and to the Clock property, so a test that changes it
        // changes the time the service reads.
        var clock = new ManualClock();
        var log = new ConcurrentQueue<string>();
        // Made only to read the default limits, so their numbers are not repeated here and cannot
        // drift from the service's.
        var defaults = new ServiceOptions { DataFolder = folder };
        var host = await ServiceHost.StartAsync(new ServiceOptions
        {
            SignInFailuresPerAddress = signInFailuresPerAddress ?? defaults.SignInFailuresPerAddress,
            ApiRequestsPerMinute = apiRequestsPerMinute ?? defaults.ApiRequestsPerMinute,
            DataFolder = folder,
            Secrets = secrets ?? KnownSecrets,
            Clock = clock,
            Log = log.Enqueue,
            AutoApproval = autoApproval,
            GameStartingBalance = gameStartingBalance,
            RequestExpiryMinutes = requestExpiryMinutes,
        });
        return new TestWallet(host, folder, clock, log);
    }

    /// <summary>
    /// The order matters: clients close first, then the host stops, so the log is complete when it
    /// is searched and the folder's files are no longer in use when it is deleted. A credential
    /// found in the log therefore fails at disposal, not in the test that caused it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        foreach (var browser in browsers)
        {
            browser.Dispose();
        }

        await Host.DisposeAsync();
        // These two are sent by the helpers but are not among the answer fields Send collects, so
        // they are added here before the check.
        SuiteSecrets.Remember(Secrets.ClientSecret);
        SuiteSecrets.Remember(Secrets.ServerToken);
        SuiteSecrets.AssertAbsentFrom(Log);
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// The wallet owns the browser and disposes it, so callers need not. Each call gives a separate
    /// one, for a test that needs two visitors.
    /// </summary>
    public Browser NewBrowser()
    {
        var browser = new Browser(Host.BaseAddress);
        browsers.Add(browser);
        return browser;
    }

    /// <summary>The query the game's client puts on the sign-in and sign-up pages, with the tests' PKCE challenge and state.</summary>
    public string AuthorizeQuery(string redirect = Scheme, string? clientId = null) =>
        $"response_type=code&client_id={clientId ?? Secrets.ClientId}&redirect_uri={redirect}&inline=true&code_challenge={Challenge}&code_challenge_method=S256&state={State}";

    /// <summary>
    /// Returns whatever status the service gives without judging it, so tests can check refusals;
    /// helpers that need success assert it themselves. A null json sends no body at all, which
    /// differs from "{}".
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string? json = null, string? authorization = null)
    {
        // Without its leading slash the path is resolved relative to the client's base address.
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        if (authorization is not null)
        {
            // Sends the value exactly as given, without parsing it, so a bare token such as
            // Award's or a deliberately malformed header reaches the service.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty answer gives a default element of kind Undefined, while text that is not JSON
        // throws. Clone detaches the element from its document, so it can be kept freely.
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        // TryGetProperty throws on anything but an object, so arrays, plain values and the empty
        // answer are passed over.
        if (body.ValueKind == JsonValueKind.Object)
        {
            // Only top-level properties are looked at; a credential in a nested object or under a
            // new name needs an addition here to be covered by the log check.
            foreach (var credential in new[] { "access_token", "refresh_token", "firebase_token", "ticket" })
            {
                SuiteSecrets.Remember(body.TryGetProperty(credential, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null);
            }
        }

        return (response.StatusCode, body);
    }

    public Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, string json, string? authorization = null) =>
        Send(HttpMethod.Post, path, json, authorization);

    public Task<(HttpStatusCode Status, JsonElement Body)> Get(string path, string? authorization = null) =>
        Send(HttpMethod.Get, path, null, authorization);

    /// <summary>
    /// Authorized by the game's server token, as no player exists yet. The guest has no refresh
    /// token or browser, but its firebase_token is kept as the PageToken that ApprovalPath can add.
    /// </summary>
    public async Task<Player> NewGuest()
    {
        var (status, body) = await Post("/v1/new-guest", "{}", "Bearer " + Secrets.ServerToken);
        Assert.Equal(HttpStatusCode.OK, status);
        var token = body.GetProperty("access_token").GetString()!;
        return await Identify(token, body.GetProperty("firebase_token").GetString(), refreshToken: null, browser: null);
    }

    /// <summary>The guest sign-up page's address with a new one-time ticket, as the game's client opens it.</summary>
    public async Task<string> GuestSignUpPath(Player guest, string? query = null)
    {
        var (status, body) = await Post("/v1/guest-ticket", "{}", "Bearer " + guest.AccessToken);
        Assert.Equal(HttpStatusCode.OK, status);
        return $"/guest?ticket={body.GetProperty("ticket").GetString()}&" + (query ?? AuthorizeQuery());
    }

    /// <summary>Creates a registered player through the sign-up page and the code exchange, as the game does.</summary>
    public async Task<Player> SignUp(string displayName = "Ann", string? email = null, string password = "correct horse battery")
    {
        // Noted before it is first sent, since Send never sees it: it travels in the browser's
        // form.
        SuiteSecrets.Remember(password);
        var browser = NewBrowser();
        var page = await browser.Get("/signup?" + AuthorizeQuery());
        // The default address is new on each call, so several players can sign up in one shared
        // wallet.
        var done = await browser.Submit(page, "/signup", new() { ["displayName"] = displayName, ["email"] = email ?? UniqueEmail(), ["password"] = password });
        // The code is in the query of the redirect's Location, so the browser must hand back the
        // 302 and not follow it.
        Assert.Equal(HttpStatusCode.Found, done.Status);
        var tokens = await ExchangeCode(Browser.QueryOf(done.Location!)["code"]);
        Assert.Equal(HttpStatusCode.OK, tokens.Status);
        return await Identify(tokens.Body.GetProperty("access_token").GetString()!, null, tokens.Body.GetProperty("refresh_token").GetString(), browser);
    }

    /// <summary>Exchanges a code as the game does: with the redirect address of its page and the tests' verifier.</summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> ExchangeCode(string code, string? secret = null, string? clientId = null, string redirect = Scheme, string? verifier = Verifier) =>
        Post("/v1/oauth/token", Json(ExchangeBody(code, secret, clientId, redirect, verifier)));

    /// <summary>
    /// Null means two things here: for secret and clientId it stands for the wallet's own value,
    /// for redirect and verifier it leaves the field out, so a test can send an exchange that lacks
    /// them. The dictionary is new on each call and may be altered before posting.
    /// </summary>
    public Dictionary<string, object?> ExchangeBody(string code, string? secret = null, string? clientId = null, string? redirect = Scheme, string? verifier = Verifier)
    {
        var body = new Dictionary<string, object?>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["client_id"] = clientId ?? Secrets.ClientId,
            ["client_secret"] = secret ?? Secrets.ClientSecret,
        };
        if (redirect is not null)
        {
            body["redirect_uri"] = redirect;
        }

        if (verifier is not null)
        {
            body["code_verifier"] = verifier;
        }

        return body;
    }

    /// <summary>Asks the service to revoke a token (RFC 7009).</summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> Revoke(string token, string? secret = null) =>
        Post("/v1/oauth/revoke", Json(new() { ["token"] = token, ["client_id"] = Secrets.ClientId, ["client_secret"] = secret ?? Secrets.ClientSecret }));

    /// <summary>
    /// The new tokens are only in the returned body; the Player record keeps its old ones.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> Refresh(string refreshToken, string? secret = null) =>
        Post("/v1/oauth/token", Json(new()
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
            ["client_id"] = Secrets.ClientId,
            ["client_secret"] = secret ?? Secrets.ClientSecret,
        }));

    /// <summary>
    /// Asserts success and returns only the id, so a test of a refused request has to use Post
    /// itself. A null description leaves the field out.
    /// </summary>
    public async Task<string> CreateRequest(Player player, int tokens, string? description = "Extra Life")
    {
        var body = new Dictionary<string, object?> { ["tokens"] = tokens };
        if (description is not null)
        {
            body["description"] = description;
        }

        body["app_id"] = Secrets.ClientId;
        var (status, created) = await Post("/v1/requests", Json(body), "Bearer " + player.AccessToken);
        Assert.Equal(HttpStatusCode.OK, status);
        return created.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// The server token authorizes the call and the player is named only in the body; address and
    /// clientId can be replaced to send values that do not match.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> AutoApprove(string requestId, Player player, string? address = null, string? clientId = null) =>
        Post($"/v1/requests/{requestId}/autoApprove",
            Json(new() { ["clientId"] = clientId ?? Secrets.ClientId, ["userId"] = player.UserId, ["address"] = address ?? player.Address }),
            "Bearer " + Secrets.ServerToken);

    /// <summary>The request's state and transaction as the status query answers them.</summary>
    public async Task<(string State, string TxId)> RequestState(string requestId, Player player)
    {
        var (status, body) = await Get($"/v1/requests/{requestId}", "Bearer " + player.AccessToken);
        Assert.Equal(HttpStatusCode.OK, status);
        return (body.GetProperty("state").GetString()!, body.GetProperty("txId").GetString()!);
    }

    /// <summary>
    /// Uses the player's own token, unlike AutoApprove and Refund, which act with the server token.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> Cancel(string requestId, Player player) =>
        Post($"/v1/requests/{requestId}/cancel", "{}", "Bearer " + player.AccessToken);

    /// <summary>The game's refund of a request, with its server token unless another authorization is given.</summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> Refund(string requestId, Player player, string? authorization = null, string? clientId = null) =>
        Post($"/v1/requests/{requestId}/refund",
            Json(new() { ["clientId"] = clientId ?? Secrets.ClientId, ["userId"] = player.UserId }),
            authorization ?? "Bearer " + Secrets.ServerToken);

    /// <summary>
    /// The path names the game's account unless another is given, and the body names the user. The
    /// server token goes without the "Bearer " prefix the other helpers add.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> Award(string userId, int amount, string? address = null) =>
        Post($"/v1/accounts/{address ?? Secrets.GameAddress}/transfer", Json(new() { ["amount"] = amount, ["user"] = userId }), Secrets.ServerToken);

    /// <summary>
    /// Sends no authorization, so it works for any address, the game's included.
    /// </summary>
    public async Task<long> Balance(string address)
    {
        var (status, body) = await Get($"/v1/accounts/{address}/balance");
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("florbs").GetInt64();
    }

    /// <summary>The page address that approves a request, as the game's client builds it.</summary>
    public static string ApprovalPath(string requestId, Player? guest = null, string redirect = Scheme) =>
        $"/requests/{requestId}?inline=true&redirect_uri={redirect}" + (guest?.PageToken is { } page ? "&firebase_token=" + page : "");

    /// <summary>
    /// A GUID in "N" form adds 32 hex digits, so addresses do not collide across tests.
    /// </summary>
    public static string UniqueEmail() => $"player-{Guid.NewGuid():N}@example.com";

    /// <summary>
    /// A null value is written as null, not dropped, so a field that must be absent has to be left
    /// out of the dictionary, as ExchangeBody and CreateRequest do.
    /// </summary>
    public static string Json(Dictionary<string, object?> values) => JsonSerializer.Serialize(values);

    /// <summary>
    /// Asks the service who the token belongs to, which also proves that the token works. The first
    /// account counts as the player's address; an answer without accounts throws here.
    /// </summary>
    private async Task<Player> Identify(string accessToken, string? pageToken, string? refreshToken, Browser? browser)
    {
        var (status, me) = await Get("/v1/me", "Bearer " + accessToken);
        Assert.Equal(HttpStatusCode.OK, status);
        var address = me.GetProperty("accounts")[0].GetProperty("address").GetString()!;
        return new Player(me.GetProperty("userId").GetString()!, address, accessToken, pageToken, refreshToken, browser);
    }
}

/// <summary>A player as the tests know it: its ids and the credentials the service gave it.</summary>
public sealed record Player(string UserId, string Address, string AccessToken, string? PageToken, string? RefreshToken, Browser? Browser);

/// <summary>One test class's wallet, shared by its tests.</summary>
public sealed class WalletFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public TestWallet Wallet { get; private set; } = null!;

    /// <summary>
    /// Starts with the defaults: automatic approval on and 1,000,000 in the game's account. A test
    /// that needs other settings starts a TestWallet of its own.
    /// </summary>
    public async Task InitializeAsync() => Wallet = await TestWallet.StartAsync();

    /// <summary>
    /// Runs after the last test, so a credential logged by one test is reported against the class.
    /// </summary>
    public async Task DisposeAsync() => await Wallet.DisposeAsync();
}
