using MintleSniper.Platform.Backend;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Platform.Tests.Backend;

public sealed class PlayFabClientTests(BackendStandIn standIn) : IClassFixture<BackendStandIn>
{
    private const string HighScore = "PlayerHighScore";

    public enum SignInCall
    {
        AndroidDevice,
        Custom,
    }

    [Theory]
    [InlineData(SignInCall.AndroidDevice)]
    [InlineData(SignInCall.Custom)]
    public void a_sign_in_keeps_the_session_for_the_calls_after_it(SignInCall kind)
    {
        var driver = new BackendClientDriver(standIn);
        Assert.False(driver.Client.IsClientLoggedIn);

        var login = SignIn(driver, kind, NewId());
        var profile = driver.Succeeds<GetPlayerProfileResult>((ok, fail) =>
            driver.Client.GetPlayerProfile(new GetPlayerProfileRequest { PlayFabId = login.PlayFabId }, ok, fail));

        Assert.True(login.NewlyCreated);
        Assert.False(string.IsNullOrEmpty(login.SessionTicket));
        Assert.Equal("title_player_account", login.EntityToken?.Entity?.Type);
        Assert.True(driver.Client.IsClientLoggedIn);
        Assert.Equal(login.PlayFabId, driver.Client.PlayFabId);
        Assert.Equal(login.PlayFabId, profile.PlayerProfile?.PlayerId);
        Assert.Equal(BackendStandIn.TitleId, profile.PlayerProfile?.TitleId);
    }

