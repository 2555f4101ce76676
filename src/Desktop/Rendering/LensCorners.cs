using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The parts of a round lens's square outside the lens: four fans from the square's corners to a
/// 96-sided circle, the one raylib's rings round the lens are made of. The scene renderer closes
/// them off in the depth buffer before the world so that no world pixel is worked out there;
/// the interface paints them again over what it drew there itself.
/// </summary>
internal static class LensCorners
{
    public const int Segments = 96;

    /// <summary>
    /// Adds the corners to raylib's batch in one colour at a 2D depth: <paramref name="z"/> -1 lies at
    /// the far end of the depth range, 0 at the near end. Faces are not culled while they are drawn.
    /// </summary>
    public static void Draw(Vector2 centre, float radius, Color color, float z)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        const int PerQuarter = Segments / 4;
        for (var quarter = 0; quarter < 4; quarter++)
        {
            // Screen y grows downwards: the first quarter runs from the right edge to the bottom one.
            var middle = (quarter * 90f + 45f) * (MathF.PI / 180f);
            var corner = centre + new Vector2(MathF.Sign(MathF.Cos(middle)), MathF.Sign(MathF.Sin(middle))) * radius;
            var previous = Edge(centre, radius, quarter * PerQuarter);
            for (var step = 1; step <= PerQuarter; step++)
            {
                var next = Edge(centre, radius, quarter * PerQuarter + step);
                Rlgl.Vertex3f(corner.X, corner.Y, z);
                Rlgl.Vertex3f(previous.X, previous.Y, z);
                Rlgl.Vertex3f(next.X, next.Y, z);
                previous = next;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Writes the nearest depth, and no colour, into the corners: every later depth-tested fragment there fails.</summary>
    public static void CloseOff(Vector2 centre, float radius)
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Draw(centre, radius, Color.White, 0f);
        Rlgl.DisableDepthTest();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static Vector2 Edge(Vector2 centre, float radius, int segment)
    {
        var angle = segment * (360f / Segments) * (MathF.PI / 180f);
        return centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }
}
