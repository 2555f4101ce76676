namespace MintleSniper.Platform.Audio;

/// <summary>Plays authored sounds by name.</summary>
public interface ISoundPlayer
{
    /// <param name="delay">Seconds of unscaled time before the sound starts.</param>
    void Play(string name, float volume = 1f, float delay = 0f);

    /// <summary>Silences the sound wherever it plays and drops its delayed plays.</summary>
    void Stop(string name);
}
