/*
 * Checks how the per-user data folder is chosen and created. Resolve gets the system, the
 * environment lookup, the home path and the application data path as arguments, so every system's
 * rule can be tested on any machine. TryEnsure gets a function that locates the folder, and turns
 * failures in locating or creating it into a reason.
 */
using MintleSniper.Platform.Storage;
using static MintleSniper.Platform.Storage.UserDataFolder;

namespace MintleSniper.Platform.Tests.Storage;

public sealed class UserDataFolderTests
{
    private const string Home = "/home/ann";
    private const string AppData = @"C:\Users\ann\AppData\Roaming";

    /// <summary>
    /// The override wins on both systems shown and is used as it stands, without the folder name
    /// added. XDG_DATA_HOME counts only on Linux, and only as an absolute path: "relative/xdg" and
    /// "" both fall back to the home folder.
    /// </summary>
    [Theory]
    [InlineData("Linux", null, null, "/home/ann/.local/share/MintleSniper")]
    [InlineData("Linux", null, "/data/xdg", "/data/xdg/MintleSniper")]
    [InlineData("Linux", null, "relative/xdg", "/home/ann/.local/share/MintleSniper")]
    [InlineData("Linux", null, "", "/home/ann/.local/share/MintleSniper")]
    [InlineData("MacOS", null, "/data/xdg", "/home/ann/Library/Application Support/MintleSniper")]
    [InlineData("Linux", "/ci/data", "/data/xdg", "/ci/data")]
    [InlineData("MacOS", "/ci/data", null, "/ci/data")]
    public void PicksTheFolderForTheSystem(string os, string? overridden, string? xdgDataHome, string expected)
    {
        var environment = new Dictionary<string, string?> { [OverrideVariable] = overridden, ["XDG_DATA_HOME"] = xdgDataHome };

        var resolved = Resolve(Enum.Parse<HostOs>(os), name => environment.GetValueOrDefault(name), Home, AppData);

        // Full paths compare the same whatever separator the test machine uses.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(resolved));
    }

    [Fact]
    public void WindowsUsesAppData()
    {
        // The lookup returns null for every name, so no override applies and the application data
        // path decides.
        var resolved = Resolve(HostOs.Windows, _ => null, Home, AppData);

        Assert.Equal(Path.Combine(AppData, FolderName), resolved);
    }

    [Fact]
    public void AMissingHomeAsksForTheOverride()
    {
        // With neither a home path nor an override there is nothing to build on, so the error must
        // name the variable the user can set.
        var error = Assert.Throws<InvalidOperationException>(() => Resolve(HostOs.Linux, _ => null, "", AppData));

        Assert.Contains(OverrideVariable, error.Message);
    }

    [Theory]
    [InlineData("a file in its place")]
    [InlineData("a file where a parent folder goes")]
    [InlineData("no home folder")]
    public void A_folder_that_cannot_be_made_gives_a_reason_instead_of_throwing(string fault)
    {
        using var temp = new Settings.TempFolder();
        // An ordinary file blocks folder creation at its own path and at any path below it, which
        // gives the first two faults.
        var file = temp.File("taken");
        File.WriteAllText(file, "not a folder");
        Func<string> locate = fault switch
        {
            "a file in its place" => () => file,
            "a file where a parent folder goes" => () => Path.Combine(file, "share", FolderName),
            _ => () => Resolve(HostOs.Linux, _ => null, "", AppData),
        };

        // The last fault throws inside the locating function itself, so TryEnsure has to guard
        // that call as well as the creation.
        Assert.False(TryEnsure(locate, out _, out var reason));
        Assert.NotEmpty(reason);
        // The reason must fit on one line, even when it comes from an exception message.
        Assert.DoesNotContain(Environment.NewLine, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_can_be_made_is_made()
    {
        using var temp = new Settings.TempFolder();
        // The parent "a" is missing too, so both levels must be created.
        var wanted = Path.Combine(temp.Path, "a", FolderName);

        Assert.True(TryEnsure(() => wanted, out var folder, out var reason), reason);
        Assert.Equal(wanted, folder);
        Assert.True(Directory.Exists(wanted));
    }
}
