using System.Numerics;
using MintleSniper.Platform.Effects;
using Raylib_cs;
using Transform = MintleSniper.Platform.Scenes.Transform;

namespace MintleSniper.Desktop.Rendering;

/// <summary>Draws the frame's sprites as one dynamic triangle list with the effect shader.</summary>
internal sealed class SpriteRenderer : IDisposable
{
    private const int VertexCapacity = 30000;

    // Flat sprites are drawn this share of their distance towards the eye (invisible along the view
    // ray), so marks on bumpy ground or on the gate's planks are not swallowed by the surface.
    private const float DepthNudge = 0.02f;

    private readonly SpriteOutlines outlines = new();
    private readonly DynamicMesh mesh = new(VertexCapacity, normals: false, texCoords: true);
    private readonly SpriteOutline quad;

    public SpriteRenderer() => quad = outlines.Get(SpriteShape.Quad, 0);

    /// <summary>Draws the sprites (blended, depth writes off); returns the draw calls made.</summary>
    public int Draw(List<Sprite> sprites, Transform camera, Material material)
    {
        var calls = 0;
        var eye = camera.Position;
        var cameraRight = camera.Right;
        var cameraUp = camera.Up;
        foreach (var sprite in sprites)
        {
            var transform = sprite.Transform;
            Vector3 origin, right, up;
            if (sprite.Billboard)
            {
                var scale = transform.LossyScale;
                origin = transform.Position;
                right = cameraRight * scale.X;
                up = cameraUp * scale.Y;
            }
            else
            {
                // Shrunk towards the eye, the sprite covers the same pixels but lies nearer.
                var world = transform.WorldMatrix;
                origin = eye + (world.Translation - eye) * (1f - DepthNudge);
                right = Vector3.TransformNormal(-Vector3.UnitX, world) * (1f - DepthNudge);
                up = Vector3.TransformNormal(Vector3.UnitY, world) * (1f - DepthNudge);
            }

            var size = sprite.Size;
            var pivot = sprite.Pivot;
            if (sprite.Shape == SpriteShape.Bar)
            {
                var fullRight = FullWidthRight(transform, sprite.Billboard, cameraRight) * (sprite.Billboard ? 1f : 1f - DepthNudge);
                var back = sprite.BackColor;
                calls += Add(quad, origin, fullRight * size.X, up * size.Y, pivot, back.WithAlpha(back.A * sprite.Color.A), material);
                var fill = transform.LocalScale.X;
                if (fill > 0f)
                {
                    // The fill sits a hair in front of the back.
                    var lift = Vector3.Normalize(eye - origin) * 0.005f;
                    calls += Add(quad, origin + lift, fullRight * (fill * size.X), up * size.Y, pivot, sprite.Color, material);
                }

                continue;
            }

            calls += Add(outlines.Get(sprite.Shape, sprite.Seed), origin, right * size.X, up * size.Y, pivot, sprite.Color, material);
        }

        return calls + (mesh.Draw(material) ? 1 : 0);
    }

    public void Dispose() => mesh.Dispose();

    /// <summary>A bar's right axis without the object's own x scale, which shrinks only the fill.</summary>
    private static Vector3 FullWidthRight(Transform transform, bool billboard, Vector3 cameraRight)
    {
        var parent = transform.Parent;
        if (billboard)
        {
            return cameraRight * (parent?.LossyScale.X ?? 1f);
        }

        var turn = Matrix4x4.CreateFromQuaternion(transform.LocalRotation);
        return Vector3.TransformNormal(-Vector3.UnitX, parent is null ? turn : turn * parent.WorldMatrix);
    }

    private int Add(SpriteOutline outline, Vector3 origin, Vector3 width, Vector3 height, Vector2 pivot, Platform.Rendering.Color color, Material material)
    {
        if (color.A <= 0f)
        {
            return 0;
        }

        var calls = 0;
        var points = outline.Points;
        var light = outline.Light;
        if (!mesh.HasRoom(points.Length))
        {
            calls = mesh.Draw(material) ? 1 : 0;
            if (!mesh.HasRoom(points.Length))
            {
                return calls;
            }
        }

        var rgb = new Vector3(color.R, color.G, color.B);
        for (var i = 0; i < points.Length; i++)
        {
            var point = points[i] - pivot;
            var position = origin + width * point.X + height * point.Y;
            mesh.Add(position, default, default, EffectShader.Premultiplied(rgb * light[i], color.A, 0f));
        }

        return calls;
    }
}
