using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Content;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Enemies;

/// <summary>The authored values of the zombie kinds, the gate and the hit feedback (enemies.json).</summary>
public sealed record EnemiesContent(ZombieValues[] zombies, float fallingSpeed, GateValues gate, HealthBarValues healthBar, FloatingScoreValues floatingScore, BloodStrainValues bloodStrain)
{
    public const string FileName = "enemies.json";

    private const int GateStages = 3;

    /// <summary>The values of one kind; the list holds one entry per kind in <see cref="MutantType"/> order.</summary>
    public ZombieValues For(MutantType kind) => zombies[(int)kind];

    /// <summary>Checks the rules the zombies and the gate rely on; a broken rule names its place in the file.</summary>
    public static EnemiesContent Check(EnemiesContent content)
    {
        var kinds = Enum.GetValues<MutantType>();
        Require(content.zombies.Length == kinds.Length, "$.zombies", $"needs one entry per zombie kind ({kinds.Length}), found {content.zombies.Length}");
        for (var i = 0; i < kinds.Length; i++)
        {
            var zombie = content.zombies[i];
            var place = $"$.zombies[{i}]";
            Require(zombie.mutantType == kinds[i], $"{place}.mutantType", $"entry {i} must be {kinds[i]}, found {zombie.mutantType}");
            Require(zombie.maxReactionTime >= 0f, $"{place}.maxReactionTime", "must be a number of seconds, 0 or more");
            Require(zombie.range > 0f, $"{place}.range", "must be greater than 0");
            Require(zombie.stoppingDistance >= 0f && zombie.stoppingDistance < zombie.range, $"{place}.stoppingDistance",
                "must be 0 or more and below the range, or the last waypoint is never reached");
            Require(zombie.agentRadius > 0f && zombie.capsuleRadius > 0f, $"{place}", "the agent and capsule radii must be greater than 0");
            Require(zombie.healthBarMaximum > 0f, $"{place}.healthBarMaximum", "must be greater than 0");
            Require(zombie.angularSpeed > 0f, $"{place}.angularSpeed", "must be greater than 0, or the zombie never turns to its path");
            Require(zombie.headShotScore >= 0 && zombie.bodyShotScore >= 0 && zombie.barrelDamageScore >= 0, place, "scores cannot be negative");
        }

        Require(content.fallingSpeed > 0f, "$.fallingSpeed", "must be greater than 0");
        var gate = content.gate;
        Require(gate.stageDivisors.Length == GateStages - 1 && gate.stageDivisors[0] > 1f && gate.stageDivisors[1] > gate.stageDivisors[0], "$.gate.stageDivisors",
            "needs two divisors of the full health, 1 < second stage < third stage");
        Require(gate.maxHealth > gate.minHealth, "$.gate.maxHealth", "the starting health must be above the minimum");
        Require(gate.gateHealthColor.Length == GateStages, "$.gate.gateHealthColor", $"needs {GateStages} stage colours, found {gate.gateHealthColor.Length}");
        Require(gate.destructionPoints.Length == GateStages, "$.gate.destructionPoints", $"needs {GateStages} effect places, found {gate.destructionPoints.Length}");
        Require(gate.splinterPoints.Length >= 1, "$.gate.splinterPoints", "needs at least one splinter point");
        Require(gate.triggerSize.X > 0f && gate.triggerSize.Y > 0f && gate.triggerSize.Z > 0f, "$.gate.triggerSize", "every extent must be greater than 0");
        Require(content.floatingScore.tweenDuration > 0f, "$.floatingScore.tweenDuration", "must be greater than 0");
        Require(content.bloodStrain.fadeInDelay >= 0f && content.bloodStrain.fadeOutDelay >= 0f, "$.bloodStrain", "the fades cannot last less than 0 seconds");
        return content;
    }

    private static void Require(bool condition, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException("content/" + FileName, $"{place}: {fault}");
        }
    }
}

/// <summary>
/// One zombie kind's template values. <see cref="range"/> is the distance at which a waypoint
/// counts as reached; the agent stops <see cref="stoppingDistance"/> short of the last one so that
/// zombies bunch at the gate. The kind's hit points, speed and blow come from the match tuning.
/// </summary>
public sealed record ZombieValues(
    MutantType mutantType,
    float maxReactionTime,
    float range,
    int headShotScore,
    int bodyShotScore,
    int barrelDamageScore,
    float healthBarMaximum,
    float stoppingDistance,
    float agentRadius,
    float angularSpeed,
    float capsuleRadius);

/// <summary>
/// The gate: starting and minimum health, the divisors of the full health below which the second
/// and third damage stages begin, stage colours, where its splinters and stage effects
/// appear (local to the gate's foot, +z towards the field), the trigger zombies touch to attack,
/// reaching out over the last waypoints, and the point that must be on screen for it to be in view.
/// </summary>
public sealed record GateValues(
    float maxHealth,
    float minHealth,
    float[] stageDivisors,
    Color[] gateHealthColor,
    [property: JsonConverter(typeof(PointListConverter))] Vector3[] splinterPoints,
    [property: JsonConverter(typeof(PointListConverter))] Vector3[] destructionPoints,
    [property: JsonConverter(typeof(PointConverter))] Vector3 triggerCenter,
    [property: JsonConverter(typeof(PointConverter))] Vector3 triggerSize,
    [property: JsonConverter(typeof(PointConverter))] Vector3 viewPoint,
    float viewHalfWidth);

/// <summary>The bar over a zombie: how far above its head, its size in metres and colours.</summary>
public sealed record HealthBarValues(float clearance, float width, float thickness, Color color, Color backColor);

/// <summary>The rising score text: rise height and time, line height and colour; it appears this far above the head.</summary>
public sealed record FloatingScoreValues(float yTweenPos, float tweenDuration, float size, Color color, float clearance, float minimumScreenShare);

/// <summary>The blood mark under a dead zombie: fade times, colour and width in metres.</summary>
public sealed record BloodStrainValues(float fadeInDelay, float fadeOutDelay, Color color, float size);
