using static MintleSniper.Desktop.Audio.FilterKind;
using static MintleSniper.Desktop.Audio.Synth;

namespace MintleSniper.Desktop.Audio;

/// <summary>How each of the game's sounds is made. Levels here are relative: the bank scales each sound to its peak.</summary>
internal static class SoundRecipes
{
    // Damped modes of a thick plank, as (ratio, decay s, gain).
    private static readonly (float, float, float)[] Plank =
    [
        (1f, 0.11f, 1f), (1.77f, 0.08f, 0.6f), (2.68f, 0.06f, 0.45f), (4.2f, 0.04f, 0.3f), (6.6f, 0.025f, 0.2f),
    ];

    // Inharmonic modes of a steel plate or tank.
    private static readonly (float, float, float)[] Steel =
    [
        (1f, 0.8f, 1f), (2.41f, 0.7f, 0.7f), (3.77f, 0.55f, 0.55f), (5.3f, 0.4f, 0.4f), (6.92f, 0.3f, 0.3f), (8.6f, 0.22f, 0.2f), (11.2f, 0.14f, 0.15f),
    ];

    /// <summary>A tense heartbeat, lub-dub at 80 beats a minute, with a low drum twice a loop.</summary>
    public static void Beat(Track track)
    {
        const float Period = 0.75f;
        var beats = (int)MathF.Round(track.Seconds / Period);
        for (var beat = 0; beat < beats; beat++)
        {
            // Every event starts after the loop point and dies before it, so the seam falls in silence.
            var at = 0.05f + beat * Period;
            Thump(track, at, 70f, 42f, 0.08f, 0.075f, 1f, attack: 0.004f);
            Burst(track, at, LowPass, 180f, 0.7f, 0.03f, 0.5f, seed: (uint)(11 + beat));
            Thump(track, at + 0.21f, 62f, 38f, 0.08f, 0.065f, 0.65f, attack: 0.004f);
            if (beat % 4 == 1)
            {
                Thump(track, at + 0.5f, 110f, 60f, 0.1f, 0.14f, 0.35f);
                Burst(track, at + 0.5f, BandPass, 900f, 1f, 0.02f, 0.12f, seed: (uint)(31 + beat));
            }
        }
    }

    /// <summary>A dark drone on D with its fifth, a slow wind, and a sparse minor melody above.</summary>
    public static void Music(Track track)
    {
        Drone(track, 36.71f, [(1, 1f)], 0.3f);
        Drone(track, 73.42f, [(1, 1f), (2, 0.45f), (3, 0.22f), (4, 0.12f), (5, 0.07f)], 0.5f);
        Drone(track, 73.67f, [(1, 1f), (2, 0.3f)], 0.25f);
        Drone(track, 110f, [(1, 1f), (2, 0.35f), (3, 0.15f)], 0.18f);

        Slide(track, 2f, 6f, 300f, 600f, 1.2f, 0.05f, seed: 71);
        Slide(track, 9.5f, 5.5f, 500f, 250f, 1.2f, 0.05f, seed: 72);

        (float At, int Midi)[] melody = [(1f, 62), (2.6f, 65), (4.2f, 63), (5.4f, 62), (8.2f, 57), (9.8f, 60), (11f, 58), (12f, 57)];
        foreach (var (at, midi) in melody)
        {
            var hz = Note(midi);
            Ring(track, at, hz, 1f, 0.25f, attack: 0.08f);
            Ring(track, at, hz + 0.8f, 1f, 0.12f, attack: 0.12f);
            Ring(track, at, hz * 2f, 0.6f, 0.07f, attack: 0.08f);
            Ring(track, at, hz * 3f, 0.4f, 0.03f, attack: 0.08f);
        }
    }

    /// <summary>A bolt action: lift, slide back to a clack, slide forward to a clack, lock down.</summary>
    public static void Reload(Track track)
    {
        Burst(track, 0f, BandPass, 3000f, 2f, 0.006f, 0.6f, seed: 101);
        Ring(track, 0f, 2400f, 0.015f, 0.3f);

        Slide(track, 0.05f, 0.12f, 1500f, 2500f, 1.5f, 0.25f, seed: 102);
        Burst(track, 0.17f, BandPass, 1500f, 1.2f, 0.012f, 0.9f, seed: 103);
        Modes(track, 0.17f, 1250f, [(1f, 0.03f, 1f), (2.32f, 0.02f, 0.6f)], 0.35f);
        Thump(track, 0.17f, 220f, 160f, 0.02f, 0.02f, 0.4f);

        Slide(track, 0.36f, 0.1f, 2300f, 1400f, 1.5f, 0.2f, seed: 104);
        Burst(track, 0.46f, BandPass, 1300f, 1.2f, 0.01f, 0.8f, seed: 105);
        Modes(track, 0.46f, 1100f, [(1f, 0.03f, 1f), (2.5f, 0.02f, 0.5f)], 0.3f);

        Burst(track, 0.56f, BandPass, 3500f, 2f, 0.005f, 0.7f, seed: 106);
        Ring(track, 0.56f, 2000f, 0.02f, 0.25f);
    }

