namespace MintleSniper.Platform.Randomness;

/// <summary>The engine's one random source; a seed makes a whole run repeatable.</summary>
public sealed class GameRandom(int seed)
{
    private Random random = new(seed);

    public int Seed { get; private set; } = seed;

    /// <summary>Numbers drawn since the last seed: a cheap witness that two runs took the same path.</summary>
    public long Draws { get; private set; }

    /// <summary>Starts the sequence over from <paramref name="seed"/>, as a new match does.</summary>
    public void Reseed(int seed)
    {
        random = new Random(seed);
        Seed = seed;
        Draws = 0;
    }

    /// <summary>Integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        Draws++;
        return random.Next(minInclusive, maxExclusive);
    }

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1).</summary>
    public float Value
    {
        get
        {
            Draws++;
            return (float)random.NextDouble();
        }
    }
}
