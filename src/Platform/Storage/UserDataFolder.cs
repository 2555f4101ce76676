namespace MintleSniper.Platform.Storage;

/// <summary>
/// The per-user folder holding the game's settings and log. <see cref="OverrideVariable"/> points it
/// elsewhere, so tests and CI never touch the real home folder.
/// </summary>
public static class UserDataFolder
{
    public const string FolderName = "MintleSniper";
    public const string OverrideVariable = "MINTLE_SNIPER_DATA";

    internal enum HostOs
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>The folder for this user and machine; nothing is created.</summary>
    public static string Locate() =>
        Resolve(
            OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// The folder for this user and machine, created if need be; false with a one-line reason when
    /// it cannot be found or made (a file in its place, a read-only home, a bad XDG_DATA_HOME).
    /// </summary>
    public static bool TryEnsure(out string folder, out string reason) => TryEnsure(Locate, out folder, out reason);

    internal static bool TryEnsure(Func<string> locate, out string folder, out string reason)
    {
        folder = "";
        try
        {
            folder = locate();
            CreatePrivate(folder);
            reason = "";
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            reason = exception.Message;
            return false;
        }
    }

    /// <summary>Creates a folder only its owner can enter (on Unix); an existing folder is left as it is.</summary>
    internal static void CreatePrivate(string folder)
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

    private static string Required(string folder, string what) =>
        string.IsNullOrEmpty(folder)
            ? throw new InvalidOperationException($"Cannot find {what} for the game's data; set {OverrideVariable}.")
            : folder;
}
