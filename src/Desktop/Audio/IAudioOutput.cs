namespace MintleSniper.Desktop.Audio;

/// <summary>
/// Where the sound player sends its sounds: loaded once into numbered slots, each with a fixed set
/// of voices that play independently. Keeps the player's voice and delay logic free of the device.
/// </summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>False when no device could be opened; then nothing else may be called.</summary>
    bool IsReady { get; }

    /// <summary>Scales everything played, 0..1.</summary>
    float MasterVolume { set; }

    /// <summary>Loads a sound with <see cref="SynthesizedSound.Voices"/> voices; false when the device refused it.</summary>
    bool TryLoad(SynthesizedSound sound, out int slot);

    /// <summary>Starts a voice from the beginning, cutting it off if it was still sounding.</summary>
    void Start(int slot, int voice, float volume);

    void SetVolume(int slot, int voice, float volume);

    bool IsPlaying(int slot, int voice);

    void Stop(int slot, int voice);

    /// <summary>Once a frame: keeps streamed loops fed.</summary>
    void Update();
}
