/*
 * Defines the JSON bodies of the backend's calls as records: requests, the pieces nested in them,
 * results, and the two envelopes around an answer. A result travels as the Data of
 * SuccessEnvelope, while BackendError.ToEnvelope produces ErrorEnvelope. Attributes pin the
 * envelopes' names to camelCase; the other records carry none, so the serializer's options decide
 * how their names are cased.
 */
using System.Text.Json.Serialization;

namespace MintleSniper.Services.Backend;

// The backend's Client API bodies, field for field in its own PascalCase names.

internal sealed record LoginWithAndroidDeviceIdBody(
    string? AndroidDeviceId,
    string? AndroidDevice,
    string? OS,
    bool? CreateAccount,
    string? TitleId,
    InfoRequestParameters? InfoRequestParameters);

/// <summary>
/// The nullable flag keeps an omitted CreateAccount (null) distinct from an explicit false.
/// </summary>
internal sealed record LoginWithCustomIdBody(
    string? CustomId,
    bool? CreateAccount,
    string? TitleId,
    InfoRequestParameters? InfoRequestParameters);

/// <summary>
/// With System.Text.Json's defaults a flag missing from the request reads as false, so the optional
/// parts must be asked for.
/// </summary>
internal sealed record InfoRequestParameters(
    bool GetPlayerProfile,
    bool GetPlayerStatistics,
    IReadOnlyList<string>? PlayerStatisticNames,
    ProfileConstraints? ProfileConstraints);

internal sealed record ProfileConstraints(bool ShowDisplayName, bool ShowCreated, bool ShowLastLogin);

internal sealed record GetPlayerProfileBody(string? PlayFabId, ProfileConstraints? ProfileConstraints);

internal sealed record GetPlayerStatisticsBody(IReadOnlyList<string>? StatisticNames);

/// <summary>
/// Value is a plain int, so under default serializer options an omitted value looks the same as a
/// sent 0, whereas an omitted Version stays null.
/// </summary>
internal sealed record StatisticUpdate(string? StatisticName, int Value, uint? Version);

internal sealed record UpdatePlayerStatisticsBody(IReadOnlyList<StatisticUpdate>? Statistics);

internal sealed record UpdateUserTitleDisplayNameBody(string? DisplayName);

internal sealed record GetLeaderboardBody(string? StatisticName, int StartPosition, int? MaxResultsCount, ProfileConstraints? ProfileConstraints);

internal sealed record EntityKey(string Id, string Type);

internal sealed record EntityTokenResponse(EntityKey Entity, string EntityToken, DateTime TokenExpiration);

internal sealed record PlayerProfileModel(
    string PlayerId,
    string TitleId,
    string? DisplayName,
    DateTime? Created,
    DateTime? LastLogin);

/// <summary>
/// BackendStore.Statistics sets Version to 0 on each row, because its table has no version column.
/// </summary>
internal sealed record StatisticValue(string StatisticName, int Value, uint Version);

internal sealed record LoginInfoResultPayload(PlayerProfileModel? PlayerProfile, IReadOnlyList<StatisticValue>? PlayerStatistics);

internal sealed record LoginResult(
    string PlayFabId,
    string SessionTicket,
    bool NewlyCreated,
    DateTime? LastLoginTime,
    EntityTokenResponse EntityToken,
    LoginInfoResultPayload? InfoResultPayload);

internal sealed record GetPlayerProfileResult(PlayerProfileModel PlayerProfile);

internal sealed record GetPlayerStatisticsResult(IReadOnlyList<StatisticValue> Statistics);

/// <summary>
/// Having no members, it serializes to an empty object, so the envelope's data is {} and not null.
/// </summary>
internal sealed record UpdatePlayerStatisticsResult;

internal sealed record UpdateUserTitleDisplayNameResult(string DisplayName);

internal sealed record PlayerLeaderboardEntry(int Position, string PlayFabId, string? DisplayName, int StatValue, PlayerProfileModel Profile);

internal sealed record GetLeaderboardResult(IReadOnlyList<PlayerLeaderboardEntry> Leaderboard, int Version);

/// <summary>The success envelope every call answers with.</summary>
internal sealed record SuccessEnvelope<T>(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("data")] T Data);

/// <summary>The failure envelope: the HTTP status again, the backend's error name and number, a message and per-field details.</summary>
internal sealed record ErrorEnvelope(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("errorCode")] int ErrorCode,
    [property: JsonPropertyName("errorMessage")] string ErrorMessage,
    [property: JsonPropertyName("errorDetails")] IReadOnlyDictionary<string, IReadOnlyList<string>>? ErrorDetails);
