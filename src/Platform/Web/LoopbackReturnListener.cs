using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace MintleSniper.Platform.Web;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port where the player's browser comes back
/// from a page: GET <c>/return/NONCE?QUERY</c>. Only the nonce it was told to expect is taken,
/// once: the tab gets a short page, the raw query waits in <see cref="TryTakeArrival"/> for the
/// main thread. A taken nonce gets the page again (a reload) but is not taken twice; any other
/// path gets 404, any other method on the expected path 405. Nothing here touches the engine.
/// </summary>
public sealed class LoopbackReturnListener : IDisposable
{
    public const string ReturnPath = "/return/";

    // A request head larger than this is no browser's return.
    private const int MaxHeadBytes = 16 * 1024;
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<string> arrivals = new();
    private readonly HashSet<string> taken = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly byte[] page;
    private string? expected;
    private bool disposed;

    /// <param name="applicationName">Named on the page the browser tab is left with.</param>
    public LoopbackReturnListener(string applicationName)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        page = Encoding.UTF8.GetBytes(ReturnPage(applicationName));
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptAsync(stopping.Token);
    }

    public int Port { get; }

    /// <summary>The address a page returns to for a nonce.</summary>
    public string ReturnAddress(string nonce) => $"http://127.0.0.1:{Port}{ReturnPath}{nonce}";

    /// <summary>A new random nonce, 128 bits in hex.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>From now on the browser may return once with this nonce; a nonce expected before and not yet used is dropped.</summary>
    public void Expect(string nonce)
    {
        ArgumentException.ThrowIfNullOrEmpty(nonce);
        lock (gate)
        {
            expected = nonce;
        }
    }

    /// <summary>The query (without "?", exactly as the browser sent it) of the next return not yet taken.</summary>
    public bool TryTakeArrival(out string query) => arrivals.TryDequeue(out query!);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        stopping.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }

            _ = ServeAsync(client, token);
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken token)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
                timeout.CancelAfter(ReadTimeout);
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream, timeout.Token).ConfigureAwait(false);
                var response = head is null ? Plain(400, "Bad Request") : Answer(head);
                await stream.WriteAsync(response, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is IOException or OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                // The browser went away or said nothing in time: there is no one to answer.
            }
        }
    }

    /// <summary>The request line of a complete request head in plain ASCII; null when it is malformed or too large.</summary>
    private static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeadBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length += read;
            var end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                var lineEnd = buffer.AsSpan(0, end).IndexOf("\r\n"u8);
                var line = buffer.AsSpan(0, lineEnd < 0 ? end : lineEnd);

                // Browsers percent-encode the target; anything else is not a return to trust.
                foreach (var b in line)
                {
                    if (b is < 0x20 or > 0x7E)
                    {
                        return null;
                    }
                }

                return Encoding.ASCII.GetString(line);
            }
        }

        return null;
    }

    private byte[] Answer(string requestLine)
    {
        var parts = requestLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
        {
            return Plain(400, "Bad Request");
        }

        var target = parts[1];
        var queryStart = target.IndexOf('?');
        var path = queryStart < 0 ? target : target[..queryStart];
        var query = queryStart < 0 ? "" : target[(queryStart + 1)..];
        if (!path.StartsWith(ReturnPath, StringComparison.Ordinal))
        {
            return Plain(404, "Not Found");
        }

        var nonce = path[ReturnPath.Length..];
        lock (gate)
        {
            var known = nonce == expected || taken.Contains(nonce);
            if (!known)
            {
                return Plain(404, "Not Found");
            }

            if (parts[0] != "GET")
            {
                return Plain(405, "Method Not Allowed", "Allow: GET\r\n");
            }

            if (nonce == expected)
            {
                expected = null;
                taken.Add(nonce);
                arrivals.Enqueue(query);
            }
        }

        return Response(200, "OK", "text/html; charset=utf-8", page);
    }

    private static byte[] Plain(int status, string reason, string extraHeaders = "") =>
        Response(status, reason, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(reason + "\n"), extraHeaders);

    private static byte[] Response(int status, string reason, string contentType, byte[] body, string extraHeaders = "")
    {
        var head = $"HTTP/1.1 {status} {reason}\r\n"
            + $"Content-Type: {contentType}\r\n"
            + $"Content-Length: {body.Length}\r\n"
            + "Cache-Control: no-store\r\n"
            + "Referrer-Policy: no-referrer\r\n"
            + "X-Content-Type-Options: nosniff\r\n"
            + "Content-Security-Policy: default-src 'none'; style-src 'unsafe-inline'\r\n"
            + extraHeaders
            + "Connection: close\r\n\r\n";
        var bytes = new byte[Encoding.ASCII.GetByteCount(head) + body.Length];
        var written = Encoding.ASCII.GetBytes(head, bytes);
        body.CopyTo(bytes, written);
        return bytes;
    }

    private static string ReturnPage(string applicationName)
    {
        var name = WebUtility.HtmlEncode(applicationName);
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{name}}</title>
            <style>
            html,body{height:100%;margin:0}
            body{display:flex;align-items:center;justify-content:center;background:#0e1116;color:#f4f1e8;font:16px/1.5 system-ui,-apple-system,"Segoe UI",Roboto,sans-serif}
            main{background:#14181e;border-radius:20px;padding:40px 48px;max-width:34rem;margin:24px;text-align:center;box-shadow:0 16px 48px rgba(0,0,0,.55)}
            .mark{width:56px;height:56px;margin:0 auto 20px;border-radius:50%;background:#ffd54a;color:#14181e;font-size:32px;line-height:56px;font-weight:700}
            h1{margin:0 0 12px;font-size:1.5rem;color:#ffd54a}
            p{margin:0;color:#c9ccd3}
            </style>
            </head>
            <body>
            <main>
            <div class="mark">&#10003;</div>
            <h1>You can return to {{name}} now</h1>
            <p>This tab is no longer needed; you may close it.</p>
            </main>
            </body>
            </html>
            """;
    }
}
