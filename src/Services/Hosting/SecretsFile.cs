/*
 * Settles the four values the wallet service needs at start and keeps the generated ones for the
 * next start. Resolve reads the JSON file into a dictionary, and its local function Take picks
 * each value and sets a shared flag when it had to generate one. The finished set is validated
 * before the dictionary is written back, so a rejected value leaves the file as it was. Values
 * from the environment do not enter the dictionary and so are not saved.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Hosting;

/// <summary>
/// Where the service's secrets come from when the caller gives none: each from its environment
/// variable, else from the secrets file in the data folder, else generated once and kept there,
/// readable only by its user.
/// </summary>
internal static partial class SecretsFile
{
    public const string FileName = "wallet-secrets.json";
    public const string DefaultClientId = "mintle-sniper";

    public const string ClientIdVariable = "MINTLE_WALLET_CLIENT_ID";
    public const string ClientSecretVariable = "MINTLE_WALLET_CLIENT_SECRET";
    public const string ServerTokenVariable = "MINTLE_WALLET_SERVER_TOKEN";
    public const string GameAddressVariable = "MINTLE_WALLET_GAME_ADDRESS";

    private const string ClientIdKey = "clientId";
    private const string ClientSecretKey = "clientSecret";
    private const string ServerTokenKey = "serverToken";
    private const string GameAddressKey = "gameAddress";

    [GeneratedRegex("^0x[0-9a-fA-F]{40}$")]
    private static partial Regex AddressPattern();

    /// <param name="mayGenerate">False once the wallet's database exists: its game account was made with secrets that must be restored, not replaced.</param>
    public static ServiceSecrets Resolve(string folder, Func<string, string?> environment, bool mayGenerate = true)
    {
        var path = Path.Combine(folder, FileName);
        var kept = Read(path);
        var changed = false;

        // An empty value counts as absent in both the environment and the file. With the variable
        // set to "" and "abc" stored under the key, the result is "abc".
        string Take(string variable, string key, Func<string> generate)
        {
            var fromEnvironment = environment(variable);
            if (!string.IsNullOrEmpty(fromEnvironment))
            {
                // Returns without touching kept, so the variable overrides the stored value for
                // this run while the file keeps its own.
                return fromEnvironment;
            }

            if (kept.TryGetValue(key, out var stored) && !string.IsNullOrEmpty(stored))
            {
                return stored;
            }

            // Holds for all four values: even the client id, which has a constant default, must
            // then come from the environment or the file.
            if (!mayGenerate)
            {
                throw new StartRefusedException(
                    $"{Path.Combine(folder, WalletDatabase.FileName)} holds the game's wallet account, but {path} is missing or lacks its {key}; restore that file from a backup (or set {variable}), or remove {WalletDatabase.FileName} to start a new, empty wallet.");
            }

            // Tells Resolve that kept now holds something the file lacks.
            changed = true;
            return kept[key] = generate();
        }

        var secrets = new ServiceSecrets(
            Take(ClientIdVariable, ClientIdKey, () => DefaultClientId),
            Take(ClientSecretVariable, ClientSecretKey, Secrets.NewToken),
            Take(ServerTokenVariable, ServerTokenKey, Secrets.NewToken),
            Take(GameAddressVariable, GameAddressKey, Secrets.NewAddress));
        // Must stay ahead of the write, or a malformed address from the environment could be
        // reported only after new secrets were stored.
        Validate(secrets);
        if (changed)
        {
            // The dictionary still holds every entry that was read, so keys this class does not
            // know survive the rewrite.
            Write(path, kept);
        }
        else if (File.Exists(path))
        {
            // Narrows the mode of a file that was, for example, copied back from a backup with
            // wider permissions. Write needs no such call because it creates its file with that
            // mode.
            KeepPrivate(path);
        }

        return secrets;
    }

    /// <summary>
    /// Throws at the first rule broken. Whitespace alone counts as empty, and the address is
    /// checked for its form only.
    /// </summary>
    public static void Validate(ServiceSecrets secrets)
    {
        if (string.IsNullOrWhiteSpace(secrets.ClientId) || string.IsNullOrWhiteSpace(secrets.ClientSecret) || string.IsNullOrWhiteSpace(secrets.ServerToken))
        {
            throw new ArgumentException("The wallet's client id, client secret and server token must not be empty.");
        }

        if (!AddressPattern().IsMatch(secrets.GameAddress))
        {
            throw new ArgumentException($"The game's wallet address must be \"0x\" and 40 hex digits ({GameAddressVariable}).");
        }
    }

    private static Dictionary<string, string> Read(string path)
    {
        if (!File.Exists(path))
        {
            // No file is a normal first start: every lookup misses and Take goes on to generate.
            return [];
        }

        try
        {
            // A file holding only the JSON literal null deserializes to null and is treated as
            // empty.
            return JsonSerializer.Deserialize(File.ReadAllText(path), SecretsJsonContext.Default.DictionaryStringString) ?? [];
        }
        catch (JsonException exception)
        {
            // LineNumber counts from zero, so an error on the third line arrives as 2 and is
            // reported as 3.
            throw new InvalidOperationException($"{path} is not a valid secrets file (line {exception.LineNumber + 1}); fix or remove it.", exception);
        }
    }

    // Written beside the target and renamed over it, so a crash leaves the old file or the new one.
    private static void Write(string path, Dictionary<string, string> values)
    {
        var temporary = path + ".tmp";
        // CreateNew fails on an existing file, so one left by an interrupted write has to go
        // first.
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Given at creation, so the secrets are at no moment in a file with wider permissions.
            // The setter throws on Windows, hence the test.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, values, SecretsJsonContext.Default.DictionaryStringString);
            // Forces the content to disk before the rename; otherwise a power cut could leave the
            // final name on an incomplete file. The stream must also be closed by then, since
            // Windows will not move a file held open this way.
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static void KeepPrivate(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SecretsJsonContext : System.Text.Json.Serialization.JsonSerializerContext;
