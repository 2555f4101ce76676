/*
 * Runs the same checks on the in-memory and the file-backed settings store, so that either can
 * stand in for the other. Each theory receives a store kind from Stores and asks Create for a
 * fresh, empty store of that kind.
 */
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Tests.Settings;

/// <summary>The behaviour both stores share, run against each.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// These names are matched in Create, where anything other than "memory" gives the file store.
    /// </summary>
    public static TheoryData<string> Stores => ["memory", "file"];

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Stores))]
    public void AbsentKeysGiveTheDefault(string kind)
    {
        var store = Create(kind);

        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("none", store.GetString("missing", "none"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void AKeyHoldsOneValueOfTheKindLastWritten(string kind)
    {
        var store = Create(kind);

        store.SetString("k", "12");
        // The text "12" looks like a number but is not converted, so the integer read returns the
        // fallback of -1.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("12", store.GetString("k"));

        store.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        Assert.True(store.HasKey("k"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteRemovesOnlyThatKey(string kind)
    {
        var store = Create(kind);
        store.SetInt("a", 1);
        store.SetString("b", "two");

        store.DeleteKey("a");
        // Deleting a key that was never set must do nothing, not throw.
        store.DeleteKey("never-set");

        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));
        Assert.True(store.HasKey("b"));
        Assert.Equal("two", store.GetString("b"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void EmptyStringIsAValue(string kind)
    {
        var store = Create(kind);

        store.SetString("k", "");

        Assert.True(store.HasKey("k"));
        // A stored empty string must not be mistaken for an absent key, which would return
        // "default".
        Assert.Equal("", store.GetString("k", "default"));
    }

    /// <summary>
    /// The file store gets the test's own temporary folder and no credential keys, so encryption
    /// plays no part here.
    /// </summary>
    private IStoredSettings Create(string kind) =>
        kind == "memory" ? new MemorySettingsStore() : new FileSettingsStore(folder.Path, new MemoryLog());
}
