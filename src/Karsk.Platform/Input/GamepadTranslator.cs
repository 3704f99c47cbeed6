using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// Turns the gamepad's frames into actions: the d-pad or the left stick for the four directions, A to fire and to
/// press the focused button, B for the back action, Start for the pause. The stick counts a push once it leaves
/// <see cref="PushAt"/> of its travel along its main axis and is ready again only when it has come back inside
/// <see cref="ReleaseAt"/>, so a held or wobbling stick makes one swipe, not one a frame.
/// </summary>
public sealed class GamepadTranslator
{
    public const float PushAt = 0.5f;
    public const float ReleaseAt = 0.3f;

    private InputAction _stick;
    private GamepadButtons _held;
    private bool _connected;

    public bool Connected => _connected;

    public string Name { get; private set; } = "";

    /// <summary>Raised when a pad is plugged in (true) or out (false), with its name.</summary>
    public event Action<bool, string>? ConnectionChanged;

    /// <summary>Takes the pad's frame and reports each action that changed to <paramref name="report"/>.</summary>
    public void Update(in GamepadState state, Action<InputAction, bool> report)
    {
        if (state.Connected != _connected)
        {
            _connected = state.Connected;
            if (state.Connected) Name = state.Name;
            ConnectionChanged?.Invoke(state.Connected, state.Connected ? state.Name : Name);
        }

        // Unplugged: whatever was held lifts, so nothing stays pressed.
        GamepadButtons buttons = state.Connected ? state.Buttons : GamepadButtons.None;
        _stick = state.Connected ? StickDirection(_stick, state.LeftStick) : InputAction.None;
        Direction(report, InputAction.Left, buttons, GamepadButtons.DpadLeft);
        Direction(report, InputAction.Right, buttons, GamepadButtons.DpadRight);
        Direction(report, InputAction.Up, buttons, GamepadButtons.DpadUp);
        Direction(report, InputAction.Down, buttons, GamepadButtons.DpadDown);
        Button(report, buttons, GamepadButtons.A, InputAction.Fire, InputAction.Confirm);
        Button(report, buttons, GamepadButtons.B, InputAction.Back, InputAction.None);
        Button(report, buttons, GamepadButtons.Start, InputAction.Pause, InputAction.None);
        _held = buttons | StickAsDpad(_stick);
    }

    /// <summary>
    /// Which direction the stick pushes now, given the one it pushed last frame: a push lasts until the stick is back
    /// near the centre, wherever it swings meanwhile, so it is one swipe.
    /// </summary>
    public static InputAction StickDirection(InputAction previous, Vector2 stick)
    {
        float ax = MathF.Abs(stick.X), ay = MathF.Abs(stick.Y);
        float reach = MathF.Max(ax, ay);
        if (previous != InputAction.None) return reach >= ReleaseAt ? previous : InputAction.None;
        if (reach < PushAt) return InputAction.None;
        if (ax > ay) return stick.X > 0 ? InputAction.Right : InputAction.Left;
        return stick.Y > 0 ? InputAction.Up : InputAction.Down;
    }

    private static GamepadButtons StickAsDpad(InputAction stick) => stick switch
    {
        InputAction.Left => GamepadButtons.DpadLeft,
        InputAction.Right => GamepadButtons.DpadRight,
        InputAction.Up => GamepadButtons.DpadUp,
        InputAction.Down => GamepadButtons.DpadDown,
        _ => GamepadButtons.None,
    };

    private void Direction(Action<InputAction, bool> report, InputAction action, GamepadButtons buttons, GamepadButtons dpad)
    {
        bool now = (buttons & dpad) != 0 || StickAsDpad(_stick) == dpad;
        bool before = (_held & dpad) != 0;
        if (now != before) report(action, now);
    }

    private void Button(Action<InputAction, bool> report, GamepadButtons buttons, GamepadButtons button, InputAction first, InputAction second)
    {
        bool now = (buttons & button) != 0;
        if (now == ((_held & button) != 0)) return;
        report(first, now);
        if (second != InputAction.None) report(second, now);
    }
}
