/*
 * Collects the markers of all lanes in one builder, then gives each mesh it yields an object of
 * its own. A path and its spawn area are paired by index, so every path needs an area at the same
 * place in the array. The area also lends the path its colour.
 */
using System.Numerics;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Art;

/// <summary>Authoring aid: the waypoint paths as coloured rails with a post at every waypoint, and the spawn areas as boxes.</summary>
public static class PathMarkers
{
    private const float RailWidth = 0.15f;
    private const float Lift = 0.35f;
    private const float PostSize = 0.4f;

    public static void Build(Scene scene, PathSet paths)
    {
        var builder = new MeshBuilder();
        for (var lane = 0; lane < paths.paths.Length; lane++)
        {
            var color = paths.spawnAreas[lane].gizmozColor.WithAlpha(1f);
            var area = paths.spawnAreas[lane];
            builder.AddBox(area.position + new Vector3(0f, 0.05f, 0f), new Vector3(area.size.X, 0.1f, area.size.Z), color);
            var points = paths.paths[lane].wayPoints;
            for (var i = 0; i < points.Length; i++)
            {
                var point = points[i] + new Vector3(0f, Lift, 0f);
                builder.AddBox(point, new Vector3(PostSize), color);
                // The last waypoint gets a post but no rail, so four points give four posts and
                // three rails.
                if (i + 1 < points.Length)
                {
                    var next = points[i + 1] + new Vector3(0f, Lift, 0f);
                    var along = next - point;
                    // The rail box is longest along its local z, so that axis is turned onto the
                    // segment and the box centred midway.
                    var rotation = EulerAngles.LookRotation(along, Vector3.UnitY);
                    builder.AddBox((point + next) * 0.5f, new Vector3(RailWidth, RailWidth, along.Length()), rotation, color);
                }
            }
        }

        foreach (var mesh in builder.BuildAll("DebugPaths"))
        {
            scene.CreateObject("DebugPaths").AddComponent<MeshRenderer>().Mesh = mesh;
        }
    }
}
