using System.Numerics;
using BenchmarkDotNet.Attributes;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Bench.Sim;

/// <summary>
/// Requests to warm pools and the objects' return. The barrels are pure pool work (a wave start
/// re-places them all). A hit's feedback, a blood mark and a floating score, starts tweens that
/// the tween runner recycles in its frame, so that case runs one frame of a quiet match, whose
/// cost alone is the baseline. A blow's splinter burst is a one-shot effect whose objects the
/// scene recycles once it is done.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    // More than a busy wave has out at once, so requests walk a realistic pool.
    private const int Warm = 24;

    private static readonly Vector3 Place = new(1f, 0f, 10f);

    private Engine engine = null!;
    private Transform[] barrelPlaces = [];
    private IPoolable[] barrels = [];
    private Prefab splinters = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = MatchBench.StartMatch();
        barrelPlaces = SpawnManager._instance.barrelTransform;
        barrels = new IPoolable[barrelPlaces.Length];
        var held = new List<IPoolable>();
        for (var i = 0; i < Warm; i++)
        {
            held.Add(Request(MatchScene.BloodStrainPool));
            held.Add(Request(MatchScene.FloatingScorePool));
        }

        foreach (var poolable in held)
        {
            poolable.PoolDestroy();
        }

        engine.Frame(MatchBench.FrameTime);

        // The barrels of the first wave stand on the field; these are built once here.
        Barrels();
        splinters = GameManager._instance.gate!.woodImpact;
    }

    [Benchmark]
    public void Barrels()
    {
        for (var i = 0; i < barrelPlaces.Length; i++)
        {
            barrels[i] = Request(SpawnManager.BarrelPool, barrelPlaces[i].Position);
        }

        foreach (var barrel in barrels)
        {
            barrel.PoolDestroy();
        }
    }

    [Benchmark(Baseline = true)]
    public void QuietFrame() => engine.Frame(MatchBench.FrameTime);

    [Benchmark]
    public void HitFeedbackAndFrame()
    {
        Request(MatchScene.BloodStrainPool).PoolDestroy();
        Request(MatchScene.FloatingScorePool).PoolDestroy();
        engine.Frame(MatchBench.FrameTime);
    }

    /// <summary>A zombie's blow on the gate every frame: its splinters, then the frame.</summary>
    [Benchmark]
    public void SplintersAndFrame()
    {
        engine.Scenes.Current.Instantiate(splinters, Place, Quaternion.Identity);
        engine.Frame(MatchBench.FrameTime);
    }

    private static IPoolable Request(string pool, Vector3? at = null) =>
        PoolManager.Instantiate(pool, at ?? Place, Quaternion.Identity)
            ?? throw new InvalidOperationException($"no pool named {pool}");
}
