namespace MintleSniper.Platform.Audio;

/// <summary>A sound player whose overall loudness the player can change.</summary>
public interface IVolumeControl
{
    /// <summary>Scales every sound, 0 (silent) to 1 (as authored).</summary>
    float MasterVolume { get; set; }
}
