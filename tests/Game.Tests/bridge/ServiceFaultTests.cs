/*
 * Breaks the wallet or the backend in a chosen way and checks that the game keeps running and the
 * money stays right. Arm sets a limited number of bad answers for a path prefix, ClosedPortAddress
 * stands in for a server that is down, and a held answer waits for a task the test completes
 * itself. Faults are set before the step that meets them, and results are read from the recorded
 * events and from BalanceAtService. That helper clears the events, so checks on messages must come
 * before it.
 */
using System.Net;
using System.Net.Sockets;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Services;

namespace MintleSniper.Game.Tests.Bridge;

/// <summary>The game against services that are down, slow or answer badly: it stays playable, says so once, and pays only for what happened.</summary>
public sealed class ServiceFaultTests
{
    private const string WalletPrefix = "/v1/";
    private const string BackendPrefix = "/Client/";

    /// <summary>
    /// Crosses both services with four kinds of failure. "down" needs an address that refuses
    /// connections, given when the fixture is created; the others leave the address alone and arm
    /// the running service.
    /// </summary>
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
        var dead = fault == "down" ? ClosedPortAddress() : null;
        await using var game = await BridgeFixture.Create(
            walletAddress: service == "wallet" ? dead : null,
            backendAddress: service == "backend" ? dead : null);
        if (dead is null)
        {
            // The count is far above what one start-up should use, so repeated attempts within the
            // test fail as well.
            Arm(game.Service.Faults, service == "wallet" ? WalletPrefix : BackendPrefix, fault, times: 100);
        }

        game.Start();
        Assert.True(game.Popup(MintleBridgeUI.NotificationPopup).IsShown);
        // Gives later failures time to report, so that Assert.Single proves there was one error
        // message and not merely a first one.
        game.Seconds(1);

