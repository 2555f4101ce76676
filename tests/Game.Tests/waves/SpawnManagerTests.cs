/*
 * Drives whole matches through MatchFixture and checks when SpawnManager begins stages, spawns
 * zombies and places barrels. A test builds a fixture from hand-made wave content, calls
 * StartMatch, then either runs frames to move the lane timers or writes DataManager.Kills to end a
 * stage. Kills and the spawner's counters are static, so a fixture has to be built before they are
 * read, and the expected numbers count from that match's start. SpawnSteps turns the spawn counter
 * into frame numbers, which lets timing be compared as whole steps.
 */
using System.Numerics;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using WaveEntry = MintleSniper.Game.Waves.Enemies;

namespace MintleSniper.Game.Tests.Waves;

public sealed class SpawnManagerTests
{
    /// <summary>
    /// ZombieKillCount is a running total, not the size of the current stage: 5, then 5 + 7 = 12,
    /// then 12 + 4 = 16. A stage ends when Kills reaches that total, and the assignment itself
    /// moves the wave on, since no frame runs here.
    /// </summary>
    [Fact]
    public void PlannedCountAddsUpEveryStageBegun()
    {
        using var match = new MatchFixture(MatchFixture.WithStages([5, 7, 4], [1]));
        match.StartMatch();
        Assert.Equal(5, SpawnManager.ZombieKillCount);

        DataManager.Kills = 5;
        DataManager.Kills = 12;
        Assert.Equal((2, 16), (DataManager.WaveID, SpawnManager.ZombieKillCount));

        // One kill short of 16 must leave the last stage running.
        DataManager.Kills = 15;
        Assert.Equal(2, DataManager.WaveID);

        // The sixteenth kill ends the set, so WaveID returns to 0, WaveIndex moves to set 1, and
        // its single zombie raises the total to 17.
        DataManager.Kills = 16;
        Assert.Equal((0, 1, 17), (DataManager.WaveID, SpawnManager.WaveIndex, SpawnManager.ZombieKillCount));
    }

    [Fact]
    public void TheMatchMusicPlaysWithTheSceneAndEndsWithIt()
    {
        // Disposed by hand rather than with a using, because the stops are asserted after the
        // scene has ended.
        var match = new MatchFixture(MatchFixture.WithStages([1]));
        match.StartMatch();
        var sound = match.Services.Sound;
        Assert.Equal(["BEAT", "BGM"], sound.Played.Select(played => played.Name).Where(name => name is "BEAT" or "BGM"));
        Assert.Empty(sound.Stopped);

        match.Dispose();

        Assert.Equal(["BEAT", "BGM"], sound.Stopped);
    }

    [Fact]
    public void OpeningSetIsPlayedOnceThenLaterSetsAreDrawnAtRandom()
    {
        using var match = new MatchFixture(MatchFixture.WithStages([1], [1], [1], [1]));
        match.StartMatch();
        Assert.Equal(0, SpawnManager.WaveIndex);
        var drawn = new HashSet<int>();

        // Every set holds one stage, so reaching the planned total finishes the set and draws the
        // next. Sixty draws make it very unlikely that one of the three later sets is missed, and
        // index 0 turning up would fail the comparison.
        for (var i = 0; i < 60; i++)
        {
            DataManager.Kills = SpawnManager.ZombieKillCount;
            drawn.Add(SpawnManager.WaveIndex);
        }

        Assert.Equal([1, 2, 3], drawn.Order());
    }

