using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Timing;

namespace MintleSniper.Platform.UI;

/// <summary>
/// Routes the primary pointer to the UI. The host reports the pointer with <see cref="SetPointer"/>
/// before the engine's frame; during the frame this system hit-tests the raycast-target images,
/// top-most first, and sends enter, exit, down, drag, up and click to their components.
/// </summary>
public sealed class UIInput(Engine engine) : IFrameSystem
{
    private Vector2 position;
    private Vector2 lastPosition;
    private bool isDown;
    private bool wasDown;
    private SceneObject? hovered;
    private SceneObject? upTarget;
    private SceneObject? clickTarget;
    private SceneObject? dragTarget;

    private enum Kind
    {
        Down,
        Up,
        Click,
        Drag,
        Enter,
        Exit,
    }

    /// <summary>Whether the pointer was over a raycast-target image in the last frame.</summary>
    public bool IsPointerOverUI => HoveredImage is not null;

    /// <summary>The top-most raycast-target image under the pointer in the last frame.</summary>
    public Image? HoveredImage { get; private set; }

    /// <summary>
    /// The pointer for the coming frame, in screen pixels (y down). A press and release that both
    /// happened since the last frame should be reported as down for this frame, up for the next.
    /// </summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        position = screenPosition;
        isDown = down;
    }

    /// <summary>Lays out every enabled canvas and returns the top-most raycast-target image at a screen point.</summary>
    public Image? Raycast(Vector2 screenPosition)
    {
        var canvases = Canvas.EnabledIn(engine);
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].UpdateLayout();
        }

        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var elements = canvases[c].Elements;
            for (var i = elements.Count - 1; i >= 0; i--)
            {
                if (elements[i] is Image { RaycastTarget: true } image && image.ScreenRect.Contains(screenPosition))
                {
                    return image;
                }
            }
        }

        return null;
    }

    public void Update(GameTime time)
    {
        HoveredImage = Raycast(position);
        var hit = HoveredImage?.SceneObject;
        var pointer = new PointerEvent(position, position - lastPosition);

        // A press enters before it goes down; a release goes up (and clicks) before it exits.
        if (!isDown && wasDown)
        {
            Release(hit, pointer);
        }

        if (hit != hovered)
        {
            ChangeHover(hit, pointer);
        }

        if (isDown && !wasDown)
        {
            upTarget = FindHandler(hit, Kind.Up);
            clickTarget = FindHandler(hit, Kind.Click);
            dragTarget = FindHandler(hit, Kind.Drag);
            if (FindHandler(hit, Kind.Down) is { } downTarget)
            {
                Send(downTarget, Kind.Down, pointer);
            }
        }
        else if (isDown && dragTarget is not null && pointer.Delta != Vector2.Zero)
        {
            Send(dragTarget, Kind.Drag, pointer);
        }

        wasDown = isDown;
        lastPosition = position;
    }

    private void Release(SceneObject? hit, in PointerEvent pointer)
    {
        if (upTarget is not null)
        {
            Send(upTarget, Kind.Up, pointer);
        }

        if (clickTarget is not null && FindHandler(hit, Kind.Click) == clickTarget)
        {
            Send(clickTarget, Kind.Click, pointer);
        }

        upTarget = null;
        clickTarget = null;
        dragTarget = null;
    }

    private static bool Handles(Component component, Kind kind) => kind switch
    {
        Kind.Down => component is IPointerDownHandler,
        Kind.Up => component is IPointerUpHandler,
        Kind.Click => component is IPointerClickHandler,
        Kind.Drag => component is IDragHandler,
        Kind.Enter => component is IPointerEnterHandler,
        _ => component is IPointerExitHandler,
    };

    private static bool HasHandler(SceneObject sceneObject, Kind kind)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsActiveAndEnabled && Handles(components[i], kind))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object hit, or its nearest ancestor, that handles the event.</summary>
    private static SceneObject? FindHandler(SceneObject? start, Kind kind)
    {
        for (var transform = start?.Transform; transform is not null; transform = transform.Parent)
        {
            if (HasHandler(transform.SceneObject, kind))
            {
                return transform.SceneObject;
            }
        }

        return null;
    }

    private static bool IsSelfOrAncestorOf(SceneObject candidate, SceneObject? sceneObject)
    {
        for (var transform = sceneObject?.Transform; transform is not null; transform = transform.Parent)
        {
            if (transform.SceneObject == candidate)
            {
                return true;
            }
        }

        return false;
    }

    // Exits go to the branch left behind and enters to the branch entered, child first, up to the
    // ancestor both share.
    private void ChangeHover(SceneObject? hit, in PointerEvent pointer)
    {
        for (var transform = hovered?.Transform; transform is not null; transform = transform.Parent)
        {
            if (IsSelfOrAncestorOf(transform.SceneObject, hit))
            {
                break;
            }

            Send(transform.SceneObject, Kind.Exit, pointer);
        }

        for (var transform = hit?.Transform; transform is not null; transform = transform.Parent)
        {
            if (IsSelfOrAncestorOf(transform.SceneObject, hovered))
            {
                break;
            }

            Send(transform.SceneObject, Kind.Enter, pointer);
        }

        hovered = hit;
    }

    private void Send(SceneObject target, Kind kind, in PointerEvent pointer)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (component)
                {
                    case IPointerDownHandler handler when kind == Kind.Down:
                        handler.OnPointerDown(pointer);
                        break;
                    case IPointerUpHandler handler when kind == Kind.Up:
                        handler.OnPointerUp(pointer);
                        break;
                    case IPointerClickHandler handler when kind == Kind.Click:
                        handler.OnPointerClick(pointer);
                        break;
                    case IDragHandler handler when kind == Kind.Drag:
                        handler.OnDrag(pointer);
                        break;
                    case IPointerEnterHandler handler when kind == Kind.Enter:
                        handler.OnPointerEnter(pointer);
                        break;
                    case IPointerExitHandler handler when kind == Kind.Exit:
                        handler.OnPointerExit(pointer);
                        break;
                }
            }
            catch (Exception exception) when (!engine.ThrowOnException)
            {
                engine.ReportException(exception, $"pointer {kind} on '{target.Name}'");
            }
        }
    }
}
