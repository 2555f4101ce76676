using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MintleSniper.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port for tests: it keeps the bytes of every
/// request it receives and answers what the test scripted for the request's method and path
/// (scripted answers are used in order, the last one again and again). One request per connection.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private readonly Dictionary<(string Method, string Path), Queue<ScriptedReply>> script = [];
    private readonly Lock scriptLock = new();

    public ScriptedHttpServer()
    {
        listener.Start();
        Root = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        _ = AcceptAsync();
    }

    /// <summary>The server's root address, without a trailing slash when written with <see cref="Uri.GetLeftPart"/>.</summary>
    public Uri Root { get; }

    public string Base => Root.GetLeftPart(UriPartial.Authority);

    public IReadOnlyList<ReceivedRequest> Received => [.. received];

    /// <summary>Answers <paramref name="method"/> <paramref name="path"/> (without query) with these replies in turn.</summary>
    public void On(string method, string path, params ScriptedReply[] replies)
    {
        lock (scriptLock)
        {
            script[(method, path)] = new Queue<ScriptedReply>(replies);
        }
    }

    public IReadOnlyList<ReceivedRequest> To(string path) => [.. received.Where(request => request.Path == path)];

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        stopping.Dispose();
    }

    private ScriptedReply ReplyFor(ReceivedRequest request)
    {
        lock (scriptLock)
        {
            if (!script.TryGetValue((request.Method, request.Path), out var replies) || replies.Count == 0)
            {
                return ScriptedReply.Json(404, """{"message":"not scripted"}""");
            }

            return replies.Count > 1 ? replies.Dequeue() : replies.Peek();
        }
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                if (request is null)
                {
                    return;
                }

                received.Enqueue(request);
                var reply = ReplyFor(request);
                if (reply.Hold is { } hold)
                {
                    await hold.Task.WaitAsync(stopping.Token);
                }

                if (reply.Drop)
                {
                    client.Client.Close(0);
                    return;
                }

                var body = Encoding.UTF8.GetBytes(reply.Body);
                var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping.Token);
                await stream.WriteAsync(body, stopping.Token);
                await stream.FlushAsync(stopping.Token);
            }
            catch (Exception exception) when (exception is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The client went away or the test ended.
            }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(bytes)) < 0)
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                return null;
            }

            bytes.AddRange(buffer.AsSpan(0, read));
        }

        var head = Encoding.ASCII.GetString([.. bytes.Take(headEnd)]);
        var lines = head.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(static line =>
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            return (Name: line[..colon], Value: line[(colon + 1)..].TrimStart(' '));
        }).ToList();
        var length = headers.Where(static h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(static h => int.Parse(h.Value, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
        var bodyStart = headEnd + 4;
        while (bytes.Count < bodyStart + length)
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                break;
            }

            bytes.AddRange(buffer.AsSpan(0, read));
        }

        var target = requestLine[1];
        var query = target.IndexOf('?', StringComparison.Ordinal);
        return new ReceivedRequest(
            requestLine[0],
            query < 0 ? target : target[..query],
            target,
            headers,
            [.. bytes.Skip(bodyStart).Take(length)]);
    }

    private static int IndexOfHeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>What the scripted server received: the request line's method and target, the header lines as sent, the body bytes.</summary>
internal sealed record ReceivedRequest(string Method, string Path, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The values of every header line named <paramref name="name"/> (names compare without case, as in HTTP).</summary>
    public string[] Header(string name) => [.. Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(static h => h.Value)];
}

/// <summary>One scripted answer: a status line and JSON body, a dropped connection, or an answer held until released.</summary>
public sealed record ScriptedReply(int Status, string Reason, string Body, bool Drop = false, TaskCompletionSource? Hold = null)
{
    public static ScriptedReply Json(int status, string body, string reason = "Scripted") => new(status, reason, body);

    public static ScriptedReply Ok(string body) => Json(200, body, "OK");

    public static ScriptedReply Dropped() => new(0, "", "", Drop: true);

    /// <summary>Answers only once <paramref name="release"/> completes.</summary>
    public static ScriptedReply Held(TaskCompletionSource release, string body) => new(200, "OK", body, Hold: release);
}

/// <summary>
/// Runs headless frames while real requests travel: each frame yields the processor briefly, as a
/// real host's frame pacing does, so that the thread pool can finish the exchange.
/// </summary>
internal static class PacedFrames
{
    public const int MaxFrames = 20_000;

    public static bool RunUntil(MintleSniper.Platform.Hosting.HeadlessHost host, Func<bool> condition, int maxFrames = MaxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            host.RunFrame();
            Thread.Sleep(1);
        }

        return condition();
    }
}
