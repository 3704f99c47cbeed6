namespace Karsk.Platform;

/// <summary>
/// What a key or a gamepad button asks of the game. Keys reach these through <see cref="KeyBindings"/>, which the
/// player can change; the gamepad's buttons are fixed (<see cref="GamepadTranslator"/>).
/// </summary>
public enum InputAction
{
    None,
    /// <summary>Swipe left in play; move the focus left on the screens.</summary>
    Left,
    Right,
    /// <summary>Swipe up (the jump) in play.</summary>
    Up,
    Down,
    /// <summary>The tap: fire.</summary>
    Fire,
    /// <summary>Press the focused button.</summary>
    Confirm,
    Pause,
    /// <summary>The back action of the screen: close what is open; in the menu, quit.</summary>
    Back,
    /// <summary>The music toggle of the settings panel.</summary>
    Music,
    /// <summary>The platform's back key: quits from every screen.</summary>
    Quit,
    Fullscreen,
    /// <summary>The frame-time overlay.</summary>
    Overlay,
}
