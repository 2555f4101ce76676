using MintleSniper.Desktop.Cli;

namespace MintleSniper.Desktop.Tests.Cli;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var ok = CommandLine.TryParse(
            ["--headless", "--seed", "42", "--autoplay", "--frames", "300", "--fixed-dt", "0.02", "--scene", "Empty", "--screenshot", "a.png", "--report", "r.json", "--uncapped", "--debug-paths", "--crowd", "30", "--bot-skill", "0.4", "--difficulty", "hard"],
            out var options,
            out var error);

        Assert.True(ok, error);
        Assert.Equal(
            new RunOptions
            {
                Headless = true, Seed = 42, Autoplay = true, Frames = 300, FixedDeltaTime = 0.02f, Scene = "Empty",
                ScreenshotPath = "a.png", ReportPath = "r.json", Uncapped = true, DebugPaths = true, Crowd = 30, BotSkill = 0.4f, Difficulty = "hard",
            },
            options);
    }

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--seed needs a whole number", "--seed", "x")]
    [InlineData("--seed needs a whole number", "--seed")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "0")]
    [InlineData("--crowd needs a whole number of zombies, at least 1", "--crowd", "0")]
    [InlineData("--seconds needs a number of seconds greater than 0", "--seconds", "-3")]
    [InlineData("--seconds needs a number of seconds greater than 0", "--seconds", "NaN")]
    [InlineData("--fixed-dt needs a frame length in seconds, greater than 0 and at most 1", "--fixed-dt", "2")]
    [InlineData("--report needs a value", "--report", "--headless")]
    [InlineData("give --frames or --seconds, not both", "--frames", "3", "--seconds", "1")]
    [InlineData("--bot-skill needs a number from 0 to 1", "--autoplay", "--bot-skill", "1.5")]
    [InlineData("--bot-skill needs a number from 0 to 1", "--autoplay", "--bot-skill", "NaN")]
    [InlineData("--bot-skill sets how the autoplay bot plays: it needs --autoplay", "--bot-skill", "0.5")]
    [InlineData("--difficulty needs a value", "--difficulty")]
    [InlineData("--screenshot-every needs a number of seconds greater than 0", "--screenshot-every", "0", "--screenshot", "a.png")]
    [InlineData("--screenshot-every needs a window and a --screenshot file to number its pictures after", "--screenshot-every", "2")]
    [InlineData("--screenshot-every needs a window and a --screenshot file to number its pictures after", "--headless", "--screenshot-every", "2", "--screenshot", "a.png")]
    public void Faults_give_a_one_line_reason(string expected, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_series_of_screenshots_is_numbered_after_the_screenshot_file()
    {
        Assert.True(CommandLine.TryParse(["--screenshot", "shots/view.png", "--screenshot-every", "1.5"], out var options, out var error), error);

        Assert.Equal(1.5f, options.ScreenshotEvery);
        Assert.Equal(Path.Combine("shots", "view-3.png"), MintleSniper.Desktop.Hosting.WindowHost.SeriesPath(options.ScreenshotPath!, 3));
        Assert.DoesNotContain("--screenshot-every", CommandLine.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--fast")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--headless", "--difficulty", "nightmare")]
    public void Bad_arguments_exit_with_code_2_and_the_usage(params string[] args)
    {
        var errors = new StringWriter();

        var code = GameRunner.Run(args, TextWriter.Null, errors);

        Assert.Equal(GameRunner.ExitUsage, code);
        var lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("MintleSniper: ", lines[0], StringComparison.Ordinal);
        Assert.Equal(CommandLine.Usage, lines[1]);
    }

    [Theory]
    [InlineData(new[] { "--headless" }, true)]
    [InlineData(new[] { "--autoplay" }, true)]
    [InlineData(new[] { "--seconds", "5" }, true)]
    [InlineData(new[] { "--frames", "5" }, true)]
    [InlineData(new[] { "--seed", "5", "--difficulty", "easy" }, false)]
    public void only_a_players_own_start_is_unscripted(string[] args, bool scripted)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        Assert.Equal(scripted, options.IsScripted);
    }
}
