using System.Numerics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using Raylib_cs;
using RayColor = Raylib_cs.Color;
using UiImage = MintleSniper.Platform.UI.Image;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The named sprites of the scope picture, drawn with raylib's shapes in the image's colour:
/// "ScopeMask" covers the whole screen but the circle inscribed in the image's rectangle and
/// darkens the lens towards its edge; "ScopeRim" is the thin ring of the lens's edge; "ZoomDial"
/// is a knurled knob with a mark, turned by the image's roll about the view axis. An opaque mask
/// can leave the screen outside the lens's square to a clear in its colour (<see cref="DrawLens"/>).
/// </summary>
internal static class ScopeSprites
{
    public const string Mask = "ScopeMask";
    public const string Rim = "ScopeRim";
    public const string Dial = "ZoomDial";

    private const int Segments = LensCorners.Segments;
    private const int ShadowBands = 3;
    private const float ShadowDepth = 0.14f;
    private const float ShadowStrength = 0.55f;
    private const float RimWidth = 0.012f;
    private const int Ridges = 28;

    /// <summary>Draws the image if its sprite is one of these; false leaves it to the caller.</summary>
    public static bool TryDraw(UiImage image, Rect rect, RayColor color, Vector2 screen)
    {
        switch (image.Sprite)
        {
            case Mask:
                DrawMask(rect, color, screen);
                return true;
            case Rim:
                DrawRim(rect, color);
                return true;
            case Dial:
                DrawDial(rect, color, EulerAngles.FromQuaternion(image.Transform.Rotation).Z);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The pixels of the lens's square: all that a mask in <paramref name="rect"/> leaves to be
    /// seen on a screen of the given size (the lens itself and the square's corners round it).
    /// </summary>
    public static PixelRect Opening(Rect rect, int screenWidth, int screenHeight)
    {
        var (centre, radius) = Lens(rect);
        return PixelRect.Covering(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius, screenWidth, screenHeight);
    }

    /// <summary>The lens a mask in <paramref name="rect"/> leaves open: the circle inscribed in it.</summary>
    public static (Vector2 Centre, float Radius) Lens(Rect rect) => (rect.Center, MathF.Min(rect.Width, rect.Height) * 0.5f);

    /// <summary>
    /// The mask's part inside its <see cref="Opening"/>: the square's corners outside the circle
    /// and the shadow in the lens. The caller has painted the rest of the screen in the mask's colour.
    /// </summary>
    public static void DrawLens(Rect rect, RayColor color)
    {
        var (centre, radius) = Lens(rect);
        LensCorners.Draw(centre, radius, color, -1f);
        DrawShadow(centre, radius, color);
    }

    private static void DrawMask(Rect rect, RayColor color, Vector2 screen)
    {
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var left = centre.X - radius;
        var right = centre.X + radius;
        var top = centre.Y - radius;
        var bottom = centre.Y + radius;

        // Four bands round the lens's square, then the square's corners outside the circle.
        Raylib.DrawRectangleRec(new Rectangle(0f, 0f, MathF.Max(left, 0f), screen.Y), color);
        Raylib.DrawRectangleRec(new Rectangle(right, 0f, MathF.Max(screen.X - right, 0f), screen.Y), color);
        Raylib.DrawRectangleRec(new Rectangle(left, 0f, right - left, MathF.Max(top, 0f)), color);
        Raylib.DrawRectangleRec(new Rectangle(left, bottom, right - left, MathF.Max(screen.Y - bottom, 0f)), color);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(left), (int)MathF.Floor(top), (int)MathF.Ceiling(right - left) + 1, (int)MathF.Ceiling(bottom - top) + 1);
        Raylib.DrawRing(centre, radius, radius * 1.4143f, 0f, 360f, Segments, color);
        Raylib.EndScissorMode();
        DrawShadow(centre, radius, color);
    }

    // The tube's shadow inside the lens, darkening towards the edge as the square of the way
    // across it: a few wide bands whose colours the rasteriser blends between, rather than many
    // thin rings, whose triangles cost the software rasteriser far more than their pixels.
    private static void DrawShadow(Vector2 centre, float radius, RayColor color)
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
            for (var s = 0; s < Segments; s++)
            {
                var a0 = s * MathF.Tau / Segments;
                var a1 = (s + 1) * MathF.Tau / Segments;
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

    private static byte ShadowAlpha(RayColor color, float share) => (byte)MathF.Round(color.A * share * share * ShadowStrength);

    private static void Vertex(Vector2 at, RayColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    private static void DrawRim(Rect rect, RayColor color)
    {
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var width = MathF.Max(radius * 2f * RimWidth, 2f);
        Raylib.DrawRing(centre, radius - width, radius + 1f, 0f, 360f, Segments, color);

        // A faint bright edge on the inside reads as the lens's polished bezel.
        Raylib.DrawRing(centre, radius - width - 1.2f, radius - width, 0f, 360f, Segments, Lighter(color, 0.25f) with { A = (byte)(color.A / 2) });
    }

    private static void DrawDial(Rect rect, RayColor color, float roll)
    {
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var dark = Darker(color, 0.55f);
        var mark = Lighter(color, 0.75f);

        // Scale ticks above the knob over the dial's travel, the ends longer.
        for (var i = 0; i <= 6; i++)
        {
            var screenAngle = (-135f + i * 15f) * (MathF.PI / 180f);
            var direction = new Vector2(MathF.Cos(screenAngle), MathF.Sin(screenAngle));
            var length = i is 0 or 6 ? 0.24f : 0.14f;
            Raylib.DrawLineEx(centre + direction * radius * 1.06f, centre + direction * radius * (1.06f + length), MathF.Max(radius * 0.045f, 1.5f), mark with { A = 200 });
        }

        Raylib.DrawCircleV(centre, radius, dark);

        // Knurled grip: ridges round the edge, turned with the knob.
        var turn = -roll;
        var ridgeSize = new Vector2(radius * 0.09f, radius * 0.2f);
        for (var i = 0; i < Ridges; i++)
        {
            var degrees = turn + i * (360f / Ridges);
            var radians = (degrees - 90f) * (MathF.PI / 180f);
            var at = centre + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * radius * 0.88f;
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, ridgeSize.X, ridgeSize.Y), ridgeSize * 0.5f, degrees, Lighter(color, 0.12f));
        }

        Raylib.DrawCircleV(centre, radius * 0.74f, color);
        Raylib.DrawRing(centre, radius * 0.62f, radius * 0.66f, 0f, 360f, 48, dark);

        // The mark, from the hub outwards, and a dot at its tip.
        var markAngle = (turn - 90f) * (MathF.PI / 180f);
        var markDirection = new Vector2(MathF.Cos(markAngle), MathF.Sin(markAngle));
        Raylib.DrawLineEx(centre + markDirection * radius * 0.12f, centre + markDirection * radius * 0.6f, MathF.Max(radius * 0.09f, 2f), mark);
        Raylib.DrawCircleV(centre + markDirection * radius * 0.6f, MathF.Max(radius * 0.07f, 1.5f), mark);
        Raylib.DrawCircleV(centre, radius * 0.1f, dark);
    }

    private static RayColor Lighter(RayColor color, float share) => new(
        (byte)(color.R + (255 - color.R) * share),
        (byte)(color.G + (255 - color.G) * share),
        (byte)(color.B + (255 - color.B) * share),
        color.A);

    private static RayColor Darker(RayColor color, float factor) => new((byte)(color.R * factor), (byte)(color.G * factor), (byte)(color.B * factor), color.A);
}
