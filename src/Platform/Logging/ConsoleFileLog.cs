using System.Text;
using MintleSniper.Platform.Storage;

namespace MintleSniper.Platform.Logging;

/// <summary>
/// The desktop log: each line "HH:mm:ss.fff [level] message" goes to the console (errors to the
/// error stream) and is appended to mintle-sniper.log in the data folder. Once the file passes
/// <see cref="MaxFileBytes"/> it becomes mintle-sniper.log.1 (replacing the one before) and a new
/// file begins. Debug lines are dropped unless asked for. The home folder is written as "~". When
/// the file cannot be opened or written, that is said once on the error stream and the console
/// carries on alone.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    public const string FileName = "mintle-sniper.log";

    /// <summary>Set to "debug" to keep debug lines.</summary>
    public const string LevelVariable = "MINTLE_SNIPER_LOG";

    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>Lines kept in memory for a crash report, whether or not a file is written.</summary>
    public const int RecentLineCount = 50;

    private readonly object gate = new();
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly TimeProvider clock;
    private readonly Queue<string> recent = new(RecentLineCount);
    private StreamWriter? file;

    /// <param name="folder">The data folder; null logs to the console only.</param>
    public ConsoleFileLog(string? folder, TextWriter? output = null, TextWriter? errors = null, TimeProvider? clock = null, long maxFileBytes = DefaultMaxFileBytes, bool? keepDebug = null)
    {
        this.output = output ?? Console.Out;
        this.errors = errors ?? Console.Error;
        this.clock = clock ?? TimeProvider.System;
        MaxFileBytes = maxFileBytes;
        KeepDebug = keepDebug ?? string.Equals(Environment.GetEnvironmentVariable(LevelVariable), "debug", StringComparison.OrdinalIgnoreCase);
        if (folder is null)
        {
            return;
        }

        FilePath = Path.Combine(folder, FileName);
        try
        {
            UserDataFolder.CreatePrivate(folder);
            file = Open(FilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            this.errors.WriteLine(HomeFolder.Hide($"Cannot open the log file {FilePath} ({exception.Message}); logging to the console only."));
        }
    }

    /// <summary>The log file; null for a console-only log.</summary>
    public string? FilePath { get; }

    public long MaxFileBytes { get; }

    public bool KeepDebug { get; }

    /// <summary>The file the log moves to once it is full.</summary>
    public static string PreviousPath(string path) => path + ".1";

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !KeepDebug)
        {
            return;
        }

        var line = HomeFolder.Hide($"{clock.GetLocalNow():HH:mm:ss.fff} [{LevelName(level)}] {LogLine.Escape(message)}");
        // Lines come from the main thread and from network callbacks alike; keep them whole.
        lock (gate)
        {
            if (recent.Count == RecentLineCount)
            {
                recent.Dequeue();
            }

            recent.Enqueue(line);
            (level == LogLevel.Error ? errors : output).WriteLine(line);
            if (file is null)
            {
                return;
            }

            try
            {
                if (file.BaseStream.Length >= MaxFileBytes)
                {
                    Rotate();
                }

                file.WriteLine(line);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine(HomeFolder.Hide($"Cannot write the log file {FilePath} ({exception.Message}); logging to the console only."));
                CloseFile();
            }
        }
    }

    /// <summary>The last <see cref="RecentLineCount"/> lines written, oldest first.</summary>
    public string[] RecentLines()
    {
        lock (gate)
        {
            return [.. recent];
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            CloseFile();
        }
    }

    private static StreamWriter Open(string path)
    {
        // The embedded services log here too: like their data, readable by its owner only.
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        var stream = new FileStream(path, options);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    private void Rotate()
    {
        var path = FilePath!;
        CloseFile();
        File.Move(path, PreviousPath(path), overwrite: true);
        file = Open(path);
    }

    private void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // The file already failed; the console still has every line.
        }

        file = null;
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        LogLevel.Debug => "Debug",
        _ => "Normal",
    };
}
