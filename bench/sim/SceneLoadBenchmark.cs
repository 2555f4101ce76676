using BenchmarkDotNet.Attributes;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Core;

namespace MintleSniper.Bench.Sim;

/// <summary>
/// Loading "Game" over a running match, as a continue does: the old match is torn down, the new
/// one built, and its first frame runs the objects' Start.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup() => engine = MatchBench.StartMatch();

    [Benchmark]
    public void LoadGame()
    {
        engine.Scenes.LoadSceneNow(GameSetup.MatchScene);
        engine.Frame(MatchBench.FrameTime);
    }
}
