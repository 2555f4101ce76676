using System.ComponentModel;
using System.Diagnostics;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Desktop.Replay;

/// <summary>
/// Opens a recording in a window of its own: this game again, with <c>--replay</c>. The game that
/// asked goes on as it was (a game-over choice still waits for the player); the viewer keeps its
/// settings in memory, as a second game on one data folder does.
/// </summary>
internal static class ReplayWindowProcess
{
    public static void Start(string recording, ILog log)
    {
        var self = Environment.ProcessPath ?? "";
        var start = new ProcessStartInfo(self) { UseShellExecute = false };

        // Run as "dotnet MintleSniper.dll": the library is named before the options.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && Environment.GetCommandLineArgs() is [{ Length: > 0 } library, ..])
        {
            start.ArgumentList.Add(library);
        }

        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(recording);
        try
        {
            using var viewer = Process.Start(start);
            log.Log($"replay window opened for {recording}");
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or IOException)
        {
            log.LogWarning($"the replay window could not be opened: {exception.Message}");
        }
    }
}
