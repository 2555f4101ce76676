using System.Numerics;
using System.Runtime.CompilerServices;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>
/// The field's meshes for one look and one set of lanes: the merged scenery and the gate's boards.
/// They come out the same for every match, so they are built once and shared; a continue or a
/// fresh match then builds only objects, and no large arrays that would need a full collection.
/// </summary>
internal sealed class BattlefieldMeshes
{
    private static readonly ConditionalWeakTable<BattlefieldLook, BattlefieldMeshes> Cache = [];

    // The lanes the meshes were built along, copied: a match may bring other lanes with the same look.
    private readonly Vector3[][] lanes;

    private BattlefieldMeshes(BattlefieldLook look, IReadOnlyList<IReadOnlyList<Vector3>> lanePaths)
    {
        lanes = new Vector3[lanePaths.Count][];
        for (var i = 0; i < lanes.Length; i++)
        {
            lanes[i] = [.. lanePaths[i]];
        }

        var terrain = new Terrain(look, lanePaths);
        var ground = new MeshBuilder();
        terrain.AddGround(ground);
        for (var lane = 0; lane < lanePaths.Count; lane++)
        {
            terrain.AddLane(ground, lanePaths[lane], 10 * (lane + 1));
        }

        Ground = ground.BuildAll("Ground");

        var plateau = new MeshBuilder();
        terrain.AddPlateau(plateau);
        Plateau = plateau.BuildAll("Plateau");

        var walls = new MeshBuilder();
        Structures.AddWalls(walls, look.Walls, look.Gate);
        Walls = walls.BuildAll("Walls");

        var props = new MeshBuilder();
        Props.AddPlaced(props, look.Props);
        Props.AddTreeLine(props, look.Props, look.Ground, terrain);
        Props.AddScatter(props, look.Props, look.Ground, terrain);
        Props.AddSpawnMarkers(props, look.Spawns, look.Lanes, lanePaths);
        Dressing = props.BuildAll("Props");

        Gate = Structures.BuildGateMeshes(look.Gate);
    }

    public IReadOnlyList<MeshData> Ground { get; }

    public IReadOnlyList<MeshData> Plateau { get; }

    public IReadOnlyList<MeshData> Walls { get; }

    /// <summary>The props merged into the scenery: trees, rocks, crates, the spawn caves.</summary>
    public IReadOnlyList<MeshData> Dressing { get; }

    public GateMeshes Gate { get; }

    public static BattlefieldMeshes For(BattlefieldLook look, IReadOnlyList<IReadOnlyList<Vector3>> lanePaths)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(lanePaths);
        lock (Cache)
        {
            if (Cache.TryGetValue(look, out var built) && built.IsAlong(lanePaths))
            {
                return built;
            }

            built = new BattlefieldMeshes(look, lanePaths);
            Cache.AddOrUpdate(look, built);
            return built;
        }
    }

    private bool IsAlong(IReadOnlyList<IReadOnlyList<Vector3>> lanePaths)
    {
        if (lanePaths.Count != lanes.Length)
        {
            return false;
        }

        for (var i = 0; i < lanes.Length; i++)
        {
            var path = lanePaths[i];
            if (path.Count != lanes[i].Length)
            {
                return false;
            }

            for (var j = 0; j < path.Count; j++)
            {
                if (path[j] != lanes[i][j])
                {
                    return false;
                }
            }
        }

        return true;
    }
}

/// <summary>The gate's two plank meshes (light and dark), its rail and its brace.</summary>
internal sealed record GateMeshes(MeshData[] Planks, MeshData Rail, MeshData Brace);
