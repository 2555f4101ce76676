using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using MintleSniper.Services.Api;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;

namespace MintleSniper.Services.Backend;

/// <summary>
/// The local stand-in for the game backend: its Client API calls under "/Client/", answered as the
/// real backend answers them, for one title.
/// </summary>
public static class BackendEndpoints
{
    public const int MinDisplayNameLength = 3;
    public const int MaxDisplayNameLength = DisplayNames.MaxLength;
    public const int DefaultLeaderboardSize = 10;
    public const int MaxLeaderboardSize = 100;

    private const string EntityType = "title_player_account";

    /// <summary>
    /// One instance serves reading and writing. Property names are matched in any letter case on
    /// input, and null properties are left out on output, which is how a hidden display name or an
    /// unrequested payload disappears from the answer.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Maps the calls for the title <paramref name="titleId"/>, keeping their data in <c>backend.db</c> in the data folder.</summary>
    /// <param name="statisticRanges">The values a client may post per statistic; any other statistic takes 0 and up.</param>
    internal static IEndpointRouteBuilder MapBackend(this IEndpointRouteBuilder routes, string dataFolder, string titleId, Readiness readiness, TimeProvider? time = null,
        IReadOnlyDictionary<string, StatisticRange>? statisticRanges = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(titleId);
        var store = new BackendStore(dataFolder, time ?? TimeProvider.System);
        readiness.Add(store.Database);
        routes.ServiceProvider.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(store.ClosePool);
        var calls = new BackendCalls(store, titleId, statisticRanges ?? StatisticRange.Defaults);

        Map<LoginWithAndroidDeviceIdBody>(routes, "LoginWithAndroidDeviceID", store, signedIn: false, (body, _) =>
            calls.SignIn(SignInKind.AndroidDevice, nameof(body.AndroidDeviceId), body.AndroidDeviceId, body.CreateAccount, body.TitleId, body.InfoRequestParameters));
        Map<LoginWithCustomIdBody>(routes, "LoginWithCustomID", store, signedIn: false, (body, _) =>
            calls.SignIn(SignInKind.Custom, nameof(body.CustomId), body.CustomId, body.CreateAccount, body.TitleId, body.InfoRequestParameters));
        Map<GetPlayerProfileBody>(routes, "GetPlayerProfile", store, signedIn: true, calls.GetPlayerProfile);
        Map<GetPlayerStatisticsBody>(routes, "GetPlayerStatistics", store, signedIn: true, calls.GetPlayerStatistics);
        Map<UpdatePlayerStatisticsBody>(routes, "UpdatePlayerStatistics", store, signedIn: true, calls.UpdatePlayerStatistics);
        Map<UpdateUserTitleDisplayNameBody>(routes, "UpdateUserTitleDisplayName", store, signedIn: true, calls.UpdateUserTitleDisplayName);
        Map<GetLeaderboardBody>(routes, "GetLeaderboard", store, signedIn: true, calls.GetLeaderboard);
        return routes;
    }

    /// <summary>One call: JSON in, the caller's session checked where the call needs one, the envelope out.</summary>
    private static void Map<TBody>(IEndpointRouteBuilder routes, string call, BackendStore store, bool signedIn, Func<TBody, string, object> handle)
        where TBody : class
    {
        routes.MapPost("/Client/" + call, async context =>
        {
            try
            {
                // The session is checked before the content type and the body, so a call without a
                // ticket gets the ticket error even if its JSON is broken too.
                var caller = signedIn ? Caller(context.Request, store) : "";
                if (!IsJson(context.Request.ContentType))
                {
                    throw new BackendException(BackendError.InvalidContentType());
                }

                var body = await ReadBody<TBody>(context.Request);
                // The handler finishes before anything is written, so an exception from it can
                // still set the status. The result is typed as object, and the serializer then
                // writes the properties of its runtime type.
                var data = handle(body, caller);
                await Write(context, StatusCodes.Status200OK, new SuccessEnvelope<object>(StatusCodes.Status200OK, "OK", data));
            }
            catch (BackendException failure)
            {
                await Write(context, (int)failure.Error.Status, failure.Error.ToEnvelope());
            }
            catch (SqliteException)
            {
                // A database failure gets a general error envelope, and the exception's own text
                // is not passed to the client.
                await Write(context, StatusCodes.Status500InternalServerError, BackendError.InternalServerError().ToEnvelope());
            }
        });
    }

