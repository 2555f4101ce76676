namespace MintleSniper.Platform.Audio;

/// <summary>Used where there is no sound device: every request is dropped.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public void Play(string name, float volume = 1f, float delay = 0f)
    {
    }

    public void Stop(string name)
    {
    }
}
