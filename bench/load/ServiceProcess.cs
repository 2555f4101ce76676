/*
 * Runs the service as a child dotnet process and ties its life to this object. StartAsync is the
 * only way to get one: it picks a port, passes settings through the environment, and returns once
 * the output says the service is listening. The output callbacks go on running on other threads
 * after that, counting log lines. DisposeAsync asks the process to end and has to be awaited
 * before anyone opens the data folder.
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
    /// <summary>
    /// StartAsync does not pass this scheme or the two balances below to the service, so changing
    /// them here changes only what this side expects.
    /// </summary>
    public const string RedirectScheme = "com.mintlegames.mintlesniper://";
    public const long StartingBalance = 500;
    public const long GameStartingBalance = 1_000_000_000;

    private readonly Process process;
    /// <summary>
    /// Incremented from the output callback while other threads may read it, hence Interlocked
    /// there and Volatile in OutputLines.
    /// </summary>
    private int outputLines;

    private ServiceProcess(Process process, Uri baseAddress, string dataFolder)
    {
        this.process = process;
        BaseAddress = baseAddress;
        DataFolder = dataFolder;
    }

    public Uri BaseAddress { get; }

    public string DataFolder { get; }

    public int Id => process.Id;

    /// <summary>Lines the service has written to its output: its log.</summary>
    public int OutputLines => Volatile.Read(ref outputLines);

    /// <param name="options">Further options of the service, such as "--request-expiry-minutes", "1".</param>
    public static async Task<ServiceProcess> StartAsync(string dataFolder, params string[] options)
    {
        var port = FreePort();
        var dll = Path.Combine(AppContext.BaseDirectory, "MintleSniper.Services.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--urls", $"http://127.0.0.1:{port}", .. options])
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
        // The callback below captures this variable, so lines that arrive while it is null, the
        // first "listening on" line among them, are not counted.
        ServiceProcess? started = null;
        process.OutputDataReceived += (_, line) =>
        {
            if (started is not null && line.Data is not null)
            {
                Interlocked.Increment(ref started.outputLines);
            }

            if (line.Data?.Contains("listening on", StringComparison.Ordinal) == true)
            {
                ready.TrySetResult();
            }
        };
        // Errors go to the error stream, which keeps standard output for the JSON lines.
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { Length: > 0 } text)
            {
                Console.Error.WriteLine("service: " + text);
            }
        };
        // Both pipes have to be drained for as long as the service runs; a full one would block it
        // in the middle of a write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // Waiting on the exit as well ends the wait early if the service dies during start-up,
        // instead of using up the 30 seconds.
        if (await Task.WhenAny(ready.Task, exited, Task.Delay(TimeSpan.FromSeconds(30))) != ready.Task)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the service did not start within 30 s");
        }

        started = new ServiceProcess(process, new Uri($"http://127.0.0.1:{port}"), dataFolder);
        return started;
    }

    /// <summary>Stops it as Ctrl+C would, so its databases are closed before they are read.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Process.Kill would end it with no chance to clean up, so the kill command sends
            // TERM. This WaitForExit waits for that command only; the service itself gets up to 20
            // seconds below.
            Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
            }
        }

        process.Dispose();
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The number is known only after Start, and leaving the
        // method releases it for the service to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
