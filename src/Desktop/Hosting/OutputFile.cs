using System.Security;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Writes the files a run was asked for (report, screenshot, frame log, scene dump): one that
/// cannot be written is one line in the log, not a stack trace, and the run goes on to the next.
/// </summary>
public static class OutputFile
{
    /// <summary>Writes; false, after one error line naming <paramref name="what"/>, when that fails.</summary>
    public static bool TryWrite(ILog log, string what, string path, Action<string> write)
    {
        try
        {
            write(path);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or SecurityException)
        {
            log.LogError($"could not write the {what} to {path}: {exception.Message}");
            return false;
        }
    }

    /// <summary>Creates the folder a file is to be written in; gives the file's full path.</summary>
    public static string PrepareFolder(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return full;
    }
}