    private static async Task Write<T>(HttpContext context, int status, T envelope)
    {
        // Status and content type come first because serializing goes straight into the response
        // body, after which they can no longer change.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, envelope, Json, context.RequestAborted);
    }

    private static string Caller(HttpRequest request, BackendStore store)
    {
        // A missing header reads as an empty string and gives NoTicket; a ticket the store does
        // not know gives BadTicket.
        var ticket = request.Headers["X-Authorization"].ToString();
        if (ticket.Length == 0)
        {
            throw new BackendException(BackendError.NoTicket());
        }

        return store.PlayerForTicket(ticket) ?? throw new BackendException(BackendError.BadTicket());
    }

    /// <summary>
    /// Parameters after the semicolon are ignored: "application/json; charset=utf-8" passes, while
    /// a missing type or "text/json" does not.
    /// </summary>
    private static bool IsJson(string? contentType) =>
        contentType is not null && contentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    private static async Task<TBody> ReadBody<TBody>(HttpRequest request)
        where TBody : class
    {
        using var memory = new MemoryStream();
        await request.Body.CopyToAsync(memory, request.HttpContext.RequestAborted);
        try
        {
            // Unknown keys are skipped unread by the serializer: the whole body's text is checked first.
            using var document = JsonDocument.Parse(memory.ToArray());
            if (!JsonIo.HasOnlyValidText(document.RootElement))
            {
                throw new BackendException(BackendError.InvalidParams("Body", "The request body's text must be valid UTF-8, without lone surrogates."));
            }

            return document.Deserialize<TBody>(Json)
                ?? throw new BackendException(BackendError.InvalidParams("Body", "A request body is required."));
        }
        catch (JsonException exception)
        {
            var field = exception.Path is { Length: > 2 } path ? path[2..] : "Body";
            throw new BackendException(BackendError.InvalidParams(field, "The request body is not valid JSON for this call."));
        }
    }

    /// <summary>The calls themselves, for one title.</summary>
    private sealed class BackendCalls(BackendStore store, string titleId, IReadOnlyDictionary<string, StatisticRange> statisticRanges)
    {
        public LoginResult SignIn(SignInKind kind, string idField, string? externalId, bool? createAccount, string? requestTitleId, InfoRequestParameters? info)
        {
            if (string.IsNullOrEmpty(externalId))
            {
                throw new BackendException(BackendError.InvalidParams(idField, $"The {idField} field is required."));
            }

            if (requestTitleId is not null && !requestTitleId.Equals(titleId, StringComparison.OrdinalIgnoreCase))
            {
                throw new BackendException(BackendError.InvalidTitleId());
            }

            var signIn = store.SignIn(kind, externalId, createAccount ?? false);
            var player = signIn.Player;
            var entityToken = new EntityTokenResponse(new EntityKey(player.TitlePlayerId, EntityType), BackendStore.RandomText(48), signIn.TicketExpires);
            var payload = info is null
                ? null
                : new LoginInfoResultPayload(
                    info.GetPlayerProfile ? Profile(player, info.ProfileConstraints) : null,
                    info.GetPlayerStatistics ? store.Statistics(player.PlayFabId, info.PlayerStatisticNames) : null);
            return new LoginResult(player.PlayFabId, signIn.SessionTicket, signIn.NewlyCreated, signIn.PreviousLogin, entityToken, payload);
        }

        public object GetPlayerProfile(GetPlayerProfileBody body, string caller)
        {
            var player = store.FindPlayer(string.IsNullOrEmpty(body.PlayFabId) ? caller : body.PlayFabId)
                ?? throw new BackendException(BackendError.AccountNotFound());
            return new GetPlayerProfileResult(Profile(player, body.ProfileConstraints));
        }

        public object GetPlayerStatistics(GetPlayerStatisticsBody body, string caller) =>
            new GetPlayerStatisticsResult(store.Statistics(caller, body.StatisticNames));

