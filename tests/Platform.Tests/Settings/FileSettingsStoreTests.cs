/*
 * Exercises the file-backed settings store against a real temporary folder: reloads, interrupted
 * and failing writes, damaged files and encrypted credentials. Most tests write through one store,
 * or plant a file by hand, then call Open again and look at what the new store read from disk.
 * Every store made by Open reports to the same log, so a test's entry count covers all of its
 * opens. Break, RewriteFile and ReadFileJson work on the files directly, behind the store's back.
 */
using System.Text;
using System.Text.Json;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Tests.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Keys that Open hands to the store as credentials. Their values must be encrypted on disk,
    /// while other keys stay readable there.
    /// </summary>
    private static readonly string[] Credentials = ["FlorbsRefreshToken", "FlorbsGuestToken", "FlorbsGuestFirebaseToken"];

    private readonly TempFolder folder = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log and the folder start
    /// empty every time.
    /// </summary>
    private readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    private string SettingsFile => folder.File(FileSettingsStore.FileName);

    private string KeyFile => folder.File(FileSettingsStore.KeyFileName);

    [Fact]
    public void ValuesSurviveAReloadFromDisk()
    {
        var store = Open();
        store.SetInt("mintle_sniper_score", 1250);
        store.SetString("player", "Zoë \"quoted\" / ünïcode");
        store.SetString("FlorbsRefreshToken", "refresh-value");
        store.SetInt("changes-kind", 3);
        store.SetString("changes-kind", "now text");
        store.SetInt("deleted", 9);
        store.DeleteKey("deleted");

        // The second store shares only the folder and the log with the first, so the values
        // asserted below must have come from disk.
        var reloaded = Open();

        Assert.Equal(1250, reloaded.GetInt("mintle_sniper_score"));
        Assert.Equal("Zoë \"quoted\" / ünïcode", reloaded.GetString("player"));
        Assert.Equal("refresh-value", reloaded.GetString("FlorbsRefreshToken"));
        Assert.Equal("now text", reloaded.GetString("changes-kind"));
        // Writing text under the key replaced the integer 3, so the integer read falls back to its
        // default of 0.
        Assert.Equal(0, reloaded.GetInt("changes-kind"));
        Assert.False(reloaded.HasKey("deleted"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void CreatesAMissingFolder()
    {
        var nested = Path.Combine(folder.Path, "a", "b");

        // Neither "a" nor "b" exists yet, so the store has to make two levels of folder before it
        // can write.
        new FileSettingsStore(nested, log).SetInt("x", 1);

        Assert.Equal(1, new FileSettingsStore(nested, log).GetInt("x"));
    }

    [Theory]
    [InlineData("{\"mintle_sniper_score\": 99")]
    [InlineData("")]
    [InlineData("{\"mintle_sniper_score\": 99}")]
    public void AWriteCutShortBeforeItsRenameLeavesTheOldValues(string leftoverTemporary)
    {
        Open().SetInt("mintle_sniper_score", 10);
        var committed = File.ReadAllText(SettingsFile);
        // Imitates a write that stopped before its rename. The last case is complete, valid JSON
        // holding 99, yet the committed 10 must still win, because only the rename makes a write
        // count.
        File.WriteAllText(SettingsFile + ".tmp", leftoverTemporary);

        var store = Open();

        Assert.Equal(10, store.GetInt("mintle_sniper_score"));
        Assert.Empty(log.Entries);
        store.SetInt("mintle_sniper_score", 11);
        Assert.Equal(11, Open().GetInt("mintle_sniper_score"));
        Assert.NotEqual(committed, File.ReadAllText(SettingsFile));
        // The leftover must not outlive the next open and write.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
    }

    [Fact]
    public void AFirstWriteCutShortLeavesNoSettings()
    {
        File.WriteAllText(SettingsFile + ".tmp", "{\"mintle_sniper_score\": ");

        var store = Open();

        Assert.False(store.HasKey("mintle_sniper_score"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AFailingWriteKeepsTheFileAndWarnsOnce()
    {
        var store = Open();
        // Written before the obstruction goes in, so 1 is the last value to reach the disk. The
        // later 2 and 3 live only in memory.
        store.SetInt("score", 1);
        // A folder where the temporary file goes makes every write fail before the rename.
        Directory.CreateDirectory(AtomicFile.TemporaryPathFor(SettingsFile));

        store.SetInt("score", 2);
        store.SetInt("score", 3);

        Assert.Equal(3, store.GetInt("score"));
        // Two writes failed, but only the first may warn; otherwise a full or read-only disk would
        // flood the log.
        Assert.Single(log.Entries, entry => entry.Level == LogLevel.Warning);
        Directory.Delete(AtomicFile.TemporaryPathFor(SettingsFile));
        Assert.Equal(1, ReadFileJson().GetProperty("score").GetInt32());
    }

    [Theory]
    [InlineData("{ \"score\": 5, \"name\": \"half")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"name\": \"\u00FF\u00FE\"}")]
    public void ACorruptFileIsSetAsideWithOneWarning(string content)
    {
        // Latin-1 turns \u00FF into a lone 0xFF byte, which is not UTF-8.
        var bytes = Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(SettingsFile, bytes);

        var store = Open();

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // Only the first case contains "half". It checks that the warning does not quote the
        // file's content, which could hold private values.
        Assert.DoesNotContain("half", warning.Message);
        Assert.False(store.HasKey("score"));
        Assert.False(File.Exists(SettingsFile));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, FileSettingsStore.FileName + ".corrupt-*"));
        // The bytes are compared rather than the text, since one case is not valid UTF-8 and
        // decoding would alter it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), warning.Message);

        store.SetInt("score", 4);
        Assert.Equal(4, Open().GetInt("score"));
        // Still the one warning from the first open, so the file written afterwards was read
        // without complaint.
        Assert.Single(log.Entries);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    [InlineData("1e400")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"nested\": 1}")]
    public void A_value_of_the_wrong_kind_is_dropped_and_the_others_kept(string wrong)
    {
        // The doubled braces give single ones in the result, and the wrong value goes in as raw
        // JSON. For "99999999999" the file holds a well-formed number that is too large for an
        // int.
        File.WriteAllText(SettingsFile, $"{{\"mintle_sniper_score\": 40, \"sound_volume\": {wrong}, \"player\": \"Ann\"}}");

        var store = Open();

        Assert.Equal((40, "Ann"), (store.GetInt("mintle_sniper_score"), store.GetString("player")));
        Assert.False(store.HasKey("sound_volume"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'sound_volume'", warning.Message, StringComparison.Ordinal);
        // One bad value must not condemn the whole file, so nothing is set aside here, unlike with
        // a file that cannot be parsed.
        Assert.Empty(Directory.GetFiles(folder.Path, FileSettingsStore.FileName + ".corrupt-*"));

        // This write saves the settings without the dropped key, which is why the next open adds
        // no second warning.
        store.SetInt("mintle_sniper_score", 41);
        var reloaded = Open();
        Assert.Equal((41, "Ann", false), (reloaded.GetInt("mintle_sniper_score"), reloaded.GetString("player"), reloaded.HasKey("sound_volume")));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Writes_go_through_a_temporary_file_of_this_process_alone()
    {
        // Has the form of a temporary file left by another process, with a number between the
        // settings name and ".tmp".
        var other = SettingsFile + ".999999999.tmp";
        File.WriteAllText(other, "{\"mintle_sniper_score\": 5}");
        var store = Open();
        Assert.False(File.Exists(other), "a temporary left by a write that never finished is cleared at start");

        store.SetInt("mintle_sniper_score", 6);

        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), AtomicFile.TemporaryPathFor(SettingsFile), StringComparison.Ordinal);
        // The pattern matches the settings file and anything that adds a suffix to its name, so a
        // single result proves that no temporary file stayed behind.
        Assert.Equal([SettingsFile], Directory.GetFiles(folder.Path, FileSettingsStore.FileName + "*"));
        Assert.Equal(6, Open().GetInt("mintle_sniper_score"));
    }

    [Fact]
    public void CorruptFilesSetAsideTwiceKeepBoth()
    {
        File.WriteAllText(SettingsFile, "first {");
        Open();
        File.WriteAllText(SettingsFile, "second {");
        Open();

        var asides = Directory.GetFiles(folder.Path, FileSettingsStore.FileName + ".corrupt-*");
        // Sorted because GetFiles promises no order. Finding both texts shows that the second
        // set-aside file did not overwrite the first.
        Assert.Equal(["first {", "second {"], asides.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void CredentialsAreEncryptedAtRest()
    {
        const string secret = "refresh-7f3a9c-SECRET";
        var store = Open();
        store.SetString("FlorbsRefreshToken", secret);
        store.SetString("FlorbsGuestToken", "guest-SECRET");
        store.SetString("visible", "plain text");

        var text = File.ReadAllText(SettingsFile);
        // Both credentials contain "SECRET" and the visible value does not, so one search covers
        // the two of them.
        Assert.DoesNotContain("SECRET", text);
        Assert.StartsWith("enc:v1:", ReadFileJson().GetProperty("FlorbsRefreshToken").GetString());
        Assert.Contains("plain text", text);
        Assert.Equal(32, File.ReadAllBytes(KeyFile).Length);
        Assert.DoesNotContain(log.Entries, entry => entry.Message.Contains("SECRET"));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyFile));
            Assert.Equal(ownerOnly, File.GetUnixFileMode(SettingsFile));
        }
    }

    [Fact]
    public void EqualCredentialsEncryptDifferently()
    {
        var store = Open();
        store.SetString("FlorbsGuestToken", "same");
        store.SetString("FlorbsGuestFirebaseToken", "same");
        var first = ReadFileJson().GetProperty("FlorbsGuestToken").GetString();
        // Storing "other" in between makes the next "same" a real change, so the store cannot
        // simply keep the earlier ciphertext.
        store.SetString("FlorbsGuestToken", "other");
        store.SetString("FlorbsGuestToken", "same");

        Assert.NotEqual(first, ReadFileJson().GetProperty("FlorbsGuestToken").GetString());
        Assert.NotEqual(first, ReadFileJson().GetProperty("FlorbsGuestFirebaseToken").GetString());
    }

    [Fact]
    public void APlainCredentialFromAnOlderBuildIsReadAndThenEncrypted()
    {
        // The credential has no "enc:v1:" prefix, which is how a plain value differs from an
        // encrypted one.
        File.WriteAllText(SettingsFile, "{\"FlorbsGuestToken\": \"old-plain-guest\", \"mintle_sniper_score\": 3}");

        var store = Open();

        Assert.Equal("old-plain-guest", store.GetString("FlorbsGuestToken"));
        Assert.Empty(log.Entries);
        // No Set method has been called, so opening the store was enough to rewrite the file with
        // the credential encrypted.
        Assert.DoesNotContain("old-plain-guest", File.ReadAllText(SettingsFile));
        var reloaded = Open();
        Assert.Equal("old-plain-guest", reloaded.GetString("FlorbsGuestToken"));
        Assert.Equal(3, reloaded.GetInt("mintle_sniper_score"));
    }

    [Theory]
    [InlineData("key file deleted")]
    [InlineData("key file replaced")]
    [InlineData("key file damaged")]
    [InlineData("value tampered")]
    [InlineData("value moved to another key")]
    [InlineData("value not base64")]
    public void ACredentialThatCannotBeDecryptedIsAbsentWithOneWarning(string fault)
    {
        var store = Open();
        store.SetString("FlorbsRefreshToken", "refresh-SECRET");
        store.SetInt("mintle_sniper_score", 42);
        // Must come after both writes, because Break starts by reading the stored token from the
        // file.
        var brokenKey = Break(fault);

        var reloaded = Open();

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // In the moved case this is the guest token's key, not the one written above, so the
        // warning has to name the key where the bad value was found.
        Assert.Contains(brokenKey, warning.Message);
        Assert.DoesNotContain("SECRET", warning.Message);
        Assert.False(reloaded.HasKey(brokenKey));
        Assert.Equal(42, reloaded.GetInt("mintle_sniper_score"));

        // After the fault a new credential is stored and read back normally.
        reloaded.SetString("FlorbsRefreshToken", "fresh");
        Assert.Equal("fresh", Open().GetString("FlorbsRefreshToken"));
    }

    [Fact]
    public void CredentialsHoldStrings()
    {
        var store = Open();

        // A credential is stored as encrypted text, so an integer is refused, and the refused call
        // must leave no key behind.
        Assert.Throws<ArgumentException>(() => store.SetInt("FlorbsRefreshToken", 1));
        Assert.False(store.HasKey("FlorbsRefreshToken"));
    }

    /// <summary>Breaks the stored refresh token one way; returns the key now holding it.</summary>
    private string Break(string fault)
    {
        // Needs the refresh token to be in the file already; GetProperty throws if it is missing.
        var stored = ReadFileJson().GetProperty("FlorbsRefreshToken").GetString()!;
        switch (fault)
        {
            case "key file deleted":
                File.Delete(KeyFile);
                break;
            case "key file replaced":
                // Has the length of a real key, so a length check lets it through and the failure
                // must show when the value is decrypted. The 5-byte file below fails on length
                // alone.
                File.WriteAllBytes(KeyFile, new byte[32]);
                break;
            case "key file damaged":
                File.WriteAllBytes(KeyFile, new byte[5]);
                break;
            case "value tampered":
                var bytes = Convert.FromBase64String(stored["enc:v1:".Length..]);
                // Flips one bit of the last byte. The value is still valid base64 of the same
                // length, so only an integrity check can notice the change.
                bytes[^1] ^= 1;
                RewriteFile("FlorbsRefreshToken", "enc:v1:" + Convert.ToBase64String(bytes));
                break;
            case "value moved to another key":
                // The ciphertext is untouched and the key file is right, but the value sits under
                // another credential's name. It must still be rejected, so a stored value is good
                // only under the key it was written for.
                File.WriteAllText(SettingsFile, JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["FlorbsGuestToken"] = stored,
                    ["mintle_sniper_score"] = 42,
                }));
                return "FlorbsGuestToken";
            case "value not base64":
                // The percent sign is not in the base64 alphabet, so decoding fails before any
                // decryption.
                RewriteFile("FlorbsRefreshToken", "enc:v1:%%%");
                break;
        }

        return "FlorbsRefreshToken";
    }

    /// <summary>
    /// Values are held as JsonElement, so the other entries keep their JSON kinds when the file is
    /// written back; the score stays a number.
    /// </summary>
    private void RewriteFile(string key, string value)
    {
        var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(SettingsFile))!;
        values[key] = JsonSerializer.SerializeToElement(value);
        File.WriteAllText(SettingsFile, JsonSerializer.Serialize(values));
    }

    /// <summary>
    /// The document is not disposed, since the returned element reads from it and would throw
    /// afterwards.
    /// </summary>
    private JsonElement ReadFileJson() => JsonDocument.Parse(File.ReadAllText(SettingsFile)).RootElement;

    /// <summary>
    /// The file is read during construction, which is why tests can check the log or the folder
    /// straight after this call.
    /// </summary>
    private FileSettingsStore Open() => new(folder.Path, log, Credentials);
}
