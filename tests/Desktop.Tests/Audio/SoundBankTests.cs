/*
 * Checks the synthesized sound bank as a whole: which sounds it holds, their loudness, how they
 * begin, end and loop, that they can be told apart, and that making them again gives identical
 * samples. Most tests read one shared set of sounds made up front. The last two test the building
 * steps directly, namely scaling a mix to 16-bit samples and wrapping a looping track's tail.
 */
using MintleSniper.Desktop.Audio;

namespace MintleSniper.Desktop.Tests.Audio;

public class SoundBankTests
{
    // Made once: the checks below only read the samples.
    private static readonly SynthesizedSound[] Sounds = SoundBank.SynthesizeAll();

    /// <summary>
    /// Serves both as the cases of the next test and, by its count, as the full list of the bank,
    /// so a sound added to the bank needs a row here.
    /// </summary>
    public static TheoryData<string, bool> GameSounds => new()
    {
        { "BEAT", true },
        { "BGM", true },
        { "Reload", false },
        { "Notification", false },
        { "Impact", false },
        { "ZombieDeath", false },
        { "Door", false },
        { "DoorBreak", false },
        { "Metal", false },
        { "SniperShot", false },
        { "MachineGun", false },
        { "GranadePin", false },
        { "FlashbangExplotion", false },
        { "click", false },
    };

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_sound_the_game_names_is_made_and_only_the_music_loops(string name, bool loops)
    {
        var sound = Assert.Single(Sounds, sound => sound.Name == name);

        Assert.Equal(loops, sound.Loops);
        Assert.Equal(SoundBank.SampleRate, sound.SampleRate);
        // Dividing the rate by 50 gives the samples in 20 ms, the length each sound must exceed. A
        // loop must have exactly one voice, a one-shot one to eight.
        Assert.True(sound.Samples.Length > SoundBank.SampleRate / 50, $"{name} lasts only {sound.Samples.Length} samples");
        Assert.InRange(sound.Voices, 1, loops ? 1 : 8);
    }

    [Fact]
    public void The_bank_holds_no_sound_the_game_does_not_name()
    {
        // Equal counts suffice, since the test above finds each listed name exactly once.
        Assert.Equal(GameSounds.Count(), Sounds.Length);
    }

    [Fact]
    public void Every_sound_is_clearly_audible_and_stays_below_full_scale()
    {
        foreach (var sound in Sounds)
        {
            // Widened to int first, because Math.Abs on a short throws for -32768.
            var peak = sound.Samples.Max(sample => Math.Abs((int)sample));
            Assert.True(peak < short.MaxValue, $"{sound.Name} reaches full scale ({peak}): it would clip");
            Assert.True(peak > short.MaxValue / 5, $"{sound.Name} peaks at only {peak}");
        }
    }

    [Fact]
    public void One_shots_start_and_end_in_silence()
    {
        foreach (var sound in Sounds.Where(sound => !sound.Loops))
        {
            // One percent of full scale, 327 at most, at both ends: a larger first or last sample
            // would be heard as a click.
            Assert.True(Math.Abs((int)sound.Samples[0]) <= short.MaxValue / 100, $"{sound.Name} starts at {sound.Samples[0]}");
            Assert.True(Math.Abs((int)sound.Samples[^1]) <= short.MaxValue / 100, $"{sound.Name} ends at {sound.Samples[^1]}");
        }
    }

    [Fact]
    public void Loops_meet_themselves_near_zero_without_a_jump()
    {
        foreach (var sound in Sounds.Where(sound => sound.Loops))
        {
            var samples = sound.Samples;
            var largestStep = 0;
            for (var i = 1; i < samples.Length; i++)
            {
                largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
            }

            // The step from the last sample back to the first, which playback takes at each
            // repeat, may be no larger than the largest step inside the loop.
            var seamStep = Math.Abs(samples[0] - samples[^1]);
            Assert.True(seamStep <= largestStep, $"{sound.Name} jumps by {seamStep} at its seam; inside it never jumps more than {largestStep}");
            Assert.True(Math.Abs((int)samples[0]) <= short.MaxValue / 50, $"{sound.Name} starts at {samples[0]}");
            Assert.True(Math.Abs((int)samples[^1]) <= short.MaxValue / 50, $"{sound.Name} ends at {samples[^1]}");
        }
    }

    [Fact]
    public void Every_sound_differs_from_every_other_in_envelope_or_spectrum()
    {
        var prints = Sounds.Select(SoundMeasures.Fingerprint).ToArray();
        for (var a = 0; a < Sounds.Length; a++)
        {
            for (var b = a + 1; b < Sounds.Length; b++)
            {
                // Euclidean distance between the two fingerprints; each pair is compared once, as
                // b starts after a.
                var distance = Math.Sqrt(prints[a].Zip(prints[b], (x, y) => (x - y) * (x - y)).Sum());
                Assert.True(distance > 0.5, $"{Sounds[a].Name} and {Sounds[b].Name} are hard to tell apart (distance {distance:F2})");
            }
        }
    }

    [Fact]
    public void Every_start_up_makes_the_same_sounds()
    {
        var again = SoundBank.SynthesizeAll();

        for (var i = 0; i < Sounds.Length; i++)
        {
            Assert.True(Sounds[i].Samples.AsSpan().SequenceEqual(again[i].Samples), $"{Sounds[i].Name} came out differently");
        }
    }

    /// <summary>
    /// The loudest sample sets the scale. In the second row -4 maps to a quarter of 32767, about
    /// -8192, and 2 to half that, 4096. The all-zero row must stay zero although it has no peak to
    /// divide by.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0.25f, -1f }, 1f, new short[] { 0, 8192, -32767 })]
    [InlineData(new[] { 0f, 2f, -4f }, 0.25f, new short[] { 0, 4096, -8192 })]
    [InlineData(new[] { 0f, 0f }, 0.5f, new short[] { 0, 0 })]
    public void Pcm_is_scaled_to_the_peak_asked_for(float[] mix, float peak, short[] expected)
    {
        Assert.Equal(expected, SoundBank.ToPcm16(mix, peak));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, -1)]
    public void A_looping_track_carries_a_tail_past_its_end_round_to_the_start(bool loops, int landsAt)
    {
        // Ten samples long, so position 12 lies past the end: a loop puts it at 12 - 10 = 2, while
        // a one-shot drops it and the search gives -1.
        var track = new Track(10, 1f, loops);

        track.Add(12, 1f);

        Assert.Equal(landsAt, Array.IndexOf(track.Samples, 1f));
    }
}
