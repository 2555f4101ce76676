using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>What one <see cref="UiShape"/> draws, and so what its numbers mean (see each member).</summary>
public enum UiShapeKind
{
    /// <summary>A: x, B: y, C: width, D: height.</summary>
    Rectangle,

    /// <summary>A to D as a rectangle, E: roundness (0 to 1); raylib picks the corners' segments.</summary>
    RoundedRectangle,

    /// <summary>A to D as a rectangle, E: roundness (0 to 1), F: line width; the edge of a rounded rectangle.</summary>
    RoundedOutline,

    /// <summary>A, B: centre, C: radius, D: start angle, E: end angle (degrees, clockwise on screen).</summary>
    CircleSector,

    /// <summary>A, B, C, D, E, F: three corners, counter-clockwise on screen.</summary>
    Triangle,

    /// <summary>A, B: centre, C: inner radius, D: outer radius, E: segments (the whole circle).</summary>
    Ring,

    /// <summary>A, B: start, C, D: end, E: thickness.</summary>
    Line,

    /// <summary>A, B: centre, C: radius.</summary>
    Circle,

    /// <summary>A, B: centre, C: width, D: height, E: turn in degrees about the centre.</summary>
    RotatedRectangle,

    /// <summary>A, B: top left, C: font size, D: spacing, E: the line's width; the text is a line of UTF-8 ending in a zero byte.</summary>
    Text,

    /// <summary>A, B: centre, C: radius; the square round the lens outside it (<see cref="LensCorners"/>).</summary>
    LensCorners,

    /// <summary>A, B: centre, C: radius; the tube's shadow in the lens, darkening towards its edge.</summary>
    LensShadow,

    /// <summary>A, B: x, y, C, D: width, height in whole pixels; until <see cref="EndScissor"/>.</summary>
    BeginScissor,

    EndScissor,
}

