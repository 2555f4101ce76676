using MintleSniper.Platform.Logging;
using Raylib_cs;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The UI font: a TrueType file from the system (or the one a setting names), rasterised once
/// at <see cref="BaseSize"/> with bilinear filtering and scaled per text; raylib's built-in font
/// when no file can be loaded. Needs an open window; dispose before closing it.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Stored-settings key that names a font file to prefer.</summary>
    public const string FontFileSetting = "font_file";

    public const int BaseSize = 64;

    private const string SystemFontFolder = "/usr/share/fonts";
    private const int SolidSquare = 0x25A0;

    private static readonly string[] SystemFontNames =
    [
        "DejaVuSans-Bold.ttf",
        "DejaVuSans.ttf",
        "LiberationSans-Bold.ttf",
        "LiberationSans-Regular.ttf",
    ];

    private readonly Texture2D previousShapesTexture;
    private readonly Rectangle previousShapesRectangle;
    private readonly bool sharesShapesTexture;

    public Fonts(ILog log, string? preferredFile = null)
    {
        Font = Raylib.GetFontDefault();
        if (!string.IsNullOrEmpty(preferredFile))
        {
            if (!File.Exists(preferredFile))
            {
                log.LogWarning($"font file '{preferredFile}' does not exist; looking for a system font");
            }
            else if (!TryLoad(preferredFile))
            {
                log.LogWarning($"font file '{preferredFile}' could not be loaded; looking for a system font");
            }
        }

        var systemFont = FilePath is null ? FindSystemFont() : null;
        if (systemFont is not null && !TryLoad(systemFont))
        {
            log.LogWarning($"font file '{systemFont}' could not be loaded");
        }

        if (FilePath is null)
        {
            log.LogWarning($"no usable TrueType font (looked under {SystemFontFolder}); texts use raylib's built-in font");
            return;
        }

        log.Log($"UI font: {FilePath}");
        previousShapesTexture = Raylib.GetShapesTexture();
        previousShapesRectangle = Raylib.GetShapesTextureRectangle();
        if (SolidGlyphRectangle(Font, SolidSquare) is { } solid)
        {
            // Shapes drawn from a white patch of the font atlas batch with text into one draw call.
            Raylib.SetShapesTexture(Font.Texture, solid);
            sharesShapesTexture = true;
            ShapesRectangle = solid;
        }
    }

    public Font Font { get; private set; }

    /// <summary>The white patch of the font's atlas that shapes are drawn from; null when they use raylib's own.</summary>
    public Rectangle? ShapesRectangle { get; private set; }

    /// <summary>The loaded TrueType file; null when the built-in font is in use.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Gap between letters for a font size; the built-in font needs one, TrueType glyphs carry their own.</summary>
    public float Spacing(float size) => FilePath is null ? size / 10f : 0f;

    public void Dispose()
    {
        if (FilePath is null)
        {
            return;
        }

        if (sharesShapesTexture)
        {
            Raylib.SetShapesTexture(previousShapesTexture, previousShapesRectangle);
        }

        Raylib.UnloadFont(Font);
    }

    private bool TryLoad(string path)
    {
        var codepoints = Codepoints();
        var loaded = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);

        // A file raylib cannot read comes back as the default font, which must not be unloaded.
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == Font.Texture.Id)
        {
            return false;
        }

        Font = loaded;
        FilePath = path;
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        return true;
    }

    private static string? FindSystemFont()
    {
        if (!Directory.Exists(SystemFontFolder))
        {
            return null;
        }

        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (var name in SystemFontNames)
        {
            foreach (var file in Directory.EnumerateFiles(SystemFontFolder, name, options))
            {
                return file;
            }
        }

        return null;
    }

    // Printable ASCII and Latin-1, the dashes, bullet and ellipsis the texts use, and the black
    // square that lends shapes its white texels.
    public static int[] Codepoints()
    {
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            codepoints.Add(c);
        }

        codepoints.Add(0x2013);
        codepoints.Add(0x2014);
        codepoints.Add(0x2022);
        codepoints.Add(0x2026);
        codepoints.Add(SolidSquare);
        return [.. codepoints];
    }

    /// <summary>The inside of a glyph's atlas cell when it is fully opaque (a font may draw a missing glyph as a box).</summary>
    private static unsafe Rectangle? SolidGlyphRectangle(Font font, int codepoint)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        if (index < 0 || index >= font.GlyphCount || font.Glyphs[index].Value != codepoint)
        {
            return null;
        }

        var cell = font.Recs[index];
        var inner = new Rectangle(cell.X + cell.Width * 0.25f, cell.Y + cell.Height * 0.25f, cell.Width * 0.5f, cell.Height * 0.5f);
        if (inner.Width < 2f || inner.Height < 2f)
        {
            return null;
        }

        var atlas = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            for (var y = (int)inner.Y; y < (int)(inner.Y + inner.Height); y++)
            {
                for (var x = (int)inner.X; x < (int)(inner.X + inner.Width); x++)
                {
                    var texel = Raylib.GetImageColor(atlas, x, y);
                    if (texel.A < 255 || texel.R < 255)
                    {
                        return null;
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }

        return inner;
    }
}
