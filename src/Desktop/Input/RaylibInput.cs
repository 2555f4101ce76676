using System.Numerics;
using MintleSniper.Platform.Input;
using Raylib_cs;
using GamepadButton = MintleSniper.Platform.Input.GamepadButton;

namespace MintleSniper.Desktop.Input;

/// <summary>
/// Copies raylib's mouse, wheel, keys, first gamepad and touch points into the engine's input
/// state once per frame, before the engine's frame, and captures or frees the pointer as the game
/// asks (raylib's DisableCursor: hidden, held in the window, still reporting its movement). On the
/// desktop GLFW reports no touch points (a touch screen arrives as the mouse), so there a held left
/// button is the one finger.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>A trigger counts as pressed once pulled this far (raylib reports −1 at rest, 1 pulled).</summary>
    private const float TriggerPressed = 0f;

    private const int Pad = 0;

    // Capturing or freeing moves the pointer to the window's centre; the movement that reports
    // arrives with the next polls and is no player's.
    private const int SettleFrames = 3;

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly KeyboardKey[] RaylibKeys = [.. Keys.Select(ToRaylib)];

    private static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Theirs)[] PadButtons =
    [
        (GamepadButton.FaceDown, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.FaceRight, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.FaceLeft, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.FaceUp, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    private bool captured;
    private int settling;

    public void Read(InputState state)
    {
        state.BeginFrame();
        state.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        state.PointerPosition = Raylib.GetMousePosition();
        state.PointerDelta = settling > 0 ? Vector2.Zero : Raylib.GetMouseDelta();
        settling = Math.Max(settling - 1, 0);
        state.SetButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        state.WheelDelta = Raylib.GetMouseWheelMove();
        for (var i = 0; i < Keys.Length; i++)
        {
            state.SetKey(Keys[i], Raylib.IsKeyDown(RaylibKeys[i]));
        }

        ReadGamepad(state.Gamepad);
        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            if (!state.AddTouch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)))
            {
                break;
            }
        }
    }

    /// <summary>Captures or frees the pointer to match what the game asked for in the last frame.</summary>
    public void ApplyCapture(bool wanted)
    {
        if (wanted == captured)
        {
            return;
        }

        captured = wanted;
        settling = SettleFrames;
        if (wanted)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    private static void ReadGamepad(GamepadState pad)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            if (pad.IsConnected)
            {
                pad.Clear();
            }

            pad.IsConnected = false;
            return;
        }

        pad.IsConnected = true;
        pad.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        pad.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        foreach (var (ours, theirs) in PadButtons)
        {
            pad.SetButton(ours, Raylib.IsGamepadButtonDown(Pad, theirs));
        }

        pad.SetButton(GamepadButton.LeftTrigger, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) > TriggerPressed);
        pad.SetButton(GamepadButton.RightTrigger, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > TriggerPressed);
    }

    private static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.CapsLock => KeyboardKey.CapsLock,
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F10 => KeyboardKey.F1 + (key - Key.F1),
        Key.F11 => KeyboardKey.F11,
        Key.F12 => KeyboardKey.F12,
        _ when key.ToString() is [var letter] && Enum.TryParse<KeyboardKey>(letter.ToString(), out var raylibLetter) => raylibLetter,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no raylib key for this key"),
    };
}
