/*
 * Checks what a player can do after losing a match: pay from the wallet for another life, watch an
 * advert for one, or go home. Ready brings a game to a signed-in player with a balance of 500 and
 * a loaded advert, then presses play; Lose waits for that match, sets a score, loses and returns
 * the popup the tests click. Popup buttons go by index: 0 is home, 1 pays, 2 starts the advert.
 * Bridge, manager and score state is static and outlives a scene, so waits look at the scene, the
 * instance and the game state before anything is asserted.
 */
using System.Text.RegularExpressions;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Tests.Bridge;

public sealed partial class GameOverTests
{
    [Fact]
    public async Task a_florbs_continue_reloads_the_match_from_the_stored_score_until_the_player_goes_home()
    {
        await using var game = await Ready();
        var popup = Lose(game, score: 1234);

        Assert.Equal(["Game Over", "Score\n1234"], popup.Labels.Take(2).Select(label => label.Value));
        Assert.True(popup.Buttons[1].Interactable);
        Assert.True(popup.Images[1].SceneObject.ActiveSelf);
        // The reloaded scene has the same name as the one it replaces, so a wait on the name alone
        // would end at once. Keeping the old scene object lets the wait tell the two apart.
        var oldMatch = game.Engine.Scenes.Current;
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Engine.Scenes.Current != oldMatch && game.Engine.Scenes.Current.Name == GameSetup.MatchScene, "the match reloads");
        game.RunUntil(() => GameManager._instance.currentGameState == GameState.InGame, "the reloaded match starts");

