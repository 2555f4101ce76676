using MintleSniper.Desktop.Audio;

namespace MintleSniper.Desktop.Tests.Audio;

/// <summary>
/// Mixes the game's own sounds the way the device does (each voice scaled by its volume and the
/// master volume, summed, the mono samples on both channels) and hands the mix to the device's
/// processing in blocks of a device buffer, so a fight can be heard offline.
/// </summary>
internal sealed class OfflineMix
{
    public const int Channels = 2;
    private const int BlockFrames = 441;

    private readonly Dictionary<string, SynthesizedSound> sounds;
    private readonly List<(SynthesizedSound Sound, int Start, float Volume, int Length)> events = [];

    public OfflineMix(IEnumerable<SynthesizedSound> bank, float seconds, float masterVolume = 1f)
    {
        sounds = bank.ToDictionary(sound => sound.Name);
        SampleRate = SoundBank.SampleRate;
        Frames = (int)(seconds * SampleRate);
        MasterVolume = masterVolume;
    }

    public int SampleRate { get; }

    public int Frames { get; }

    public float MasterVolume { get; }

    /// <summary>Starts <paramref name="name"/> at <paramref name="seconds"/>; a loop plays to the end of the mix.</summary>
    public OfflineMix Play(string name, float seconds, float volume = 1f)
    {
        var sound = sounds[name];
        var length = sound.Loops ? Frames : sound.Samples.Length;
        events.Add((sound, (int)(seconds * SampleRate), volume, length));
        return this;
    }

    /// <summary>The interleaved stereo mix, through <paramref name="process"/> block by block when given.</summary>
    public float[] Render(Action<Span<float>, int>? process = null)
    {
        var mix = new float[Frames * Channels];
        foreach (var (sound, start, volume, length) in events)
        {
            var gain = volume * MasterVolume / short.MaxValue;
            for (var i = 0; i < length && start + i < Frames; i++)
            {
                var value = sound.Samples[i % sound.Samples.Length] * gain;
                mix[(start + i) * Channels] += value;
                mix[(start + i) * Channels + 1] += value;
            }
        }

        if (process is not null)
        {
            for (var frame = 0; frame < Frames; frame += BlockFrames)
            {
                var frames = Math.Min(BlockFrames, Frames - frame);
                process(mix.AsSpan(frame * Channels, frames * Channels), frames);
            }
        }

        return mix;
    }

    public static float Peak(float[] mix) => mix.Max(MathF.Abs);

    /// <summary>The longest run of consecutive samples of one channel at or above <paramref name="level"/> of full scale.</summary>
    public static int LongestRunAtOrAbove(float[] mix, float level)
    {
        var longest = 0;
        for (var channel = 0; channel < Channels; channel++)
        {
            var run = 0;
            for (var i = channel; i < mix.Length; i += Channels)
            {
                run = MathF.Abs(mix[i]) >= level ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }

        return longest;
    }
}
