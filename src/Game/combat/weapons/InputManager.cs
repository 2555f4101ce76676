/*
 * Polls the left pointer button in each update and passes the result through a private setter that
 * drops repeats; the side is decided at the press, so dragging across the middle announces
 * nothing.
 */
using System.Numerics;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat.Weapons;

public enum InputState
{
    Released = 0,
    Left = 1,
    Right = 2,
}

public delegate void InputHandler(InputState inputState);

/// <summary>Tells which half of the screen the current press is on, announcing each change.</summary>
public sealed class InputManager : Component
{
    public InputState inputState = InputState.Released;

    /// <summary>Where the last press was, 0..1 across and up the screen.</summary>
    public Vector2 viewportPosition;

    public static event InputHandler? OnInputChanged;

    private InputState CurrentInputState
    {
        set
        {
            if (value == inputState)
            {
                return;
            }

            // Raised before the field is written, so a handler that reads inputState still sees
            // the previous value and must use its argument.
            OnInputChanged?.Invoke(value);
            inputState = value;
        }
    }

    protected override void Update()
    {
        var state = InputSystem.For(Engine).State;
        if (state.WasPressed(PointerButton.Left))
        {
            viewportPosition = state.ScreenToViewport(state.PointerPosition);
            // A press at exactly 0.5 matches neither branch and leaves the state as it was.
            if (viewportPosition.X < 0.5f)
            {
                CurrentInputState = InputState.Left;
            }
            else if (viewportPosition.X > 0.5f)
            {
                CurrentInputState = InputState.Right;
            }
        }
        else if (state.WasReleased(PointerButton.Left))
        {
            CurrentInputState = InputState.Released;
        }
    }
}
