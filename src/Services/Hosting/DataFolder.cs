namespace MintleSniper.Services.Hosting;

/// <summary>
/// The game's per-user data folder, found by the same rule as the game itself:
/// <see cref="OverrideVariable"/> when set, else the platform's per-user application data folder.
/// </summary>
internal static class DataFolder
{
    public const string FolderName = "MintleSniper";
    public const string OverrideVariable = "MINTLE_SNIPER_DATA";

    internal enum HostOs
    {
        Linux,
        Windows,
        MacOS,
    }

    public static string Locate() =>
        Resolve(
            OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string Resolve(HostOs os, Func<string, string?> environment, string home, string appData)
    {
        var overridden = environment(OverrideVariable);
        if (!string.IsNullOrEmpty(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        switch (os)
        {
            case HostOs.Windows:
                return Path.Combine(Required(appData, "%APPDATA%"), FolderName);
            case HostOs.MacOS:
                return Path.Combine(Required(home, "the home folder"), "Library", "Application Support", FolderName);
            default:
                // The XDG base directory rules ignore a relative XDG_DATA_HOME.
                var xdg = environment("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? Path.Combine(xdg, FolderName)
                    : Path.Combine(Required(home, "the home folder"), ".local", "share", FolderName);
        }
    }

    /// <summary>Creates a folder only its owner can enter (on Unix); an existing folder is left as it is.</summary>
    public static void CreatePrivate(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static string Required(string folder, string what) =>
        string.IsNullOrEmpty(folder)
            ? throw new InvalidOperationException($"Cannot find {what} for the game's data; set {OverrideVariable}.")
            : folder;
}
