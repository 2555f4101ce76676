using System.Globalization;
using System.Runtime.InteropServices;
using MintleSniper.Services.Hosting;

namespace MintleSniper.Services;

/// <summary>Runs the wallet service alone: <c>dotnet run --project src/Services -- --urls http://HOST:PORT</c>.</summary>
internal static class Program
{
    private const string DefaultUrls = "http://127.0.0.1:5000";
    internal const string UrlsVariable = "ASPNETCORE_URLS";
    private const string Usage = "usage: MintleSniper.Services [--urls URL[;URL...]] [--request-expiry-minutes N] [--starting-balance FLORBS] [--token-idle-days N]   (default " + DefaultUrls + ", 15 minutes, 500 Florbs, 90 days)";

    private static async Task<int> Main(string[] args)
    {
        string? urls = null;
        var defaults = new ServiceOptions { DataFolder = "" };
        var expiryMinutes = defaults.RequestExpiryMinutes;
        var startingBalance = defaults.StartingBalance;
        var idleDays = defaults.TokenIdleDays;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls" when i + 1 < args.Length:
                    urls = args[++i];
                    break;
                case var arg when arg.StartsWith("--urls=", StringComparison.Ordinal):
                    urls = arg["--urls=".Length..];
                    break;
                case "--request-expiry-minutes" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out expiryMinutes) || expiryMinutes < 1)
                    {
                        Console.Error.WriteLine($"--request-expiry-minutes takes a whole number of minutes above 0; {Usage}");
                        return 2;
                    }

                    break;
                case "--starting-balance" when i + 1 < args.Length:
                    if (!long.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out startingBalance))
                    {
                        Console.Error.WriteLine($"--starting-balance takes a whole number of Florbs; {Usage}");
                        return 2;
                    }

                    break;
                case "--token-idle-days" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out idleDays) || idleDays < 1)
                    {
                        Console.Error.WriteLine($"--token-idle-days takes a whole number of days above 0; {Usage}");
                        return 2;
                    }

                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'; {Usage}");
                    return 2;
            }
        }

        urls = ListenAddresses(urls, Environment.GetEnvironmentVariable);
        try
        {
            var folder = DataFolder.Locate();
            await using var host = await ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder, Urls = urls, Log = WriteLine, RequestExpiryMinutes = expiryMinutes, StartingBalance = startingBalance, TokenIdleDays = idleDays });
            WriteLine($"data in {folder}; press Ctrl+C to stop");
            var stop = new TaskCompletionSource();
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal => Stop(signal, stop));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal => Stop(signal, stop));
            await stop.Task;
            WriteLine("stopping");
            return 0;
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"{WalletContext.ServiceName} could not start: {exception.Message}");
            return 1;
        }
    }

    /// <summary>Loopback only, unless --urls or the environment names other addresses.</summary>
    internal static string ListenAddresses(string? fromArguments, Func<string, string?> environment) =>
        fromArguments ?? (environment(UrlsVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : DefaultUrls);

    private static void Stop(PosixSignalContext signal, TaskCompletionSource stop)
    {
        signal.Cancel = true;
        stop.TrySetResult();
    }

    private static void WriteLine(string line) =>
        Console.WriteLine($"{DateTimeOffset.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} {line}");
}
