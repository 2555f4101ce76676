using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MintleSniper.Tests.Fuzz;

namespace MintleSniper.Services.Tests.Api;

/// <summary>
/// JSON bodies for every call of the wallet API and the backend stand-in, with bytes that are not
/// text (invalid and overlong UTF-8, encoded and escaped lone surrogates) spliced in: each is
/// answered below 500 and the service logs no failure.
/// </summary>
public sealed class JsonFuzzTests
{
    private const int Cases = 1500;

    public static TheoryData<string, byte[]> BadStrings => new()
    {
        { "invalid UTF-8", [0xC3, 0x28] },
        { "a lone continuation byte", [0x80] },
        { "an overlong slash", [0xC0, 0xAF] },
        { "an overlong three-byte slash", [0xE0, 0x80, 0xAF] },
        { "an encoded lone surrogate", [0xED, 0xA0, 0x80] },
        { "beyond U+10FFFF", [0xF4, 0x90, 0x80, 0x80] },
        { "an escaped lone high surrogate", "\\ud800"u8.ToArray() },
        { "an escaped lone low surrogate", "\\udc00"u8.ToArray() },
        { "an escaped high surrogate before a letter", "\\ud800\\u0041"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadStrings))]
    public async Task a_string_that_is_not_text_is_a_bad_request_in_every_call(string what, byte[] bad)
    {
        await using var wallet = await TestWallet.StartAsync();
        // The cancel call reads no body.
        foreach (var call in (await Calls(wallet)).Where(call => !call.Path.EndsWith("/cancel", StringComparison.Ordinal)))
        {
            foreach (var inName in new[] { false, true })
            {
                var body = Encoding.UTF8.GetBytes(call.Body);
                var quote = Array.IndexOf(body, (byte)'"', inName ? 0 : Array.IndexOf(body, (byte)':') + 1) + 1;
                using var response = await Post(wallet, call, [.. body[..quote], .. bad, .. body[quote..]]);
                Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{what} in a {(inName ? "name" : "value")} of {call.Path}: {(int)response.StatusCode}");
            }
        }

        Assert.DoesNotContain(wallet.Log, line => line.Contains("failed", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task fuzzed_json_bodies_never_answer_500()
    {
        await using var wallet = await TestWallet.StartAsync();
        var calls = await Calls(wallet);
        var fuzz = new Mutator(1800);
        for (var index = 0; index < Cases; index++)
        {
            var call = fuzz.Pick(calls);
            var body = fuzz.Random.Next(3) == 0 ? Encoding.UTF8.GetBytes(fuzz.Mutate(call.Body)) : fuzz.MutateBytes(call.Body);
            HttpResponseMessage answer;
            try
            {
                answer = await Post(wallet, call, body);
            }
            catch (HttpRequestException) when (body.Length > ServiceHost.MaxRequestBodyBytes)
            {
                // Refused before it was read whole: the connection may close while the client still sends.
                continue;
            }

            using var response = answer;
            Assert.True((int)response.StatusCode < 500,
                $"case {index}: {call.Path} answered {(int)response.StatusCode} to {Convert.ToHexString(body)}; the service logged {wallet.Log.LastOrDefault()}");
        }

        Assert.DoesNotContain(wallet.Log, line => line.Contains("failed", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal));
    }

    private sealed record Call(string Path, string Body, string? Authorization, string? Ticket);

    private static async Task<List<Call>> Calls(TestWallet wallet)
    {
        var guest = await wallet.NewGuest();
        var request = await wallet.CreateRequest(guest, 5);
        var server = "Bearer " + wallet.Secrets.ServerToken;
        using var login = await wallet.Http.PostAsync("Client/LoginWithCustomID",
            new StringContent("""{"CustomId":"json-fuzz","CreateAccount":true}""", Encoding.UTF8, "application/json"));
        using var signedIn = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        var ticket = signedIn.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString();
        return
        [
            new("/v1/new-guest", """{"name":"x"}""", server, null),
            new("/v1/oauth/token", $$"""{"grant_type":"refresh_token","refresh_token":"abc","client_id":"{{wallet.Secrets.ClientId}}","client_secret":"s"}""", null, null),
            new("/v1/requests", $$"""{"tokens":1,"description":"Extra Life","app_id":"{{wallet.Secrets.ClientId}}"}""", "Bearer " + guest.AccessToken, null),
            new($"/v1/requests/{request}/autoApprove", $$"""{"clientId":"{{wallet.Secrets.ClientId}}","userId":"{{guest.UserId}}","address":"{{guest.Address}}"}""", server, null),
            new($"/v1/requests/{request}/cancel", """{"reason":"x"}""", "Bearer " + guest.AccessToken, null),
            new($"/v1/accounts/{wallet.Secrets.GameAddress}/transfer", """{"amount":1,"user":"nobody"}""", wallet.Secrets.ServerToken, null),
            new("/Client/LoginWithCustomID", """{"CustomId":"json-fuzz","CreateAccount":true}""", null, null),
            new("/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Fuzzy"}""", null, ticket),
            new("/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"PlayerHighScore","Value":3}]}""", null, ticket),
            new("/Client/GetLeaderboard", """{"StatisticName":"PlayerHighScore","StartPosition":0,"MaxResultsCount":5}""", null, ticket),
            new("/Client/GetPlayerStatistics", """{"StatisticNames":["PlayerHighScore"]}""", null, ticket),
            new("/Client/GetPlayerProfile", """{"PlayFabId":"x"}""", null, ticket),
        ];
    }

    private static Task<HttpResponseMessage> Post(TestWallet wallet, Call call, byte[] body)
    {
        // One connection per case: a refused oversized body takes its connection down with it.
        var request = new HttpRequestMessage(HttpMethod.Post, call.Path.TrimStart('/')) { Content = new ByteArrayContent(body), Headers = { ConnectionClose = true } };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json");
        if (call.Authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", call.Authorization);
        }

        if (call.Ticket is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Authorization", call.Ticket);
        }

        return wallet.Http.SendAsync(request);
    }
}
