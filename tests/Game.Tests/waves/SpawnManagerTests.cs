using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;

namespace MintleSniper.Game.Tests.Waves;

public sealed class SpawnManagerTests
{
    [Fact]
    public void PlannedCountAddsUpEveryStageBegun()
    {
        using var match = new MatchFixture(MatchFixture.WithStages([5, 7, 4], [1]));
        match.StartMatch();
        Assert.Equal(5, SpawnManager.ZombieKillCount);

        DataManager.Kills = 5;
        DataManager.Kills = 12;
        Assert.Equal((2, 16), (DataManager.WaveID, SpawnManager.ZombieKillCount));

        DataManager.Kills = 15;
        Assert.Equal(2, DataManager.WaveID);

        DataManager.Kills = 16;
        Assert.Equal((0, 1, 17), (DataManager.WaveID, SpawnManager.WaveIndex, SpawnManager.ZombieKillCount));
    }

    [Fact]
    public void OpeningSetIsPlayedOnceThenLaterSetsAreDrawnAtRandom()
    {
        using var match = new MatchFixture(MatchFixture.WithStages([1], [1], [1], [1]));
        match.StartMatch();
        Assert.Equal(0, SpawnManager.WaveIndex);
        var drawn = new HashSet<int>();

        for (var i = 0; i < 60; i++)
        {
            DataManager.Kills = SpawnManager.ZombieKillCount;
            drawn.Add(SpawnManager.WaveIndex);
        }

        Assert.Equal([1, 2, 3], drawn.Order());
    }
}
