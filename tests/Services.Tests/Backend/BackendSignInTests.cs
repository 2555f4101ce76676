/*
 * Tests signing in by custom id and by Android device id, and the checks made before a call is
 * served: identifier, title, ticket and content type. Theories run the same test over both sign-in
 * calls, or over the calls that need a ticket, using the two tables at the top. All tests share
 * one server, so those that create players use fresh GUIDs as identifiers.
 */
namespace MintleSniper.Services.Tests.Backend;

public sealed class BackendSignInTests(BackendServer server) : IClassFixture<BackendServer>
{
    /// <summary>
    /// Pairs a call with the name of its identifier field. As that name varies, tests that send it
    /// build the body as a dictionary.
    /// </summary>
    public static readonly TheoryData<string, string> SignInCalls = new()
    {
        { "LoginWithCustomID", "CustomId" },
        { "LoginWithAndroidDeviceID", "AndroidDeviceId" },
    };

    /// <summary>
    /// These calls need a ticket; one added to the backend should be listed here to have its
    /// refusals tested.
    /// </summary>
    public static readonly TheoryData<string> SignedInCalls =
    [
        "GetPlayerProfile",
        "GetPlayerStatistics",
        "UpdatePlayerStatistics",
        "UpdateUserTitleDisplayName",
        "GetLeaderboard",
    ];

    [Theory]
    [MemberData(nameof(SignInCalls))]
    public async Task a_first_sign_in_makes_the_player_and_a_later_one_finds_it_with_a_new_ticket(string call, string idField)
    {
        var id = Guid.NewGuid().ToString();
        // The title is sent in lower case although the server runs as MINTLE, so title ids are
        // matched without regard to case.
        var body = new Dictionary<string, object> { [idField] = id, ["CreateAccount"] = true, ["TitleId"] = "mintle" };

        var first = (await server.Call(call, body)).Data;
        var second = (await server.Call(call, body)).Data;

        var playFabId = first.GetProperty("PlayFabId").GetString()!;
        Assert.Matches("^[0-9A-F]{16}$", playFabId);
        Assert.True(first.GetProperty("NewlyCreated").GetBoolean());
        // A new player has no earlier sign-in, so the field is missing and not null.
        Assert.False(first.TryGetProperty("LastLoginTime", out _));
        Assert.Equal(playFabId, second.GetProperty("PlayFabId").GetString());
        Assert.False(second.GetProperty("NewlyCreated").GetBoolean());
        // The clock has not moved, so the first sign-in, which this field reports, carries the
        // same time as now.
        Assert.Equal(server.Clock.GetUtcNow().UtcDateTime, second.GetProperty("LastLoginTime").GetDateTime());
        Assert.NotEqual(first.GetProperty("SessionTicket").GetString(), second.GetProperty("SessionTicket").GetString());

        var entityToken = second.GetProperty("EntityToken");
        Assert.Equal("title_player_account", entityToken.GetProperty("Entity").GetProperty("Type").GetString());
        Assert.Matches("^[0-9A-F]{16}$", entityToken.GetProperty("Entity").GetProperty("Id").GetString()!);
        Assert.False(string.IsNullOrEmpty(entityToken.GetProperty("EntityToken").GetString()));
        Assert.True(entityToken.GetProperty("TokenExpiration").GetDateTime() > server.Clock.GetUtcNow().UtcDateTime);

        // Both tickets must lead to the same player: a second sign-in issues a new ticket but does
        // not end the first.
        foreach (var sign in new[] { first, second })
        {
            var profile = await server.Call("GetPlayerProfile", new { }, sign.GetProperty("SessionTicket").GetString());
            Assert.Equal(playFabId, profile.Data.GetProperty("PlayerProfile").GetProperty("PlayerId").GetString());
        }
    }

    [Fact]
    public async Task first_sign_ins_at_the_same_moment_make_one_player()
    {
        var body = new { CustomId = Guid.NewGuid().ToString(), CreateAccount = true };

        // WhenAll starts all eight calls before awaiting any, so several can find the identifier
        // unknown at the same moment.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.Call("LoginWithCustomID", body)));

        Assert.Single(answers.Select(a => a.Data.GetProperty("PlayFabId").GetString()).Distinct());
        // Just one answer may say that it created the player; the other seven must report finding
        // it.
        Assert.Single(answers, a => a.Data.GetProperty("NewlyCreated").GetBoolean());
    }

