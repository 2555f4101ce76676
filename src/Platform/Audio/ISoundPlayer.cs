namespace MintleSniper.Platform.Audio;

/// <summary>Plays authored sounds by name.</summary>
public interface ISoundPlayer
{
    /// <param name="delay">Seconds of unscaled time before the sound starts.</param>
    void Play(string name, float volume = 1f, float delay = 0f);
}
