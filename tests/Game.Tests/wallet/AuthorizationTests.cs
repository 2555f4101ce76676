/*
 * Drives the wallet client's sign-in, guest, sign-up, token and sign-out paths against a scripted
 * server and fake web views, all owned by WalletFixture. A test scripts a reply, calls the client
 * with Succeeded and Failed, then pumps the fixture with RunUntil or Settle, because server
 * answers reach the callbacks only later. The callbacks append to one list of reports, so its
 * exact content shows both the outcome and that nothing was reported twice. Page sign-ins are
 * completed by navigating the fake view to a return link carrying the state that ProofKey read
 * from the page address.
 */
using FlorbsSDK;
using MintleSniper.Platform.Logging;
using MintleSniper.Tests.Web;

namespace MintleSniper.Game.Tests.Wallet;

public sealed class AuthorizationTests : IDisposable
{
    private const string TokenPath = "/v1/oauth/token";
    private const string GuestTicketPath = "/v1/guest-ticket";
    private const string ContentType = "application/json;charset=UTF-8";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the fixture, the reports
    /// and the counter start fresh every time.
    /// </summary>
    private readonly WalletFixture wallet = new();
    private readonly List<string> reports = [];
    /// <summary>
    /// Counts raises of the static OnAuthorizationStart event, which tells an attempt that talks to
    /// the service from one answered out of stored tokens.
    /// </summary>
    private int starts;

    public AuthorizationTests() => Florbs.OnAuthorizationStart += CountStart;

    public void Dispose()
    {
        // The event is static and would keep this instance alive and counting into later tests.
        // Removing a handler that Deauthorize has already dropped does nothing, so this holds for
        // the sign-out tests too.
        Florbs.OnAuthorizationStart -= CountStart;
        wallet.Dispose();
    }

    [Fact]
    public void a_new_guest_is_created_with_the_server_token_and_both_credentials_are_stored()
    {
        var guestToken = wallet.Secret("eyJhbGciOi.guest-token_x");
        var firebaseToken = wallet.Secret("firebase-credential-y");
        wallet.Server.On("POST", "/v1/new-guest", ScriptedReply.Ok($$"""{"access_token":"{{guestToken}}","firebase_token":"{{firebaseToken}}"}"""));

        wallet.Client.AuthorizeGuest(Succeeded, Failed);
        // The start is raised within the call itself, but the result must wait for the reply, so
        // no report may exist yet.
        Assert.Empty(reports);
        Assert.Equal(1, starts);
        wallet.RunUntil(() => reports.Count > 0, "the guest is created");

        Assert.Equal(["success"], reports);
        var sent = Assert.Single(wallet.Server.Received);
        Assert.Equal(("POST", "/v1/new-guest", "{}"), (sent.Method, sent.Target, sent.BodyText));
        Assert.Equal([ContentType], sent.Header("Content-Type"));
        Assert.Equal(["Bearer " + WalletFixture.ServerToken], sent.Header("Authorization"));
        Assert.Equal(guestToken, wallet.Services.Settings.GetString(Constants.GUEST_TOKEN_KEY));
        Assert.Equal(firebaseToken, wallet.Services.Settings.GetString(Constants.GUEST_FIREBASE_TOKEN));
        // A fresh session built from the same settings must recognise the guest, which proves the
        // stored keys suffice after a restart.
        Assert.True(new FlorbsSession(wallet.Services.Settings).IsGuestSession);
        Assert.Contains("Create new guest account", wallet.AllLines);
    }

    /// <summary>
    /// Each row holds a label, the server's reply and the expected error text. HTTP failures report
    /// the status line and not the message in the body, so the 400 row expects "400 Bad Request"
    /// and not "bad". Null means the text comes from the network layer and is only required to be
    /// non-empty. A 200 reply without a usable access_token counts as a failure too.
    /// </summary>
    public static TheoryData<string, ScriptedReply, string?> GuestFailures => new()
    {
        { "400", ScriptedReply.Json(400, """{"message":"bad"}"""), "400 Bad Request" },
        { "401", ScriptedReply.Json(401, """{"message":"no"}"""), "401 Unauthorized" },
        { "403", ScriptedReply.Json(403, "{}"), "403 Forbidden" },
        { "500", ScriptedReply.Json(500, ""), "500 Internal Server Error" },
        { "dropped", ScriptedReply.Dropped(), null },
        { "not json", ScriptedReply.Ok("<html>proxy</html>"), Error.UNEXPECTED_RESPONSE_ERROR },
        { "no token", ScriptedReply.Ok("""{"firebase_token":"f"}"""), Error.UNEXPECTED_RESPONSE_ERROR },
    };

