namespace Karsk.Platform;

/// <summary>The keys the game and the desktop care about.</summary>
public enum Key
{
    None,
    Escape,
    Back,
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    A,
    D,
    W,
    S,
    P,
    M,
    F12,
}
