using System.Net;

namespace MintleSniper.Bench.Faults;

/// <summary>What the proxy does to one call.</summary>
internal enum Fault
{
    Pass,
    Drop,
    Truncate,
    DelayBefore,
    DelayAfter,
    ServerError,
    LoseAnswer,

    /// <summary>Every payment call is refused: nothing can be paid while the game is stopped.</summary>
    Closed,
}

/// <summary>
/// Stands between the game and the wallet service. Calls on the payment road ("/v1/requests" and the
/// balance) meet the fault of the current phase on about half of them: the connection dropped unanswered,
/// the answer cut short, held past the game's time limit before or after the service handles it, a 500
/// in the service's place, or carried out with its answer lost. Every other call passes as it is.
/// </summary>
internal sealed class FaultProxy : IAsyncDisposable
{
    private static readonly string[] FaultedPrefixes = ["/v1/requests", "/v1/accounts/"];

    private readonly HttpListener listener = new();
    private readonly HttpClient service;
    private readonly TimeSpan delay;
    private readonly Random random = new(17);
    private readonly Lock gate = new();
    private readonly Dictionary<Fault, int> counts = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly Task serving;

    public FaultProxy(Uri serviceRoot, int port, TimeSpan delay)
    {
        this.delay = delay;
        service = new HttpClient { BaseAddress = serviceRoot, Timeout = TimeSpan.FromMinutes(2) };
        Root = new Uri($"http://127.0.0.1:{port}");
        listener.Prefixes.Add(Root + "/");
        listener.Start();
        serving = Task.Run(Serve);
    }

    public Uri Root { get; }

    /// <summary>The fault that the faulted calls meet now.</summary>
    public Fault Phase { get; set; }

    public IReadOnlyDictionary<Fault, int> Counts
    {
        get
        {
            lock (gate)
            {
                return new Dictionary<Fault, int>(counts);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        await serving.ContinueWith(_ => { }, TaskScheduler.Default);
        listener.Close();
        service.Dispose();
    }

    private async Task Serve()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Handle(context));
        }
    }

    private Fault Choose(string path)
    {
        lock (gate)
        {
            var faulted = FaultedPrefixes.Any(prefix => path.StartsWith(prefix, StringComparison.Ordinal));
            var fault = faulted && (Phase == Fault.Closed || random.Next(2) == 0) ? Phase : Fault.Pass;
            counts[fault] = counts.GetValueOrDefault(fault) + 1;
            return fault;
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            var fault = Choose(request.Url!.AbsolutePath);
            switch (fault)
            {
                case Fault.Drop:
                    response.Abort();
                    return;
                case Fault.ServerError or Fault.Closed:
                    response.StatusCode = fault == Fault.Closed ? 503 : 500;
                    response.ContentType = "application/json; charset=utf-8";
                    await Write(response, """{"message":"upstream failed"}"""u8.ToArray(), whole: true);
                    return;
                case Fault.DelayBefore:
                    await Task.Delay(delay);
                    break;
            }

            var (status, type, body) = await Forward(request);
            switch (fault)
            {
                case Fault.LoseAnswer:
                    response.Abort();
                    return;
                case Fault.DelayAfter:
                    await Task.Delay(delay);
                    break;
            }

            response.StatusCode = status;
            if (type is not null)
            {
                response.ContentType = type;
            }

            await Write(response, body, whole: fault != Fault.Truncate);
        }
        catch (Exception exception) when (exception is HttpListenerException or HttpRequestException or IOException or ObjectDisposedException or TaskCanceledException)
        {
            // The game gave up on this call first: nothing waits for its answer.
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private async Task<(int Status, string? Type, byte[] Body)> Forward(HttpListenerRequest request)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.HttpMethod), request.Url!.PathAndQuery);
        if (request.HasEntityBody)
        {
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            message.Content = new ByteArrayContent(body.ToArray());
        }

        foreach (var name in request.Headers.AllKeys.OfType<string>())
        {
            if (name is "Host" or "Content-Length" or "Connection" or "Expect")
            {
                continue;
            }

            var value = request.Headers[name]!;
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var answer = await service.SendAsync(message);
        return ((int)answer.StatusCode, answer.Content.Headers.ContentType?.ToString(), await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Writes the body; cut short, it announces the whole length, sends half and cuts the connection.</summary>
    private static async Task Write(HttpListenerResponse response, byte[] body, bool whole)
    {
        response.ContentLength64 = body.Length;
        if (whole)
        {
            await response.OutputStream.WriteAsync(body);
            response.Close();
            return;
        }

        await response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
        await response.OutputStream.FlushAsync();
        response.Abort();
    }
}
