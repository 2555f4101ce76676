using System.Collections;
using HttpStatusCode = System.Net.HttpStatusCode;
using System.Text.Json;
using System.Text.Json.Serialization;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Web;

namespace MintleSniper.Platform.Backend;

/// <summary>
/// The game backend's Client API: each call POSTs its request as JSON to "/Client/{Call}" under
/// <see cref="PlayFabSettings.BaseUrl"/>, returns at once, and later calls exactly one of its two
/// callbacks on the main thread, from a routine of the host component that polls the request once a
/// frame. A host that is disabled or destroyed first stops its routines, and then neither callback
/// comes; a call made while the host is inactive throws. A sign-in keeps its session ticket, which
/// every later call sends as "X-Authorization"; a call made before any sign-in goes without one and
/// the backend answers NotAuthenticated.
/// </summary>
/// <example>
/// <code>
/// var backend = new PlayFabClient(bridgeComponent);
/// backend.Settings.TitleId = playFabTitleId;
/// backend.Settings.BaseUrl = embeddedService.BaseAddress.ToString(); // leave empty for the real backend
/// backend.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = deviceId, CreateAccount = true },
///     result => ..., error => log.LogError(error.ToString()));
/// </code>
/// </example>
public sealed class PlayFabClient
{
    private const string DefaultHostSuffix = ".playfabapi.com";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly Component host;
    private string sessionTicket = "";

    /// <param name="host">The component whose routines poll the requests; it must be active when a call is made.</param>
    public PlayFabClient(Component host, PlayFabSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        Settings = settings ?? new PlayFabSettings();
    }

    public PlayFabSettings Settings { get; }

    /// <summary>True once a sign-in has succeeded, until <see cref="ForgetAllCredentials"/>.</summary>
    public bool IsClientLoggedIn => sessionTicket.Length > 0;

    /// <summary>The signed-in player's id; empty before a sign-in.</summary>
    public string PlayFabId { get; private set; } = "";

    /// <summary>Drops the session: later calls go without a ticket until the next sign-in.</summary>
    public void ForgetAllCredentials()
    {
        sessionTicket = "";
        PlayFabId = "";
    }

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Call("LoginWithAndroidDeviceID", request with { TitleId = TitleIdFor(request.TitleId) }, signIn: true, resultCallback, errorCallback);

