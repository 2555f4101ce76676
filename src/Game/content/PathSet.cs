using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Content;

/// <summary>
/// The zombie paths and spawn areas, one of each per lane, in <see cref="LaneType"/> order, and the
/// ground the zombies walk on with the links that take them from one level to another.
/// </summary>
public sealed record PathSet(PathDetails[] paths, SpawnArea[] spawnAreas, WalkableGround walkable, DropLink[] offMeshLinks)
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

/// <summary>
/// Flat ground at <see cref="groundHeight"/> plus raised blocks (the plateau) zombies walk on top
/// of, and how many of its nearest neighbours each walker keeps out of and steps away from.
/// </summary>
public sealed record WalkableGround(float groundHeight, RaisedGround[] raisedAreas, int separationNeighbours);

/// <summary>A raised block from <see cref="min"/> to <see cref="max"/> on x and z, its top at the height of <see cref="max"/>.</summary>
public sealed record RaisedGround(
    [property: JsonConverter(typeof(PointConverter))] Vector3 min,
    [property: JsonConverter(typeof(PointConverter))] Vector3 max);

/// <summary>A one-way way down (or up) between two levels, such as the drop from the plateau's edge.</summary>
public sealed record DropLink(
    [property: JsonConverter(typeof(PointConverter))] Vector3 start,
    [property: JsonConverter(typeof(PointConverter))] Vector3 end);
