using System.Numerics;
using BenchmarkDotNet.Attributes;
using MintleSniper.Game.Enemies;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Physics;

namespace MintleSniper.Bench.Sim;

/// <summary>1000 shots from the player's eye into a field of 200 zombies, as the rifle casts them.</summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    public const int Rays = 1000;

    private const int Crowd = 200;

    private readonly Vector3[] directions = new Vector3[Rays];
    private Engine engine = null!;
    private Vector3 eye;
    private int mask;

    /// <summary>Rays of the last run that hit a head or a body.</summary>
    public int Hits { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = MatchBench.StartMatch();
        MatchBench.AddCrowd(engine, Crowd);
        eye = engine.MainCamera!.Transform.Position;
        mask = EnemyScene.ShotLayers;

        // Aimed near the zombies' bodies, some straight on, some a little off, like real aiming.
        var random = new Random(7);
        var targets = new List<Vector3>();
        foreach (var sceneObject in engine.Scenes.Current.Objects)
        {
            if (sceneObject.GetComponent<Zombie>() is { } zombie)
            {
                targets.Add(zombie.particleSpawnPoint.Position);
            }
        }

        for (var i = 0; i < Rays; i++)
        {
            var miss = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0f) * 1.5f;
            directions[i] = Vector3.Normalize(targets[i % targets.Count] + miss - eye);
        }

        CastAll();
        if (Hits == 0)
        {
            throw new InvalidOperationException("no ray hit a zombie: the field is not where the rays go");
        }
    }

    [Benchmark(OperationsPerInvoke = 1)]
    public int CastAll()
    {
        var hits = 0;
        var physics = engine.Physics;
        for (var i = 0; i < directions.Length; i++)
        {
            if (physics.Raycast(eye, directions[i], 300f, mask, out RaycastHit _))
            {
                hits++;
            }
        }

        Hits = hits;
        return hits;
    }
}
