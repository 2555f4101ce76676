/*
 * Runs the engine's HTTP service against a scripted local server and checks what is sent, how
 * answers and failures are reported, and that waiting never blocks frames. Most tests script a
 * reply, send a request and let Finish run host frames until it is done, then inspect the request
 * and what the server received. Poller does the same from inside a scene routine to observe when
 * polling happens within a frame. Held replies wait for a completion source, so a test decides
 * when the server answers.
 */
using System.Collections;
using System.Text;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Web;
using MintleSniper.Tests.Logging;
using MintleSniper.Tests.Web;

namespace MintleSniper.Platform.Tests.Web;

public sealed class HttpServiceTests : IDisposable
{
    /// <summary>
    /// Far longer than a local reply takes, so a timeout cannot decide the outcome of tests that
    /// are about something else.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private static readonly Dictionary<string, string> JsonHeaders = new() { ["Content-Type"] = "application/json;charset=UTF-8" };

    private readonly ScriptedHttpServer server = new();
    private readonly InMemoryServices services = new();
    private readonly HeadlessHost host;

    public HttpServiceTests() => host = services.CreateHost();

    /// <summary>
    /// The client closes before the server, ending any request still open. The log is checked last,
    /// so it includes whatever was logged during closing, and a remembered secret found in it fails
    /// the test that just ran.
    /// </summary>
    public void Dispose()
    {
        host.Engine.Http.Dispose();
        server.Dispose();
        SuiteSecrets.AssertAbsentFrom(services.Log.Entries.Select(static entry => entry.Message));
    }

    [Fact]
    public void a_body_makes_a_post_and_no_body_a_get_each_with_the_headers_as_given_and_the_games_user_agent()
    {
        server.On("POST", "/v1/things", ScriptedReply.Ok("""{"ok":true}"""));
        server.On("GET", "/v1/things", ScriptedReply.Ok("[]"));
        // Remember registers the token for the log check in Dispose and returns it for use in the
        // header.
        var headers = new Dictionary<string, string>(JsonHeaders) { ["Authorization"] = "Bearer " + SuiteSecrets.Remember("abc-_123") };
        var body = Encoding.UTF8.GetBytes("""{"tokens":5,"app_id":"x"}""");

        // Send takes no method: passing body bytes makes this a POST, and the null body in the
        // next call makes a GET.
        var post = Finish(host.Engine.Http.Send(server.Base + "/v1/things", headers, body, Limit));
        var get = Finish(host.Engine.Http.Send(server.Base + "/v1/things?page=2", JsonHeaders, null, Limit));

        Assert.Equal(("", 200, """{"ok":true}"""), (post.Error, post.ResponseCode, post.ResponseText));
        Assert.Equal(("", 200, "[]"), (get.Error, get.ResponseCode, get.ResponseText));
        var sentPost = server.Received.Single(r => r.Method == "POST");
        Assert.Equal(["application/json;charset=UTF-8"], sentPost.Header("Content-Type"));
        Assert.Equal(["Bearer abc-_123"], sentPost.Header("Authorization"));
        Assert.Equal(body, sentPost.Body);
        var sentGet = server.Received.Single(r => r.Method == "GET");
        Assert.Equal("/v1/things?page=2", sentGet.Target);
        Assert.Equal(["application/json;charset=UTF-8"], sentGet.Header("Content-Type"));
        // The earlier request's authorization must not carry over to the next one sent through the
        // same service.
        Assert.Empty(sentGet.Header("Authorization"));
        Assert.Empty(sentGet.Body);
        // The headers passed in hold no user agent, so the service adds it itself, and exactly
        // once.
        Assert.All(server.Received, sent => Assert.Equal([GameVersion.UserAgent], sent.Header("User-Agent")));
        Assert.StartsWith("MintleSniper/1.", GameVersion.UserAgent, StringComparison.Ordinal);
    }

    /// <summary>
    /// An answer with an error status still counts as an answer: its code and body stay readable,
    /// and only the error text tells it from a success, where that text is empty.
    /// </summary>
    [Theory]
    [InlineData(200, "")]
    [InlineData(204, "")]
    [InlineData(400, "400 Bad Request")]
    [InlineData(401, "401 Unauthorized")]
    [InlineData(403, "403 Forbidden")]
    [InlineData(404, "404 Not Found")]
    [InlineData(409, "409 Conflict")]
    [InlineData(500, "500 Internal Server Error")]
    [InlineData(503, "503 Service Unavailable")]
    [InlineData(499, "499 Client Closed")]
    public void the_error_text_is_the_code_and_its_standard_phrase_whatever_phrase_the_server_sent(int status, string error)
    {
        // The server's own phrase only counts for a code the standards do not name.
        server.On("GET", "/status", ScriptedReply.Json(status, """{"message":"why"}""", status == 499 ? "Client Closed" : "Whatever"));

        var request = Finish(host.Engine.Http.Send(server.Base + "/status", JsonHeaders, null, Limit));

        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        // HTTP allows no body with a 204, so the scripted text does not arrive for that status.
        Assert.Equal(status == 204 ? "" : """{"message":"why"}""", request.ResponseText);
    }

