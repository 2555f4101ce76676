namespace MintleSniper.Desktop.Audio;

/// <summary>White noise in [-1, 1) from a seed, so every start-up makes the same sounds.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        // xorshift32: plenty for audio noise and free of the shared Random's state.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 2147483648f - 1f;
    }

    /// <summary>A uniform value in [low, high), for scattering events.</summary>
    public float Between(float low, float high) => low + (Next() + 1f) * 0.5f * (high - low);
}

internal enum FilterKind
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>A two-pole filter (the cookbook biquad); the band-pass has unit gain at its centre.</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    public Biquad(FilterKind kind, float hz, float q, int sampleRate) => Tune(kind, hz, q, sampleRate);

    /// <summary>Moves the corner or centre while keeping the state, for sweeping filters.</summary>
    public void Tune(FilterKind kind, float hz, float q, int sampleRate)
    {
        var omega = 2f * MathF.PI * Math.Clamp(hz, 10f, sampleRate * 0.45f) / sampleRate;
        var cos = MathF.Cos(omega);
        var alpha = MathF.Sin(omega) / (2f * q);
        var a0 = 1f + alpha;
        (b0, b1, b2) = kind switch
        {
            FilterKind.LowPass => ((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f),
            FilterKind.HighPass => ((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f),
            _ => (alpha, 0f, -alpha),
        };
        b0 /= a0;
        b1 /= a0;
        b2 /= a0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>A sine oscillator at a fixed frequency, advanced by rotating a unit vector: no sine call per sample.</summary>
internal struct Rotor(double cyclesPerSample)
{
    private readonly double stepCos = Math.Cos(2.0 * Math.PI * cyclesPerSample);
    private readonly double stepSin = Math.Sin(2.0 * Math.PI * cyclesPerSample);
    private double cos = 1.0;
    private double sin;

    /// <summary>The sine at the current sample, starting from phase zero.</summary>
    public float Next()
    {
        var value = (float)sin;
        (cos, sin) = (cos * stepCos - sin * stepSin, sin * stepCos + cos * stepSin);
        return value;
    }
}

/// <summary>A linear rise over <c>attack</c> seconds then an exponential fall with time constant <c>decay</c>.</summary>
internal struct Percussive(float attack, float decay, int sampleRate)
{
    /// <summary>Decays spanned by an event: by then it is 60 dB down.</summary>
    public const float TailDecays = 7f;

    private readonly int attackSamples = Math.Max(1, (int)(attack * sampleRate));
    private readonly float fallPerSample = MathF.Exp(-1f / (decay * sampleRate));
    private int sample;
    private float fall = 1f;

    /// <summary>How long the event lasts until it is inaudible.</summary>
    public float Seconds { get; } = attack + decay * TailDecays;

    public float Next()
    {
        if (sample < attackSamples)
        {
            return (float)sample++ / attackSamples;
        }

        var value = fall;
        fall *= fallPerSample;
        return value;
    }
}

internal static class Envelope
{
    /// <summary>A smooth swell that is zero at both ends: half a sine period, squared.</summary>
    public static float Swell(float t, float length)
    {
        if (t <= 0f || t >= length)
        {
            return 0f;
        }

        var s = MathF.Sin(MathF.PI * t / length);
        return s * s;
    }

    /// <summary>An exponential glide from one value to another over <paramref name="time"/>, then held.</summary>
    public static float Glide(float t, float from, float to, float time) =>
        from * MathF.Pow(to / from, Math.Clamp(t / time, 0f, 1f));
}
