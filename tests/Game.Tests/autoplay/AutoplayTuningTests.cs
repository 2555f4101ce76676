using System.Text.Json.Nodes;
using MintleSniper.Game.Autoplay;
using MintleSniper.Game.Content;

namespace MintleSniper.Game.Tests.Autoplay;

public sealed class AutoplayTuningTests
{
    [Fact]
    public void The_embedded_tuning_loads() => Assert.True(AutoplayTuning.LoadEmbedded().scopeInDistance > 0f);

    [Theory]
    [InlineData("scopeOutDistance", 50, "$.scopeOutDistance")]
    [InlineData("aimGain", 1.5, "$.aimGain")]
    [InlineData("aimSpread", -1, "$.aimSpread")]
    [InlineData("reactionMin", 2, "$.reactionMin")]
    [InlineData("gripBox", 0, "$.gripBox")]
    [InlineData("ultimateCrowd", 0, "$: group sizes")]
    public void A_value_the_bot_cannot_play_with_names_its_place(string key, double value, string place)
    {
        var json = JsonNode.Parse(Embedded(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        json[key] = value;

        var fault = Assert.Throws<ContentException>(() => AutoplayTuning.Parse(json.ToJsonString()));

        Assert.Contains("content/autoplay.json", fault.Message, StringComparison.Ordinal);
        Assert.Contains(place, fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_value_is_a_fault_too()
    {
        var json = JsonNode.Parse(Embedded(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        json.Remove("engageDistance");

        Assert.Throws<ContentException>(() => AutoplayTuning.Parse(json.ToJsonString()));
    }

    private static string Embedded()
    {
        using var stream = typeof(AutoplayTuning).Assembly.GetManifestResourceStream("content/" + AutoplayTuning.FileName)!;
        return new StreamReader(stream).ReadToEnd();
    }
}
