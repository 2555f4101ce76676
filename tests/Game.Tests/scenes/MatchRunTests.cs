/*
 * Plays one match without a single shot, from the start-up scene until the gate falls. The stop
 * condition doubles as the recorder: whenever the host polls it, it notes the lanes and link
 * crossings it sees, and the assertions then read those notes beside the class-level game state.
 * Unloading comes last because those assertions still need that state.
 */
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Navigation;

namespace MintleSniper.Game.Tests.Scenes;

public sealed class MatchRunTests
{
    private const float FrameTime = 1f / 30f;
    private const int MaxMinutes = 8;

    [Fact]
    public void WithNobodyShootingTheWavesComeDownEveryLaneUntilTheGateFalls()
    {
        var services = new InMemoryServices();
        var engine = services.CreateEngine(seed: 3);
        GameSetup.Register(engine, MatchFixture.Embedded, GameSetup.MatchScene);
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        var host = new HeadlessHost(engine, FrameTime);
        var navigation = NavigationWorld.For(engine);
        var lanesWalked = new HashSet<int>();
        var dropsTaken = 0;
        var crossing = new HashSet<NavigationAgent>();

        bool GateFallen()
        {
            foreach (var agent in navigation.Agents)
            {
                if (agent.GetComponent<Zombie>() is { path.Length: > 0 } zombie)
                {
                    // FindIndex yields -1 for a path that belongs to no lane, and the later
                    // comparison with 0, 1, 2 would reject it.
                    lanesWalked.Add(GameManager._instance.zombiePathList.FindIndex(path => path.wayPoints == zombie.path));
                }

                // An agent can be on the link for several polls; Add returns true just the first
                // time, so it counts once.
                if (agent.IsOnOffMeshLink && crossing.Add(agent))
                {
                    dropsTaken++;
                }
            }

            return engine.Scenes.Current.Name == GameSetup.MatchScene && GameManager._instance.currentGameState == GameState.GameOver;
        }

        // The limit is a frame count: minutes times 60 times the frame rate.
        var fell = host.RunUntil(GateFallen, MaxMinutes * 60 * (int)(1f / FrameTime));

        Assert.True(fell, $"the gate still stood after {host.SimulatedSeconds:0} s with {SpawnManager.ZombiesSpawned} zombies sent");
        Assert.True(DataManager.CurrentWave >= 1);
        Assert.Equal([0, 1, 2], lanesWalked.Order());
        Assert.True(dropsTaken > 0, "no zombie took the drop from the ledge");
        var gate = GameManager._instance.gate!;
        Assert.True(gate.MaxHealth <= gate.MinHealth);
        Assert.Equal(0, DataManager.Kills);
        Assert.Equal(0, engine.UnhandledExceptions);

        // The match's listeners sit on class-level events; unloading takes them off for later tests.
        GameSetup.Unload(engine);
    }
}
