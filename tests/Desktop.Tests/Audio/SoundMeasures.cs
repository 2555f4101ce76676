using System.Numerics;
using MintleSniper.Desktop.Audio;

namespace MintleSniper.Desktop.Tests.Audio;

/// <summary>Coarse fingerprints of a sound: how its loudness moves over time and where its energy sits in frequency.</summary>
internal static class SoundMeasures
{
    private const int EnvelopeSegments = 10;
    private const int FrameSize = 2048;

    /// <summary>
    /// The envelope, each octave band's share of the energy on a log scale so that faint bands
    /// count too (floored at 1/10000), and the log duration, in one vector: sounds far apart in it
    /// are easy to tell apart by ear.
    /// </summary>
    public static double[] Fingerprint(SynthesizedSound sound) =>
    [
        .. Envelope(sound.Samples),
        .. OctaveBands(sound.Samples, sound.SampleRate).Select(share => Math.Max(-4, Math.Log10(Math.Max(share, 1e-9))) / 2),
        Math.Log10((double)sound.Samples.Length / sound.SampleRate),
    ];

    /// <summary>RMS of equal segments, scaled so the loudest is 1.</summary>
    public static double[] Envelope(short[] samples)
    {
        var rms = new double[EnvelopeSegments];
        for (var segment = 0; segment < EnvelopeSegments; segment++)
        {
            var from = segment * samples.Length / EnvelopeSegments;
            var to = (segment + 1) * samples.Length / EnvelopeSegments;
            var sum = 0.0;
            for (var i = from; i < to; i++)
            {
                sum += (double)samples[i] * samples[i];
            }

            rms[segment] = Math.Sqrt(sum / Math.Max(1, to - from));
        }

        var loudest = rms.Max();
        return [.. rms.Select(value => loudest > 0 ? value / loudest : 0)];
    }

    /// <summary>Share of the energy in each octave band from 43 Hz up to half the sample rate.</summary>
    public static double[] OctaveBands(short[] samples, int sampleRate)
    {
        const int Bands = 8;
        var energy = new double[Bands];
        var frame = new Complex[FrameSize];
        for (var start = 0; start + FrameSize <= Math.Max(samples.Length, FrameSize); start += FrameSize / 2)
        {
            for (var i = 0; i < FrameSize; i++)
            {
                var window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (FrameSize - 1));
                frame[i] = start + i < samples.Length ? samples[start + i] * window : 0;
            }

            Fft(frame);
            for (var bin = 1; bin < FrameSize / 2; bin++)
            {
                var hz = (double)bin * sampleRate / FrameSize;
                var band = Math.Clamp((int)Math.Floor(Math.Log2(hz / 43.0)), 0, Bands - 1);
                energy[band] += frame[bin].Magnitude * frame[bin].Magnitude;
            }
        }

        var total = energy.Sum();
        return [.. energy.Select(value => total > 0 ? value / total : 0)];
    }

    private static void Fft(Complex[] data)
    {
        var n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (data[i], data[j]) = (data[j], data[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (var i = 0; i < n; i += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    var even = data[i + k];
                    var odd = data[i + k + length / 2] * w;
                    data[i + k] = even + odd;
                    data[i + k + length / 2] = even - odd;
                    w *= step;
                }
            }
        }
    }
}
