/*
 * Keeps settings in one dictionary with case-sensitive keys, shared by both kinds, so SetString on
 * a key replaces the number SetInt put there.
 */
namespace MintleSniper.Platform.Settings;

/// <summary>Settings that live only as long as the process: headless runs and tests.</summary>
public sealed class MemorySettingsStore : IStoredSettings
{
    private readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && !value.IsText ? value.Number : defaultValue;

    public void SetInt(string key, int value) => values[key] = SettingValue.Of(value);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value.Text is { } text ? text : defaultValue;

    public void SetString(string key, string value)
    {
        // Without this check a null would be stored as the number 0, since SettingValue tells the
        // kinds apart by whether Text is null.
        ArgumentNullException.ThrowIfNull(value);
        values[key] = SettingValue.Of(value);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);
}
