using System.Numerics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Platform.UI;

/// <summary>
/// A rectangle laid out inside its parent element (or the canvas): anchors are fractions of the
/// parent rectangle, the pivot a fraction of this one, sizes and offsets in reference pixels.
/// The object's local position (x, y) adds to the anchored position, so move tweens shift an
/// element from its anchored place; its local scale (x, y) scales it about the pivot, children too.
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

    /// <summary>Where the element was drawn by its canvas's last layout, in screen pixels, y down.</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>Screen pixels per reference pixel on each axis at the last layout: the canvas scale times the local scales down to this element.</summary>
    public Vector2 ScreenScale { get; private set; }

    /// <summary>The canvas that laid the element out last, if any.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>Fills the parent rectangle: anchors at the corners, no size delta.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The element's rectangle inside a parent rectangle (screen pixels, y down) when one reference
    /// pixel is <paramref name="canvasScale"/> screen pixels.
    /// </summary>
    public Rect ComputeScreenRect(Rect parentRect, float canvasScale) => Place(parentRect, new Vector2(canvasScale));

    internal Rect Layout(Canvas canvas, Rect parentRect, Vector2 unitScale)
    {
        Canvas = canvas;
        var scale = Transform.LocalScale;
        ScreenScale = new Vector2(unitScale.X * MathF.Abs(scale.X), unitScale.Y * MathF.Abs(scale.Y));
        ScreenRect = Place(parentRect, unitScale);
        return ScreenRect;
    }

    private Rect Place(Rect parent, Vector2 unitScale)
    {
        var anchorMin = AnchorMin;
        var anchorMax = AnchorMax;
        var pivot = Pivot;
        var local = Transform.LocalPosition;
        var offsetX = (AnchoredPosition.X + local.X) * unitScale.X;
        var offsetY = (AnchoredPosition.Y + local.Y) * unitScale.Y;

        var left = parent.X + anchorMin.X * parent.Width;
        var spanX = (anchorMax.X - anchorMin.X) * parent.Width;
        var width = spanX + SizeDelta.X * unitScale.X;
        var pivotX = left + spanX * pivot.X + offsetX;

        // Anchors and the pivot count from the bottom edge; the result is y down.
        var bottom = parent.Y + parent.Height - anchorMin.Y * parent.Height;
        var spanY = (anchorMax.Y - anchorMin.Y) * parent.Height;
        var height = spanY + SizeDelta.Y * unitScale.Y;
        var pivotY = bottom - spanY * pivot.Y - offsetY;

        var scale = Transform.LocalScale;
        width *= MathF.Abs(scale.X);
        height *= MathF.Abs(scale.Y);
        return new Rect(pivotX - width * pivot.X, pivotY - height * (1f - pivot.Y), width, height);
    }
}
