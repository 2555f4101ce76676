using Microsoft.Data.Sqlite;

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

    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteCannotOpen = 14;
    private const int SqliteNotADatabase = 26;

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    /// <summary>Makes the folder if needed and leaves it enterable only by its owner (on Unix), even when an older run made it wider.</summary>
    public static void CreatePrivate(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        Directory.CreateDirectory(folder, OwnerOnlyFolder);
        if ((File.GetUnixFileMode(folder) & ~OwnerOnlyFolder) != 0)
        {
            File.SetUnixFileMode(folder, OwnerOnlyFolder);
        }
    }

    /// <summary>
    /// Makes a SQLite file readable only by its owner before SQLite opens it: SQLite gives its -wal and
    /// -shm files the mode of the database file. Files left wider by an older run are narrowed.
    /// </summary>
    /// <param name="startAfresh">What an operator does instead of restoring, as the end of a sentence.</param>
    public static void PrepareDatabaseFile(string path, string startAfresh)
    {
        RefuseEmpty(path, startAfresh);
        var found = new FileInfo(path);
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (!found.Exists)
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFile });
            return;
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerOnlyFile) != 0)
            {
                File.SetUnixFileMode(file, OwnerOnlyFile);
            }
        }
    }

    /// <summary>Runs <paramref name="open"/>; a file SQLite cannot read as a database is refused in one line.</summary>
    public static void OpenDatabase(string path, string what, string startAfresh, Action open)
    {
        try
        {
            open();
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode is SqliteNotADatabase or SqliteCannotOpen or SqliteCorrupt or SqliteReadOnly)
        {
            throw new StartRefusedException($"{path} cannot be read as {what} ({exception.SqliteErrorCode}); restore it from a backup, or {startAfresh}.", exception);
        }
    }

    /// <summary>A zero-byte database is one that lost its contents: SQLite would take it for a new, empty one.</summary>
    public static void RefuseEmpty(string path, string startAfresh)
    {
        if (new FileInfo(path) is { Exists: true, Length: 0 })
        {
            throw new StartRefusedException($"{path} is empty; restore it from a backup, or {startAfresh}.");
        }
    }

    private static string Required(string folder, string what) =>
        string.IsNullOrEmpty(folder)
            ? throw new InvalidOperationException($"Cannot find {what} for the game's data; set {OverrideVariable}.")
            : folder;
}

/// <summary>The service will not start on this data: the message says what to restore.</summary>
public sealed class StartRefusedException(string message, Exception? cause = null) : InvalidOperationException(message, cause);