    public void LoginWithCustomID(LoginWithCustomIDRequest request, Action<LoginResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Call("LoginWithCustomID", request with { TitleId = TitleIdFor(request.TitleId) }, signIn: true, resultCallback, errorCallback);

    public void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Call("GetPlayerProfile", request, signIn: false, resultCallback, errorCallback);

    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Call("GetPlayerStatistics", request, signIn: false, resultCallback, errorCallback);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Call("UpdatePlayerStatistics", request, signIn: false, resultCallback, errorCallback);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Call("UpdateUserTitleDisplayName", request, signIn: false, resultCallback, errorCallback);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Call("GetLeaderboard", request, signIn: false, resultCallback, errorCallback);

    private string? TitleIdFor(string? requested) =>
        !string.IsNullOrEmpty(requested) ? requested : Settings.TitleId.Length > 0 ? Settings.TitleId : null;

    private void Call<TRequest, TResult>(string call, TRequest request, bool signIn, Action<TResult>? resultCallback, Action<PlayFabError>? errorCallback)
        where TRequest : class
        where TResult : class
    {
        if (!host.IsActiveAndEnabled)
        {
            // No routine could deliver the answer: say so now rather than never.
            throw new InvalidOperationException($"the backend client's host '{host.Name}' must be active to make a call");
        }

        var endpoint = "/Client/" + call;
        WebRequest? sent = null;
        PlayFabError? refused = null;
        if (TryBuildUrl(endpoint, out var url, out var problem))
        {
            var headers = new Dictionary<string, string>
            {
                ["Content-Type"] = "application/json",
                ["X-PlayFabSDK"] = PlayFabSettings.SdkVersionHeader,
            };
            if (!signIn && sessionTicket.Length > 0)
            {
                headers["X-Authorization"] = sessionTicket;
            }

            var body = JsonSerializer.SerializeToUtf8Bytes(request, Json);
            sent = host.Engine.Http.Send(url, headers, body, Settings.TimeLimit);
        }
        else
        {
            refused = LocalError(endpoint, PlayFabErrorCode.ConnectionError, problem);
        }

        host.StartRoutine(Answer(endpoint, sent, refused, signIn, resultCallback, errorCallback));
    }

    /// <summary>Waits a frame at least, so that no callback ever comes inside the call, then reports once.</summary>
    private IEnumerator Answer<TResult>(string endpoint, WebRequest? sent, PlayFabError? refused, bool signIn,
        Action<TResult>? resultCallback, Action<PlayFabError>? errorCallback)
        where TResult : class
    {
        do
        {
            yield return null;
        }
        while (sent is { IsDone: false });

        var (result, error) = sent is null ? (null, refused!) : Read<TResult>(endpoint, sent);
        if (result is null)
        {
            errorCallback?.Invoke(error!);
            yield break;
        }

        if (signIn && result is LoginResult login)
        {
            sessionTicket = login.SessionTicket;
            PlayFabId = login.PlayFabId;
        }

        resultCallback?.Invoke(result);
    }

    /// <summary>The call's result from the envelope's "data", or its error; never throws.</summary>
    internal static (TResult? Result, PlayFabError? Error) Read<TResult>(string endpoint, WebRequest sent)
        where TResult : class
    {
        if (sent.ResponseCode == 0)
        {
            var message = string.IsNullOrEmpty(sent.Error) ? "No answer from the backend." : sent.Error;
            return (null, LocalError(endpoint, PlayFabErrorCode.ConnectionError, message));
        }

        try
        {
            using var document = JsonDocument.Parse(sent.ResponseText);
            var envelope = document.RootElement;
            if (envelope.ValueKind == JsonValueKind.Object)
            {
                if (envelope.TryGetProperty("errorCode", out _) || envelope.TryGetProperty("error", out _))
                {
                    return (null, ReadError(endpoint, sent.ResponseCode, envelope));
                }

                if (sent.ResponseCode is >= 200 and < 300
                    && (!envelope.TryGetProperty("code", out var code) || code.ValueKind == JsonValueKind.Number && code.GetInt32() == 200)
                    && envelope.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                    && data.Deserialize<TResult>(Json) is { } result)
                {
                    return (result, null);
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // Not JSON, or JSON of the wrong shape: reported below like any other answer of no known form.
        }

        return (null, LocalError(endpoint, PlayFabErrorCode.JsonParseError, "The backend's answer was not the expected JSON.", sent.ResponseCode));
    }

    private static PlayFabError ReadError(string endpoint, int responseCode, JsonElement envelope) => new()
    {
        ApiEndpoint = endpoint,
        HttpCode = envelope.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number ? code.GetInt32() : responseCode,
        HttpStatus = envelope.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String
            ? status.GetString()!
            : StatusName(responseCode),
        Error = envelope.TryGetProperty("errorCode", out var number) && number.ValueKind == JsonValueKind.Number
            ? (PlayFabErrorCode)number.GetInt32()
            : PlayFabErrorCode.Unknown,
        ErrorMessage = envelope.TryGetProperty("errorMessage", out var message) && message.ValueKind == JsonValueKind.String
            ? message.GetString()!
            : "",
        ErrorDetails = envelope.TryGetProperty("errorDetails", out var details) ? ReadDetails(details) : new Dictionary<string, IReadOnlyList<string>>(),
    };

    /// <summary>Field name to messages; entries of another shape are left out.</summary>
    private static Dictionary<string, IReadOnlyList<string>> ReadDetails(JsonElement details)
    {
        var read = new Dictionary<string, IReadOnlyList<string>>();
        if (details.ValueKind != JsonValueKind.Object)
        {
            return read;
        }

        foreach (var field in details.EnumerateObject())
        {
            if (field.Value.ValueKind == JsonValueKind.Array)
            {
                var messages = new List<string>();
                foreach (var message in field.Value.EnumerateArray())
                {
                    if (message.ValueKind == JsonValueKind.String)
                    {
                        messages.Add(message.GetString()!);
                    }
                }

                read[field.Name] = messages;
            }
        }

        return read;
    }

    private static PlayFabError LocalError(string endpoint, PlayFabErrorCode code, string message, int httpCode = 0) => new()
    {
        ApiEndpoint = endpoint,
        HttpCode = httpCode,
        HttpStatus = httpCode == 0 ? "" : StatusName(httpCode),
        Error = code,
        ErrorMessage = message,
    };

    private static string StatusName(int code) => Enum.IsDefined((HttpStatusCode)code) ? ((HttpStatusCode)code).ToString() : code.ToString();

    /// <summary>
    /// The call's address. The title id becomes part of a host name, so it may hold letters and
    /// digits only; a base URL must be https, or http to this machine.
    /// </summary>
    private bool TryBuildUrl(string endpoint, out string url, out string problem)
    {
        url = "";
        string root;
        if (Settings.BaseUrl.Length == 0)
        {
            if (Settings.TitleId.Length == 0 || !Settings.TitleId.All(char.IsAsciiLetterOrDigit))
            {
                problem = "The backend title id must be set, in letters and digits only.";
                return false;
            }

            root = "https://" + Settings.TitleId + DefaultHostSuffix;
        }
        else
        {
            if (!Uri.TryCreate(Settings.BaseUrl, UriKind.Absolute, out var baseUri)
                || !(baseUri.Scheme == Uri.UriSchemeHttps || baseUri.Scheme == Uri.UriSchemeHttp && baseUri.IsLoopback)
                || baseUri.Query.Length > 0 || baseUri.Fragment.Length > 0 || baseUri.UserInfo.Length > 0)
            {
                problem = "The backend address must be an https URL, or http on this machine, without a query.";
                return false;
            }

            root = baseUri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        }

        url = root + endpoint;
        problem = "";
        return true;
    }
}
