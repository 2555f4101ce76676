using System.Numerics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using Raylib_cs;
using RayColor = Raylib_cs.Color;
using UiImage = MintleSniper.Platform.UI.Image;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The named sprites of the scope picture, as raylib's shapes in the image's colour:
/// "ScopeMask" covers the whole screen but the circle inscribed in the image's rectangle and
/// darkens the lens towards its edge; "ScopeRim" is the thin ring of the lens's edge; "ZoomDial"
/// is a knurled knob with a mark, turned by the image's roll about the view axis. An opaque mask
/// can leave the screen outside the lens's square to a clear in its colour (<see cref="AddLens"/>).
/// </summary>
internal static class ScopeSprites
{
    public const string Mask = "ScopeMask";
    public const string Rim = "ScopeRim";
    public const string Dial = "ZoomDial";

    private const int Segments = LensCorners.Segments;
    private const float RimWidth = 0.012f;
    private const int Ridges = 28;

    /// <summary>Adds the image's shapes if its sprite is one of these; false leaves it to the caller.</summary>
    public static bool TryAdd(UiImage image, Rect rect, RayColor color, Vector2 screen, List<UiShape> shapes)
    {
        switch (image.Sprite)
        {
            case Mask:
                AddMask(rect, color, screen, shapes);
                return true;
            case Rim:
                AddRim(rect, color, shapes);
                return true;
            case Dial:
                AddDial(rect, color, EulerAngles.FromQuaternion(image.Transform.Rotation).Z, shapes);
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
    public static void AddLens(Rect rect, RayColor color, List<UiShape> shapes)
    {
        var (centre, radius) = Lens(rect);
        shapes.Add(new UiShape(UiShapeKind.LensCorners, centre.X, centre.Y, radius, 0f, 0f, 0f, color));
        shapes.Add(new UiShape(UiShapeKind.LensShadow, centre.X, centre.Y, radius, 0f, 0f, 0f, color));
    }

    private static void AddMask(Rect rect, RayColor color, Vector2 screen, List<UiShape> shapes)
    {
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var left = centre.X - radius;
        var right = centre.X + radius;
        var top = centre.Y - radius;
        var bottom = centre.Y + radius;

        // Four bands round the lens's square, then the square's corners outside the circle.
        shapes.Add(Box(0f, 0f, MathF.Max(left, 0f), screen.Y, color));
        shapes.Add(Box(right, 0f, MathF.Max(screen.X - right, 0f), screen.Y, color));
        shapes.Add(Box(left, 0f, right - left, MathF.Max(top, 0f), color));
        shapes.Add(Box(left, bottom, right - left, MathF.Max(screen.Y - bottom, 0f), color));
        shapes.Add(new UiShape(UiShapeKind.BeginScissor, MathF.Floor(left), MathF.Floor(top), MathF.Ceiling(right - left) + 1, MathF.Ceiling(bottom - top) + 1, 0f, 0f, color));
        shapes.Add(Ring(centre, radius, radius * 1.4143f, Segments, color));
        shapes.Add(new UiShape(UiShapeKind.EndScissor, 0f, 0f, 0f, 0f, 0f, 0f, color));
        shapes.Add(new UiShape(UiShapeKind.LensShadow, centre.X, centre.Y, radius, 0f, 0f, 0f, color));
    }

    private static void AddRim(Rect rect, RayColor color, List<UiShape> shapes)
    {
        var centre = rect.Center;
        var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var width = MathF.Max(radius * 2f * RimWidth, 2f);
        shapes.Add(Ring(centre, radius - width, radius + 1f, Segments, color));

        // A faint bright edge on the inside reads as the lens's polished bezel.
        shapes.Add(Ring(centre, radius - width - 1.2f, radius - width, Segments, Lighter(color, 0.25f) with { A = (byte)(color.A / 2) }));
    }

    private static void AddDial(Rect rect, RayColor color, float roll, List<UiShape> shapes)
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
            shapes.Add(Line(centre + direction * radius * 1.06f, centre + direction * radius * (1.06f + length), MathF.Max(radius * 0.045f, 1.5f), mark with { A = 200 }));
        }

        shapes.Add(Circle(centre, radius, dark));

        // Knurled grip: ridges round the edge, turned with the knob.
        var turn = -roll;
        var ridgeSize = new Vector2(radius * 0.09f, radius * 0.2f);
        for (var i = 0; i < Ridges; i++)
        {
            var degrees = turn + i * (360f / Ridges);
            var radians = (degrees - 90f) * (MathF.PI / 180f);
            var at = centre + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * radius * 0.88f;
            shapes.Add(new UiShape(UiShapeKind.RotatedRectangle, at.X, at.Y, ridgeSize.X, ridgeSize.Y, degrees, 0f, Lighter(color, 0.12f)));
        }

        shapes.Add(Circle(centre, radius * 0.74f, color));
        shapes.Add(Ring(centre, radius * 0.62f, radius * 0.66f, 48, dark));

        // The mark, from the hub outwards, and a dot at its tip.
        var markAngle = (turn - 90f) * (MathF.PI / 180f);
        var markDirection = new Vector2(MathF.Cos(markAngle), MathF.Sin(markAngle));
        shapes.Add(Line(centre + markDirection * radius * 0.12f, centre + markDirection * radius * 0.6f, MathF.Max(radius * 0.09f, 2f), mark));
        shapes.Add(Circle(centre + markDirection * radius * 0.6f, MathF.Max(radius * 0.07f, 1.5f), mark));
        shapes.Add(Circle(centre, radius * 0.1f, dark));
    }

    private static UiShape Box(float x, float y, float width, float height, RayColor color) => new(UiShapeKind.Rectangle, x, y, width, height, 0f, 0f, color);

    private static UiShape Ring(Vector2 centre, float inner, float outer, int segments, RayColor color) => new(UiShapeKind.Ring, centre.X, centre.Y, inner, outer, segments, 0f, color);

    private static UiShape Line(Vector2 from, Vector2 to, float thickness, RayColor color) => new(UiShapeKind.Line, from.X, from.Y, to.X, to.Y, thickness, 0f, color);

    private static UiShape Circle(Vector2 centre, float radius, RayColor color) => new(UiShapeKind.Circle, centre.X, centre.Y, radius, 0f, 0f, 0f, color);

    private static RayColor Lighter(RayColor color, float share) => new(
        (byte)(color.R + (255 - color.R) * share),
        (byte)(color.G + (255 - color.G) * share),
        (byte)(color.B + (255 - color.B) * share),
        color.A);

    private static RayColor Darker(RayColor color, float factor) => new((byte)(color.R * factor), (byte)(color.G * factor), (byte)(color.B * factor), color.A);
}
