using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Storage;

namespace MintleSniper.Platform.Settings;

/// <summary>
/// Settings kept in settings.json in the user's data folder, rewritten atomically on every change.
/// Keys named as credentials are encrypted at rest (see <see cref="CredentialProtector"/>). A file
/// that cannot be read is set aside with one warning and the store starts empty; a value of the
/// wrong kind (neither a whole number that fits nor a text) is dropped with a warning and the rest
/// kept. Log lines name files and keys, never values. Used from the main thread, by the one game
/// that holds the data folder's lock (see <see cref="DataFolderLock"/>).
/// </summary>
public sealed class FileSettingsStore : IStoredSettings
{
    public const string FileName = "settings.json";
    public const string KeyFileName = "settings.key";

    // Relaxed escaping keeps base64 readable; the file is never embedded in HTML.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> credentialKeys;
    private readonly CredentialProtector protector;
    private readonly ILog log;
    private bool saveFailing;

    public FileSettingsStore(string folder, ILog log, IEnumerable<string>? credentialKeys = null)
    {
        this.log = log;
        this.credentialKeys = new HashSet<string>(credentialKeys ?? [], StringComparer.Ordinal);
        UserDataFolder.CreatePrivate(folder);
        FilePath = Path.Combine(folder, FileName);
        protector = new CredentialProtector(Path.Combine(folder, KeyFileName), log);
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var entry) && !entry.Value.IsText ? entry.Value.Number : defaultValue;

    /// <exception cref="ArgumentException">The key is a credential: credentials are strings.</exception>
    public void SetInt(string key, int value)
    {
        if (credentialKeys.Contains(key))
        {
            throw new ArgumentException($"'{key}' is a credential and holds a string.", nameof(key));
        }

        Set(key, SettingValue.Of(value));
    }

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var entry) && entry.Value.Text is { } text ? text : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.Of(value));
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (entries.Remove(key))
        {
            Save();
        }
    }

    private void Set(string key, SettingValue value)
    {
        if (entries.TryGetValue(key, out var current) && current.Value == value)
        {
            return;
        }

        entries[key] = ForDisk(key, value);
        Save();
    }

    /// <summary>Pairs a value with the form written to the file; null keeps it for this run only.</summary>
    private Entry ForDisk(string key, SettingValue value) =>
        value.Text is { } text && credentialKeys.Contains(key)
            ? new Entry(value, Encrypt(key, text, "it is kept for this run only"))
            : new Entry(value, value);

    private SettingValue? Encrypt(string key, string text, string otherwise)
    {
        try
        {
            return SettingValue.Of(protector.Protect(key, text));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.LogWarning($"Credential '{key}' could not be encrypted ({exception.Message}); {otherwise}.");
            return null;
        }
    }

    private void Load()
    {
        // Left by writes that never reached their rename: the real file still holds the committed values.
        AtomicFile.TryDelete(FilePath + ".tmp");
        AtomicFile.DeleteLeftovers(FilePath);
        if (!File.Exists(FilePath))
        {
            return;
        }

        Dictionary<string, SettingValue> stored;
        try
        {
            stored = ReadFile(FilePath, out var dropped);
            if (dropped.Count > 0)
            {
                log.LogWarning($"Settings file {FilePath}: {string.Join(", ", dropped.Select(key => $"'{key}'"))} held neither a whole number nor a text; dropped, the other settings kept.");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            SetAside(Describe(exception));
            return;
        }

        var plainCredentials = false;
        foreach (var (key, value) in stored)
        {
            if (value.Text is not { } text || !credentialKeys.Contains(key))
            {
                entries[key] = new Entry(value, value);
            }
            else if (!CredentialProtector.IsProtected(text))
            {
                // Written by a build that stored credentials plain: accept it and encrypt it now, or
                // leave it as it was when that fails rather than lose the sign-in.
                entries[key] = new Entry(value, Encrypt(key, text, "it stays as it was") ?? value);
                plainCredentials = true;
            }
            else if (protector.TryUnprotect(key, text, out var plain, out var reason))
            {
                entries[key] = new Entry(SettingValue.Of(plain), value);
            }
            else
            {
                log.LogWarning($"Stored credential '{key}' could not be decrypted ({reason}); treating it as absent.");
            }
        }

        if (plainCredentials)
        {
            Save();
        }
    }

    private static Dictionary<string, SettingValue> ReadFile(string path, out List<string> dropped)
    {
        dropped = [];
        using var stream = File.OpenRead(path);
        using var document = JsonDocument.Parse(stream);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file does not hold a JSON object");
        }

        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        try
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var element = property.Value;
                if (element.ValueKind == JsonValueKind.String)
                {
                    values[property.Name] = SettingValue.Of(element.GetString()!);
                }
                else if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var number))
                {
                    values[property.Name] = SettingValue.Of(number);
                }
                else
                {
                    dropped.Add(property.Name);
                }
            }
        }
        catch (InvalidOperationException)
        {
            // The parser checks structure only; text that is not UTF-8 shows when a string is read.
            throw new InvalidDataException("the file holds text that is not UTF-8");
        }

        return values;
    }

    // JSON errors can quote the bytes they stopped at, which may be part of a credential.
    private static string Describe(Exception exception) => exception switch
    {
        JsonException { LineNumber: { } line } => $"invalid JSON at line {line + 1}",
        JsonException => "invalid JSON",
        _ => exception.Message,
    };

    private void SetAside(string reason)
    {
        string outcome;
        try
        {
            outcome = $"moved it to {AtomicFile.MoveAside(FilePath)}";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            outcome = $"could not move it aside ({exception.Message}), the next change replaces it";
        }

        log.LogWarning($"Settings file {FilePath} is unreadable ({reason}); {outcome}; starting with empty settings.");
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(FilePath, WriteJson);
            saveFailing = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures: a full disk would otherwise repeat it on every change.
            if (!saveFailing)
            {
                log.LogWarning($"Could not save settings to {FilePath}: {exception.Message}");
                saveFailing = true;
            }
        }
    }

    private void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        foreach (var (key, entry) in entries)
        {
            if (entry.OnDisk is not { } onDisk)
            {
                continue;
            }

            if (onDisk.Text is { } text)
            {
                writer.WriteString(key, text);
            }
            else
            {
                writer.WriteNumber(key, onDisk.Number);
            }
        }

        writer.WriteEndObject();
    }

    /// <param name="OnDisk">The form written to the file: the value itself or its encrypted form.</param>
    private readonly record struct Entry(SettingValue Value, SettingValue? OnDisk);
}
