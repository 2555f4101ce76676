using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Art;

/// <summary>The wooden works: the gate of planks with rails and braces, and the palisade either side.</summary>
internal static class Structures
{
    private const float BoardDepth = 0.25f;
    private const float BraceDepth = 0.15f;
    private const float RailHeight = 0.32f;
    private const float PlankPoint = 0.18f;

    /// <summary>The gate's boards: a light and a dark plank, a rail and a brace.</summary>
    public static GateMeshes BuildGateMeshes(GateLook look)
    {
        var plankWidth = look.Width / look.Planks;
        var railMesh = new MeshBuilder()
            .AddBox(Vector3.Zero, new Vector3(look.Width - 0.1f, RailHeight, BraceDepth), look.Brace)
            .Build("gate rail");
        var braceMesh = new MeshBuilder()
            .AddBox(Vector3.Zero, new Vector3(RailHeight * 0.9f, BraceLength(look), BraceDepth * 0.9f), look.Brace)
            .Build("gate brace");
        return new GateMeshes([Plank(look, plankWidth, look.Plank), Plank(look, plankWidth, look.PlankDark)], railMesh, braceMesh);
    }

    /// <summary>
    /// Builds the object "Gate" with one child per plank, rail and brace. Planks share two meshes
    /// and rails and braces one each, so the whole gate costs a handful of instanced draws.
    /// </summary>
    public static SceneObject BuildGate(Scene scene, GateLook look, GateMeshes meshes)
    {
        var gate = scene.CreateObject("Gate");
        gate.Transform.Position = look.Center;

        var plankWidth = look.Width / look.Planks;
        var planks = meshes.Planks;
        var plankZ = look.Thickness * 0.5f - BoardDepth * 0.5f;
        for (var i = 0; i < look.Planks; i++)
        {
            var plank = scene.CreateObject($"Plank {i + 1}", gate.Transform);
            plank.Transform.LocalPosition = new Vector3(-look.Width * 0.5f + plankWidth * (i + 0.5f), 0f, plankZ);
            // A plank or two a little taller or shorter breaks the ruler-straight top.
            plank.Transform.LocalScale = new Vector3(1f, 0.97f + 0.06f * ArtNoise.Hash(i, 0, 31), 1f);
            plank.AddComponent<MeshRenderer>().Mesh = planks[(int)(ArtNoise.Hash(i, 1, 31) * 2f)];
        }

        var braceZ = -look.Thickness * 0.5f + BraceDepth * 0.5f;
        var railHeights = RailHeights(look);
        for (var i = 0; i < railHeights.Length; i++)
        {
            var rail = scene.CreateObject($"Rail {i + 1}", gate.Transform);
            rail.Transform.LocalPosition = new Vector3(0f, railHeights[i], braceZ);
            rail.AddComponent<MeshRenderer>().Mesh = meshes.Rail;
        }

        var (leaf, rise) = BraceSpan(look);
        var tilt = MathF.Atan2(leaf, rise);
        for (var i = 0; i < 2; i++)
        {
            var sign = i == 0 ? 1f : -1f;
            var brace = scene.CreateObject($"Brace {i + 1}", gate.Transform);
            brace.Transform.LocalPosition = new Vector3(sign * look.Width * 0.25f, (railHeights[0] + railHeights[1]) * 0.5f, braceZ - 0.01f);
            brace.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sign * tilt);
            brace.AddComponent<MeshRenderer>().Mesh = meshes.Brace;
        }

