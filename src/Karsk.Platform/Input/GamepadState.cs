using System.Numerics;

namespace Karsk.Platform;

/// <summary>One frame of the first gamepad: whether one is plugged in, its name, its held buttons and its left stick
/// (each axis −1..1, x to the right, y up).</summary>
public readonly record struct GamepadState(bool Connected, string Name, GamepadButtons Buttons, Vector2 LeftStick);
