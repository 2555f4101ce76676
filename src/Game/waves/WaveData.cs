using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Content;

namespace MintleSniper.Game.Waves;

/// <summary>The three kinds of zombie; a value indexes the spawner's zombie templates.</summary>
public enum MutantType
{
    Mutant = 0,
    Tank = 1,
    Boss = 2,
}

/// <summary>The three approaches to the gate; a value indexes the spawn areas and the paths.</summary>
public enum LaneType
{
    Lane1 = 0,
    Lane2 = 1,
    Lane3 = 2,
}

/// <summary>One wave set: the waves of one campaign cycle, played in order.</summary>
public sealed record WaveDetails(Wave[] waves);

/// <summary>One wave as the player sees it; entry i of <see cref="lanes"/> feeds lane timer i.</summary>
public sealed record Wave(string stage, Lane[] lanes);

/// <summary>The zombies one lane sends in one wave, one after another.</summary>
public sealed record Lane(string laneID, Enemies[] enemies);

/// <summary>
/// One zombie to send. <see cref="laneType"/> picks the spawn area and path and may differ from
/// the lane it is listed under; hp, speed and damage ride along, the kind's tuning decides.
/// </summary>
public sealed record Enemies(
    string enemies,
    MutantType mutantType,
    LaneType laneType,
    float hp,
    float speed,
    float spawnInterval,
    float damage);

/// <summary>The waypoints zombies of one lane walk from the spawn area to the gate; shared, never changed.</summary>
public sealed record PathDetails([property: JsonConverter(typeof(PointListConverter))] Vector3[] wayPoints);
