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
    public void Ten_minutes_of_headless_autoplay_shoot_heads_and_bodies_blow_props_use_both_abilities_and_see_three_waves()
    {
        var report = Path.Combine(folder, "report.json");
        var errors = new StringWriter();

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
        Assert.True(Count("shots") >= Count("headShots") + Count("bodyShots"));
        Assert.True(Count("barrelsExploded") + Count("cylindersExploded") > 0, "no prop was set off");
        Assert.True(Count("grenades") > 0, "no grenade was thrown");
        Assert.True(Count("ultimates") > 0, "the ultimate was never used");

        // A match the gate survives has no time to its fall.
        if (root.GetProperty("gameState").GetString() != "GameOver")
        {
            Assert.Equal(JsonValueKind.Null, root.GetProperty("secondsToGameOver").ValueKind);
        }
    }
}