    [Theory]
    [MemberData(nameof(GuestFailures))]
    public void a_failed_guest_creation_reports_its_error_text_and_stores_nothing(string row, ScriptedReply reply, string? error)
    {
        wallet.Server.On("POST", "/v1/new-guest", reply);

        wallet.Client.AuthorizeGuest(Succeeded, Failed);
        wallet.RunUntil(() => reports.Count > 0, "the guest creation fails: " + row);

        var failure = Assert.Single(reports);
        Assert.StartsWith("failed: ", failure, StringComparison.Ordinal);
        // Cuts off the prefix added by Failed, leaving the client's own text, which must also
        // appear in the error log.
        var text = failure["failed: ".Length..];
        Assert.NotEqual("", text);
        if (error is not null)
        {
            Assert.Equal(error, text);
        }

        Assert.Contains("Create new guest account failed: " + text, wallet.Lines(LogLevel.Error));
        Assert.False(wallet.Services.Settings.HasKey(Constants.GUEST_TOKEN_KEY));
        Assert.False(wallet.Client.IsAuthorized);
    }

    [Theory]
    [InlineData("guest")]
    [InlineData("refresh")]
    public void authorize_with_a_stored_sign_in_reports_at_once_and_opens_no_page(string stored)
    {
        wallet.Services.Settings.SetString(stored == "guest" ? Constants.GUEST_TOKEN_KEY : Constants.REFRESH_TOKEN_KEY, wallet.Secret("stored-token"));

        // Even a demand for the external browser must not open a page when a stored token already
        // signs the player in.
        wallet.Client.Authorize(Succeeded, Failed, forceExternalBrowser: true);

        Assert.Equal(["success"], reports);
        Assert.Equal(0, starts);
        Assert.Empty(wallet.WebViews.Created);
        Assert.True(wallet.Client.IsAuthorized);
        // Success here only means that a stored sign-in was resumed; the access token is still
        // absent and has to be fetched through GetAccessToken.
        Assert.False(wallet.Client.session!.DoesHaveAccessToken);
    }

    [Fact]
    public void authorize_guest_with_a_stored_guest_reports_at_once_and_with_a_registered_player_reports_nothing()
    {
        wallet.Services.Settings.SetString(Constants.GUEST_TOKEN_KEY, wallet.Secret("guest-stored"));
        wallet.Client.AuthorizeGuest(Succeeded, Failed);
        Assert.Equal(["success"], reports);

        // Remembers the installed handler, because a refused guest call must return before it
        // replaces the callbacks of the existing sign-in.
        var earlier = wallet.Client.OnAuthorizationSuccess;
        wallet.Services.Settings.SetString(Constants.REFRESH_TOKEN_KEY, wallet.Secret("refresh-stored"));
        wallet.Client.AuthorizeGuest(() => reports.Add("second"), e => reports.Add("second failed"));
        // Nothing is expected to happen, so there is no condition to wait for; settling gives a
        // late report or request the chance to show up.
        wallet.Settle();

        Assert.Equal(["success"], reports);
        Assert.Same(earlier, wallet.Client.OnAuthorizationSuccess);
        Assert.Contains(Florbs.RegisteredSessionExistsError, wallet.Lines(LogLevel.Error));
        Assert.Equal(0, starts);
        Assert.Empty(wallet.Server.Received);
    }