    [Fact]
    public async Task the_same_identifier_names_different_players_by_device_and_by_custom_id()
    {
        var id = Guid.NewGuid().ToString();

        var device = (await server.Call("LoginWithAndroidDeviceID", new { AndroidDeviceId = id, CreateAccount = true })).Data;
        var custom = (await server.Call("LoginWithCustomID", new { CustomId = id, CreateAccount = true })).Data;

        // The kind of identifier is part of the key: the same GUID sent as a device id and as a
        // custom id gives two players.
        Assert.NotEqual(device.GetProperty("PlayFabId").GetString(), custom.GetProperty("PlayFabId").GetString());
    }

    [Theory]
    [MemberData(nameof(SignInCalls))]
    public async Task an_unknown_identifier_without_CreateAccount_is_AccountNotFound(string call, string idField)
    {
        // Leaving the flag out must act like false. Null here means the field is not sent, not
        // that it is sent as null.
        foreach (var createAccount in new bool?[] { false, null })
        {
            var body = new Dictionary<string, object?> { [idField] = Guid.NewGuid().ToString() };
            if (createAccount is not null)
            {
                body["CreateAccount"] = createAccount;
            }

            (await server.Call(call, body)).AssertError(400, "BadRequest", "AccountNotFound", 1001);
        }
    }

    [Theory]
    [MemberData(nameof(SignInCalls))]
    public async Task a_sign_in_without_its_identifier_or_for_another_title_is_refused(string call, string idField)
    {
        // No title is sent either, but sign-ins elsewhere succeed without one, so the error is
        // about the identifier, and the details must name it.
        var missing = await server.Call(call, new { CreateAccount = true });
        missing.AssertError(400, "BadRequest", "InvalidParams", 1000);
        Assert.NotEmpty(missing.DetailsFor(idField));

        // With an identifier and CreateAccount in place, only the title can be the reason for
        // refusal.
        var otherTitle = new Dictionary<string, object> { [idField] = "someone", ["CreateAccount"] = true, ["TitleId"] = "OTHER" };
        (await server.Call(call, otherTitle)).AssertError(400, "BadRequest", "InvalidTitleId", 1004);
    }

    [Fact]
    public async Task a_sign_in_can_answer_with_the_profile_and_statistics()
    {
        var customId = Guid.NewGuid().ToString();
        // The first sign-in creates the player and gives the ticket needed to write a statistic
        // for the second one to return.
        var ticket = (await server.Call("LoginWithCustomID", new { CustomId = customId, CreateAccount = true })).Data.GetProperty("SessionTicket").GetString();
        (await server.Call("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "PlayerHighScore", Value = 9 } } }, ticket)).AssertOk();

        // Signs in again without CreateAccount, since the player exists by now, and asks for both
        // extras in the one call.
        var login = (await server.Call("LoginWithCustomID", new
        {
            CustomId = customId,
            InfoRequestParameters = new { GetPlayerProfile = true, GetPlayerStatistics = true },
        })).Data;

        var payload = login.GetProperty("InfoResultPayload");
        Assert.Equal(login.GetProperty("PlayFabId").GetString(), payload.GetProperty("PlayerProfile").GetProperty("PlayerId").GetString());
        Assert.Equal(BackendServer.TitleId, payload.GetProperty("PlayerProfile").GetProperty("TitleId").GetString());
        // Single also fails on a second entry, so the payload must hold the one statistic written
        // and nothing more.
        var statistic = Assert.Single(payload.GetProperty("PlayerStatistics").EnumerateArray());
        Assert.Equal("PlayerHighScore", statistic.GetProperty("StatisticName").GetString());
        Assert.Equal(9, statistic.GetProperty("Value").GetInt32());
    }

    [Theory]
    [MemberData(nameof(SignedInCalls))]
    public async Task a_call_without_a_ticket_or_with_a_wrong_one_is_NotAuthenticated(string call)
    {
        var (_, ticket) = await server.NewPlayer();

        // Null sends no header and "" an empty one; then come the real ticket with one character
        // added, the same with its last one cut off, and a made-up text. The body is empty, which
        // UpdatePlayerStatistics and others would refuse as InvalidParams with a good ticket, so
        // the ticket must be checked before the parameters.
        foreach (var wrong in new string?[] { null, "", ticket + "x", ticket[..^1], "NOT-A-TICKET" })
        {
            (await server.Call(call, new { }, wrong)).AssertError(401, "Unauthorized", "NotAuthenticated", 1074);
        }
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    public async Task a_body_that_is_not_sent_as_json_is_InvalidContentType(string contentType)
    {
        // The body is valid JSON that would sign a player in, so only the declared content type
        // can cause the refusal.
        var answer = await server.Call("LoginWithCustomID", new { CustomId = "someone", CreateAccount = true }, contentType: contentType);

        answer.AssertError(400, "BadRequest", "InvalidContentType", 1144);
    }
}
