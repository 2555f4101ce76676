/*
 * Checks the HUD from the start of a match to its end: the start routine, ability cool-downs, the
 * fire lock, scoping, pausing, gate damage and the game over popup. Most tests drive a HudFixture
 * with simulated clicks and frames, then compare the menu's widgets with the recorded actions and
 * the match state. Where a button would still be locked, or where no button is involved, the menu,
 * game or bridge is called directly. Scores, counters and several events are static, so handlers a
 * test adds to static events are taken off again in a finally block.
 */
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Tests.Hud;

public sealed class MenuManagerTests
{
    /// <summary>
    /// The waits below are built from these cool-downs and durations, so a change of tuning moves
    /// the tests along with it.
    /// </summary>
    private static readonly MatchTuning Tuning = MatchFixture.Embedded.Tuning;

    [Fact]
    public void MatchStartsOneSecondAfterTheSceneWithTuningInPlaceScoreZeroAndTheFirstWaveOfSetZero()
    {
        // A quarter second is exact in binary, so four frames make precisely one second with no
        // rounding: nothing may have started by then, and the fifth frame must start the match.
        using var match = new MatchFixture(frameTime: 0.25f);
        var seen = new List<string>();
        var loaded = new List<string>();
        // Each entry captures the score and cool-down at the moment of the event, which is how the
        // test sees the order of the resets and not just their final result.
        GameStateHandler onState = state => seen.Add($"{state} score {DataManager.Score} cool-down {DataManager.MachineGunCoolDown}");
        WaveCleared onWave = wave => seen.Add($"wave {wave} score {DataManager.Score} set {SpawnManager.WaveIndex}");
        GameManager.OnGameStateChanged += onState;
        DataManager.OnWaveCleared += onWave;
        UIViews.For(match.Engine).OnGameEvent += loaded.Add;
        // The two handlers sit on static events; without the finally they would outlive this match
        // and record the events of later tests.
        try
        {
            // A time scale left at 0 by the last match is put back first.
            match.Engine.Time.TimeScale = 0f;
            // Leftovers of an earlier match, chosen to differ from the expected zeros so that a
            // missing reset shows.
            DataManager.Score = 99;
            SpawnManager.WaveIndex = 2;
            match.Host.RunFrames(4);
            Assert.Empty(seen);
            Assert.Equal(["OnGameLoaded"], loaded);
            Assert.Equal(1f, match.Engine.Time.TimeScale);

            match.Host.RunFrame();
        }
        finally
        {
            GameManager.OnGameStateChanged -= onState;
            DataManager.OnWaveCleared -= onWave;
        }

        var coolDown = Tuning.MachineGunCoolDown;
        // The cool-down is already in place at the first event, while the old score of 99 survives
        // both state changes and is zero only when wave 0 is announced. Moving the score reset
        // before the InGame event would break this list.
        Assert.Equal([$"Start score 99 cool-down {coolDown}", $"InGame score 99 cool-down {coolDown}", "wave 0 score 0 set 0"], seen);
        Assert.Equal(GameState.InGame, match.Game.currentGameState);
        Assert.Equal((0, 0, "Wave 1"), (DataManager.WaveID, SpawnManager.WaveIndex, MenuManager.Wave.Value));
        Assert.True(SpawnManager._instance.IsSpawning);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 750)]
    public void OnlyAContinuedGameStartsFromTheStoredScore(bool continued, int expected)
    {
        using var hud = new HudFixture(frameTime: 0.1f);
        // The stored score is written in both cases, so the flag alone decides between 0 and 750.
        // Both must be set before StartMatch, which is when the score is chosen.
        hud.Match.Services.Settings.SetInt(DataManager.ScoreKey, 750);
        MintleBridge._instance.isContinuedGame = continued;

        hud.StartMatch();

        Assert.Equal(expected, DataManager.Score);
        Assert.Equal(expected.ToString(), MenuManager.Score.Value);
    }

    [Fact]
    public void BothAbilitiesStartLockedAndOpenOnlyWhenTheirFirstCoolDownIsOver()
    {
        using var hud = new HudFixture(frameTime: 0.1f);
        var menu = hud.Menu;
        Assert.Equal((false, false, 0f, 0f), (menu.ultimateButton.Interactable, menu.projectileButton.Interactable, menu.ultimateImage.FillAmount, menu.projectileImage.FillAmount));

        hud.StartMatch();
        // StartMatch rounds 1.25 s up to 13 frames of 0.1 s, so about 0.3 s of play has already
        // passed. This wait therefore ends some 0.2 s before the grenade is ready, with the ring
        // nearly full but the button still locked.
        hud.Seconds(Tuning.GrenadeCoolDown - 0.5);
        Assert.False(menu.projectileButton.Interactable);
        Assert.InRange(menu.projectileImage.FillAmount, 0.85f, 0.99f);

        hud.Seconds(0.6);
        Assert.True(menu.projectileButton.Interactable);
        Assert.Equal(1f, menu.projectileImage.FillAmount);
        Assert.False(menu.ultimateButton.Interactable);

        // Only the difference is waited for, because both cool-downs run from the start of the
        // match side by side.
        hud.Seconds(Tuning.MachineGunCoolDown - Tuning.GrenadeCoolDown);
        Assert.True(menu.ultimateButton.Interactable);
        Assert.Equal(1f, menu.ultimateImage.FillAmount);
    }

    [Fact]
    public void ASniperShotLocksTheFireButtonForHalfASecondSoASecondPressInsideItIsLost()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        var fire = hud.Menu.fireButton;
        // Drops the sounds of the start routine, so that the list below holds those of the shot
        // alone.
        hud.Match.Services.Sound.Clear();

        hud.Press(fire);
        Assert.Equal([FireTriggerState.Pressed], hud.Fires);
        // Both flags go down together: the button neither reacts nor catches the pointer while the
        // rifle reloads.
        Assert.Equal((false, false), (fire.Interactable, fire.RaycastTarget));
        Assert.InRange(fire.FillAmount, 0f, 0.1f);
        Assert.Equal(["SniperShot", "Reload"], hud.Sounds);
        hud.Seconds(0.1);
        Assert.InRange(hud.Menu.crossHair.Transform.LocalScale.X, 1.1f, 1.2f);

        hud.Release();
        hud.Seconds(0.1);
        // About 14 frames, or 0.23 s, after the shot, so still inside the lock. The click is lost
        // as a whole: its press adds no Pressed and its release adds no second Release.
        hud.Click(fire);
        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release], hud.Fires);
        Assert.Equal(1f, hud.Menu.crossHair.Transform.LocalScale.X, 3);

        // Eighteen more frames bring the total to roughly 0.57 s since the shot, just past the
        // half second.
        hud.Seconds(0.3);
        Assert.Equal((true, true, 1f), (fire.Interactable, fire.RaycastTarget, fire.FillAmount));
        hud.Press(fire);
        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release, FireTriggerState.Pressed], hud.Fires);
    }

    [Fact]
    public void TheMachineGunFiresWhileHeldAndNeverLocksTheButton()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        hud.Match.Game.ChangeWeaponType(WeaponType.MachineGun);
        hud.Match.Services.Sound.Clear();

        // Eleven frames with the button down must give one Pressed, with the Release coming only
        // when it is let go.
        hud.Press(hud.Menu.fireButton, heldFrames: 10);
        hud.Release();
        // Comes straight after the release with no wait; a lock like the sniper's would swallow
        // it.
        hud.Click(hud.Menu.fireButton);

        Assert.Equal([FireTriggerState.Pressed, FireTriggerState.Release, FireTriggerState.Pressed, FireTriggerState.Release], hud.Fires);
        Assert.True(hud.Menu.fireButton.Interactable);
        Assert.DoesNotContain("SniperShot", hud.Sounds);
    }

    [Fact]
    public void WithNobodyListeningFireAndScopeDoNothingAtAll()
    {
        using var hud = new HudFixture(listen: false);
        // The weapon rig listens too, so leaving out the fixture's own handlers is not enough to
        // empty the actions.
        hud.SilenceListeners();
        hud.StartMatch();
        hud.Match.Services.Sound.Clear();

        hud.Click(hud.Menu.fireButton);
        hud.Click(hud.Menu.scopeButton);

        // A press without listeners must not take the reload lock either, or the button would go
        // dead for a shot that nobody fired.
        Assert.Equal((true, true), (hud.Menu.fireButton.Interactable, hud.Menu.fireButton.RaycastTarget));
        Assert.False(hud.Menu.isScoped);
        Assert.True(hud.Menu.crossHair.ActiveSelf);
        Assert.Empty(hud.Sounds);
    }

    [Fact]
    public void TheUltimateScopesOutAndHidesTheScopeButtonUntilTheSniperReturns()
    {
        using var hud = new HudFixture(frameTime: 0.05f);
        hud.StartMatch();
        var menu = hud.Menu;
        hud.Click(menu.scopeButton);
        Assert.Equal((true, false, false, true), (menu.isScoped, menu.crossHair.ActiveSelf, menu.scorePanel.ActiveSelf, menu.scopedScorePanel.ActiveSelf));

        // Called directly because the ultimate is still in its first cool-down and a click on its
        // button would be refused.
        menu.OnUltimateButton();

        // One for the click and one for the forced scope out: listeners are told through the same
        // action in both directions.
        Assert.Equal(2, hud.Scopes);
        Assert.Equal((false, true, true, false), (menu.isScoped, menu.crossHair.ActiveSelf, menu.scorePanel.ActiveSelf, menu.scopedScorePanel.ActiveSelf));
        Assert.False(menu.scopeButton.SceneObject.ActiveSelf);
        Assert.False(menu.scopeButtonFrame.SceneObject.ActiveSelf);
        Assert.Equal(1, DataManager.NumberOfMachineGunUsed);

        // The extra 0.2 s, four frames here, keeps the check clear of the exact frame on which the
        // weapon changes back.
        hud.Seconds(Tuning.MachineGunDuration + 0.2);
        Assert.Equal(WeaponType.Sniper, hud.Match.Game.currentWeaponType);
        Assert.True(menu.scopeButton.SceneObject.ActiveSelf && menu.scopeButtonFrame.SceneObject.ActiveSelf);
        Assert.False(menu.isScoped);
    }

    [Fact]
    public void TheUltimateRingEmptiesOverItsDurationThenRefillsOverTheCoolDown()
    {
        using var hud = new HudFixture(frameTime: 0.1f);
        hud.StartMatch();
        hud.Seconds(Tuning.MachineGunCoolDown);
        var menu = hud.Menu;
        Assert.True(menu.ultimateButton.Interactable);

        hud.Click(menu.ultimateButton);
        Assert.False(menu.ultimateButton.Interactable);
        hud.Seconds(Tuning.MachineGunDuration * 0.5);
        // The ring drains evenly: half the duration leaves half the fill, give or take the length
        // of a frame.
        Assert.Equal(0.5f, menu.ultimateImage.FillAmount, 0.05f);

        hud.Seconds(Tuning.MachineGunDuration * 0.5 + 0.2);
        // The margin of 0.2 s has already begun the refill, so the fill may be slightly above
        // zero. The button stays locked, since the end of the burst is not the end of the
        // cool-down.
        Assert.InRange(menu.ultimateImage.FillAmount, 0f, 0.02f);
        Assert.False(menu.ultimateButton.Interactable);

        hud.Seconds(Tuning.MachineGunCoolDown);
        Assert.True(menu.ultimateButton.Interactable);
    }

    [Fact]
    public void AGrenadeIsThrownCountedAndCoolsDown()
    {
        using var hud = new HudFixture(frameTime: 0.1f);
        hud.StartMatch();
        hud.Seconds(Tuning.GrenadeCoolDown);

        hud.Click(hud.Menu.projectileButton);
        // This second click falls in the cool-down begun by the first, so both the action and the
        // counter must stay at 1.
        hud.Click(hud.Menu.projectileButton);

        Assert.Equal((1, 1), (hud.Throws, DataManager.NumberOfStunsUsed));
        Assert.False(hud.Menu.projectileButton.Interactable);
        hud.Seconds(Tuning.GrenadeCoolDown);
        Assert.True(hud.Menu.projectileButton.Interactable);
    }

    [Fact]
    public void PauseSwapsThePanelsAndResumeCountsDownWhilePausedBeforePlayGoesOn()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        var menu = hud.Menu;

        hud.Click(menu.pauseButton);
        Assert.Equal(GameState.Paused, hud.State);
        Assert.Equal((true, false, false), (menu.pauseMenu.ActiveSelf, menu.inGamePanel.ActiveSelf, menu.crossHair.ActiveSelf));
        Assert.Equal(0f, hud.Match.Engine.Time.TimeScale);

        hud.Click(menu.resumeButton);
        var countDown = menu.resumeCountDown!;
        Assert.False(menu.pauseMenu.ActiveSelf);
        Assert.True(countDown.SceneObject.ActiveSelf);
        // The first figure is shown on the click itself, before any of the countdown has run.
        Assert.Equal("3", countDown.countDownText.Value);

        // The countdown has to advance although pausing set the time scale to 0; if it ran on
        // scaled time, it would never finish and this would fail.
        Assert.True(hud.Match.Host.RunUntil(() => hud.State == GameState.InGame, 200));
        Assert.False(countDown.SceneObject.ActiveSelf);
        Assert.Equal((true, true, 1f), (menu.inGamePanel.ActiveSelf, menu.crossHair.ActiveSelf, hud.Match.Engine.Time.TimeScale));
    }

    [Fact]
    public void ResumingWhileScopedKeepsTheCrossHairHidden()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        var menu = hud.Menu;
        // Without a countdown the resume click returns to play at once, which is why the state is
        // asserted below with no waiting.
        menu.resumeCountDown = null;
        hud.Click(menu.scopeButton);

        hud.Click(menu.pauseButton);
        hud.Click(menu.resumeButton);

        Assert.Equal(GameState.InGame, hud.State);
        Assert.True(menu.isScoped);
        // Pausing hides the cross hair, and resuming must not simply show it again: the scope was
        // in before the pause and still is.
        Assert.False(menu.crossHair.ActiveSelf);
        Assert.True(menu.scopedScorePanel.ActiveSelf);
    }

    [Fact]
    public void TheHowToPlayButtonOpensTheGuideWhosePicturesOpenTheSlideshowOverThePauseMenu()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        hud.Click(hud.Menu.pauseButton);

        hud.Click(hud.Menu.howToPlayButton);
        var guide = hud.Menu.howToPlayGuide;
        Assert.True(guide.IsShown && guide.SceneObject.ActiveInHierarchy);
        // A picture of the guide hands over to the slideshow, so the guide closes as the popup
        // opens.
        hud.Click(guide.Buttons[1]);
        Assert.False(guide.IsShown);

        var popup = Popups.For(hud.Match.Engine).Get(MenuManager.HowToPlayPopup);
        Assert.True(popup.IsShown && popup.SceneObject.ActiveInHierarchy);
        var slideshow = popup.SceneObject.GetComponentInChildren<HowToPlayPanel>()!;
        Assert.Equal(0, slideshow.tutorialIndex);
        Assert.Equal(6, slideshow.tutorialScreens.Length);
        // Exactly one of the six screens is active, and it is the one tutorialIndex points to.
        Assert.Equal([true, false, false, false, false, false], slideshow.tutorialScreens.Select(screen => screen.ActiveSelf));

        hud.Click(popup.Buttons[0]);
        Assert.False(popup.SceneObject.ActiveSelf);
        // The pause menu stayed active beneath the popup, so closing the slideshow lands the
        // player back in it.
        Assert.True(hud.Menu.pauseMenu.ActiveSelf);
    }

    [Fact]
    public void GateDamageMovesTheBarTakesTheGatesColourAndPulsesTheIcon()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        var menu = hud.Menu;
        var gate = GameManager._instance.gate!;

        // The gate sends the colour its own image had before each change.
        gate.MaxHealth = gate.totalHealth * 0.5f;
        // At half health the bar still gets the first colour, and only the next change to 30%
        // brings the second: the bar's colour trails the gate's by one change.
        Assert.Equal(gate.gateHealthColor[0], menu.gateHealthImage.Color);
        gate.MaxHealth = gate.totalHealth * 0.3f;
        Assert.Equal(0.3f, menu.gateHealthSlider.Value, 3);
        Assert.Equal(0.3f, menu.gateHealthImage.FillAmount, 3);
        Assert.Equal(gate.gateHealthColor[1], menu.gateHealthImage.Color);

        hud.Seconds(0.2);
        // The icon's pulse is at its peak of 1.2 after 0.2 s, and a further 0.25 s later both size
        // and colour are back to normal.
        Assert.Equal(1.2f, menu.gateIcon.Transform.LocalScale.X, 0.02f);
        Assert.Equal(menu.gateIconDamageColor, menu.gateIcon.Color);

        hud.Seconds(0.25);
        Assert.Equal(1f, menu.gateIcon.Transform.LocalScale.X, 3);
        Assert.Equal(menu.gateIconNormalColor, menu.gateIcon.Color);
    }

    [Theory]
    [InlineData("home", "Empty")]
    [InlineData("florbs", "Game")]
    [InlineData("advert", "Game")]
    public void game_over_sums_up_the_match_and_hands_the_bridge_home_and_both_continues(string choice, string scene)
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        DataManager.Score = 1234;
        DataManager.Kills = 17;
        var offers = new List<string>();
        // Keeps the score text and the flag and ignores the other three arguments.
        GameOverHandler record = (score, used, _, _, _) => offers.Add($"{score} {used}");
        MintleBridge.OnGameOver += record;
        try
        {
            GameManager.GameOver();
        }
        finally
        {
            MintleBridge.OnGameOver -= record;
        }

        var menu = hud.Menu;
        Assert.Equal((false, false, false), (menu.crossHair.ActiveSelf, menu.inGamePanel.ActiveSelf, menu.pauseMenu.ActiveSelf));
        // The score reaches the bridge as finished text with its heading, not as a number.
        Assert.Equal(["Score\n1234 False"], offers);
        var popup = Popups.For(hud.Match.Engine).Get(MenuManager.GameOverPopup);
        Assert.Same(menu.GameOverMenu, popup.SceneObject);
        Assert.Equal("17", popup.Label(MenuManager.GameOverFigures[1]).Value);

        var bridge = MintleBridge._instance;
        // Both continues load a scene that is again named Game, so the name alone could not show a
        // reload; the old scene object is kept for comparison.
        var oldScene = hud.Match.Engine.Scenes.Current;
        (choice switch { "home" => bridge.onHomeCallback, "florbs" => bridge.onContinueWithFlorbs, _ => bridge.onContinueWithAds })!();
        // No frame runs after the callback, so the frame is ended by hand for the scene change to
        // take effect.
        hud.Match.Engine.EndFrame();

        Assert.NotSame(oldScene, hud.Match.Engine.Scenes.Current);
        Assert.Equal(scene, hud.Match.Engine.Scenes.Current.Name);
    }

    [Fact]
    public void a_failed_continue_offers_the_choice_again_with_the_same_score()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        DataManager.Score = 640;
        // The game ends before the handler is added, so the first offer is not recorded and the
        // list holds the repeated one only.
        GameManager.GameOver();
        var offers = new List<string>();
        GameOverHandler record = (score, _, _, _, _) => offers.Add(score);
        MintleBridge.OnGameOver += record;
        try
        {
            MintleBridge._instance.onContinueFailed!();
        }
        finally
        {
            MintleBridge.OnGameOver -= record;
        }

        Assert.Equal(["Score\n640"], offers);
        Assert.Equal(GameSetup.MatchScene, hud.Match.Engine.Scenes.Current.Name);
    }

    [Fact]
    public void HomeLeavesForTheEmptySceneAtNormalSpeedAndTellsTheViews()
    {
        using var hud = new HudFixture();
        var events = new List<string>();
        UIViews.For(hud.Match.Engine).OnGameEvent += events.Add;
        hud.StartMatch();
        hud.Click(hud.Menu.pauseButton);

        hud.Click(hud.Menu.homeButton);

        Assert.Equal("Empty", hud.Match.Engine.Scenes.Current.Name);
        // Pausing had set the time scale to 0; leaving for home must undo that, or the next scene
        // would stand still.
        Assert.Equal(1f, hud.Match.Engine.Time.TimeScale);
        Assert.Equal("MainMenu", events[^1]);
    }

    [Fact]
    public void AHeadShotBonusRisesFadesAndComesBackToItsPlace()
    {
        using var hud = new HudFixture();
        hud.StartMatch();
        var text = hud.Menu.scoreGratification;

        hud.Menu.ShowScoreGratification(50);
        Assert.Equal("HEAD SHOT +50", text.Value);
        hud.Seconds(0.6);
        Assert.Equal(1f, text.Color.A, 3);
        // At 0.6 s the text is on its way up and still opaque; by 1.2 s it has faded out and
        // dropped back to height 0, ready for the next bonus.
        Assert.InRange(text.Transform.LocalPosition.Y, 100f, 200f);

        hud.Seconds(0.6);
        Assert.Equal(0f, text.Color.A, 3);
        Assert.Equal(0f, text.Transform.LocalPosition.Y);
    }

    // Rounds into the sky and rounds into a tank's body; accuracy counts those that struck.
    [Theory]
    [InlineData(0, 0, "\u2013")]
    [InlineData(1, 1, "50%")]
    [InlineData(2, 1, "33%")]
    [InlineData(0, 3, "100%")]
    public void the_game_over_accuracy_is_the_share_of_rounds_that_struck_a_zombie(int misses, int hits, string accuracy)
    {
        using var rig = new Tests.Combat.Weapons.RigFixture();
        rig.StartWithDamage();
        var tank = rig.NewZombie(MutantType.Tank, new System.Numerics.Vector3(-2f, 0f, 14f));
        for (var i = 0; i < misses + hits; i++)
        {
            // The first rounds go up into the sky and the rest into the tank. With 2 misses and 1
            // hit, indexes 0 and 1 aim high and index 2 strikes, giving 1 of 3, or 33%. With no
            // rounds the loop is skipped and a dash is expected, as there is nothing to divide by.
            rig.LookAt(i < misses ? rig.Camera.Transform.Position + new System.Numerics.Vector3(0f, 10f, 10f) : tank.bodyCollider.Transform.Position);
            rig.Weapon.FireSniperBullet();
        }

        GameManager.GameOver();

        Assert.Equal(accuracy, MenuManager.AccuracyText(rig.Weapon));
        // The popup's label must show the same text as the helper, so the figure is checked where
        // the player reads it as well.
        Assert.Equal(accuracy, Popups.For(rig.Engine).Get(MenuManager.GameOverPopup).Label(MenuManager.GameOverFigures[3]).Value);
    }
}
