namespace MintleSniper.Game.Hud;

/// <summary>
/// The player's aim sensitivity, set from the pause menu and the stored settings. The weapon
/// multiplies its authored drag sensitivity by <see cref="Multiplier"/>.
/// </summary>
public static class AimSettings
{
    /// <summary>Stored-settings key of the aim sensitivity, in whole percent.</summary>
    public const string SensitivityKey = "aim_sensitivity";

    /// <summary>Stored-settings key of the sound volume, in whole percent.</summary>
    public const string VolumeKey = "sound_volume";

    /// <summary>1 turns the view as authored; 2 twice as far for the same drag.</summary>
    public static float Multiplier { get; set; } = 1f;
}
