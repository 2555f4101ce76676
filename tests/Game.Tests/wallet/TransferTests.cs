/*
 * Drives the wallet client's transfers and awards end to end against a scripted loopback server.
 * Most tests build a WalletFixture, sign a player in, script the replies, start a call and then
 * run frames, because the client's work goes on over several frames. The callbacks built by
 * Transfer write each outcome into the shared reports list as "success ..." or "failed ...", so
 * one comparison checks the result, its text and that it came only once. The recorded requests,
 * the fake web views and the client's pending list then show which way the transfer went: approval
 * page, auto-approval, retry or cancellation.
 */
using FlorbsSDK;
using MintleSniper.Platform.Logging;
using MintleSniper.Tests.Web;

namespace MintleSniper.Game.Tests.Wallet;

public sealed class TransferTests
{
    /// <summary>
    /// The created time is ISO text here and a plain number in SecondRequestJson; tests that go on
    /// to use req-2 therefore also prove that the numeric form is accepted.
    /// </summary>
    private const string RequestJson = """{"id":"req-1","tokens":100,"appId":"mintle-sniper","appAddress":"0xgame","embedCode":"","description":"Extra Life","type":"transfer","endpoint":"","userId":"u1","created":"2026-12-25T10:00:00Z"}""";
    private const string SecondRequestJson = """{"id":"req-2","tokens":100,"created":1766656800}""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty and
    /// needs no clearing.
    /// </summary>
    private readonly List<string> reports = [];

    /// <summary>
    /// The second row also shows that an empty description is left out of the request body
    /// altogether, not sent as an empty string.
    /// </summary>
    [Theory]
    [InlineData("guest", "Extra Life", """{"tokens":100,"description":"Extra Life","app_id":"mintle-sniper"}""")]
    [InlineData("registered", "", """{"tokens":100,"app_id":"mintle-sniper"}""")]
    public void an_approved_transfer_completes_through_its_return_link(string player, string description, string body)
    {
        using var wallet = new WalletFixture();
        var bearer = SignIn(wallet, player);
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok(RequestJson));
        var transfer = Transfer(description);

        wallet.Client.CreateTransfer(transfer);
        // The page can open only once the create reply has brought the request id, so frames must
        // run before WebViews.Last is usable.
        wallet.RunUntil(() => wallet.WebViews.Created.Count == 1, "the approval page opens");

        var create = Assert.Single(wallet.Server.Received);
        Assert.Equal(("POST", "/v1/requests", body), (create.Method, create.Target, create.BodyText));
        Assert.Equal(["application/json;charset=UTF-8"], create.Header("Content-Type"));
        Assert.Equal([bearer], create.Header("Authorization"));
        Assert.Equal("req-1", transfer.requestId);
        // The pending list has to hold the caller's own object, because the id and later the txId
        // are written to that instance and its callbacks are the ones invoked.
        Assert.Same(transfer, Assert.Single(wallet.Client.currentTransferAPIRequests));
        var page = wallet.WebViews.Last;
        // Only a guest's page address carries the firebase token; a registered player's address
        // ends after redirect_uri.
        var firebase = player == "guest" ? "&firebase_token=firebase-token-1" : "";
        Assert.Equal($"{wallet.Server.Base}/requests/req-1?inline=true&redirect_uri={WalletFixture.Scheme}{firebase}", page.LoadedUrl);

        // Going to the application's own scheme is how the page hands back its result. No frame is
        // run afterwards, so the report, the removal from the list and the closing of the page
        // must all happen inside this call.
        page.Navigate(WalletFixture.Scheme + "?requestId=req-1&txId=0xfeed");

        Assert.Equal(["success 0xfeed"], reports);
        Assert.Equal("0xfeed", transfer.txId);
        Assert.Empty(wallet.Client.currentTransferAPIRequests);
        Assert.False(page.IsShowing);
        Assert.Contains("request id is: req-1", wallet.AllLines);
        // The match is on a whole line, so the logged address must stop before the query, which
        // for a guest contains the firebase token.
        Assert.Contains($"Transfer authorization url: {wallet.Server.Base}/requests/req-1", wallet.AllLines);

        // Its cancel handler is still listed, but a transfer that reported stays reported.
        page.PressClose();
        Assert.Equal(["success 0xfeed"], reports);
    }

    /// <summary>
    /// A null report means that no callback may run. That row names an id the client does not hold,
    /// so the real transfer has to stay pending, hence the 1.
    /// </summary>
    [Theory]
    [InlineData("?requestId=req-1&error=Transfer%20refused", "failed Transfer refused", 0)]
    [InlineData("?requestId=req-1", "failed " + Florbs.MissingTransactionError, 0)]
    [InlineData("?cancel=true", "failed User canceled", 0)]
    [InlineData("?requestId=other&txId=0x1", null, 1)]
    public void a_return_link_reports_a_refusal_a_cancellation_or_nothing_for_an_unknown_request(string query, string? report, int stillPending)
    {
        using var wallet = new WalletFixture();
        SignIn(wallet, "guest");
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok(RequestJson));
        // The status reply is still pending and has an empty txId, so asking the service gives the
        // row without txId and error nothing to report as a success.
        wallet.Server.On("GET", "/v1/requests/req-1", ScriptedReply.Ok(StatusJson("req-1", "pending")));
        wallet.Server.On("POST", "/v1/requests/req-1/cancel", ScriptedReply.Ok(StatusJson("req-1", "cancelled")));
        wallet.Client.CreateTransfer(Transfer("Extra Life"));
        wallet.RunUntil(() => wallet.WebViews.Created.Count == 1, "the approval page opens");

        wallet.WebViews.Last.Navigate(WalletFixture.Scheme + query);
        // A cancellation is sent to the service before the callback runs, so the reports are
        // complete only when the client's routines have ended.
        wallet.Settle();

        // Cancelled or unreadable, the request is given up at the service before it is reported.
        Assert.Equal(report is null ? [] : [report], reports);
        // The ampersand separates the rows. "?requestId=req-1&error=..." matches the prefix and
        // expects no cancel call, as does the unknown id; the bare "?requestId=req-1" and
        // "?cancel=true" do not match and expect one.
        Assert.Equal(report is null || query.StartsWith("?requestId=req-1&", StringComparison.Ordinal) ? 0 : 1, wallet.Server.To("/v1/requests/req-1/cancel").Count);
        Assert.Equal(stillPending, wallet.Client.currentTransferAPIRequests.Count);
        if (report is null)
        {
            Assert.Contains("Transfer id is invalid: other", wallet.Lines(LogLevel.Error));
        }
    }

    [Fact]
    public void closing_approval_pages_cancels_every_transfer_shown_since_the_list_was_emptied()
    {
        using var wallet = new WalletFixture();
        SignIn(wallet, "guest");
        // The replies are handed out in order, so the two creates get different ids and each has
        // its own cancel route below.
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok(RequestJson), ScriptedReply.Ok(SecondRequestJson));
        wallet.Server.On("POST", "/v1/requests/req-1/cancel", ScriptedReply.Ok(StatusJson("req-1", "cancelled")));
        wallet.Server.On("POST", "/v1/requests/req-2/cancel", ScriptedReply.Ok(StatusJson("req-2", "cancelled")));
        wallet.Client.CreateTransfer(Transfer("one", "a"));
        wallet.Client.CreateTransfer(Transfer("two", "b"));
        wallet.RunUntil(() => wallet.WebViews.Created.Count == 2, "both pages open");

        wallet.WebViews.Created[0].PressClose();
        wallet.WebViews.Created[1].PressClose();
        wallet.Settle();

        // The order in which the two cancellations finish is not part of the contract, so the
        // reports are sorted. The exact list still proves that each transfer reported once,
        // although two pages were closed.
        Assert.Equal(["a failed User canceled", "b failed User canceled"], reports.Order());
        // The handler list is static and would outlive this fixture, so a handler left behind
        // could reach into a later test.
        Assert.Null(FlorbsWebView.OnCancelled);
    }

    /// <summary>
    /// With two dollar signs, doubled braces insert a value and single braces stay literal JSON.
    /// </summary>
    private static string StatusJson(string id, string state, string txId = "") =>
        $$"""{"id":"{{id}}","tokens":100,"state":"{{state}}","txId":"{{txId}}"}""";

    /// <summary>
    /// Each row gives the replies to the first and second create, the expected report or "page" for
    /// an approval page, and the expected number of token fetches. In the rows without a 401 the
    /// second reply must stay unused.
    /// </summary>
    public static TheoryData<string, ScriptedReply, ScriptedReply, string, int> CreateFailures => new()
    {
        { "500", ScriptedReply.Json(500, "{}"), ScriptedReply.Json(500, "{}"), "failed Creating transfer failed: 500 Internal Server Error", 0 },
        { "400", ScriptedReply.Json(400, """{"message":"tokens"}"""), ScriptedReply.Json(400, "{}"), "failed Creating transfer failed: 400 Bad Request", 0 },
        { "403", ScriptedReply.Json(403, "{}"), ScriptedReply.Json(403, "{}"), "failed Creating transfer failed: 403 Forbidden", 0 },
        { "401 twice", ScriptedReply.Json(401, "{}"), ScriptedReply.Json(401, "{}"), "failed Creating transfer failed: 401 Unauthorized", 1 },
        { "401 then created", ScriptedReply.Json(401, "{}"), ScriptedReply.Ok(RequestJson), "page", 1 },
        { "not json", ScriptedReply.Ok("<html/>"), ScriptedReply.Ok("<html/>"), "failed Creating transfer failed: " + Error.UNEXPECTED_RESPONSE_ERROR, 0 },
    };

    [Theory]
    [MemberData(nameof(CreateFailures))]
    public void creating_the_request_fetches_a_token_and_tries_again_only_after_a_first_401(string row, ScriptedReply first, ScriptedReply second, string report, int tokenFetches)
    {
        using var wallet = new WalletFixture();
        // For a registered player SignIn also scripts the token route, which the rows with a 401
        // depend on.
        SignIn(wallet, "registered");
        wallet.Server.On("POST", "/v1/requests", first, second);

        wallet.Client.CreateTransfer(Transfer("Extra Life"));
        // Either outcome ends the wait, and the row name goes into the failure message. Settling
        // afterwards gives an unwanted further request time to show up in the counts.
        wallet.RunUntil(() => reports.Count > 0 || wallet.WebViews.Created.Count > 0, "the transfer fails or shows its page: " + row);
        wallet.Settle();

        Assert.Equal(report == "page" ? [] : [report], reports);
        Assert.Equal(tokenFetches, wallet.Server.To("/v1/oauth/token").Count);
        // Every token fetch is followed by exactly one more create: a 500 gives 0 fetches and 1
        // create, a 401 gives 1 fetch and 2 creates, even when the second is refused as well.
        Assert.Equal(tokenFetches + 1, wallet.Server.To("/v1/requests").Count);
        Assert.Equal(report == "page" ? 1 : 0, wallet.WebViews.Created.Count);
    }

    [Fact]
    public void a_failed_token_fetch_after_a_401_reports_the_token_error()
    {
        using var wallet = new WalletFixture();
        SignIn(wallet, "registered");
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Json(401, "{}"));
        // SignIn has already scripted a fresh token for this route; this later reply has to take
        // its place for the fetch to fail.
        wallet.Server.On("POST", "/v1/oauth/token", ScriptedReply.Json(401, """{"error":"invalid_grant"}"""));

        wallet.Client.CreateTransfer(Transfer(""));
        wallet.Settle();

        // The text lacks the "Creating transfer failed" prefix, which shows that the error comes
        // from the token fetch and not from the create.
        Assert.Equal(["failed 401 Unauthorized"], reports);
        // SignIn stored a refresh token, so reading nothing here shows that the refusal removed
        // it.
        Assert.Equal("", wallet.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY));
    }

    [Fact]
    public void auto_approval_asks_the_service_with_the_server_token_and_reports_the_transaction()
    {
        using var wallet = new WalletFixture(autoApproval: true);
        SignIn(wallet, "guest");
        // Auto-approval needs the player's account address, so the profile and account routes must
        // answer before the approval can be sent.
        ScriptAccounts(wallet);
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok(RequestJson));
        wallet.Server.On("POST", "/v1/requests/req-1/autoApprove", ScriptedReply.Ok("""{"txId":"0xauto"}"""));
        var transfer = Transfer("Extra Life");

        wallet.Client.CreateTransfer(transfer);
        wallet.Settle();

        Assert.Equal(["success 0xauto"], reports);
        Assert.Equal("0xauto", transfer.txId);
        Assert.Empty(wallet.WebViews.Created);
        var approve = Assert.Single(wallet.Server.To("/v1/requests/req-1/autoApprove"));
        // The address 0xabc comes from the scripted account list, as the profile reply has an
        // empty accounts array.
        Assert.Equal("""{"clientId":"mintle-sniper","userId":"u1","address":"0xabc"}""", approve.BodyText);
        // Approval is authorised by the game's server token, not by the guest token used to create
        // the request.
        Assert.Equal(["Bearer " + WalletFixture.ServerToken], approve.Header("Authorization"));
        // An auto-approved transfer stays in the pending list, whereas one completed by its return
        // link is removed. The cancel link below therefore still meets it and must not make it
        // report again.
        Assert.Same(transfer, Assert.Single(wallet.Client.currentTransferAPIRequests));
        Assert.Contains("Autoapproved request txId is: 0xauto", wallet.AllLines);

        // It reported, so a cancel link has no transfer to tell.
        wallet.Client.ProcessDeepLink(new Dictionary<string, string> { ["cancel"] = "true" });
        Assert.Equal(["success 0xauto"], reports);
    }

    /// <summary>
    /// The outcome is the text the report starts with, "page" for a fallback to the approval page,
    /// or "asks" for a look at the request's status. Only a 400 with a message is passed on to the
    /// player; a 403 leads to the page even when it has one.
    /// </summary>
    public static TheoryData<string, ScriptedReply, string> AutoApprovalRefusals => new()
    {
        { "400 with a message", ScriptedReply.Json(400, """{"message":"Not enough Florbs"}"""), "failed Not enough Florbs" },
        { "400 without a message", ScriptedReply.Json(400, """{"error":"x"}"""), "page" },
        { "400 not json", ScriptedReply.Json(400, "<html/>"), "page" },
        { "401", ScriptedReply.Json(401, "{}"), "page" },
        { "403", ScriptedReply.Json(403, """{"message":"not allowed"}"""), "page" },
        // Settled already, failed on the service's side, lost or broken: the service's status is the answer.
        { "409", ScriptedReply.Json(409, "{}"), "asks" },
        { "500", ScriptedReply.Json(500, "{}"), "asks" },
        { "dropped", ScriptedReply.Dropped(), "asks" },
        { "success without txId", ScriptedReply.Ok("{}"), "asks" },
    };

    [Theory]
    [MemberData(nameof(AutoApprovalRefusals))]
    public void a_refused_auto_approval_reports_the_message_or_falls_back_to_the_approval_page(string row, ScriptedReply reply, string outcome)
    {
        using var wallet = new WalletFixture(autoApproval: true);
        SignIn(wallet, "guest");
        ScriptAccounts(wallet);
        // The second reply serves the new request that the page fallback creates; the other
        // outcomes must leave it unused.
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok(RequestJson), ScriptedReply.Ok(SecondRequestJson));
        wallet.Server.On("POST", "/v1/requests/req-1/autoApprove", reply);
        // The txId 0xmade appears in no other reply, so finding it in a report proves that it was
        // read from the status.
        wallet.Server.On("GET", "/v1/requests/req-1", ScriptedReply.Ok("""{"id":"req-1","tokens":100,"state":"approved","txId":"0xmade"}"""));
        var transfer = Transfer("Extra Life");

        wallet.Client.CreateTransfer(transfer);
        wallet.Settle();

        if (outcome == "asks")
        {
            Assert.Equal(["success 0xmade"], reports);
            Assert.Single(wallet.Server.To("/v1/requests/req-1"));
            Assert.Empty(wallet.WebViews.Created);
        }
        else if (outcome == "page")
        {
            Assert.Empty(reports);
            // The fallback does not show the page for req-1 but creates a second request. The same
            // transfer is then pending once, under req-2.
            Assert.Equal(2, wallet.Server.To("/v1/requests").Count);
            Assert.StartsWith($"{wallet.Server.Base}/requests/req-2?", wallet.WebViews.Last.LoadedUrl, StringComparison.Ordinal);
            Assert.Equal("req-2", Assert.Single(wallet.Client.currentTransferAPIRequests).requestId);
        }
        else
        {
            Assert.StartsWith(outcome, Assert.Single(reports), StringComparison.Ordinal);
            Assert.True(reports[0].Length > "failed ".Length, "no error text: " + row);
            Assert.Empty(wallet.WebViews.Created);
        }
    }

    /// <summary>
    /// A 403 is a definite refusal, so no request exists and making another cannot pay twice. The
    /// guest's token is not fetched anew, as the empty token route shows.
    /// </summary>
    [Fact]
    public void with_auto_approval_a_create_refused_with_a_40x_shows_the_page_for_a_new_request()
    {
        using var wallet = new WalletFixture(autoApproval: true);
        SignIn(wallet, "guest");
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Json(403, "{}"), ScriptedReply.Ok(SecondRequestJson));

        wallet.Client.CreateTransfer(Transfer("Extra Life"));
        wallet.Settle();

        Assert.Empty(reports);
        Assert.Equal(2, wallet.Server.To("/v1/requests").Count);
        Assert.Empty(wallet.Server.To("/v1/oauth/token"));
        Assert.StartsWith($"{wallet.Server.Base}/requests/req-2?", wallet.WebViews.Last.LoadedUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void with_auto_approval_a_create_lost_or_failed_at_the_service_reports_failure_and_makes_no_second_request()
    {
        using var wallet = new WalletFixture(autoApproval: true);
        SignIn(wallet, "guest");
        // After a 500 the service may or may not have made the request, so a repeat could
        // duplicate it. The second reply would succeed, which means that a wrong retry would open
        // a page and fail the checks below.
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Json(500, "{}"), ScriptedReply.Ok(SecondRequestJson));

        wallet.Client.CreateTransfer(Transfer("Extra Life"));
        wallet.Settle();

        Assert.Equal(["failed " + Florbs.CreatingTransferFailedPrefix + "500 Internal Server Error"], reports);
        Assert.Single(wallet.Server.To("/v1/requests"));
        Assert.Empty(wallet.WebViews.Created);
    }

    [Fact]
    public void with_auto_approval_a_registered_player_without_an_access_token_fetches_one_first()
    {
        using var wallet = new WalletFixture(autoApproval: true);
        // SignIn is bypassed on purpose: it would put an access token into the session, and this
        // test needs only the stored refresh token.
        wallet.SignInRegistered();
        wallet.Server.On("POST", "/v1/oauth/token", ScriptedReply.Ok($$"""{"access_token":"{{wallet.Secret("access-auto")}}"}"""));
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok(RequestJson));
        ScriptAccounts(wallet);
        wallet.Server.On("POST", "/v1/requests/req-1/autoApprove", ScriptedReply.Ok("""{"txId":"0x2"}"""));

        wallet.Client.CreateTransfer(Transfer(""));
        wallet.Settle();

        Assert.Equal(["success 0x2"], reports);
        // The token fetch must be the very first request, so the create goes out with a valid
        // header and is not used to provoke a 401.
        Assert.Equal("/v1/oauth/token", wallet.Server.Received[0].Path);
        Assert.Equal(["Bearer access-auto"], wallet.Server.To("/v1/requests")[0].Header("Authorization"));
    }

    [Fact]
    public void with_auto_approval_a_player_without_an_account_is_told_so()
    {
        using var wallet = new WalletFixture(autoApproval: true);
        SignIn(wallet, "guest");
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok(RequestJson));
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Ok(WalletFixture.MeJson));
        // An empty account list is a successful reply but yields no address to approve for, so the
        // transfer fails with its own text and does not fall back to the page.
        wallet.Server.On("GET", "/v1/accounts", ScriptedReply.Ok("[]"));

        wallet.Client.CreateTransfer(Transfer(""));
        wallet.Settle();

        Assert.Equal(["failed User account not loaded"], reports);
    }

    /// <summary>
    /// A refusal is reported as status, space and body, so the 401 with an empty body ends in a
    /// space. A success without a readable txId becomes "Unknown error", whether the body is JSON
    /// or not.
    /// </summary>
    public static TheoryData<string, ScriptedReply, string> Awards => new()
    {
        { "paid", ScriptedReply.Ok("""{"txId":"0xaward"}"""), "success 0xaward" },
        { "no txId", ScriptedReply.Ok("""{"status":"queued"}"""), "failed Unknown error" },
        { "not json", ScriptedReply.Ok("queued"), "failed Unknown error" },
        { "refused", ScriptedReply.Json(500, """{"message":"broke"}"""), """failed 500 Internal Server Error {"message":"broke"}""" },
        { "unauthorized", ScriptedReply.Json(401, ""), "failed 401 Unauthorized " },
    };

    [Theory]
    [MemberData(nameof(Awards))]
    public void an_award_pays_from_the_game_with_the_bare_server_token(string row, ScriptedReply reply, string report)
    {
        using var wallet = new WalletFixture();
        SignIn(wallet, "guest");
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Ok(WalletFixture.MeJson));
        // The route names the paying account, which is the game's own; the player appears only as
        // "user" in the body.
        wallet.Server.On("POST", $"/v1/accounts/{WalletFixture.GameAddress}/transfer", reply);

        wallet.Client.AwardFlorbs(25, tx => reports.Add("success " + tx), error => reports.Add("failed " + error));
        wallet.Settle();

        Assert.Equal([report], reports);
        var award = Assert.Single(wallet.Server.To($"/v1/accounts/{WalletFixture.GameAddress}/transfer"));
        Assert.Equal("""{"amount":25,"user":"u1"}""", award.BodyText);
        // This route expects the server token without the "Bearer " prefix that auto-approval
        // sends.
        Assert.Equal([WalletFixture.ServerToken], award.Header("Authorization"));
        // The profile has to be loaded first, because it supplies the user id u1 that goes into
        // the award's body.
        Assert.Equal(["/v1/me", award.Path], wallet.Server.Received.Select(static r => r.Path));
        Assert.NotEmpty(row);
    }

    [Fact]
    public void an_award_whose_user_cannot_be_loaded_names_the_user_step()
    {
        using var wallet = new WalletFixture();
        SignIn(wallet, "guest");
        // No award route is scripted: without a user id the call has to end here, and the error
        // text names the step that failed.
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Json(403, "{}"));

        wallet.Client.AwardFlorbs(25, tx => reports.Add("success " + tx), error => reports.Add("failed " + error));
        wallet.Settle();

        Assert.Equal(["failed Getting user details failed: 403 Forbidden"], reports);
    }

    [Fact]
    public void after_deauthorize_a_pending_transfer_never_reports()
    {
        using var wallet = new WalletFixture();
        SignIn(wallet, "guest");
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok(RequestJson));
        wallet.Client.CreateTransfer(Transfer(""));
        wallet.RunUntil(() => wallet.WebViews.Created.Count == 1, "the approval page opens");

        // Deauthorizing drops the pending transfers, so the link that arrives next is treated like
        // one with an unknown id: an error line and no callback.
        wallet.Client.Deauthorize();
        wallet.WebViews.Last.Navigate(WalletFixture.Scheme + "?requestId=req-1&txId=0x9");

        Assert.Empty(reports);
        Assert.Contains("Transfer id is invalid: req-1", wallet.Lines(LogLevel.Error));
    }

    [Fact]
    public void the_pending_list_swaps_a_request_with_the_same_id_and_appends_any_other()
    {
        using var wallet = new WalletFixture();
        var first = Transfer("a");
        first.requestId = "r";
        var again = Transfer("b");
        again.requestId = "r";
        var other = Transfer("c");
        other.requestId = "s";

        wallet.Client.AddOrSwapAPITransferRequest(first);
        wallet.Client.AddOrSwapAPITransferRequest(other);
        wallet.Client.AddOrSwapAPITransferRequest(again);

        // The order matters: the replacement takes the first slot. Removing the old entry and
        // appending the new one would give other, again and fail.
        Assert.Equal([again, other], wallet.Client.currentTransferAPIRequests);
    }

    /// <summary>
    /// Signs in the given kind of player and returns the Authorization header that their requests
    /// should carry. Any name but "guest" counts as registered.
    /// </summary>
    private static string SignIn(WalletFixture wallet, string player)
    {
        if (player == "guest")
        {
            wallet.SignInGuest();
            return "Bearer guest-token-1";
        }

        wallet.SignInRegistered();
        // Setting the access token directly spares a token fetch before the first create, which
        // would disturb the request counts. The fresh token scripted next is different, and is
        // there for tests that provoke a 401.
        wallet.Client.session!.AccessToken = wallet.Secret("access-present");
        wallet.Server.On("POST", "/v1/oauth/token", ScriptedReply.Ok($$"""{"access_token":"{{wallet.Secret("access-fresh")}}"}"""));
        return "Bearer access-present";
    }

    private static void ScriptAccounts(WalletFixture wallet)
    {
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Ok(WalletFixture.MeJson));
        wallet.Server.On("GET", "/v1/accounts", ScriptedReply.Ok(WalletFixture.AccountsJson));
    }

    /// <summary>
    /// Builds a transfer of 100 tokens, the amount the scripted replies repeat. The label tells
    /// reports apart when a test has several transfers; left empty, it adds nothing to the text.
    /// </summary>
    private TransferAPIRequest Transfer(string description, string label = "") => new(
        100,
        description,
        tx => reports.Add(Label(label, "success " + tx)),
        error => reports.Add(Label(label, "failed " + error)));

    private static string Label(string label, string report) => label.Length == 0 ? report : label + " " + report;
}
