/*
 * Runs the service on a temporary folder and a manual clock, and posts calls to its "/Client/"
 * addresses. InitializeAsync must have finished before Call or NewPlayer is used, as both need
 * Host. Call wraps each reply in an Answer, whose methods check the envelope. It also registers
 * session tickets with SuiteSecrets, and DisposeAsync checks the collected log for such secrets.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Services.Tests.Backend;

/// <summary>The embedded service with its backend stand-in, on a fresh data folder, spoken to over loopback.</summary>
public sealed class BackendServer : IAsyncLifetime
{
    public const string TitleId = "MINTLE";

    private readonly HttpClient http = new();

    public ServiceHost Host { get; private set; } = null!;

    public string DataFolder { get; } = Directory.CreateTempSubdirectory("backend-tests-").FullName;

    public ManualClock Clock { get; } = new();

    /// <summary>
    /// A concurrent queue, because the service may log from several threads at once while a test
    /// reads.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Log { get; } = new();

    public async Task InitializeAsync() =>
        Host = await ServiceHost.StartAsync(new ServiceOptions { DataFolder = DataFolder, BackendTitleId = TitleId, Clock = Clock, Log = Log.Enqueue });

    /// <summary>
    /// The host stops before the log is checked, so lines written during shutdown count too, and
    /// before the folder is deleted, so its files are no longer in use.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        await Host.DisposeAsync();
        SuiteSecrets.AssertAbsentFrom(Log);
        Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>POSTs a body to "/Client/{call}" and returns the status and the parsed answer.</summary>
    public async Task<Answer> Call(string call, object body, string? ticket = null, string contentType = "application/json")
    {
        // A string is sent unchanged, which lets a test post broken JSON; any other object is
        // serialized.
        var text = body as string ?? JsonSerializer.Serialize(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Host.BaseAddress, "/Client/" + call))
        {
            Content = new StringContent(text, Encoding.UTF8),
        };
        // Replaces the text/plain type that StringContent sets by default, along with its charset,
        // so the header is exactly what the caller gave.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (ticket is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        }

        using var response = await http.SendAsync(request);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The kind is checked first because TryGetProperty throws on anything but an object, and
        // data may be absent or of another kind.
        if (document.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            && data.TryGetProperty("SessionTicket", out var sessionTicket))
        {
            SuiteSecrets.Remember(sessionTicket.GetString());
        }

        // Cloned because the document is disposed on return, and its elements cannot be read after
        // that.
        return new Answer((int)response.StatusCode, document.RootElement.Clone());
    }

    /// <summary>A new player signed in with a custom id; returns its id and ticket.</summary>
    public async Task<(string PlayFabId, string Ticket)> NewPlayer(string? displayName = null)
    {
        var login = await Call("LoginWithCustomID", new { CustomId = Guid.NewGuid().ToString(), CreateAccount = true });
        var player = (login.Data.GetProperty("PlayFabId").GetString()!, login.Data.GetProperty("SessionTicket").GetString()!);
        if (displayName is not null)
        {
            (await Call("UpdateUserTitleDisplayName", new { DisplayName = displayName }, player.Item2)).AssertOk();
        }

        return player;
    }
}

/// <summary>One answer: the HTTP status and the envelope.</summary>
public sealed record Answer(int Status, JsonElement Envelope)
{
    /// <summary>
    /// Goes through AssertOk, so reading the data of a refused call fails with the whole envelope
    /// in the message.
    /// </summary>
    public JsonElement Data => AssertOk().Envelope.GetProperty("data");

    public Answer AssertOk()
    {
        Assert.True(Status == 200, $"expected 200, got {Status}: {Envelope}");
        Assert.Equal(200, Envelope.GetProperty("code").GetInt32());
        Assert.Equal("OK", Envelope.GetProperty("status").GetString());
        return this;
    }

    /// <summary>Checks the whole error envelope against the status and the backend's error name and number.</summary>
    public Answer AssertError(int status, string statusName, string error, int errorCode)
    {
        Assert.True(Status == status, $"expected {status}, got {Status}: {Envelope}");
        Assert.Equal(status, Envelope.GetProperty("code").GetInt32());
        Assert.Equal(statusName, Envelope.GetProperty("status").GetString());
        Assert.Equal(error, Envelope.GetProperty("error").GetString());
        Assert.Equal(errorCode, Envelope.GetProperty("errorCode").GetInt32());
        // The wording is left free: the message only has to be there and not be empty.
        Assert.False(string.IsNullOrEmpty(Envelope.GetProperty("errorMessage").GetString()));
        Assert.False(Envelope.TryGetProperty("data", out _));
        return this;
    }

    /// <summary>
    /// Throws when the answer has no details for the field, so a missing entry never passes as an
    /// empty list.
    /// </summary>
    public IReadOnlyList<string> DetailsFor(string field) =>
        Envelope.GetProperty("errorDetails").GetProperty(field).EnumerateArray().Select(message => message.GetString()!).ToList();
}
