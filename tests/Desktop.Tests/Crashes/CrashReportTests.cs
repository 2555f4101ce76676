using System.Diagnostics;
using MintleSniper.Desktop.Crashes;
using MintleSniper.Platform.Hosting;

namespace MintleSniper.Desktop.Tests.Crashes;

/// <summary>
/// Game processes that meet an exception nothing handles. The test-only startup hook
/// (tests/CrashHook) provokes it; the game has no switch of its own for it.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("game", "Where: the game's thread", "IOException: provoked on the game's thread", "7f3a9c2e")]
    [InlineData("thread", "Where: the thread \"provoked\"", "InvalidOperationException: provoked on a thread of its own", "9f8e7d6c5b4a")]
    public void an_unhandled_exception_writes_a_report_says_where_in_one_line_exits_1_and_the_next_start_says_so(string mode, string where, string exception, string credential)
    {
        var (code, output, errors) = Play(mode, "--scene", "Game", "--seconds", "86400");

        Assert.Equal(CrashReporter.ExitCode, code);
        var report = Assert.Single(Directory.GetFiles(folder, CrashReporter.ReportPrefix + "*.txt"));
        var told = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => line.StartsWith("Mintle Sniper crashed", StringComparison.Ordinal));
        Assert.EndsWith($"the crash report is {report}", told.TrimEnd());
        var text = File.ReadAllText(report);
        Assert.StartsWith($"Mintle Sniper crash report{Environment.NewLine}Version: {GameVersion.Full}{Environment.NewLine}", text, StringComparison.Ordinal);
        Assert.Contains("System: ", text, StringComparison.Ordinal);
        Assert.Contains(where, text, StringComparison.Ordinal);
        Assert.Contains(exception, text, StringComparison.Ordinal);
        var lastLines = text[text.IndexOf("Last log lines:", StringComparison.Ordinal)..];
        Assert.Contains("run started: headless", lastLines, StringComparison.Ordinal);
        Assert.DoesNotContain(credential, text + output + errors, StringComparison.Ordinal);

        var (again, said, _) = Play(null, "--seconds", "1");
        var (third, quiet, _) = Play(null, "--seconds", "1");

        Assert.Equal((0, 0), (again, third));
        Assert.Contains($"[Warning] The last run crashed; its report is {report}", said, StringComparison.Ordinal);
        Assert.DoesNotContain("crashed", quiet, StringComparison.Ordinal);
        Assert.True(File.Exists(report), "the report stays for the player to send");
    }

    [Theory]
    [InlineData("GET https://wallet.test/oauth/token?code=Ab12&state=xy failed", "GET https://wallet.test/oauth/token?code=[removed]&state=[removed] failed")]
    [InlineData("header Authorization: Bearer eyJhbGciOi.eyJzdWIi.sig", "header Authorization: Bearer [removed]")]
    [InlineData("sent X-Authorization: 5D2A1C", "sent X-Authorization: [removed]")]
    [InlineData("a bearer 5D2A1C", "a bearer [removed]")]
    [InlineData("refresh token 0f9e8d7c6b5a4f3e2d1c0b9a8f7e6d5c4b3a refused", "refresh token [removed] refused")]
    [InlineData("at MintleSniper.Desktop.Cli.GameRunner.RunWindow() in /work/src/Desktop/Cli/GameRunner.cs:line 240", "at MintleSniper.Desktop.Cli.GameRunner.RunWindow() in /work/src/Desktop/Cli/GameRunner.cs:line 240")]
    [InlineData("ThisIsAVeryLongMethodNameWithoutAnyDigitsInItAtAll()", "ThisIsAVeryLongMethodNameWithoutAnyDigitsInItAtAll()")]
    public void a_report_leaves_out_what_could_be_a_credential_and_keeps_the_stack(string text, string scrubbed)
    {
        Assert.Equal(scrubbed, CrashReporter.Scrub(text));
    }

    private (int Code, string Output, string Errors) Play(string? crash, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "MintleSniper.dll"), "--headless", "--seed", "5", .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["MINTLE_SNIPER_DATA"] = folder;
        if (crash is not null)
        {
            start.Environment["DOTNET_STARTUP_HOOKS"] = Path.Combine(AppContext.BaseDirectory, "MintleSniper.CrashHook.dll");
            start.Environment["MINTLE_TEST_CRASH"] = crash;
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            Assert.Fail("the game did not end");
        }

        return (process.ExitCode, output, errors.Result);
    }
}
