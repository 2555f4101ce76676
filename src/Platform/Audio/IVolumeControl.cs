namespace MintleSniper.Platform.Audio;

/// <summary>A sound player whose overall loudness the player can change.</summary>
public interface IVolumeControl
{
    /// <summary>Scales every sound, 0 (silent) to 1 (as authored).</summary>
    float MasterVolume { get; set; }

    /// <summary>Scales the music loops, 0 to 1, under the master volume.</summary>
    float MusicVolume { get; set; }

    /// <summary>Scales every other sound, 0 to 1, under the master volume.</summary>
    float EffectsVolume { get; set; }
}
