namespace MintleSniper.Platform.Settings;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content: the new
/// content goes to a temporary file in the same folder, is flushed to the disk, then renamed over.
/// Each process writes through a temporary file of its own, so two writers never share one.
/// </summary>
internal static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>The temporary name of this process's writes; a process writes one file at a time.</summary>
    public static string TemporaryPathFor(string path) =>
        $"{path}.{Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)}{TemporarySuffix}";

    /// <summary>Removes temporary files that writes to <paramref name="path"/> left when they never reached their rename.</summary>
    public static void DeleteLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TemporarySuffix))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder holds nothing this process could clear.
        }
    }

    public static void Write(string path, Action<Stream> writeContent)
    {
        var temporary = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temporary, OwnerOnly(FileMode.Create)))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Options for writing a new file only its owner can read (Unix mode 0600).</summary>
    public static FileStreamOptions OwnerOnly(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Whatever is left there is never read; the next write replaces it.
        }
    }

    /// <summary>Moves a damaged file out of the way under a name that keeps it for inspection.</summary>
    public static string MoveAside(string path)
    {
        var stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        var aside = stem;
        for (var attempt = 1; File.Exists(aside); attempt++)
        {
            aside = $"{stem}-{attempt}";
        }

        File.Move(path, aside);
        return aside;
    }
}
