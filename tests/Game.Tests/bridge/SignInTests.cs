/*
 * Runs the game's start-up sign-in against a test backend and checks what the player would see.
 * Each bridge test creates its own BridgeFixture, starts the game, steps it until an expected
 * entry shows up in game.Events, then compares the recorded events with the menu's texts and
 * buttons and the static state of MintleBridge. Faults are planted in game.Service.Faults before
 * the request that should meet them. Because the events pile up in one list, a test with a second
 * act clears them first. The last test needs no game, only a settings store.
 */
using FlorbsSDK;
using MintleSniper.Game.Bridge;
using MintleSniper.Platform.Device;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Game.Tests.Bridge;

public sealed class SignInTests
{
    [Fact]
    public async Task a_first_run_signs_in_to_the_backend_then_makes_a_guest_and_the_menu_shows_it()
    {
        await using var game = await BridgeFixture.Create();

        game.Start();
        // Waits for both events because the balance and the login may arrive in either order;
        // waiting for one could stop the game before the other.
        game.RunUntil(() => game.Events.Contains("login True True") && game.Events.Contains("balance 500"), "the guest and the balance arrive");

        // These four come in a fixed order. The -1 is a balance event raised before the real
        // amount is known; the menu shows its refreshing text for it.
        Assert.Equal(["message Starting with Authentication", "message [PlayFab] Successful sign in", "status Success", "balance -1"], game.Events.Take(4));
        // Sorting makes the check independent of arrival order, and comparing the whole remainder
        // also rejects a seventh event.
        Assert.Equal(["balance 500", "login True True"], game.Events.Skip(4).Order());
        Assert.True(MintleBridge.IsGuest && MintleBridge.IsBackendSignedIn && MintleBridge.IsWalletSignedIn);
        Assert.Equal(("Guest", "500"), (game.Menu.usernameText.Value, game.Menu.balanceText.Value));
        Assert.Contains("OnGuestLogin", game.GameEvents);
        Assert.Equal(game.Bridge.playFabId, MintleBridge.PlayerProfile!.PlayerId);
        Assert.True(game.Menu.logoutButton.SceneObject.ActiveInHierarchy);
        Assert.False(game.Menu.guestLoginButton.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("answers 503")]
    [InlineData("drops the connection")]
    [InlineData("answers garbage")]
    public async Task a_backend_that_fails_stops_the_start_up_with_one_message_and_the_guest_button_still_signs_in(string fault)
    {
        await using var game = await BridgeFixture.Create();
        switch (fault)
        {
            case "answers 503":
                game.Service.Faults.Answer("/Client/", 503, """{"code":503,"status":"ServiceUnavailable","error":"ServiceUnavailable","errorCode":1123,"errorMessage":"down"}""");
                break;
            case "drops the connection":
                game.Service.Faults.Drop("/Client/");
                break;
            default:
                // The status is 200 here, so the failure can only come from reading the body.
                game.Service.Faults.Answer("/Client/", 200, "<html>not json</html>");
                break;
        }

        game.Start();

        // Single fails on no message as well as on two, so one fault must be reported exactly
        // once.
        var error = Assert.Single(game.Events, e => e.StartsWith("message error", StringComparison.Ordinal));
        Assert.StartsWith("message error [PlayFab]: ", error, StringComparison.Ordinal);
        // The wallet sign-in must not begin once the backend has failed, so there is no status, no
        // login and no guest token.
        Assert.DoesNotContain(game.Events, e => e.StartsWith("status", StringComparison.Ordinal) || e.StartsWith("login", StringComparison.Ordinal));
        Assert.Empty(game.Services.Settings.GetString(Constants.GUEST_TOKEN_KEY));
        Assert.Equal(MintleBridgeUI.OfflineText, game.Menu.statusText.Value);
        Assert.True(game.Menu.playButton.Interactable);

        // Without this the start-up events would still be in front and Take(2) below would read
        // those.
        game.Events.Clear();
        game.Menu.guestLoginButton.Click();
        // The first flag is True for the sign-in at start-up and False for one begun from the
        // menu.
        game.RunUntil(() => game.Events.Contains("login False True"), "the guest signs in from the menu");
        Assert.Equal(["status Started", "status Success"], game.Events.Take(2));
    }

    [Fact]
    public async Task a_wallet_that_is_down_fails_the_sign_in_and_the_menu_says_so()
    {
        await using var game = await BridgeFixture.Create();
        // The fault covers ten requests, so a repeated request does not slip through to a working
        // answer.
        game.Service.Faults.Answer("/v1/new-guest", 500, """{"message":"broken"}""", times: 10);

        game.Start();

        Assert.Contains("status Fail", game.Events);
        Assert.DoesNotContain(game.Events, e => e.StartsWith("login", StringComparison.Ordinal));
        Assert.Contains("OnLoginFailed", game.GameEvents);
        Assert.Equal(MintleBridgeUI.SignInFailedText, game.Menu.statusText.Value);
        Assert.Contains(game.Lines(LogLevel.Error), line => line.StartsWith("Login Failure: ", StringComparison.Ordinal));
        // The guest button stays on show so the player can try again; after a successful sign-in
        // it is hidden.
        Assert.True(game.Menu.guestLoginButton.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task deauthorize_by_default_clears_the_stored_session_and_raises_nothing()
    {
        await using var game = await BridgeFixture.Create();
        game.Services.Settings.SetString(Constants.GUEST_TOKEN_KEY, "stored-guest");
        // Loads the scene directly instead of calling Start, so the bridge exists and its flag can
        // be set before the frames below run.
        game.Engine.Scenes.LoadSceneNow(MintleSniper.Game.Scenes.GameSetup.StartUpScene);
        game.Bridge.deauthorizeByDefault = true;

        game.RunUntil(() => game.Events.Contains("message [PlayFab] Successful sign in"), "the backend sign-in");
        // Gives a wrongly started guest login time to appear; without the wait the absence checks
        // below could pass just by looking too early.
        game.Seconds(0.5);

        Assert.False(game.Services.Settings.HasKey(Constants.GUEST_TOKEN_KEY));
        Assert.DoesNotContain(game.Events, e => e.StartsWith("status", StringComparison.Ordinal) || e.StartsWith("login", StringComparison.Ordinal));
    }

    [Fact]
    public async Task the_guest_button_over_a_stored_session_resumes_it_as_a_guest_and_sign_out_changes_nothing_else()
    {
        await using var game = await BridgeFixture.Create();
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500"), "the first sign-in");
        // Kept to compare ids later: the same userId after the second login shows that the session
        // was resumed and no new guest was made.
        var user = MintleBridge.CurrentUser;
        game.Events.Clear();

        MintleBridge.FlorbsLogin(true);
        game.RunUntil(() => game.Events.Contains("login False True") && game.Events.Contains("balance 500"), "the resumed session");
        Assert.Equal(["status Started", "status Success", "balance -1"], game.Events.Take(3));
        Assert.Equal(user!.userId, MintleBridge.CurrentUser!.userId);
        game.Events.Clear();

        MintleBridge.FlorbsLogout();
        game.Seconds(0.2);
        // Signing out raises no event at all, and the bridge still counts the player as a guest
        // afterwards.
        Assert.Empty(game.Events);
        // Signed out, the bridge holds no wallet user and no Florbs to pay with.
        Assert.Equal((true, null, 0L), (MintleBridge.IsGuest, MintleBridge.CurrentUser, MintleBridge.Balance));
        // A new session object over the same settings sees only what is stored, so this shows that
        // sign-out also cleared the saved session.
        Assert.False(new FlorbsSession(game.Services.Settings).IsAuthorized);
    }

    [Fact]
    public async Task a_balance_request_that_fails_leaves_refreshing_on_the_menu_and_the_last_balance_in_the_bridge()
    {
        await using var game = await BridgeFixture.Create();
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500"), "the first balance");
        // Planted only after the first balance has arrived, so the bridge holds 500 when the
        // refresh fails.
        game.Service.Faults.Answer("/v1/accounts/", 500, """{"message":"broken"}""", times: 10);
        game.Events.Clear();

        MintleBridge.RefreshUserBalance();
        // The failure raises no event, so the log entry is the only sign to wait for.
        game.RunUntil(() => game.Services.Log.Entries.Any(e => e.Message.StartsWith("Florbs Account Balance: ", StringComparison.Ordinal)), "the failure");

        // Only the -1 that opens a refresh is raised; no amount follows it, so the menu keeps its
        // refreshing text while the bridge keeps 500.
        Assert.Equal(["balance -1"], game.Events);
        Assert.Equal((MintleBridgeUI.RefreshingText, 500L), (game.Menu.balanceText.Value, MintleBridge.Balance));
    }

    [Fact]
    public async Task a_second_bridge_removes_itself()
    {
        await using var game = await BridgeFixture.Create();
        game.Start();
        var first = game.Bridge;

        var second = game.Engine.Scenes.Current.CreateObject("AnotherBridge");
        second.AddComponent<MintleBridge>();
        // One frame is all the second bridge gets to remove its object, and the first must remain
        // the shared instance.
        game.Host.RunFrame();

        Assert.Same(first, MintleBridge._instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void the_device_identifier_is_made_once_and_kept_and_a_damaged_one_is_replaced()
    {
        var settings = new MemorySettingsStore();

        var made = DeviceIdentifier.Of(settings);

        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.Equal(made, DeviceIdentifier.Of(settings));
        // Nine characters with dots and slashes cannot match the 32 lower-case hex digits checked
        // above, so the stored value has to be replaced.
        settings.SetString(DeviceIdentifier.SettingKey, "../../etc");
        Assert.NotEqual("../../etc", DeviceIdentifier.Of(settings));
    }
}
