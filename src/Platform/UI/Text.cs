using MintleSniper.Platform.Rendering;

namespace MintleSniper.Platform.UI;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line or block of text drawn inside its rectangle.</summary>
public sealed class Text : UIElement
{
    public string Value { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
