/*
 * Reads and writes settings by string key, with reads giving the caller's default for an absent
 * key or another kind.
 */
namespace MintleSniper.Platform.Settings;

/// <summary>Per-user key-value store that survives restarts.</summary>
public interface IStoredSettings
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);
}
