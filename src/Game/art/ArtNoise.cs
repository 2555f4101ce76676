namespace MintleSniper.Game.Art;

/// <summary>
/// Fixed pseudo-random numbers for the art: the same inputs give the same field every time, so
/// the look does not depend on the match's random seed.
/// </summary>
internal static class ArtNoise
{
    /// <summary>A value in [0, 1) for a lattice point.</summary>
    public static float Hash(int x, int z, int seed = 0)
    {
        unchecked
        {
            var h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>A value in [0, 1) for any point, smooth between lattice points one unit apart.</summary>
    public static float Smooth(float x, float z, int seed = 0)
    {
        var x0 = (int)MathF.Floor(x);
        var z0 = (int)MathF.Floor(z);
        var tx = Fade(x - x0);
        var tz = Fade(z - z0);
        var a = Lerp(Hash(x0, z0, seed), Hash(x0 + 1, z0, seed), tx);
        var b = Lerp(Hash(x0, z0 + 1, seed), Hash(x0 + 1, z0 + 1, seed), tx);
        return Lerp(a, b, tz);
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
