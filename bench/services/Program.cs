/*
 * Measures the services inside this process, first their start-up and then single requests sent
 * one after another. TimeStart starts and stops a host on a given folder, while RoundTrip repeats
 * one call against a host that stays up, and Percentile reduces the samples to the printed
 * figures. The order matters: the cold start has to be the first use of ServiceHost in the
 * process, and its folder is then used again for the reopen times. All data lives under one
 * temporary folder, which is deleted at the end, also after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using MintleSniper.Services;

namespace MintleSniper.Bench.Services;

/// <summary>
/// Start-up and round-trip times of the embedded wallet service and backend stand-in, as the game's host sees them.
/// The first start in the process is the cold one (assemblies loaded and compiled); the next ones
/// are warm. Prints one JSON line with milliseconds.
/// </summary>
public static class Program
{
    private const int WarmStarts = 10;
    private const int RoundTrips = 500;

    public static async Task Main()
    {
        var root = Directory.CreateTempSubdirectory("wallet-bench-").FullName;
        try
        {
            var secrets = new ServiceSecrets("mintle-sniper", "bench-client-secret", "bench-server-token", "0x" + new string('b', 40));
            // Taken before the first start, so it covers the runtime's own start-up and the few
            // steps above, but none of the services' work.
            var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;

            // Later starts find the code loaded and compiled, so this value can be measured only
            // once per process.
            var cold = await TimeStart(Path.Combine(root, "cold"), secrets);
            var warm = new List<double>();
            var reopen = new List<double>();
            for (var i = 0; i < WarmStarts; i++)
            {
                // A new folder each time, so a warm start includes creating the data files from
                // nothing.
                warm.Add(await TimeStart(Path.Combine(root, "warm-" + i), secrets));
                // The folder left by the cold start already holds data, so this times opening
                // existing files. Taking turns with the fresh starts spreads any drift of the
                // machine over both series.
                reopen.Add(await TimeStart(Path.Combine(root, "cold"), secrets));
            }

            // This host stays up for all round trips. It is disposed when the try block ends,
            // before the finally block deletes its folder.
            await using var host = await ServiceHost.StartAsync(new ServiceOptions { DataFolder = Path.Combine(root, "trips"), Secrets = secrets });
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            var guest = await Json(http, HttpMethod.Post, "v1/new-guest", "{}", "Bearer " + secrets.ServerToken);
            var token = guest.GetProperty("access_token").GetString()!;
            var me = await Json(http, HttpMethod.Get, "v1/me", null, "Bearer " + token);
            var address = me.GetProperty("accounts")[0].GetProperty("address").GetString()!;

            var balance = await RoundTrip(() => Json(http, HttpMethod.Get, $"v1/accounts/{address}/balance", null, null));
            // Each call adds another request for the same guest, so the table grows while it is
            // being measured.
            var request = await RoundTrip(() => Json(http, HttpMethod.Post, "v1/requests", """{"tokens":1,"description":"Bench","app_id":"mintle-sniper"}""", "Bearer " + token));
            var guests = await RoundTrip(() => Json(http, HttpMethod.Post, "v1/new-guest", "{}", "Bearer " + secrets.ServerToken));

            var signIn = """{"CustomId":"bench","CreateAccount":true}""";
            // This untimed call creates the backend account, so the timed sign-ins below find an
            // existing one. Its ticket authorizes the statistic and leaderboard calls.
            var ticket = (await Json(http, HttpMethod.Post, "Client/LoginWithCustomID", signIn, null)).GetProperty("data").GetProperty("SessionTicket").GetString()!;
            var backendSignIns = await RoundTrip(() => Json(http, HttpMethod.Post, "Client/LoginWithCustomID", signIn, null));
            // Writes the same value each time. It comes before the leaderboard calls, so that
            // those have an entry to return.
            var statisticWrites = await RoundTrip(() => Json(http, HttpMethod.Post, "Client/UpdatePlayerStatistics",
                """{"Statistics":[{"StatisticName":"PlayerHighScore","Value":7}]}""", ticket, "X-Authorization"));
            var leaderboards = await RoundTrip(() => Json(http, HttpMethod.Post, "Client/GetLeaderboard",
                """{"StatisticName":"PlayerHighScore","StartPosition":0,"MaxResultsCount":20}""", ticket, "X-Authorization"));

            // Just ten starts are sampled, too few for a p99, so the maximum is given for them
            // instead.
            var summary = new Dictionary<string, double>
            {
                ["process_to_main_ms"] = Round(sinceProcessStart.TotalMilliseconds),
                ["cold_start_ms"] = Round(cold),
                ["warm_start_ms_p50"] = Round(Percentile(warm, 0.5)),
                ["warm_start_ms_max"] = Round(warm.Max()),
                ["reopen_start_ms_p50"] = Round(Percentile(reopen, 0.5)),
                ["balance_round_trip_ms_p50"] = Round(Percentile(balance, 0.5)),
                ["balance_round_trip_ms_p99"] = Round(Percentile(balance, 0.99)),
                ["create_request_round_trip_ms_p50"] = Round(Percentile(request, 0.5)),
                ["new_guest_round_trip_ms_p50"] = Round(Percentile(guests, 0.5)),
                ["backend_sign_in_round_trip_ms_p50"] = Round(Percentile(backendSignIns, 0.5)),
                ["backend_statistic_write_round_trip_ms_p50"] = Round(Percentile(statisticWrites, 0.5)),
                ["backend_leaderboard_round_trip_ms_p50"] = Round(Percentile(leaderboards, 0.5)),
            };
            Console.WriteLine(JsonSerializer.Serialize(summary));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Returns the milliseconds StartAsync took; stopping is not included. The host is disposed
    /// before returning, because the next call may open the same folder.
    /// </summary>
    private static async Task<double> TimeStart(string folder, ServiceSecrets secrets)
    {
        var start = Stopwatch.GetTimestamp();
        var host = await ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder, Secrets = secrets });
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        await host.DisposeAsync();
        return elapsed;
    }

    /// <summary>
    /// Makes 50 untimed calls first, so that compilation and connection set-up do not show in the
    /// samples, then times 500. The calls run one at a time, which gives the latency without load;
    /// one that throws ends the whole benchmark.
    /// </summary>
    private static async Task<List<double>> RoundTrip(Func<Task> call)
    {
        for (var i = 0; i < 50; i++)
        {
            await call();
        }

        var times = new List<double>(RoundTrips);
        for (var i = 0; i < RoundTrips; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await call();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return times;
    }

    /// <summary>
    /// Reads and parses the whole answer, so a timed round trip includes both. An error status
    /// throws, which keeps failed calls out of the samples. The header name is a parameter because
    /// the backend expects its session ticket in X-Authorization.
    /// </summary>
    private static async Task<JsonElement> Json(HttpClient http, HttpMethod method, string path, string? body, string? authorization, string authorizationHeader = "Authorization")
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation(authorizationHeader, authorization);
        }

        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Nearest rank on a sorted copy, leaving the caller's list in its order: 500 samples at 0.99
    /// give rank 495, index 494, and 10 at 0.5 give index 4. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double fraction)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Keeps three decimals, which is microseconds for a value in milliseconds.
    /// </summary>
    private static double Round(double value) => Math.Round(value, 3, MidpointRounding.AwayFromZero);
}