/// <summary>
/// One of the interface's drawn shapes, with plain raylib calls: the renderer lists them per
/// element, draws them or keeps them in a cached layer, and the scene dump carries them so that a
/// bare program can draw the same interface (bench/frame/baseline). Text points into a buffer of
/// lines (<see cref="Bytes"/> from <see cref="Start"/>), whose <see cref="Version"/> changes with
/// its content, so that two equal shapes always draw the same pixels.
/// </summary>
public readonly record struct UiShape(
    UiShapeKind Kind,
    float A,
    float B,
    float C,
    float D,
    float E,
    float F,
    Color Color,
    byte[]? Bytes = null,
    int Start = 0,
    int Version = 0)
{
    private const int ShadowBands = 3;
    private const float ShadowDepth = 0.14f;
    private const float ShadowStrength = 0.55f;

    // Written out: the generated equality would box raylib's colour on every comparison.
    public bool Equals(UiShape other) =>
        Kind == other.Kind && A.Equals(other.A) && B.Equals(other.B) && C.Equals(other.C) && D.Equals(other.D) && E.Equals(other.E) && F.Equals(other.F)
        && Color.R == other.Color.R && Color.G == other.Color.G && Color.B == other.Color.B && Color.A == other.Color.A
        && ReferenceEquals(Bytes, other.Bytes) && Start == other.Start && Version == other.Version;

    public override int GetHashCode() => HashCode.Combine(Kind, A, B, C, D, Start, Version);

    /// <summary>Draws the shape into the current target; text with <paramref name="font"/>.</summary>
    public void Draw(Font font)
    {
        switch (Kind)
        {
            case UiShapeKind.Rectangle:
                Raylib.DrawRectangleRec(new Rectangle(A, B, C, D), Color);
                break;
            case UiShapeKind.RoundedRectangle:
                // Fewer than four segments lets raylib pick a count for the radius.
                Raylib.DrawRectangleRounded(new Rectangle(A, B, C, D), E, 0, Color);
                break;
            case UiShapeKind.RoundedOutline:
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(A, B, C, D), E, 0, F, Color);
                break;
            case UiShapeKind.CircleSector:
                Raylib.DrawCircleSector(new Vector2(A, B), C, D, E, 0, Color);
                break;
            case UiShapeKind.Triangle:
                Raylib.DrawTriangle(new Vector2(A, B), new Vector2(C, D), new Vector2(E, F), Color);
                break;
            case UiShapeKind.Ring:
                Raylib.DrawRing(new Vector2(A, B), C, D, 0f, 360f, (int)E, Color);
                break;
            case UiShapeKind.Line:
                Raylib.DrawLineEx(new Vector2(A, B), new Vector2(C, D), E, Color);
                break;
            case UiShapeKind.Circle:
                Raylib.DrawCircleV(new Vector2(A, B), C, Color);
                break;
            case UiShapeKind.RotatedRectangle:
                Raylib.DrawRectanglePro(new Rectangle(A, B, C, D), new Vector2(C, D) * 0.5f, E, Color);
                break;
            case UiShapeKind.Text when Bytes is not null:
                unsafe
                {
                    fixed (byte* bytes = Bytes)
                    {
                        Raylib.DrawTextEx(font, (sbyte*)bytes + Start, new Vector2(A, B), C, D, Color);
                    }
                }

                break;
            case UiShapeKind.LensCorners:
                LensCorners.Draw(new Vector2(A, B), C, Color, -1f);
                break;
            case UiShapeKind.LensShadow:
                DrawShadow(new Vector2(A, B), C, Color);
                break;
            case UiShapeKind.BeginScissor:
                Raylib.BeginScissorMode((int)A, (int)B, (int)C, (int)D);
                break;
            case UiShapeKind.EndScissor:
                Raylib.EndScissorMode();
                break;
        }
    }

    /// <summary>The pixels the shape may touch, as left, top, right and bottom, a pixel wider all round; empty for the scissor's marks.</summary>
    public (float Left, float Top, float Right, float Bottom) Bounds()
    {
        var (left, top, right, bottom) = Kind switch
        {
            UiShapeKind.Rectangle or UiShapeKind.RoundedRectangle => (A, B, A + C, B + D),
            UiShapeKind.RoundedOutline => (A - F, B - F, A + C + F, B + D + F),
            UiShapeKind.Triangle => (Min(A, C, E), Min(B, D, F), Max(A, C, E), Max(B, D, F)),
            UiShapeKind.Line => (MathF.Min(A, C) - E, MathF.Min(B, D) - E, MathF.Max(A, C) + E, MathF.Max(B, D) + E),
            UiShapeKind.CircleSector or UiShapeKind.Circle or UiShapeKind.LensCorners or UiShapeKind.LensShadow => (A - C, B - C, A + C, B + C),
            UiShapeKind.Ring => (A - D, B - D, A + D, B + D),
            UiShapeKind.RotatedRectangle => (A - (C + D) * 0.5f, B - (C + D) * 0.5f, A + (C + D) * 0.5f, B + (C + D) * 0.5f),
            // Glyphs may reach a little past their advance and their line.
            UiShapeKind.Text => (A - C * 0.25f, B - C * 0.25f, A + E + C * 0.25f, B + C * 1.25f),
            _ => (0f, 0f, 0f, 0f),
        };

        return right <= left && bottom <= top ? (0f, 0f, 0f, 0f) : (left - 1f, top - 1f, right + 1f, bottom + 1f);
    }

    // The tube's shadow inside the lens, darkening towards the edge as the square of the way
    // across it: a few wide bands whose colours the rasteriser blends between, rather than many
    // thin rings, whose triangles cost the software rasteriser far more than their pixels.
    private static void DrawShadow(Vector2 centre, float radius, Color color)
    {
        var depth = radius * ShadowDepth;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var band = 0; band < ShadowBands; band++)
        {
            // Share of the way across the shadow, 0 at its inner edge and 1 at the lens's edge.
            var innerShare = (float)band / ShadowBands;
            var outerShare = (float)(band + 1) / ShadowBands;
            var inner = radius - depth * (1f - innerShare);
            var outer = band == ShadowBands - 1 ? radius + 0.5f : radius - depth * (1f - outerShare);
            var innerColor = color with { A = ShadowAlpha(color, innerShare) };
            var outerColor = color with { A = ShadowAlpha(color, outerShare) };
            for (var s = 0; s < LensCorners.Segments; s++)
            {
                var a0 = s * MathF.Tau / LensCorners.Segments;
                var a1 = (s + 1) * MathF.Tau / LensCorners.Segments;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                Vertex(centre + d0 * inner, innerColor);
                Vertex(centre + d0 * outer, outerColor);
                Vertex(centre + d1 * outer, outerColor);
                Vertex(centre + d1 * inner, innerColor);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static byte ShadowAlpha(Color color, float share) => (byte)MathF.Round(color.A * share * share * ShadowStrength);

    private static void Vertex(Vector2 at, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    private static float Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));
}
