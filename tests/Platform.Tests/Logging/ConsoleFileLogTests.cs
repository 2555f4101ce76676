using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Tests.Settings;

namespace MintleSniper.Platform.Tests.Logging;

public sealed class ConsoleFileLogTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();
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

        Assert.Equal(Lines("21:07:09.045 [Normal] started", "21:07:09.045 [Warning] slow frame"), output.ToString());
        Assert.Equal(Lines("21:07:09.045 [Error] boom"), errors.ToString());
        Assert.Equal(
            Lines("21:07:09.045 [Normal] started", "21:07:09.045 [Warning] slow frame", "21:07:09.045 [Error] boom"),
            File.ReadAllText(LogFile));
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
        Directory.CreateDirectory(LogFile);

        using var log = Open();
        log.Log("one");
        log.LogError("two");

        Assert.Equal(Lines("21:07:09.045 [Normal] one"), output.ToString());
        var errorLines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, errorLines.Length);
        Assert.Contains(ConsoleFileLog.FileName, errorLines[0]);
        Assert.Equal("21:07:09.045 [Error] two", errorLines[1]);
    }

    private ConsoleFileLog Open() => new(folder.Path, output, errors, clock);

    private static string Lines(params string[] lines) => string.Concat(lines.Select(line => line + Environment.NewLine));

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => now;
    }
}
