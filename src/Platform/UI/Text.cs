using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Tweens;

namespace MintleSniper.Platform.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalTextAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A line or block of text drawn inside its rectangle.</summary>
public sealed class Text : UIElement, IColorTarget
{
    public string Value { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public VerticalTextAlignment VerticalAlignment { get; set; } = VerticalTextAlignment.Middle;

    /// <summary>Breaks lines between words to fit the rectangle's width; off, only line feeds break lines.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>
    /// One line whatever the text holds, cut to the rectangle's width with an ellipsis: for text from
    /// outside, such as a player's name. Line breaks and other controls show as spaces, format
    /// characters (direction marks among them) not at all. Overrides <see cref="WordWrap"/>.
    /// </summary>
    public bool ClipToOneLine { get; set; }
}
