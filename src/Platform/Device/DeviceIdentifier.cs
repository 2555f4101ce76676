using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Device;

/// <summary>
/// The device's unique identifier on a desktop, where the system offers none a game may read: a
/// random id made on first use and kept in the stored settings, so it stays the same across runs.
/// </summary>
public static class DeviceIdentifier
{
    public const string SettingKey = "device_unique_identifier";

    public static string Of(IStoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var stored = settings.GetString(SettingKey);
        if (IsWellFormed(stored))
        {
            return stored;
        }

        var made = Guid.NewGuid().ToString("N");
        settings.SetString(SettingKey, made);
        return made;
    }

    // An edited or damaged value is replaced rather than sent to a backend as an identity.
    private static bool IsWellFormed(string value) => value.Length == 32 && value.All(char.IsAsciiHexDigitLower);
}
