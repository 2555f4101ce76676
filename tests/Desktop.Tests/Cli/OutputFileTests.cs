/*
 * Provokes write failures by aiming output paths below a plain file, then reads the exit code of
 * GameRunner.Run and the lines it printed to its error writer. One test fails the report of a
 * headless run; the other fails the three remaining outputs of a window run and checks that the
 * report still arrives.
 */
using System.Text.Json;
using MintleSniper.Desktop.Cli;

namespace MintleSniper.Desktop.Tests.Cli;

/// <summary>Output files that cannot be written: one line each, the others still written, exit code 1.</summary>
[Collection(MatchCollection.Name)]
public sealed class OutputFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-outputs-").FullName;

    /// <summary>
    /// No directory can be created below a plain file, whatever the user's permissions, so paths
    /// under Blocked fail even for root. The folder field is initialised before this body runs.
    /// </summary>
    public OutputFileTests() => File.WriteAllText(Blocked, "a file where a folder should be");

    private string Blocked => Path.Combine(folder, "blocked");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_report_that_cannot_be_written_is_one_line()
    {
        var errors = new StringWriter();

        var code = GameRunner.Run(["--headless", "--seconds", "1", "--report", Path.Combine(Blocked, "report.json")], TextWriter.Null, errors);

        Assert.Equal(GameRunner.ExitFailure, code);
        var line = Assert.Single(Lines(errors));
        Assert.Contains($"could not write the report to {Path.Combine(Blocked, "report.json")}", line, StringComparison.Ordinal);
    }

    [Fact]
    [Trait("Category", "Window")]
    public void A_window_run_whose_screenshot_frame_log_and_dump_fail_still_writes_its_report()
    {
        var report = Path.Combine(folder, "report.json");
        var errors = new StringWriter();

        var code = GameRunner.Run(
            ["--seconds", "2", "--screenshot", Path.Combine(Blocked, "shot.png"), "--frame-log", Path.Combine(Blocked, "frames.csv"), "--scene-dump", Path.Combine(Blocked, "scene.json"), "--report", report],
            TextWriter.Null,
            errors);

        Assert.Equal(GameRunner.ExitFailure, code);
        var lines = Lines(errors);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, line => Assert.Contains("could not write the ", line, StringComparison.Ordinal));
        // Cuts out the words between "the " and the first " to ", so "could not write the frame
        // log to ..." gives "frame log". Sorting the names leaves the order of the failures open.
        Assert.Equal(["frame log", "scene dump", "screenshot"], lines.Select(line => line[(line.IndexOf("the ", StringComparison.Ordinal) + 4)..line.IndexOf(" to ", StringComparison.Ordinal)]).Order());
        using var json = JsonDocument.Parse(File.ReadAllText(report));

        // Measured over the run's second half, as with --frames.
        Assert.Equal(JsonValueKind.Number, json.RootElement.GetProperty("allocatedBytesPerFrame").ValueKind);
        Assert.True(json.RootElement.GetProperty("frames").GetInt32() > 0);
    }

    private static string[] Lines(StringWriter writer) => writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
