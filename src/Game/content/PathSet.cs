using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Content;

/// <summary>The zombie paths and spawn areas, one of each per lane, in <see cref="LaneType"/> order.</summary>
public sealed record PathSet(PathDetails[] paths, SpawnArea[] spawnAreas)
{
    /// <summary>The waypoints of every lane, in lane order, for the art that follows them.</summary>
    [JsonIgnore]
    public IReadOnlyList<IReadOnlyList<Vector3>> LanePoints => Array.ConvertAll(paths, path => (IReadOnlyList<Vector3>)path.wayPoints);
}

/// <summary>
/// One spawn area as authored: its centre, its rotation as Euler angles in degrees (taken by the
/// zombies spawned there), its extents and its colour in debug views.
/// </summary>
public sealed record SpawnArea(
    [property: JsonConverter(typeof(PointConverter))] Vector3 position,
    [property: JsonConverter(typeof(PointConverter))] Vector3 rotation,
    [property: JsonConverter(typeof(PointConverter))] Vector3 size,
    Color gizmozColor);
