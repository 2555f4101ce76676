/*
 * Exercises the static match state in DataManager together with the spawner, the HUD texts, the
 * wave banner and the settings store. Writing Score or Kills is the trigger: the setters update
 * the texts, and Kills also starts the next stage once the spawner's planned count is reached. The
 * game-over tests follow the same numbers into the panel and the stored scores. Since the state is
 * static, a fixture must be live before it is read or written.
 */
using System.Globalization;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Tests.Enemies;
using MintleSniper.Platform.UI.Views;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Game.Tests.Match;

public sealed class DataManagerTests
{
    /// <summary>
    /// Holds delegates and not values, because the statics change during the test: a value read
    /// while the table is built would never show the change from zero.
    /// </summary>
    private static readonly (string Name, Func<float> Read, float Value)[] Tuning =
    [
        (nameof(DataManager.HPTrashMob), () => DataManager.HPTrashMob, 10f),
        (nameof(DataManager.HPTank), () => DataManager.HPTank, 50f),
        (nameof(DataManager.HPBoss), () => DataManager.HPBoss, 100f),
        (nameof(DataManager.TrashMobSpeed), () => DataManager.TrashMobSpeed, 2f),
        (nameof(DataManager.TankSpeed), () => DataManager.TankSpeed, 1.5f),
        (nameof(DataManager.BossSpeed), () => DataManager.BossSpeed, 1f),
        (nameof(DataManager.TrashMobDamage), () => DataManager.TrashMobDamage, 2f),
        (nameof(DataManager.TankDamage), () => DataManager.TankDamage, 5f),
        (nameof(DataManager.BossDamage), () => DataManager.BossDamage, 20f),
        (nameof(DataManager.BulletDamage), () => DataManager.BulletDamage, 10f),
        (nameof(DataManager.MachineGunCoolDown), () => DataManager.MachineGunCoolDown, 60f),
        (nameof(DataManager.GrenadeCoolDown), () => DataManager.GrenadeCoolDown, 5f),
        (nameof(DataManager.GrenadeStunRadius), () => DataManager.GrenadeStunRadius, 2.5f),
        (nameof(DataManager.MachineGunDuration), () => DataManager.MachineGunDuration, 8f),
    ];

    [Fact]
    public void TuningIsZeroUntilOneSecondOfGameTimeHasPassed()
    {
        using var match = new MatchFixture(frameTime: 0.25f);
        // Four frames of 0.25 s make exactly one second, and the tuning must still be zero then.
        // The name is compared along with the value, so a failure says which entry is wrong.
        match.Host.RunFrames(4);
        Assert.All(Tuning, entry => Assert.Equal((entry.Name, 0f), (entry.Name, entry.Read())));

        // A paused game holds the wait.
        match.Engine.Time.TimeScale = 0f;
        // Twenty more frames would be five seconds of unscaled time, enough to end the wait if it
        // ignored the time scale.
        match.Host.RunFrames(20);
        Assert.Equal(0f, DataManager.MachineGunDuration);

        match.Engine.Time.TimeScale = 1f;
        // The first running frame after the pause takes game time past one second, and the whole
        // table appears together.
        match.Host.RunFrames(1);
        Assert.All(Tuning, entry => Assert.Equal((entry.Name, entry.Value), (entry.Name, entry.Read())));
    }

    [Fact]
    public void ScoreWritesAllThreeScoreTexts()
    {
        using var match = new MatchFixture();

        DataManager.Score = 1234;

        Assert.Equal(1234, DataManager.Score);
        Assert.Equal(["1234", "1234", "1234"], [MenuManager.Score.Value, MenuManager.ScopedScoreText.Value, MenuManager.FinalScore.Value]);
    }

    [Fact]
    public void ClearingEachStageStartsTheNextAndTheLastWrapsToANewSet()
    {
        // Three sets of stages: the first with 2, 1 and 3 enemies, the second with 4 and 4, the
        // third with 5. A match opens with the first set.
        using var match = new MatchFixture(MatchFixture.WithStages([2, 1, 3], [4, 4], [5]));
        match.StartMatch();
        Assert.Equal([0], match.WaveStarts);
        Assert.Equal((0, "Wave 1", "1", 2), (SpawnManager.WaveIndex, MenuManager.Wave.Value, MenuManager.TotalWave.Value, SpawnManager.ZombieKillCount));

        // The planned count adds up over stages: 2 kills clear the first, 3 the second, and the
        // third is cleared at 2 + 1 + 3 = 6. Kills are never set back in between.
        DataManager.Kills = 2;
        DataManager.Kills = 3;
        Assert.Equal([0, 1, 2], match.WaveStarts);
        Assert.Equal((2, "Wave 3", 6), (DataManager.WaveID, MenuManager.Wave.Value, SpawnManager.ZombieKillCount));

        DataManager.Kills = 6;

        // WaveStarts records the stage within its set, so it returns to 0 when a new set is drawn,
        // while the wave number shown to the player goes on to 4.
        Assert.Equal([0, 1, 2, 0], match.WaveStarts);
        Assert.Equal(0, DataManager.WaveID);
        Assert.Equal(("Wave 4", "4", 4), (MenuManager.Wave.Value, MenuManager.TotalWave.Value, DataManager.CurrentWave));
        // The new set is drawn at random from the second and third; the first is not among them.
        Assert.InRange(SpawnManager.WaveIndex, 1, 2);
        var drawn = match.Engine.Scenes.Current.Find("SpawnManager")!.GetComponent<SpawnManager>()!;
        Assert.Same(drawn.waveDetails[SpawnManager.WaveIndex].waves, drawn.waves);
        // The count goes on from the 6 already killed: 10 if the second set was drawn, 11 if the
        // third.
        Assert.Equal(6 + drawn.waves[0].lanes.Sum(lane => lane.enemies.Length), SpawnManager.ZombieKillCount);
    }

