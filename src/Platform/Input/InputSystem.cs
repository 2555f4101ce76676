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
/// reports none, a held left mouse button.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    // Fingers of the previous frame, matched to this frame's by identifier.
    private readonly Finger[] previous = new Finger[InputState.MaxTouches];
    private readonly GestureReport report = new();
    private int previousCount;

    private InputSystem(Engine engine) => UI = new UIInput(engine);

    public event Action<GestureReport>? OnGesture;

    /// <summary>Filled by the host once per frame, before the engine's frame.</summary>
    public InputState State { get; } = new();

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
        UI.SetPointer(state.PointerPosition, state.IsDown(PointerButton.Left));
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
        else if (state.IsDown(PointerButton.Left))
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
