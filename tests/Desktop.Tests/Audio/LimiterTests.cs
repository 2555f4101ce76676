using MintleSniper.Desktop.Audio;

namespace MintleSniper.Desktop.Tests.Audio;

public class LimiterTests
{
    private const float FullScale = 1f;

    private static readonly SynthesizedSound[] Bank = SoundBank.SynthesizeAll();

    // Ten seconds at the gate: music, rifle shots, the machine gun, blows on the planks, hits,
    // deaths, two grenades and the gate breaking, all at full volume.
    private static OfflineMix LoudFight()
    {
        var mix = new OfflineMix(Bank, seconds: 10f).Play("BGM", 0f).Play("BEAT", 0f);
        for (var t = 0.2f; t < 10f; t += 0.5f)
        {
            mix.Play("SniperShot", t).Play("Reload", t);
        }

        for (var t = 2f; t < 8f; t += 0.09f)
        {
            mix.Play("MachineGun", t);
        }

        for (var t = 0.1f; t < 10f; t += 0.35f)
        {
            mix.Play("Door", t).Play("Impact", t + 0.05f).Play("Impact", t + 0.12f);
        }

        for (var t = 0.5f; t < 10f; t += 0.8f)
        {
            mix.Play("ZombieDeath", t);
        }

        return mix.Play("FlashbangExplotion", 3f).Play("FlashbangExplotion", 3.2f).Play("DoorBreak", 9f).Play("Metal", 4f);
    }

    [Fact]
    public void A_loud_fight_summed_plainly_sits_at_full_scale_for_long_runs()
    {
        // The case the limiter is for: without it the converter would clip for whole milliseconds.
        var plain = LoudFight().Render();

        Assert.True(OfflineMix.Peak(plain) > FullScale, $"the fight peaks at only {OfflineMix.Peak(plain)}");
        Assert.True(OfflineMix.LongestRunAtOrAbove(plain, FullScale) > 20, "the fight never stays at full scale");
    }

    [Fact]
    public void Through_the_limiter_a_loud_fight_stays_under_full_scale_without_flat_tops()
    {
        var limiter = new Limiter(SoundBank.SampleRate, OfflineMix.Channels);
        var limited = LoudFight().Render(limiter.Process);

        Assert.True(OfflineMix.Peak(limited) <= Limiter.Ceiling, $"peak {OfflineMix.Peak(limited)}");
        Assert.Equal(0, OfflineMix.LongestRunAtOrAbove(limited, FullScale));

        // Brought down ahead of its peaks, the wave keeps its shape: it does not sit pressed against the ceiling.
        Assert.True(OfflineMix.LongestRunAtOrAbove(limited, Limiter.Ceiling * 0.999f) <= 3,
            $"{OfflineMix.LongestRunAtOrAbove(limited, Limiter.Ceiling * 0.999f)} samples in a row at the ceiling");
    }

    [Theory]
    [InlineData("SniperShot")]
    [InlineData("Door")]
    [InlineData("click")]
    public void A_single_sound_passes_with_only_the_headroom_and_a_short_delay(string name)
    {
        var limiter = new Limiter(SoundBank.SampleRate, OfflineMix.Channels);
        var mix = new OfflineMix(Bank, seconds: 2.5f, masterVolume: 0.8f).Play(name, 0.1f);
        var plain = mix.Render();
        var limited = mix.Render(limiter.Process);

        var delay = (Array.FindIndex(limited, sample => sample != 0f) - Array.FindIndex(plain, sample => sample != 0f)) / OfflineMix.Channels;
        Assert.InRange(delay, 0, 64);
        for (var i = 0; i + delay * OfflineMix.Channels < plain.Length; i++)
        {
            Assert.Equal(plain[i] * Limiter.Headroom, limited[i + delay * OfflineMix.Channels], 4);
        }
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(8f)]
    [InlineData(40f)]
    public void A_steady_tone_far_over_full_scale_is_held_at_the_ceiling(float amplitude)
    {
        var limiter = new Limiter(SoundBank.SampleRate, 1);
        var tone = Enumerable.Range(0, SoundBank.SampleRate).Select(i => amplitude * MathF.Sin(2f * MathF.PI * 220f * i / SoundBank.SampleRate)).ToArray();

        limiter.Process(tone, tone.Length);

        Assert.True(tone.Max(MathF.Abs) <= Limiter.Ceiling);

        // After the first swing the gain has settled: the tone is still a tone, not a square wave.
        var settled = tone[(SoundBank.SampleRate / 2)..];
        Assert.InRange(settled.Max(MathF.Abs), Limiter.Ceiling * 0.8f, Limiter.Ceiling);
        var run = 0;
        var longest = 0;
        foreach (var sample in settled)
        {
            run = MathF.Abs(sample) >= Limiter.Ceiling * 0.999f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        Assert.True(longest <= 3, $"{longest} samples in a row pressed against the ceiling");
    }
}
