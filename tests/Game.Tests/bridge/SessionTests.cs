/*
 * Takes a game through sign-in, sign-up, cancel and sign-out, with PageBrowser playing the
 * player's part on the service's pages. GuestWithLoopback gives the usual start, a signed-in guest
 * with 500. A click on the login button opens a page whose address lands in Page.Opened; SignUp or
 * SignIn fills it in and yields a return address, and Return delivers that to the game's loopback
 * listener. Until then the game is still waiting, which is where the tests slip in cancels, faults
 * and held answers. Results are read from the bridge's events, the stored tokens and the service
 * itself.
 */
using FlorbsSDK;
using MintleSniper.Game.Bridge;
using MintleSniper.Platform.UI.Views;
using MintleSniper.Platform.Web;
using MintleSniper.Services.Tests;

namespace MintleSniper.Game.Tests.Bridge;

/// <summary>
/// Sign-in and sign-out at the seams between the game, the page in the player's browser and the
/// wallet service: the real service, its real pages played over HTTP, and the loopback web view
/// the desktop shows them through.
/// </summary>
public sealed class SessionTests
{
    [Theory]
    [InlineData("abandons the page")]
    [InlineData("signs in but the exchange fails")]
    public async Task a_guest_whose_account_sign_in_does_not_succeed_keeps_the_guest_its_florbs_and_its_card(string how)
    {
        await using var game = await GuestWithLoopback();
        var guestToken = game.Services.Settings.GetString(Constants.GUEST_TOKEN_KEY);
        // The guest's own "balance 500" is already in the list, and the wait below counts exactly
        // one, the balance read again after the failure.
        game.Events.Clear();

        game.Click(game.Menu.loginButton);
        game.RunUntil(() => game.Page.Opened.Count == 1, "the sign-in page opens");
        // Opening the page must not touch the guest's token, because the game needs it to carry on
        // as that guest if the page fails.
        Assert.Equal(guestToken, game.Services.Settings.GetString(Constants.GUEST_TOKEN_KEY));
        var returnAddress = PageBrowser.ReturnAddress(game.Page.Opened[0]);
        if (how == "abandons the page")
        {
            game.Click(View(game).Panel.Buttons[0]);
        }
        else
        {
            // Armed before the return, because the return is what makes the game exchange its code
            // at this path.
            game.Service.Faults.Answer("/v1/oauth/token", 500, """{"message":"broken"}""");
            await game.Page.Return(await game.Page.SignUp("Night Watch", "watch@example.com"));
        }

        // Both events are needed: the failure alone could be seen before the guest's balance is
        // back, and the menu text checked below depends on that balance.
        game.RunUntil(() => game.Events.Contains("status Fail") && game.Events.Count(e => e == "balance 500") == 1, "the failure and the kept guest's balance");
        game.Seconds(0.3);

        Assert.Equal(guestToken, game.Services.Settings.GetString(Constants.GUEST_TOKEN_KEY));
        Assert.True(MintleBridge.IsGuest && MintleBridge.IsWalletSignedIn);
        Assert.Equal(("Guest", "500"), (game.Menu.usernameText.Value, game.Menu.balanceText.Value));
        Assert.True(game.Menu.logoutButton.SceneObject.ActiveInHierarchy);
        Assert.False(game.Menu.statusText.SceneObject.ActiveInHierarchy);
        Assert.True(MintleBridge.CanUseFlorbsForLife);

        // Nothing listens for the page any more, and its object is gone.
        Assert.False(await game.Page.Listens(returnAddress));
        Assert.Null(game.Engine.Scenes.Persistent.Find(FlorbsWebView.ObjectName));

        // The guest kept is still a guest: no name and no statistic of theirs reach the backend.
        MintleBridge.SetLeaderboardStats(40);
        game.Seconds(0.3);
        Assert.DoesNotContain(game.Services.Log.Entries, e => e.Message.StartsWith("Saved Score", StringComparison.Ordinal));
    }

