/*
 * Pairs a device kind with a number, and the kind decides which enum the number is cast back to.
 * The Of overloads build a pair from a typed key or button, ToString writes it as prefix and enum
 * member name, and TryParse turns that text back into a pair through Of. IsDown and WasPressed
 * pass the typed value on to InputState, or to its Gamepad, so a binding holds no input state of
 * its own.
 */
using System.Globalization;

namespace MintleSniper.Platform.Input;

public enum BindingKind
{
    /// <summary>
    /// Stays first, with value zero, so that a default InputBinding has this kind and counts as
    /// unbound.
    /// </summary>
    None,
    Key,
    Mouse,
    Gamepad,
}

/// <summary>
/// One key, mouse button or gamepad button that an action is bound to. It is stored as text,
/// such as "key:Space", "mouse:Left" or "pad:RightTrigger", and shown to the player by
/// <see cref="DisplayName"/>.
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static readonly InputBinding None = default;

    public bool IsNone => Kind == BindingKind.None;

    /// <summary>Keys and mouse buttons share the player's one binding per action; gamepad buttons have their own.</summary>
    public bool IsGamepad => Kind == BindingKind.Gamepad;

    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyName((Key)Code),
        BindingKind.Mouse => (PointerButton)Code switch
        {
            PointerButton.Left => "LEFT MOUSE",
            PointerButton.Right => "RIGHT MOUSE",
            _ => "MIDDLE MOUSE",
        },
        BindingKind.Gamepad => PadName((GamepadButton)Code),
        _ => "NONE",
    };

    /// <summary>A short legend for a key cap on the HUD: "SPACE", "G", "LMB".</summary>
    public string Legend => Kind switch
    {
        BindingKind.Mouse => (PointerButton)Code switch
        {
            PointerButton.Left => "LMB",
            PointerButton.Right => "RMB",
            _ => "MMB",
        },
        BindingKind.Key => (Key)Code switch
        {
            Key.Escape => "ESC",
            Key.LeftShift or Key.RightShift => "SHIFT",
            Key.LeftControl or Key.RightControl => "CTRL",
            Key.LeftAlt or Key.RightAlt => "ALT",
            Key.Backspace => "BKSP",
            Key.CapsLock => "CAPS",
            _ => KeyName((Key)Code),
        },
        _ => DisplayName,
    };

    /// <summary>
    /// The kind is part of the record's equality, so a key and a mouse button with the same number
    /// remain different bindings.
    /// </summary>
    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);

    public static InputBinding Of(PointerButton button) => new(BindingKind.Mouse, (int)button);

    public static InputBinding Of(GamepadButton button) => new(BindingKind.Gamepad, (int)button);

    /// <summary>Reads the stored text; false for anything that names no known key or button.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        // Set before any check, so a caller that gets false holds None.
        binding = None;
        var colon = text?.IndexOf(':') ?? -1;
        // Null text and text without a colon both give -1, and a colon at the start gives 0, which
        // leaves no prefix to match.
        if (text is null || colon <= 0)
        {
            return false;
        }

        var name = text[(colon + 1)..];
        switch (text[..colon])
        {
            // Enum.TryParse also accepts digits, so "key:5" would pass as whichever key has that
            // value; IsNumber turns it away and only names are read. Case matters, and a failed
            // condition falls through to default.
            case "key" when Enum.TryParse<Key>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && !IsNumber(name):
                binding = Of(key);
                return true;
            case "mouse" when Enum.TryParse<PointerButton>(name, ignoreCase: false, out var button) && Enum.IsDefined(button) && !IsNumber(name):
                binding = Of(button);
                return true;
            case "pad" when Enum.TryParse<GamepadButton>(name, ignoreCase: false, out var pad) && Enum.IsDefined(pad) && !IsNumber(name):
                binding = Of(pad);
                return true;
            default:
                return false;
        }
    }

    public bool IsDown(InputState state) => Kind switch
    {
        BindingKind.Key => state.IsDown((Key)Code),
        BindingKind.Mouse => state.IsDown((PointerButton)Code),
        BindingKind.Gamepad => state.Gamepad.IsDown((GamepadButton)Code),
        _ => false,
    };

    /// <summary>
    /// True only in the frame the press begins, which relies on the host calling
    /// InputState.BeginFrame before it reports the new state.
    /// </summary>
    public bool WasPressed(InputState state) => Kind switch
    {
        BindingKind.Key => state.WasPressed((Key)Code),
        BindingKind.Mouse => state.WasPressed((PointerButton)Code),
        BindingKind.Gamepad => state.Gamepad.WasPressed((GamepadButton)Code),
        _ => false,
    };

    /// <summary>
    /// Member names end up in stored text, so renaming a key or button makes TryParse reject
    /// bindings saved under the old name.
    /// </summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => "key:" + (Key)Code,
        BindingKind.Mouse => "mouse:" + (PointerButton)Code,
        BindingKind.Gamepad => "pad:" + (GamepadButton)Code,
        _ => "",
    };

    private static bool IsNumber(string name) => int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Digits are named by their distance from Digit0, so Digit7 gives "7"; this needs the ten
    /// digit members to stay consecutive and in order.
    /// </summary>
    private static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightAlt => "RIGHT ALT",
        Key.CapsLock => "CAPS LOCK",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Buttons not listed lose the first four characters of their member name, so a shorter name
    /// reaching the last arm would throw.
    /// </summary>
    private static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "PAD A",
        GamepadButton.FaceRight => "PAD B",
        GamepadButton.FaceLeft => "PAD X",
        GamepadButton.FaceUp => "PAD Y",
        GamepadButton.LeftBumper => "PAD LB",
        GamepadButton.RightBumper => "PAD RB",
        GamepadButton.LeftTrigger => "PAD LT",
        GamepadButton.RightTrigger => "PAD RT",
        GamepadButton.Back => "PAD BACK",
        GamepadButton.Start => "PAD START",
        GamepadButton.LeftStick => "PAD L3",
        GamepadButton.RightStick => "PAD R3",
        _ => "PAD " + button.ToString()[4..].ToUpperInvariant(),
    };
}
