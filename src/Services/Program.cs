/*
 * Starts the wallet service from the command line and keeps it running until it is told to stop.
 * Main reads all options before it starts anything, fills gaps from the ServiceOptions defaults
 * and the environment, then starts the host and waits on a task that SIGINT or SIGTERM completes.
 * The exit code is 0 after a stop or a help request, 2 for a bad option and 1 when an exception
 * ends the run.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using MintleSniper.Services.Hosting;

namespace MintleSniper.Services;

/// <summary>Runs the wallet service alone: <c>dotnet run --project src/Services -- --urls http://HOST:PORT</c>.</summary>
internal static class Program
{
    /// <summary>
    /// Must stay a constant, since the constant usage text is built from it.
    /// </summary>
    private const string DefaultUrls = "http://127.0.0.1:5000";
    internal const string UrlsVariable = "ASPNETCORE_URLS";
    /// <summary>
    /// The password comes from the environment rather than an option, which keeps it out of the
    /// process's argument list.
    /// </summary>
    internal const string CertificatePasswordVariable = "MINTLE_WALLET_CERTIFICATE_PASSWORD";
    /// <summary>
    /// The default numbers are typed in here, while Main takes the effective ones from
    /// ServiceOptions, so a change there must be repeated in this text.
    /// </summary>
    private const string Usage = "usage: MintleSniper.Services [--urls URL[;URL...]] [--certificate FILE [--certificate-key FILE]] [--allowed-hosts HOST[;HOST...]] [--known-proxies IP[;IP...]] [--request-expiry-minutes N] [--starting-balance FLORBS] [--token-idle-days N] [--api-requests-per-minute N]   (default " + DefaultUrls + ", 15 minutes, 500 Florbs, 90 days, 6000 API requests a minute per client address; a certificate's password from " + CertificatePasswordVariable + ")";

    private static async Task<int> Main(string[] args)
    {
        string? urls = null;
        // Read only for its default values; the host gets a separate instance built after parsing.
        var defaults = new ServiceOptions { DataFolder = "" };
        var expiryMinutes = defaults.RequestExpiryMinutes;
        var startingBalance = defaults.StartingBalance;
        var idleDays = defaults.TokenIdleDays;
        var apiRequestsPerMinute = defaults.ApiRequestsPerMinute;
        string? certificate = null;
        string? certificateKey = null;
        string[] allowedHosts = [];
        var knownProxies = new List<IPAddress>();
        // Arguments are handled left to right and the first bad one ends the run, so a --help
        // after it is not reached. When an option is repeated the last value wins, except that
        // --known-proxies adds up.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a following argument, and ++i consumes it so the loop does
                // not read it as an option. An option that comes last without its value falls
                // through to the default case, hence "incomplete" in that message.
                case "--urls" when i + 1 < args.Length:
                    urls = args[++i];
                    break;
                // The pattern matches any string, so the prefix test alone decides. Only --urls
                // has this joined form.
                case var arg when arg.StartsWith("--urls=", StringComparison.Ordinal):
                    urls = arg["--urls=".Length..];
                    break;
                case "--certificate" when i + 1 < args.Length:
                    certificate = args[++i];
                    break;
                case "--certificate-key" when i + 1 < args.Length:
                    certificateKey = args[++i];
                    break;
                case "--allowed-hosts" when i + 1 < args.Length:
                    allowedHosts = List(args[++i]);
                    break;
                case "--known-proxies" when i + 1 < args.Length:
                    foreach (var proxy in List(args[++i]))
                    {
                        // Accepts IPv4 and IPv6 addresses but not host names; one bad entry
                        // rejects the whole command line.
                        if (!IPAddress.TryParse(proxy, out var address))
                        {
                            Console.Error.WriteLine($"--known-proxies takes IP addresses; '{proxy}' is not one; {Usage}");
                            return 2;
                        }

                        knownProxies.Add(address);
                    }

                    break;
                case "--request-expiry-minutes" when i + 1 < args.Length:
                    // NumberStyles.None allows digits only, so "-5", " 15", "1,000" and numbers
                    // too large for an int all fail to parse; "0" parses and is caught by the
                    // second test. A failed parse sets the variable to 0, losing the default,
                    // which is harmless only because the method returns.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out expiryMinutes) || expiryMinutes < 1)
                    {
                        Console.Error.WriteLine($"--request-expiry-minutes takes a whole number of minutes above 0; {Usage}");
                        return 2;
                    }

                    break;
                case "--starting-balance" when i + 1 < args.Length:
                    // Zero is allowed here, and no range test is needed: without a sign the number
                    // cannot be negative.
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
                case "--api-requests-per-minute" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out apiRequestsPerMinute) || apiRequestsPerMinute < 1)
                    {
                        Console.Error.WriteLine($"--api-requests-per-minute takes a whole number of requests above 0; {Usage}");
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

        // The environment is consulted only when --urls was not given, and an empty variable
        // counts as unset.
        urls = ListenAddresses(urls, Environment.GetEnvironmentVariable);
        try
        {
            var folder = DataFolder.Locate();
            // Disposed on leaving the try block, after the signal registrations, which are
            // declared later. By then these handlers are gone, so a second Ctrl+C during shutdown
            // is no longer held back by them.
            await using var host = await ServiceHost.StartAsync(new ServiceOptions
            {
                DataFolder = folder,
                Urls = urls,
                Log = WriteLine,
                RequestExpiryMinutes = expiryMinutes,
                StartingBalance = startingBalance,
                TokenIdleDays = idleDays,
                ApiRequestsPerMinute = apiRequestsPerMinute,
                CertificatePath = certificate,
                CertificateKeyPath = certificateKey,
                CertificatePassword = Environment.GetEnvironmentVariable(CertificatePasswordVariable),
                AllowedHosts = allowedHosts,
                KnownProxies = knownProxies,
            });
            WriteLine($"data in {folder}; press Ctrl+C to stop");
            var stop = new TaskCompletionSource();
            // The registrations must live as long as the wait below, because disposing one ends
            // its handler.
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

    /// <summary>
    /// Trims entries and drops empty ones: "a; b;;" gives "a" and "b".
    /// </summary>
    private static string[] List(string text) => text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static void Stop(PosixSignalContext signal, TaskCompletionSource stop)
    {
        // Suppresses the default handling, which would end the process before the host is
        // disposed.
        signal.Cancel = true;
        // Try, because a second signal may arrive after the task is complete, and SetResult would
        // then throw.
        stop.TrySetResult();
    }

    /// <summary>
    /// Also serves as the host's log. The invariant culture keeps the colons, which the format
    /// would otherwise replace with the local time separator.
    /// </summary>
    private static void WriteLine(string line) =>
        Console.WriteLine($"{DateTimeOffset.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} {line}");
}
