using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.UI;

/// <summary>
/// A rectangle laid out inside its parent element (or the canvas): anchors are fractions of the
/// parent rectangle, the pivot a fraction of this one, sizes and offsets in reference pixels.
/// </summary>
public class UIElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, y up.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}