    [Fact]
    public void WithOneStageSetsEveryClearDrawsANewSet()
    {
        using var match = new MatchFixture(MatchFixture.WithStages([1], [2], [3]));
        match.StartMatch();
        var drawnSets = new List<int>();

        // Setting Kills to the planned count clears the only stage of the set at once, so the loop
        // makes eleven draws. That is enough for both later sets to turn up, and the opening set
        // must not come back.
        for (var wave = 2; wave <= 12; wave++)
        {
            DataManager.Kills = SpawnManager.ZombieKillCount;
            drawnSets.Add(SpawnManager.WaveIndex);
            Assert.Equal("Wave " + wave, MenuManager.Wave.Value);
        }

        Assert.All(match.WaveStarts, index => Assert.Equal(0, index));
        Assert.DoesNotContain(0, drawnSets);
        Assert.Contains(1, drawnSets);
        Assert.Contains(2, drawnSets);
    }

    [Fact]
    public void KillsShortOfThePlanOnlyChangeTheKillsText()
    {
        using var match = new MatchFixture(MatchFixture.WithStages([3], [3]));
        match.StartMatch();
        // A snapshot of the HUD texts. The record compares by value, so the check below fails if
        // any text besides Kills has changed.
        var before = Texts();

        DataManager.Kills = 2;

        var after = Texts();
        Assert.Equal("2", MenuManager.Kills.Value);
        Assert.Equal(before with { Kills = "2" }, after);
        Assert.Equal([0], match.WaveStarts);
        Assert.Equal(3, SpawnManager.ZombieKillCount);
    }

    [Fact]
    public void WaveBannerOpensWithTheWaveShownAndClosesTwoSecondsLater()
    {
        using var match = new MatchFixture(frameTime: 0.1f);
        match.StartMatch();
        var panel = match.Engine.Scenes.Current.Find("DataManager")!.GetComponent<DataManager>()!;
        var banner = panel.gratificationPanel!.Transform;
        var message = panel.gratificationMessage!;
        Assert.Equal("Wave 1", message.Value);
        // Assert.Single returns the one element, so this also proves that opening the banner plays
        // no second sound.
        Assert.Equal("Reload", Assert.Single(BannerSounds(match)));

        // Never an empty box: the message is in as soon as the banner is open.
        match.Host.RunSeconds(0.3);
        Assert.Equal((1f, 1f), (banner.LocalScale.Y, message.Color.A));

        // Brings the time to 1.5 s with the banner still open and silent. At 2.0 s the closing
        // sound plays while the message is still fully visible, and 0.3 s later the banner has
        // folded to zero height.
        match.Host.RunSeconds(1.2);
        Assert.Equal(["Reload"], BannerSounds(match));

        match.Host.RunSeconds(0.5);
        Assert.Equal(["Reload", "Notification"], BannerSounds(match));
        Assert.Equal(1f, message.Color.A);

        match.Host.RunSeconds(0.3);
        Assert.Equal(0f, banner.LocalScale.Y);
    }

    [Fact]
    public void GameOverShowsTheKillsAndStoresTheScore()
    {
        // Stages of 30 keep 17 kills well short of a clear, so no wave change interferes with the
        // figures.
        using var match = new MatchFixture(MatchFixture.WithStages([30], [30]));
        match.StartMatch();
        DataManager.Score = 450;
        DataManager.Kills = 17;

        // Only a player signed in with an account takes part in the high score.
        match.Services.Settings.SetString(FlorbsSDK.Constants.REFRESH_TOKEN_KEY, "refresh-stored");

        GameManager.GameOver();

        Assert.Equal("17", MenuManager._instance.TotalKills.Value);
        // The two stores take different figures: the bridge's highscore gets the 17 kills, the
        // settings get the score of 450.
        Assert.Equal(17, MintleBridge._instance.highscore);
        Assert.Equal(450, match.Services.Settings.GetInt(DataManager.ScoreKey));
    }

