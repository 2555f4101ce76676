using System.Numerics;

namespace MintleSniper.Platform.Input;

/// <summary>A finger on the screen as the machine reports it: an identifier that lasts while it touches, and its position.</summary>
public readonly record struct Touch(int Id, Vector2 Position);

/// <summary>
/// What the player does with the pointer, the keys and the fingers in one frame. The host calls
/// <see cref="BeginFrame"/>, reports the current state, then runs the engine's frame; edges
/// (pressed and released this frame) come from comparing with the previous frame's state.
/// Positions are screen pixels, y down.
/// </summary>
public sealed class InputState
{
    /// <summary>Touches beyond this many in one frame are ignored.</summary>
    public const int MaxTouches = 10;

    private static readonly int ButtonCount = Enum.GetValues<PointerButton>().Length;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] previousButtons = new bool[ButtonCount];
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] previousKeys = new bool[KeyCount];
    private readonly Touch[] touches = new Touch[MaxTouches];

    /// <summary>The primary pointer (the mouse, or the first finger where the machine maps it so).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>
    /// How far the mouse moved since the previous frame, in pixels, y down; also while the pointer
    /// is captured and its position stands still.
    /// </summary>
    public Vector2 PointerDelta { get; set; }

    /// <summary>The first gamepad; not connected where the machine has none.</summary>
    public GamepadState Gamepad { get; } = new();

    /// <summary>Wheel movement this frame in notches, positive away from the player.</summary>
    public float WheelDelta { get; set; }

    /// <summary>Size of the screen (or window) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920f, 1080f);

    public int TouchCount { get; private set; }

    /// <summary>The touches reported this frame, in the order the host added them.</summary>
    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, TouchCount);

    /// <summary>Starts a frame: the current buttons and keys become the previous ones, and the wheel and touches are cleared.</summary>
    public void BeginFrame()
    {
        Array.Copy(buttons, previousButtons, ButtonCount);
        Array.Copy(keys, previousKeys, KeyCount);
        WheelDelta = 0f;
        PointerDelta = Vector2.Zero;
        TouchCount = 0;
        Gamepad.BeginFrame();
    }

    /// <summary>Lets go of every button, key and finger this frame: what the devices said is kept from the game.</summary>
    public void ReleaseAll()
    {
        Array.Clear(buttons);
        Array.Clear(keys);
        WheelDelta = 0f;
        PointerDelta = Vector2.Zero;
        TouchCount = 0;
        Gamepad.Clear();
    }

    /// <summary>Whether any key or pointer button went down this frame.</summary>
    public bool AnyPressed() => FirstPressed() != InputBinding.None || Gamepad.FirstPressed() != InputBinding.None;

    public void SetButton(PointerButton button, bool down) => buttons[ButtonIndex(button)] = down;

    public void SetKey(Key key, bool down) => keys[KeyIndex(key)] = down;

    /// <summary>Holds or lets go of what a binding names: a key, a mouse button or a gamepad button.</summary>
    public void Set(InputBinding binding, bool down)
    {
        switch (binding.Kind)
        {
            case BindingKind.Key:
                SetKey((Key)binding.Code, down);
                break;
            case BindingKind.Mouse:
                SetButton((PointerButton)binding.Code, down);
                break;
            case BindingKind.Gamepad:
                Gamepad.SetButton((GamepadButton)binding.Code, down);
                break;
        }
    }

    /// <summary>Reports a finger touching the screen this frame; false when the frame already holds <see cref="MaxTouches"/>.</summary>
    public bool AddTouch(int id, Vector2 position)
    {
        if (TouchCount == MaxTouches)
        {
            return false;
        }

        touches[TouchCount++] = new Touch(id, position);
        return true;
    }

    public bool IsDown(PointerButton button) => buttons[ButtonIndex(button)];

    public bool WasPressed(PointerButton button) => buttons[ButtonIndex(button)] && !previousButtons[(int)button];

    public bool WasReleased(PointerButton button) => !buttons[ButtonIndex(button)] && previousButtons[(int)button];

    public bool IsDown(Key key) => keys[KeyIndex(key)];

    public bool WasPressed(Key key) => keys[KeyIndex(key)] && !previousKeys[(int)key];

    public bool WasReleased(Key key) => !keys[KeyIndex(key)] && previousKeys[(int)key];

    /// <summary>The first key or mouse button pressed this frame, if any: what a "press a key" prompt takes.</summary>
    public InputBinding FirstPressed()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            if (keys[i] && !previousKeys[i])
            {
                return InputBinding.Of((Key)i);
            }
        }

        for (var i = 0; i < ButtonCount; i++)
        {
            if (buttons[i] && !previousButtons[i])
            {
                return InputBinding.Of((PointerButton)i);
            }
        }

        return InputBinding.None;
    }

    /// <summary>A screen point as a viewport point: 0 to 1 across from the left and up from the bottom.</summary>
    public Vector2 ScreenToViewport(Vector2 screen)
    {
        var size = ScreenSize;
        return new Vector2(size.X > 0f ? screen.X / size.X : 0f, size.Y > 0f ? 1f - screen.Y / size.Y : 0f);
    }

    private static int ButtonIndex(PointerButton button) =>
        (uint)button < ButtonCount ? (int)button : throw new ArgumentOutOfRangeException(nameof(button), button, "unknown pointer button");

    private static int KeyIndex(Key key) =>
        (uint)key < KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "unknown key");
}
