using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Combat.Weapons;

public delegate void ScopeZoom(float angle);

/// <summary>
/// The zoom dial at the side of the scope picture. Dragging it up turns it towards -scopeAngle
/// (the strongest zoom), dragging down towards +scopeAngle (the widest view); every change of the
/// angle is announced and turns the lens graphic to match.
/// </summary>
public sealed class ScopeUI : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler
{
    /// <summary>Degrees of turn per pixel of vertical drag per second of frame time.</summary>
    public float angularSpeed;

    /// <summary>The dial's limit either way, and its rest position.</summary>
    public float scopeAngle;

    /// <summary>The lens graphic, turned about the view axis to show the angle.</summary>
    public SceneObject scopeLens = null!;

    /// <summary>A pointer is on the dial.</summary>
    public bool onPointerDown;

    private float angle;

    public static event ScopeZoom? OnScopeUIChanged;

    /// <summary>True while a press that began on the dial is held; that drag zooms rather than aims.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>The dial angle in degrees; setting it clamps it to the limits and announces it.</summary>
    public float Angle
    {
        get => angle;
        set
        {
            angle = Math.Clamp(value, -scopeAngle, scopeAngle);

            // Turned here as well, so the wheel, which sets the angle directly, turns the lens too.
            TurnLens();
            OnScopeUIChanged?.Invoke(angle);
        }
    }

    public void OnPointerDown(in PointerEvent pointer)
    {
        onPointerDown = true;
        IsHeld = true;
    }

    public void OnPointerUp(in PointerEvent pointer)
    {
        onPointerDown = false;
        IsHeld = false;
    }

    public void OnPointerEnter(in PointerEvent pointer) => onPointerDown = true;

    public void OnPointerExit(in PointerEvent pointer) => onPointerDown = false;

    public void OnDrag(in PointerEvent pointer)
    {
        if (!onPointerDown)
        {
            return;
        }

        // Screen y grows downwards; the dial reads upward movement as positive.
        Angle = angle + pointer.Delta.Y * Engine.Time.DeltaTime * angularSpeed;
    }

    protected override void OnEnable() => Angle = scopeAngle;

    protected override void OnDisable()
    {
        IsHeld = false;
        Angle = scopeAngle;
    }

    private void TurnLens() => scopeLens.Transform.Rotation = EulerAngles.ToQuaternion(0f, 0f, angle);
}
