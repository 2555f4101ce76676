/*
 * Tests the calls a signed-in player makes about itself: profile, display name and statistics,
 * along with the errors for bad parameters. The tests share one server, and a display name can
 * belong to one player at a time, so names are built with Unique and players are made anew.
 * Requests go through the server's Call, and the answers are checked with AssertOk, AssertError or
 * Data.
 */
using System.Text.Json;

namespace MintleSniper.Services.Tests.Backend;

public sealed class BackendPlayerTests(BackendServer server) : IClassFixture<BackendServer>
{
    /// <summary>
    /// Columns are the call, the raw body and the field that the error must name. The limits are
    /// tried one step outside: names of 2 and 26 characters, 101 and 0 results, position -1, and
    /// 2147483648, one above the largest 32-bit integer. A bad value inside the list is named by
    /// its path, as in Statistics[0].Value, and a body that is no JSON object is reported as Body.
    /// </summary>
    public static readonly TheoryData<string, string, string> BadParameters = new()
    {
        { "UpdateUserTitleDisplayName", """{"DisplayName":"ab"}""", "DisplayName" },
        { "UpdateUserTitleDisplayName", """{"DisplayName":"abcdefghijklmnopqrstuvwxyz"}""", "DisplayName" },
        { "UpdateUserTitleDisplayName", "{}", "DisplayName" },
        { "UpdatePlayerStatistics", "{}", "Statistics" },
        { "UpdatePlayerStatistics", """{"Statistics":[]}""", "Statistics" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"Value":3}]}""", "StatisticName" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"PlayerHighScore","Value":"many"}]}""", "Statistics[0].Value" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"PlayerHighScore","Value":2147483648}]}""", "Statistics[0].Value" },
        { "GetLeaderboard", "{}", "StatisticName" },
        { "GetLeaderboard", """{"StatisticName":"PlayerHighScore","MaxResultsCount":101}""", "MaxResultsCount" },
        { "GetLeaderboard", """{"StatisticName":"PlayerHighScore","MaxResultsCount":0}""", "MaxResultsCount" },
        { "GetLeaderboard", """{"StatisticName":"PlayerHighScore","StartPosition":-1}""", "StartPosition" },
        { "GetPlayerStatistics", "not json", "Body" },
        { "GetPlayerStatistics", "null", "Body" },
        { "GetPlayerStatistics", "", "Body" },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public async Task bad_parameters_are_InvalidParams_naming_the_field(string call, string body, string field)
    {
        // The ticket is valid, so the refusal must come from the parameters.
        var (_, ticket) = await server.NewPlayer();

        // Call sends a string as it stands, which lets broken JSON and an empty body reach the
        // server.
        var answer = await server.Call(call, body, ticket);

        answer.AssertError(400, "BadRequest", "InvalidParams", 1000);
        // DetailsFor throws if the field is not in the details, so a wrong field name fails here
        // as well.
        Assert.NotEmpty(answer.DetailsFor(field));
    }

    [Fact]
    public async Task a_profile_is_the_callers_own_or_the_named_players_and_an_unknown_id_is_AccountNotFound()
    {
        var (ownId, ownTicket) = await server.NewPlayer("Own" + Unique());
        var (otherId, _) = await server.NewPlayer();

        var own = (await server.Call("GetPlayerProfile", new { }, ownTicket)).Data.GetProperty("PlayerProfile");
        var other = (await server.Call("GetPlayerProfile", new { PlayFabId = otherId }, ownTicket)).Data.GetProperty("PlayerProfile");

        Assert.Equal(ownId, own.GetProperty("PlayerId").GetString());
        Assert.Equal(BackendServer.TitleId, own.GetProperty("TitleId").GetString());
        Assert.StartsWith("Own", own.GetProperty("DisplayName").GetString());
        // Without constraints the profile shows the display name but not the creation time.
        Assert.False(own.TryGetProperty("Created", out _));
        Assert.Equal(otherId, other.GetProperty("PlayerId").GetString());
        // A player who has set no name gets a profile without the field, not one with a null in
        // it.
        Assert.False(other.TryGetProperty("DisplayName", out _));
        (await server.Call("GetPlayerProfile", new { PlayFabId = "0000000000000000" }, ownTicket))
            .AssertError(400, "BadRequest", "AccountNotFound", 1001);
    }

    [Fact]
    public async Task profile_constraints_choose_the_fields()
    {
        var (_, ticket) = await server.NewPlayer("Shown" + Unique());

        // Naming constraints replaces the default choice of fields: the player has a display name,
        // but it is left out because it was not asked for.
        var profile = (await server.Call("GetPlayerProfile", new { ProfileConstraints = new { ShowCreated = true, ShowLastLogin = true } }, ticket))
            .Data.GetProperty("PlayerProfile");

        Assert.False(profile.TryGetProperty("DisplayName", out _));
        // Creation and sign-in both happened at the clock's present time, so exact equality holds
        // as long as no test in this class advances the clock.
        Assert.Equal(server.Clock.GetUtcNow().UtcDateTime, profile.GetProperty("Created").GetDateTime());
        Assert.Equal(server.Clock.GetUtcNow().UtcDateTime, profile.GetProperty("LastLogin").GetDateTime());
    }

    [Fact]
    public async Task a_display_name_is_the_players_own_until_someone_else_takes_it_in_any_case()
    {
        // The steps depend on their order: the first player takes the name and may set it again,
        // the second is refused it in either case, and once the first has moved to another name
        // the second can have it.
        var name = "Name" + Unique();
        var (_, first) = await server.NewPlayer();
        var (_, second) = await server.NewPlayer();

        var set = (await server.Call("UpdateUserTitleDisplayName", new { DisplayName = name }, first)).Data;
        Assert.Equal(name, set.GetProperty("DisplayName").GetString());
        (await server.Call("UpdateUserTitleDisplayName", new { DisplayName = name }, first)).AssertOk();
        (await server.Call("UpdateUserTitleDisplayName", new { DisplayName = name }, second)).AssertError(400, "BadRequest", "NameNotAvailable", 1058);
        (await server.Call("UpdateUserTitleDisplayName", new { DisplayName = name.ToUpperInvariant() }, second)).AssertError(400, "BadRequest", "NameNotAvailable", 1058);

        (await server.Call("UpdateUserTitleDisplayName", new { DisplayName = "Other" + Unique() }, first)).AssertOk();
        (await server.Call("UpdateUserTitleDisplayName", new { DisplayName = name }, second)).AssertOk();
    }

    /// <summary>
    /// The stems have 3 and 25 letters, the shortest and longest lengths taken; 2 and 26 are
    /// refused in BadParameters.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    public async Task display_names_of_three_to_twenty_five_characters_are_taken(string stem)
    {
        var (_, ticket) = await server.NewPlayer();
        // Swaps the last three letters for random ones, so the length stays the same while the
        // name differs from run to run: 25 letters become 22 plus 3.
        var name = stem[..^3] + Unique()[..3];

        var set = (await server.Call("UpdateUserTitleDisplayName", new { DisplayName = name }, ticket)).Data;

        Assert.Equal(name, set.GetProperty("DisplayName").GetString());
    }

    [Fact]
    public async Task statistics_keep_the_value_last_written_and_read_back_all_or_by_name()
    {
        var (_, ticket) = await server.NewPlayer();

        Assert.Empty(Statistics((await server.Call("GetPlayerStatistics", new { }, ticket)).Data));
        (await server.Call("UpdatePlayerStatistics", new { Statistics = new[] { Stat("PlayerHighScore", 12), Stat("Kills", 40) } }, ticket)).AssertOk();
        // 7 is lower than the 12 written before, so reading back 7 shows that the last value
        // counts, not the highest. Kills is not in this write and must keep its 40.
        var written = (await server.Call("UpdatePlayerStatistics", new { Statistics = new[] { Stat("PlayerHighScore", 7) } }, ticket)).Data;
        Assert.Equal(JsonValueKind.Object, written.ValueKind);
        // A successful write answers with an empty object as its data, not with null or the new
        // values.
        Assert.Empty(written.EnumerateObject());

        // The lists are compared in order, and Kills comes first although it was written second.
        Assert.Equal([("Kills", 40), ("PlayerHighScore", 7)], Statistics((await server.Call("GetPlayerStatistics", new { }, ticket)).Data));
        // A name the player has no value for is passed over without an error.
        Assert.Equal([("PlayerHighScore", 7)],
            Statistics((await server.Call("GetPlayerStatistics", new { StatisticNames = new[] { "PlayerHighScore", "Unknown" } }, ticket)).Data));
    }

    [Fact]
    public async Task statistics_are_each_players_own()
    {
        var (_, first) = await server.NewPlayer();
        var (_, second) = await server.NewPlayer();

        (await server.Call("UpdatePlayerStatistics", new { Statistics = new[] { Stat("PlayerHighScore", 5) } }, first)).AssertOk();

        Assert.Empty(Statistics((await server.Call("GetPlayerStatistics", new { }, second)).Data));
    }

    /// <summary>
    /// The property names become the JSON names as they stand. The serializer writes an element
    /// typed as object by its runtime type, so the fields are kept.
    /// </summary>
    private static object Stat(string name, int value) => new { StatisticName = name, Value = value };

    private static List<(string, int)> Statistics(JsonElement data) =>
        data.GetProperty("Statistics").EnumerateArray()
            .Select(s => (s.GetProperty("StatisticName").GetString()!, s.GetProperty("Value").GetInt32()))
            .ToList();

    /// <summary>
    /// Twelve hexadecimal digits leave room for a prefix of up to 13 characters within the limit of
    /// 25 for a display name.
    /// </summary>
    private static string Unique() => Guid.NewGuid().ToString("N")[..12];
}