    /// <summary>
    /// Only game over may write the score. HasKey is used because reading a missing key as a number
    /// could not tell "never stored" from a stored zero.
    /// </summary>
    [Theory]
    [InlineData(GameState.Start)]
    [InlineData(GameState.InGame)]
    [InlineData(GameState.Paused)]
    public void OtherStatesDoNotStoreTheScore(GameState state)
    {
        using var match = new MatchFixture();
        match.StartMatch();
        DataManager.Score = 450;

        match.Game.ChangeGameState(state);

        Assert.False(match.Services.Settings.HasKey(DataManager.ScoreKey));
        Assert.Equal("0", MenuManager._instance.TotalKills.Value);
    }

    // The spawner starts the music with the scene; the rest is the banner's.
    private static IEnumerable<string> BannerSounds(MatchFixture match) =>
        match.Services.Sound.Played.Select(sound => sound.Name).Where(name => name is not ("BEAT" or "BGM"));

    /// <summary>
    /// Reads the live static texts at the moment of the call, so it needs a started match and has
    /// to be called again for a later state.
    /// </summary>
    private static HudTexts Texts() => new(
        MenuManager.Score.Value,
        MenuManager.ScopedScoreText.Value,
        MenuManager.FinalScore.Value,
        MenuManager.Kills.Value,
        MenuManager.TotalWave.Value,
        MenuManager.Wave.Value,
        MenuManager._instance.TotalKills.Value);

    private sealed record HudTexts(string Score, string ScopedScore, string FinalScore, string Kills, string TotalWave, string Wave, string TotalKills);

    // A mutant killed by one body shot, the gate falling this long after the shot: while the kill
    // waits out its reaction time (0.15 s) it has scored nothing; then it scores and falls for its
    // 1 s death clip; after that it is gone. Whatever the moment, the HUD and the game-over panel
    // show the same kills and score, then and after every dying zombie has finished.
    [Theory]
    [InlineData(0.05, 0, 0)]
    [InlineData(0.5, 1, 20)]
    [InlineData(2.0, 1, 20)]
    public void the_hud_and_the_game_over_panel_agree_on_kills_and_score_whenever_the_gate_falls(double secondsAfterShot, int kills, int score)
    {
        using var enemies = new EnemyFixture();
        var zombie = enemies.SpawnAway(MutantType.Mutant);
        zombie.TakeDamage(10f, HeadShot: false, BarrelDamage: false);
        enemies.Host.RunSeconds(secondsAfterShot);

        // One blow of full health fells the gate, which ends the match.
        enemies.Gate.TakeDamage(enemies.Gate.MaxHealth);
        var panel = Popups.For(enemies.Match.Engine).Get(MenuManager.GameOverPopup);
        // The texts are copied here, before more time runs, so they can be compared with the same
        // labels afterwards.
        var atTheFall = (MenuManager.Kills.Value, panel.Label(MenuManager.GameOverFigures[1]).Value, MenuManager.Score.Value);
        // Three seconds outlast the reaction time and the death clip, 1.15 s together. In the 0.05
        // s case the pending kill would come due in this stretch, and it must still count for
        // nothing.
        enemies.Host.RunSeconds(3);

        var expected = (kills.ToString(CultureInfo.InvariantCulture), kills.ToString(CultureInfo.InvariantCulture), score.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expected, atTheFall);
        Assert.Equal(expected, (MenuManager.Kills.Value, panel.Label(MenuManager.GameOverFigures[1]).Value, MenuManager.Score.Value));
        Assert.Equal((kills, score), (DataManager.Kills, DataManager.Score));
        Assert.Equal(score, enemies.Match.Services.Settings.GetInt(DataManager.ScoreKey));
    }

    /// <summary>
    /// With nothing stored, 300 is a new best. Against 500 it is not, and 500 stays; against 200 it
    /// replaces it. The last score is stored as 300 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(null, 300, true, 300)]
    [InlineData(500, 300, false, 500)]
    [InlineData(200, 300, true, 300)]
    public void the_best_score_is_kept_beside_the_last_and_a_better_match_replaces_it(int? storedBest, int score, bool newBest, int bestAfter)
    {
        using var match = new MatchFixture(MatchFixture.WithStages([30], [30]));
        // A null leaves the key out of the store altogether, which is how a player's first match
        // looks, and not the same as a best of 0.
        if (storedBest is { } best)
        {
            match.Services.Settings.SetInt(DataManager.BestScoreKey, best);
        }

        match.StartMatch();
        DataManager.Score = score;
        GameManager.GameOver();

        Assert.Equal(newBest, DataManager.IsNewBest);
        Assert.Equal(bestAfter, match.Services.Settings.GetInt(DataManager.BestScoreKey));
        Assert.Equal(score, match.Services.Settings.GetInt(DataManager.ScoreKey));
        var panel = Popups.For(match.Engine).Get(MenuManager.GameOverPopup);
        Assert.Equal(newBest ? "NEW BEST SCORE!" : "Best " + bestAfter.ToString(CultureInfo.InvariantCulture), panel.Label(MenuManager.GameOverBest).Value);
    }
}
