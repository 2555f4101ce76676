namespace MintleSniper.Desktop.Audio;

/// <summary>
/// The master bus's safety: a fixed headroom gain, then a look-ahead peak limiter that holds the
/// mix under <see cref="Ceiling"/>. A fight at the gate stacks shots, blows and deaths on the
/// music; summed as they are, they would sit at full scale and clip. The look-ahead lets the gain
/// come down before a peak arrives instead of squaring it off; a hard bound at the ceiling catches
/// what the smoothing leaves. Works on interleaved float frames in place and allocates nothing
/// after it is made, so it may run on the audio thread.
/// </summary>
internal sealed class Limiter
{
    /// <summary>Three decibels under the plain sum, so a single loud sound seldom reaches the limiter.</summary>
    public const float Headroom = 0.708f;

    /// <summary>One decibel under full scale: the converter after the mix never sees a full-scale sample.</summary>
    public const float Ceiling = 0.891f;

    private const float LookAheadSeconds = 0.0015f;
    private const float ReleaseSeconds = 0.12f;

    private readonly int channels;
    private readonly int lookAhead;
    private readonly int window;
    private readonly float[] delay;
    private readonly float[] needed;
    private readonly long[] lowest;
    private readonly float releasePerFrame;
    private long frameNumber;
    private int lowestFirst;
    private int lowestCount;
    private float gain = 1f;
    private float step;

    public Limiter(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        this.channels = channels;
        lookAhead = Math.Max(1, (int)(LookAheadSeconds * sampleRate));
        window = lookAhead + 1;
        delay = new float[window * channels];
        needed = new float[window];
        lowest = new long[window];
        releasePerFrame = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>Limits <paramref name="frames"/> frames of interleaved samples in place.</summary>
    public void Process(Span<float> samples, int frames)
    {
        var count = Math.Min(frames * channels, samples.Length - samples.Length % channels);
        for (var frame = 0; frame < count; frame += channels)
        {
            var slot = (int)(frameNumber % window);
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                var sample = samples[frame + c] * Headroom;
                delay[slot * channels + c] = sample;
                peak = MathF.Max(peak, MathF.Abs(sample));
            }

            var need = peak > Ceiling ? Ceiling / peak : 1f;
            Admit(need);
            needed[slot] = need;

            // The window's lowest need covers every frame still in the delay line, the leaving one too.
            var least = needed[(int)(lowest[lowestFirst] % window)];
            if (gain > least)
            {
                gain = MathF.Max(least, gain - step);
            }
            else
            {
                step = 0f;
                gain += (least - gain) * releasePerFrame;
            }

            var leaving = (int)((frameNumber + 1) % window) * channels;
            for (var c = 0; c < channels; c++)
            {
                samples[frame + c] = Math.Clamp(delay[leaving + c] * gain, -Ceiling, Ceiling);
            }

            frameNumber++;
        }
    }

    // Keeps the frames of the window whose need no later frame undercuts, lowest first; a new
    // lowest need steepens the fall so that the gain is down by the time that frame leaves.
    private void Admit(float need)
    {
        while (lowestCount > 0 && lowest[lowestFirst] <= frameNumber - window)
        {
            lowestFirst = (lowestFirst + 1) % window;
            lowestCount--;
        }

        if (lowestCount == 0 || need < needed[(int)(lowest[lowestFirst] % window)])
        {
            step = MathF.Max(step, (gain - need) / lookAhead);
        }

        while (lowestCount > 0 && needed[(int)(lowest[(lowestFirst + lowestCount - 1) % window] % window)] >= need)
        {
            lowestCount--;
        }

        lowest[(lowestFirst + lowestCount) % window] = frameNumber;
        lowestCount++;
    }
}
