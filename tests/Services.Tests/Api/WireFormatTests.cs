/*
 * Sends requests to a wallet service and compares the status and the whole JSON body of the
 * answers with recorded text. Raw sends a request and returns the status and body, Matches
 * compares them with the recording, and Field takes out a token or id that a later request needs.
 * xUnit makes a new instance of the class for each test case, so each starts and disposes its own
 * wallet. Within a test the order of calls matters, because later answers depend on what earlier
 * calls approved, cancelled or revoked.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Services.Tests.Api;

/// <summary>
/// Every answer of the API, byte for byte as the client has always read it: bodies recorded from
/// the service, with the values it makes at random (tokens, ids, addresses, transaction ids) as
/// placeholders of their exact form. Key order, escapes and number forms must not move.
/// </summary>
public sealed class WireFormatTests : IAsyncLifetime
{
    private const string Token = "{token}";
    private const string Id = "{id}";
    private const string Address = "{address}";
    private const string Tx = "{tx}";
    /// <summary>
    /// The one placeholder value that is a fixed moment and not a pattern: Matches puts it in for
    /// {created}, so the service's clock must stand at exactly this time when the records are made.
    /// </summary>
    private const string Created = "2026-03-14T09:26:53.000Z";
    private const string Hostile = "<b>\"Q\" & 'R'</b> é\u2028";
    private const string HostileEncoded = @"\u003Cb\u003E\u0022Q\u0022 \u0026 \u0027R\u0027\u003C/b\u003E \u00E9\u2028";
    private const string HostileName = "<b>\"Q\" & 'R'</b> é";
    private const string HostileNameEncoded = @"\u003Cb\u003E\u0022Q\u0022 \u0026 \u0027R\u0027\u003C/b\u003E \u00E9";

    private TestWallet wallet = null!;

    public async Task InitializeAsync() => wallet = await TestWallet.StartAsync();

    public async Task DisposeAsync() => await wallet.DisposeAsync();

    [Fact]
    public async Task a_guest_s_answers_are_the_recorded_bodies()
    {
        var server = "Bearer " + wallet.Secrets.ServerToken;
        var created = await Raw("POST", "/v1/new-guest", "{}", server);
        Matches(200, """{"access_token":"{token}","firebase_token":"{token}"}""", created);
        var guest = "Bearer " + Field(created, "access_token");

        var me = await Raw("GET", "/v1/me", null, guest);
        Matches(200, """{"userId":"{id}","displayName":"Guest {digits}","email":"","emailVerified":false,"accounts":[{"id":"{id}","address":"{address}","created":"{created}","userId":"{id}"}]}""", me);
        // The address lies inside the accounts array, which Field cannot reach because it reads
        // only top-level properties.
        var address = Regex.Match(me.Body, "\"address\":\"(0x[0-9a-f]{40})\"").Groups[1].Value;
        Matches(200, """[{"id":"{id}","address":"{address}","created":"{created}","userId":"{id}"}]""", await Raw("GET", "/v1/accounts", null, guest));
        Matches(200, """{"florbs":500,"formattedFlorbs":"500 Florbs","ethers":0,"formattedEthers":"0 ETH"}""", await Raw("GET", $"/v1/accounts/{address}/balance", null, null));
        Matches(200, """{"rewardAmount":0,"rewardAmountFormatted":"0 Florbs"}""", await Raw("GET", $"/v1/accounts/{address}/rewards", null, null));
        Matches(404, """{"message":"Unknown account."}""", await Raw("GET", "/v1/accounts/0x0/balance", null, null));

        var request = await Raw("POST", "/v1/requests", JsonSerializer.Serialize(new { tokens = 10, description = Hostile, app_id = wallet.Secrets.ClientId }), guest);
        var site = wallet.Host.BaseAddress.GetLeftPart(UriPartial.Authority);
        // With two dollar signs, only doubled braces insert a value; single braces stay text,
        // which keeps the JSON and the {id} placeholders intact. The description was sent raw
        // inside the JSON and must come back in the escaped form.
        Matches(200, $$"""{"id":"{id}","tokens":10,"appId":"mintle-sniper","appAddress":"{{wallet.Secrets.GameAddress}}","embedCode":"{{site}}/requests/{id}?inline=true","description":"{{HostileEncoded}}","type":"transfer","endpoint":"{{site}}/requests/{id}","userId":"{id}","created":"{created}"}""", request);
        var requestId = Field(request, "id");
        Matches(200, """{"id":"{id}","tokens":10,"state":"pending","txId":"","refundTxId":""}""", await Raw("GET", $"/v1/requests/{requestId}", null, guest));
        var userId = Field(me, "userId");
        var approval = JsonSerializer.Serialize(new { clientId = wallet.Secrets.ClientId, userId, address });
        Matches(200, """{"txId":"{tx}"}""", await Raw("POST", $"/v1/requests/{requestId}/autoApprove", approval, server));
        // Approving a request that is already approved answers 200 with a transaction id again,
        // whereas approving a cancelled one gives the 409 further down.
        Matches(200, """{"txId":"{tx}"}""", await Raw("POST", $"/v1/requests/{requestId}/autoApprove", approval, server));
        Matches(200, """{"id":"{id}","tokens":10,"state":"approved","txId":"{tx}","refundTxId":""}""", await Raw("POST", $"/v1/requests/{requestId}/cancel", "{}", guest));
        Matches(404, """{"message":"Unknown transfer request."}""", await Raw("GET", "/v1/requests/nothing", null, guest));

        // 5000 is more than the guest's 500 Florbs, yet the request can be created: the balance is
        // checked on approval. That refusal leaves the request open, so it can still be cancelled.
        var tooMuch = Field(await Raw("POST", "/v1/requests", JsonSerializer.Serialize(new { tokens = 5000, app_id = wallet.Secrets.ClientId }), guest), "id");
        var tooMuchApproval = JsonSerializer.Serialize(new { clientId = wallet.Secrets.ClientId, userId, address });
        Matches(400, """{"message":"Not enough Florbs"}""", await Raw("POST", $"/v1/requests/{tooMuch}/autoApprove", tooMuchApproval, server));
        Matches(200, """{"id":"{id}","tokens":5000,"state":"cancelled","txId":"","refundTxId":""}""", await Raw("POST", $"/v1/requests/{tooMuch}/cancel", "{}", guest));
        Matches(409, """{"message":"The transfer request is already settled."}""", await Raw("POST", $"/v1/requests/{tooMuch}/autoApprove", tooMuchApproval, server));
        // The request is cancelled by now, but a wrong user or client still answers 403 and not
        // 409, so these checks come before the one on the state.
        Matches(403, """{"message":"The request or the account is not this user\u0027s."}""",
            await Raw("POST", $"/v1/requests/{tooMuch}/autoApprove", JsonSerializer.Serialize(new { clientId = wallet.Secrets.ClientId, userId = "someone", address }), server));
        Matches(403, """{"message":"This client may not approve transfers itself."}""",
            await Raw("POST", $"/v1/requests/{tooMuch}/autoApprove", JsonSerializer.Serialize(new { clientId = "another", userId, address }), server));

        // The transfer calls send the server token bare, without the "Bearer " that the other
        // calls put before it.
        Matches(200, """{"txId":"{tx}"}""", await Raw("POST", $"/v1/accounts/{wallet.Secrets.GameAddress}/transfer", JsonSerializer.Serialize(new { amount = 5, user = userId }), wallet.Secrets.ServerToken));
        Matches(404, """{"message":"Unknown user."}""", await Raw("POST", $"/v1/accounts/{wallet.Secrets.GameAddress}/transfer", """{"amount":5,"user":"nobody"}""", wallet.Secrets.ServerToken));
        // The amount is a string and the user is unknown as well. The answer is 400 and not 404,
        // which shows that the form of the body is checked before the user is looked up.
        Matches(400, """{"message":"amount must be a whole number of Florbs above 0, and user a user id."}""",
            await Raw("POST", $"/v1/accounts/{wallet.Secrets.GameAddress}/transfer", """{"amount":"5","user":"nobody"}""", wallet.Secrets.ServerToken));
        // An empty body would be refused too, but the account in the path is checked first, so the
        // answer is 403.
        Matches(403, """{"message":"Awards are paid from the game\u0027s own account only."}""", await Raw("POST", $"/v1/accounts/{address}/transfer", "{}", wallet.Secrets.ServerToken));
    }

    [Fact]
    public async Task a_registered_player_s_token_answers_and_every_refusal_are_the_recorded_bodies()
    {
        var player = await wallet.SignUp(HostileName, "wire@example.com");
        Matches(200, $$"""{"userId":"{id}","displayName":"{{HostileNameEncoded}}","email":"wire@example.com","emailVerified":false,"accounts":[{"id":"{id}","address":"{address}","created":"{created}","userId":"{id}"}]}""",
            await Raw("GET", "/v1/me", null, "Bearer " + player.AccessToken));
        var refresh = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token", ["refresh_token"] = player.RefreshToken!, ["client_id"] = wallet.Secrets.ClientId, ["client_secret"] = wallet.Secrets.ClientSecret,
        });
        var refreshed = await Raw("POST", "/v1/oauth/token", refresh, null);
        Matches(200, """{"access_token":"{token}","refresh_token":"{token}","token_type":"Bearer","expires_in":3600}""", refreshed);
        var revoke = JsonSerializer.Serialize(new { token = Field(refreshed, "refresh_token"), client_id = wallet.Secrets.ClientId, client_secret = wallet.Secrets.ClientSecret });
        Matches(200, "{}", await Raw("POST", "/v1/oauth/revoke", revoke, null));
        // The body still holds the player's first refresh token, not the one just revoked. It was
        // exchanged for a new one above and now gets 401, while a bad authorization code gets 400
        // under the same error name.
        Matches(401, """{"error":"invalid_grant","message":"The refresh token is unknown, revoked or expired."}""", await Raw("POST", "/v1/oauth/token", refresh, null));

        var code = JsonSerializer.Serialize(wallet.ExchangeBody("made-up"));
        Matches(400, """{"error":"invalid_grant","message":"The authorization code is invalid, used or expired, or the redirect address or code verifier does not match."}""", await Raw("POST", "/v1/oauth/token", code, null));
        // The code is as made up as before, but the wrong secret is reported instead, so the
        // client is checked before the code.
        Matches(401, """{"error":"invalid_client","message":"Unknown client or wrong client secret."}""", await Raw("POST", "/v1/oauth/token", JsonSerializer.Serialize(wallet.ExchangeBody("made-up", secret: "wrong")), null));
        Matches(400, """{"error":"unsupported_grant_type","message":"grant_type must be \u0022authorization_code\u0022 or \u0022refresh_token\u0022."}""",
            await Raw("POST", "/v1/oauth/token", JsonSerializer.Serialize(new { grant_type = "password", client_id = wallet.Secrets.ClientId, client_secret = wallet.Secrets.ClientSecret }), null));
        Matches(400, """{"message":"The body must be a JSON object."}""", await Raw("POST", "/v1/oauth/token", "[1]", null));
        Matches(401, """{"message":"A valid token is required."}""", await Raw("GET", "/v1/me", null, null));
        var guest = "Bearer " + (await wallet.NewGuest()).AccessToken;
        Matches(400, """{"message":"tokens must be a whole number of Florbs above 0."}""",
            await Raw("POST", "/v1/requests", """{"tokens":1.5,"app_id":"mintle-sniper"}""", guest));
        Matches(400, """{"message":"The description is longer than 500 characters."}""",
            await Raw("POST", "/v1/requests", JsonSerializer.Serialize(new { tokens = 1, description = new string('d', 501), app_id = wallet.Secrets.ClientId }), guest));
        // An app_id of the wrong JSON type is answered like an unknown id, without a message of
        // its own about the type.
        Matches(400, """{"message":"Unknown app_id."}""", await Raw("POST", "/v1/requests", """{"tokens":1,"app_id":5}""", guest));
    }

    [Theory]
    [InlineData("/v1/oauth/token", "client_id")]
    [InlineData("/v1/oauth/revoke", "token")]
    [InlineData("/v1/requests/x/autoApprove", "clientId")]
    public async Task a_string_that_is_not_utf8_is_a_bad_request_not_a_failure(string path, string key)
    {
        // Built from bytes, because encoding a string as UTF-8 could not produce this body. 0xC3
        // opens a two-byte character, but 0x28 is "(" and not a continuation byte, so the text is
        // invalid although the JSON around it is well formed.
        using var content = new ByteArrayContent([.. Encoding.UTF8.GetBytes("{\"" + key + "\":\""), 0xC3, 0x28, .. "\"}"u8]);
        content.Headers.ContentType = new("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + wallet.Secrets.ServerToken);

        using var response = await wallet.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("""{"message":"The text of the body must be valid UTF-8, without lone surrogates."}""", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Fails unless the status is equal and the whole body fits the recorded text, with its
    /// placeholders read as patterns.
    /// </summary>
    private static void Matches(int status, string recorded, (int Status, string Body) answer)
    {
        Assert.Equal(status, answer.Status);
        // The recorded text is escaped first so that its brackets, dots and question marks are
        // literal. Each placeholder is escaped the same way before it is searched for: {tx} has
        // become \{tx} in the text, and is then replaced by 0x and 64 hex digits. A new
        // placeholder needs its own Replace here, or it is compared as plain text.
        var pattern = Regex.Escape(recorded)
            .Replace(Regex.Escape(Token), "[A-Za-z0-9_-]{43}", StringComparison.Ordinal)
            .Replace(Regex.Escape(Id), "[0-9a-f]{24}", StringComparison.Ordinal)
            .Replace(Regex.Escape(Address), "0x[0-9a-f]{40}", StringComparison.Ordinal)
            .Replace(Regex.Escape(Tx), "0x[0-9a-f]{64}", StringComparison.Ordinal)
            .Replace(Regex.Escape("{digits}"), "[0-9]{4}", StringComparison.Ordinal)
            .Replace(Regex.Escape("{created}"), Regex.Escape(Created), StringComparison.Ordinal);
        // The anchors make an extra, missing or moved key fail, not just a changed value.
        Assert.True(Regex.IsMatch(answer.Body, "^" + pattern + "$"), $"recorded:\n{recorded}\nanswered:\n{answer.Body}");
    }

    /// <summary>
    /// Reads a top-level string. A missing property or a number throws, which fails the test at the
    /// step that lacked the value.
    /// </summary>
    private static string Field((int Status, string Body) answer, string name) =>
        JsonDocument.Parse(answer.Body).RootElement.GetProperty(name).GetString()!;

    private async Task<(int Status, string Body)> Raw(string method, string path, string? json, string? authorization)
    {
        // The leading slash is removed so that the path is added to the client's base address;
        // with it, the path would replace the one in that address.
        using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/'));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        if (authorization is not null)
        {
            // Added without validation, so the value goes out as the caller wrote it, with or
            // without a scheme.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await wallet.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // Registers issued tokens before the caller can assert on the body, since a failed Matches
        // prints it. Group 2 is the value; a new token property must be added to the names in
        // group 1.
        foreach (Match token in Regex.Matches(body, "\"(access_token|refresh_token|firebase_token)\":\"([^\"]+)\""))
        {
            SuiteSecrets.Remember(token.Groups[2].Value);
        }

        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        return ((int)response.StatusCode, body);
    }
}
