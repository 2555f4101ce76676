using System.Net;
using System.Net.Sockets;
using System.Text;
using MintleSniper.Platform.Web;
using MintleSniper.Tests.Fuzz;

namespace MintleSniper.Platform.Tests.Web;

/// <summary>Random bytes and mutated requests sent to the loopback return listener: each gets a plain answer, and the listener keeps working.</summary>
public sealed class ReturnListenerFuzzTests
{
    /// <summary>A bound for a hung answer, not a measure: loopback answers take well under a millisecond.</summary>
    private static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task random_bytes_and_mutated_requests_each_get_an_answer_and_a_clean_return_still_arrives()
    {
        using var listener = new LoopbackReturnListener("Mintle Sniper");
        var nonce = LoopbackReturnListener.NewNonce();
        listener.Expect(nonce);
        var valid = $"GET /return/{nonce}?code=abc&state=1 HTTP/1.1\r\nHost: 127.0.0.1:{listener.Port}\r\nAccept: text/html\r\n\r\n";
        var fuzz = new Mutator(17);

        for (var index = 0; index < 2000; index++)
        {
            var request = index % 3 == 0 ? fuzz.Bytes(600) : Encoding.UTF8.GetBytes(fuzz.Mutate(valid));
            var answer = await Exchange(listener.Port, request);
            Assert.True(answer.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && answer.Split(' ')[1] is "200" or "400" or "404" or "405",
                $"case {index}: answered \"{answer}\" to {Convert.ToBase64String(request)}");
        }

        while (listener.TryTakeArrival(out var fuzzed))
        {
            Assert.All(fuzzed, c => Assert.InRange(c, '!', '~'));
        }

        var next = LoopbackReturnListener.NewNonce();
        listener.Expect(next);
        Assert.StartsWith("HTTP/1.1 200", await Exchange(listener.Port, Encoding.ASCII.GetBytes(valid.Replace(nonce, next))));
        Assert.True(listener.TryTakeArrival(out var query));
        Assert.Equal("code=abc&state=1", query);
    }

    /// <summary>Sends the bytes, closes the sending side and reads the whole answer.</summary>
    private static async Task<string> Exchange(int port, byte[] request)
    {
        using var bound = new CancellationTokenSource(AnswerBound);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port, bound.Token);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(request, bound.Token);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException)
        {
            // The listener may answer and close before it has read a large request whole.
        }

        using var answer = new MemoryStream();
        try
        {
            await stream.CopyToAsync(answer, bound.Token);
        }
        catch (IOException)
        {
            // A reset after the answer was written: what arrived is kept.
        }

        return Encoding.ASCII.GetString(answer.ToArray());
    }
}