        public object UpdatePlayerStatistics(UpdatePlayerStatisticsBody body, string caller)
        {
            if (body.Statistics is not { Count: > 0 } statistics)
            {
                throw new BackendException(BackendError.InvalidParams(nameof(body.Statistics), "The Statistics field is required."));
            }

            var updates = new List<(string, int)>(statistics.Count);
            foreach (var statistic in statistics)
            {
                if (string.IsNullOrEmpty(statistic?.StatisticName))
                {
                    throw new BackendException(BackendError.InvalidParams("StatisticName", "The StatisticName field is required."));
                }

                var range = statisticRanges.GetValueOrDefault(statistic.StatisticName, StatisticRange.NotNegative);
                if (statistic.Value < range.Min || statistic.Value > range.Max)
                {
                    throw new BackendException(BackendError.InvalidParams("Value",
                        $"The value of {statistic.StatisticName} must be between {range.Min} and {range.Max}."));
                }

                updates.Add((statistic.StatisticName, statistic.Value));
            }

            store.WriteStatistics(caller, updates);
            return new UpdatePlayerStatisticsResult();
        }

        public object UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameBody body, string caller)
        {
            if (body.DisplayName is not { Length: >= MinDisplayNameLength and <= MaxDisplayNameLength } name)
            {
                throw new BackendException(BackendError.InvalidParams(nameof(body.DisplayName),
                    $"The field DisplayName must be a string with a minimum length of {MinDisplayNameLength} and a maximum length of {MaxDisplayNameLength}."));
            }

            if (!DisplayNames.HasOnlyVisibleCharacters(name))
            {
                throw new BackendException(BackendError.InvalidParams(nameof(body.DisplayName),
                    "The field DisplayName must not hold control characters, line or paragraph separators or format characters such as direction marks."));
            }

            if (!store.TrySetDisplayName(caller, name))
            {
                throw new BackendException(BackendError.NameNotAvailable());
            }

            return new UpdateUserTitleDisplayNameResult(name);
        }

        public object GetLeaderboard(GetLeaderboardBody body, string caller)
        {
            if (string.IsNullOrEmpty(body.StatisticName))
            {
                throw new BackendException(BackendError.InvalidParams(nameof(body.StatisticName), "The StatisticName field is required."));
            }

            if (body.StartPosition < 0)
            {
                throw new BackendException(BackendError.InvalidParams(nameof(body.StartPosition), "The field StartPosition must not be negative."));
            }

            var count = body.MaxResultsCount ?? DefaultLeaderboardSize;
            if (count is < 1 or > MaxLeaderboardSize)
            {
                throw new BackendException(BackendError.InvalidParams(nameof(body.MaxResultsCount),
                    $"The field MaxResultsCount must be between 1 and {MaxLeaderboardSize}."));
            }

            var rows = store.Leaderboard(body.StatisticName, body.StartPosition, count);
            var entries = new List<PlayerLeaderboardEntry>(rows.Count);
            foreach (var (player, value) in rows)
            {
                entries.Add(new PlayerLeaderboardEntry(body.StartPosition + entries.Count, player.PlayFabId, player.DisplayName, value,
                    Profile(player, body.ProfileConstraints)));
            }

            return new GetLeaderboardResult(entries, 0);
        }

        /// <summary>Id, title and display name unless the constraints say otherwise; creation and last login only when asked.</summary>
        private PlayerProfileModel Profile(Player player, ProfileConstraints? constraints) => new(
            player.PlayFabId,
            titleId,
            constraints is null || constraints.ShowDisplayName ? player.DisplayName : null,
            constraints is { ShowCreated: true } ? player.Created : null,
            constraints is { ShowLastLogin: true } ? player.LastLogin : null);
    }
}

/// <summary>The values a client may post for one statistic, as a title's settings on the real backend can limit them.</summary>
public sealed record StatisticRange(int Min, int Max)
{
    public static readonly StatisticRange NotNegative = new(0, int.MaxValue);

    /// <summary>
    /// The high score is a match's kill count. Zombies come at most once a second per lane (0.8 s on
    /// hard) in three lanes: under four kills a second, so a million takes over 70 hours of play without a pause.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, StatisticRange> Defaults = new Dictionary<string, StatisticRange>
    {
        ["PlayerHighScore"] = new(0, 1_000_000),
    };
}
