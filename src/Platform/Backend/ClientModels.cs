namespace MintleSniper.Platform.Backend;

// Requests and results of the backend's Client API calls, with the backend's own field names.
// Requests leave out fields that are null; results ignore fields they do not have.

/// <summary>Signs in with an Android device's identifier.</summary>
public sealed record LoginWithAndroidDeviceIDRequest
{
    public string? AndroidDeviceId { get; init; }

    /// <summary>The device's model, for the backend's records.</summary>
    public string? AndroidDevice { get; init; }

    /// <summary>The device's operating system version, for the backend's records.</summary>
    public string? OS { get; init; }

    /// <summary>Makes a new player when none is linked to the identifier; false answers AccountNotFound instead.</summary>
    public bool? CreateAccount { get; init; }

    /// <summary>Empty: the client's <see cref="PlayFabSettings.TitleId"/>.</summary>
    public string? TitleId { get; init; }

    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; init; }
}

/// <summary>Signs in with an identifier the game makes itself.</summary>
public sealed record LoginWithCustomIDRequest
{
    public string? CustomId { get; init; }

    /// <summary>Makes a new player when none is linked to the identifier; false answers AccountNotFound instead.</summary>
    public bool? CreateAccount { get; init; }

    /// <summary>Empty: the client's <see cref="PlayFabSettings.TitleId"/>.</summary>
    public string? TitleId { get; init; }

    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; init; }
}

/// <summary>What a sign-in answers with besides the session.</summary>
public sealed record GetPlayerCombinedInfoRequestParams
{
    public bool GetPlayerProfile { get; init; }

    public bool GetPlayerStatistics { get; init; }

    /// <summary>With <see cref="GetPlayerStatistics"/>: only these; null for all.</summary>
    public IReadOnlyList<string>? PlayerStatisticNames { get; init; }

    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

/// <summary>Which profile fields to answer with; without constraints a profile has its ids and display name.</summary>
public sealed record PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; init; }

    public bool ShowCreated { get; init; }

    public bool ShowLastLogin { get; init; }
}

/// <summary>A sign-in's answer. Its text form leaves out the session ticket and the entity token.</summary>
public sealed record LoginResult
{
    public string PlayFabId { get; init; } = "";

    /// <summary>The session; the client sends it with every later call.</summary>
    public string SessionTicket { get; init; } = "";

    /// <summary>True when this sign-in made the player.</summary>
    public bool NewlyCreated { get; init; }

    /// <summary>The player's sign-in before this one; null for a new player.</summary>
    public DateTime? LastLoginTime { get; init; }

    public EntityTokenResponse? EntityToken { get; init; }

    /// <summary>What <see cref="GetPlayerCombinedInfoRequestParams"/> asked for; null when nothing was.</summary>
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; init; }

    public override string ToString() =>
        $"LoginResult {{ PlayFabId = {PlayFabId}, NewlyCreated = {NewlyCreated}, LastLoginTime = {LastLoginTime:O}, EntityToken = {EntityToken}, InfoResultPayload = {InfoResultPayload} }}";
}

/// <summary>The player's entity and its token. Its text form leaves out the token.</summary>
public sealed record EntityTokenResponse
{
    public EntityKey? Entity { get; init; }

    public string EntityToken { get; init; } = "";

    public DateTime? TokenExpiration { get; init; }

    public override string ToString() => $"EntityTokenResponse {{ Entity = {Entity}, TokenExpiration = {TokenExpiration:O} }}";
}

public sealed record EntityKey
{
    public string Id { get; init; } = "";

    /// <summary>Such as "title_player_account".</summary>
    public string Type { get; init; } = "";
}

public sealed record GetPlayerCombinedInfoResultPayload
{
    public PlayerProfileModel? PlayerProfile { get; init; }

    public IReadOnlyList<StatisticValue>? PlayerStatistics { get; init; }
}

public sealed record PlayerProfileModel
{
    public string PlayerId { get; init; } = "";

    public string TitleId { get; init; } = "";

    /// <summary>Null until the player has one.</summary>
    public string? DisplayName { get; init; }

    public DateTime? Created { get; init; }

    public DateTime? LastLogin { get; init; }
}

/// <summary>One player's profile; without <see cref="PlayFabId"/>, the signed-in player's.</summary>
public sealed record GetPlayerProfileRequest
{
    public string? PlayFabId { get; init; }

    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record GetPlayerProfileResult
{
    public PlayerProfileModel? PlayerProfile { get; init; }
}

/// <summary>The signed-in player's statistics: those named, or all of them.</summary>
public sealed record GetPlayerStatisticsRequest
{
    public IReadOnlyList<string>? StatisticNames { get; init; }
}

public sealed record GetPlayerStatisticsResult
{
    public IReadOnlyList<StatisticValue> Statistics { get; init; } = [];
}

public sealed record StatisticValue
{
    public string StatisticName { get; init; } = "";

    public int Value { get; init; }

    public uint Version { get; init; }
}

/// <summary>Writes the signed-in player's statistics.</summary>
public sealed record UpdatePlayerStatisticsRequest
{
    public IReadOnlyList<StatisticUpdate> Statistics { get; init; } = [];
}

public sealed record StatisticUpdate
{
    public string StatisticName { get; init; } = "";

    public int Value { get; init; }

    public uint? Version { get; init; }
}

public sealed record UpdatePlayerStatisticsResult;

/// <summary>Sets the signed-in player's display name: 3 to 25 characters, not another player's.</summary>
public sealed record UpdateUserTitleDisplayNameRequest
{
    public string DisplayName { get; init; } = "";
}

public sealed record UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; init; } = "";
}

/// <summary>A page of the statistic's leaderboard, best first, starting at the 0-based position.</summary>
public sealed record GetLeaderboardRequest
{
    public string StatisticName { get; init; } = "";

    public int StartPosition { get; init; }

    /// <summary>1 to 100; null for the backend's default of 10.</summary>
    public int? MaxResultsCount { get; init; }

    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record GetLeaderboardResult
{
    /// <summary>In rank order, as the backend returns them.</summary>
    public IReadOnlyList<PlayerLeaderboardEntry> Leaderboard { get; init; } = [];

    public int Version { get; init; }
}

public sealed record PlayerLeaderboardEntry
{
    /// <summary>The 0-based place on the whole leaderboard.</summary>
    public int Position { get; init; }

    public string PlayFabId { get; init; } = "";

    /// <summary>Null for a player without a display name.</summary>
    public string? DisplayName { get; init; }

    public int StatValue { get; init; }

    public PlayerProfileModel? Profile { get; init; }
}
