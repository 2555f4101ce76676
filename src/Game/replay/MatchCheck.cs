using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Replay;

/// <summary>
/// A check value of a match's state: the counters, the gate, the aim, where every zombie stands
/// and how many random numbers were drawn. Equal values say two runs are still on one path.
/// </summary>
public static class MatchCheck
{
    /// <summary>Frames between two check values in a recording: two seconds at 60 frames a second.</summary>
    public const int EveryFrames = 120;

    public static uint Of(Engine engine, int frame)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var hash = new Fnv();
        hash.Add(frame);
        hash.Add((int)engine.Random.Draws);
        if (DataManager._instance is { IsDestroyed: false })
        {
            hash.Add(DataManager.Score);
            hash.Add(DataManager.Kills);
            hash.Add(DataManager.WaveID);
        }

        if (GameManager._instance is { IsDestroyed: false } game)
        {
            hash.Add((int)game.currentGameState);
            hash.Add(game.gate is { IsDestroyed: false } gate ? gate.MaxHealth : 0f);
        }

        if (SpawnManager._instance is { IsDestroyed: false })
        {
            hash.Add(SpawnManager.ZombiesSpawned);
        }

        var objects = engine.Scenes.Current.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var sceneObject = objects[i];
            if (sceneObject.GetComponent<Zombie>() is { } zombie && sceneObject.ActiveSelf)
            {
                hash.Add(zombie.hitPoint);
                Add(ref hash, sceneObject.Transform);
            }
            else if (sceneObject.GetComponent<Weapon>() is { } weapon)
            {
                hash.Add(weapon.rotationX);
                hash.Add(weapon.rotationY);
            }
        }

        return hash.Value;
    }

    private static void Add(ref Fnv hash, Transform transform)
    {
        var position = transform.Position;
        hash.Add(position.X);
        hash.Add(position.Y);
        hash.Add(position.Z);
    }

    // FNV-1a: the same on every run and machine, unlike HashCode.
    private struct Fnv()
    {
        public uint Value { get; private set; } = 2166136261u;

        public void Add(int value)
        {
            for (var i = 0; i < 4; i++)
            {
                Value = (Value ^ (byte)(value >> (8 * i))) * 16777619u;
            }
        }

        public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));
    }
}
