using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Tweens;

namespace MintleSniper.Platform.UI;

/// <summary>How an image shows a fill amount below 1.</summary>
public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,

    /// <summary>From the left edge rightwards.</summary>
    Horizontal,

    /// <summary>From the bottom edge upwards.</summary>
    Vertical,

    /// <summary>A sector swept from the top, clockwise unless <see cref="Image.FillClockwise"/> is off.</summary>
    Radial360,
}

/// <summary>A coloured rectangle (optionally rounded, or a named sprite drawn by the host) that can catch pointer hits.</summary>
public class Image : UIElement, IColorTarget, IFillTarget
{
    private float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Shown part of the image, 0 to 1; drawn by <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Whether the image catches pointer hits (and hides what lies below it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Name of a sprite the host draws in the rectangle; null draws a plain rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>Corner radius in reference pixels; half the shorter side or more makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Line width in reference pixels of an outline along the rounded edge; 0 fills the image.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The colour to draw with, after any tint the element applies.</summary>
    public virtual Color DrawColor => Color;
}
