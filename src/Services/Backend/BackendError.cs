/*
 * Builds the failures the backend reports and lays them out for the wire. Each factory fixes one
 * combination of status, error name, number and message, so code that refuses a call picks a
 * factory. BackendException can carry the record up the call stack, and ToEnvelope turns it into
 * the response body.
 */
using System.Net;

namespace MintleSniper.Services.Backend;

/// <summary>One failure as the backend reports it: an HTTP status, its error name and number, a message and per-field details.</summary>
internal sealed record BackendError(
    HttpStatusCode Status,
    string Error,
    int ErrorCode,
    string ErrorMessage,
    IReadOnlyDictionary<string, IReadOnlyList<string>>? ErrorDetails = null)
{
    /// <summary>
    /// The details map gets exactly one field with one message, so two bad fields cannot be
    /// reported together.
    /// </summary>
    public static BackendError InvalidParams(string field, string message) =>
        new(HttpStatusCode.BadRequest, "InvalidParams", 1000, "Invalid input parameters",
            new Dictionary<string, IReadOnlyList<string>> { [field] = [message] });

    public static BackendError AccountNotFound() =>
        new(HttpStatusCode.BadRequest, "AccountNotFound", 1001, "User not found");

    public static BackendError InvalidTitleId() =>
        new(HttpStatusCode.BadRequest, "InvalidTitleId", 1004, "Invalid title id");

    public static BackendError NameNotAvailable() =>
        new(HttpStatusCode.BadRequest, "NameNotAvailable", 1058, "Name not available");

    /// <summary>
    /// Shares name and number 1074 with BadTicket; just the message differs.
    /// </summary>
    public static BackendError NoTicket() =>
        new(HttpStatusCode.Unauthorized, "NotAuthenticated", 1074, "This API method does not allow anonymous callers.");

    public static BackendError BadTicket() =>
        new(HttpStatusCode.Unauthorized, "NotAuthenticated", 1074, "The session ticket is not valid or has expired.");

    public static BackendError InvalidContentType() =>
        new(HttpStatusCode.BadRequest, "InvalidContentType", 1144, "The Content-Type header must be application/json.");

    public static BackendError InternalServerError() =>
        new(HttpStatusCode.InternalServerError, "InternalServerError", 1110, "The backend could not finish this request.");

    /// <summary>
    /// The status goes out as number and enum name: BadRequest gives 400 and "BadRequest".
    /// </summary>
    public ErrorEnvelope ToEnvelope() =>
        new((int)Status, Status.ToString(), Error, ErrorCode, ErrorMessage, ErrorDetails);
}
