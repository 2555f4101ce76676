using System.Numerics;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>
/// A horizontal bar showing a value from 0 to 1: the track is this image, <see cref="fill"/> grows
/// from its left end and <see cref="handle"/>, if any, rides at the value. An interactable slider
/// follows the pointer pressed or dragged on its track and tells <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Image, IPointerDownHandler, IDragHandler
{
    private float value;

    /// <summary>Horizontal fill image whose fill amount is the value.</summary>
    public Image? fill;

    /// <summary>Knob anchored across the track at the value.</summary>
    public UIElement? handle;

    public bool interactable;

    /// <summary>Raised when the pointer moves the value, not when code sets it.</summary>
    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(value, 0f, 1f);
            if (fill is not null)
            {
                fill.FillAmount = this.value;
            }

            if (handle is not null)
            {
                handle.AnchorMin = new Vector2(this.value, 0.5f);
                handle.AnchorMax = new Vector2(this.value, 0.5f);
            }
        }
    }

    void IPointerDownHandler.OnPointerDown(in PointerEvent pointer) => Follow(pointer.Position);

    void IDragHandler.OnDrag(in PointerEvent pointer) => Follow(pointer.Position);

    private void Follow(Vector2 position)
    {
        var rect = ScreenRect;
        if (!interactable || rect.Width <= 0f)
        {
            return;
        }

        Value = (position.X - rect.X) / rect.Width;
        OnValueChanged?.Invoke(value);
    }
}