    /// <summary>Two soft bell notes a fifth apart.</summary>
    public static void Notification(Track track)
    {
        Bell(track, 0f, 880f, 0.45f);
        Bell(track, 0.13f, 1318.5f, 0.6f);
    }

    /// <summary>A bullet into flesh: a dull low thud with a wet slap.</summary>
    public static void Impact(Track track)
    {
        Thump(track, 0f, 130f, 55f, 0.06f, 0.06f, 1f);
        Burst(track, 0f, LowPass, 700f, 0.7f, 0.04f, 0.7f, seed: 201);
        Burst(track, 0.004f, BandPass, 1100f, 3f, 0.03f, 0.35f, seed: 202);
    }

    /// <summary>A rough voiced groan whose pitch and vowel fall as it dies away.</summary>
    public static void ZombieDeath(Track track)
    {
        const int RetuneEvery = 32;
        const float Fall = 1.4f;
        var rate = track.SampleRate;
        var breath = new Noise(301);
        var low = new Biquad(BandPass, 700f, 6f, rate);
        var high = new Biquad(BandPass, 1150f, 8f, rate);
        var phase = 0.0;
        for (var i = 0; i < track.Length; i++)
        {
            var t = (float)i / rate;
            if (i % RetuneEvery == 0)
            {
                // "aah" closing to "ooh".
                low.Tune(BandPass, Envelope.Glide(t, 700f, 330f, Fall), 6f, rate);
                high.Tune(BandPass, Envelope.Glide(t, 1150f, 750f, Fall), 8f, rate);
            }

            var wobble = 1f + 0.06f * MathF.Sin(2f * MathF.PI * 5.3f * t) + 0.03f * MathF.Sin(2f * MathF.PI * 8.9f * t);
            phase += Envelope.Glide(t, 140f, 50f, Fall) * wobble / rate;
            var buzz = 2f * (float)(phase - Math.Floor(phase)) - 1f;
            var rough = 1f + 0.35f * MathF.Sin(2f * MathF.PI * 23f * t);
            var source = buzz * rough + 0.25f * breath.Next();
            var level = MathF.Min(t / 0.1f, 1f) * (t > 1f ? MathF.Exp(-(t - 1f) / 0.18f) : 1f);
            track.Add(i, level * (low.Process(source) + 0.6f * high.Process(source)));
        }
    }

    /// <summary>A blow on a wooden gate: low plank modes, a dull knock and a short rattle.</summary>
    public static void Door(Track track)
    {
        Modes(track, 0f, 92f, Plank, 0.8f, attack: 0.002f);
        Burst(track, 0f, LowPass, 1200f, 0.7f, 0.012f, 0.9f, seed: 401);
        Thump(track, 0f, 120f, 70f, 0.05f, 0.06f, 0.5f);
        Burst(track, 0.075f, BandPass, 700f, 2f, 0.01f, 0.25f, seed: 402);
        Modes(track, 0.075f, 150f, Plank, 0.2f, attack: 0.002f);
    }

    /// <summary>The gate giving way: a heavy blow, splitting cracks and splinters, then planks crashing down.</summary>
    public static void DoorBreak(Track track)
    {
        Modes(track, 0f, 78f, Plank, 1f, attack: 0.002f);
        Burst(track, 0f, LowPass, 1500f, 0.7f, 0.02f, 1f, seed: 501);
        Thump(track, 0f, 100f, 45f, 0.1f, 0.12f, 0.8f);

        var scatter = new Noise(502);
        for (var crack = 0; crack < 14; crack++)
        {
            var at = 0.01f + scatter.Between(0f, 0.65f);
            var gain = 0.9f * (1f - at / 0.9f);
            Burst(track, at, BandPass, scatter.Between(1200f, 3400f), 1.5f, scatter.Between(0.004f, 0.012f), gain, seed: (uint)(510 + crack));
            Ring(track, at, scatter.Between(600f, 1400f), 0.02f, gain * 0.2f);
        }

        for (var splinter = 0; splinter < 60; splinter++)
        {
            var at = scatter.Between(0.03f, 1f);
            Burst(track, at, HighPass, 2500f, 0.7f, 0.0012f, scatter.Between(0.1f, 0.3f) * (1f - at / 1.2f), seed: (uint)(600 + splinter));
        }

        (float At, float Gain)[] planks = [(0.55f, 0.75f), (0.78f, 0.55f), (0.97f, 0.4f), (1.15f, 0.25f), (1.3f, 0.15f)];
        foreach (var (at, gain) in planks)
        {
            Modes(track, at, scatter.Between(100f, 170f), Plank, gain, attack: 0.002f);
            Burst(track, at, LowPass, 900f, 0.7f, 0.03f, gain * 0.7f, seed: (uint)(700 + (int)(at * 100f)));
        }
    }

    /// <summary>A struck steel tank: inharmonic partials, the lowest ones beating slowly.</summary>
    public static void Metal(Track track)
    {
        Burst(track, 0f, HighPass, 2000f, 0.7f, 0.004f, 0.6f, seed: 801);
        Modes(track, 0f, 415f, Steel, 1f);
        Modes(track, 0f, 417.3f, Steel.AsSpan(0, 3), 0.45f);
    }

