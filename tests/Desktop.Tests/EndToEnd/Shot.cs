using Raylib_cs;

namespace MintleSniper.Desktop.Tests.EndToEnd;

/// <summary>A screenshot as brightness (0..1) per pixel, x right and y down, for comparing views.</summary>
internal sealed class Shot
{
    private readonly float[,] light;

    private Shot(float[,] light) => this.light = light;

    public int Width => light.GetLength(0);

    public int Height => light.GetLength(1);

    public static Shot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a picture");
            var light = new float[image.Width, image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    light[x, y] = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
                }
            }

            return new Shot(light);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Mean brightness of a rectangle given as shares of the picture.</summary>
    public float Brightness(float left, float top, float right, float bottom)
    {
        var sum = 0f;
        var count = 0;
        for (var y = (int)(top * Height); y < (int)(bottom * Height); y++)
        {
            for (var x = (int)(left * Width); x < (int)(right * Width); x++)
            {
                sum += light[x, y];
                count++;
            }
        }

        return count == 0 ? 0f : sum / count;
    }

    /// <summary>
    /// How far, in pixels, the picture in a band of rows has moved sideways in <paramref name="later"/>
    /// (positive: to the left), found as the shift that makes the two bands most alike; with the
    /// mean difference at that shift and at none.
    /// </summary>
    public (int Shift, float Difference, float Unshifted) SidewaysShift(Shot later, float top, float bottom, int most, float left = 0f, float right = 1f)
    {
        var best = (Shift: 0, Difference: float.MaxValue, Unshifted: 0f);
        for (var shift = -most; shift <= most; shift += 2)
        {
            var difference = BandDifference(later, left, right, top, bottom, shift, scale: 1f);
            if (shift == 0)
            {
                best.Unshifted = difference;
            }

            if (difference < best.Difference)
            {
                best = (shift, difference, best.Unshifted);
            }
        }

        return best;
    }

    /// <summary>
    /// How much larger a rectangle about the centre looks in <paramref name="later"/>, as the
    /// magnification that makes the two most alike; with the difference at it and at 1.
    /// </summary>
    public (float Scale, float Difference, float Unscaled) Magnification(Shot later, float left, float top, float right, float bottom, float most)
    {
        var best = (Scale: 1f, Difference: float.MaxValue, Unscaled: 0f);
        for (var scale = 1f / most; scale <= most; scale *= 1.02f)
        {
            var difference = BandDifference(later, left, right, top, bottom, 0, scale);
            if (MathF.Abs(scale - 1f) < 0.01f)
            {
                best.Unscaled = difference;
            }

            if (difference < best.Difference)
            {
                best = (scale, difference, best.Unscaled);
            }
        }

        return best;
    }

    // Compares this picture at x + shift, scaled about the centre, with the later one at x.
    private float BandDifference(Shot later, float left, float right, float top, float bottom, int shift, float scale)
    {
        var sum = 0f;
        var count = 0;
        var centre = Width / 2f;
        for (var y = (int)(top * Height); y < (int)(bottom * Height); y++)
        {
            var fromY = (int)(Height / 2f + (y - Height / 2f) / scale);
            if (fromY < 0 || fromY >= Height)
            {
                continue;
            }

            for (var x = (int)(left * later.Width); x < (int)(right * later.Width); x += 2)
            {
                var fromX = (int)(centre + (x - centre) / scale) + shift;
                if (fromX >= 0 && fromX < Width)
                {
                    sum += MathF.Abs(light[fromX, fromY] - later.light[x, y]);
                    count++;
                }
            }
        }

        // Less than half of the rectangle left to compare counts as unlike.
        var whole = ((int)(bottom * Height) - (int)(top * Height)) * (right - left) * later.Width / 2f;
        return count < whole / 2f ? float.MaxValue : sum / count;
    }
}
