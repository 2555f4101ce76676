/*
 * Runs ConsoleFileLog against a temporary folder, with two string writers in place of the
 * console's output and error streams, and compares whole lines of text. A fixed clock makes the
 * time stamp of each line known in advance. Tests that read the log file close the log first, by
 * ending its using block, and only then look at the file. The test framework makes a new instance
 * for each test, so no test sees the folder or output of another.
 */
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Tests.Settings;

namespace MintleSniper.Platform.Tests.Logging;

public sealed class ConsoleFileLogTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();
    /// <summary>
    /// 45 milliseconds, so the stamp also shows that a fraction is padded to three digits:
    /// 21:07:09.045.
    /// </summary>
    private readonly FixedClock clock = new(new DateTimeOffset(2025, 3, 4, 21, 7, 9, 45, TimeSpan.Zero));

    public void Dispose() => folder.Dispose();

    private string LogFile => folder.File(ConsoleFileLog.FileName);

    [Fact]
    public void WritesStampedLinesErrorsToTheErrorStream()
    {
        using (var log = Open())
        {
            log.Log("started");
            log.LogWarning("slow frame");
            log.LogError("boom");
        }

        // The error is missing from the normal output and stands alone in the error stream; only
        // the file has all three lines in order.
        Assert.Equal(Lines("21:07:09.045 [Normal] started", "21:07:09.045 [Warning] slow frame"), output.ToString());
        Assert.Equal(Lines("21:07:09.045 [Error] boom"), errors.ToString());
        Assert.Equal(
            Lines("21:07:09.045 [Normal] started", "21:07:09.045 [Warning] slow frame", "21:07:09.045 [Error] boom"),
            File.ReadAllText(LogFile));
    }

    [Theory]
    [InlineData("Ann\n21:07:09.045 [Error] forged", "Ann\\u000A21:07:09.045 [Error] forged")]
    [InlineData("a\r\nb\0c\u0085d", "a\\u000D\\u000Ab\\u0000c\\u0085d")]
    [InlineData("Ann\u2028Bob\u2029Cy", "Ann\\u2028Bob\\u2029Cy")]
    [InlineData("Evil\u202Eelif.exe\u200F", "Evil\\u202Eelif.exe\\u200F")]
    [InlineData("Zoë 😀 : 42", "Zoë 😀 : 42")]
    public void ALineFromOutsideStaysOneLineItsControlsEscaped(string message, string written)
    {
        using (var log = Open())
        {
            log.Log(message);
        }

        Assert.Equal(Lines("21:07:09.045 [Normal] " + written), File.ReadAllText(LogFile));
        // Unix file modes cannot be read on Windows. Elsewhere only the owner may read or write
        // the log.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LogFile));
        }
    }

    [Fact]
    public void AppendsToTheFileOfEarlierRuns()
    {
        using (var first = Open())
        {
            first.Log("first run");
        }

        using (var second = Open())
        {
            second.Log("second run");
        }

        Assert.Equal(Lines("21:07:09.045 [Normal] first run", "21:07:09.045 [Normal] second run"), File.ReadAllText(LogFile));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsReportedOnceAndTheConsoleGoesOn()
    {
        // A folder with the log's own name makes opening the file fail on any system.
        Directory.CreateDirectory(LogFile);

        using var log = Open();
        log.Log("one");
        log.LogError("two");

        Assert.Equal(Lines("21:07:09.045 [Normal] one"), output.ToString());
        var errorLines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Two messages were logged, but the failure shows up once: one line that names the file,
        // then the logged error itself.
        Assert.Equal(2, errorLines.Length);
        Assert.Contains(ConsoleFileLog.FileName, errorLines[0]);
        Assert.Equal("21:07:09.045 [Error] two", errorLines[1]);
    }

    [Fact]
    public void A_full_file_moves_aside_once_and_the_one_before_it_goes()
    {
        // Each line is 29 or 30 bytes: four fill a file past 100, and the next line starts a new one.
        using (var log = new ConsoleFileLog(folder.Path, output, errors, clock, maxFileBytes: 100))
        {
            for (var i = 1; i <= 10; i++)
            {
                log.Log($"line {i}");
            }
        }

        var previous = ConsoleFileLog.PreviousPath(LogFile);
        Assert.Equal(Lines("21:07:09.045 [Normal] line 9", "21:07:09.045 [Normal] line 10"), File.ReadAllText(LogFile));
        Assert.Equal(Lines("21:07:09.045 [Normal] line 5", "21:07:09.045 [Normal] line 6", "21:07:09.045 [Normal] line 7", "21:07:09.045 [Normal] line 8"), File.ReadAllText(previous));
        // Exactly two files remain, however often the log moved on.
        Assert.Equal([LogFile, previous], Directory.GetFiles(folder.Path).Order());
        Assert.Empty(errors.ToString());
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "21:07:09.045 [Debug] Taking Damage")]
    public void Debug_lines_are_kept_only_when_asked(bool keepDebug, string expected)
    {
        using (var log = new ConsoleFileLog(folder.Path, output, errors, clock, keepDebug: keepDebug))
        {
            log.LogDebug("Taking Damage");
        }

        // No expected line means no text at all; Lines("") would still give a line break.
        var lines = expected.Length == 0 ? "" : Lines(expected);
        // Reading would throw if there were no file, so this also shows that the file is made even
        // when its only message is dropped.
        Assert.Equal(lines, File.ReadAllText(LogFile));
        Assert.Equal(lines, output.ToString());
    }

    [Fact]
    public void The_home_folder_is_written_as_a_tilde()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        using (var log = Open())
        {
            // The message holds the real home path of whoever runs the test; only that leading
            // part may change.
            log.LogWarning($"Could not save settings to {Path.Combine(home, ".local", "share", "x.json")}");
        }

        var expected = Lines($"21:07:09.045 [Warning] Could not save settings to {Path.Combine("~", ".local", "share", "x.json")}");
        Assert.Equal(expected, File.ReadAllText(LogFile));
        Assert.Equal(expected, output.ToString());
    }

    [Fact]
    public void Without_a_folder_it_logs_to_the_console_alone()
    {
        using (var log = new ConsoleFileLog(null, output, errors, clock))
        {
            log.Log("one");
            Assert.Null(log.FilePath);
        }

        Assert.Equal(Lines("21:07:09.045 [Normal] one"), output.ToString());
        Assert.Empty(errors.ToString());
        // The test's folder was not passed to the log, so it must stay empty.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void The_last_lines_are_kept_for_a_crash_report_even_without_a_file()
    {
        using var log = new ConsoleFileLog(null, output, errors, clock);
        for (var i = 0; i < ConsoleFileLog.RecentLineCount + 5; i++)
        {
            log.Log($"line {i}");
        }

        var recent = log.RecentLines();

        Assert.Equal(ConsoleFileLog.RecentLineCount, recent.Length);
        Assert.Equal("21:07:09.045 [Normal] line 5", recent[0]);
        Assert.Equal($"21:07:09.045 [Normal] line {ConsoleFileLog.RecentLineCount + 4}", recent[^1]);
    }

    private ConsoleFileLog Open() => new(folder.Path, output, errors, clock);

    /// <summary>
    /// Each line ends with the platform's line break, the last one too, so a comparison also checks
    /// that the log finishes its lines.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(line => line + Environment.NewLine));

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Local time is worked out from GetUtcNow and this zone, so the stamps do not depend on
        /// where the test runs.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => now;
    }
}
