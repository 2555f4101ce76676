using System.Numerics;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Tests.Hud;

/// <summary>
/// What a player at the rest pose sees of the zombies that strike the gate: the end of every lane,
/// from a striker's waist to its head, must project inside the view, over the gate's planks, and
/// clear of every HUD element drawn at the time, of the held rifle and of the fire and smoke of a
/// burning gate.
/// </summary>
public sealed class GateInViewTests
{
    // Heights on a mutant, the smallest kind, bent to its blow: waist, chest and head.
    private static readonly float[] StrikerHeights = [0.9f, 1.3f, 1.65f];

    // Across a striker's shoulders.
    private static readonly float[] StrikerWidths = [-0.3f, 0f, 0.3f];

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 960, false)]
    [InlineData(1280, 960, true)]
    public void the_strikers_of_every_lane_stand_in_view_and_clear_of_the_hud_the_rifle_and_the_flames(int width, int height, bool drag)
    {
        using var hud = new HudFixture(mouseLook: !drag);
        hud.StartMatch();
        var match = hud.Match;
        var camera = match.Game.mainCamera!;
        var gate = match.Game.gate!;

        // Blows from every lane show the alert and the lanes' markers, and the gate burning at its
        // last stage shows all its fire and smoke.
        gate.MaxHealth = gate.MaxHealth * 0.3f;
        foreach (var path in match.Game.zombiePathList)
        {
            gate.TakeDamage(1f, path.wayPoints[^1]);
        }

        hud.Seconds(0.5);
        camera.Aspect = width / (float)height;
        var covers = HudRects(match.Engine.Scenes.Current, new Vector2(width, height));
        var rifle = RifleTriangles(match.Engine.Scenes.Current);
        var flames = FlameRects(gate, camera, new Vector2(width, height));

        var faults = new List<string>();
        foreach (var path in match.Game.zombiePathList)
        {
            var end = path.wayPoints[^1];
            foreach (var up in StrikerHeights)
            {
                foreach (var across in StrikerWidths)
                {
                    var point = end + new Vector3(across, up, 0f);
                    var viewport = camera.WorldToViewportPoint(point);
                    var screen = new Vector2(viewport.X * width, (1f - viewport.Y) * height);
                    var where = $"{point} at {screen}";
                    if (!(viewport.Z > 0f && viewport.X is > 0.02f and < 0.98f && viewport.Y is > 0.02f and < 0.98f))
                    {
                        faults.Add($"{where} is out of view");
                        continue;
                    }

                    if (!OverTheGate(camera.Transform.Position, point))
                    {
                        faults.Add($"{where} is behind the gate's planks");
                    }

                    faults.AddRange(covers.Where(cover => cover.Rect.Contains(screen)).Select(cover => $"{where} is under {cover.Name}"));
                    faults.AddRange(flames.Where(flame => flame.Rect.Contains(screen)).Select(flame => $"{where} is behind {flame.Name}"));
                    if (rifle.Any(triangle => Hits(camera.Transform.Position, point, triangle)))
                    {
                        faults.Add($"{where} is behind the rifle");
                    }
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    // Whether the sight line passes over the planks' tops, at the gate's field side.
    private static bool OverTheGate(Vector3 eye, Vector3 point)
    {
        var gate = MatchFixture.Embedded.Battlefield.Gate;
        var face = gate.Center.Z + gate.Thickness * 0.5f;
        var along = (face - eye.Z) / (point.Z - eye.Z);
        return eye.Y + (point.Y - eye.Y) * along > gate.Center.Y + gate.Height;
    }

    // Every element of the match canvas drawn now, save the cross-hair in the middle and
    // what spans the screen (the arrows' panel, the veils).
    private static List<(string Name, Rect Rect)> HudRects(Scene scene, Vector2 size)
    {
        var canvas = scene.Find(MatchHud.CanvasName)!.GetComponent<Canvas>()!;
        canvas.ScreenSize = size;
        canvas.UpdateLayout();
        var rects = new List<(string, Rect)>();
        foreach (var element in canvas.Elements)
        {
            var drawn = element switch
            {
                Image image => image.Color.A > 0.1f,
                Text text => text.Color.A > 0.1f && text.Value.Length > 0,
                _ => false,
            };
            var rect = element.ScreenRect;
            if (drawn && rect.Width * rect.Height > 0f && rect.Width < size.X * 0.8f && !Under(element, "CrossHair"))
            {
                rects.Add((element.SceneObject.Name, rect));
            }
        }

        return rects;
    }

    private static bool Under(UIElement element, string name)
    {
        for (var transform = element.Transform; transform is not null; transform = transform.Parent)
        {
            if (transform.SceneObject.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    // Where the gate's fire and smoke are born, across their emitters' boxes and first sizes, and
    // the height they rise to, on screen.
    private static List<(string Name, Rect Rect)> FlameRects(Gate gate, Camera camera, Vector2 size)
    {
        const float Rise = 1.2f;
        var rects = new List<(string, Rect)>();
        foreach (var effect in gate.destructionParticles)
        {
            if (!effect.ActiveInHierarchy)
            {
                continue;
            }

            var emitters = effect.GetComponent<Platform.Effects.ParticleEffect>()!.Definition!.Emitters;
            var box = emitters.Max(emitter => emitter.Box.X + emitter.StartSize.To) * 0.5f;
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (var corner in new[] { new Vector3(-box, 0f, 0f), new Vector3(box, 0f, 0f), new Vector3(-box, Rise, 0f), new Vector3(box, Rise, 0f) })
            {
                var viewport = camera.WorldToViewportPoint(effect.Transform.TransformPoint(corner));
                var screen = new Vector2(viewport.X * size.X, (1f - viewport.Y) * size.Y);
                min = Vector2.Min(min, screen);
                max = Vector2.Max(max, screen);
            }

            rects.Add((effect.Name, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y)));
        }

        return rects;
    }

    private static List<(Vector3 A, Vector3 B, Vector3 C)> RifleTriangles(Scene scene)
    {
        var rifle = scene.Find("SniperRifle")!;
        var mesh = rifle.GetComponent<MeshRenderer>()!.Mesh!;
        var positions = mesh.Positions;
        Vector3 Vertex(int index) => rifle.Transform.TransformPoint(new Vector3(positions[index * 3], positions[index * 3 + 1], positions[index * 3 + 2]));
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            triangles.Add((Vertex(mesh.Indices[i]), Vertex(mesh.Indices[i + 1]), Vertex(mesh.Indices[i + 2])));
        }

        return triangles;
    }

    // Whether the segment from the eye to the point passes through the triangle (Moller-Trumbore).
    private static bool Hits(Vector3 eye, Vector3 point, (Vector3 A, Vector3 B, Vector3 C) triangle)
    {
        var direction = point - eye;
        var edge1 = triangle.B - triangle.A;
        var edge2 = triangle.C - triangle.A;
        var p = Vector3.Cross(direction, edge2);
        var determinant = Vector3.Dot(edge1, p);
        if (MathF.Abs(determinant) < 1e-9f)
        {
            return false;
        }

        var t = eye - triangle.A;
        var u = Vector3.Dot(t, p) / determinant;
        var q = Vector3.Cross(t, edge1);
        var v = Vector3.Dot(direction, q) / determinant;
        var along = Vector3.Dot(edge2, q) / determinant;
        return u >= 0f && v >= 0f && u + v <= 1f && along is > 0f and < 1f;
    }
}
