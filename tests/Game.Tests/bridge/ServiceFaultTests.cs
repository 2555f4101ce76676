/*
 * Arms faults in the fixture's test service, plays the game through its menu and popups, and
 * checks what the player sees against what the service charged. Arm turns a fault's name into a
 * call on the service's FaultSwitch, limited to a path prefix and a number of calls; Hold keeps an
 * answer back until a test releases it. The payment tests start from SignInAndLose with a balance
 * of 500, and one continue costs 100. They read the balance through BalanceAtService, which clears
 * the event list, so a payment's events must be checked before it is called.
 */
using System.Net;
using System.Net.Sockets;
using FlorbsSDK;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Services;

namespace MintleSniper.Game.Tests.Bridge;

/// <summary>The game against services that are down, slow or answer badly: it stays playable, says so once, and pays only for what happened.</summary>
public sealed class ServiceFaultTests
{
    /// <summary>
    /// This and the backend's prefix are compared with the start of a request's path, so one armed
    /// fault covers the calls under it.
    /// </summary>
    private const string WalletPrefix = "/v1/";
    private const string BackendPrefix = "/Client/";

    [Theory]
    [InlineData("wallet", "down")]
    [InlineData("wallet", "503")]
    [InlineData("wallet", "html")]
    [InlineData("wallet", "truncated")]
    [InlineData("backend", "down")]
    [InlineData("backend", "503")]
    [InlineData("backend", "html")]
    [InlineData("backend", "truncated")]
    public async Task a_service_failing_at_start_up_gives_one_message_and_the_menu_still_opens_a_match(string service, string fault)
    {
        // "down" needs an address that refuses the connection, which a running service cannot
        // give; the other faults leave the address null and let the test service answer badly.
        var dead = fault == "down" ? ClosedPortAddress() : null;
        await using var game = await BridgeFixture.Create(
            walletAddress: service == "wallet" ? dead : null,
            backendAddress: service == "backend" ? dead : null);
        if (dead is null)
        {
            // The high count keeps the fault in place for repeated calls too, so a retry during
            // start-up meets it again.
            Arm(game.Service.Faults, service == "wallet" ? WalletPrefix : BackendPrefix, fault, times: 100);
        }

        game.Start();
        Assert.True(game.Popup(MintleBridgeUI.NotificationPopup).IsShown);
        game.Seconds(1);

        var message = Assert.Single(game.Events, e => e.StartsWith("message error ", StringComparison.Ordinal));
        // A "<" would mean that the markup of the HTML answer had reached the player's message.
        Assert.DoesNotContain("<", message, StringComparison.Ordinal);
        Assert.False(MintleBridge.IsWalletSignedIn);
        game.Click(game.Menu.playButton);
        game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "a match from the menu");
    }

    /// <summary>
    /// Without the trailing slash the single fault hits the first call, the one that creates the
    /// request; with it, a call about a request that already exists. Only the "lost" faults let the
    /// service do its work before the answer vanishes, so only those rows expect a charge.
    /// </summary>
    [Theory]
    [InlineData("/v1/requests", "drop", false)]
    [InlineData("/v1/requests", "503", false)]
    [InlineData("/v1/requests", "html", false)]
    [InlineData("/v1/requests", "truncated", false)]
    [InlineData("/v1/requests/", "drop", false)]
    [InlineData("/v1/requests/", "502", false)]
    [InlineData("/v1/requests/", "html", false)]
    [InlineData("/v1/requests/", "truncated", false)]
    [InlineData("/v1/requests/", "lost", true)]
    [InlineData("/v1/requests/", "lost twice", true)]
    public async Task a_paid_continue_whose_call_goes_wrong_is_given_exactly_when_the_service_charged(string pathPrefix, string fault, bool charged)
    {
        await using var game = await BridgeFixture.Create();
        var popup = SignInAndLose(game);
        var match = game.Engine.Scenes.Current;
        // "lost twice" loses the next answer too, so the game has to ask more than once. Three
        // lost answers would leave the payment unconfirmed, as a later test shows.
        Arm(game.Service.Faults, pathPrefix, fault, times: fault == "lost twice" ? 2 : 1);
        game.Events.Clear();

        game.Click(popup.Buttons[1]);

        if (charged)
        {
            // The auto-approval's answer was lost after the service paid: its status says so, and the continue is given.
            game.RunUntil(() => game.Engine.Scenes.Current != match && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the continue");
            Assert.Equal((true, 1), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
            Assert.Equal(400L, BalanceAtService(game));
            return;
        }

        game.RunUntil(() => game.Events.Any(e => e.StartsWith("message", StringComparison.Ordinal)), "the failure's message");
        // A short wait gives a second message the chance to appear, so that Single really means
        // one report for the failure.
        game.Seconds(0.3);
        var message = Assert.Single(game.Events, e => e.StartsWith("message", StringComparison.Ordinal));
        Assert.StartsWith("message " + MintleBridge.TransactionFailPrefix, message, StringComparison.Ordinal);
        Assert.DoesNotContain("<", message, StringComparison.Ordinal);
        Assert.True(popup.IsShown);
        Assert.Same(match, game.Engine.Scenes.Current);
        Assert.Equal((false, 0), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
        Assert.Equal(500L, BalanceAtService(game));

        // The pay button waits out the back-off, then one more press pays once.
        game.RunUntil(() => popup.Buttons[1].Interactable, "the pay button after the back-off");
        // The fault was armed for one call and is used up, so this press goes through.
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Engine.Scenes.Current != match && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the retried continue");
        Assert.Equal((true, 1), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
        Assert.Equal(400L, BalanceAtService(game));
    }

    [Fact]
    public async Task a_hung_payment_ends_at_the_time_limit_charges_nothing_and_its_late_approval_moves_nothing()
    {
        await using var game = await BridgeFixture.Create(walletTimeLimitSeconds: 1.5f);
        var popup = SignInAndLose(game);
        var match = game.Engine.Scenes.Current;
        // With this option SetResult returns without running the waiting continuations inside the
        // call, so the held request does not resume on the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Service.Faults.Hold("/v1/requests/", release.Task);
        game.Events.Clear();
        var pressed = DateTime.UtcNow;

        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Events.Any(e => e.StartsWith("message", StringComparison.Ordinal)), "the failure's message");
        // Taken before the release, so it measures only what the player waited. The bound below is
        // 1.5 * 2 + 3 = 6 seconds: one limit for the approval, one for the cancel, and some slack.
        var waited = DateTime.UtcNow - pressed;
        release.SetResult();
        // Lets the released approval run at the service, so that the balance check at the end
        // would catch a late charge.
        game.Seconds(0.5);

        // The time limit, then the service's word that the request is cancelled: the held approval finds nothing to pay.
        Assert.True(waited < TimeSpan.FromSeconds(1.5 * 2 + 3), $"the player waited {waited.TotalSeconds:0.0} s");
        Assert.StartsWith("message " + MintleBridge.TransactionFailPrefix + "No answer within 1.5 s", game.Events.Single(e => e.StartsWith("message", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Same(match, game.Engine.Scenes.Current);
        Assert.Equal((false, 0), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
        Assert.Equal(500L, BalanceAtService(game));
    }

    [Fact]
    public async Task a_payment_that_could_not_be_confirmed_is_asked_about_before_any_new_request_and_presses_back_off()
    {
        await using var game = await BridgeFixture.Create();
        var popup = SignInAndLose(game);
        var match = game.Engine.Scenes.Current;

        // The approval is paid but its answer and every status and cancel after it are lost.
        game.Service.Faults.LoseAnswer("/v1/requests/", times: 3);
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Events.Any(e => e.StartsWith("message " + MintleBridge.TransactionFailPrefix + Error.UNCONFIRMED_PREFIX, StringComparison.Ordinal)), "the unconfirmed payment");
        Assert.Same(match, game.Engine.Scenes.Current);
        Assert.False(popup.Buttons[1].Interactable, "the pay button during the back-off");

        game.RunUntil(() => popup.Buttons[1].Interactable, "the pay button after the back-off");
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Engine.Scenes.Current != match && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the continue paid earlier");

        // Still one: the second press asked about the first request instead of starting another,
        // and the 400 below shows a single charge.
        Assert.Equal(1, MintleBridge.PaymentsStarted);
        Assert.Equal((true, 1), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
        Assert.Equal(400L, BalanceAtService(game));
    }

    [Fact]
    public async Task a_slow_balance_lets_the_frames_and_the_menus_go_on_and_is_handled_once_when_it_comes()
    {
        await using var game = await BridgeFixture.Create();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Service.Faults.Hold("/v1/accounts/", release.Task);
        game.Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        game.RunUntil(() => game.Events.Contains("balance -1"), "the balance is asked for");
        // The count is taken while the answer is held; a read that blocked the game would stop it
        // from rising.
        var frame = game.Engine.Time.FrameCount;
        game.Seconds(0.5);

        Assert.True(game.Engine.Time.FrameCount > frame + 1, "the frames stopped");
        Assert.Equal(MintleBridgeUI.RefreshingText, game.Menu.balanceText.Value);
        game.Click(game.Menu.playButton);
        game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "a match from the menu");

        // Released only after the match has begun, so the answer arrives during play and not in
        // the menu that was waiting for it.
        release.SetResult();
        game.RunUntil(() => game.Events.Contains("balance 500"), "the late balance");
        game.Seconds(0.5);
        Assert.Single(game.Events, e => e == "balance 500");
    }

    private static Platform.UI.Views.Popup SignInAndLose(BridgeFixture game)
    {
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500") && AdManager.IsRewardAdLoaded, "signed in");
        game.Seconds(1.2);
        game.Click(game.Menu.playButton);
        return LoseMatch(game);
    }

    private static Platform.UI.Views.Popup LoseMatch(BridgeFixture game)
    {
        game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame } && DataManager._instance is { IsDestroyed: false }, "the match is in play");
        DataManager.Score = 700;
        game.LoseMatch();
        return game.Popup(MintleBridgeUI.GameOverPopup);
    }

    /// <summary>The balance as the service holds it, read afresh through the wallet client.</summary>
    private static long BalanceAtService(BridgeFixture game)
    {
        game.Events.Clear();
        MintleBridge.RefreshUserBalance();
        // "balance -1" marks a read under way and is passed over; the wait ends at the first real
        // number, and "balance 400" then parses to 400.
        game.RunUntil(() => game.Events.Any(e => e.StartsWith("balance ", StringComparison.Ordinal) && e != "balance -1"), "a fresh balance");
        return long.Parse(game.Events.Last(e => e.StartsWith("balance ", StringComparison.Ordinal))["balance ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A name not listed is read as a status code, so "503" answers 503, and a name that is not a
    /// number throws a FormatException. The count comes from times alone, even for "lost twice".
    /// </summary>
    private static void Arm(FaultSwitch faults, string pathPrefix, string fault, int times)
    {
        switch (fault)
        {
            case "drop":
                faults.Drop(pathPrefix, times);
                break;
            case "lost" or "lost twice":
                faults.LoseAnswer(pathPrefix, times);
                break;
            case "html":
                faults.Answer(pathPrefix, 200, "<!DOCTYPE html><html><body><h1>Welcome to nginx!</h1></body></html>", times);
                break;
            case "truncated":
                // Status 200 with JSON cut off inside a string: the call looks successful until
                // its body is parsed.
                faults.Answer(pathPrefix, 200, """{"id":"7f3a","status":"pend""", times);
                break;
            default:
                faults.Answer(pathPrefix, int.Parse(fault, System.Globalization.CultureInfo.InvariantCulture), """{"message":"upstream unavailable"}""", times);
                break;
        }
    }

    /// <summary>A loopback address where nothing listens.</summary>
    private static Uri ClosedPortAddress()
    {
        // Port 0 lets the system choose a free port. The number can be read only after Start, and
        // Stop then closes the port, so that a connection to it is refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
