/*
 * Checks the per-frame CSV log of a window run from two sides. The log collects samples in memory
 * and puts them on disk in one call, and the command line takes the measuring options only with a
 * file name and without headless mode. The parsing tests open no window, since they stop at the
 * parsed options or the error text.
 */
using MintleSniper.Desktop.Cli;
using MintleSniper.Desktop.Hosting;

namespace MintleSniper.Desktop.Tests.Cli;

public sealed class FrameLogTests
{
    [Fact]
    public void Frames_are_written_as_csv_in_invariant_numbers()
    {
        var log = new FrameLog();
        log.Add(new FrameSample(0, 16.6667, 0.5, 15.25, 19, 1024, 1, 0, 0), zombiesAlive: 3);
        log.Add(new FrameSample(1, 17, 0.25, 16, 20, 0, 2, 1, 0), zombiesAlive: 4);
        // The folder does not exist yet, so WriteTo has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"frames-{Guid.NewGuid():N}", "frames.csv");

        try
        {
            log.WriteTo(path);

            // The zombie count given to Add lands between the fifth and sixth sample values, so 19
            // and 1024 become 19,3,1024, while 16.6667 is rounded to three decimals.
            Assert.Equal([FrameLog.Header, "0,16.667,0.5,15.25,19,3,1024,1,0,0", "1,17,0.25,16,20,4,0,2,1,0"], File.ReadAllLines(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frame-log measures a window run, not --headless", "--headless", "--frame-log", "f.csv")]
    [InlineData("--scene-dump measures a window run, not --headless", "--headless", "--scene-dump", "s.json")]
    [InlineData("--frame-log needs a value", "--frame-log")]
    public void Measuring_options_need_a_window_and_a_file(string expected, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Measuring_options_name_their_files()
    {
        Assert.True(CommandLine.TryParse(["--frame-log", "out/frames.csv", "--scene-dump", "out/scene.json"], out var options, out var error), error);

        Assert.Equal(("out/frames.csv", "out/scene.json"), (options.FrameLogPath, options.SceneDumpPath));
    }
}
