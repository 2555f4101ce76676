/*
 * Builds the battlefield scene on an engine without a window and measures the result against the
 * authored look and lane paths it was built from. The constructor registers the scene, loads it
 * and ends one frame, which leaves the built objects in a field that the tests read. Some tests
 * compare transforms and colours; others walk the mesh data itself through HasDirtAbove and
 * WorldBounds. Dispose loads an empty scene, so that the field is unloaded after each test.
 */
using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Game.Tests.Art;

public sealed class BattlefieldTests : IDisposable
{
    private static readonly GameContent Content = GameContent.LoadEmbedded();
    private static readonly BattlefieldLook Look = Content.Battlefield;
    private static readonly IReadOnlyList<IReadOnlyList<Vector3>> Lanes = Content.Paths.LanePoints;

    private readonly Engine engine = new(new EngineServices(new MemoryLog(), new MemorySettingsStore(), new RecordingSoundPlayer(), ThrowOnException: true));
    /// <summary>
    /// Set by the scene's builder, so it is filled only once the constructor has loaded "Field",
    /// and it is replaced whenever that scene is loaded again.
    /// </summary>
    private BattlefieldObjects built = null!;

    public BattlefieldTests()
    {
        engine.Scenes.Register("Field", scene => built = Battlefield.Build(scene, Look, Lanes));
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadScene("Field");
        engine.EndFrame();
    }

    private Scene Scene => engine.Scenes.Current;

    [Fact]
    public void Gate_is_one_object_of_planks_rails_and_braces_spanning_the_gateway()
    {
        var gate = Scene.Find("Gate");

        Assert.Same(built.Gate, gate);
        Assert.Equal(Look.Gate.Center, gate!.Transform.Position);
        var children = gate.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(Look.Gate.Planks, children.Count(n => n.StartsWith("Plank ", StringComparison.Ordinal)));
        Assert.Contains("Rail 1", children);
        Assert.Contains("Brace 1", children);
        Assert.Null(gate.GetComponent<MeshRenderer>());

        // Measured from the transformed vertices of every part below the gate. The sizes are
        // compared to one decimal, and the top may lie from 3% below to 4% above the authored
        // height.
        var (min, max) = WorldBounds(gate);
        Assert.Equal(-Look.Gate.Width / 2f, min.X, 1);
        Assert.Equal(Look.Gate.Width / 2f, max.X, 1);
        Assert.Equal(0f, min.Y, 1);
        Assert.InRange(max.Y, Look.Gate.Height * 0.97f, Look.Gate.Height * 1.04f);
        Assert.Equal(Look.Gate.Thickness, max.Z - min.Z, 1);
    }

    [Fact]
    public void Main_camera_stands_behind_the_gate_looking_down_the_field()
    {
        Assert.Same(built.Camera, engine.MainCamera);
        Assert.Equal(Look.View.Position, built.Camera.Transform.Position);
        Assert.True(built.Camera.Transform.Position.Z < Look.Gate.Center.Z, "the player stands behind the gate");
        Assert.True(built.Camera.Transform.Position.Y > Look.Gate.Height + 1.5f, "the player sees over the gate");
        Assert.Equal(Look.View.FieldOfView, built.Camera.FieldOfView);
        var forward = built.Camera.Transform.Forward;
        // Pitch is in degrees and positive downwards, hence the minus: a pitch of 10 would give a
        // forward Y of -0.174.
        Assert.Equal(-MathF.Sin(Look.View.Pitch * MathF.PI / 180f), forward.Y, 3);
        Assert.True(forward.Z > 0.9f && forward.X == 0f, "the view looks down the field, tipped towards the gate");
    }

    [Fact]
    public void Sun_and_sky_take_the_authored_look()
    {
        Assert.Equal(Look.Sky.Top, built.Environment.SkyTop);
        Assert.Equal(Look.Sky.Fog, built.Environment.FogColor);
        Assert.True(built.Environment.FogDensity > 0f);
        Assert.Equal(Look.Sky.SunIntensity, built.Sun.Intensity);
        Assert.True(built.Sun.Transform.Forward.Y < -0.3f, "the sun should shine downwards");
    }

    [Fact]
    public void Whole_field_needs_only_a_few_distinct_draws()
    {
        // Objects with the same mesh and tint count once, so the set's size is the number of
        // different draws, not of objects. The lower bound of 4 catches a field that was hardly
        // built.
        var draws = new HashSet<(MeshData, Color)>();
        foreach (var sceneObject in Scene.Objects)
        {
            if (sceneObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh } renderer)
            {
                draws.Add((mesh, renderer.Tint));
                Assert.True(mesh.VertexCount <= MeshBuilder.MaxVerticesPerMesh);
            }
        }

