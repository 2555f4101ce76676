using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Storage;

namespace MintleSniper.Desktop.Crashes;

/// <summary>
/// Turns an exception that nothing handled, on the game's thread or any other, into a crash report
/// in the data folder (the version, the system, the exception, the last log lines, no credential),
/// one line that tells the player where it is, and exit code 1. The next start says that the last
/// run crashed and where its report is, once. One per process: it is the process's own handler.
/// </summary>
public sealed partial class CrashReporter
{
    public const int ExitCode = 1;

    /// <summary>Names the report of a crash that no later start has told the player about yet.</summary>
    public const string NoticeFileName = "last-crash.txt";

    public const string ReportPrefix = "crash-";

    private readonly TextWriter errors;
    private readonly TimeProvider clock;
    private readonly Lock gate = new();
    private string? folder;
    private ConsoleFileLog? log;
    private bool reported;

    /// <param name="errors">Where the one line for the player goes.</param>
    public CrashReporter(TextWriter errors, TimeProvider? clock = null)
    {
        this.errors = errors;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Where a report goes when the data folder cannot take it.</summary>
    public static string FallbackFolder => Path.Combine(Path.GetTempPath(), "MintleSniper-crashes");

    /// <summary>
    /// Makes this the process's handler of exceptions that end a thread. The runtime would end the
    /// process with an abort of its own; the report is written and the process exits with code 1.
    /// </summary>
    public void HandleUnhandledExceptions()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, args) =>
        {
            var exception = args.ExceptionObject as Exception ?? new InvalidOperationException($"a thread threw {args.ExceptionObject}");
            var thread = Thread.CurrentThread;
            Report(exception, thread.Name is { Length: > 0 } name ? $"the thread \"{name}\"" : $"thread {thread.ManagedThreadId}");
            Environment.Exit(ExitCode);
        };

        // A task nobody waited on ends no thread: the runtime goes on, and so does the game, with the fault in the log.
        TaskScheduler.UnobservedTaskException += (_, args) =>
        {
            log?.LogError($"a background task failed and nothing waited for it: {Scrub(args.Exception.ToString())}");
            args.SetObserved();
        };
    }

    /// <summary>
    /// From now on reports go to <paramref name="dataFolder"/>, the folder this run holds, and carry
    /// the last lines of <paramref name="runLog"/>. Before that, or with null, they go to the user's
    /// data folder as it stands, and failing that to <see cref="FallbackFolder"/>.
    /// </summary>
    public void Attach(string? dataFolder, ConsoleFileLog runLog)
    {
        folder = dataFolder;
        log = runLog;
    }

    /// <summary>Says in the log, once, that the last run crashed and where its report is.</summary>
    public void TellOfLastCrash()
    {
        if (folder is null || log is null)
        {
            return;
        }

        var notice = Path.Combine(folder, NoticeFileName);
        try
        {
            if (!File.Exists(notice))
            {
                return;
            }

            var report = File.ReadAllText(notice).Trim();
            File.Delete(notice);
            log.LogWarning($"The last run crashed; its report is {report}");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.LogWarning($"The last run crashed, but its notice {notice} cannot be read ({exception.Message})");
        }
    }

    /// <summary>Writes the report, tells the player where it is in one line, and gives the exit code to end with.</summary>
    public int Report(Exception exception, string where)
    {
        // A second fault while the first is being reported (another thread) waits for that report, and adds nothing.
        lock (gate)
        {
            if (!reported)
            {
                reported = true;
                Write(exception, where);
            }
        }

        return ExitCode;
    }

    private void Write(Exception exception, string where)
    {
        var text = Compose(exception, where);
        var written = TryWrite(folder ?? UserDataFolder.Locate(), text, out var path, out var failure)
            || TryWrite(FallbackFolder, text, out path, out failure);
        if (written && folder is not null && Path.GetDirectoryName(path) == Path.TrimEndingDirectorySeparator(folder))
        {
            TryLeaveNotice(folder, path);
        }

        errors.WriteLine(written
            ? HomeFolder.Hide($"Mintle Sniper crashed ({exception.GetType().Name}); the crash report is {path}")
            : HomeFolder.Hide($"Mintle Sniper crashed ({exception.GetType().Name}: {Scrub(exception.Message)}); no crash report could be written ({failure})"));
    }

    private string Compose(Exception exception, string where)
    {
        var now = clock.GetUtcNow();
        var text = new StringBuilder()
            .AppendLine("Mintle Sniper crash report")
            .AppendLine(CultureInfo.InvariantCulture, $"Version: {GameVersion.Full}")
            .AppendLine(CultureInfo.InvariantCulture, $"Time: {now:yyyy-MM-dd HH:mm:ss} UTC")
            .AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.ProcessArchitecture})")
            .AppendLine(CultureInfo.InvariantCulture, $"Runtime: {RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} processors")
            .AppendLine(CultureInfo.InvariantCulture, $"Where: {where}")
            .AppendLine()
            .AppendLine(exception.ToString())
            .AppendLine()
            .AppendLine("Last log lines:");
        foreach (var line in log?.RecentLines() ?? [])
        {
            text.AppendLine(line);
        }

        return HomeFolder.Hide(Scrub(text.ToString()));
    }

    /// <summary>
    /// Takes out what could be a credential in an exception's text: the values of query strings and
    /// form fields, bearer and other authorization values, and long runs of token characters.
    /// </summary>
    public static string Scrub(string text)
    {
        text = QueryValue().Replace(text, "$1=[removed]");
        text = AuthorizationValue().Replace(text, "$1[removed]");
        return LongToken().Replace(text, "[removed]");
    }

    private bool TryWrite(string target, string text, out string path, out string failure)
    {
        path = Path.Combine(target, ReportPrefix + clock.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt");
        failure = "";
        try
        {
            Directory.CreateDirectory(target);

            // Only its user may read it, like the rest of the data folder: the log lines name what the player did.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using var writer = new StreamWriter(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), options);
            writer.Write(text);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = exception.Message;
            return false;
        }
    }

    private static void TryLeaveNotice(string dataFolder, string report)
    {
        try
        {
            File.WriteAllText(Path.Combine(dataFolder, NoticeFileName), report + Environment.NewLine);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The report is written and named on the console; only the next start's reminder is lost.
        }
    }

    [GeneratedRegex(@"([?&;][\w.\-]+)=[^&\s""'<>]+")]
    private static partial Regex QueryValue();

    [GeneratedRegex(@"(?i)\b((?:x-)?authorization:?\s+(?:bearer\s+|basic\s+)?|bearer\s+)[^\s""']+")]
    private static partial Regex AuthorizationValue();

    // Paths and dotted names stay: a token is one run of letters, digits and -_+= with a digit in it.
    [GeneratedRegex(@"(?=[A-Za-z0-9_\-+=]*[0-9])[A-Za-z0-9_\-+=]{32,}")]
    private static partial Regex LongToken();
}