    /// <summary>
    /// A lane's timer must exceed the interval, not just equal it, and restarts from zero after a
    /// spawn. In the first row eight steps of 0.25 s make exactly 2 s, so the spawn comes on step
    /// 9; 0.5 s then takes three steps (12) and 3 s takes thirteen (25). An interval of 0 still
    /// costs one step, so a lane spawns at most one zombie per frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, new[] { 2f, 0.5f, 3f }, new[] { 9, 12, 25 })]
    [InlineData(0.5f, new[] { 2f }, new[] { 5 })]
    [InlineData(0.25f, new[] { 0f, 0f, 0.25f }, new[] { 1, 2, 4 })]
    public void EachLaneSpawnsOnTheFirstStepItsTimerIsStrictlyPastTheInterval(float frameTime, float[] intervals, int[] expectedSteps)
    {
        using var match = new MatchFixture(OneLane(intervals), frameTime);
        match.StartMatch();

        // The 20 steps past the last expected spawn show that a finished lane sends nothing more.
        Assert.Equal(expectedSteps, SpawnSteps(match, expectedSteps[^1] + 20));
    }

    [Fact]
    public void EveryLaneRunsItsOwnTimerAndAZombieTakesItsEntrysSpawnAreaAndPath()
    {
        // At 0.25 s a step, 1 s needs five steps and 2 s needs nine. Lanes 1 and 3 therefore spawn
        // together on step 5, lane 2 on step 9, and the second entry of lane 3 on step 10. That
        // last entry names Lane1, which shows that the entry, not the list holding it, picks the
        // spawn area and path.
        var stage = new Wave("Stage", [
            new Lane("Lane1", [Entry(1f, MutantType.Mutant, LaneType.Lane1)]),
            new Lane("Lane2", [Entry(2f, MutantType.Tank, LaneType.Lane2)]),
            new Lane("Lane3", [Entry(1f, MutantType.Boss, LaneType.Lane3), Entry(1f, MutantType.Mutant, LaneType.Lane1)]),
        ]);
        using var match = new MatchFixture(MatchFixture.Embedded with { WaveSets = [new WaveDetails([stage]), new WaveDetails([stage])] }, 0.25f);
        match.StartMatch();

        Assert.Equal([5, 5, 9, 10], SpawnSteps(match, 12));

        var zombies = Zombies(match);
        Assert.Equal([MutantType.Mutant, MutantType.Boss, MutantType.Tank, MutantType.Mutant], zombies.Select(zombie => zombie.mutantType));
        LaneType[] lanes = [LaneType.Lane1, LaneType.Lane3, LaneType.Lane2, LaneType.Lane1];
        for (var i = 0; i < zombies.Count; i++)
        {
            var area = MatchFixture.Embedded.Paths.spawnAreas[(int)lanes[i]];
            var spawnedAt = zombies[i].Transform.Position;
            Assert.Same(MatchFixture.Embedded.Paths.paths[(int)lanes[i]].wayPoints, zombies[i].path);
            Assert.True(zombies[i].canMove);
            // Positions are read after step 12, when the earliest zombies have had seven more
            // frames to walk, hence the leeway of one unit around the area.
            Assert.InRange(spawnedAt.X, area.position.X - area.size.X / 2f - 1f, area.position.X + area.size.X / 2f + 1f);
            Assert.InRange(spawnedAt.Z, area.position.Z - area.size.Z / 2f - 1f, area.position.Z + area.size.Z / 2f + 1f);
            Assert.Equal(area.position.Y, spawnedAt.Y, 0.01f);
        }

        Assert.Equal(4, SpawnManager.ZombiesSpawned);
    }

