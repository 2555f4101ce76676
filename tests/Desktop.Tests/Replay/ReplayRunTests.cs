/*
 * Drives the game through GameRunner.Run, headless and in this process, to check that a recorded
 * bot match plays back to the same result. Record plays a match and returns the recording's path
 * with its report; Replay plays that file and returns a second report, and Match cuts both down to
 * the keys that must agree. Other tests spoil a recording, or add options that clash with it, and
 * check the exit code and the message. The files live in a temporary folder that each test case
 * creates and deletes.
 */
using System.Buffers.Binary;
using System.Text.Json;
using MintleSniper.Desktop.Cli;
using MintleSniper.Desktop.Tests.Cli;

namespace MintleSniper.Desktop.Tests.Replay;

/// <summary>Bot matches recorded headless and played back headless: the match's report comes out the same.</summary>
[Collection(MatchCollection.Name)]
public sealed class ReplayRunTests : IDisposable
{
    /// <summary>What a match came to; the rest of a report is the run's (its sign-ins, its memory, its times).</summary>
    public static readonly string[] MatchKeys =
    [
        "gameState", "score", "kills", "wavesStarted", "zombiesSpawned", "zombiesAlive", "gateHealth", "shots", "headShots",
        "bodyShots", "grenades", "ultimates", "barrelsExploded", "cylindersExploded", "exceptions",
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("mintle-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(7, "normal", "1", 90, false)]
    [InlineData(11, "easy", "1", 60, false)]
    [InlineData(23, "hard", "0.6", 120, false)]
    // From the main menu: the bot presses Play once signed in, after a while in the menu.
    [InlineData(8, "normal", "1", 120, true)]
    // The bot loses at about 190 s and continues: the recording's second life is played from the continue.
    [InlineData(5, "hard", "0.1", 260, false)]
    public void a_recorded_bot_match_replayed_headless_gives_the_recorded_report(int seed, string difficulty, string skill, int seconds, bool fromMenu)
    {
        var (recording, recorded) = Record(seed, difficulty, skill, seconds, fromMenu ? "Empty" : "Game");

        var replayed = Replay(recording, out var code, out var errors);

        Assert.True(code == GameRunner.ExitOk, $"exit code {code}: {errors}");
        Assert.Equal(Match(recorded), Match(replayed));
        // Two reports of a match without a shot could agree while proving little, so a bot with
        // any skill has to have fired.
        Assert.True(replayed.GetProperty("shots").GetInt32() > 0 || skill == "0", "the bot never fired: nothing was tested");
        // Only the 260 second case gets here. The time of the game over is compared exactly, with
        // no tolerance, since the replay has to reach it on the same step.
        if (seconds > 250)
        {
            Assert.Equal(1, replayed.GetProperty("continues").GetInt32());
            Assert.Equal(recorded.GetProperty("secondsToGameOver").GetDouble(), replayed.GetProperty("secondsToGameOver").GetDouble());
        }
    }

    [Fact]
    public void a_recording_is_a_few_kilobytes_a_minute_and_ends_with_its_end_mark_at_the_run_end()
    {
        var (recording, _) = Record(3, "normal", "1", 60);

        var size = new FileInfo(recording).Length;
        // The bounds are in bytes for one minute of play; the lower one catches a recording that
        // holds next to nothing.
        Assert.InRange(size, 1_000, 20_000);
        Replay(recording, out var code, out var errors);
        Assert.True(code == GameRunner.ExitOk, $"exit code {code}: {errors}");
        // A recording that is cut short puts a line in the errors, so silence here shows that the
        // replay found the proper end.
        Assert.Equal("", errors);
    }

    /// <summary>
    /// The first value picks the damage in the test's switch, the second is text that the error
    /// line must contain.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "cut", "cut short" },
        { "flipped", "damaged" },
        { "newer", "made by a newer version of the game" },
        { "not a recording", "not a Mintle Sniper recording" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void a_damaged_foreign_or_newer_recording_is_refused_or_played_as_far_as_it_is_sound_in_one_line_with_code_1(string damage, string said)
    {
        var (recording, _) = Record(9, "normal", "1", 20);
        var bytes = File.ReadAllBytes(recording);
        var damaged = Path.Combine(folder, "damaged.msreplay");
        // There is no case for "missing": nothing is written, so the replay is given a path
        // without a file.
        switch (damage)
        {
            case "cut":
                // Keeps the first two thirds: of 9,000 bytes, those at 0 to 5,999.
                File.WriteAllBytes(damaged, bytes[..(bytes.Length * 2 / 3)]);
                break;
            case "flipped":
                // XOR with a value other than zero always changes the byte, and the length stays
                // the same, so only the content can give the damage away.
                bytes[bytes.Length * 2 / 3] ^= 0x5A;
                File.WriteAllBytes(damaged, bytes);
                break;
            case "newer":
                // Overwrites bytes 8 and 9 with 99, low byte first (63 00 in hex), and leaves the
                // rest of the recording as it was.
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 99);
                File.WriteAllBytes(damaged, bytes);
                break;
            case "not a recording":
                File.WriteAllText(damaged, "{\"score\": 12}");
                break;
        }

        var report = Path.Combine(folder, "damaged.json");
        var errors = new StringWriter();
        // Calls GameRunner directly because Replay reads the report at once, and only the cut and
        // flipped cases are expected to leave one.
        var code = GameRunner.Run(["--headless", "--replay", damaged, "--report", report], TextWriter.Null, errors);

        Assert.Equal(GameRunner.ExitFailure, code);
        // Dropping empty entries keeps the final line break from counting as a second line.
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, errors.ToString());
        Assert.Contains(said, lines[0], StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so an exception must not reach the user as a
        // trace.
        Assert.DoesNotContain("   at ", lines[0], StringComparison.Ordinal);
        if (damage is "cut" or "flipped")
        {
            // Played as far as it is sound: the line says the frame, and the report is there.
            Assert.Matches(@"stops at frame \d+ \(0:\d\d into the match\)", lines[0]);
            Assert.True(File.Exists(report));
        }
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--seed")]
    [InlineData("--record")]
    [InlineData("--fixed-dt")]
    public void a_replay_takes_what_the_recording_decides_from_the_recording(string option)
    {
        var errors = new StringWriter();

        // --autoplay stands alone, while the others are given the value 1. The test creates no
        // x.msreplay, yet expects the usage code and not the failure code of a missing file, so
        // the options have to be refused before the recording is read.
        var code = GameRunner.Run(["--headless", "--replay", "x.msreplay", option, .. option == "--autoplay" ? Array.Empty<string>() : ["1"]], TextWriter.Null, errors);

        Assert.Equal(GameRunner.ExitUsage, code);
        Assert.Contains($"{option} is the recording's to decide", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Values are compared as text, which for a number is its text in the JSON, so 12 and 12.0
    /// would differ. GetProperty throws if a report lacks one of the keys.
    /// </summary>
    internal static Dictionary<string, string> Match(JsonElement report) =>
        MatchKeys.ToDictionary(key => key, key => report.GetProperty(key).ToString());

    internal static JsonElement ReadReport(string path)
    {
        // The document is disposed on return, and its elements with it; Clone gives the caller one
        // that outlives it.
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.Clone();
    }

    private (string Recording, JsonElement Report) Record(int seed, string difficulty, string skill, int seconds, string scene = "Game")
    {
        // Files are named by seed alone, so a second recording with the same seed in one test
        // would replace the first.
        var recording = Path.Combine(folder, $"match-{seed}.msreplay");
        var report = Path.Combine(folder, $"match-{seed}.json");
        var log = new StringWriter();
        var code = GameRunner.Run(
            ["--headless", "--autoplay", "--scene", scene, "--seed", $"{seed}", "--difficulty", difficulty, "--bot-skill", skill, "--seconds", $"{seconds}", "--record", recording, "--report", report],
            log,
            log);
        Assert.True(code == GameRunner.ExitOk, $"exit code {code}: {log}");
        return (recording, ReadReport(report));
    }

    /// <summary>
    /// Passes no seed, difficulty or length, as the recording supplies them. The report is read
    /// whatever the exit code, so this suits only replays that write one.
    /// </summary>
    private JsonElement Replay(string recording, out int code, out string errors)
    {
        var report = Path.Combine(folder, "replayed.json");
        var said = new StringWriter();
        code = GameRunner.Run(["--headless", "--replay", recording, "--report", report], TextWriter.Null, said);
        errors = said.ToString();
        return ReadReport(report);
    }
}
