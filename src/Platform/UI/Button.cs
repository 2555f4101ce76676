using MintleSniper.Platform.Rendering;

namespace MintleSniper.Platform.UI;

/// <summary>
/// An image that reacts to the pointer. A press on an interactable button raises
/// <see cref="OnPointerDown"/>, its release always raises <see cref="OnPointerUp"/> (so press and
/// release come in pairs even when the press locks the button), and a release over the same
/// button raises <see cref="OnClick"/> if it is still interactable.
/// </summary>
public sealed class Button : Image, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    // A click needs a press the button accepted; the release clears IsPressed before the click arrives.
    private bool clickArmed;

    public event Action? OnClick;

    public event Action? OnPointerDown;

    public event Action? OnPointerUp;

    public bool Interactable { get; set; } = true;

    /// <summary>Held down by the pointer since an accepted press.</summary>
    public bool IsPressed { get; private set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The tint for the current state, multiplied into the image colour.</summary>
    public Color Tint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public override Color DrawColor => Color * Tint;

    /// <summary>A click from the keyboard: the handlers run as for a pointer's click when the button takes presses.</summary>
    public void Click()
    {
        if (Interactable && SceneObject.ActiveInHierarchy)
        {
            OnClick?.Invoke();
        }
    }

    void IPointerDownHandler.OnPointerDown(in PointerEvent pointer)
    {
        clickArmed = Interactable;
        if (!Interactable)
        {
            return;
        }

        IsPressed = true;
        OnPointerDown?.Invoke();
    }

    void IPointerUpHandler.OnPointerUp(in PointerEvent pointer)
    {
        if (!IsPressed)
        {
            return;
        }

        IsPressed = false;
        OnPointerUp?.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(in PointerEvent pointer)
    {
        if (clickArmed && Interactable)
        {
            clickArmed = false;
            OnClick?.Invoke();
        }
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        clickArmed = false;
    }
}