    [Fact]
    public void ZombiesAreScatteredOverTheWholeSpawnArea()
    {
        using var match = new MatchFixture(OneLane([.. Enumerable.Repeat(0f, 60)]), 0.25f);
        match.StartMatch();
        var spawner = SpawnManager._instance;
        var area = spawner.spawnPoint[(int)LaneType.Lane1];
        match.Engine.Time.TimeScale = 0f;

        // Calls the spawner directly and runs no frame before reading positions, so these are the
        // exact spawn points and the bounds below need no leeway.
        for (var i = 0; i < 200; i++)
        {
            spawner.SpawnZombie((int)MutantType.Mutant, (int)LaneType.Lane1, 0f, 0f, 0f);
        }

        var offsets = Zombies(match).Select(zombie => zombie.Transform.Position - area.Transform.Position).ToList();
        Assert.Equal(200, offsets.Count);

        Assert.All(offsets, offset => Assert.Equal(0f, offset.Y));
        // Being inside the area is not enough: the outermost zombies must also lie within half a
        // unit of each edge, which a scatter over only part of the area would fail.
        Assert.InRange(offsets.Min(o => o.X), -area.size.X / 2f, -area.size.X / 2f + 0.5f);
        Assert.InRange(offsets.Max(o => o.X), area.size.X / 2f - 0.5f, area.size.X / 2f);
        Assert.InRange(offsets.Min(o => o.Z), -area.size.Z / 2f, -area.size.Z / 2f + 0.5f);
        Assert.InRange(offsets.Max(o => o.Z), area.size.Z / 2f - 0.5f, area.size.Z / 2f);
    }

    [Fact]
    public void PausingHoldsEveryLaneTimerAndResumingCarriesOn()
    {
        using var match = new MatchFixture(OneLane([2f, 2f]), 0.25f);
        match.StartMatch();
        Assert.Empty(SpawnSteps(match, 4));

        GameManager.PauseGame();
        // Forty frames are 10 s, long enough for both zombies if the timers still ran.
        match.Host.RunFrames(40);
        Assert.Equal((false, 0), (SpawnManager._instance.IsSpawning, SpawnManager.ZombiesSpawned));

        GameManager.ContinueGame();

        // 4 steps were taken before the pause; the first spawn needs 9.
        Assert.Equal([5, 14], SpawnSteps(match, 20));
    }

    [Fact]
    public void GameOverStopsSpawningForGood()
    {
        using var match = new MatchFixture(OneLane([0.5f, 0.5f, 0.5f]), 0.25f);
        match.StartMatch();
        Assert.Equal([3], SpawnSteps(match, 3));

        GameManager.GameOver();

        // The two entries left would need only three steps each, so 40 empty steps mean the lane
        // has stopped, not that it is slow.
        Assert.Empty(SpawnSteps(match, 40));
        Assert.Equal(1, SpawnManager.ZombiesSpawned);
    }

    [Fact]
    public void EveryWaveStartPlacesABarrelAtEveryPlaceAgainAndBarrelsKeepTheirHitPoints()
    {
        using var match = new MatchFixture(MatchFixture.WithStages([3, 3], [3]), 0.1f);
        match.StartMatch();
        var spawner = SpawnManager._instance;
        var places = spawner.barrelTransform;
        Assert.Equal(MatchFixture.Embedded.Props.barrels.Length, places.Length);
        AssertBarrelAtEveryPlace(spawner);
        var first = spawner.Barrels.ToArray();
        var damaged = (Barrel)first[0]!;
        var exploded = (Barrel)first[1]!;

        // Barrels start with 10 hit points here: 4 damage leaves 6, while 10 leaves 0 and lights
        // the fuse. The explosion comes some frames later, so the test waits for it before
        // starting the next wave.
        damaged.TakeDamage(4f);
        exploded.TakeDamage(10f);
        Assert.True(match.Host.RunUntil(() => !exploded.IsAlive(), 60));

        DataManager.Kills = SpawnManager.ZombieKillCount;

        AssertBarrelAtEveryPlace(spawner);
        // The new wave brings back the same barrel objects in the same order. Only the place, the
        // alive state and onDead are restored; hit points carry over.
        Assert.Equal(first, spawner.Barrels);
        Assert.Equal((6f, false), (damaged.hitPoint, damaged.onDead));
        Assert.Equal((0f, false), (exploded.hitPoint, exploded.onDead));

        // Nothing left to lose: the next hit lights it again.
        exploded.TakeDamage(0.1f);
        Assert.True(exploded.onDead);
    }

