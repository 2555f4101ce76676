using MintleSniper.Game.Content;

namespace MintleSniper.Game.Autoplay;

/// <summary>How the autoplay bot plays, as authored in content/autoplay.json.</summary>
public sealed record AutoplayTuning(
    float tankWeight,
    float bossWeight,
    float engageDistance,
    float switchMargin,
    float shotHoldSeconds,
    float aimSpread,
    float reactionMin,
    float reactionMax,
    float steadySeconds,
    float headLock,
    float bodyLock,
    float scopeInDistance,
    float scopeOutDistance,
    float scopePressInterval,
    float zoomDistance,
    float maxTurnSpeed,
    float aimGain,
    float grenadeGroupSize,
    float grenadeMinGateDistance,
    float grenadeMaxGateDistance,
    float grenadeReach,
    float grenadeRollSeconds,
    float grenadeLock,
    float grenadeGiveUpSeconds,
    int ultimateCrowd,
    float ultimateGateDistance,
    int barrelCrowd,
    float blastReach,
    float gripBox,
    float noviceReactionMin,
    float noviceReactionMax,
    float fittsA,
    float fittsB,
    float noviceJitterDegrees,
    float noviceTurnSpeed)
{
    public const string FileName = "autoplay.json";

    /// <summary>
    /// The bot at <paramref name="skill"/> (0 to 1): the new player's hand weighs (1 - skill)
    /// squared and the bot's own the rest, for the reaction times and the turn speed; the Fitts
    /// movement time and the added jitter are the new player's times that weight. Squared, since
    /// a player learns the most in the first matches: the low end stays a newcomer's while the
    /// middle of the range already plays well.
    /// </summary>
    public SkilledHand AtSkill(float skill)
    {
        var s = Math.Clamp(skill, 0f, 1f);
        var unskilled = (1f - s) * (1f - s);
        return new SkilledHand(
            reactionMin + (noviceReactionMin - reactionMin) * unskilled,
            reactionMax + (noviceReactionMax - reactionMax) * unskilled,
            maxTurnSpeed + (noviceTurnSpeed - maxTurnSpeed) * unskilled,
            fittsA * unskilled,
            fittsB * unskilled,
            noviceJitterDegrees * unskilled);
    }

    public static AutoplayTuning LoadEmbedded() => Check(ContentFile.Load<AutoplayTuning>(FileName));

    internal static AutoplayTuning Parse(string json) => Check(ContentFile.Parse<AutoplayTuning>("content/" + FileName, json));

    private static AutoplayTuning Check(AutoplayTuning tuning)
    {
        Require(tuning.scopeOutDistance <= tuning.scopeInDistance, "$.scopeOutDistance", "must not exceed scopeInDistance, or the scope would flap");
        Require(tuning.aimGain is > 0f and <= 1f, "$.aimGain", "must lie in (0, 1]: more would overshoot");
        Require(tuning.aimSpread >= 0f, "$.aimSpread", "cannot be negative");
        Require(tuning.reactionMin >= 0f && tuning.reactionMin <= tuning.reactionMax, "$.reactionMin", "must lie between 0 and reactionMax");
        Require(tuning.maxTurnSpeed > 0f, "$.maxTurnSpeed", "must be greater than 0");
        Require(tuning.noviceReactionMin >= 0f && tuning.noviceReactionMin <= tuning.noviceReactionMax, "$.noviceReactionMin", "must lie between 0 and noviceReactionMax");
        Require(tuning.fittsA >= 0f && tuning.fittsB >= 0f, "$.fittsA", "the movement time's terms cannot be negative");
        Require(tuning.noviceJitterDegrees >= 0f, "$.noviceJitterDegrees", "cannot be negative");
        Require(tuning.noviceTurnSpeed > 0f, "$.noviceTurnSpeed", "must be greater than 0");
        Require(tuning.gripBox is > 0f and <= 1f, "$.gripBox", "must be a share of the screen in (0, 1]");
        Require(tuning.grenadeGroupSize >= 1f && tuning.ultimateCrowd >= 1 && tuning.barrelCrowd >= 1, "$", "group sizes must be at least 1");
        Require(tuning.headLock > 0f && tuning.bodyLock > 0f && tuning.grenadeLock > 0f, "$", "the locks must be greater than 0");
        return tuning;
    }

    private static void Require(bool condition, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException("content/" + FileName, $"{place}: {fault}");
        }
    }
}

/// <summary>The bot's hand at one skill: reaction times and movement time in seconds, speeds and jitter in degrees.</summary>
public readonly record struct SkilledHand(float ReactionMin, float ReactionMax, float TurnSpeed, float FittsA, float FittsB, float JitterDegrees)
{
    /// <summary>Seconds to bring the cross-hair through <paramref name="degrees"/> onto a part <paramref name="width"/> degrees wide.</summary>
    public float MovementTime(float degrees, float width) =>
        FittsA + FittsB * MathF.Log2(1f + MathF.Max(degrees, 0f) / MathF.Max(width, 0.01f));
}
