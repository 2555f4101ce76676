namespace MintleSniper.Desktop.Audio;

/// <summary>One sound ready for the device: mono 16-bit samples at <see cref="SoundBank.SampleRate"/>.</summary>
/// <param name="Voices">How many copies may sound at once; a loop has one.</param>
internal sealed record SynthesizedSound(string Name, short[] Samples, int SampleRate, bool Loops, int Voices);

/// <summary>
/// Every sound the game plays by name, made in code at start-up. Each is scaled to its own peak,
/// which sets how loud it is against the others; one-shots end in a short fade so they never click.
/// </summary>
internal static class SoundBank
{
    public const int SampleRate = 22050;

    private const float FadeOutSeconds = 0.01f;

    private static readonly Recipe[] Recipes =
    [
        new("BEAT", 6f, Loops: true, Voices: 1, Peak: 0.7f, SoundRecipes.Beat),
        new("BGM", 16f, Loops: true, Voices: 1, Peak: 0.5f, SoundRecipes.Music),
        new("Reload", 0.75f, Loops: false, Voices: 2, Peak: 0.7f, SoundRecipes.Reload),
        new("Notification", 1.6f, Loops: false, Voices: 2, Peak: 0.45f, SoundRecipes.Notification),
        new("Impact", 0.35f, Loops: false, Voices: 6, Peak: 0.8f, SoundRecipes.Impact),
        new("ZombieDeath", 1.7f, Loops: false, Voices: 4, Peak: 0.7f, SoundRecipes.ZombieDeath),
        new("Door", 0.85f, Loops: false, Voices: 4, Peak: 0.8f, SoundRecipes.Door),
        new("DoorBreak", 1.9f, Loops: false, Voices: 2, Peak: 0.9f, SoundRecipes.DoorBreak),
        new("Metal", 2.2f, Loops: false, Voices: 4, Peak: 0.6f, SoundRecipes.Metal),
        new("SniperShot", 2f, Loops: false, Voices: 3, Peak: 0.95f, SoundRecipes.SniperShot),
        new("MachineGun", 0.32f, Loops: false, Voices: 8, Peak: 0.75f, SoundRecipes.MachineGun),
        new("GranadePin", 0.6f, Loops: false, Voices: 2, Peak: 0.45f, SoundRecipes.GrenadePin),
        new("FlashbangExplotion", 3.2f, Loops: false, Voices: 2, Peak: 0.95f, SoundRecipes.Flashbang),
        new("click", 0.06f, Loops: false, Voices: 2, Peak: 0.35f, SoundRecipes.Click),
    ];

    public static SynthesizedSound[] SynthesizeAll()
    {
        var sounds = new SynthesizedSound[Recipes.Length];
        for (var i = 0; i < Recipes.Length; i++)
        {
            sounds[i] = Synthesize(Recipes[i]);
        }

        return sounds;
    }

    private static SynthesizedSound Synthesize(Recipe recipe)
    {
        var track = new Track(SampleRate, recipe.Seconds, recipe.Loops);
        recipe.Compose(track);
        if (!recipe.Loops)
        {
            FadeOut(track.Samples, track.IndexAt(FadeOutSeconds));
        }

        return new SynthesizedSound(recipe.Name, ToPcm16(track.Samples, recipe.Peak), SampleRate, recipe.Loops, recipe.Voices);
    }

    private static void FadeOut(float[] samples, int length)
    {
        length = Math.Min(length, samples.Length);
        for (var i = 1; i <= length; i++)
        {
            samples[^i] *= (i - 1f) / length;
        }
    }

    /// <summary>Scales the mix so its largest sample sits at <paramref name="peak"/> of full scale.</summary>
    internal static short[] ToPcm16(float[] samples, float peak)
    {
        var largest = 0f;
        foreach (var sample in samples)
        {
            largest = MathF.Max(largest, MathF.Abs(sample));
        }

        var scale = largest > 0f ? peak * short.MaxValue / largest : 0f;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * scale), -short.MaxValue, short.MaxValue);
        }

        return pcm;
    }

    /// <param name="Peak">Loudest sample as a share of full scale.</param>
    private sealed record Recipe(string Name, float Seconds, bool Loops, int Voices, float Peak, Action<Track> Compose);
}
