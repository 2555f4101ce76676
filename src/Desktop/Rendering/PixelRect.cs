namespace MintleSniper.Desktop.Rendering;

/// <summary>A rectangle of whole pixels on the screen, from its top-left corner.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>
    /// The pixels whose centres lie inside a rectangle given in fractional screen coordinates,
    /// clipped to a screen of <paramref name="screenWidth"/> by <paramref name="screenHeight"/>:
    /// the pixels a filled rectangle of those edges would paint.
    /// </summary>
    public static PixelRect Covering(float left, float top, float right, float bottom, int screenWidth, int screenHeight)
    {
        var x0 = Math.Clamp((int)MathF.Ceiling(left - 0.5f), 0, screenWidth);
        var y0 = Math.Clamp((int)MathF.Ceiling(top - 0.5f), 0, screenHeight);
        var x1 = Math.Clamp((int)MathF.Ceiling(right - 0.5f), x0, screenWidth);
        var y1 = Math.Clamp((int)MathF.Ceiling(bottom - 0.5f), y0, screenHeight);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
