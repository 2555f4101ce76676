/*
 * Checks the settings stores through their common interface, running the same theories against a
 * memory store, a file store and an overlay. Create turns the kind name supplied by Stores into an
 * empty store, and file stores write into a temporary folder that is deleted after each case. A
 * separate test covers what only the overlay does, namely layering its changes over another store.
 */
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Tests.Settings;

/// <summary>The behaviour both stores share, run against each.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// A name added here needs its own arm in Create, since unknown names fall through to the file
    /// store.
    /// </summary>
    public static TheoryData<string> Stores => ["memory", "file", "overlay"];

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

    /// <summary>
    /// Kinds are not converted: the string "12" read as an integer gives the default -1, and
    /// writing 5 replaces the string altogether.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void AKeyHoldsOneValueOfTheKindLastWritten(string kind)
    {
        var store = Create(kind);

        store.SetString("k", "12");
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
        // Deleting a key that was never set must pass without an exception.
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
        Assert.Equal("", store.GetString("k", "default"));
    }

    /// <summary>
    /// The overlay hides volume 40 behind 90 and reports seen as deleted, while name still comes
    /// from below.
    /// </summary>
    [Fact]
    public void An_overlay_reads_the_store_under_it_and_keeps_its_own_writes_and_deletes_from_it()
    {
        var under = new FileSettingsStore(folder.Path, new MemoryLog());
        under.SetInt("volume", 40);
        under.SetString("name", "Ana");
        under.SetInt("seen", 1);
        var overlay = new OverlaySettingsStore(under);

        overlay.SetInt("volume", 90);
        overlay.DeleteKey("seen");
        overlay.SetString("fresh", "x");

        Assert.Equal((90, "Ana", false, "x"), (overlay.GetInt("volume"), overlay.GetString("name"), overlay.HasKey("seen"), overlay.GetString("fresh")));
        // A second store on the same folder reads what was really written to disk, so the check
        // does not depend on values held in memory by the first.
        var reread = new FileSettingsStore(folder.Path, new MemoryLog());
        Assert.Equal((40, true, false), (reread.GetInt("volume"), reread.HasKey("seen"), reread.HasKey("fresh")));
    }

    private IStoredSettings Create(string kind) => kind switch
    {
        "memory" => new MemorySettingsStore(),
        "overlay" => new OverlaySettingsStore(new MemorySettingsStore()),
        _ => new FileSettingsStore(folder.Path, new MemoryLog()),
    };
}
