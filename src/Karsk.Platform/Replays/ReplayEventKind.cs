namespace Karsk.Platform;

/// <summary>What one recorded input event is; the numbers are written in replay files and never change.</summary>
internal enum ReplayEventKind : byte
{
    PointerDown = 1,
    PointerUp = 2,
    KeyDown = 3,
    KeyUp = 4,
    CancelTouches = 5,
    FocusGained = 6,
    FocusLost = 7,
    ScreenSize = 8,
}
