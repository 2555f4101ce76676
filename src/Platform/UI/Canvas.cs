using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.UI;

/// <summary>
/// Root of a UI tree. Elements are laid out in reference pixels; the canvas scales them to the
/// real screen, matching width and height by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales with the width, 1 with the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen size in pixels, kept up to date by the host.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920f, 1080f);

    /// <summary>Factor from reference pixels to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            var logWidth = MathF.Log2(ScreenSize.X / ReferenceResolution.X);
            var logHeight = MathF.Log2(ScreenSize.Y / ReferenceResolution.Y);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * MatchWidthOrHeight);
        }
    }
}
