using System.Net.Sockets;
using MintleSniper.Platform.Hosting;

namespace MintleSniper.Platform.Web;

/// <summary>
/// The engine's HTTP requests. <see cref="Send"/> returns at once; the exchange runs on the thread
/// pool and the caller polls the returned <see cref="WebRequest"/> once a frame, so a slow service
/// never stalls a frame. One shared client. Each request has the time limit its caller gives:
/// a request not answered in full by then fails below HTTP (code 0) with <see cref="TimedOutError"/>.
/// A connection that cannot be made within <see cref="ConnectTimeout"/> fails too.
/// </summary>
public sealed class HttpService : IDisposable
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The error text of a request that met its time limit, before the limit in seconds.</summary>
    public const string TimedOutError = "No answer within ";

    private readonly HttpClient client;
    private readonly CancellationTokenSource closing = new();
    private int disposed;

    public HttpService()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            UseCookies = false,
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd(GameVersion.UserAgent);
    }

    /// <summary>
    /// Sends a request: POST with <paramref name="body"/>, GET without. Headers go as they are
    /// (content headers such as Content-Type travel on GET too). An address that is absent or not
    /// an absolute http(s) URL fails like a request that found no host. <paramref name="timeLimit"/>
    /// bounds the whole exchange, connection and answer included.
    /// </summary>
    public WebRequest Send(string? url, IReadOnlyDictionary<string, string> headers, byte[]? body, TimeSpan timeLimit)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeLimit, TimeSpan.Zero);
        var request = new WebRequest();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            request.Finish(0, "", WebRequest.NoAddressError);
            return request;
        }

        if (Volatile.Read(ref disposed) != 0)
        {
            request.Finish(0, "", WebRequest.ClosedError);
            return request;
        }

        // Copied here: the caller may reuse its map while the request is on its way.
        var headerCopy = headers.ToArray();
        _ = Task.Run(() => ExchangeAsync(request, address, headerCopy, body, timeLimit));
        return request;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        closing.Cancel();
        client.Dispose();
        closing.Dispose();
    }

    private async Task ExchangeAsync(WebRequest request, Uri address, KeyValuePair<string, string>[] headers, byte[]? body, TimeSpan timeLimit)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        limit.CancelAfter(timeLimit);
        try
        {
            using var message = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, address);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
            }

            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }

            var cancellation = limit.Token;
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancellation).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            request.Finish(code, text, HttpStatusPhrases.ErrorText(code, response.ReasonPhrase));
        }
        catch (Exception exception)
        {
            request.Finish(0, "", Describe(exception, limit.IsCancellationRequested, timeLimit));
        }
    }

    private string Describe(Exception exception, bool timedOut, TimeSpan timeLimit) => exception switch
    {
        _ when closing.IsCancellationRequested => WebRequest.ClosedError,
        _ when timedOut => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{TimedOutError}{timeLimit.TotalSeconds:0.#} s"),
        OperationCanceledException => $"Could not connect within {ConnectTimeout.TotalSeconds:0} s",
        HttpRequestException { InnerException: IOException or SocketException } http when !http.Message.Contains(http.InnerException!.Message, StringComparison.Ordinal) =>
            $"{http.Message} ({http.InnerException!.Message})",
        _ => exception.Message,
    };
}

/// <summary>
/// One request on its way. Polled from the main thread: once <see cref="IsDone"/> reads true the
/// other properties hold their final values. <see cref="Error"/> is empty after a success status
/// (2xx); after an error status it is the code and its standard phrase ("401 Unauthorized");
/// below HTTP it describes what the transport met, and <see cref="ResponseCode"/> is 0.
/// </summary>
public sealed class WebRequest
{
    public const string NoAddressError = "No valid address to send the request to";
    public const string ClosedError = "The request was cancelled: the game is closing";

    private volatile bool done;

    internal WebRequest()
    {
    }

    public bool IsDone => done;

    public string Error { get; private set; } = "";

    /// <summary>The response body, also for an error status; empty when nothing was answered.</summary>
    public string ResponseText { get; private set; } = "";

    public int ResponseCode { get; private set; }

    internal void Finish(int code, string text, string error)
    {
        ResponseCode = code;
        ResponseText = text;
        Error = error;

        // Written last: a volatile write publishes the values above to the thread that polls.
        done = true;
    }
}
