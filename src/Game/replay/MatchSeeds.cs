using MintleSniper.Game.Bridge;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Core;

namespace MintleSniper.Game.Replay;

/// <summary>
/// Gives every match its own seed, so that a match follows from its seed and its input alone,
/// whatever ran before it in the process. A new match draws its seed from the engine's random
/// source (or takes the one a replay names); each continue of it starts from a seed made from the
/// match's seed and the continue's number. The engine's source is seeded anew before the scene is built.
/// </summary>
public sealed class MatchSeeds
{
    private readonly Engine engine;
    private bool inMatch;

    private MatchSeeds(Engine engine)
    {
        this.engine = engine;
        engine.Scenes.OnSceneLoading += Loading;
    }

    /// <summary>A match's scene is about to be built: true for a continue of the match before it.</summary>
    public event Action<bool>? OnMatchLoading;

    /// <summary>A scene other than a match replaces a match.</summary>
    public event Action? OnMatchLeft;

    /// <summary>The seed of the match being played (or last played).</summary>
    public int MatchSeed { get; private set; }

    /// <summary>Continues taken in the match being played: 0 for its first life.</summary>
    public int Segment { get; private set; }

    /// <summary>The seed the next new match takes instead of drawing one: what a replay sets.</summary>
    public int? NextMatchSeed { get; set; }

    public static MatchSeeds For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static engine => new MatchSeeds(engine));
    }

    /// <summary>The seed of a match's <paramref name="segment"/>th life.</summary>
    public static int SegmentSeed(int matchSeed, int segment)
    {
        // SplitMix-style mixing: neighbouring continues get unrelated sequences.
        var z = (ulong)(uint)matchSeed << 32 | (uint)segment;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    private void Loading(string scene)
    {
        if (scene != GameSetup.MatchScene)
        {
            if (inMatch)
            {
                inMatch = false;
                OnMatchLeft?.Invoke();
            }

            return;
        }

        var continued = inMatch && MintleBridge._instance is { IsDestroyed: false } && MintleBridge.IsContinuedGame;
        if (continued)
        {
            Segment++;
        }
        else
        {
            if (inMatch)
            {
                OnMatchLeft?.Invoke();
            }

            MatchSeed = NextMatchSeed ?? engine.Random.Range(int.MinValue, int.MaxValue);
            NextMatchSeed = null;
            Segment = 0;
        }

        inMatch = true;
        engine.Random.Reseed(SegmentSeed(MatchSeed, Segment));
        OnMatchLoading?.Invoke(continued);
    }
}
