using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// What the interface will paint in one opaque colour: the whole screen but a round lens, whose
/// square is the <see cref="Opening"/> (its corners outside the lens painted too). A translucent
/// <see cref="Glass"/> over the lens (alpha 0 for none) is left to the 3D view to take in its shaders.
/// </summary>
internal readonly record struct ScreenCover(PixelRect Opening, Vector2 LensCentre, float LensRadius, Color Color, Color Glass = default)
{
    /// <summary>The same cover on a picture <paramref name="factor"/> times the screen's size; the opening keeps every pixel it touched.</summary>
    public ScreenCover Scaled(float factor)
    {
        var left = (int)MathF.Floor(Opening.X * factor);
        var top = (int)MathF.Floor(Opening.Y * factor);
        var right = (int)MathF.Ceiling(Opening.Right * factor);
        var bottom = (int)MathF.Ceiling(Opening.Bottom * factor);
        return this with { Opening = new PixelRect(left, top, right - left, bottom - top), LensCentre = LensCentre * factor, LensRadius = LensRadius * factor };
    }
}
