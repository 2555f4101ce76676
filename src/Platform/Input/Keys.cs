namespace MintleSniper.Platform.Input;

/// <summary>The keys the game listens to; hosts map their own key codes onto these.</summary>
public enum Key
{
    Space,
    G,
    Q,
    Escape,
    F11,
    Enter,
    Left,
    Right,
    Up,
    Down,
}

public enum PointerButton
{
    Left,
    Right,
}
