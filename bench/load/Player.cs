/*
 * Drives one simulated player through HTTP calls, recording every call and noting in the shared
 * ledger what the services told the player. Run signs in once, then plays rounds, which use the
 * tokens, ids and ticket that SignIn left in the fields. Calls go through Json or Page, and an
 * unexpected status ends the player with PlayerStopped. AuthorizeQuery must come before
 * ExchangeCode, which consumes the pending sign-in it stored. A player's steps run one after
 * another, except for paired approvals, which change none of its fields.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace MintleSniper.Bench.Load;

/// <summary>
/// One simulated player: a guest or a registered player, signed in to the wallet and the backend,
/// then reading its balance, paying for continues (approved by the server or on the approval page,
/// refused, or approved twice at once), collecting awards and writing better high scores until told to stop.
/// A registered player signs in as the game does: a PKCE S256 challenge and a state on each page, the
/// state checked on the return, the verifier and return address sent with the code, refresh tokens rotated.
/// </summary>
internal sealed partial class Player(int number, Uri baseAddress, HttpClient api, Recorder recorder, Ledger ledger) : IDisposable
{
    private const string HighScore = "PlayerHighScore";
    private const string Password = "load test password";

    /// <summary>
    /// Seeded with the player's number, so a player draws the same sequence in each run. Each full
    /// round takes three draws in a fixed order: price, way of paying, score. An added draw shifts
    /// all the later ones.
    /// </summary>
    private readonly Random random = new(number);
    private readonly CookieContainer cookies = new();
    private HttpClient? browser;
    private string accessToken = "";
    private string refreshToken = "";
    /// <summary>
    /// Set by AuthorizeQuery and cleared by ExchangeCode, so one opened page can answer for only
    /// one return.
    /// </summary>
    private PendingSignIn? pending;
    /// <summary>
    /// Filled only for guests. It stays null for registered players, whose approval address then
    /// leaves it out.
    /// </summary>
    private string? pageToken;
    private string userId = "";
    private string address = "";
    private string ticket = "";
    private string playFabId = "";
    private string email = "";
    /// <summary>
    /// The last score this player wrote. It starts at 0, which is also what WriteHighScore reads
    /// when the statistic is missing.
    /// </summary>
    private int best;

    /// <summary>
    /// Even numbers are guests and odd ones are registered, so consecutive player numbers give an
    /// even mix.
    /// </summary>
    private bool IsGuest => number % 2 == 0;

    /// <summary>
    /// Created when the first page is opened, with cookies that belong to this player alone.
    /// Redirects are not followed because the code, transaction id or error is read from the
    /// redirect's Location.
    /// </summary>
    private HttpClient Browser => browser ??= new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, CookieContainer = cookies, UseCookies = true })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// The hidden csrf input must come straight after the form tag, with the attributes in exactly
    /// this order. A page laid out otherwise does not match, and SubmitForm then stops the player.
    /// </summary>
    [GeneratedRegex("""<form method="post" action="(?<action>[^"]*)"[^>]*>\s*<input type="hidden" name="csrf" value="(?<token>[^"]*)">""")]
    private static partial Regex FormPattern();

    /// <summary>
    /// The stop token is read only between rounds, so a round under way is finished and its
    /// payments still reach the ledger. PlayerStopped ends the player quietly; other exceptions
    /// pass to the caller.
    /// </summary>
    public async Task Run(CancellationToken stop)
    {
        try
        {
            await SignIn();
            for (var round = 1; !stop.IsCancellationRequested; round++)
            {
                await PlayRound(round);
            }
        }
        catch (PlayerStopped)
        {
        }
    }

    /// <summary>
    /// Only the player's own browser client is disposed. The api client was passed in and remains
    /// the caller's.
    /// </summary>
    public void Dispose() => browser?.Dispose();

    private async Task SignIn()
    {
        if (IsGuest)
        {
            var guest = await Json("new-guest", HttpMethod.Post, "v1/new-guest", "{}", "Bearer " + ServiceProcess.ServerToken);
            accessToken = guest.Body.GetProperty("access_token").GetString()!;
            pageToken = guest.Body.GetProperty("firebase_token").GetString();
        }
        else
        {
            // The GUID keeps the address unique when the same player number signs up again in a
            // later run.
            email = $"load-{number}-{Guid.NewGuid():N}@example.com";
            var page = await Page("signup-page", HttpMethod.Get, "signup?" + AuthorizeQuery(), null, HttpStatusCode.OK);
            var done = await SubmitForm("signup-post", page, new() { ["displayName"] = "Load " + number, ["email"] = email, ["password"] = Password },
                HttpStatusCode.Found);
            await ExchangeCode(done);
        }

        // Counted as soon as the account exists, so a player stopped by one of the calls below is
        // still in the total.
        ledger.AccountCreated();
        var me = await Json("me", HttpMethod.Get, "v1/me", null, "Bearer " + accessToken);
        userId = me.Body.GetProperty("userId").GetString()!;
        address = me.Body.GetProperty("accounts")[0].GetProperty("address").GetString()!;

        // The backend login id is built from the wallet's userId, so this has to follow the v1/me
        // call.
        var (call, body) = IsGuest
            ? ("LoginWithAndroidDeviceID", $$"""{"AndroidDeviceId":"device-{{userId}}","CreateAccount":true,"TitleId":"MINTLE"}""")
            : ("LoginWithCustomID", $$"""{"CustomId":"custom-{{userId}}","CreateAccount":true,"TitleId":"MINTLE"}""");
        var login = await Backend("backend-" + call, call, body);
        ticket = login.GetProperty("SessionTicket").GetString()!;
        playFabId = login.GetProperty("PlayFabId").GetString()!;
    }

    private async Task PlayRound(int round)
    {
        // Registered players sign in afresh in rounds 5, 10, 15 and refresh their tokens in rounds
        // 3, 8, 13. Guests do neither, as they are given no refresh token.
        if (!IsGuest && round % 5 == 0)
        {
            var page = await Page("signin-page", HttpMethod.Get, "oauth/authorize?" + AuthorizeQuery(), null, HttpStatusCode.OK);
            var done = await SubmitForm("signin-post", page, new() { ["email"] = email, ["password"] = Password }, HttpStatusCode.Found);
            await ExchangeCode(done);
        }
        else if (!IsGuest && round % 5 == 3)
        {
            await RefreshTokens();
        }

        var balance = (await Json("balance", HttpMethod.Get, $"v1/accounts/{address}/balance", null, null)).Body.GetProperty("florbs").GetInt64();
        // A payment is at most 60, so a balance of 100 or more covers the round. A balance of 99
        // is raised to 299 first.
        if (balance < 100)
        {
            var award = await Json("award", HttpMethod.Post, $"v1/accounts/{ServiceProcess.GameAddress}/transfer",
                $$"""{"amount":200,"user":"{{userId}}"}""", ServiceProcess.ServerToken);
            if (award.Status == HttpStatusCode.OK)
            {
                ledger.Award(200);
            }
        }

        // The upper bound of Next is exclusive, so prices run from 1 to 60 and scores from 0 to
        // 999.
        await Pay(random.Next(1, 61));
        await WriteHighScore(random.Next(0, 1000));
        await Backend("leaderboard", "GetLeaderboard", $$"""{"StatisticName":"{{HighScore}}","StartPosition":0,"MaxResultsCount":20}""", ticket);
    }

    private async Task Pay(int tokens)
    {
        var created = await Json("create-request", HttpMethod.Post, "v1/requests",
            $$"""{"tokens":{{tokens}},"description":"Extra Life","app_id":"{{ServiceProcess.ClientId}}"}""", "Bearer " + accessToken);
        var requestId = created.Body.GetProperty("id").GetString()!;
        // For a guest, 0 sends two automatic approvals at once and 1 to 3 send one. For everyone,
        // 4 approves twice at once on the page, 5 and 6 approve once, and 7 to 9 refuse. A
        // registered player's 0 to 3 also approve once on the page.
        var choice = random.Next(10);
        if (IsGuest && choice < 4)
        {
            // WhenAll enumerates the sequence before waiting, so with two items both requests are
            // started before either answer is awaited.
            var answers = await Task.WhenAll(Enumerable.Range(0, choice == 0 ? 2 : 1).Select(_ => AutoApprove(requestId)));
            // Both of two at once may answer: a repeat is told of the one payment made, never charged again.
            foreach (var (status, body) in answers.Where(answer => answer.Status == HttpStatusCode.OK))
            {
                // The first answer stores its transaction id in the ledger, and a second one must
                // carry the same id. A different id is recorded as unexpected, but the player goes
                // on.
                Check("auto-approve", ledger.Approve(requestId, tokens, body.GetProperty("txId").GetString()!), "two transactions for one request");
            }

            return;
        }

        var path = $"requests/{requestId}?inline=true&redirect_uri={Uri.EscapeDataString(ServiceProcess.RedirectScheme)}"
            + (pageToken is null ? "" : "&firebase_token=" + Uri.EscapeDataString(pageToken));
        var page = await Page("approval-page", HttpMethod.Get, path, null, HttpStatusCode.OK);
        var action = choice < 7 ? "approve" : "refuse";
        // Both posts reuse one page and so one csrf token. Each gets its own dictionary, because
        // SubmitForm writes into it. BadRequest is accepted here, and the loop below passes over
        // it since only a Found answer carries a result.
        var posts = await Task.WhenAll(Enumerable.Range(0, choice == 4 ? 2 : 1)
            .Select(_ => SubmitForm(action + "-post", page, new() { ["action"] = action }, HttpStatusCode.Found, HttpStatusCode.BadRequest)));
        foreach (var post in posts.Where(post => post.Status == HttpStatusCode.Found))
        {
            var query = QueryOf(post.Location!);
            if (query.TryGetValue("txId", out var txId))
            {
                Check(action + "-post", ledger.Approve(requestId, tokens, txId), "two transactions for one request");
            }
            else if (query.ContainsKey("error"))
            {
                // The dictionary serves as a set, so the 0 has no meaning. A return with an error
                // lands here whichever action was posted.
                ledger.Refused[requestId] = 0;
            }
        }
    }

    /// <summary>
    /// Approval is made with the server's token, not the player's. BadRequest and Conflict count as
    /// expected answers, so they do not stop the player; Pay keeps only the OK ones.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> AutoApprove(string requestId) =>
        Json("auto-approve", HttpMethod.Post, $"v1/requests/{requestId}/autoApprove",
            $$"""{"clientId":"{{ServiceProcess.ClientId}}","userId":"{{userId}}","address":"{{address}}"}""", "Bearer " + ServiceProcess.ServerToken,
            HttpStatusCode.OK, HttpStatusCode.BadRequest, HttpStatusCode.Conflict);

    /// <summary>Reads the stored statistic and writes the score only when it beats it, as the game does.</summary>
    private async Task WriteHighScore(int score)
    {
        var statistics = await Backend("stat-read", "GetPlayerStatistics", "{}", ticket);
        var stored = statistics.GetProperty("Statistics").EnumerateArray()
            .Where(entry => entry.GetProperty("StatisticName").GetString() == HighScore)
            .Select(entry => entry.GetProperty("Value").GetInt32())
            .DefaultIfEmpty(0)
            .First();
        // Nobody else is expected to change this statistic, so the read must return this player's
        // last write. After writing 400, a score of 350 or 400 is not sent, while 720 is, and the
        // next read must then give 720.
        Check("stat-read", stored == best, $"read {stored}, wrote {best}");
        if (score > stored)
        {
            await Backend("stat-write", "UpdatePlayerStatistics", $$"""{"Statistics":[{"StatisticName":"{{HighScore}}","Value":{{score}}}]}""", ticket);
            // Reached only if the write succeeded, since Backend throws otherwise. Both this field
            // and the ledger therefore hold only scores the backend accepted.
            best = score;
            ledger.BestScores[playFabId] = score;
        }
    }

    private async Task ExchangeCode((HttpStatusCode Status, string Html, string? Location) done)
    {
        var opened = pending ?? throw Stopped("code-exchange", "a return with no page waiting for it");
        // Cleared before the checks, so a failed return uses up the page's sign-in as well.
        pending = null;
        var returned = QueryOf(done.Location ?? "");
        // Compared before the code is sent. A return without a Location gives an empty query, so
        // its missing state also stops the player here.
        if (returned.GetValueOrDefault("state") != opened.State)
        {
            throw Stopped("code-exchange", "the return's state is not the page's");
        }

        var code = returned.GetValueOrDefault("code") ?? throw Stopped("code-exchange", "no code in the return address");
        var tokens = await Json("code-exchange", HttpMethod.Post, "v1/oauth/token", JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["client_id"] = ServiceProcess.ClientId,
            ["client_secret"] = ServiceProcess.ClientSecret,
            ["redirect_uri"] = ServiceProcess.RedirectScheme,
            ["code_verifier"] = opened.Verifier,
        }), null);
        KeepTokens("code-exchange", tokens.Body);
    }

    /// <summary>Trades the refresh token for a new pair; the old one is spent, as the game keeps only the new.</summary>
    private async Task RefreshTokens()
    {
        var tokens = await Json("refresh", HttpMethod.Post, "v1/oauth/token", JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
            ["client_id"] = ServiceProcess.ClientId,
            ["client_secret"] = ServiceProcess.ClientSecret,
        }), null);
        // Kept aside because KeepTokens overwrites the field, and the check needs both values.
        var spent = refreshToken;
        KeepTokens("refresh", tokens.Body);
        Check("refresh", refreshToken != spent, "the refresh token was not rotated");
    }

    private void KeepTokens(string kind, JsonElement tokens)
    {
        accessToken = tokens.GetProperty("access_token").GetString()!;
        refreshToken = tokens.GetProperty("refresh_token").GetString() ?? throw Stopped(kind, "no refresh token");
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> Json(string kind, HttpMethod method, string path, string? body, string? authorization,
        params HttpStatusCode[] expected)
    {
        // With no statuses listed, only OK is expected.
        expected = expected.Length == 0 ? [HttpStatusCode.OK] : expected;
        var answer = await recorder.Time(kind, async () =>
        {
            using var request = new HttpRequestMessage(method, path);
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }

            if (authorization is not null)
            {
                // The value is sent just as the caller wrote it, so callers that need the "Bearer
                // " prefix include it themselves.
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            }

            using var response = await api.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, Text: text);
        }, result => expected.Contains(result.StatusCode));
        // Thrown before the body is parsed, so an unexpected answer need not be JSON. The body of
        // an expected one must be, even when its status is a refusal.
        if (!expected.Contains(answer.StatusCode))
        {
            throw new PlayerStopped();
        }

        return (answer.StatusCode, JsonDocument.Parse(answer.Text).RootElement.Clone());
    }

    /// <summary>A backend call's data; a failed call stops the player.</summary>
    private async Task<JsonElement> Backend(string kind, string call, string body, string? sessionTicket = null)
    {
        var (status, answer) = await Json(kind, HttpMethod.Post, "Client/" + call, body, null, sessionTicket);
        // Needed for calls with a ticket, because that overload of Json returns a failed status
        // instead of throwing.
        return status == HttpStatusCode.OK ? answer.GetProperty("data") : throw new PlayerStopped();
    }

    /// <summary>
    /// Chosen when the sixth argument is a string rather than a status. Without a ticket, as at
    /// login, it falls back to the general overload; with one, the ticket goes in X-Authorization.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> Json(string kind, HttpMethod method, string path, string body, string? authorization,
        string? sessionTicket)
    {
        if (sessionTicket is null)
        {
            return Json(kind, method, path, body, authorization);
        }

        return recorder.Time(kind, async () =>
        {
            using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.TryAddWithoutValidation("X-Authorization", sessionTicket);
            using var response = await api.SendAsync(request);
            return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
        }, result => result.StatusCode == HttpStatusCode.OK);
    }

    private async Task<(HttpStatusCode Status, string Html, string? Location)> Page(string kind, HttpMethod method, string path,
        Dictionary<string, string>? form, params HttpStatusCode[] expected)
    {
        var page = await recorder.Time(kind, async () =>
        {
            using var request = new HttpRequestMessage(method, path) { Content = form is null ? null : new FormUrlEncodedContent(form) };
            // What a browser says of a form its own page posts; the service refuses one from another origin.
            request.Headers.TryAddWithoutValidation("Sec-Fetch-Site", form is null ? "none" : "same-origin");
            using var response = await Browser.SendAsync(request);
            // Read unvalidated to get the header's text as it was sent, since it is later split as
            // a plain string.
            var location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.Single() : null;
            return (response.StatusCode, Html: await response.Content.ReadAsStringAsync(), Location: location);
        }, result => expected.Contains(result.StatusCode));
        return expected.Contains(page.StatusCode) ? page : throw new PlayerStopped();
    }

    private Task<(HttpStatusCode Status, string Html, string? Location)> SubmitForm(string kind, (HttpStatusCode Status, string Html, string? Location) page,
        Dictionary<string, string> fields, params HttpStatusCode[] expected)
    {
        var form = FormPattern().Match(page.Html);
        if (!form.Success)
        {
            throw Stopped(kind, "no form on the page");
        }

        // Attribute values are HTML-encoded, so both are decoded before use: an action of
        // "/a?b=1&amp;c=2" is posted to "a?b=1&c=2". The token is added to the caller's own
        // dictionary.
        fields["csrf"] = WebUtility.HtmlDecode(form.Groups["token"].Value);
        return Page(kind, HttpMethod.Post, WebUtility.HtmlDecode(form.Groups["action"].Value).TrimStart('/'), fields, expected);
    }

    /// <summary>A sign-in page's address with a new challenge and state, which its return must answer to.</summary>
    private string AuthorizeQuery()
    {
        pending = PendingSignIn.New();
        return $"response_type=code&client_id={ServiceProcess.ClientId}&redirect_uri={Uri.EscapeDataString(ServiceProcess.RedirectScheme)}&inline=true"
            + $"&code_challenge={pending.Challenge}&code_challenge_method=S256&state={pending.State}";
    }

    /// <summary>
    /// Records a broken expectation and lets the player carry on, whereas Stopped is for those it
    /// cannot continue from.
    /// </summary>
    private void Check(string kind, bool holds, string why)
    {
        if (!holds)
        {
            recorder.Unexpected(kind, why);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand after "?? throw" in an
    /// expression.
    /// </summary>
    private PlayerStopped Stopped(string kind, string why)
    {
        recorder.Unexpected(kind, why);
        return new PlayerStopped();
    }

    private static Dictionary<string, string> QueryOf(string url)
    {
        // Splits each pair at its first equals sign: "x?state=a%20b&code=c=d" gives state "a b"
        // and code "c=d". An address without a question mark gives an empty dictionary, a name
        // without a value gives an empty string, and a repeated name throws.
        var query = url.Contains('?') ? url[(url.IndexOf('?') + 1)..] : "";
        return query.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(part => part.Split('=', 2))
            .ToDictionary(pair => Uri.UnescapeDataString(pair[0]), pair => Uri.UnescapeDataString(pair.Length > 1 ? pair[1] : ""));
    }
}

/// <summary>A sign-in page waiting for its return: the state it must carry and the verifier the exchange sends.</summary>
internal sealed record PendingSignIn(string State, string Verifier)
{
    /// <summary>
    /// The page is sent this hash and the exchange the verifier itself, so the service can tell
    /// that both came from the same client. Base64url text is pure ASCII, so the encoding loses
    /// nothing.
    /// </summary>
    public string Challenge => Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));

    /// <summary>
    /// The 16 random bytes become a 22-character state and the 32 bytes a 43-character verifier,
    /// the shortest length PKCE allows. Neither contains characters that need escaping in a query.
    /// </summary>
    public static PendingSignIn New() =>
        new(Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16)), Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)));
}
