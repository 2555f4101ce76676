namespace MintleSniper.Platform.Audio;

/// <summary>The headless sound player: plays nothing and remembers every request.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    private readonly List<PlayedSound> played = [];

    public IReadOnlyList<PlayedSound> Played => played;

    public void Play(string name, float volume = 1f, float delay = 0f) => played.Add(new PlayedSound(name, volume, delay));

    public void Clear() => played.Clear();
}

public readonly record struct PlayedSound(string Name, float Volume, float Delay);
