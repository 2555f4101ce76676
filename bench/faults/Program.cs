using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using MintleSniper.Bench.Load;
using Microsoft.Data.Sqlite;

namespace MintleSniper.Bench.Faults;

/// <summary>
/// The fault road: the game headless with --autoplay-menus pays for its continues through a fault
/// proxy in front of the wallet service run alone, which in turn drops, cuts short, holds past the
/// game's time limit (before and after the service handles the call), answers 500 to and loses the
/// answers of the payment's calls. Afterwards it checks that the Florbs the service charged, less those
/// it refunded for continues the game did not give, are the paid continues the game gave times the price, that no request is left pending past its expiry,
/// that the game made no flood of requests, and that its log stayed within its bound; it prints one JSON line.
///   dotnet bench/faults/bin/Release/net10.0/MintleSniper.Bench.Faults.dll [--minutes M] [--phase-seconds S]
/// </summary>
public static class Program
{
    private const string Usage = "usage: MintleSniper.Bench.Faults [--minutes M] [--phase-seconds S]";
    private const int ExpiryMinutes = 1;

    // The service's sweep marks overdue requests every 15 s; a little more is waited for it.
    private static readonly TimeSpan SweepAllowance = TimeSpan.FromSeconds(20);

    // A session ends well before the game's frame cap (about three minutes on this machine's headless clock).
    private static readonly TimeSpan SessionLength = TimeSpan.FromMinutes(2.5);
    private static readonly TimeSpan QuietSpell = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ClosedSpell = TimeSpan.FromSeconds(10);

    private static readonly Fault[] Phases = [Fault.Drop, Fault.Truncate, Fault.DelayBefore, Fault.DelayAfter, Fault.ServerError, Fault.LoseAnswer];

