using System.Numerics;
using Raylib_cs;

namespace MintleSniper.Desktop.Tests.Rendering;

/// <summary>A screenshot read back for checks: colours as 0..1 per channel, x right and y down.</summary>
internal sealed class Picture
{
    private readonly Vector3[,] pixels;

    private Picture(Vector3[,] pixels) => this.pixels = pixels;

    public int Width => pixels.GetLength(0);

    public int Height => pixels.GetLength(1);

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Vector3[image.Width, image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[x, y] = new Vector3(c.R, c.G, c.B) / 255f;
                }
            }

            return new Picture(pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Colours counted at 6 bits a channel, so noise does not pass for variety.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        foreach (var p in pixels)
        {
            seen.Add(((int)(p.X * 63) << 12) | ((int)(p.Y * 63) << 6) | (int)(p.Z * 63));
        }

        return seen.Count;
    }

    public Vector3 At(int x, int y) => pixels[x, y];

    public Vector3 Average(int fromRow, int toRow)
    {
        var sum = Vector3.Zero;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                sum += pixels[x, y];
            }
        }

        return sum / ((toRow - fromRow) * Width);
    }

    /// <summary>Mean brightness of a square around a point.</summary>
    public float Brightness(int centreX, int centreY, int halfSize)
    {
        var sum = 0f;
        var count = 0;
        for (var y = Math.Max(0, centreY - halfSize); y < Math.Min(Height, centreY + halfSize); y++)
        {
            for (var x = Math.Max(0, centreX - halfSize); x < Math.Min(Width, centreX + halfSize); x++)
            {
                var c = pixels[x, y];
                sum += (c.X + c.Y + c.Z) / 3f;
                count++;
            }
        }

        return count == 0 ? 0f : sum / count;
    }

    /// <summary>The share of the pixels of whole rows that pass a test.</summary>
    public float Share(int fromRow, int toRow, Func<Vector3, bool> test) => Share(0, Width, fromRow, toRow, test);

    /// <summary>The share of the pixels in a square around a point that pass a test.</summary>
    public float Share(int centreX, int centreY, int halfSize, Func<Vector3, bool> test) =>
        Share(centreX - halfSize, centreX + halfSize, centreY - halfSize, centreY + halfSize, test);

    private float Share(int fromX, int toX, int fromY, int toY, Func<Vector3, bool> test)
    {
        var hits = 0;
        var total = 0;
        for (var y = Math.Max(0, fromY); y < Math.Min(Height, toY); y++)
        {
            for (var x = Math.Max(0, fromX); x < Math.Min(Width, toX); x++)
            {
                hits += test(pixels[x, y]) ? 1 : 0;
                total++;
            }
        }

        return total == 0 ? 0f : hits / (float)total;
    }
}
