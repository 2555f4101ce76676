namespace MintleSniper.Desktop.Audio;

/// <summary>
/// The events the recipes are built from, each mixed into a track at a time in seconds: swept sine
/// thumps, decaying sine partials, filtered noise bursts and swelling noise slides.
/// </summary>
internal static class Synth
{
    /// <summary>A sine whose pitch glides down (or up) while it decays: kicks, hearts, booms.</summary>
    public static void Thump(Track track, float at, float fromHz, float toHz, float glide, float decay, float gain, float attack = 0.001f)
    {
        var start = track.IndexAt(at);
        var envelope = new Percussive(attack, decay, track.SampleRate);
        var span = track.SpanFrom(start, envelope.Seconds);
        var phase = 0.0;
        for (var i = 0; i < span; i++)
        {
            var t = (float)i / track.SampleRate;
            track.Add(start + i, gain * envelope.Next() * (float)Math.Sin(phase));
            phase += 2.0 * Math.PI * Envelope.Glide(t, fromHz, toHz, glide) / track.SampleRate;
        }
    }

    /// <summary>One decaying sine partial: a mode of a struck plate, plank or bell.</summary>
    public static void Ring(Track track, float at, float hz, float decay, float gain, float attack = 0.001f)
    {
        var start = track.IndexAt(at);
        var envelope = new Percussive(attack, decay, track.SampleRate);
        var span = track.SpanFrom(start, envelope.Seconds);
        var sine = new Rotor((double)hz / track.SampleRate);
        for (var i = 0; i < span; i++)
        {
            track.Add(start + i, gain * envelope.Next() * sine.Next());
        }
    }

    /// <summary>Rings a set of partials at once, each given as (ratio to <paramref name="baseHz"/>, decay, gain).</summary>
    public static void Modes(Track track, float at, float baseHz, ReadOnlySpan<(float Ratio, float Decay, float Gain)> modes, float gain, float attack = 0.001f)
    {
        foreach (var (ratio, decay, modeGain) in modes)
        {
            if (baseHz * ratio < track.SampleRate * 0.45f)
            {
                Ring(track, at, baseHz * ratio, decay, gain * modeGain, attack);
            }
        }
    }

    /// <summary>A burst of filtered noise with a percussive envelope: cracks, clicks, thuds.</summary>
    public static void Burst(Track track, float at, FilterKind kind, float hz, float q, float decay, float gain, uint seed, float attack = 0.0005f)
    {
        var start = track.IndexAt(at);
        var envelope = new Percussive(attack, decay, track.SampleRate);
        var span = track.SpanFrom(start, envelope.Seconds);
        var noise = new Noise(seed);
        var filter = new Biquad(kind, hz, q, track.SampleRate);
        for (var i = 0; i < span; i++)
        {
            track.Add(start + i, gain * filter.Process(envelope.Next() * noise.Next()));
        }
    }

    /// <summary>Band-passed noise that swells in and out while its centre sweeps: slides, scrapes, wind.</summary>
    public static void Slide(Track track, float at, float length, float fromHz, float toHz, float q, float gain, uint seed)
    {
        const int RetuneEvery = 32;
        var start = track.IndexAt(at);
        var span = track.SpanFrom(start, length);
        var noise = new Noise(seed);
        var filter = new Biquad(FilterKind.BandPass, fromHz, q, track.SampleRate);
        for (var i = 0; i < span; i++)
        {
            var t = (float)i / track.SampleRate;
            if (i % RetuneEvery == 0)
            {
                filter.Tune(FilterKind.BandPass, Envelope.Glide(t, fromHz, toHz, length), q, track.SampleRate);
            }

            track.Add(start + i, gain * Envelope.Swell(t, length) * filter.Process(noise.Next()));
        }
    }

    /// <summary>Frequency of the equal-tempered MIDI note.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
