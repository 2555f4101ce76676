using System.Runtime.Versioning;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Platform.Web;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Platform.Tests.Web;

/// <summary>
/// The browser command runs for real: a small shell script in a temporary folder stands in for
/// the browser and writes the arguments it was given, NUL-ended, to a file of its own per run.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SystemBrowserTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder, and a run
    /// file found in it can only come from that case.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("browser-").FullName;
    private readonly MemoryLog log = new();
    private readonly MemorySettingsStore settings = new();

    public SystemBrowserTests()
    {
        // The space in the name means a command must quote the path, or it would be split into two
        // words.
        Script = Path.Combine(folder, "fake browser.sh");
        // The script writes to a .tmp name and renames it when done, so a reader looking for .run
        // files never sees half the arguments. $$ is the shell's process id, which keeps two runs
        // apart.
        File.WriteAllText(Script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > \"$0.$$.tmp\"\nmv \"$0.$$.tmp\" \"$0.$$.run\"\n");
        File.SetUnixFileMode(Script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private string Script { get; }

    /// <summary>
    /// SCRIPT and URL are filled in by the test. The third row has no {url}, so the address is
    /// added as the last argument. In the fourth, "" stays as an empty argument and a\ b becomes
    /// the one argument "a b".
    /// </summary>
    public static TheoryData<string, string[]> Commands => new()
    {
        { "'SCRIPT' {url}", ["URL"] },
        { "\"SCRIPT\" --new-window --app={url}", ["--new-window", "--app=URL"] },
        { "'SCRIPT' --flag", ["--flag", "URL"] },
        { "'SCRIPT' 'two words' \"\" a\\ b {url}", ["two words", "", "a b", "URL"] },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void the_command_runs_without_a_shell_with_the_address_as_one_argument(string command, string[] expected)
    {
        // Shell syntax in the address must reach the browser as text.
        var marker = Path.Combine(folder, "ran");
        var url = $"http://127.0.0.1:8080/requests/1?redirect_uri=a%3A%2F%2F&x=$(touch%20{marker})&y=`id`;z|w&q='\"";
        settings.SetString(SystemBrowser.CommandSetting, command.Replace("SCRIPT", Script));

        new SystemBrowser(log, settings, _ => null).Open(url);

        Assert.Equal(expected.Select(e => e.Replace("URL", url)), WaitForArguments());
        Assert.False(File.Exists(marker));
        // The logged address stops before the question mark, so nothing from the query reaches the
        // log.
        Assert.Equal(["opening in the browser: http://127.0.0.1:8080/requests/1"], log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void the_environment_variable_overrides_the_setting()
    {
        // If the stored command won, the script would not run and the wait below would hit its
        // deadline.
        settings.SetString(SystemBrowser.CommandSetting, "/nonexistent/stored-browser {url}");
        var browser = new SystemBrowser(log, settings, name => name == SystemBrowser.CommandVariable ? $"'{Script}' --env {{url}}" : null);

        browser.Open("https://example.test/");

        Assert.Equal(["--env", "https://example.test/"], WaitForArguments());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("com.mintlegames.mintlesniper://?code=1")]
    [InlineData("ftp://example.test/")]
    [InlineData("/relative/path")]
    [InlineData("http://example.test/a b")]
    [InlineData("http://example.test/\n--flag")]
    [InlineData("")]
    public void anything_but_an_http_or_https_address_is_refused_and_runs_nothing(string url)
    {
        settings.SetString(SystemBrowser.CommandSetting, $"'{Script}' {{url}}");

        new SystemBrowser(log, settings, _ => null).Open(url);

        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith("the browser opens only http and https addresses", entry.Message);

        // The one run that follows is the only run there is.
        new SystemBrowser(log, settings, _ => null).Open("https://example.test/after");
        Assert.Equal(["https://example.test/after"], WaitForArguments());
    }

    [Theory]
    [InlineData("/nonexistent/browser {url}", "'/nonexistent/browser' did not start")]
    [InlineData("browser 'unclosed {url}", "unclosed ' quote")]
    [InlineData("{url} --flag", "must begin with a program")]
    public void a_browser_that_cannot_start_is_one_clear_line(string command, string expected)
    {
        settings.SetString(SystemBrowser.CommandSetting, command);

        new SystemBrowser(log, settings, _ => null).Open("https://example.test/?token=" + SuiteSecrets.Remember("page-token-3c2b"));

        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains(expected, entry.Message);
    }

    [Theory]
    [InlineData("https://wallet.test/oauth/authorize?client_id=a&code=b#f", "https://wallet.test/oauth/authorize")]
    [InlineData("https://player:hunter2-secret@wallet.test/requests/7", "https://wallet.test/requests/7")]
    [InlineData("http://player@127.0.0.1:5000", "http://127.0.0.1:5000")]
    [InlineData("https://wallet.test/people/a@b", "https://wallet.test/people/a@b")]
    [InlineData("com.mintlegames.mintlesniper://?code=1", "com.mintlegames.mintlesniper://")]
    [InlineData("not an address", "not an address")]
    [InlineData("", "")]
    public void an_address_for_the_log_keeps_neither_its_query_nor_a_password(string url, string expected)
    {
        Assert.Equal(expected, SystemBrowser.ForLog(url));
    }

    [Fact]
    public void without_a_command_the_system_opener_is_used()
    {
        // The lookup returns a blank and no setting is stored, so a blank variable counts as unset
        // and the platform's default is chosen.
        var expected = OperatingSystem.IsWindows() ? "" : OperatingSystem.IsMacOS() ? "open {url}" : "xdg-open {url}";
        Assert.Equal(expected, new SystemBrowser(log, settings, _ => " ").Command);
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        SuiteSecrets.AssertAbsentFrom(log.Entries.Select(static entry => entry.Message));
    }

    /// <summary>The arguments of the only run of the script, once it has written them.</summary>
    private string[] WaitForArguments()
    {
        // A deadline for a slow machine, not a measure of speed.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        string[] runs;
        while ((runs = Directory.GetFiles(folder, "*.run")).Length == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the browser command never ran");
            Thread.Sleep(20);
        }

        var text = File.ReadAllText(Assert.Single(runs));
        // Each argument ends in NUL, so the last NUL is cut before splitting: "a\0\0b\0" gives
        // "a", "" and "b", without a false empty argument at the end. An empty file means the
        // script got no arguments.
        return text.Length == 0 ? [] : text[..^1].Split('\0');
    }
}