    [Fact]
    public async Task a_guest_who_signs_in_with_an_account_becomes_that_account_once_it_has_signed_in()
    {
        await using var game = await GuestWithLoopback();
        game.Events.Clear();

        await game.SignInWithNewAccount("Night Watch", "watch@example.com");

        // The order matters here: the balance is asked for only after the sign-in has succeeded,
        // and "balance -1" marks that read as under way.
        Assert.Equal(["status Started", "status Success", "balance -1"], game.Events.Take(3));
        // The two credentials must not be left side by side: the guest token goes and the
        // account's refresh token takes over.
        Assert.Empty(game.Services.Settings.GetString(Constants.GUEST_TOKEN_KEY));
        Assert.NotEmpty(game.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY));
        Assert.False(MintleBridge.IsGuest);
        Assert.Equal(("Night Watch", "500"), (game.Menu.usernameText.Value, game.Menu.balanceText.Value));
        Assert.False(await game.Page.Listens(PageBrowser.ReturnAddress(game.Page.Opened[^1])));
    }

    /// <summary>
    /// Each row names the answer held back: the creation of a guest, or the exchange of a returned
    /// code for tokens. Either would store a credential if it were accepted after the sign-out.
    /// </summary>
    [Theory]
    [InlineData("/v1/new-guest")]
    [InlineData("/v1/oauth/token")]
    public async Task an_answer_that_arrives_after_sign_out_is_dropped_and_stores_no_credential(string held)
    {
        await using var game = await BridgeFixture.Create(loopback: true);
        var release = new TaskCompletionSource();
        if (held == "/v1/new-guest")
        {
            game.Service.Faults.Hold(held, release.Task);
            game.Engine.Scenes.LoadSceneNow(MintleSniper.Game.Scenes.GameSetup.StartUpScene);
            // The log line shows that the request is on its way; a sign-out before it would leave
            // no answer pending to be dropped.
            game.RunUntil(() => game.Lines(Platform.Logging.LogLevel.Normal).Contains("Create new guest account"), "the guest is asked for");
        }
        else
        {
            game.Start();
            game.RunUntil(() => game.Events.Contains("balance 500"), "the guest signs in");
            game.Click(game.Menu.loginButton);
            game.RunUntil(() => game.Page.Opened.Count == 1, "the sign-in page opens");
            var returned = await game.Page.SignUp("Night Watch", "watch@example.com");
            // Set after the guest has signed in and the page is done, so that what is held is the
            // exchange begun by the return.
            game.Service.Faults.Hold(held, release.Task);
            await game.Page.Return(returned);
            game.RunUntil(() => game.Lines(Platform.Logging.LogLevel.Normal).Contains("Get refresh token"), "the code is exchanged");
        }

        game.Seconds(0.2);
        MintleBridge.FlorbsLogout();
        // Cleared between the sign-out and the release, so that the events of the earlier sign-in
        // cannot be taken for an effect of the late answer.
        game.Events.Clear();
        release.SetResult();
        game.Seconds(1.5);

        foreach (var key in Constants.CredentialKeys)
        {
            Assert.False(game.Services.Settings.HasKey(key), key + " stored after the sign-out");
        }

        Assert.DoesNotContain(game.Events, e => e.StartsWith("login", StringComparison.Ordinal) || e.StartsWith("status", StringComparison.Ordinal));
        Assert.False(Florbs.Instance!.IsAuthorized);
        // The warning proves that the answer did arrive and was dropped; without it the checks
        // above would also pass if nothing had come.
        Assert.Contains(game.Lines(Platform.Logging.LogLevel.Warning), line => line.StartsWith(Florbs.DroppedAfterSignOut, StringComparison.Ordinal));
    }

    [Fact]
    public async Task a_guest_sign_up_finished_in_the_browser_after_cancelling_in_the_game_signs_the_guest_out_instead_of_failing_every_call()
    {
        await using var game = await GuestWithLoopback();
        var wallet = Florbs.Instance!;
        string? reported = null;

        // Called on the wallet directly so that the test receives the outcome: null until it ends,
        // then "success" or the error text.
        wallet.SignUp(() => reported = "success", error => reported = error);
        game.RunUntil(() => game.Page.Opened.Count == 1, "the sign-up page opens");
        var signUpPage = game.Page.Opened[0];
        game.Click(View(game).Panel.Buttons[0]);
        game.Seconds(0.5);
        Assert.Equal(Error.USER_CANCELED, reported);

        // The player finishes the page anyway: the guest becomes an account at the service, and its return finds no one.
        var returned = await game.Page.SignUpAsGuest(signUpPage, "Night Watch", "watch@example.com");
        // The cancel closed the listener, so the service's return reaches nobody and the game
        // still holds a guest token that the service no longer honours.
        Assert.False(await game.Page.Listens(returned));
        game.Events.Clear();

        // The next read of the user hears from the service that the guest is gone.
        game.Bridge.GetUserDetails();
        game.RunUntil(() => game.Events.Contains("status Fail"), "the bridge hears the session is gone");

        Assert.Contains($"message error {MintleBridge.SessionEndedMessage}", game.Events);
        Assert.False(wallet.IsAuthorized);
        Assert.Empty(game.Services.Settings.GetString(Constants.GUEST_TOKEN_KEY));
        Assert.False(MintleBridge.IsWalletSignedIn || MintleBridge.CanUseFlorbsForLife);
        Assert.True(game.Menu.statusText.SceneObject.ActiveInHierarchy && game.Menu.guestLoginButton.SceneObject.ActiveInHierarchy);

        // Signed out, the account the guest became signs in on the page.
        game.Events.Clear();
        game.Click(game.Menu.loginButton);
        // Two, because the sign-up page was the first address opened.
        game.RunUntil(() => game.Page.Opened.Count == 2, "the sign-in page");
        // The browser may still be signed in from the sign-up; SignIn then gets the return address
        // at once instead of a form to fill in.
        await game.Page.Return(await game.Page.SignIn("watch@example.com"));
        game.RunUntil(() => game.Events.Contains("login False False") && game.Events.Contains("balance 500"), "the account signs in");
    }

    [Fact]
    public async Task a_browser_that_does_not_start_is_said_so_and_try_again_opens_the_same_page()
    {
        await using var game = await GuestWithLoopback();
        // Open still records the address but returns false, so Opened counts attempts and not
        // pages shown.
        game.Page.Fails = true;

        game.Click(game.Menu.loginButton);
        game.RunUntil(() => game.Page.Opened.Count == 1, "the browser is asked");
        game.Seconds(0.5);

        var view = View(game);
        Assert.False(view.Panel.IsShown);
        Assert.True(view.FailedPanel.IsShown);
        Assert.Equal(LoopbackWebViewFactory.FailedTitle, view.FailedPanel.Label(PopupBuilder.TitleLabel).Value);

        // Headless there is no clipboard: the copy says so in a line and changes nothing.
        game.Click(view.FailedPanel.Buttons[1]);
        Assert.Contains("There is no clipboard here to copy the link to", game.Lines(Platform.Logging.LogLevel.Normal));
        Assert.True(view.FailedPanel.IsShown);

        game.Page.Fails = false;
        game.Click(view.FailedPanel.Buttons[0]);
        game.Seconds(0.5);
        // Comparing the list with its first entry twice checks two things: there were exactly two
        // attempts, and both used the same address, so the state and return address it carries are
        // unchanged.
        Assert.Equal([game.Page.Opened[0], game.Page.Opened[0]], game.Page.Opened);
        Assert.True(view.Panel.IsShown && !view.FailedPanel.IsShown);

        // The page opened at last signs in as usual.
        game.Events.Clear();
        await game.Page.Return(await game.Page.SignUp("Night Watch", "watch@example.com"));
        game.RunUntil(() => game.Events.Contains("login False False"), "the account signs in");
    }

    [Fact]
    public async Task the_sign_in_page_carries_an_s256_challenge_and_a_state_and_a_return_with_another_state_is_ignored()
    {
        await using var game = await GuestWithLoopback();
        game.Events.Clear();

        game.Click(game.Menu.loginButton);
        game.RunUntil(() => game.Page.Opened.Count == 1, "the sign-in page opens");
        var opened = Browser.QueryOf(game.Page.Opened[0]);
        Assert.Equal("S256", opened["code_challenge_method"]);
        // A SHA-256 hash has 32 bytes, or 256 bits; at 6 bits a character, base64url needs 43
        // characters without padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", opened["code_challenge"]);
        var returned = await game.Page.SignUp("Night Watch", "watch@example.com");
        var state = Browser.QueryOf(returned)["state"];
        Assert.Equal(opened["state"], state);

        // A return that is not the page's own (another state) signs nobody in.
        await game.Page.Return(returned.Replace("state=" + state, "state=" + new string('A', 43), StringComparison.Ordinal));
        game.Seconds(0.5);

        Assert.Contains(Florbs.WrongStateIgnored, game.Lines(Platform.Logging.LogLevel.Warning));
        // The code in that return was genuine, so the missing exchange shows that the state is
        // checked before the code is used.
        Assert.DoesNotContain("Get refresh token", game.Lines(Platform.Logging.LogLevel.Normal));
        Assert.True(MintleBridge.IsGuest && MintleBridge.IsWalletSignedIn);
        Assert.DoesNotContain("status Success", game.Events);
    }

    [Fact]
    public async Task every_refresh_replaces_the_stored_refresh_token_and_a_replayed_old_one_signs_the_copy_and_the_game_out()
    {
        await using var game = await GuestWithLoopback();
        await game.SignInWithNewAccount("Night Watch", "watch@example.com");
        var wallet = Florbs.Instance!;
        // The list starts with the token from the sign-in and gains one after each of two
        // refreshes, so three distinct values mean that each refresh replaced it.
        var stored = new List<string> { game.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY) };
        foreach (var _ in Enumerable.Range(0, 2))
        {
            Assert.Equal("", FetchAccessToken(game, wallet));
            stored.Add(game.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY));
        }

        Assert.Equal(3, stored.Distinct().Count());

        // Someone with a copy of the first token tries it: the service revokes the whole family.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, await RefreshAtService(game, stored[0]));

        // The game holds the newest token, not the replayed one, yet it is refused as well and
        // then signs itself out.
        Assert.Equal(Error.UNAUTHORIZED_ERROR, FetchAccessToken(game, wallet));
        Assert.False(wallet.IsAuthorized);
    }

    [Theory]
    [InlineData("registered")]
    [InlineData("guest")]
    public async Task signing_out_is_done_at_once_and_the_service_revokes_the_sessions_tokens(string who)
    {
        await using var game = await GuestWithLoopback();
        if (who == "registered")
        {
            await game.SignInWithNewAccount("Night Watch", "watch@example.com");
        }

        var wallet = Florbs.Instance!;
        // Both tokens are copied before the sign-out, which ends the session and removes the
        // stored credentials.
        var access = wallet.session!.AccessToken;
        var refresh = game.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY);
        var release = new TaskCompletionSource();
        game.Service.Faults.Hold("/v1/oauth/revoke", release.Task);

        MintleBridge.FlorbsLogout();

        // Done while the service has not answered yet.
        Assert.False(wallet.IsAuthorized || MintleBridge.IsWalletSignedIn);
        game.Seconds(0.3);
        Assert.False(wallet.IsAuthorized);
        release.SetResult();
        game.RunUntil(() => game.Lines(Platform.Logging.LogLevel.Normal).Contains("The service revoked the ended session"), "the service revokes");

        using var http = new HttpClient { BaseAddress = game.Service.BaseAddress };
        using var me = new HttpRequestMessage(HttpMethod.Get, "/v1/me");
        me.Headers.Authorization = new("Bearer", access);
        // The access token must be refused for guests and accounts alike; the refresh token is
        // tried only for an account.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.SendAsync(me)).StatusCode);
        if (who == "registered")
        {
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, await RefreshAtService(game, refresh));
        }
    }

    /// <summary>Someone holding <paramref name="refreshToken"/> (and the client's credentials) tries it at the service; the status.</summary>
    private static async Task<System.Net.HttpStatusCode> RefreshAtService(BridgeFixture game, string refreshToken)
    {
        // Talks to the service without the wallet client, so the game's stored token stays as it
        // is, just as when a copy is used elsewhere.
        using var http = new HttpClient { BaseAddress = game.Service.BaseAddress };
        var body = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
            ["client_id"] = Wallet.WalletFixture.AppId,
            ["client_secret"] = BridgeFixture.ClientSecret,
        });
        using var answer = await http.PostAsync("/v1/oauth/token", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        return answer.StatusCode;
    }

    /// <summary>Fetches an access token from the stored refresh token; the error text, empty on success.</summary>
    private static string FetchAccessToken(BridgeFixture game, Florbs wallet)
    {
        // Null means not reported yet, which is what RunUntil waits on, so success has to be a
        // value other than null: the empty string.
        string? reported = null;
        wallet.GetAccessToken(() => reported = "", error => reported = error);
        game.RunUntil(() => reported is not null, "the token fetch reports");
        return reported!;
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it. "login True True" is the guest's event,
    /// where an account gives "login False False", so the wait also makes sure who has signed in.
    /// </summary>
    private static async Task<BridgeFixture> GuestWithLoopback()
    {
        var game = await BridgeFixture.Create(loopback: true);
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500") && game.Events.Contains("login True True"), "the guest signs in");
        game.Seconds(0.3);
        return game;
    }

    /// <summary>
    /// Works only while a page is under way: the view's object is looked up by name among the
    /// persistent ones, and once the page has ended it is gone and this throws.
    /// </summary>
    private static LoopbackWebView View(BridgeFixture game) =>
        (LoopbackWebView)game.Engine.Scenes.Persistent.Find(FlorbsWebView.ObjectName)!.GetComponent<FlorbsWebView>()!.WebView!;
}
