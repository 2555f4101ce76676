namespace MintleSniper.Desktop.Audio;

/// <summary>
/// A mono float buffer that sound events are mixed into. A looping track wraps writes past its end
/// round to the start, so a tail that outlasts the loop carries on seamlessly into the next pass.
/// </summary>
internal sealed class Track
{
    public Track(int sampleRate, float seconds, bool loops)
    {
        if (sampleRate <= 0 || !(seconds > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "a track needs a positive rate and length");
        }

        SampleRate = sampleRate;
        Loops = loops;
        Samples = new float[(int)MathF.Round(seconds * sampleRate)];
    }

    public int SampleRate { get; }

    public bool Loops { get; }

    public float[] Samples { get; }

    public int Length => Samples.Length;

    public float Seconds => (float)Length / SampleRate;

    public int IndexAt(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Samples an event of this many seconds needs; a one-shot track cuts it at its end.</summary>
    public int SpanFrom(int start, float seconds)
    {
        var span = (int)MathF.Ceiling(seconds * SampleRate);
        return Loops ? span : Math.Clamp(Length - start, 0, span);
    }

    public void Add(int index, float value)
    {
        if (Loops)
        {
            index %= Length;
        }
        else if ((uint)index >= (uint)Length)
        {
            return;
        }

        Samples[index] += value;
    }
}
