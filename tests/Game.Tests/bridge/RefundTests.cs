/*
 * Drives a game against a test wallet service whose answers can be lost, to check what becomes of
 * a payment the service made but the game did not turn into a continue. SignInAndLose brings the
 * game to the game-over popup, where button 1 pays and button 0 goes Home. The id of an unsettled
 * payment sits in the settings, where Remembered reads it back, so it outlives a restart. The
 * tests compare that list with the game's events, the balance and the service's own log. A balance
 * of 500 means nothing was kept, 400 that one continue was paid for.
 */
using System.Text.RegularExpressions;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Tests.Bridge;

/// <summary>
/// A payment the service approved whose continue the game never gave: the player quit while its answer was
/// on its way, or went Home while it was unconfirmed. At the next chance the game asks the service, which
/// refunds it once; a continue given is never refunded.
/// </summary>
public sealed partial class RefundTests
{
    /// <summary>
    /// The exact event for a refund of 100, the price of one continue: the balance goes from 500 to
    /// 400 and back.
    /// </summary>
    private static readonly string Returned = "message " + string.Format(System.Globalization.CultureInfo.InvariantCulture, MintleBridge.FlorbsReturnedFormat, 100);

    [Theory]
    [InlineData("the approval's answer is in flight")]
    [InlineData("the refund's answer is lost at the next start")]
    [InlineData("the request waits on its page")]
    public async Task a_payment_left_by_a_quit_is_settled_at_the_next_start_and_refunded_once_when_it_was_paid(string how)
    {
        var onPage = how == "the request waits on its page";
        // Without auto-approval the service pays nothing until its page is answered, so that case
        // has nothing to refund and expects a cancelled request instead.
        await using var game = await BridgeFixture.Create(autoApproval: !onPage);
        var popup = SignInAndLose(game);
        if (!onPage)
        {
            // The service pays, but the answer and the status asks after it never come back before the window closes.
            game.Service.Faults.LoseAnswer("/v1/requests/", times: 10);
        }

        game.Click(popup.Buttons[1]);
        game.RunUntil(() => onPage ? game.WebViews.Created.Count > 0 : ServiceSaid(game, "auto-approved"), "the payment is under way");
        // The id has to be in the settings before any answer comes, or a quit at this moment would
        // leave nothing to ask the service about.
        var requestId = Assert.Single(Remembered(game));
        game.Service.Faults.Clear();
        if (how == "the refund's answer is lost at the next start")
        {
            // Only the answer is lost, so the service has refunded while the game does not know
            // it. The id must stay remembered, so that the next start can ask again with the same
            // one.
            game.Service.Faults.LoseAnswer($"/v1/requests/{requestId}/refund");
            game.Restart();
            game.RunUntil(() => ServiceSaid(game, "refunded"), "the refund at the service");
            game.Seconds(1);
            Assert.DoesNotContain(Returned, game.Events);
            Assert.Equal([requestId], Remembered(game));
        }

        game.Restart();
        if (onPage)
        {
            game.RunUntil(() => Remembered(game).Count == 0, "the pending request is settled");
            Assert.Contains($"Transfer request {requestId}: the game cancelled", ServiceLines(game));
        }
        else
        {
            game.RunUntil(() => game.Events.Contains(Returned), "the player is told");
        }

        game.RunUntil(() => game.Events.Contains("balance 500"), "the balance read after it");
        Assert.Empty(Remembered(game));
        Assert.Equal(onPage ? 0 : 1, game.Events.Count(e => e.StartsWith("message", StringComparison.Ordinal) && e.Contains("Florbs", StringComparison.Ordinal)));

        // Asked again at a later start, nothing moves twice.
        game.Restart();
        game.Seconds(1);
        Assert.DoesNotContain(Returned, game.Events);
        Assert.Equal(500L, game.Bridge.balance);
        // The service's log runs on across the restarts, so one line here shows that asking twice
        // in the lost-answer case refunded once.
        Assert.Equal(onPage ? 0 : 1, ServiceLines(game).Count(line => line.StartsWith($"Transfer request {requestId} refunded", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task home_while_a_payment_is_unconfirmed_refunds_it_and_the_next_game_over_pays_afresh()
    {
        await using var game = await BridgeFixture.Create();
        var popup = SignInAndLose(game);
        game.Service.Faults.LoseAnswer("/v1/requests/", times: 3);
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Events.Any(e => e.Contains(FlorbsSDK.Error.UNCONFIRMED_PREFIX, StringComparison.Ordinal)), "the unconfirmed payment");

        game.RunUntil(() => popup.IsShown, "the choice offered again");
        game.Seconds(1.5);
        // "balance 500" has stood in the events since sign-in; left there, the wait for the
        // balance after the refund would end at once.
        game.Events.Clear();

        game.Click(popup.Buttons[0]);
        game.RunUntil(() => game.Events.Contains(Returned), "the refund at Home");
        game.RunUntil(() => game.Events.Contains("balance 500"), "the balance after the refund");
        Assert.Empty(Remembered(game));
        Assert.False(MintleBridge.IsContinuedGame);

        game.Click(game.Menu.playButton);
        popup = Lose(game);
        var match = game.Engine.Scenes.Current;
        game.RunUntil(() => popup.Buttons[1].Interactable, "the pay button");
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Engine.Scenes.Current != match && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the continue");
        // 500 less one payment of 100; 300 would mean that the refunded payment was still charged.
        game.RunUntil(() => MintleBridge.Balance == 400L, "the balance after the payment");
        Assert.Empty(Remembered(game));
    }

    [Fact]
    public async Task a_continue_given_is_never_refunded()
    {
        await using var game = await BridgeFixture.Create();
        var popup = SignInAndLose(game);
        var match = game.Engine.Scenes.Current;
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Engine.Scenes.Current != match && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the continue");
        // Giving the continue removes the id, which is why the later restart finds nothing to
        // refund.
        Assert.Empty(Remembered(game));

        GameManager.PauseGame();
        game.Host.RunFrame();
        game.Click(MenuManager._instance.homeButton);
        game.RunUntil(() => game.Menu.mainMenu.IsShown, "home");
        game.Restart();
        game.Seconds(1);

        Assert.DoesNotContain(game.Events, e => e.Contains("returned", StringComparison.Ordinal));
        Assert.Equal(400L, game.Bridge.balance);
        Assert.DoesNotContain(ServiceLines(game), line => line.Contains("refunded", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ids are picked out by the pattern alone: "a:1f,b:2c" gives "1f" and "2c", and text
    /// without such an entry gives an empty list.
    /// </summary>
    private static List<string> Remembered(BridgeFixture game) =>
        [.. Entry().Matches(game.Services.Settings.GetString(MintleBridge.UnhonouredPaymentsKey)).Select(static match => match.Groups[1].Value)];

    private static bool ServiceSaid(BridgeFixture game, string what) => ServiceLines(game).Any(line => line.Contains(what, StringComparison.Ordinal));

    private static List<string> ServiceLines(BridgeFixture game) => [.. game.ServiceLog];

    private static Popup SignInAndLose(BridgeFixture game)
    {
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500") && AdManager.IsRewardAdLoaded, "signed in");
        game.Seconds(1.2);
        game.Click(game.Menu.playButton);
        return Lose(game);
    }

    /// <summary>
    /// The static instance can still be the last match's destroyed object, so the wait checks
    /// IsDestroyed as well as the state.
    /// </summary>
    private static Popup Lose(BridgeFixture game)
    {
        game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame } && DataManager._instance is { IsDestroyed: false }, "the match is in play");
        DataManager.Score = 700;
        game.LoseMatch();
        return game.Popup(MintleBridgeUI.GameOverPopup);
    }

    /// <summary>
    /// The closing comma is consumed by the match, which is harmless because the next match starts
    /// at a colon.
    /// </summary>
    [GeneratedRegex(":([0-9a-f]+)(?:,|$)")]
    private static partial Regex Entry();
}
