namespace MintleSniper.Platform.Storage;

/// <summary>
/// Marks a data folder as in use by one running game: a lock file held open without sharing for as
/// long as the lock lives (an flock on Unix, a share lock on Windows), so it goes with the process
/// even when the process is killed. A second game on the same folder finds it taken.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mintle-sniper.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the folder's lock; false with a one-line reason when another game holds it or it cannot be made.</summary>
    public static bool TryTake(string folder, out DataFolderLock? taken, out bool heldElsewhere, out string reason)
    {
        taken = null;
        heldElsewhere = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            taken = new DataFolderLock(new FileStream(path, options));
            reason = "";
            return true;
        }
        catch (IOException exception) when (File.Exists(path))
        {
            // A lock held by another process shows as a sharing violation on an existing file.
            heldElsewhere = true;
            reason = exception.Message;
            return false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            reason = exception.Message;
            return false;
        }
    }

    public void Dispose() => stream.Dispose();
}
