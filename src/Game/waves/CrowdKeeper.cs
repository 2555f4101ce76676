using MintleSniper.Game.Content;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Waves;

/// <summary>
/// Keeps at least <see cref="minimumAlive"/> zombies on the field while the spawner runs, one more
/// per frame until there are, so that a crowded frame can be measured for as long as a run lasts.
/// </summary>
public sealed class CrowdKeeper : Component
{
    public int minimumAlive;

    private int nextLane;

    /// <summary>The content of a crowded run: the gate cannot fall, or the crowd would end the match.</summary>
    public static GameContent WithStandingGate(GameContent content)
    {
        var enemies = content.Enemies;
        return content with { Enemies = enemies with { gate = enemies.gate with { maxHealth = float.MaxValue / 4f } } };
    }

    protected override void Update()
    {
        var spawner = SpawnManager._instance;
        if (spawner.IsSpawning && SpawnManager.CountAlive(Scene) < minimumAlive)
        {
            spawner.SpawnExtra(nextLane);
            nextLane = (nextLane + 1) % spawner.spawnPoint.Length;
        }
    }
}
