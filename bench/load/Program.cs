/*
 * Drives rising numbers of simulated players against a service started on a fresh temporary
 * folder, and reports each level as JSON. Main hands each level to RunLevel, which gives its
 * players a Recorder for that level alone and the one Ledger that spans the run. The service has
 * to be stopped before Invariants.Check gets the folder, so the check stands after the await using
 * block. The exit code is 0 when no violation is found, 1 when there is one and 2 for an unknown
 * option or one without its value.
 */
using System.Globalization;
using System.Text.Json;

namespace MintleSniper.Bench.Load;

/// <summary>
/// Load on the wallet service and backend stand-in running alone in their own process: levels of
/// concurrent players, each level until its time is up, raised until p99 latency or errors break
/// down. Prints one JSON line per level, then checks the stored data against what the players saw.
///   bench/load/run [--levels 4,16,64,256] [--seconds 10] [--p99-limit-ms 1000]
/// </summary>
public static class Program
{
    private const string ApiRequestsPerMinute = "100000000";
    private const string Usage = "usage: MintleSniper.Bench.Load [--levels N,N,...] [--seconds S] [--p99-limit-ms MS]";

    public static async Task<int> Main(string[] args)
    {
        int[] levels = [4, 16, 64, 256, 1024];
        var seconds = 10.0;
        var p99Limit = 1000.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes an option given last, without a value, fall through to the usage
                // message; ++i then steps over the value so that the loop does not read it as an
                // option.
                case "--levels" when i + 1 < args.Length:
                    levels = args[++i].Split(',').Select(level => int.Parse(level, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--p99-limit-ms" when i + 1 < args.Length:
                    p99Limit = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var folder = Directory.CreateTempSubdirectory("wallet-load-").FullName;
        var ledger = new Ledger();
        var results = new List<object>();
        // Stays null, and is printed as null, when no level breaks down.
        int? brokeAt = null;
        // Copied out of the block because the process object is already disposed when the summary
        // is written.
        int processId;
        try
        {
            // Every player sends from 127.0.0.1, where the per-address limit would be the whole service's.
            await using (var service = await ServiceProcess.StartAsync(folder, "--api-requests-per-minute", ApiRequestsPerMinute))
            {
                processId = service.Id;
                // One client serves the players of all levels, with no cap on connections, so that
                // requests do not queue on this side and count as service latency.
                using var api = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = Timeout.InfiniteTimeSpan, MaxConnectionsPerServer = int.MaxValue })
                {
                    BaseAddress = service.BaseAddress,
                    Timeout = TimeSpan.FromSeconds(30),
                };
                foreach (var level in levels)
                {
                    var recorder = new Recorder();
                    var elapsed = await RunLevel(level, seconds, service.BaseAddress, api, recorder, ledger);
                    var kinds = recorder.Summarise(elapsed);
                    var requests = kinds.Values.Sum(kind => kind.Requests);
                    var errors = kinds.Values.Sum(kind => kind.Errors);
                    var worstP99 = kinds.Values.Max(kind => kind.P99Ms);
                    // More than one error in a hundred requests breaks a level: of 1000 requests,
                    // 10 errors pass and 11 do not. One slow kind of request is enough too, since
                    // the worst p99 is compared.
                    var broken = errors > requests / 100 || worstP99 > p99Limit;
                    var line = new
                    {
                        players = level,
                        seconds = Math.Round(elapsed, 1),
                        requests,
                        rps = Math.Round(requests / elapsed, 1),
                        errors,
                        worst_p99_ms = worstP99,
                        broken_down = broken,
                        kinds,
                    };
                    results.Add(line);
                    Console.WriteLine(JsonSerializer.Serialize(line));
                    if (broken)
                    {
                        brokeAt = level;
                        break;
                    }
                }
            }

            var violations = Invariants.Check(folder, ledger);
            var summary = new
            {
                service_process = processId,
                levels_run = results.Count,
                breaks_down_at_players = brokeAt,
                accounts = ledger.Accounts,
                approvals_seen = ledger.Approved.Count,
                refusals_seen = ledger.Refused.Count,
                high_scores = ledger.BestScores.Count,
                invariants_held = violations.Count == 0,
                violations,
            };
            Console.WriteLine(JsonSerializer.Serialize(summary));
            // Only the stored data decides the result; breaking down under load is a measurement,
            // not a failure.
            return violations.Count == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns the time really taken, which can exceed the requested seconds because players finish
    /// after the token is cancelled; the caller divides by it to get the request rate.
    /// </summary>
    private static async Task<double> RunLevel(int players, double seconds, Uri baseAddress, HttpClient api, Recorder recorder, Ledger ledger)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Multiplying by 10,000 keeps numbers apart between levels: 4 players get 40000 to 40003,
        // and 16 get 160000 to 160015.
        var crowd = Enumerable.Range(0, players).Select(number => new Player(number + players * 10_000, baseAddress, api, recorder, ledger)).ToList();
        try
        {
            // Task.Run puts each player on the thread pool, so a slow synchronous start of one
            // does not hold back the next.
            await Task.WhenAll(crowd.Select(player => Task.Run(() => player.Run(stop.Token))));
        }
        finally
        {
            crowd.ForEach(player => player.Dispose());
        }

        return System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }
}