    public static async Task<int> Main(string[] args)
    {
        var minutes = 5.0;
        var phaseSeconds = 20.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes" when i + 1 < args.Length:
                    minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--phase-seconds" when i + 1 < args.Length:
                    phaseSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var root = RepositoryRoot();
        var game = Path.Combine(root, "src/Desktop/bin/Release/net10.0/MintleSniper.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"build the game first (dotnet build MintleSniper.sln -c Release): {game} is missing");
            return 1;
        }

        var timeLimit = TimeSpan.FromSeconds(Content(root, "wallet.json").GetProperty("requestTimeLimitSeconds").GetDouble());
        var price = Content(root, "bridge.json").GetProperty("priceForExtraLife").GetInt32();
        var folder = Directory.CreateTempSubdirectory("mintle-fault-road-").FullName;
        var gameFolder = Path.Combine(folder, "game");
        var serviceFolder = Path.Combine(folder, "service");
        Directory.CreateDirectory(gameFolder);
        try
        {
            var sessions = new List<JsonElement>();
            var gameLines = 0;
            int serviceLines;
            IReadOnlyDictionary<Fault, int> faults;
            var run = Stopwatch.StartNew();
            var total = TimeSpan.FromMinutes(minutes);
            await using (var service = await ServiceProcess.StartAsync(serviceFolder,
                "--request-expiry-minutes", ExpiryMinutes.ToString(CultureInfo.InvariantCulture), "--starting-balance", "100000000"))
            {
                await using (var proxy = new FaultProxy(service.BaseAddress, ServiceProcess.FreePort(), timeLimit + TimeSpan.FromSeconds(2)))
                {
                    // Sessions of the same player (its guest is stored in the data folder), each ended
                    // by a signal before the game's frame cap, after a quiet spell in which every payment
                    // settles and a closed one in which none can start: what the game paid for, it gave.
                    while (run.Elapsed < total)
                    {
                        var reportPath = Path.Combine(folder, $"report-{sessions.Count}.json");
                        var (process, lines) = StartGame(game, proxy.Root, gameFolder, reportPath);
                        var sessionEnd = Min(total, run.Elapsed + SessionLength);
                        while (run.Elapsed < sessionEnd && !process.HasExited)
                        {
                            var left = sessionEnd - run.Elapsed;
                            proxy.Phase = left < ClosedSpell ? Fault.Closed
                                : left < ClosedSpell + QuietSpell ? Fault.Pass
                                : Phases[(int)(run.Elapsed.TotalSeconds / phaseSeconds) % Phases.Length];
                            await Task.Delay(250);
                        }

                        var stoppedByItself = process.HasExited;
                        Process.Start("kill", ["-INT", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
                        await process.WaitForExitAsync();
                        gameLines += lines.Count;
                        if (!File.Exists(reportPath))
                        {
                            Console.Error.WriteLine($"the game exited with {process.ExitCode} and wrote no report; its last lines:");
                            lines.TakeLast(30).ToList().ForEach(Console.Error.WriteLine);
                            return 1;
                        }

                        if (stoppedByItself)
                        {
                            Console.Error.WriteLine("a game session reached its frame cap before its quiet spell: payments may have been in flight");
                        }

                        sessions.Add(JsonDocument.Parse(await File.ReadAllTextAsync(reportPath)).RootElement.Clone());
                    }

                    faults = proxy.Counts;
                }

                // Every request the game left behind has its full time to expire, and the sweep its turn.
                await Task.Delay(TimeSpan.FromMinutes(ExpiryMinutes) + SweepAllowance);
                serviceLines = service.OutputLines;
            }

            int Sum(string key) => sessions.Sum(report => report.GetProperty(key).GetInt32());
            var ledger = Ledger.Read(Path.Combine(serviceFolder, "wallet.db"), ServiceProcess.GameAddress);
            var paidContinues = Sum("paidContinues");
            var paymentsStarted = Sum("paymentsStarted");
            var logBytes = Directory.GetFiles(gameFolder, "mintle-sniper.log*").Select(file => new FileInfo(file).Length).ToArray();
            var problems = new List<string>();
            Check(problems, ledger.Charged - ledger.Refunded == (long)paidContinues * price,
                $"charged {ledger.Charged} and refunded {ledger.Refunded} Florbs for {paidContinues} paid continues at {price}");
            Check(problems, ledger.PendingPastExpiry == 0, $"{ledger.PendingPastExpiry} requests pending past their expiry");
            Check(problems, ledger.RequestsPaidTwice == 0, $"{ledger.RequestsPaidTwice} requests paid more than once");
            Check(problems, ledger.RequestsRefundedTwice == 0, $"{ledger.RequestsRefundedTwice} requests refunded more than once");
            // A payment makes one request, or two when the auto-approval falls back to the page: more is a flood.
            Check(problems, ledger.Requests <= 2L * paymentsStarted, $"{ledger.Requests} requests for {paymentsStarted} payments");
            Check(problems, logBytes.All(bytes => bytes <= 1024 * 1024 + 4096), "a log file passed its 1 MB bound: " + string.Join(", ", logBytes));
            Check(problems, gameLines <= 20L * (paymentsStarted + Sum("continues")) + 2000 * sessions.Count,
                $"{gameLines} log lines for {paymentsStarted} payments");
            Check(problems, Sum("exceptions") == 0, "the game met exceptions");

            var summary = new Dictionary<string, object>
            {
                ["bench"] = "fault-road",
                ["realMinutes"] = Math.Round(run.Elapsed.TotalMinutes, 2),
                ["timeLimitSeconds"] = timeLimit.TotalSeconds,
                ["faultedCalls"] = faults.Where(pair => pair.Key != Fault.Pass).ToDictionary(pair => pair.Key.ToString(), pair => pair.Value),
                ["passedCalls"] = faults.GetValueOrDefault(Fault.Pass),
                ["paymentsStarted"] = paymentsStarted,
                ["paidContinues"] = paidContinues,
                ["gameSessions"] = sessions.Count,
                ["continues"] = Sum("continues"),
                ["florbsCharged"] = ledger.Charged,
                ["florbsRefunded"] = ledger.Refunded,
                ["requests"] = ledger.States,
                ["pendingPastExpiry"] = ledger.PendingPastExpiry,
                ["gameLogLines"] = gameLines,
                ["gameLogLinesPerMinute"] = Math.Round(gameLines / run.Elapsed.TotalMinutes, 1),
                ["gameLogFileBytes"] = logBytes,
                ["serviceLogLines"] = serviceLines,
                ["problems"] = problems,
            };
            Console.WriteLine(JsonSerializer.Serialize(summary));
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (Process Process, List<string> Lines) StartGame(string game, Uri wallet, string dataFolder, string reportPath)
    {
        var start = new ProcessStartInfo("dotnet", [game, "--headless", "--autoplay-menus", "--frames", "10000000", "--report", reportPath])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["MINTLE_SNIPER_DATA"] = dataFolder;
        start.Environment["MINTLE_SNIPER_WALLET_URL"] = wallet.ToString().TrimEnd('/');
        start.Environment["MINTLE_SNIPER_APP_KEY"] = ServiceProcess.ClientSecret;
        start.Environment["MINTLE_SNIPER_SERVER_API_TOKEN"] = ServiceProcess.ServerToken;
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start the game");
        var lines = new List<string>();
        void Keep(object sender, DataReceivedEventArgs line)
        {
            if (line.Data is { } text)
            {
                lock (lines)
                {
                    lines.Add(text);
                }
            }
        }

        process.OutputDataReceived += Keep;
        process.ErrorDataReceived += Keep;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, lines);
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private static void Check(List<string> problems, bool holds, string problem)
    {
        if (!holds)
        {
            problems.Add(problem);
        }
    }

    private static JsonElement Content(string root, string name)
    {
        var text = File.ReadAllText(Path.Combine(root, "src/Game/content", name));
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return document.RootElement.Clone();
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "MintleSniper.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("run from inside the repository: MintleSniper.sln was not found above " + AppContext.BaseDirectory);
    }
}