    private static void AssertBarrelAtEveryPlace(SpawnManager spawner)
    {
        Assert.Equal(spawner.barrelTransform.Length, spawner.Barrels.Count);
        for (var i = 0; i < spawner.barrelTransform.Length; i++)
        {
            var barrel = Assert.IsType<Barrel>(spawner.Barrels[i]);
            Assert.True(barrel.IsAlive());
            Assert.Equal(spawner.barrelTransform[i].Position, barrel.Transform.Position);
            // The dot product of two equal unit rotations is 1, so this allows for rounding but
            // not for a turn of more than about 1.6 degrees.
            Assert.True(Quaternion.Dot(spawner.barrelTransform[i].Rotation, barrel.Transform.Rotation) > 0.9999f);
        }
    }

    // Lane steps (frames after the wave was set up) at which the spawner created a zombie.
    private static List<int> SpawnSteps(MatchFixture match, int steps)
    {
        var spawned = new List<int>();
        for (var step = 1; step <= steps; step++)
        {
            // A step is listed once per zombie created in it, so a counter going from 0 to 2 on
            // step 5 gives 5, 5. Steps count from 1 in each call, not from the start of the wave.
            var before = SpawnManager.ZombiesSpawned;
            match.Host.RunFrame();
            for (var i = before; i < SpawnManager.ZombiesSpawned; i++)
            {
                spawned.Add(step);
            }
        }

        return spawned;
    }

    /// <summary>
    /// Keeps the order of the scene's object list, which callers compare with the order of
    /// spawning.
    /// </summary>
    private static List<Zombie> Zombies(MatchFixture match)
    {
        var zombies = new List<Zombie>();
        foreach (var sceneObject in match.Engine.Scenes.Current.Objects)
        {
            if (sceneObject.GetComponent<Zombie>() is { } zombie)
            {
                zombies.Add(zombie);
            }
        }

        return zombies;
    }

    // Content whose opening stage sends one zombie per interval down lane 1 and nothing down the others.
    private static GameContent OneLane(float[] intervals)
    {
        var stage = new Wave("Stage", [
            new Lane("Lane1", [.. intervals.Select(interval => Entry(interval, MutantType.Mutant, LaneType.Lane1))]),
            new Lane("Lane2", []),
            new Lane("Lane3", []),
        ]);
        // The copy replaces only the wave sets; paths and props stay those of the embedded
        // content, and the shared Embedded value is left unchanged.
        return MatchFixture.Embedded with { WaveSets = [new WaveDetails([stage]), new WaveDetails([stage])] };
    }

    private static WaveEntry Entry(float interval, MutantType kind, LaneType lane) => new(kind.ToString(), kind, lane, 10f, 2f, interval, 2f);

    // Stages of three zombies, one per lane at 1 s; the first wave starts 1 s after the scene, a
    // quarter of a second before the match fixture hands over. Wave 1's zombies come the calm later
    // than their interval; the next wave's without one.
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void the_first_wave_comes_after_the_calm_and_the_waves_after_it_without(float calm)
    {
        using var match = new MatchFixture(MatchFixture.WithStages([3, 3], [3]));
        // Has to be set before StartMatch, which begins the first wave.
        SpawnManager._instance.firstWaveCalm = calm;
        match.StartMatch();

        // A quarter of the 1 s interval has already passed, so the spawn is due 0.75 s after the
        // calm: nothing at 0.6 s, all three at 0.9 s.
        match.Host.RunSeconds(calm + 0.6);
        Assert.Equal(0, SpawnManager.ZombiesSpawned);
        match.Host.RunSeconds(0.3);
        Assert.Equal(3, SpawnManager.ZombiesSpawned);

        DataManager.Kills = 3;
        // Just over the 1 s interval. In the row with a calm of 3 s, this would be too short if
        // the calm applied again.
        match.Host.RunSeconds(1.1);
        Assert.Equal(6, SpawnManager.ZombiesSpawned);
    }
}
