namespace Karsk.Platform;

/// <summary>What the player last used, so that the screens show the focus ring and key hints only to keys and pads.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
}
