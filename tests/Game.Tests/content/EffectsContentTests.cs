/*
 * Checks the reading of the effects file: the embedded one is complete and sound, ranges take two
 * forms, and a broken effect or a missing one is refused with a message that says where. The
 * parsing tests write their JSON in memory. Required wraps the effect under test in an otherwise
 * complete file, so that the only thing the parser can object to is the part a test has changed.
 */
using MintleSniper.Game.Content;
using MintleSniper.Platform.Effects;

namespace MintleSniper.Game.Tests.Content;

public sealed class EffectsContentTests
{
    /// <summary>
    /// A valid emitter that shows both range forms, a pair for Lifetime and a single number for
    /// Speed, and a color with and without alpha digits.
    /// </summary>
    private const string Emitter = """{ "Shape": "Soft", "Burst": 3, "Lifetime": [0.5, 1], "Speed": 2, "StartSize": 0.2, "EndSize": [0.4, 0.6], "Colors": ["#FF8000", "#40404000"] }""";

    [Fact]
    public void The_embedded_effects_hold_every_effect_the_game_plays()
    {
        var effects = GameContent.LoadEmbedded().Effects;

        // Get has to find each required name, and FindFault gives null for an effect without a
        // fault.
        foreach (var name in EffectsContent.RequiredNames)
        {
            Assert.Null(effects.Get(name).FindFault());
        }

        Assert.False(effects.Get(EffectsContent.BloodBurst).Looping);
        Assert.False(effects.Get(EffectsContent.Explosion).Looping);
        Assert.True(effects.Get(EffectsContent.GateSmoke).Looping);
        Assert.True(effects.Get(EffectsContent.GateFire).Looping);
        Assert.True(effects.Get(EffectsContent.GateBurning).Looping);
        // The message has to give the name asked for and also list a known one, so a misspelled
        // name can be corrected from the error alone.
        var error = Assert.Throws<KeyNotFoundException>(() => effects.Get("Confetti"));
        Assert.Contains("'Confetti'", error.Message);
        Assert.Contains(EffectsContent.Explosion, error.Message);
    }

    [Fact]
    public void Ranges_read_as_one_number_or_a_pair()
    {
        // Only BloodBurst carries the text under test; the other required effects are filled in so
        // that the parse succeeds.
        var emitter = EffectsContent.Parse(Required("""{ "Duration": 0.5, "Emitters": [ """ + Emitter + " ] }")).Get("BloodBurst").Emitters[0];

        Assert.Equal(new FloatRange(0.5f, 1f), emitter.Lifetime);
        // A single number becomes a range whose two ends are equal, so 2 reads as 2 to 2.
        Assert.Equal(new FloatRange(2f, 2f), emitter.Speed);
        Assert.Equal(ParticleShape.Soft, emitter.Shape);
        // The last two of the eight digits are the alpha, and 00 makes the color fully
        // transparent.
        Assert.Equal(0f, emitter.Colors[1].A);
    }

    [Theory]
    [InlineData("""{ "Duration": 0, "Emitters": [ EMITTER ] }""", "BloodBurst.Duration")]
    [InlineData("""{ "Duration": 1, "Emitters": [] }""", "BloodBurst.Emitters")]
    [InlineData("""{ "Duration": 1, "Emitters": [ { "Shape": "Soft", "Lifetime": 0, "Speed": 1, "StartSize": 1, "EndSize": 1, "Colors": ["#FFFFFF"], "Burst": 1 } ] }""", "Emitters[0].Lifetime")]
    [InlineData("""{ "Duration": 1, "Emitters": [ { "Shape": "Soft", "Lifetime": 1, "Speed": 1, "StartSize": 1, "EndSize": 1, "Colors": ["#FFFFFF"] } ] }""", "Emitters[0].Burst")]
    [InlineData("""{ "Duration": 1, "Emitters": [ { "Shape": "Soft", "Lifetime": [1, 2, 3], "Speed": 1, "StartSize": 1, "EndSize": 1, "Colors": ["#FFFFFF"], "Burst": 1 } ] }""", "Lifetime")]
    [InlineData("""{ "Duration": 1, "Emitters": [ { "Shape": "Smoke", "Lifetime": 1, "Speed": 1, "StartSize": 1, "EndSize": 1, "Colors": ["#FFFFFF"], "Burst": 1 } ] }""", "Shape")]
    public void A_broken_effect_names_the_effect_and_the_place(string blood, string place)
    {
        // The EMITTER mark occurs only in the first row, where the emitter must be valid for the
        // zero Duration to be the fault. In the other rows this replacement changes nothing.
        var error = Assert.Throws<ContentException>(() => EffectsContent.Parse(Required(blood.Replace("EMITTER", Emitter, StringComparison.Ordinal))));

        Assert.Contains("effects.json", error.Message);
        Assert.Contains(place, error.Message);
    }

    [Fact]
    public void A_file_without_an_effect_the_game_plays_does_not_load()
    {
        // The key is renamed, not removed, so the file holds as many effects as before and the
        // check has to go by name. The quotes limit the match to the whole key.
        var json = Required("""{ "Duration": 0.5, "Emitters": [ """ + Emitter + " ] }").Replace("\"GateFire\"", "\"GateFlames\"", StringComparison.Ordinal);

        var error = Assert.Throws<ContentException>(() => EffectsContent.Parse(json));

        Assert.Contains("'GateFire' is missing", error.Message);
    }

    // Every required effect, BloodBurst as given and the others a valid copy of one emitter.
    private static string Required(string bloodBurst)
    {
        var good = """{ "Duration": 1, "Looping": true, "Emitters": [ """ + Emitter + " ] }";
        // The names come from RequiredNames, so an effect added there is covered without a change
        // here. The parentheses around the conditional are needed, since a bare colon would start
        // a format specifier in an interpolated string.
        var entries = EffectsContent.RequiredNames.Select(name => $"\"{name}\": {(name == EffectsContent.BloodBurst ? bloodBurst : good)}");
        return "{ " + string.Join(", ", entries) + " }";
    }
}
