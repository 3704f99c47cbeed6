namespace Karsk.Platform;

/// <summary>What one recorded input event is; the numbers are written in replay files and never change.</summary>
internal enum ReplayEventKind : byte
{
    PointerDown = 1,
    PointerUp = 2,
    /// <summary>A key of the first recordings (its byte a key of the fixed set they had, read as its action).</summary>
    KeyDown = 3,
    KeyUp = 4,
    CancelTouches = 5,
    FocusGained = 6,
    FocusLost = 7,
    ScreenSize = 8,
    /// <summary>An action (<see cref="InputAction"/>) went down or up, from a key or the gamepad, as bound then.</summary>
    ActionDown = 9,
    ActionUp = 10,
}
