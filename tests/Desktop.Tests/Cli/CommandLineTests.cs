/*
 * Pins down how command lines become RunOptions and what the user gets back when they don't. Some
 * tests call CommandLine.TryParse directly and compare options or the exact error text; others go
 * through GameRunner.Run with string writers and check exit code, output and errors together. The
 * messages and the usage line are compared word for word, so rewording them, changing a limit or
 * adding an option means updating the cases here.
 */
using MintleSniper.Desktop.Cli;
using MintleSniper.Platform.Hosting;

namespace MintleSniper.Desktop.Tests.Cli;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Two command lines are needed to cover the options, since headless and window options
        // exclude each other, as do --frames and --seconds. Within this one, --fixed-dt depends on
        // --headless and --bot-skill on --autoplay.
        var ok = CommandLine.TryParse(
            ["--headless", "--seed", "42", "--autoplay", "--frames", "300", "--fixed-dt", "0.02", "--scene", "Empty", "--report", "r.json", "--crowd", "30", "--bot-skill", "0.4", "--difficulty", "hard"],
            out var headless,
            out var error);
        Assert.True(ok, error);
        // Comparing the whole object also catches an option that was set without being asked for.
        Assert.Equal(
            new RunOptions
            {
                Headless = true, Seed = 42, Autoplay = true, Frames = 300, FixedDeltaTime = 0.02f, Scene = "Empty", ReportPath = "r.json", Crowd = 30,
                BotSkill = 0.4f, Difficulty = "hard",
            },
            headless);

        // 86400 and 500 are the upper limits and still accepted. The -7 shows that a value may
        // begin with a minus sign, whereas an option name in a value's place, as in "--report
        // --headless", counts as a missing value.
        ok = CommandLine.TryParse(["--seed", "-7", "--seconds", "86400", "--screenshot", "a.png", "--uncapped", "--debug-paths", "--crowd", "500"], out var window, out error);
        Assert.True(ok, error);
        Assert.Equal(new RunOptions { Seed = -7, Seconds = 86400f, ScreenshotPath = "a.png", Uncapped = true, DebugPaths = true, Crowd = 500 }, window);
    }

    /// <summary>
    /// The expected text comes first because params gathers the remaining strings as the command
    /// line. Whole numbers have two faults: 1.5 is no whole number, while 2147483648 is one but out
    /// of range, even though it does not fit an int. NaN fails each ordinary comparison, so a check
    /// for values that are too small or too large would let it through. 1e-45 is above zero yet far
    /// below the 0.001 minimum. Where a line breaks several rules, one reason is given: --headless
    /// with a screenshot series names the window-only --screenshot.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--seed needs a whole number", "--seed", "x")]
    [InlineData("--seed needs a whole number", "--seed")]
    [InlineData("--seed 2147483648 is out of range: give a whole number from -2147483648 to 2147483647", "--seed", "2147483648")]
    [InlineData("--frames needs a whole number from 1 to 10000000", "--frames", "1.5")]
    [InlineData("--frames 0 is out of range: give a whole number from 1 to 10000000", "--frames", "0")]
    [InlineData("--frames 2147483648 is out of range: give a whole number from 1 to 10000000", "--frames", "2147483648")]
    [InlineData("--frames 10000001 is out of range: give a whole number from 1 to 10000000", "--frames", "10000001")]
    [InlineData("--crowd 0 is out of range: give a whole number from 1 to 500", "--crowd", "0")]
    [InlineData("--crowd 501 is out of range: give a whole number from 1 to 500", "--crowd", "501")]
    [InlineData("--seconds needs a number of seconds greater than 0 and at most 86400", "--seconds", "-3")]
    [InlineData("--seconds needs a number of seconds greater than 0 and at most 86400", "--seconds", "NaN")]
    [InlineData("--seconds needs a number of seconds greater than 0 and at most 86400", "--seconds", "3e38")]
    [InlineData("--seconds needs a number of seconds greater than 0 and at most 86400", "--seconds", "86400.5")]
    [InlineData("--fixed-dt needs a frame length in seconds from 0.001 to 1", "--headless", "--fixed-dt", "2")]
    [InlineData("--fixed-dt needs a frame length in seconds from 0.001 to 1", "--headless", "--fixed-dt", "1e-45")]
    [InlineData("--fixed-dt needs a frame length in seconds from 0.001 to 1", "--headless", "--fixed-dt", "0.0009")]
    [InlineData("--report needs a value", "--report", "--headless")]
    [InlineData("give --frames or --seconds, not both", "--frames", "3", "--seconds", "1")]
    [InlineData("give --frames or --seconds, not both", "--headless", "--frames", "3", "--seconds", "1")]
    [InlineData("--bot-skill needs a number from 0 to 1", "--autoplay", "--bot-skill", "1.5")]
    [InlineData("--bot-skill needs a number from 0 to 1", "--autoplay", "--bot-skill", "NaN")]
    [InlineData("--bot-skill sets how the autoplay bot plays: it needs --autoplay", "--bot-skill", "0.5")]
    [InlineData("--bot-skill sets how the autoplay bot plays: it needs --autoplay", "--autoplay-menus", "--bot-skill", "0.5")]
    [InlineData("give --autoplay or --autoplay-menus, not both", "--autoplay", "--autoplay-menus")]
    [InlineData("--difficulty needs a value", "--difficulty")]
    [InlineData("--screenshot-every needs a number of seconds greater than 0 and at most 86400", "--screenshot-every", "0", "--screenshot", "a.png")]
    [InlineData("--screenshot-every needs a --screenshot file to number its pictures after", "--screenshot-every", "2")]
    [InlineData("--screenshot acts on a window run, not --headless", "--headless", "--screenshot-every", "2", "--screenshot", "a.png")]
    [InlineData("--screenshot acts on a window run, not --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--uncapped acts on a window run, not --headless", "--uncapped", "--headless")]
    [InlineData("--debug-paths acts on a window run, not --headless", "--headless", "--debug-paths")]
    [InlineData("--fixed-dt sets the headless clock; a window run follows the real clock (add --headless)", "--fixed-dt", "0.02")]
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
        // Picture 3 of shots/view.png becomes shots/view-3.png: the number goes between name and
        // extension. Path.Combine is used for the expected value because the separator differs
        // between platforms.
        Assert.Equal(Path.Combine("shots", "view-3.png"), MintleSniper.Desktop.Hosting.WindowHost.SeriesPath(options.ScreenshotPath!, 3));
        // The option works but is deliberately absent from the usage text.
        Assert.DoesNotContain("--screenshot-every", CommandLine.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown option, scene and difficulty all have to end the same way, wherever in the
    /// start-up they are noticed.
    /// </summary>
    [Theory]
    [InlineData("--fast")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--headless", "--difficulty", "nightmare")]
    public void Bad_arguments_exit_with_code_2_and_the_usage(params string[] args)
    {
        var errors = new StringWriter();

        var code = GameRunner.Run(args, TextWriter.Null, errors);

        Assert.Equal(GameRunner.ExitUsage, code);
        // Exactly two lines are allowed: the reason after the game's name, then the usage.
        // Splitting at Environment.NewLine matches what StringWriter ends its lines with.
        var lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("MintleSniper: ", lines[0], StringComparison.Ordinal);
        Assert.Equal(CommandLine.Usage, lines[1]);
    }

    /// <summary>
    /// Anything that automates or limits a run makes it scripted: no window, a bot, or a time or
    /// frame limit. Seed and difficulty only shape the match, so a player may give them and still
    /// count as unscripted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, true)]
    [InlineData(new[] { "--autoplay" }, true)]
    [InlineData(new[] { "--autoplay-menus" }, true)]
    [InlineData(new[] { "--seconds", "5" }, true)]
    [InlineData(new[] { "--frames", "5" }, true)]
    [InlineData(new[] { "--seed", "5", "--difficulty", "easy" }, false)]
    public void only_a_players_own_start_is_unscripted(string[] args, bool scripted)
    {
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        Assert.Equal(scripted, options.IsScripted);
    }

    /// <summary>
    /// --version wins even after the unknown --fast, which by itself would end with the usage exit
    /// code.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--headless", "--fast", "--version")]
    public void version_prints_the_games_version_and_exits_0(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = GameRunner.Run(args, output, errors);

        // Compared as a pair so that a failure shows the error text next to the exit code.
        Assert.Equal((GameRunner.ExitOk, ""), (code, errors.ToString()));
        Assert.Equal($"Mintle Sniper {GameVersion.Full}", output.ToString().Trim());
        // Three dotted numbers, optionally followed by a plus sign and one to twelve lowercase hex
        // digits.
        Assert.Matches(@"^\d+\.\d+\.\d+(\+[0-9a-f]{1,12})?$", GameVersion.Full);
    }

    /// <summary>
    /// As with --version, the unknown --fast earlier in the line must not keep the help from being
    /// printed.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--fast", "--help")]
    public void help_prints_the_usage_and_every_option_and_exits_0(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = GameRunner.Run(args, output, errors);

        Assert.Equal(GameRunner.ExitOk, code);
        Assert.Equal("", errors.ToString());
        var text = output.ToString();
        Assert.StartsWith(CommandLine.Usage, text, StringComparison.Ordinal);
        // The options are read out of the usage line itself: "[--seed" and "[--headless]" both
        // lose their brackets, so an option added there must also get its own help entry.
        foreach (var option in CommandLine.Usage.Split(' ').Where(word => word.StartsWith("[--", StringComparison.Ordinal)).Select(word => word.Trim('[', ']')))
        {
            // The two leading spaces and the trailing one match a whole name at the start of an
            // indented entry, so --autoplay-menus cannot stand in for --autoplay.
            Assert.Contains("  " + option + " ", text, StringComparison.Ordinal);
        }
    }
}
