/*
 * Starts the built game as a child process, since environment variables, a rival process and
 * signals can only be tried on a real one. Start builds the headless command and its environment,
 * and Play runs it for one simulated second and returns the exit code and both streams. The signal
 * test uses Start directly, because it has to act while the child is still running. In all of
 * these cases the game is expected to exit with the success code and to tell of the fault in its
 * standard output.
 */
using System.Diagnostics;
using System.Text.Json;
using MintleSniper.Desktop.Cli;
using MintleSniper.Platform.Storage;

namespace MintleSniper.Desktop.Tests.Cli;

/// <summary>Runs of the game process that meet a fault outside it: its data folder, a second game, a signal.</summary>
public sealed class RunFaultTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-faults-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("MINTLE_SNIPER_DATA", "")]
    [InlineData("MINTLE_SNIPER_DATA", "inside")]
    [InlineData("XDG_DATA_HOME", "inside")]
    public void A_data_folder_that_cannot_be_made_leaves_settings_in_memory_with_one_line(string variable, string below)
    {
        // A plain file stands where the folder should go. An empty second argument makes the file
        // itself the data folder, and "inside" asks for a folder beneath it; neither can be
        // created.
        var file = Path.Combine(folder, "taken");
        File.WriteAllText(file, "a file where the data folder goes");
        var report = Path.Combine(folder, "report.json");

        // In the XDG_DATA_HOME case the null removes any inherited MINTLE_SNIPER_DATA, so that
        // variable cannot decide the folder instead. In the other cases both entries write the
        // same key with the same value.
        var (code, output, errors) = Play(new() { [variable] = Path.Combine(file, below), ["MINTLE_SNIPER_DATA"] = variable == "XDG_DATA_HOME" ? null : Path.Combine(file, below) }, "--report", report);

        Assert.Equal(GameRunner.ExitOk, code);
        Assert.Equal("", errors);
        // Warnings go to standard output, which is why the error stream above can be required to
        // be empty.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("[Warning]", StringComparison.Ordinal));
        Assert.Contains("cannot be made", line, StringComparison.Ordinal);
        Assert.Contains("settings stay in memory", line, StringComparison.Ordinal);
        Assert.True(File.Exists(report));
    }

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_and_keeps_off_its_files()
    {
        // The test process takes the lock itself and holds it while the child runs, which makes
        // the child the second game.
        Assert.True(DataFolderLock.TryTake(folder, out var held, out _, out var reason), reason);
        using (held)
        {
            var (code, output, _) = Play(new() { ["MINTLE_SNIPER_DATA"] = folder });

            Assert.Equal(GameRunner.ExitOk, code);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("[Warning]", StringComparison.Ordinal));
            Assert.Contains("another Mintle Sniper is using the data folder", line, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(folder, "mintle-sniper.log")), "the second game wrote into the first one's log");
        }
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public async Task A_signal_ends_the_run_cleanly_with_its_report(string signal, string name)
    {
        var report = Path.Combine(folder, "report.json");
        // A simulated day is far longer than the test needs, so the run is still going when the
        // signal arrives.
        var start = Start(new() { ["MINTLE_SNIPER_DATA"] = folder }, "--seconds", "86400", "--report", report);
        using var process = Process.Start(start)!;
        // Reading starts before anything else waits on the child, so a full error pipe cannot
        // stall it.
        var errors = process.StandardError.ReadToEndAsync();

        // The first line comes once the signals are taken over.
        Assert.Contains("run started", process.StandardOutput.ReadLine() ?? "", StringComparison.Ordinal);
        using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        // Returns only what follows the "run started" line, which ReadLine has already taken.
        var rest = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(GameRunner.ExitOk, process.ExitCode);
        Assert.Equal("", await errors);
        Assert.Contains($"{name} received: ending the run", rest, StringComparison.Ordinal);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // A value well under the 86400 seconds asked for shows that the signal cut the run short.
        Assert.InRange(json.RootElement.GetProperty("simulatedSeconds").GetDouble(), 0.0, 86_000.0);
        Assert.Contains($"{name} received", File.ReadAllText(Path.Combine(folder, "mintle-sniper.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// One stream is read asynchronously while the other is read to its end; reading them one after
    /// the other could deadlock once the child fills the pipe that nobody is reading.
    /// </summary>
    private static (int Code, string Output, string Errors) Play(Dictionary<string, string?> environment, params string[] args)
    {
        using var process = Process.Start(Start(environment, ["--seconds", "1", .. args]))!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    /// <summary>
    /// The child inherits this process's environment with the given entries laid over it: a null
    /// value removes the variable, any other value replaces it.
    /// </summary>
    private static ProcessStartInfo Start(Dictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "MintleSniper.dll"), "--headless", "--seed", "3", .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return start;
    }
}
