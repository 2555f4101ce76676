using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace MintleSniper.Services.Tests.Hosting;

/// <summary>
/// The service alone in a child process, killed (SIGKILL) while players pay and sign up: after a
/// restart on the same folder every Florb is accounted for, every approval a player was told of is
/// kept, approvals retried after the lost answers charge nobody twice, and every high score written stays.
/// </summary>
public sealed class CrashTests
{
    private const long StartingBalance = 500;
    private const long GameStartingBalance = 1_000_000_000;
    private static readonly ServiceSecrets Known = TestWallet.KnownSecrets;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 10)]
    [InlineData(3, 40)]
    public async Task a_service_killed_while_players_pay_sign_up_and_score_restarts_with_every_florb_approval_and_high_score_in_place(int seed, int killAfterApprovals)
    {
        var folder = Directory.CreateTempSubdirectory("wallet-crash-").FullName;
        try
        {
            var told = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
            var requests = new System.Collections.Concurrent.ConcurrentBag<(string RequestId, string UserId, string Address)>();
            var twice = 0;
            var scores = new System.Collections.Concurrent.ConcurrentDictionary<string, (int Acknowledged, int Sent)>();
            using (var child = await Child.Start(folder))
            {
                // Players sign up, ask to pay and approve each payment twice at once, until the kill lands among their writes.
                using var killed = new CancellationTokenSource();
                var traffic = Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
                {
                    var customId = $"crash-{seed}-{worker}";
                    string? ticket = null;
                    var score = 0;
                    while (!killed.IsCancellationRequested)
                    {
                        try
                        {
                            ticket ??= (await Json(child.Http, "Client/LoginWithCustomID", $$"""{"CustomId":"{{customId}}","CreateAccount":true}""", null))
                                .GetProperty("data").GetProperty("SessionTicket").GetString();
                            score += 1 + worker;
                            scores[customId] = (scores.GetValueOrDefault(customId).Acknowledged, score);
                            await Json(child.Http, "Client/UpdatePlayerStatistics", $$"""{"Statistics":[{"StatisticName":"PlayerHighScore","Value":{{score}}}]}""", null, ticket);
                            scores[customId] = (score, score);

                            var player = await NewGuest(child.Http);
                            var request = (await CreateRequest(child.Http, player.Token, 40 + seed), player.UserId, player.Address);
                            requests.Add(request);
                            foreach (var (requestId, txId) in await Task.WhenAll(Approve(child.Http, request), Approve(child.Http, request)))
                            {
                                if (txId is not null && !told.TryAdd(requestId, txId) && told[requestId] != txId)
                                {
                                    Interlocked.Increment(ref twice);
                                }
                            }
                        }
                        catch (Exception exception) when (exception is HttpRequestException or IOException or JsonException)
                        {
                            // The service is gone, perhaps in the middle of an answer.
                        }
                    }
                })).ToList();
                var waited = Stopwatch.StartNew();
                while (told.Count < killAfterApprovals && waited.Elapsed < TimeSpan.FromSeconds(30))
                {
                    await Task.Delay(1);
                }

                child.Kill();
                killed.Cancel();
                await Task.WhenAll(traffic);
            }

            Assert.Equal(0, twice);
            Assert.NotEmpty(told);

            await using (var restarted = await ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder, Secrets = Known }))
            {
                using var http = new HttpClient { BaseAddress = restarted.BaseAddress };

                // The players never heard back, so they ask again.
                foreach (var (requestId, txId) in await Task.WhenAll(requests.Select(request => Approve(http, request))))
                {
                    if (txId is not null && told.TryGetValue(requestId, out var earlier))
                    {
                        Assert.Equal(earlier, txId);
                    }
                }
            }

            AssertConsistent(folder, told);
            AssertHighScoresKept(folder, scores);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Florbs conserved, none negative, each approved request paid once with its own transaction, every approval a player heard of kept.</summary>
    private static void AssertConsistent(string folder, IReadOnlyDictionary<string, string> told)
    {
        using var database = new SqliteConnection($"Data Source={Path.Combine(folder, "wallet.db")};Mode=ReadOnly;Pooling=False");
        database.Open();
        Assert.Equal("ok", Scalar(database, "PRAGMA integrity_check"));
        var accounts = (long)Scalar(database, "SELECT COUNT(*) FROM accounts")!;
        Assert.Equal(((accounts - 1) * StartingBalance) + GameStartingBalance, (long)Scalar(database, "SELECT SUM(balance) FROM accounts")!);
        Assert.Equal(0L, Scalar(database, "SELECT COUNT(*) FROM accounts WHERE balance < 0"));
        Assert.Equal(0L, Scalar(database, "SELECT COUNT(*) FROM users u WHERE NOT EXISTS (SELECT 1 FROM accounts a WHERE a.user_id = u.id)"));
        Assert.Equal(0L, Scalar(database,
            """
            SELECT COUNT(*) FROM transfer_requests r
            WHERE (r.state = 'approved') <> ((SELECT COUNT(*) FROM transactions t WHERE t.request_id = r.id AND t.id = r.tx_id AND t.amount = r.tokens) = 1)
               OR (SELECT COUNT(*) FROM transactions t WHERE t.request_id = r.id) > 1
            """));
        foreach (var (requestId, txId) in told)
        {
            Assert.Equal(txId, Scalar(database, "SELECT tx_id FROM transfer_requests WHERE id = $id AND state = 'approved'", ("$id", requestId)));
        }
    }

    /// <summary>Each player's statistic is at least the last value acknowledged and at most the last one sent.</summary>
    private static void AssertHighScoresKept(string folder, IReadOnlyDictionary<string, (int Acknowledged, int Sent)> scores)
    {
        using var database = new SqliteConnection($"Data Source={Path.Combine(folder, "backend.db")};Mode=ReadOnly;Pooling=False");
        database.Open();
        Assert.Equal("ok", Scalar(database, "PRAGMA integrity_check"));
        foreach (var (customId, (acknowledged, sent)) in scores)
        {
            var stored = Scalar(database,
                """
                SELECT s.value FROM backend_statistics s JOIN backend_logins l ON l.playfab_id = s.playfab_id
                WHERE l.external_id = $id AND s.name = 'PlayerHighScore'
                """, ("$id", customId)) is long value ? value : 0;
            Assert.InRange(stored, acknowledged, sent);
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command.ExecuteScalar();
    }

    private static async Task<(string Token, string UserId, string Address)> NewGuest(HttpClient http)
    {
        var guest = await Json(http, "v1/new-guest", "{}", "Bearer " + Known.ServerToken);
        var token = guest.GetProperty("access_token").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/me") { Headers = { { "Authorization", "Bearer " + token } } };
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new HttpRequestException($"answered {(int)response.StatusCode}");
        }

        var me = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return (token, me.GetProperty("userId").GetString()!, me.GetProperty("accounts")[0].GetProperty("address").GetString()!);
    }

    private static async Task<string> CreateRequest(HttpClient http, string token, int tokens) =>
        (await Json(http, "v1/requests", $$"""{"tokens":{{tokens}},"description":"Extra Life","app_id":"{{Known.ClientId}}"}""", "Bearer " + token))
        .GetProperty("id").GetString()!;

    /// <summary>The transaction id when the approval was answered with one; null when it was refused or its answer was lost.</summary>
    private static async Task<(string RequestId, string? TxId)> Approve(HttpClient http, (string RequestId, string UserId, string Address) request)
    {
        try
        {
            var body = $$"""{"clientId":"{{Known.ClientId}}","userId":"{{request.UserId}}","address":"{{request.Address}}"}""";
            var answer = await Json(http, $"v1/requests/{request.RequestId}/autoApprove", body, "Bearer " + Known.ServerToken);
            return (request.RequestId, answer.GetProperty("txId").GetString());
        }
        catch (HttpRequestException)
        {
            return (request.RequestId, null);
        }
    }

    private static async Task<JsonElement> Json(HttpClient http, string path, string body, string? authorization, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (authorization is not null)
        {
            request.Headers.Add("Authorization", authorization);
        }

        if (ticket is not null)
        {
            request.Headers.Add("X-Authorization", ticket);
        }

        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new HttpRequestException($"answered {(int)response.StatusCode}");
        }

        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>The service run alone, as <c>dotnet run --project src/Services</c> runs it, on a free loopback port.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;

        private Child(Process process, Uri address)
        {
            this.process = process;
            Http = new HttpClient { BaseAddress = address };
        }

        public HttpClient Http { get; }

        public static async Task<Child> Start(string folder)
        {
            var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "MintleSniper.Services.dll"), "--urls", "http://127.0.0.1:0"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                Environment =
                {
                    ["MINTLE_SNIPER_DATA"] = folder,
                    ["MINTLE_WALLET_CLIENT_ID"] = Known.ClientId,
                    ["MINTLE_WALLET_CLIENT_SECRET"] = Known.ClientSecret,
                    ["MINTLE_WALLET_SERVER_TOKEN"] = Known.ServerToken,
                    ["MINTLE_WALLET_GAME_ADDRESS"] = Known.GameAddress,
                },
            };
            var process = Process.Start(start)!;
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (Regex.Match(line, @"listening on (http://\S+)") is { Success: true } match)
                {
                    // Keep reading, so a full pipe never stalls the child.
                    _ = process.StandardOutput.ReadToEndAsync();
                    _ = process.StandardError.ReadToEndAsync();
                    return new Child(process, new Uri(match.Groups[1].Value));
                }
            }

            throw new InvalidOperationException("the service ended before it listened: " + await process.StandardError.ReadToEndAsync());
        }

        /// <summary>SIGKILL: no shutdown, no checkpoint, no flush of anything not yet committed.</summary>
        public void Kill()
        {
            process.Kill();
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                Kill();
            }

            Http.Dispose();
            process.Dispose();
        }
    }
}