    [Fact]
    public void the_sign_in_page_returns_a_code_that_is_exchanged_for_the_tokens_with_its_verifier()
    {
        var code = wallet.Secret("auth-code-42");
        var refreshToken = wallet.Secret("refresh-R1");
        var accessToken = wallet.Secret("access-A1");
        wallet.Server.On("POST", TokenPath, ScriptedReply.Ok($$"""{"access_token":"{{accessToken}}","refresh_token":"{{refreshToken}}","token_type":"Bearer","expires_in":3600}"""));

        wallet.Client.Authorize(Succeeded, Failed);
        Assert.Equal(1, starts);
        var view = wallet.WebViews.Last;
        // The order matters: the frame is set and the address loaded before the view is shown.
        Assert.Equal(["Frame 0 0 1920 1080", "Load " + view.LoadedUrl, "Show Bottom 0.4"], view.Calls);
        // The expected start fixes the order of the query parameters as well as their values;
        // ProofKey then takes the challenge and state from the end.
        var (challenge, state) = ProofKey(view.LoadedUrl, $"{wallet.Server.Base}/oauth/authorize?response_type=code&client_id=mintle-sniper&redirect_uri={WalletFixture.Scheme}&inline=true");

        // A page whose address merely holds the identifier is no return link.
        view.Navigate($"{wallet.Server.Base}/oauth/authorize?redirect_uri={WalletFixture.Scheme}");
        Assert.True(view.IsShowing);
        view.Navigate($"{WalletFixture.Scheme}?code={code}&state={state}");
        // The last two calls show that the return link hides and closes the page at once, before
        // the code has been exchanged.
        Assert.Equal(["Hide None 0.4", "Close"], view.Calls[^2..]);
        wallet.RunUntil(() => reports.Count > 0, "the code is exchanged");

        Assert.Equal(["success"], reports);
        var exchange = Assert.Single(wallet.Server.Received);
        Assert.Equal([ContentType], exchange.Header("Content-Type"));
        // The exchange identifies the client in its body, so unlike guest creation it carries no
        // bearer header.
        Assert.Empty(exchange.Header("Authorization"));
        var verifier = Verifier(exchange.BodyText);
        Assert.Equal(
            $$"""{"grant_type":"authorization_code","code":"{{code}}","client_id":"mintle-sniper","client_secret":"{{WalletFixture.AppKey}}","redirect_uri":"{{WalletFixture.Scheme}}","code_verifier":"{{verifier}}"}""",
            exchange.BodyText);
        // Ties the two halves of the proof together: the page was given only the hash, and the
        // exchange reveals the verifier that produces it.
        Assert.Equal(challenge, S256(verifier));
        Assert.Equal(refreshToken, wallet.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY));
        Assert.Equal(accessToken, wallet.Client.session!.AccessToken);
        Assert.False(view.IsOpen);
    }

    /// <summary>
    /// One row carries a state that does not match, the other none at all; both must be turned away
    /// without ending the attempt that is still open.
    /// </summary>
    [Theory]
    [InlineData("&state=someone-elses")]
    [InlineData("")]
    public void a_return_with_a_wrong_or_missing_state_is_ignored_and_the_pages_own_return_still_signs_in(string forged)
    {
        wallet.Server.On("POST", TokenPath, ScriptedReply.Ok($$"""{"access_token":"{{wallet.Secret("access-S")}}","refresh_token":"{{wallet.Secret("refresh-S")}}"}"""));
        wallet.Client.Authorize(Succeeded, Failed);
        var view = wallet.WebViews.Last;
        var (_, state) = ProofKey(view.LoadedUrl, $"{wallet.Server.Base}/oauth/authorize?");

        // The link goes straight to DeepLink and bypasses the page, as a link opened from outside
        // the sign-in would.
        wallet.Client.DeepLink($"{WalletFixture.Scheme}?code={wallet.Secret("injected-code")}{forged}", false);
        wallet.Settle();
        Assert.Empty(wallet.Server.Received);
        Assert.Contains(Florbs.WrongStateIgnored, wallet.Lines(LogLevel.Warning));

        view.Navigate($"{WalletFixture.Scheme}?code={wallet.Secret("own-code")}&state={state}");
        wallet.RunUntil(() => reports.Count > 0, "the page's own code is exchanged");
        Assert.Equal(["success"], reports);
        // The single request must hold the page's own code, which shows that the injected one was
        // neither sent nor kept for later.
        Assert.Contains("\"code\":\"own-code\"", Assert.Single(wallet.Server.Received).BodyText);
    }

    [Fact]
    public void the_pages_state_and_verifier_are_new_for_every_page()
    {
        wallet.Client.Authorize(Succeeded, Failed);
        var first = ProofKey(wallet.WebViews.Last.LoadedUrl, wallet.Server.Base);
        // Ends the first attempt, so that the second call opens a page of its own with newly made
        // values.
        wallet.Client.Deauthorize();
        wallet.Client.Authorize(Succeeded, Failed);
        var second = ProofKey(wallet.WebViews.Last.LoadedUrl, wallet.Server.Base);

        Assert.NotEqual(first.Challenge, second.Challenge);
        Assert.NotEqual(first.State, second.State);
    }

    /// <summary>
    /// Signing out drops the pending attempt, so a page left over from before has nothing to
    /// complete. The stale link carries no state, yet the warning is about the missing attempt, so
    /// that check does not depend on a matching state.
    /// </summary>
    [Fact]
    public void a_code_from_a_page_opened_before_a_sign_out_is_not_exchanged_and_the_guest_signed_in_since_keeps_its_tokens()
    {
        wallet.Client.Authorize(Succeeded, Failed);
        var stale = wallet.WebViews.Last;
        wallet.Client.Deauthorize();
        wallet.SignInGuest(guestToken: "guest-after");

        stale.Navigate($"{WalletFixture.Scheme}?code={wallet.Secret("stale-code")}");
        wallet.Settle();

        Assert.Empty(wallet.Server.Received);
        Assert.Equal("guest-after", wallet.Services.Settings.GetString(Constants.GUEST_TOKEN_KEY));
        Assert.Empty(reports);
        Assert.Contains("No authorization is in progress; the code is not exchanged", wallet.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Sign-up takes two requests: the guest token buys a ticket, the ticket opens the page, and
    /// the returned code is then exchanged for tokens. The guest tokens go when the code arrives
    /// and not when the exchange succeeds, so a failed exchange leaves the player with no sign-in.
    /// </summary>
    [Fact]
    public void a_guest_who_signs_up_loses_the_guest_tokens_and_is_signed_out_when_the_exchange_fails()
    {
        wallet.SignInGuest(guestToken: "guestTok-_1", firebaseToken: "fire-1");
        var ticket = wallet.Secret("ticket-_7");
        wallet.Server.On("POST", GuestTicketPath, ScriptedReply.Ok($$"""{"ticket":"{{ticket}}"}"""));
        wallet.Server.On("POST", TokenPath, ScriptedReply.Json(400, """{"error":"invalid_grant"}"""));

        wallet.Client.SignUp(Succeeded, Failed);
        wallet.RunUntil(() => wallet.WebViews.Created.Count > 0, "the sign-up page opens");
        var view = wallet.WebViews.Last;
        var asked = Assert.Single(wallet.Server.Received);
        Assert.Equal(("POST", GuestTicketPath, "{}"), (asked.Method, asked.Target, asked.BodyText));
        Assert.Equal(["Bearer guestTok-_1"], asked.Header("Authorization"));
        var (_, state) = ProofKey(view.LoadedUrl, $"{wallet.Server.Base}/guest?ticket={ticket}&redirect_uri={WalletFixture.Scheme}&inline=true&response_type=code&client_id=mintle-sniper");
        // Only the ticket may appear in the page address; the guest token travels in the
        // Authorization header of the ticket request.
        Assert.DoesNotContain("guestTok-_1", view.LoadedUrl);
        // Opening the sign-up page does not raise OnAuthorizationStart, unlike Authorize and the
        // creation of a new guest.
        Assert.Equal(0, starts);

        view.Navigate($"{WalletFixture.Scheme}?code={wallet.Secret("signup-code")}&state={state}");
        // Checked before more frames are run, so the removal is part of handling the return link
        // and does not wait for the server.
        Assert.False(wallet.Services.Settings.HasKey(Constants.GUEST_TOKEN_KEY));
        wallet.RunUntil(() => reports.Count > 0, "the exchange fails");

        Assert.Equal(["failed: 400 Bad Request"], reports);
        Assert.Contains("400 Bad Request", wallet.Lines(LogLevel.Error));
        Assert.False(wallet.Client.IsAuthorized);

        // The sign-up has reported: closing its page later reports nothing more.
        view.PressClose();
        Assert.Equal(["failed: 400 Bad Request"], reports);
        Assert.Null(FlorbsWebView.OnCancelled);
    }

    [Fact]
    public void closing_the_sign_up_page_reports_the_cancellation_once_and_empties_the_handlers()
    {
        wallet.SignInGuest();
        wallet.Server.On("POST", GuestTicketPath, ScriptedReply.Ok("""{"ticket":"ticket-1"}"""));
        wallet.Client.SignUp(Succeeded, Failed);
        wallet.RunUntil(() => wallet.WebViews.Created.Count > 0, "the sign-up page opens");
        var view = wallet.WebViews.Last;

        view.PressClose();

        // The cancellation is reported during PressClose, with no frames run in between.
        Assert.Equal(["failed: User canceled"], reports);
        Assert.Null(FlorbsWebView.OnCancelled);
        Assert.Equal(["Hide None 0.4", "Close"], view.Calls[^2..]);
        Assert.Contains("Should close", wallet.AllLines);
        // The object hosting the view is looked up only after one more frame, as its removal need
        // not be complete when PressClose returns.
        wallet.Host.RunFrame();
        Assert.Null(wallet.Host.Engine.Scenes.Persistent.Find(FlorbsWebView.ObjectName));
    }

    [Fact]
    public void a_refused_sign_up_ticket_reports_its_error_and_opens_no_page()
    {
        wallet.SignInGuest();
        wallet.Server.On("POST", GuestTicketPath, ScriptedReply.Json(401, """{"message":"Unauthorized"}"""));

        wallet.Client.SignUp(Succeeded, Failed);
        wallet.RunUntil(() => reports.Count > 0, "the ticket is refused");

        Assert.Equal(["failed: 401 Unauthorized"], reports);
        Assert.Empty(wallet.WebViews.Created);
        Assert.Contains("Guest sign-up ticket failed: 401 Unauthorized", wallet.Lines(LogLevel.Error));
        // A refused ticket comes before any return link, so the guest tokens are untouched and the
        // player can go on as a guest.
        Assert.True(wallet.Client.session!.IsGuestSession);
    }

    /// <summary>
    /// Each row holds a label, the reply, how the report must begin and the refresh token left in
    /// the settings. A null reply means no request may be sent, and the last column is then not
    /// checked. Without a new refresh token in the reply, refresh-1 stays. A 401 removes it,
    /// because the service has rejected it, whereas a 500 or a dropped connection keeps it, so a
    /// passing outage does not sign the player out.
    /// </summary>
    public static TheoryData<string, ScriptedReply?, string, string> AccessTokenRows => new()
    {
        { "guest", null, "success", "" },
        { "none stored", null, "failed: Missing refresh token", "" },
        { "rotated", ScriptedReply.Ok("""{"access_token":"access-new","refresh_token":"refresh-other","expires_in":3600}"""), "success", "refresh-other" },
        { "not rotated", ScriptedReply.Ok("""{"access_token":"access-new","expires_in":3600}"""), "success", "refresh-1" },
        { "refused", ScriptedReply.Json(401, """{"error":"invalid_grant"}"""), "failed: 401 Unauthorized", "" },
        { "service down", ScriptedReply.Json(500, ""), "failed: 500 Internal Server Error", "refresh-1" },
        { "dropped", ScriptedReply.Dropped(), "failed: ", "refresh-1" },
    };

    [Theory]
    [MemberData(nameof(AccessTokenRows))]
    public void an_access_token_comes_from_the_stored_refresh_token_and_the_newest_refresh_token_is_kept(string row, ScriptedReply? reply, string report, string storedAfter)
    {
        // The rows are static and have no fixture to register their token texts with, so it is
        // done here and the returned values are not needed.
        wallet.Secret("access-new");
        wallet.Secret("refresh-other");
        if (row == "guest")
        {
            wallet.SignInGuest();
        }
        else if (row == "none stored")
        {
            // Opens a session that has no refresh token. The empty handlers keep this call out of
            // reports, which must hold only the outcome of the token fetch.
            wallet.Client.Authorize(static () => { }, static _ => { });
        }
        else
        {
            wallet.SignInRegistered("refresh-1");
            wallet.Server.On("POST", TokenPath, reply!);
        }

        wallet.Client.GetAccessToken(Succeeded, Failed);
        wallet.RunUntil(() => reports.Count > 0, "the token fetch ends: " + row);

        // Compares only the beginning, since the error text of a dropped connection is not fixed.
        Assert.StartsWith(report, Assert.Single(reports), StringComparison.Ordinal);
        if (reply is null)
        {
            Assert.Empty(wallet.Server.Received);
            return;
        }

        var fetch = Assert.Single(wallet.Server.Received);
        Assert.Equal("""{"grant_type":"refresh_token","refresh_token":"refresh-1","client_id":"mintle-sniper","client_secret":"client-secret-9f8e"}""", fetch.BodyText);
        Assert.Equal(storedAfter, wallet.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY));
        // A failed fetch must leave no access token in the session, whether or not the refresh
        // token was kept.
        Assert.Equal(report == "success" ? "access-new" : "", wallet.Client.session!.accessToken);
    }

    [Fact]
    public void a_token_fetch_without_callbacks_does_its_work_and_reports_nothing()
    {
        wallet.SignInRegistered();
        wallet.Server.On("POST", TokenPath, ScriptedReply.Ok($$"""{"access_token":"{{wallet.Secret("access-quiet")}}"}"""));

        // Both callbacks are null, so the fetch must get through its success path without calling
        // them and still store the token.
        wallet.Client.GetAccessToken(null, null);
        wallet.Settle();

        Assert.Equal("access-quiet", wallet.Client.session!.accessToken);
    }

    [Fact]
    public void deauthorize_forgets_the_tokens_the_user_the_callbacks_and_the_listeners()
    {
        wallet.SignInGuest();
        // A refresh token is stored beside the guest tokens, so the loop over CredentialKeys
        // checks a sign-out that has both kinds to remove.
        wallet.Services.Settings.SetString(Constants.REFRESH_TOKEN_KEY, wallet.Secret("refresh-gone"));
        wallet.Client.currentUser = new User();

        wallet.Client.Deauthorize();

        Assert.False(wallet.Client.IsAuthorized);
        Assert.Null(wallet.Client.CurrentUser);
        Assert.Null(wallet.Client.session);
        Assert.Null(wallet.Client.OnAuthorizationSuccess);
        foreach (var key in Constants.CredentialKeys)
        {
            Assert.False(wallet.Services.Settings.HasKey(key));
        }

        // The listener was removed: a new authorization that talks to the service raises no start for it.
        wallet.Client.Authorize(Succeeded, Failed);
        // The same call raises one start in the sign-in page test; zero here shows that
        // Deauthorize emptied the event's listeners.
        Assert.Equal(0, starts);
        Assert.Contains("Florbs user deauthorized", wallet.AllLines);
    }

    /// <summary>
    /// A return link counts only with a result the client knows. An error parameter, a cancel
    /// parameter set to false and a bare link are none of these, so they cause neither a report nor
    /// an exchange.
    /// </summary>
    [Theory]
    [InlineData("?error=access_denied")]
    [InlineData("?cancel=false")]
    [InlineData("")]
    public void a_return_link_without_a_known_result_is_ignored(string query)
    {
        wallet.Client.Authorize(Succeeded, Failed);
        wallet.WebViews.Last.Navigate(WalletFixture.Scheme + query);
        wallet.Settle();

        Assert.Empty(reports);
        Assert.Empty(wallet.Server.Received);
    }

    /// <summary>
    /// A service that rotates refresh tokens may reject one it has already seen, so parallel
    /// fetches must wait for a single request. The held reply keeps that request open while two
    /// more calls join it, and one release then has to complete all three.
    /// </summary>
    [Fact]
    public void token_fetches_that_overlap_share_one_refresh_so_a_rotated_token_is_never_sent_twice()
    {
        var release = new TaskCompletionSource();
        wallet.SignInRegistered("refresh-1");
        wallet.Server.On("POST", TokenPath, ScriptedReply.Held(release, $$"""{"access_token":"{{wallet.Secret("access-shared")}}","refresh_token":"{{wallet.Secret("refresh-2")}}"}"""));

        wallet.Client.GetAccessToken(Succeeded, Failed);
        wallet.Client.GetAccessToken(Succeeded, Failed);
        // Waits until the request has reached the server, so the third call below certainly falls
        // into a refresh already under way.
        wallet.RunUntil(() => wallet.Server.Received.Count == 1, "the refresh is sent");

        // A new session object meanwhile (the stored sign-in resumed) gets the shared token too.
        wallet.Client.Authorize(static () => { }, static _ => { });
        wallet.Client.GetAccessToken(Succeeded, Failed);
        release.SetResult();
        wallet.RunUntil(() => reports.Count == 3, "all three report");
        // The extra frames would bring out a second refresh sent after the reports, which the
        // Single check would then catch.
        wallet.Settle();

        Assert.Equal(["success", "success", "success"], reports);
        Assert.Single(wallet.Server.Received);
        Assert.Equal("refresh-2", wallet.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY));
        // The session read here is the one resumed halfway through, so the shared result must
        // reach it and not only the session that began the refresh.
        Assert.Equal("access-shared", wallet.Client.session!.accessToken);
    }

    /// <summary>
    /// The token to revoke depends on the sign-in: the guest token for a guest, the refresh token
    /// for a registered player.
    /// </summary>
    [Theory]
    [InlineData("registered")]
    [InlineData("guest")]
    public void deauthorize_asks_the_service_to_revoke_the_tokens_without_waiting_for_it(string who)
    {
        var release = new TaskCompletionSource();
        // The reply is held until the test releases it, so a sign-out that waited for the service
        // could not pass the first check.
        wallet.Server.On("POST", "/v1/oauth/revoke", ScriptedReply.Held(release, "{}"));
        // These texts must match the default tokens that the fixture's SignInGuest and
        // SignInRegistered store.
        var token = who == "guest" ? "guest-token-1" : "refresh-token-1";
        if (who == "guest")
        {
            wallet.SignInGuest();
        }
        else
        {
            wallet.SignInRegistered();
        }

        wallet.Client.Deauthorize();

        // Signed out at once, whatever the service says or when.
        Assert.False(wallet.Client.IsAuthorized);
        wallet.RunUntil(() => wallet.Server.Received.Count == 1, "the revocation is sent");
        var revoke = wallet.Server.Received[0];
        Assert.Equal(("POST", "/v1/oauth/revoke"), (revoke.Method, revoke.Target));
        Assert.Equal($$"""{"token":"{{token}}","client_id":"mintle-sniper","client_secret":"{{WalletFixture.AppKey}}"}""", revoke.BodyText);
        release.SetResult();
        wallet.Settle();
        Assert.Contains("The service revoked the ended session", wallet.AllLines);
    }

    /// <summary>
    /// Revocation is a best effort: the local sign-out does not depend on it, and a lost connection
    /// costs one warning and no report of failure to the player.
    /// </summary>
    [Fact]
    public void a_revocation_that_fails_is_one_warning_and_the_sign_out_stands()
    {
        wallet.Server.On("POST", "/v1/oauth/revoke", ScriptedReply.Dropped());
        wallet.SignInRegistered();

        wallet.Client.Deauthorize();
        wallet.Settle();

        Assert.Single(wallet.Lines(LogLevel.Warning), line => line.StartsWith(Florbs.RevokeFailed, StringComparison.Ordinal));
        Assert.False(wallet.Client.IsAuthorized);
    }

    /// <summary>Checks that a page address is <paramref name="start"/> plus an S256 challenge and a state; gives both.</summary>
    private static (string Challenge, string State) ProofKey(string url, string start)
    {
        Assert.StartsWith(start, url, StringComparison.Ordinal);
        // Both values must be 43 characters of the URL-safe alphabet: 32 bytes are 256 bits, and
        // at 6 bits a character that takes 43 without padding. The closing anchor requires the
        // state to be the last parameter.
        var match = System.Text.RegularExpressions.Regex.Match(url, "&code_challenge=(?<challenge>[A-Za-z0-9_-]{43})&code_challenge_method=S256&state=(?<state>[A-Za-z0-9_-]{43})$");
        Assert.True(match.Success, "no PKCE challenge and state at the end of " + url);
        return (match.Groups["challenge"].Value, match.Groups["state"].Value);
    }

    /// <summary>
    /// Reads the verifier out of the request body, because it is made anew for each page and cannot
    /// be written into an expected text. GetProperty throws when the field is missing, which fails
    /// the test.
    /// </summary>
    private static string Verifier(string exchangeBody) =>
        System.Text.Json.JsonDocument.Parse(exchangeBody).RootElement.GetProperty("code_verifier").GetString()!;

    /// <summary>
    /// Recomputes the challenge independently of the client as the PKCE standard defines it:
    /// SHA-256 over the ASCII characters of the verifier, then base64url without padding.
    /// </summary>
    private static string S256(string verifier) =>
        System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)));

    private void CountStart() => starts++;

    private void Succeeded() => reports.Add("success");

    /// <summary>
    /// The prefix keeps failures distinct from "success" in the shared list, even when the error
    /// text is empty.
    /// </summary>
    private void Failed(string error) => reports.Add("failed: " + error);
}
