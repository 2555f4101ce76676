using MintleSniper.Platform.Input;
using Raylib_cs;

namespace MintleSniper.Desktop.Input;

/// <summary>
/// Copies raylib's mouse, wheel, keys and touch points into the engine's input state once per
/// frame, before the engine's frame. On the desktop GLFW reports no touch points (a touch screen
/// arrives as the mouse), so there a held left button is the one finger.
/// </summary>
internal static class RaylibInput
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    public static void Read(InputState state)
    {
        state.BeginFrame();
        state.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        state.PointerPosition = Raylib.GetMousePosition();
        state.SetButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.WheelDelta = Raylib.GetMouseWheelMove();
        foreach (var key in Keys)
        {
            state.SetKey(key, Raylib.IsKeyDown(ToRaylib(key)));
        }

        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            if (!state.AddTouch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)))
            {
                break;
            }
        }
    }

    private static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Space => KeyboardKey.Space,
        Key.G => KeyboardKey.G,
        Key.Q => KeyboardKey.Q,
        Key.Escape => KeyboardKey.Escape,
        Key.F11 => KeyboardKey.F11,
        Key.Enter => KeyboardKey.Enter,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no raylib key for this key"),
    };
}
