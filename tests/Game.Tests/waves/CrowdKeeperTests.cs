/*
 * Plays a whole match headlessly with a crowd of 30, kills a third and checks that the crowd is
 * refilled while the game goes on without unhandled exceptions.
 */
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Hosting;

namespace MintleSniper.Game.Tests.Waves;

public sealed class CrowdKeeperTests
{
    private const float FrameTime = 1f / 30f;
    private const int Crowd = 30;

    [Fact]
    public void A_crowded_match_keeps_its_crowd_through_kills_and_its_gate_standing()
    {
        var engine = new InMemoryServices().CreateEngine(seed: 5);
        GameSetup.Register(engine, MatchFixture.Embedded, GameSetup.MatchScene, extras: new MatchExtras(Crowd: Crowd));
        engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        var host = new HeadlessHost(engine, FrameTime);

        // The limit is 60 * 30 = 1800 frames of 1/30 second, or 60 seconds of game time.
        Assert.True(host.RunUntil(() => SpawnManager.CountAlive(engine.Scenes.Current) >= Crowd, 60 * 30), "the crowd never gathered");

        // Kill a third of the crowd; the keeper sends more and the planned count grows with them.
        var killed = 0;
        foreach (var sceneObject in engine.Scenes.Current.Objects)
        {
            // Zombies already at zero hit points are skipped, so each of the ten counted hits is a
            // real kill.
            if (killed < Crowd / 3 && sceneObject.GetComponent<Zombie>() is { hitPoint: > 0f } zombie)
            {
                zombie.TakeDamage(float.MaxValue, HeadShot: true, BarrelDamage: false);
                killed++;
            }
        }

        host.RunFrames(90 * 30);

        Assert.True(SpawnManager.CountAlive(engine.Scenes.Current) >= Crowd);
        Assert.Equal(killed, DataManager.Kills);
        // Despite its name, ZombieKillCount is compared here as the planned total; actual kills
        // are in DataManager.Kills. The plan must never fall behind the number sent.
        Assert.True(SpawnManager.ZombieKillCount >= SpawnManager.ZombiesSpawned, "zombies were sent beyond the plan without growing it");
        Assert.Equal(GameState.InGame, GameManager._instance.currentGameState);
        Assert.Equal(0, engine.UnhandledExceptions);

        GameSetup.Unload(engine);
    }
}
