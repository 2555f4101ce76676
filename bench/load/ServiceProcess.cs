/*
 * Launches the services as a child dotnet process and holds on to it until disposal. StartAsync
 * picks a port, passes the settings through environment variables and returns only once the child
 * reports that it is listening, so BaseAddress can be used at once. The constants are shared with
 * the players and the invariants, which must send the same credentials and expect the same
 * balances as the services use. DisposeAsync has to finish before the data folder is read or
 * deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace MintleSniper.Bench.Load;

/// <summary>The wallet service and backend stand-in in a process of their own, on a free loopback port.</summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    public const string ClientId = "mintle-sniper";
    public const string ClientSecret = "load-client-secret";
    public const string ServerToken = "load-server-token";
    public static readonly string GameAddress = "0x" + new string('c', 40);
    public const string RedirectScheme = "com.mintlegames.mintlesniper://";
    public const long StartingBalance = 500;
    public const long GameStartingBalance = 1_000_000_000;

    private readonly Process process;

    private ServiceProcess(Process process, Uri baseAddress, string dataFolder)
    {
        this.process = process;
        BaseAddress = baseAddress;
        DataFolder = dataFolder;
    }

    public Uri BaseAddress { get; }

    public string DataFolder { get; }

    /// <summary>
    /// Must be read before DisposeAsync, since a disposed Process no longer gives its id.
    /// </summary>
    public int Id => process.Id;

    public static async Task<ServiceProcess> StartAsync(string dataFolder)
    {
        var port = FreePort();
        var dll = Path.Combine(AppContext.BaseDirectory, "MintleSniper.Services.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--urls", $"http://127.0.0.1:{port}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["MINTLE_SNIPER_DATA"] = dataFolder;
        start.Environment["MINTLE_WALLET_CLIENT_ID"] = ClientId;
        start.Environment["MINTLE_WALLET_CLIENT_SECRET"] = ClientSecret;
        start.Environment["MINTLE_WALLET_SERVER_TOKEN"] = ServerToken;
        start.Environment["MINTLE_WALLET_GAME_ADDRESS"] = GameAddress;
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var ready = new TaskCompletionSource();
        // The child's own log line is the signal that it accepts connections. TrySetResult
        // tolerates a second matching line, where SetResult would throw.
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains("listening on", StringComparison.Ordinal) == true)
            {
                ready.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { Length: > 0 } text)
            {
                Console.Error.WriteLine("service: " + text);
            }
        };
        // Both streams have to be drained for as long as the child runs; a full pipe would block
        // it in the middle of a write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // Waits for whichever comes first: the ready line, an early exit or 30 seconds. The last
        // two both end in the same exception.
        if (await Task.WhenAny(ready.Task, exited, Task.Delay(TimeSpan.FromSeconds(30))) != ready.Task)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the service did not start within 30 s");
        }

        return new ServiceProcess(process, new Uri($"http://127.0.0.1:{port}"), dataFolder);
    }

    /// <summary>Stops it as Ctrl+C would, so its databases are closed before they are read.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Process.Kill would end the child at once, so the signal is sent with the system's
            // kill command, which needs a Unix-like platform.
            Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // After 20 seconds without an exit the child is ended by force.
                process.Kill();
            }
        }

        process.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The probe is disposed on return, which releases
    /// the port for the child to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