        return gate;
    }

    /// <summary>Gate posts and the palisade of pointed logs, with rails on the inner side.</summary>
    public static void AddWalls(MeshBuilder builder, WallLook walls, GateLook gate)
    {
        var center = gate.Center;
        foreach (var sign in new[] { 1f, -1f })
        {
            // The post the gate hangs on, a head taller than the palisade.
            var postX = center.X + sign * (gate.Width * 0.5f + 0.2f);
            builder.AddBox(new Vector3(postX, center.Y + (walls.Height + 0.6f) * 0.5f, center.Z), new Vector3(0.55f, walls.Height + 0.6f, 0.6f), gate.Post);
            builder.AddBox(new Vector3(postX, center.Y + walls.Height + 0.65f, center.Z), new Vector3(0.7f, 0.12f, 0.75f), gate.Post);

            var step = walls.LogRadius * 2f;
            var count = (int)((walls.OuterX - walls.InnerX) / step);
            for (var i = 0; i < count; i++)
            {
                var x = center.X + sign * (walls.InnerX + step * (i + 0.5f));
                var radius = walls.LogRadius * (0.9f + 0.2f * ArtNoise.Hash(i, sign > 0f ? 1 : 2, 41));
                var height = walls.Height * (0.93f + 0.1f * ArtNoise.Hash(i, sign > 0f ? 3 : 4, 41));
                var color = ArtNoise.Hash(i, sign > 0f ? 5 : 6, 41) < 0.5f ? walls.Log : walls.LogDark;
                var foot = new Vector3(x, center.Y - 0.3f, center.Z);
                builder.AddFrustum(foot, radius, radius * 0.92f, height + 0.3f, 6, color);
                builder.AddCone(foot + new Vector3(0f, height + 0.3f, 0f), radius * 0.92f, radius * 2.4f, 6, color);
            }

            var span = walls.OuterX - walls.InnerX;
            var middle = center.X + sign * (walls.InnerX + span * 0.5f);
            foreach (var railY in new[] { walls.Height * 0.3f, walls.Height * 0.75f })
            {
                builder.AddBox(new Vector3(middle, center.Y + railY, center.Z - walls.LogRadius - 0.07f), new Vector3(span, 0.22f, 0.14f), walls.Rail);
            }
        }
    }

    private static float[] RailHeights(GateLook look) => [look.Height * 0.2f, look.Height * 0.8f];

    // One diagonal per leaf, from the low rail at the post up to the high rail at the middle.
    private static (float Leaf, float Rise) BraceSpan(GateLook look)
    {
        var railHeights = RailHeights(look);
        return (look.Width * 0.5f - 0.3f, railHeights[1] - railHeights[0] - RailHeight);
    }

    private static float BraceLength(GateLook look)
    {
        var (leaf, rise) = BraceSpan(look);
        return MathF.Sqrt(leaf * leaf + rise * rise);
    }

    // A board with its foot at the origin, darker grain lines and nail heads where the rails cross.
    private static MeshData Plank(GateLook look, float width, Color color)
    {
        var builder = new MeshBuilder();
        var board = width - 0.05f;
        var shoulder = look.Height - PlankPoint;
        builder.AddBox(new Vector3(0f, shoulder * 0.5f, 0f), new Vector3(board, shoulder, BoardDepth), color);

        // A low point on top, as split boards are cut.
        var (left, right, peak) = (-board * 0.5f, board * 0.5f, look.Height);
        var (back, front) = (BoardDepth * 0.5f, -BoardDepth * 0.5f);
        builder.AddTriangle(new Vector3(left, shoulder, front), new Vector3(0f, peak, front), new Vector3(right, shoulder, front), color);
        builder.AddTriangle(new Vector3(right, shoulder, back), new Vector3(0f, peak, back), new Vector3(left, shoulder, back), color);
        var top = Color.Lerp(color, Color.White, 0.08f);
        builder.AddQuad(new Vector3(left, shoulder, back), new Vector3(0f, peak, back), new Vector3(0f, peak, front), new Vector3(left, shoulder, front), top);
        builder.AddQuad(new Vector3(right, shoulder, front), new Vector3(0f, peak, front), new Vector3(0f, peak, back), new Vector3(right, shoulder, back), top);
        var grain = Color.Lerp(color, look.Brace, 0.45f);
        var grainZ = -BoardDepth * 0.5f - 0.005f;
        foreach (var x in new[] { -board * 0.22f, board * 0.18f })
        {
            builder.AddQuad(
                new Vector3(x - 0.02f, 0.1f, grainZ),
                new Vector3(x - 0.02f, look.Height - PlankPoint - 0.1f, grainZ),
                new Vector3(x + 0.02f, look.Height - PlankPoint - 0.1f, grainZ),
                new Vector3(x + 0.02f, 0.1f, grainZ),
                grain);
        }

        var nail = Color.Lerp(look.Post, Color.Black, 0.5f);
        foreach (var y in new[] { look.Height * 0.2f, look.Height * 0.8f })
        {
            foreach (var x in new[] { -board * 0.3f, board * 0.3f })
            {
                builder.AddBox(new Vector3(x, y, -BoardDepth * 0.5f - BraceDepth - 0.02f), new Vector3(0.06f, 0.06f, 0.04f), nail);
            }
        }

        return builder.Build("gate plank");
    }
}