        Assert.InRange(draws.Count, 4, 12);
    }

    [Fact]
    public void Lanes_lie_on_flat_ground_above_every_waypoint()
    {
        var terrain = new Terrain(Look, Lanes);
        var ground = Scene.Find("Ground")!.GetComponent<MeshRenderer>()!.Mesh!;
        foreach (var path in Lanes)
        {
            for (var i = 0; i + 1 < path.Count; i++)
            {
                // Each lane is tested at the middle of its segments. Where the ends differ by more
                // than 0.5 in height the path drops or climbs, and no flat lane is expected there.
                var point = Vector3.Lerp(path[i], path[i + 1], 0.5f);
                if (MathF.Abs(path[i].Y - path[i + 1].Y) > 0.5f)
                {
                    continue;
                }

                // Only segments at ground level must lie on terrain of height 0; raised ones still
                // need dirt above them.
                if (point.Y < 0.5f)
                {
                    Assert.Equal(0f, terrain.Height(point.X, point.Z), 3);
                }

                Assert.True(HasDirtAbove(ground, point), $"no dirt lane over {point}");
            }
        }
    }

    [Fact]
    public void Another_match_on_the_same_field_shares_its_meshes_and_other_lanes_get_a_ground_of_their_own()
    {
        // Kept in scene order: the second load has to give the same meshes in the same order.
        var first = Meshes(Scene);
        engine.Scenes.LoadScene("Field");
        engine.EndFrame();
        Assert.Equal(first, Meshes(Scene));

        // Shifts lane 0 by one unit along X and keeps the others, so the look is the same and only
        // the lanes can call for a new ground mesh.
        IReadOnlyList<IReadOnlyList<Vector3>> moved = [.. Lanes.Select((path, lane) => lane == 0 ? [.. path.Select(p => p + new Vector3(1f, 0f, 0f))] : path)];
        engine.Scenes.Register("Moved lanes", scene => Battlefield.Build(scene, Look, moved));
        engine.Scenes.LoadScene("Moved lanes");
        engine.EndFrame();

        var ground = Scene.Find("Ground")!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.DoesNotContain(ground, first);
    }

    public void Dispose()
    {
        engine.Scenes.LoadScene("Empty");
        engine.EndFrame();
    }

    private static List<MeshData> Meshes(Scene scene) =>
        [.. scene.Objects.Select(o => o.GetComponent<MeshRenderer>()?.Mesh).OfType<MeshData>()];

    // An upward face of lane colour that covers the point, just above it.
    private static bool HasDirtAbove(MeshData mesh, Vector3 point)
    {
        var (dirt, dark) = (Look.Lanes.Dirt, Look.Lanes.DirtDark);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            // A triangle is judged by the colour of its first vertex, stored as four bytes. Its
            // red must lie between the two dirt colours and its blue must not exceed that of the
            // lighter dirt, each within 0.01, or about 2.5 byte steps.
            var v = mesh.Indices[t * 3];
            var r = mesh.Colors[v * 4] / 255f;
            if (r < MathF.Min(dirt.R, dark.R) - 0.01f || r > MathF.Max(dirt.R, dark.R) + 0.01f || mesh.Colors[v * 4 + 2] / 255f > dirt.B + 0.01f)
            {
                continue;
            }

            var a = Position(mesh, mesh.Indices[t * 3]);
            var b = Position(mesh, mesh.Indices[t * 3 + 1]);
            var c = Position(mesh, mesh.Indices[t * 3 + 2]);
            // The lane is laid a small lift above the path, so the height is compared with the
            // point's Y plus that lift. One corner is enough where the ground is flat.
            if (Covers(a, b, c, point) && MathF.Abs(a.Y - (point.Y + Look.Lanes.Lift)) < 0.02f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks from above, ignoring Y, and asks whether the point is on the same side of all three
    /// edges. For corners (0,0), (1,0), (0,1) the point (0.25,0.25) gives 0.25, 0.5 and 0.25, so it
    /// is covered; (1,1) gives 1 and -1 for the first two, so it is not. Either winding works, and
    /// a point on an edge counts as covered.
    /// </summary>
    private static bool Covers(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        static float Side(Vector3 p1, Vector3 p2, Vector3 p3) => (p1.X - p3.X) * (p2.Z - p3.Z) - (p2.X - p3.X) * (p1.Z - p3.Z);
        var (d1, d2, d3) = (Side(p, a, b), Side(p, b, c), Side(p, c, a));
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    private static Vector3 Position(MeshData mesh, int v) => new(mesh.Positions[v * 3], mesh.Positions[v * 3 + 1], mesh.Positions[v * 3 + 2]);

    private static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root)
    {
        // Starts inside out, so that the first vertex sets both corners; a root without renderers
        // would return that inverted box.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        foreach (var renderer in renderers)
        {
            var world = renderer.Transform.WorldMatrix;
            for (var v = 0; v < renderer.Mesh!.VertexCount; v++)
            {
                var p = Vector3.Transform(Position(renderer.Mesh, v), world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return (min, max);
    }
}
