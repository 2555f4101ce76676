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
/// is a knurled knob with a mark, turned by the image's roll about the view axis.
/// </summary>
internal static class ScopeSprites
{
    public const string Mask = "ScopeMask";
    public const string Rim = "ScopeRim";
    public const string Dial = "ZoomDial";

    private const int Segments = 96;
    private const int ShadowRings = 10;
    private const float ShadowDepth = 0.14f;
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

        // The tube's shadow inside the lens: rings growing darker towards the edge.
        var depth = radius * ShadowDepth;
        for (var i = 0; i < ShadowRings; i++)
        {
            var outer = radius - depth * i / ShadowRings;
            var inner = radius - depth * (i + 1) / ShadowRings;
            var share = 1f - (float)i / ShadowRings;
            var alpha = (byte)(color.A * share * share * 0.55f);
            Raylib.DrawRing(centre, inner, outer + 0.5f, 0f, 360f, Segments, color with { A = alpha });
        }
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
