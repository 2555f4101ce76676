using BenchmarkDotNet.Attributes;
using MintleSniper.Platform.Core;

namespace MintleSniper.Bench.Sim;

/// <summary>
/// One frame of a match with a crowd of live zombies, a quarter of them striking the gate and the
/// rest walking, with the physics steps that fall in it (50 Hz under 60 Hz frames).
/// </summary>
[MemoryDiagnoser]
public class ZombieFrameBenchmark
{
    private Engine engine = null!;

    [Params(50, 200, 1000, 2000)]
    public int Zombies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = MatchBench.StartMatch();
        MatchBench.AddCrowd(engine, Zombies);
    }

    [Benchmark]
    public void Frame() => engine.Frame(MatchBench.FrameTime);
}
