using MintleSniper.Services.Hosting;
using static MintleSniper.Services.Hosting.DataFolder;

namespace MintleSniper.Services.Tests.Hosting;

public sealed class DataFolderTests
{
    private const string Home = "/home/ann";
    private const string AppData = @"C:\Users\ann\AppData\Roaming";

    [Theory]
    [InlineData("Linux", null, null, "/home/ann/.local/share/MintleSniper")]
    [InlineData("Linux", null, "/data/xdg", "/data/xdg/MintleSniper")]
    [InlineData("Linux", null, "relative/xdg", "/home/ann/.local/share/MintleSniper")]
    [InlineData("MacOS", null, "/data/xdg", "/home/ann/Library/Application Support/MintleSniper")]
    [InlineData("Linux", "/ci/data", "/data/xdg", "/ci/data")]
    [InlineData("MacOS", "/ci/data", null, "/ci/data")]
    public void the_folder_follows_the_games_rule(string os, string? overridden, string? xdgDataHome, string expected)
    {
        var environment = new Dictionary<string, string?> { [OverrideVariable] = overridden, ["XDG_DATA_HOME"] = xdgDataHome };

        var resolved = Resolve(Enum.Parse<HostOs>(os), name => environment.GetValueOrDefault(name), Home, AppData);

        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(resolved));
    }

    [Fact]
    public void windows_uses_app_data_and_a_missing_home_asks_for_the_override()
    {
        Assert.Equal(Path.Combine(AppData, FolderName), Resolve(HostOs.Windows, _ => null, Home, AppData));
        Assert.Contains(OverrideVariable, Assert.Throws<InvalidOperationException>(() => Resolve(HostOs.Linux, _ => null, "", AppData)).Message);
    }
}