    /// <summary>
    /// The address is null where the test works it out at run time, and for the case that sends no
    /// address at all.
    /// </summary>
    public static TheoryData<string, string?> TransportFailures => new()
    {
        { "dropped connection", null },
        { "nobody listening", null },
        { "no address", null },
        { "not a web address", "ftp://127.0.0.1/file" },
        { "relative address", "/v1/me" },
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public void a_failure_below_http_describes_the_transport_and_has_no_status(string failure, string? address)
    {
        server.On("GET", "/drop", ScriptedReply.Dropped());
        var url = failure switch
        {
            "dropped connection" => server.Base + "/drop",
            "nobody listening" => ClosedPortAddress(),
            "no address" => null,
            _ => address,
        };

        var request = Finish(host.Engine.Http.Send(url, JsonHeaders, null, Limit));

        Assert.NotEqual("", request.Error);
        // HTTP errors begin with a three-digit code and a space, so a transport error in that form
        // could be mistaken for a server's answer.
        Assert.DoesNotMatch("^[0-9]{3} ", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.ResponseText);
    }

    [Fact]
    public void a_slow_service_never_holds_up_a_frame_and_the_routine_resumes_after_the_frame_is_drawn()
    {
        // Continuations run asynchronously so that SetResult, called on the thread that runs the
        // frames, does not carry out the server's reply inline.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.On("GET", "/slow", ScriptedReply.Held(release, """{"done":1}"""));
        var poller = host.Engine.Scenes.Current.CreateObject("poller").AddComponent<Poller>();
        poller.StartRoutine(poller.Fetch(server.Base + "/slow"));

        // Waits until the server has the request, so the 30 frames that follow really run while a
        // reply is outstanding.
        Assert.True(PacedFrames.RunUntil(host, () => server.Received.Count == 1));
        host.RunFrames(30);
        Assert.Null(poller.Response);
        // The routine polls once per frame, so 30 polls show that no frame was held up.
        Assert.True(poller.Polls >= 30);

        release.SetResult();
        Assert.True(PacedFrames.RunUntil(host, () => poller.Response is not null));
        Assert.Equal("""{"done":1}""", poller.Response);
        Assert.True(poller.AllPollsAfterDrawing);
    }

    /// <summary>
    /// The limit of 300 ms must appear in the message as "0.3 s", after the fixed timeout text.
    /// </summary>
    [Fact]
    public void a_request_not_answered_within_its_time_limit_fails_below_http_and_says_so()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.On("GET", "/slow", ScriptedReply.Held(release, "{}"));

        var request = Finish(host.Engine.Http.Send(server.Base + "/slow", JsonHeaders, null, TimeSpan.FromMilliseconds(300)));

        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(HttpService.TimedOutError + "0.3 s", request.Error);
        // Lets the held reply finish, so the server is not left waiting on it when it is disposed.
        release.SetResult();
    }

    [Fact]
    public void closing_the_service_ends_requests_on_their_way_and_refuses_new_ones()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.On("GET", "/slow", ScriptedReply.Held(release, "{}"));
        // A service of its own, so closing it leaves the host's untouched. The host here only runs
        // frames while the test waits.
        var http = new HttpService();
        var waiting = http.Send(server.Base + "/slow", JsonHeaders, null, Limit);
        Assert.True(PacedFrames.RunUntil(host, () => server.Received.Count == 1));

        http.Dispose();
        var refused = http.Send(server.Base + "/slow", JsonHeaders, null, Limit);

        Assert.True(PacedFrames.RunUntil(host, () => waiting.IsDone));
        Assert.Equal(WebRequest.ClosedError, waiting.Error);
        // No frame runs between this Send and the check for it, as a refused request is already
        // done when Send returns. The waiting one may need some time to end.
        Assert.True(refused.IsDone);
        Assert.Equal(WebRequest.ClosedError, refused.Error);
        release.SetResult();
    }

    /// <summary>
    /// Runs frames until the request is done, and fails with a clear message if the wait gives up
    /// first.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        Assert.True(PacedFrames.RunUntil(host, () => request.IsDone), "the request did not finish");
        return request;
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. The number is read while the listener is still
    /// open, and stopping it leaves an address where nothing listens.
    /// </summary>
    private static string ClosedPortAddress()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/v1/me";
    }

    /// <summary>
    /// Fetches an address from a routine and records when in the frame each poll happened.
    /// </summary>
    private sealed class Poller : Component
    {
        /// <summary>
        /// True from LateUpdate until the next Update, the span in which drawing and the end of the
        /// frame fall.
        /// </summary>
        private bool drawing;

        public string? Response { get; private set; }

        public int Polls { get; private set; }

        /// <summary>
        /// Starts true and is only ever combined with &amp;=, so a single poll at the wrong moment
        /// keeps it false for good.
        /// </summary>
        public bool AllPollsAfterDrawing { get; private set; } = true;

        /// <summary>
        /// The loop yields before its first check, so even a request that is done at once is polled
        /// one time. Response stays null until the request ends, which is what the test waits for.
        /// </summary>
        public IEnumerator Fetch(string url)
        {
            var request = Engine.Http.Send(url, JsonHeaders, null, Limit);
            do
            {
                yield return WaitForEndOfFrame.Instance;
                Polls++;
                AllPollsAfterDrawing &= drawing;
            }
            while (!request.IsDone);

            Response = request.ResponseText;
        }

        // Update runs before the frame is drawn, LateUpdate last before drawing: a poll after it is after the draw.
        protected internal override void Update() => drawing = false;

        protected internal override void LateUpdate() => drawing = true;
    }
}
