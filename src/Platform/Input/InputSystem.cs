using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Timing;
using MintleSniper.Platform.UI;

namespace MintleSniper.Platform.Input;

/// <summary>
/// The engine's input. The host fills <see cref="State"/> before every frame; during the frame
/// this system hands the primary pointer to the UI (<see cref="UI"/>) and then, in every frame in
/// which at least one finger touches the screen, raises <see cref="OnGesture"/> with all of them,
/// also those that began on a control. The fingers are the touches the host reports, or, when it
/// reports none, a held left mouse button. While the game has the pointer captured (mouse-look)
/// the mouse is neither a finger nor a pointer on the UI: it only moves and presses buttons.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    // Fingers of the previous frame, matched to this frame's by identifier.
    private readonly Finger[] previous = new Finger[InputState.MaxTouches];
    // Off every screen: a captured mouse hovers over no control.
    private static readonly Vector2 NoWhere = new(float.MinValue, float.MinValue);

    private readonly GestureReport report = new();
    private int previousCount;

    private InputSystem(Engine engine) => UI = new UIInput(engine);

    public event Action<GestureReport>? OnGesture;

    /// <summary>Filled by the host once per frame, before the engine's frame.</summary>
    public InputState State { get; } = new();

    /// <summary>
    /// Asked by the game: the mouse turns the view and its pointer is hidden and held in the
    /// window. The host captures and releases the real pointer to match.
    /// </summary>
    public bool PointerCaptured { get; set; }

    /// <summary>Routes the primary pointer to the canvases; fed from <see cref="State"/>.</summary>
    public UIInput UI { get; }

    /// <summary>This frame's fingers, empty in a frame without touch.</summary>
    public GestureReport Gesture => report;

    /// <summary>The engine's input, created and added to the engine on first use.</summary>
    public static InputSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static engine => new InputSystem(engine));
    }

    public void Update(GameTime time)
    {
        var state = State;
        var mouseIsPointer = !PointerCaptured;
        UI.SetPointer(mouseIsPointer ? state.PointerPosition : NoWhere, mouseIsPointer && state.IsDown(PointerButton.Left));
        UI.Update(time);

        report.Clear();
        var touches = state.Touches;
        if (touches.Length > 0)
        {
            for (var i = 0; i < touches.Length; i++)
            {
                Track(touches[i].Id, touches[i].Position);
            }
        }
        else if (mouseIsPointer && state.IsDown(PointerButton.Left))
        {
            Track(GestureReport.MouseFingerId, state.PointerPosition);
        }

        var fingers = report.Fingers;
        fingers.CopyTo(previous);
        previousCount = fingers.Length;
        if (fingers.Length > 0)
        {
            OnGesture?.Invoke(report);
        }
    }

    private void Track(int id, Vector2 position)
    {
        for (var i = 0; i < previousCount; i++)
        {
            var last = previous[i];
            if (last.Id == id)
            {
                var moved = position - last.ScreenPosition;
                report.Add(new Finger(id, position, new Vector2(moved.X, -moved.Y), last.BeganOverUI));
                return;
            }
        }

        // The mouse's press was hit-tested by the UI this frame; other fingers are tested here.
        var overUI = id == GestureReport.MouseFingerId ? UI.IsPointerOverUI : UI.Raycast(position) is not null;
        report.Add(new Finger(id, position, Vector2.Zero, overUI));
    }
}
