using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Storage;

namespace MintleSniper.Desktop.Cli;

/// <summary>
/// The user's data folder as one run may use it. The run that holds the folder's lock keeps its
/// settings and log there; when the folder cannot be made, or another game holds it, the run
/// keeps its settings in memory and logs to the console alone, and says so in one line.
/// </summary>
public sealed class DataStorage : IDisposable
{
    private readonly DataFolderLock? folderLock;
    private readonly string? notice;

    private DataStorage(string? folder, DataFolderLock? folderLock, ConsoleFileLog log, string? notice)
    {
        Folder = folder;
        this.folderLock = folderLock;
        Log = log;
        this.notice = notice;
    }

    /// <summary>Where settings are stored; null keeps them in memory for this run.</summary>
    public string? Folder { get; }

    public ConsoleFileLog Log { get; }

    public static DataStorage Open(TextWriter output, TextWriter errors)
    {
        if (!UserDataFolder.TryEnsure(out var folder, out var reason))
        {
            var named = folder.Length > 0 ? $" {folder}" : "";
            return new DataStorage(null, null, new ConsoleFileLog(null, output, errors),
                $"the data folder{named} cannot be made ({reason}); settings stay in memory for this run and the log goes to the console only");
        }

        if (DataFolderLock.TryTake(folder, out var taken, out var heldElsewhere, out _))
        {
            return new DataStorage(folder, taken, new ConsoleFileLog(folder, output, errors), null);
        }

        // Without a lock file (a read-only folder) the folder is used as it is: writes there fail and say so.
        return heldElsewhere
            ? new DataStorage(null, null, new ConsoleFileLog(null, output, errors),
                $"another Mintle Sniper is using the data folder {folder}; this one keeps its settings in memory and logs to the console only")
            : new DataStorage(folder, null, new ConsoleFileLog(folder, output, errors), null);
    }

    /// <summary>Says, once, why this run keeps its settings in memory.</summary>
    public void Report()
    {
        if (notice is not null)
        {
            Log.LogWarning(notice);
        }
    }

    public IStoredSettings OpenSettings(IEnumerable<string> credentialKeys) =>
        Folder is null ? new MemorySettingsStore() : new FileSettingsStore(Folder, Log, credentialKeys);

    public void Dispose()
    {
        Log.Dispose();
        folderLock?.Dispose();
    }
}