        Assert.Equal((true, 1, 1234), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken, DataManager.Score));

        // The balance is read again after the payment: the next game over offers what the player holds now.
        game.RunUntil(() => MintleBridge.Balance == 400L, "the balance after the payment");

        // The next fall offers no extra life, and home ends the continued run.
        popup = Lose(game, score: 1500);
        Assert.False(popup.Images[1].SceneObject.ActiveSelf);
        game.Click(popup.Buttons[0]);
        game.RunUntil(() => game.Engine.Scenes.Current.Name == GameSetup.EmptyScene && game.Menu.mainMenu.IsShown, "home");
        // One paid continue took 500 down to 400, so the price is 100 here; the second loss led
        // home and cost nothing.
        game.RunUntil(() => game.Menu.balanceText.Value == "400", "the menu's fresh balance");
        Assert.False(MintleBridge.IsContinuedGame);

        game.Click(game.Menu.playButton);
        // The static instance can still refer to the ended match's manager, hence the IsDestroyed
        // test beside the state.
        game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "a fresh match");
        // Zero shows that neither the carried 1234 nor the later 1500 leaks into a run started
        // from the menu.
        Assert.Equal(0, DataManager.Score);
    }

    [Fact]
    public async Task home_from_the_pause_menu_ends_a_continued_run_so_the_next_play_is_fresh_with_the_extra_life_offered()
    {
        await using var game = await Ready();
        var popup = Lose(game, score: 700);
        var oldMatch = game.Engine.Scenes.Current;
        game.Click(popup.Buttons[1]);
        game.RunUntil(() => game.Engine.Scenes.Current != oldMatch && GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame }, "the continued match");
        Assert.Equal((true, 700), (MintleBridge.IsContinuedGame, DataManager.Score));

        // Home from the pause menu, not from a game over.
        GameManager.PauseGame();
        game.Host.RunFrame();
        game.Click(MenuManager._instance.homeButton);
        game.RunUntil(() => game.Engine.Scenes.Current.Name == GameSetup.EmptyScene && game.Menu.mainMenu.IsShown, "home");
        Assert.False(MintleBridge.IsContinuedGame);

        game.Click(game.Menu.playButton);
        game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame } && DataManager._instance is { IsDestroyed: false }, "a fresh match");
        Assert.Equal(0, DataManager.Score);
        // LoseMatch is called directly because Lose would overwrite the score, and this run has to
        // end on the 0 it started with.
        game.LoseMatch();
        popup = game.Popup(MintleBridgeUI.GameOverPopup);
        Assert.Equal("Score\n0", popup.Labels[1].Value);
        Assert.True(popup.Images[1].SceneObject.ActiveSelf, "the extra-life badge is hidden on a fresh run");
        // The best score keeps the 700 from the ended run; finishing a later run on 0 does not
        // lower it.
        Assert.Equal(700, game.Engine.Settings.GetInt(DataManager.BestScoreKey));
    }

    /// <summary>
    /// An empty tail after the prefix means only the prefix is checked, since those two cases leave
    /// the rest of the wording open.
    /// </summary>
    [Theory]
    [InlineData("the service finds too few Florbs", "Florbs Transaction fail: Not enough Florbs")]
    [InlineData("the service fails", "Florbs Transaction fail: ")]
    [InlineData("the page refuses", "Florbs Transaction fail: Transfer refused")]
    [InlineData("the page is cancelled", "Florbs Transaction fail: ")]
    public async Task a_continue_that_cannot_be_paid_says_why_and_offers_the_choice_again(string fault, string message)
    {
        // The page cases need automatic approval off, otherwise no web view would open for the
        // test to answer.
        var onPage = fault.StartsWith("the page", StringComparison.Ordinal);
        await using var game = await Ready(autoApproval: !onPage);
        if (fault == "the service finds too few Florbs")
        {
            // The game believes it holds 700 against a price of 600, so the pay button can be
            // pressed, while the service still holds 500 and turns the payment down. Changing the
            // price alone would disable the button and the request would never be sent.
            game.Bridge.priceForExtraLife = 600;
            game.Bridge.balance = 700;
        }

        var popup = Lose(game, score: 900);
        var match = game.Engine.Scenes.Current;
        if (fault == "the service fails")
        {
            game.Service.Faults.Answer("/v1/requests", 503, """{"message":"maintenance"}""", times: 10);
        }

        // Start-up messages must be gone before the click, because Single below accepts exactly
        // one message.
        game.Events.Clear();
        game.Click(popup.Buttons[1]);
        if (onPage)
        {
            // The count is tested first because Last has nothing to return until a web view has
            // been created.
            game.RunUntil(() => game.WebViews.Created.Count > 0 && game.WebViews.Last.Calls.Any(call => call.StartsWith("Load ", StringComparison.Ordinal)), "the approval page");
            // The refusal has to name the request the game itself opened, so the id is read out of
            // the loaded address. The cancel answer carries no id.
            var requestId = RequestId().Match(game.WebViews.Last.LoadedUrl).Groups[1].Value;
            game.WebViews.Last.Navigate(fault == "the page refuses"
                ? $"com.mintlegames.mintlesniper://?requestId={requestId}&error=Transfer%20refused"
                : "com.mintlegames.mintlesniper://?cancel=true");
        }

        game.RunUntil(() => game.Events.Any(e => e.StartsWith("message", StringComparison.Ordinal)), "the message");
        // The extra time lets a second, unwanted message arrive, which would then make Single
        // throw.
        game.Seconds(0.3);

        var said = game.Events.Single(e => e.StartsWith("message", StringComparison.Ordinal));
        // The longer prefix is stripped first. Removing "message " first would turn "message error
        // Florbs..." into "error Florbs...", and the comparison would fail.
        Assert.StartsWith(message, said.Replace("message error ", "", StringComparison.Ordinal).Replace("message ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(popup.IsShown, "the choice is not offered again");
        Assert.Equal(["Game Over", "Score\n900"], popup.Labels.Take(2).Select(label => label.Value));
        // The same scene object shows that the failed payment did not reload the match.
        Assert.Same(match, game.Engine.Scenes.Current);
        Assert.Equal((false, 0), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken));
        Assert.True(game.Popup(MintleBridgeUI.NotificationPopup).IsShown);
    }

    [Fact]
    public async Task the_pay_button_follows_the_balance_while_the_choice_is_shown()
    {
        await using var game = await Ready();
        var popup = Lose(game, score: 10);
        Assert.True(popup.Buttons[1].Interactable);

        // The field is written directly, with no event raised, so the open popup has to pick up
        // the change by itself within 0.1 seconds. 50 lies below the price and 500 above it.
        game.Bridge.balance = 50;
        game.Seconds(0.1);

        Assert.False(popup.Buttons[1].Interactable);
        game.Bridge.balance = 500;
        game.Seconds(0.1);
        Assert.True(popup.Buttons[1].Interactable);
    }

    [Fact]
    public async Task the_panel_shows_the_wallet_and_a_signed_out_player_cannot_press_pay()
    {
        await using var game = await Ready();
        var popup = Lose(game, score: 10);
        Assert.Equal("Your wallet: 500 Florbs", popup.Label(MenuManager.GameOverWallet).Value);
        Assert.True(popup.Buttons[1].Interactable);

        MintleBridge.FlorbsLogout();
        game.Seconds(0.1);

        Assert.False(popup.Buttons[1].Interactable);
        Assert.Equal("Not signed in to the wallet", popup.Label(MenuManager.GameOverWallet).Value);
        Assert.Equal(0L, MintleBridge.Balance);
    }

    [Fact]
    public async Task a_failed_payment_reads_the_balance_again_and_the_panel_follows_it()
    {
        await using var game = await Ready();
        var popup = Lose(game, score: 10);

        // Spent elsewhere since the last look: the service refuses, and the game learns the balance it holds now.
        var spent = await game.SpendElsewhere(450);
        Assert.Equal(50L, spent);
        // The popup still goes by the old 500, so the pay button can be pressed although the
        // service holds 50. Clearing the events makes the message found below the one from this
        // payment.
        game.Events.Clear();
        game.Click(popup.Buttons[1]);
        // Contains compares whole entries, so an earlier "balance 500" could not satisfy this
        // wait.
        game.RunUntil(() => game.Events.Contains("balance 50"), "the balance read again");
        game.Seconds(0.1);

        Assert.StartsWith("message " + MintleBridge.TransactionFailPrefix, game.Events.First(e => e.StartsWith("message", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal("Your wallet: 50 Florbs", popup.Label(MenuManager.GameOverWallet).Value);
        Assert.False(popup.Buttons[1].Interactable);
    }

    /// <summary>
    /// The boundary case: the balance must be greater than the price, not equal to it. The advert
    /// button does not depend on the balance and stays usable.
    /// </summary>
    [Fact]
    public async Task a_balance_of_exactly_the_price_cannot_press_the_florbs_continue()
    {
        await using var game = await Ready();
        game.Bridge.balance = game.Bridge.priceForExtraLife;

        var popup = Lose(game, score: 10);

        Assert.False(popup.Buttons[1].Interactable);
        Assert.True(popup.Buttons[2].Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task the_advert_continue_pays_out_only_when_the_advert_runs_to_its_end(bool watched)
    {
        await using var game = await Ready();
        var popup = Lose(game, score: 321);
        // The advert screen sits in the persistent scene, so this reference still works after a
        // continue has replaced the match scene.
        var advert = game.Engine.Scenes.Persistent.Find(HouseAdvertScreen.ObjectName)!.GetComponent<HouseAdvertScreen>()!;
        var match = game.Engine.Scenes.Current;

        game.Click(popup.Buttons[2]);
        Assert.True(advert.IsPlaying && advert.SceneObject.ActiveSelf);
        Assert.False(popup.IsShown);
        game.Seconds(advert.durationSeconds * 0.5);
        // The bounds are wide around 0.5 because time advances in whole frames and need not stop
        // exactly halfway.
        Assert.True(advert.progress.FillAmount is > 0.3f and < 0.7f);
        // Both cases share the first half of the advert. The watched one then runs on to the end,
        // and the other closes it at the halfway point and gets the popup back with no continue
        // counted.
        if (watched)
        {
            game.RunUntil(() => game.Engine.Scenes.Current != match, "the continue");
            game.RunUntil(() => GameManager._instance.currentGameState == GameState.InGame, "the reloaded match starts");
            Assert.Equal((true, 1, 321), (MintleBridge.IsContinuedGame, MintleBridge.ContinuesTaken, DataManager.Score));
        }
        else
        {
            game.Click(advert.closeButton);
            Assert.True(popup.IsShown);
            Assert.Same(match, game.Engine.Scenes.Current);
            Assert.False(MintleBridge.IsContinuedGame);
        }

        Assert.False(advert.SceneObject.ActiveSelf);
        // Whether the advert was watched or closed, it is used up, and another must load for the
        // next game over.
        game.RunUntil(() => AdManager.IsRewardAdLoaded, "the next advert loads");
    }

    [Fact]
    public async Task an_advert_asked_for_while_none_is_loaded_shows_nothing_and_calls_nothing()
    {
        await using var game = await Ready();
        var calls = new List<string>();
        // Both the flag and the advert itself are cleared, so neither can make the request look
        // answerable.
        AdManager._instance!.isRewardAdLoaded = false;
        AdManager._instance.rewardAd = null;

        AdManager.DisplayRewardAd(() => calls.Add("reward"), () => calls.Add("closed"));
        // Half a second leaves room for a late callback, which an immediate check would miss.
        game.Seconds(0.5);

        Assert.Empty(calls);
        Assert.False(game.Engine.Scenes.Persistent.Find(HouseAdvertScreen.ObjectName)!.ActiveSelf);
    }

    /// <summary>
    /// Returns just after play is pressed, without waiting for the match; Lose does that. With
    /// autoApproval false, payments wait for an answer on the approval page.
    /// </summary>
    private static async Task<BridgeFixture> Ready(bool autoApproval = true)
    {
        var game = await BridgeFixture.Create(autoApproval);
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500") && game.Events.Any(e => e.StartsWith("login", StringComparison.Ordinal)) && AdManager.IsRewardAdLoaded, "signed in with an advert ready");
        game.Seconds(1.2);
        game.Click(game.Menu.playButton);
        return game;
    }

    /// <summary>
    /// The score is written only once the match is in play, because a fresh match starts from 0 and
    /// an earlier value could be lost. Both static instances are checked, as either may still
    /// belong to a destroyed scene.
    /// </summary>
    private static Popup Lose(BridgeFixture game, int score)
    {
        game.RunUntil(() => GameManager._instance is { IsDestroyed: false, currentGameState: GameState.InGame } && DataManager._instance is { IsDestroyed: false }, "the match is in play");
        DataManager.Score = score;
        game.LoseMatch();
        return game.Popup(MintleBridgeUI.GameOverPopup);
    }

    /// <summary>
    /// Captures the path segment after "/requests/" up to the next "?" or "/": "/requests/abc?x=1"
    /// gives "abc".
    /// </summary>
    [GeneratedRegex("/requests/([^?/]+)")]
    private static partial Regex RequestId();
}
