/*
 * Checks the bot's tuning: the embedded JSON loads, bad or missing values are refused with a
 * ContentException, and AtSkill turns the tuning into a SkilledHand for a given skill. The refusal
 * tests take the embedded text, spoil one key and pass the result to Parse, so the rest stays as
 * shipped. The skill tests compare the hand's reaction, turn speed, jitter and movement time with
 * worked numbers.
 */
using System.Text.Json.Nodes;
using MintleSniper.Game.Autoplay;
using MintleSniper.Game.Content;

namespace MintleSniper.Game.Tests.Autoplay;

public sealed class AutoplayTuningTests
{
    [Fact]
    public void The_embedded_tuning_loads() => Assert.True(AutoplayTuning.LoadEmbedded().scopeInDistance > 0f);

    /// <summary>
    /// The reported place is not always the changed key: a bad fittsB is reported at fittsA, and
    /// ultimateCrowd at the root as a group size.
    /// </summary>
    [Theory]
    [InlineData("scopeOutDistance", 50, "$.scopeOutDistance")]
    [InlineData("aimGain", 1.5, "$.aimGain")]
    [InlineData("aimSpread", -1, "$.aimSpread")]
    [InlineData("reactionMin", 2, "$.reactionMin")]
    [InlineData("gripBox", 0, "$.gripBox")]
    [InlineData("ultimateCrowd", 0, "$: group sizes")]
    [InlineData("noviceReactionMin", 5, "$.noviceReactionMin")]
    [InlineData("fittsB", -0.1, "$.fittsA")]
    [InlineData("noviceJitterDegrees", -1, "$.noviceJitterDegrees")]
    [InlineData("noviceTurnSpeed", 0, "$.noviceTurnSpeed")]
    public void A_value_the_bot_cannot_play_with_names_its_place(string key, double value, string place)
    {
        // JsonNode refuses comments by default, so they are skipped here.
        var json = JsonNode.Parse(Embedded(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // The setter adds a key that is absent, so a misspelt name in a row would leave the real
        // value untouched.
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

    [Fact]
    public void at_skill_1_the_hand_is_the_bots_own_and_adds_no_movement_time_or_jitter()
    {
        var tuning = AutoplayTuning.LoadEmbedded();

        var hand = tuning.AtSkill(1f);

        // Compares all six values at once; the three zeros are what keep movement time and jitter
        // out.
        Assert.Equal(new SkilledHand(tuning.reactionMin, tuning.reactionMax, tuning.maxTurnSpeed, 0f, 0f, 0f), hand);
        Assert.Equal(0f, hand.MovementTime(90f, 0.1f));
    }

    // At skill 0 the new player's values; halfway, a quarter of the new player's and the rest the
    // bot's own; the movement time follows Fitts: a + b log2(1 + D / W), so doubling D + W adds one b.
    [Theory]
    [InlineData(0f, 0.6f, 1.0f, 90f, 1.2f)]
    [InlineData(0.5f, 0.45f, 0.85f, 135f, 0.3f)]
    public void lower_skills_react_later_turn_slower_point_by_fitts_and_jitter_more(float skill, float reactionMin, float reactionMax, float turnSpeed, float jitter)
    {
        // Pins every value the sums below use, so edits to the embedded file cannot shift the
        // expected numbers.
        var tuning = AutoplayTuning.LoadEmbedded() with
        {
            reactionMin = 0.4f, reactionMax = 0.8f, maxTurnSpeed = 150f,
            noviceReactionMin = 0.6f, noviceReactionMax = 1.0f, noviceTurnSpeed = 90f, noviceJitterDegrees = 1.2f, fittsA = 0.15f, fittsB = 0.15f,
        };

        var hand = tuning.AtSkill(skill);

        Assert.Equal(reactionMin, hand.ReactionMin, 1e-4f);
        Assert.Equal(reactionMax, hand.ReactionMax, 1e-4f);
        Assert.Equal(turnSpeed, hand.TurnSpeed, 1e-3f);
        Assert.Equal(jitter, hand.JitterDegrees, 1e-4f);
        // The new player's share: 1 at skill 0 and 0.25 at 0.5, where the turn speed is 150 - 0.25
        // * 60 = 135.
        var unskilled = (1f - skill) * (1f - skill);
        // With D = 7 and W = 1, log2(8) is 3, giving 0.6 s at skill 0 and 0.15 s at 0.5. D = 15
        // gives log2(16) = 4, one b more.
        Assert.Equal(unskilled * (0.15f + 0.15f * 3f), hand.MovementTime(7f, 1f), 1e-4f);
        Assert.Equal(hand.MovementTime(7f, 1f) + unskilled * 0.15f, hand.MovementTime(15f, 1f), 1e-4f);
    }

    // A newcomer takes about 2 s from a new zombie to the shot: seeing and choosing it, then
    // pointing at its head (15 cm across, 40 m off) 10 to 30 degrees away.
    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    public void the_newcomer_takes_about_two_seconds_to_fire_on_a_new_zombie(float turn)
    {
        // Uses the shipped values, so editing the novice reaction or Fitts numbers can push the
        // sum out of the range below.
        var hand = AutoplayTuning.LoadEmbedded().AtSkill(0f);
        // Doubled from radius to full width, since the movement time divides the turn by the
        // target's width.
        var headWidth = 2f * AimMath.AngularRadius(0.15f, 40f);

        var seconds = (hand.ReactionMin + hand.ReactionMax) / 2f + hand.MovementTime(turn, headWidth);

        Assert.InRange(seconds, 1.7f, 2.4f);
    }

    /// <summary>
    /// Returns the raw resource text, so a test can alter it before parsing.
    /// </summary>
    private static string Embedded()
    {
        using var stream = typeof(AutoplayTuning).Assembly.GetManifestResourceStream("content/" + AutoplayTuning.FileName)!;
        return new StreamReader(stream).ReadToEnd();
    }
}
