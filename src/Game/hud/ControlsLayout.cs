using System.Numerics;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// Lays the fire, scope, grenade and ultimate buttons out for the way the player aims. Aiming by
/// dragging, they are the large touch buttons at the right edge; with the mouse (or a pad) the
/// same buttons shrink to a row of PC-sized cool-down indicators at the lower right, each with
/// its key, out of the way of the field. The buttons stay the ones the keys press, so their locks,
/// fills and veils show the same in both.
/// </summary>
public sealed class ControlsLayout : Component
{
    public ControlSettings controls = null!;

    public ControlSlot[] slots = [];

    /// <summary>The on-screen size of a key cap on an indicator, as a share of its authored size.</summary>
    public float indicatorKeyScale = 0.8f;

    private bool? laidOutForDrag;

    /// <summary>Whether the large touch buttons are out (the player aims by dragging).</summary>
    public bool ShowsTouchButtons => laidOutForDrag == true;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var drag = controls.AimByDragging;
        if (laidOutForDrag == drag)
        {
            return;
        }

        laidOutForDrag = drag;
        foreach (var slot in slots)
        {
            var scale = drag ? 1f : slot.IndicatorDiameter / slot.TouchDiameter;
            foreach (var element in slot.Elements)
            {
                element.AnchoredPosition = drag ? slot.TouchCenter : slot.IndicatorCenter;
                element.Transform.LocalScale = new Vector3(scale, scale, 1f);
            }

            if (slot.KeyCap is { } cap)
            {
                var capScale = drag ? 1f : indicatorKeyScale / scale;
                cap.Transform.LocalScale = new Vector3(capScale, capScale, 1f);
            }
        }
    }
}

/// <summary>
/// One control's place in both layouts: the elements pinned at its centre (the button, and the
/// disc or frame behind it), its size as a touch button, and where and how large it stands as an
/// indicator; its key cap keeps a readable size there.
/// </summary>
public sealed record ControlSlot(UIElement[] Elements, Vector2 TouchCenter, float TouchDiameter, Vector2 IndicatorCenter, float IndicatorDiameter, SceneObject? KeyCap);
