/*
 * Appends plays and stops to two separate lists, each in call order, so how the two interleaved is
 * not kept.
 */
namespace MintleSniper.Platform.Audio;

/// <summary>The headless sound player: plays nothing and remembers every request.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    private readonly List<PlayedSound> played = [];
    private readonly List<string> stopped = [];

    /// <summary>
    /// The live list, not a copy: Clear empties it for earlier readers too.
    /// </summary>
    public IReadOnlyList<PlayedSound> Played => played;

    public IReadOnlyList<string> Stopped => stopped;

    public void Play(string name, float volume = 1f, float delay = 0f) => played.Add(new PlayedSound(name, volume, delay));

    public void Stop(string name) => stopped.Add(name);

    public void Clear()
    {
        played.Clear();
        stopped.Clear();
    }
}

/// <summary>
/// Compares by value, so identical requests are equal.
/// </summary>
public readonly record struct PlayedSound(string Name, float Volume, float Delay);