    /// <summary>A rifle shot: a sharp crack, a low boom, and a rolling tail with two echoes.</summary>
    public static void SniperShot(Track track)
    {
        Burst(track, 0f, HighPass, 1500f, 0.7f, 0.006f, 1.4f, seed: 901, attack: 0.0002f);
        Burst(track, 0f, LowPass, 3500f, 0.7f, 0.07f, 1f, seed: 902);
        Thump(track, 0f, 95f, 38f, 0.12f, 0.1f, 0.5f, attack: 0.0005f);
        Burst(track, 0.01f, LowPass, 900f, 0.7f, 0.45f, 0.2f, seed: 903, attack: 0.03f);
        Burst(track, 0.21f, LowPass, 1400f, 0.7f, 0.05f, 0.25f, seed: 904);
        Thump(track, 0.21f, 70f, 40f, 0.1f, 0.1f, 0.2f);
        Burst(track, 0.43f, LowPass, 1000f, 0.7f, 0.06f, 0.12f, seed: 905);
    }

    /// <summary>One short punchy round, made to overlap itself at a high rate of fire.</summary>
    public static void MachineGun(Track track)
    {
        Burst(track, 0f, BandPass, 1800f, 0.7f, 0.018f, 1f, seed: 1001, attack: 0.0003f);
        Thump(track, 0f, 170f, 70f, 0.03f, 0.035f, 0.9f, attack: 0.0005f);
        Burst(track, 0f, LowPass, 1200f, 0.7f, 0.05f, 0.5f, seed: 1002);
        Burst(track, 0.003f, HighPass, 4000f, 0.7f, 0.002f, 0.3f, seed: 1003);
    }

    /// <summary>A grenade pin pulled: a bright small ping, then the lever's softer tink.</summary>
    public static void GrenadePin(Track track)
    {
        Burst(track, 0f, HighPass, 5000f, 0.7f, 0.002f, 0.5f, seed: 1101);
        Ring(track, 0f, 3150f, 0.16f, 1f);
        Ring(track, 0f, 5230f, 0.1f, 0.5f);
        Ring(track, 0f, 7410f, 0.06f, 0.3f);
        Burst(track, 0.11f, HighPass, 4000f, 0.7f, 0.0015f, 0.3f, seed: 1102);
        Ring(track, 0.11f, 2480f, 0.09f, 0.5f);
        Ring(track, 0.11f, 4120f, 0.06f, 0.3f);
    }

    /// <summary>A stun grenade: a deafening bang and boom, a long rumble, and a high ringing that lingers.</summary>
    public static void Flashbang(Track track)
    {
        Burst(track, 0f, HighPass, 30f, 0.7f, 0.015f, 1f, seed: 1201, attack: 0.0003f);
        Thump(track, 0f, 70f, 28f, 0.3f, 0.35f, 1f);
        Burst(track, 0f, LowPass, 3000f, 0.7f, 0.12f, 0.8f, seed: 1202);
        Burst(track, 0.005f, LowPass, 600f, 0.7f, 0.6f, 0.6f, seed: 1203, attack: 0.01f);
        Ring(track, 0.05f, 3520f, 1.1f, 0.2f, attack: 0.25f);
        Ring(track, 0.05f, 3527f, 1.1f, 0.14f, attack: 0.3f);
    }

    /// <summary>A dry, quiet UI tick.</summary>
    public static void Click(Track track)
    {
        Burst(track, 0f, BandPass, 3200f, 2f, 0.0025f, 1f, seed: 1301, attack: 0.0002f);
        Ring(track, 0f, 1500f, 0.008f, 0.35f, attack: 0.0003f);
    }

    private static void Bell(Track track, float at, float hz, float decay)
    {
        Ring(track, at, hz, decay, 1f, attack: 0.006f);
        Ring(track, at, hz * 2f, decay * 0.55f, 0.3f, attack: 0.006f);
        Ring(track, at, hz * 2.76f, decay * 0.27f, 0.12f, attack: 0.006f);
    }

    /// <summary>
    /// Sustained harmonics of <paramref name="hz"/>, each swelling at its own slow rate. Every
    /// frequency is rounded to whole cycles per loop and starts at phase zero, so the track is zero
    /// and continuous at its seam.
    /// </summary>
    private static void Drone(Track track, float hz, ReadOnlySpan<(int Harmonic, float Gain)> harmonics, float gain)
    {
        var length = track.Length;
        foreach (var (harmonic, harmonicGain) in harmonics)
        {
            var cycles = Math.Max(1, (int)Math.Round(hz * harmonic * track.Seconds));
            var sine = new Rotor((double)cycles / length);
            var swell = new Rotor((double)(harmonic % 3 + 1) / length);
            for (var i = 0; i < length; i++)
            {
                track.Samples[i] += gain * harmonicGain * (0.55f + 0.45f * swell.Next()) * sine.Next();
            }
        }
    }
}
