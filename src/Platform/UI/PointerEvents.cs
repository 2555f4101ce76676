using System.Numerics;

namespace MintleSniper.Platform.UI;

/// <summary>The primary pointer at the moment of an event, in screen pixels, y down.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta);

// Components on a UI object receive these from UIInput. An event goes to the nearest object,
// from the one hit upwards, that has a component handling it.

public interface IPointerDownHandler
{
    void OnPointerDown(in PointerEvent pointer);
}

/// <summary>Sent to the object that took the press, wherever the pointer is released.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(in PointerEvent pointer);
}

/// <summary>Sent when the pointer is released over the object that took the press.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(in PointerEvent pointer);
}

/// <summary>Sent every frame the pointer moves while held, to the object the press started on.</summary>
public interface IDragHandler
{
    void OnDrag(in PointerEvent pointer);
}

/// <summary>Enter and exit reach every object of the hovered branch, not only the nearest one.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(in PointerEvent pointer);
}

public interface IPointerExitHandler
{
    void OnPointerExit(in PointerEvent pointer);
}
