using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;

namespace MintleSniper.Game.Tests.Hud;

public sealed class MenuManagerTests
{
    [Fact]
    public void MatchStartsOneSecondAfterTheSceneWithTuningInPlaceScoreZeroAndTheFirstWaveOfSetZero()
    {
        using var match = new MatchFixture(frameTime: 0.25f);
        var seen = new List<string>();
        GameStateHandler onState = state => seen.Add($"{state} score {DataManager.Score} cool-down {DataManager.MachineGunCoolDown}");
        WaveCleared onWave = wave => seen.Add($"wave {wave} score {DataManager.Score} set {SpawnManager.WaveIndex}");
        GameManager.OnGameStateChanged += onState;
        DataManager.OnWaveCleared += onWave;
        try
        {
            // A time scale left at 0 by the last match is put back first.
            match.Engine.Time.TimeScale = 0f;
            DataManager.Score = 99;
            SpawnManager.WaveIndex = 2;
            match.Host.RunFrames(4);
            Assert.Empty(seen);
            Assert.Equal(1f, match.Engine.Time.TimeScale);

            match.Host.RunFrame();
        }
        finally
        {
            GameManager.OnGameStateChanged -= onState;
            DataManager.OnWaveCleared -= onWave;
        }

        var coolDown = MatchFixture.Embedded.Tuning.MachineGunCoolDown;
        Assert.Equal([$"Start score 99 cool-down {coolDown}", $"InGame score 99 cool-down {coolDown}", "wave 0 score 0 set 0"], seen);
        Assert.Equal(GameState.InGame, match.Game.currentGameState);
        Assert.Equal((0, 0, "Wave 1"), (DataManager.WaveID, SpawnManager.WaveIndex, MenuManager.Wave.Value));
        Assert.True(SpawnManager._instance.IsSpawning);
    }
}
