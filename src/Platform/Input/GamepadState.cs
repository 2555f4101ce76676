using System.Numerics;

namespace MintleSniper.Platform.Input;

/// <summary>
/// One gamepad as the host reads it each frame: whether it is there, its two sticks (each axis −1
/// to 1, x to the right, y down, as pads report them) and its buttons, with edges against the
/// previous frame.
/// </summary>
public sealed class GamepadState
{
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] previous = new bool[ButtonCount];

    public bool IsConnected { get; set; }

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    /// <summary>The current buttons become the previous ones.</summary>
    public void BeginFrame() => Array.Copy(buttons, previous, ButtonCount);

    public void SetButton(GamepadButton button, bool down) => buttons[Index(button)] = down;

    public bool IsDown(GamepadButton button) => buttons[Index(button)];

    public bool WasPressed(GamepadButton button) => buttons[Index(button)] && !previous[(int)button];

    public bool WasReleased(GamepadButton button) => !buttons[Index(button)] && previous[(int)button];

    /// <summary>The first button pressed this frame, if any.</summary>
    public InputBinding FirstPressed()
    {
        for (var i = 0; i < ButtonCount; i++)
        {
            if (buttons[i] && !previous[i])
            {
                return InputBinding.Of((GamepadButton)i);
            }
        }

        return InputBinding.None;
    }

    /// <summary>Lets go of everything, as when the pad is unplugged.</summary>
    public void Clear()
    {
        Array.Clear(buttons);
        LeftStick = Vector2.Zero;
        RightStick = Vector2.Zero;
    }

    private static int Index(GamepadButton button) =>
        (uint)button < ButtonCount ? (int)button : throw new ArgumentOutOfRangeException(nameof(button), button, "unknown gamepad button");
}
