using System.Text;
using MintleSniper.Platform.Storage;

namespace MintleSniper.Platform.Logging;

/// <summary>
/// The desktop log: each line "HH:mm:ss.fff [level] message" goes to the console (errors to the
/// error stream) and is appended to mintle-sniper.log in the data folder. When the file cannot be
/// opened or written, that is said once on the error stream and the console carries on alone.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    public const string FileName = "mintle-sniper.log";

    private readonly object gate = new();
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly TimeProvider clock;
    private StreamWriter? file;

    public ConsoleFileLog(string folder, TextWriter? output = null, TextWriter? errors = null, TimeProvider? clock = null)
    {
        this.output = output ?? Console.Out;
        this.errors = errors ?? Console.Error;
        this.clock = clock ?? TimeProvider.System;
        FilePath = Path.Combine(folder, FileName);
        try
        {
            UserDataFolder.CreatePrivate(folder);
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            this.errors.WriteLine($"Cannot open the log file {FilePath} ({exception.Message}); logging to the console only.");
        }
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string message)
    {
        var line = $"{clock.GetLocalNow():HH:mm:ss.fff} [{LevelName(level)}] {message}";
        // Lines come from the main thread and from network callbacks alike; keep them whole.
        lock (gate)
        {
            (level == LogLevel.Error ? errors : output).WriteLine(line);
            if (file is null)
            {
                return;
            }

            try
            {
                file.WriteLine(line);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Cannot write the log file {FilePath} ({exception.Message}); logging to the console only.");
                CloseFile();
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            CloseFile();
        }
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
        _ => "Normal",
    };
}
