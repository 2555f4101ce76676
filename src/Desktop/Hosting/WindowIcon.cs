using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// The window's icon, drawn in code: a scope's reticle (yellow rim, white cross hairs, red dot) on
/// a dark rounded tile, smoothed by sampling each pixel 4 x 4 times.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    private const int Samples = 4;

    private static readonly Vector4 Clear = Vector4.Zero;
    private static readonly Vector4 Tile = Rgb(0x14, 0x18, 0x1E);
    private static readonly Vector4 Rim = Rgb(0xFF, 0xD5, 0x4A);
    private static readonly Vector4 Lens = Rgb(0x2B, 0x34, 0x40);
    private static readonly Vector4 Hair = Rgb(0xF4, 0xF1, 0xE8);
    private static readonly Vector4 Dot = Rgb(0xF0, 0x53, 0x2D);

    /// <summary>The icon's pixels, row by row from the top, four bytes (red, green, blue, alpha) each.</summary>
    public static byte[] Pixels(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // From −1 to 1 across the icon.
                        var point = new Vector2((x + (sx + 0.5f) / Samples) / size * 2f - 1f, (y + (sy + 0.5f) / Samples) / size * 2f - 1f);
                        var colour = ColourAt(point);
                        sum += new Vector4(new Vector3(colour.X, colour.Y, colour.Z) * colour.W, colour.W);
                    }
                }

                var mean = sum / (Samples * Samples);
                var alpha = mean.W;
                var at = (y * size + x) * 4;
                pixels[at] = Byte(alpha > 0f ? mean.X / alpha : 0f);
                pixels[at + 1] = Byte(alpha > 0f ? mean.Y / alpha : 0f);
                pixels[at + 2] = Byte(alpha > 0f ? mean.Z / alpha : 0f);
                pixels[at + 3] = Byte(alpha);
            }
        }

        return pixels;
    }

    /// <summary>Sets the icon on the open window.</summary>
    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, Color.Blank);
        try
        {
            var pixels = Pixels();
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var at = (y * Size + x) * 4;
                    Raylib.ImageDrawPixel(ref image, x, y, new Color(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]));
                }
            }

            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Vector4 ColourAt(Vector2 point)
    {
        // A tile with rounded corners.
        var corner = Vector2.Max(Vector2.Abs(point) - new Vector2(0.72f), Vector2.Zero);
        if (corner.Length() > 0.26f)
        {
            return Clear;
        }

        var radius = point.Length();
        if (radius < 0.1f)
        {
            return Dot;
        }

        if (radius is > 0.62f and < 0.8f)
        {
            return Rim;
        }

        // Cross hairs that stop short of the centre, inside the lens.
        var onHair = (MathF.Abs(point.X) < 0.045f || MathF.Abs(point.Y) < 0.045f) && radius > 0.2f;
        if (radius <= 0.62f)
        {
            return onHair ? Hair : Lens;
        }

        return onHair ? Rim : Tile;
    }

    private static Vector4 Rgb(int red, int green, int blue) => new(red / 255f, green / 255f, blue / 255f, 1f);

    private static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