    [Fact]
    public void the_high_score_calls_write_and_read_back_the_statistic_the_name_and_the_leaderboard()
    {
        var driver = new BackendClientDriver(standIn);
        var login = SignIn(driver, SignInCall.Custom, NewId());
        var name = "Ace" + Guid.NewGuid().ToString("N")[..10];
        var statistic = HighScore + Guid.NewGuid().ToString("N");

        var renamed = driver.Succeeds<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            driver.Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail));
        driver.Succeeds<UpdatePlayerStatisticsResult>((ok, fail) => driver.Client.UpdatePlayerStatistics(
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = statistic, Value = 42 }] }, ok, fail));
        var statistics = driver.Succeeds<GetPlayerStatisticsResult>((ok, fail) =>
            driver.Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        var board = driver.Succeeds<GetLeaderboardResult>((ok, fail) => driver.Client.GetLeaderboard(
            new GetLeaderboardRequest { StatisticName = statistic, StartPosition = 0, MaxResultsCount = 20 }, ok, fail));

        Assert.Equal(name, renamed.DisplayName);
        Assert.Equal(42, Assert.Single(statistics.Statistics, s => s.StatisticName == statistic).Value);
        var entry = Assert.Single(board.Leaderboard);
        Assert.Equal((0, login.PlayFabId, name, 42), (entry.Position, entry.PlayFabId, entry.DisplayName, entry.StatValue));
    }

    [Fact]
    public void a_leaderboard_page_comes_in_rank_order_with_its_positions()
    {
        var driver = new BackendClientDriver(standIn);
        var statistic = HighScore + Guid.NewGuid().ToString("N");
        var players = new Dictionary<int, string>();
        foreach (var value in new[] { 7, 30, 12, 25 })
        {
            players[value] = SignIn(driver, SignInCall.Custom, NewId()).PlayFabId;
            driver.Succeeds<UpdatePlayerStatisticsResult>((ok, fail) => driver.Client.UpdatePlayerStatistics(
                new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = statistic, Value = value }] }, ok, fail));
        }

        var page = driver.Succeeds<GetLeaderboardResult>((ok, fail) => driver.Client.GetLeaderboard(
            new GetLeaderboardRequest { StatisticName = statistic, StartPosition = 1, MaxResultsCount = 2 }, ok, fail));

        Assert.Equal([(1, players[25], 25), (2, players[12], 12)], page.Leaderboard.Select(e => (e.Position, e.PlayFabId, e.StatValue)));
        Assert.All(page.Leaderboard, entry => Assert.Null(entry.DisplayName));
    }

    [Fact]
    public void calls_in_flight_together_each_answer_once()
    {
        var driver = new BackendClientDriver(standIn);
        SignIn(driver, SignInCall.Custom, NewId());
        var answers = new List<string>();
        var statistic = HighScore + Guid.NewGuid().ToString("N");

        driver.Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), _ => answers.Add("statistics"), e => answers.Add(e.ToString()));
        driver.Client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = statistic }, r => answers.Add($"board {r.Leaderboard.Count}"), e => answers.Add(e.ToString()));
        driver.Client.GetPlayerProfile(new GetPlayerProfileRequest(), _ => answers.Add("profile"), e => answers.Add(e.ToString()));
        Assert.Empty(answers);
        driver.RunUntil(() => answers.Count == 3);
        driver.RunFrames(3);

        Assert.Equal(["board 0", "profile", "statistics"], answers.Order());
    }

    [Fact]
    public void without_a_session_or_with_another_services_ticket_a_call_is_NotAuthenticated()
    {
        var driver = new BackendClientDriver(standIn);
        var before = driver.Fails<GetPlayerStatisticsResult>((ok, fail) => driver.Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));

        SignIn(driver, SignInCall.Custom, NewId());
        driver.Client.ForgetAllCredentials();
        var forgotten = driver.Fails<GetPlayerStatisticsResult>((ok, fail) => driver.Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));

        foreach (var error in new[] { before, forgotten })
        {
            AssertError(error, "/Client/GetPlayerStatistics", 401, "Unauthorized", PlayFabErrorCode.NotAuthenticated);
        }

        Assert.False(driver.Client.IsClientLoggedIn);
        Assert.Equal("", driver.Client.PlayFabId);
    }

    [Fact]
    public async Task a_ticket_the_backend_never_issued_is_NotAuthenticated()
    {
        var other = new BackendStandIn();
        await other.InitializeAsync();
        try
        {
            var driver = new BackendClientDriver(standIn);
            SignIn(driver, SignInCall.Custom, NewId());

            driver.Client.Settings.BaseUrl = other.Service.BaseAddress.ToString();
            var error = driver.Fails<GetPlayerProfileResult>((ok, fail) => driver.Client.GetPlayerProfile(new GetPlayerProfileRequest(), ok, fail));

            AssertError(error, "/Client/GetPlayerProfile", 401, "Unauthorized", PlayFabErrorCode.NotAuthenticated);
        }
        finally
        {
            await other.DisposeAsync();
        }
    }

    [Fact]
    public void bad_parameters_are_InvalidParams_with_the_details_in_the_error_text()
    {
        var driver = new BackendClientDriver(standIn);
        SignIn(driver, SignInCall.Custom, NewId());

        var error = driver.Fails<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            driver.Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "ab" }, ok, fail));

        AssertError(error, "/Client/UpdateUserTitleDisplayName", 400, "BadRequest", PlayFabErrorCode.InvalidParams);
        var detail = Assert.Single(Assert.Single(error.ErrorDetails, d => d.Key == "DisplayName").Value);
        Assert.Equal($"/Client/UpdateUserTitleDisplayName: {error.ErrorMessage}\nDisplayName: {detail}", error.GenerateErrorReport());
        Assert.Contains("400 BadRequest", error.ToString());
        Assert.Contains("InvalidParams (1000)", error.ToString());
        Assert.Contains(detail, error.ToString());
    }

    [Fact]
    public void unknown_players_taken_names_and_another_title_are_the_backends_own_errors()
    {
        var driver = new BackendClientDriver(standIn);
        var taken = "Taken" + Guid.NewGuid().ToString("N")[..10];
        SignIn(driver, SignInCall.Custom, NewId());
        driver.Succeeds<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            driver.Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = taken }, ok, fail));
        SignIn(driver, SignInCall.Custom, NewId());

        var nameTaken = driver.Fails<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            driver.Client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = taken }, ok, fail));
        var unknownPlayer = driver.Fails<GetPlayerProfileResult>((ok, fail) =>
            driver.Client.GetPlayerProfile(new GetPlayerProfileRequest { PlayFabId = "0000000000000000" }, ok, fail));
        var noAccount = driver.Fails<LoginResult>((ok, fail) =>
            driver.Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = NewId(), CreateAccount = false }, ok, fail));
        driver.Client.Settings.TitleId = "ELSEWHERE";
        var otherTitle = driver.Fails<LoginResult>((ok, fail) =>
            driver.Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = NewId(), CreateAccount = true }, ok, fail));

        AssertError(nameTaken, "/Client/UpdateUserTitleDisplayName", 400, "BadRequest", PlayFabErrorCode.NameNotAvailable);
        AssertError(unknownPlayer, "/Client/GetPlayerProfile", 400, "BadRequest", PlayFabErrorCode.AccountNotFound);
        AssertError(noAccount, "/Client/LoginWithCustomID", 400, "BadRequest", PlayFabErrorCode.AccountNotFound);
        AssertError(otherTitle, "/Client/LoginWithCustomID", 400, "BadRequest", PlayFabErrorCode.InvalidTitleId);
        Assert.True(driver.Client.IsClientLoggedIn);
    }

    public static readonly TheoryData<int, string> AnswersOfNoKnownForm = new()
    {
        { 502, "<html><body>Bad gateway</body></html>" },
        { 500, "" },
        { 200, "not json" },
        { 200, "[]" },
        { 200, """{"code":200,"status":"OK"}""" },
        { 200, """{"code":200,"status":"OK","data":{"Statistics":"many"}}""" },
        { 200, """{"code":200,"status":"OK","data":{"Statistics":[{"StatisticName":"PlayerHighScore","Value":1e40}]}}""" },
        { 404, """{"message":"no such call"}""" },
    };

    [Theory]
    [MemberData(nameof(AnswersOfNoKnownForm))]
    public void an_answer_that_is_not_the_expected_json_is_a_JsonParseError(int status, string body)
    {
        var driver = new BackendClientDriver(standIn);
        standIn.Service.Faults.Answer("/Client/GetPlayerStatistics", status, body);

        var error = driver.Fails<GetPlayerStatisticsResult>((ok, fail) => driver.Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));

        Assert.Equal(PlayFabErrorCode.JsonParseError, error.Error);
        Assert.Equal(status, error.HttpCode);
        Assert.Equal("/Client/GetPlayerStatistics", error.ApiEndpoint);
        Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
    }

    [Fact]
    public void an_error_envelope_is_an_error_whatever_the_http_status()
    {
        var driver = new BackendClientDriver(standIn);
        standIn.Service.Faults.Answer("/Client/GetLeaderboard", 200,
            """{"code":503,"status":"ServiceUnavailable","error":"ServiceUnavailable","errorCode":1123,"errorMessage":"Try later","errorDetails":{"Reason":["busy","full"]}}""");

        var error = driver.Fails<GetLeaderboardResult>((ok, fail) =>
            driver.Client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = HighScore }, ok, fail));

        AssertError(error, "/Client/GetLeaderboard", 503, "ServiceUnavailable", PlayFabErrorCode.ServiceUnavailable);
        Assert.Equal("/Client/GetLeaderboard: Try later\nReason: busy\nReason: full", error.GenerateErrorReport());
    }

    [Fact]
    public void a_lost_connection_is_a_ConnectionError()
    {
        var driver = new BackendClientDriver(standIn);
        standIn.Service.Faults.Drop("/Client/LoginWithCustomID");

        var error = driver.Fails<LoginResult>((ok, fail) =>
            driver.Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "lost", CreateAccount = true }, ok, fail));

        Assert.Equal((PlayFabErrorCode.ConnectionError, 0, ""), (error.Error, error.HttpCode, error.HttpStatus));
        Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
        Assert.False(driver.Client.IsClientLoggedIn);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("MINTLE.evil.example/x?", "")]
    [InlineData("MINTLE", "http://example.com")]
    [InlineData("MINTLE", "ftp://127.0.0.1/")]
    [InlineData("MINTLE", "http://127.0.0.1:1/?redirect=x")]
    [InlineData("MINTLE", "http://user:pass@127.0.0.1:1")]
    [InlineData("MINTLE", "not a url")]
    public void a_title_id_or_address_that_cannot_be_used_is_refused_without_a_request(string titleId, string baseUrl)
    {
        var driver = new BackendClientDriver(new PlayFabSettings { TitleId = titleId, BaseUrl = baseUrl });

        var error = driver.Fails<LoginResult>((ok, fail) =>
            driver.Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "someone", CreateAccount = true }, ok, fail));

        Assert.Equal((PlayFabErrorCode.ConnectionError, 0), (error.Error, error.HttpCode));
        Assert.Contains("backend", error.ErrorMessage);
    }

    [Fact]
    public void a_call_from_an_inactive_host_throws_before_sending()
    {
        var driver = new BackendClientDriver(standIn);
        driver.Host.SceneObject.SetActive(false);

        Assert.Throws<InvalidOperationException>(() =>
            driver.Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "someone", CreateAccount = true }, _ => { }, _ => { }));
    }

    [Fact]
    public void a_login_results_text_leaves_out_its_session_ticket_and_entity_token()
    {
        var driver = new BackendClientDriver(standIn);

        var login = SignIn(driver, SignInCall.Custom, NewId());

        var text = login.ToString();
        Assert.Contains(login.PlayFabId, text);
        Assert.Contains(login.EntityToken!.Entity!.Id, text);
        Assert.DoesNotContain(login.SessionTicket, text);
        Assert.DoesNotContain(login.EntityToken.EntityToken, text);
    }

    /// <summary>A new sign-in id: whoever holds it can sign in as its player, so it is a credential.</summary>
    private static string NewId() => SuiteSecrets.Remember(Guid.NewGuid().ToString());

    private static LoginResult SignIn(BackendClientDriver driver, SignInCall kind, string id) => driver.Succeeds<LoginResult>((ok, fail) =>
    {
        if (kind == SignInCall.AndroidDevice)
        {
            driver.Client.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = id, CreateAccount = true }, ok, fail);
        }
        else
        {
            driver.Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = id, CreateAccount = true }, ok, fail);
        }
    });

    private static void AssertError(PlayFabError error, string endpoint, int httpCode, string httpStatus, PlayFabErrorCode code)
    {
        Assert.Equal((endpoint, httpCode, httpStatus, code), (error.ApiEndpoint, error.HttpCode, error.HttpStatus, error.Error));
        Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
        Assert.StartsWith($"{endpoint}: {error.ErrorMessage}", error.GenerateErrorReport());
    }
}