        var message = Assert.Single(game.Events, e => e.StartsWith("message error ", StringComparison.Ordinal));
        // A "<" would mean that raw HTML from the answer had reached the player.
        Assert.DoesNotContain("<", message, StringComparison.Ordinal);
        Assert.False(MintleBridge.IsWalletSignedIn);
        game.Click(game.Menu.playButton);
        game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "a match from the menu");
    }

    /// <summary>
    /// The number of armed failures follows the path: "/v1/requests" with "503" needs two,
    /// "/v1/requests/" with "drop" also two, but "/v1/requests/" with "502" just one. They must be
    /// used up by the first attempt, or the retry would fail too.
    /// </summary>
    [Theory]
    [InlineData("/v1/requests", "drop")]
    [InlineData("/v1/requests", "503")]
    [InlineData("/v1/requests", "html")]
    [InlineData("/v1/requests", "truncated")]
    [InlineData("/v1/requests/", "drop")]
    [InlineData("/v1/requests/", "502")]
    [InlineData("/v1/requests/", "html")]
    [InlineData("/v1/requests/", "truncated")]
    public async Task a_paid_continue_that_fails_on_its_way_charges_nothing_and_its_retry_charges_once(string pathPrefix, string fault)
    {
        await using var game = await BridgeFixture.Create();
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500") && AdManager.IsRewardAdLoaded, "signed in");
        game.Seconds(1.2);
        game.Click(game.Menu.playButton);
        var popup = LoseMatch(game);
        var match = game.Engine.Scenes.Current;
        // A create that fails once falls back to the approval page, and an auto-approval that gets
        // no answer is asked once more: failing twice ends the attempt.
        Arm(game.Service.Faults, pathPrefix, fault, times: pathPrefix == "/v1/requests" || fault == "drop" ? 2 : 1);
        // Removes the sign-in messages, so the single message found below belongs to this attempt.
        game.Events.Clear();

        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Events.Any(e => e.StartsWith("message", StringComparison.Ordinal)), "the failure's message");
        game.Seconds(0.3);

        var message = Assert.Single(game.Events, e => e.StartsWith("message", StringComparison.Ordinal));
        Assert.StartsWith("message " + MintleBridge.TransactionFailPrefix, message, StringComparison.Ordinal);
        Assert.DoesNotContain("<", message, StringComparison.Ordinal);
        Assert.True(popup.IsShown);
        Assert.Same(match, game.Engine.Scenes.Current);
        Assert.Equal((false, 0), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
        Assert.Equal(500L, BalanceAtService(game));

        // The armed failures are spent, so the same button now succeeds. The service must hold 400
        // afterwards: 500 would mean no charge, 300 a double one.
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Engine.Scenes.Current != match && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the retried continue");
        Assert.Equal((true, 1), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
        Assert.Equal(400L, BalanceAtService(game));
    }

    /// <summary>
    /// Holds back either the balance or the payment answer, briefly or for just over a minute, and
    /// then lets it go. The long rows show that the late answer is still accepted after 61 seconds.
    /// </summary>
    [Theory]
    [InlineData("balance", 0.05)]
    [InlineData("balance", 61)]
    [InlineData("transfer", 0.05)]
    [InlineData("transfer", 61)]
    public async Task a_slow_answer_lets_the_frames_and_the_menus_go_on_and_is_handled_once_when_it_comes(string answer, double heldSeconds)
    {
        await using var game = await BridgeFixture.Create();
        // With this option SetResult returns without running the service's waiting code on the
        // test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Platform.UI.Views.Popup? popup = null;
        if (answer == "balance")
        {
            game.Service.Faults.Hold("/v1/accounts/", release.Task);
            // The scene is loaded directly, and "balance -1" marks a request that is under way;
            // the 500 cannot arrive while the answer is held.
            game.Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
            game.RunUntil(() => game.Events.Contains("balance -1"), "the balance is asked for");
        }
        else
        {
            game.Start();
            game.RunUntil(() => game.Events.Contains("balance 500") && AdManager.IsRewardAdLoaded, "signed in");
            game.Seconds(1.2);
            game.Click(game.Menu.playButton);
            popup = LoseMatch(game);
            // Set after signing in and before the press, so the payment is what gets stuck and not
            // the start-up.
            game.Service.Faults.Hold("/v1/requests/", release.Task);
            game.Click(popup.Buttons[1]);
        }

        var match = game.Engine.Scenes.Current;
        var frame = game.Engine.Time.FrameCount;
        game.Seconds(heldSeconds);

        // Even the short hold of 0.05 seconds has to let at least two frames pass.
        Assert.True(game.Engine.Time.FrameCount > frame + 1, "the frames stopped");
        Assert.Equal(0, MintleBridge.ContinuesTaken);
        if (answer == "balance")
        {
            Assert.Equal(MintleBridgeUI.RefreshingText, game.Menu.balanceText.Value);
            game.Click(game.Menu.playButton);
            game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "a match from the menu");
        }
        else
        {
            Assert.Same(match, game.Engine.Scenes.Current);
        }

        release.SetResult();
        if (answer == "balance")
        {
            game.RunUntil(() => game.Events.Contains("balance 500"), "the late balance");
            // Runs on after the first arrival, so an answer handled twice would show up as a
            // second "balance 500".
            game.Seconds(0.5);
            Assert.Single(game.Events, e => e == "balance 500");
        }
        else
        {
            game.RunUntil(() => game.Engine.Scenes.Current != match && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the late continue");
            game.Seconds(0.5);
            Assert.Equal((true, 1), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
            Assert.Equal(400L, BalanceAtService(game));
        }
    }

    /// <summary>
    /// Waits until both managers of the current match are alive, then sets a fixed score, ends the
    /// match and returns the game-over popup. Both checks matter because the static fields can
    /// still point at destroyed objects.
    /// </summary>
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
        // An older balance event would satisfy the wait at once and give an outdated number, so
        // the list is emptied before asking.
        game.Events.Clear();
        MintleBridge.RefreshUserBalance();
        // Skips "balance -1", which only says that the refresh has begun. From "balance 400" the
        // slice below leaves "400" to parse.
        game.RunUntil(() => game.Events.Any(e => e.StartsWith("balance ", StringComparison.Ordinal) && e != "balance -1"), "a fresh balance");
        return long.Parse(game.Events.Last(e => e.StartsWith("balance ", StringComparison.Ordinal))["balance ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Words pick a special failure, and anything else is read as a status code, so "503" answers
    /// with status 503 and an unknown word throws a FormatException.
    /// </summary>
    private static void Arm(FaultSwitch faults, string pathPrefix, string fault, int times)
    {
        switch (fault)
        {
            case "drop":
                faults.Drop(pathPrefix, times);
                break;
            case "html":
                // The status is 200, so only the body reveals that the answer did not come from
                // the service.
                faults.Answer(pathPrefix, 200, "<!DOCTYPE html><html><body><h1>Welcome to nginx!</h1></body></html>", times);
                break;
            case "truncated":
                // The JSON stops inside a string value, so it cannot be parsed although the status
                // reports success.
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
        // Port 0 lets the system choose a free port. The listener has to start before the number
        // can be read, and stopping it leaves the port with nobody to accept a connection.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
