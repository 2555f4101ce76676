using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using MintleSniper.Services.Hosting;

namespace MintleSniper.Services.Tests.Security;

/// <summary>
/// The attempts on the service's data, its input and its deployment, each against the real
/// service, with the refusal it gives: lost or mismatched secrets, damaged databases, text that is
/// not text, names that forge rows and lines, impossible scores, foreign hosts and forwarded
/// headers from strangers, and files others could read.
/// </summary>
public sealed class InputAndHostingRefusalTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private readonly TestWallet wallet = fixture.Wallet;

    public static TheoryData<string, string> Attempts => new()
    {
        { "a restart without the secrets file", "refused to start, one game account" },
        { "a restart with another wallet's secrets file", "refused to start, one game account" },
        { "a restart with another client secret", "refused to start, one game account" },
        { "a restart on a zero-length wallet database", "refused to start" },
        { "a restart on a wallet database of other bytes", "refused to start" },
        { "invalid UTF-8 in a JSON string", "400" },
        { "an overlong encoding in a JSON string", "400" },
        { "an encoded surrogate in a JSON string", "400" },
        { "an escaped lone surrogate in a JSON string", "400" },
        { "invalid UTF-8 in a backend call", "400 InvalidParams" },
        { "a sign-up display name with a line feed", "400, no account" },
        { "a sign-up display name with U+202E", "400, no account" },
        { "a sign-up display name of 26 characters", "400, no account" },
        { "a backend display name with a line feed", "400 InvalidParams" },
        { "a backend display name with NUL", "400 InvalidParams" },
        { "a backend display name with U+202E", "400 InvalidParams" },
        { "a backend display name with U+2028", "400 InvalidParams" },
        { "a backend display name of 26 characters", "400 InvalidParams" },
        { "a PlayerHighScore of 2147483647", "400 InvalidParams, not on the board" },
        { "a negative PlayerHighScore", "400 InvalidParams, not on the board" },
        { "a Host header the service does not serve", "400" },
        { "X-Forwarded-Host from a sender that is no configured proxy", "ignored" },
        { "another user reading the service's files", "0600 in a 0700 folder" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task each_attempt_is_refused(string attempt, string refusal)
    {
        Assert.Equal(refusal, await Try(attempt));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private async Task<string> Try(string attempt)
    {
        switch (attempt)
        {
            case "a restart without the secrets file":
                return await Restart(folder => File.Delete(Path.Combine(folder, SecretsFile.FileName)));
            case "a restart with another wallet's secrets file":
                return await Restart(folder =>
                {
                    var other = Directory.CreateTempSubdirectory("other-wallet-").FullName;
                    SecretsFile.Resolve(other, _ => null);
                    File.Copy(Path.Combine(other, SecretsFile.FileName), Path.Combine(folder, SecretsFile.FileName), overwrite: true);
                    Directory.Delete(other, recursive: true);
                });
            case "a restart with another client secret":
                return await Restart(_ => { }, secrets => secrets with { ClientSecret = "another-client-secret" });
            case "a restart on a zero-length wallet database":
                return await Restart(folder => File.WriteAllBytes(Path.Combine(folder, "wallet.db"), []));
            case "a restart on a wallet database of other bytes":
                return await Restart(folder => File.WriteAllText(Path.Combine(folder, "wallet.db"), new string('x', 4096)));
            case "invalid UTF-8 in a JSON string":
                return await NewGuestWith([0xC3, 0x28]);
            case "an overlong encoding in a JSON string":
                return await NewGuestWith([0xC0, 0xAF]);
            case "an encoded surrogate in a JSON string":
                return await NewGuestWith([0xED, 0xA0, 0x80]);
            case "an escaped lone surrogate in a JSON string":
                return await NewGuestWith("\\ud800"u8.ToArray());
            case "invalid UTF-8 in a backend call":
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "Client/LoginWithCustomID")
                {
                    Content = new ByteArrayContent([.. "{\"CustomId\":\"a"u8.ToArray(), 0xFF, .. "\",\"CreateAccount\":true}"u8.ToArray()]),
                };
                request.Content.Headers.ContentType = new("application/json");
                return await Backend(await wallet.Http.SendAsync(request));
            }

            case "a sign-up display name with a line feed":
                return await SignUp("Ann\nBob 9999");
            case "a sign-up display name with U+202E":
                return await SignUp("Evil\u202Eelif");
            case "a sign-up display name of 26 characters":
                return await SignUp(new string('N', 26));
            case "a backend display name with a line feed":
                return await BackendName("Ann\n2 Bob 9999");
            case "a backend display name with NUL":
                return await BackendName("Ann\0Bob");
            case "a backend display name with U+202E":
                return await BackendName("Evil\u202Eelif");
            case "a backend display name with U+2028":
                return await BackendName("Ann\u2028Bob");
            case "a backend display name of 26 characters":
                return await BackendName(new string('N', 26));
            case "a PlayerHighScore of 2147483647":
                return await HighScore(int.MaxValue);
            case "a negative PlayerHighScore":
                return await HighScore(-5);
            case "a Host header the service does not serve":
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "v1/me");
                request.Headers.Host = "evil.example";
                using var answer = await wallet.Http.SendAsync(request);
                return ((int)answer.StatusCode).ToString();
            }

            case "X-Forwarded-Host from a sender that is no configured proxy":
            {
                var guest = await wallet.NewGuest();
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/requests")
                {
                    Content = new StringContent($$"""{"tokens":5,"app_id":"{{wallet.Secrets.ClientId}}"}""", Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new("Bearer", guest.AccessToken);
                request.Headers.Add("X-Forwarded-Host", "wallet.example");
                request.Headers.Add("X-Forwarded-Proto", "https");
                using var answer = await wallet.Http.SendAsync(request);
                var link = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("endpoint").GetString()!;
                return link.StartsWith(wallet.Host.BaseAddress.ToString().TrimEnd('/') + "/requests/", StringComparison.Ordinal) ? "ignored" : "taken: " + link;
            }

            case "another user reading the service's files":
            {
                await HighScore(10);
                const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                var wider = Directory.GetFiles(wallet.Folder).Where(path => File.GetUnixFileMode(path) != Private).Select(Path.GetFileName);
                return File.GetUnixFileMode(wallet.Folder) == (Private | UnixFileMode.UserExecute) && !wider.Any()
                    ? "0600 in a 0700 folder"
                    : $"folder {File.GetUnixFileMode(wallet.Folder)}, wider: {string.Join(", ", wider)}";
            }

            default:
                throw new ArgumentException("no such attempt: " + attempt);
        }
    }

    /// <summary>A wallet that ran once in its own folder, damaged while stopped, then started again: refused, and still one game account.</summary>
    private static async Task<string> Restart(Action<string> damage, Func<ServiceSecrets, ServiceSecrets>? secretsInstead = null)
    {
        var folder = Directory.CreateTempSubdirectory("restart-").FullName;
        try
        {
            await (await ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder })).DisposeAsync();
            damage(folder);
            var given = secretsInstead?.Invoke(SecretsFile.Resolve(folder, _ => null));
            try
            {
                await (await ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder, Secrets = given })).DisposeAsync();
                return "started";
            }
            catch (StartRefusedException)
            {
            }

            return GameAccounts(Path.Combine(folder, "wallet.db")) is { } count
                ? $"refused to start, {(count == 1 ? "one game account" : $"{count} game accounts")}"
                : "refused to start";
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The game accounts in a wallet database; null when it holds no wallet.</summary>
    private static long? GameAccounts(string database)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        try
        {
            connection.Open();
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM accounts WHERE user_id LIKE 'game-%'";
            return (long)count.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private async Task<string> NewGuestWith(byte[] bad)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/new-guest") { Content = new ByteArrayContent([.. "{\"name\":\"a"u8.ToArray(), .. bad, .. "\"}"u8.ToArray()]) };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.Authorization = new("Bearer", wallet.Secrets.ServerToken);
        using var answer = await wallet.Http.SendAsync(request);
        Assert.DoesNotContain(wallet.Log, line => line.Contains("failed", StringComparison.Ordinal));
        return ((int)answer.StatusCode).ToString();
    }

    private async Task<string> SignUp(string displayName)
    {
        var browser = wallet.NewBrowser();
        var email = TestWallet.UniqueEmail();
        var done = await browser.Submit(await browser.Get("/signup?" + wallet.AuthorizeQuery()), "/signup",
            new() { ["displayName"] = displayName, ["email"] = email, ["password"] = "correct horse battery" });
        using var connection = new SqliteConnection($"Data Source={Path.Combine(wallet.Folder, "wallet.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users WHERE email = $email";
        count.Parameters.AddWithValue("$email", email);
        return $"{(int)done.Status}, {((long)count.ExecuteScalar()! == 0 ? "no account" : "account made")}";
    }

    private async Task<string> BackendName(string name)
    {
        var ticket = await BackendPlayer();
        return await Backend(await BackendCall("UpdateUserTitleDisplayName", JsonSerializer.Serialize(new { DisplayName = name }), ticket));
    }

    private async Task<string> HighScore(int value)
    {
        var ticket = await BackendPlayer();
        var refusal = await Backend(await BackendCall("UpdatePlayerStatistics",
            JsonSerializer.Serialize(new { Statistics = new[] { new { StatisticName = "PlayerHighScore", Value = value } } }), ticket));
        using var board = JsonDocument.Parse(await (await BackendCall("GetLeaderboard", """{"StatisticName":"PlayerHighScore","MaxResultsCount":100}""", ticket)).Content.ReadAsStringAsync());
        var listed = board.RootElement.GetProperty("data").GetProperty("Leaderboard").EnumerateArray().Any(entry => entry.GetProperty("StatValue").GetInt32() == value);
        return $"{refusal}, {(listed ? "on the board" : "not on the board")}";
    }

    private async Task<string> BackendPlayer()
    {
        using var login = await BackendCall("LoginWithCustomID", $$"""{"CustomId":"{{Guid.NewGuid():N}}","CreateAccount":true}""", null);
        return JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    private Task<HttpResponseMessage> BackendCall(string call, string body, string? ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + call) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ticket is not null)
        {
            request.Headers.Add("X-Authorization", ticket);
        }

        return wallet.Http.SendAsync(request);
    }

    private static async Task<string> Backend(HttpResponseMessage response)
    {
        using (response)
        {
            var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            return $"{(int)response.StatusCode} {(envelope.TryGetProperty("error", out var error) ? error.GetString() : "-")}";
        }
    }
}
