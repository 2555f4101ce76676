using System.Text;

namespace MintleSniper.Platform.Backend;

/// <summary>A failed call, in the form the backend reports it; failures before an answer carry a local code and HTTP code 0.</summary>
public sealed class PlayFabError
{
    private static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> NoDetails = new Dictionary<string, IReadOnlyList<string>>();

    /// <summary>The call's path, such as "/Client/GetLeaderboard".</summary>
    public required string ApiEndpoint { get; init; }

    /// <summary>The HTTP status code of the answer; 0 when there was none.</summary>
    public int HttpCode { get; init; }

    /// <summary>The HTTP status name of the answer, such as "BadRequest"; empty when there was none.</summary>
    public string HttpStatus { get; init; } = "";

    /// <summary>The backend's error number, or one of the local codes.</summary>
    public PlayFabErrorCode Error { get; init; }

    public string ErrorMessage { get; init; } = "";

    /// <summary>Per-field messages, such as which parameter was wrong; empty when the answer had none.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> ErrorDetails { get; init; } = NoDetails;

    /// <summary>The error as text: the call, the message, then one line per detail.</summary>
    public string GenerateErrorReport()
    {
        var report = new StringBuilder(ApiEndpoint).Append(": ").Append(ErrorMessage);
        foreach (var (field, messages) in ErrorDetails)
        {
            foreach (var message in messages)
            {
                report.Append('\n').Append(field).Append(": ").Append(message);
            }
        }

        return report.ToString();
    }

    /// <summary>Every field on one line, for the log.</summary>
    public override string ToString()
    {
        var line = new StringBuilder("PlayFabError(")
            .Append(ApiEndpoint).Append(", ")
            .Append(HttpCode).Append(' ').Append(HttpStatus).Append(", ")
            .Append(Error).Append(" (").Append((int)Error).Append("), ")
            .Append(ErrorMessage);
        foreach (var (field, messages) in ErrorDetails)
        {
            line.Append(", ").Append(field).Append(": ").Append(string.Join(" | ", messages));
        }

        return line.Append(')').ToString();
    }
}

/// <summary>The backend's error numbers this game meets, and the client's own for failures before an answer.</summary>
public enum PlayFabErrorCode
{
    Success = 0,

    /// <summary>Local: the answer was an error of no known form.</summary>
    Unknown = 1,

    /// <summary>Local: no answer came (the address is wrong or not allowed, or the connection failed).</summary>
    ConnectionError = 2,

    /// <summary>Local: the answer was not the JSON the call expects.</summary>
    JsonParseError = 3,

    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    InvalidTitleId = 1004,
    NameNotAvailable = 1058,
    InvalidRequest = 1071,
    NotAuthenticated = 1074,
    ServiceUnavailable = 1123,
    InvalidContentType = 1144,
    APIClientRequestRateLimitExceeded = 1199,
}
