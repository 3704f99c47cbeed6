namespace Karsk.Platform;

/// <summary>The gamepad buttons the game uses, as the back end sees them held this frame.</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    DpadLeft = 1,
    DpadRight = 2,
    DpadUp = 4,
    DpadDown = 8,
    /// <summary>The bottom face button (A on most pads).</summary>
    A = 16,
    /// <summary>The right face button (B).</summary>
    B = 32,
    Start = 64,
}
