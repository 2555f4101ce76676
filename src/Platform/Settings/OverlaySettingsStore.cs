namespace MintleSniper.Platform.Settings;

/// <summary>
/// Settings read through to another store and written only in memory: a run that must see the
/// player's settings, with some of its own over them, and change none of them (a replay).
/// </summary>
public sealed class OverlaySettingsStore(IStoredSettings under) : IStoredSettings
{
    private readonly MemorySettingsStore over = new();
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        over.HasKey(key) ? over.GetInt(key, defaultValue) : deleted.Contains(key) ? defaultValue : under.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        deleted.Remove(key);
        over.SetInt(key, value);
    }

    public string GetString(string key, string defaultValue = "") =>
        over.HasKey(key) ? over.GetString(key, defaultValue) : deleted.Contains(key) ? defaultValue : under.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        deleted.Remove(key);
        over.SetString(key, value);
    }

    public bool HasKey(string key) => over.HasKey(key) || (!deleted.Contains(key) && under.HasKey(key));

    public void DeleteKey(string key)
    {
        over.DeleteKey(key);
        deleted.Add(key);
    }
}
