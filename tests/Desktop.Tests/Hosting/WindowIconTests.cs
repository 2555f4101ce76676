/*
 * Samples the generated window icon at a few points against exact colours, then saves an enlarged
 * picture of it for a person to look at. Points are shares of the side, so they hold for whatever
 * size the icon has.
 */
using MintleSniper.Desktop.Hosting;
using Raylib_cs;

namespace MintleSniper.Desktop.Tests.Hosting;

public sealed class WindowIconTests
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    // Points as shares of the icon, and the colour expected there.
    [Theory]
    [InlineData(0.01f, 0.01f, 0, 0, 0, 0)]
    [InlineData(0.5f, 0.5f, 0xF0, 0x53, 0x2D, 255)]
    [InlineData(0.5f, 0.14f, 0xFF, 0xD5, 0x4A, 255)]
    [InlineData(0.5f, 0.3f, 0xF4, 0xF1, 0xE8, 255)]
    [InlineData(0.3f, 0.3f, 0x2B, 0x34, 0x40, 255)]
    [InlineData(0.1f, 0.3f, 0x14, 0x18, 0x1E, 255)]
    public void the_icon_is_a_reticle_on_a_dark_rounded_tile(float x, float y, int red, int green, int blue, int alpha)
    {
        var size = WindowIcon.Size;
        var pixels = WindowIcon.Pixels();
        // Pixels lie row by row, four bytes each in the order red, green, blue, alpha. With a side
        // of 64, the point (0.5, 0.14) would be column 32, row 8, and so byte (8 × 64 + 32) × 4 =
        // 2176.
        var at = ((int)(y * size) * size + (int)(x * size)) * 4;

        Assert.Equal((red, green, blue, alpha), (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]));
        SavePicture(pixels, size);
    }

    // Left beside the window tests' screenshots to be looked at; image functions need no window.
    private static void SavePicture(byte[] pixels, int size)
    {
        Directory.CreateDirectory(ShotFolder);
        var image = Raylib.GenImageColor(size, size, Color.Blank);
        for (var i = 0; i < size * size; i++)
        {
            Raylib.ImageDrawPixel(ref image, i % size, i / size, new Color(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]));
        }

        // Nearest-neighbour scaling keeps each pixel a sharp 4 × 4 block.
        Raylib.ImageResizeNN(ref image, size * 4, size * 4);
        Raylib.ExportImage(image, Path.Combine(ShotFolder, "window-icon.png"));
        Raylib.UnloadImage(image);
    }
}
