using System.Text.Json;
using MintleSniper.Desktop.Cli;
using MintleSniper.Desktop.Tests.Cli;

namespace MintleSniper.Desktop.Tests.EndToEnd;

[Collection(MatchCollection.Name)]
public sealed class AutoplayRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-autoplay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void an_unattended_run_goes_from_the_menu_through_a_lost_match_a_paid_continue_and_home_into_a_new_match()
    {
        var report = Path.Combine(folder, "road.json");
        var log = new StringWriter();

        // Output and errors share one writer, so the log order can be checked below and the whole
        // text shown if the run fails.
        var code = GameRunner.Run(["--headless", "--autoplay", "--seed", "1", "--bot-skill", "0", "--seconds", "1800", "--report", report], log, log);

        Assert.True(code == GameRunner.ExitOk, $"exit code {code}: {log}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        var lines = log.ToString();
        Assert.True(root.GetProperty("continues").GetInt32() >= 1, "no continue was taken");
        Assert.True(root.GetProperty("backendSignedIn").GetBoolean() && root.GetProperty("walletSignedIn").GetBoolean());
        // The menu shows the balance after each payment once the player is home again.
        var continues = root.GetProperty("continues").GetInt32();
        // The guest starts with 500 and each continue costs 100. The upper bound is one payment
        // higher because the last one may not be shown yet: one continue allows 400 to 500.
        Assert.InRange(root.GetProperty("florbsBalance").GetInt64(), 500 - 100 * continues, 600 - 100 * continues);
        Assert.Contains("Paid florbs successfully", lines, StringComparison.Ordinal);
        // A missing "Home has called back" gives -1, which can never be the greater index, so its
        // absence fails too.
        Assert.True(lines.IndexOf("Home has called back", StringComparison.Ordinal) > lines.IndexOf("Continuing with game", StringComparison.Ordinal), "the bot never went home after its continue");
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void the_menus_only_bot_leaves_the_match_to_the_zombies_and_takes_the_paid_continue()
    {
        var report = Path.Combine(folder, "menus.json");
        var log = new StringWriter();

        var code = GameRunner.Run(["--headless", "--autoplay-menus", "--scene", "Game", "--difficulty", "hard", "--seed", "1", "--seconds", "90", "--report", report], log, log);

        Assert.True(code == GameRunner.ExitOk, $"exit code {code}: {log}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal((0, 1, 0), (root.GetProperty("shots").GetInt32(), root.GetProperty("continues").GetInt32(), root.GetProperty("exceptions").GetInt32()));
    }

    [Fact]
    public void Ten_minutes_of_headless_autoplay_shoot_heads_and_bodies_blow_props_use_both_abilities_and_see_three_waves()
    {
        var report = Path.Combine(folder, "report.json");
        var errors = new StringWriter();

        // Ten minutes at 0.0333333 seconds a step come to about 18000 steps.
        var code = GameRunner.Run(
            ["--headless", "--autoplay", "--seed", "3", "--seconds", "600", "--fixed-dt", "0.0333333", "--report", report],
            TextWriter.Null,
            errors);

        Assert.True(code == GameRunner.ExitOk, $"exit code {code}: {errors}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        int Count(string key) => root.GetProperty(key).GetInt32();

        Assert.True(Count("exceptions") == 0, $"unhandled exceptions: {errors}");
        Assert.True(Count("wavesStarted") >= 3, $"only {Count("wavesStarted")} waves started");
        Assert.True(Count("kills") > 0);
        Assert.True(Count("headShots") > 0 && Count("bodyShots") > 0, $"head shots {Count("headShots")}, body shots {Count("bodyShots")}");
        // Shots can also miss or hit props, so hits on zombies only set a lower bound.
        Assert.True(Count("shots") >= Count("headShots") + Count("bodyShots"));
        // Either kind of prop is enough, as the bot's targets depend on how the match goes.
        Assert.True(Count("barrelsExploded") + Count("cylindersExploded") > 0, "no prop was set off");
        Assert.True(Count("grenades") > 0, "no grenade was thrown");
        Assert.True(Count("ultimates") > 0, "the ultimate was never used");

        // A match the gate survives has no time to its fall.
        if (root.GetProperty("gameState").GetString() != "GameOver")
        {
            Assert.Equal(JsonValueKind.Null, root.GetProperty("secondsToGameOver").ValueKind);
        }
    }

    // The bot near its low end plays as a newcomer does; normal is tuned so that such a player sees
    // the second wave nearly always and the third in most matches, while the bot at 0.4 holds on.
    [Theory]
    [InlineData("0.15", 2, 5, 3, 3)]
    [InlineData("0.4", 3, 6, 4, 5)]
    public void on_normal_the_first_match_of_a_bot_of_this_skill_reaches_its_waves_in_enough_of_six_seeds(string skill, int firstWave, int firstSeeds, int laterWave, int laterSeeds)
    {
        var reached = new List<int>();
        for (var seed = 1; seed <= 6; seed++)
        {
            var report = Path.Combine(folder, $"skill-{skill}-{seed}.json");
            var code = GameRunner.Run(["--headless", "--autoplay", "--bot-skill", skill, "--difficulty", "normal", "--scene", "Game", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "420", "--report", report], TextWriter.Null, TextWriter.Null);
            Assert.Equal(GameRunner.ExitOk, code);
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var fell = json.RootElement.GetProperty("firstGameOverWave");
            reached.Add(fell.ValueKind == JsonValueKind.Null ? int.MaxValue : fell.GetInt32());
        }

        var waves = string.Join(", ", reached.Select(wave => wave == int.MaxValue ? "held" : wave.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(reached.Count(wave => wave >= firstWave) >= firstSeeds, $"first gates fell in waves {waves}");
        Assert.True(reached.Count(wave => wave >= laterWave) >= laterSeeds, $"first gates fell in waves {waves}");
    }
}
