using System.Numerics;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Feeds the window's mouse, touches, keys and first gamepad to the game's input once per frame. The mouse is finger
/// 0; real touch points, where the platform has them, replace it. Positions are turned from raylib's y-down into the
/// game's y-up. Keys go in as key codes (raylib's are the same numbers) and the game's bindings make actions of them;
/// Alt+Enter is the fullscreen toggle beside its bound key, and is not also an Enter.
/// </summary>
internal sealed class InputBridge
{
    private const int MaxTouches = 10;
    private const int LeftButton = 0;

    private const int Gamepad = 0;

    private readonly List<int> _released = new();
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    private readonly int[] _nextIds = new int[MaxTouches];
    private readonly Vector2[] _nextPositions = new Vector2[MaxTouches];
    private int _touchCount;
    private bool _mouseWasDown;
    private Vector2 _mousePosition;
    private Vector2 _cursor = Raylib.GetMousePosition();
    private bool _wasFocused = true;

    /// <summary>Alt+Enter was pressed since the last frame.</summary>
    public bool AltEnterPressed { get; private set; }

    public void Feed(InputState input, float windowHeight)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused && _wasFocused)
        {
            // Whatever was held when the window lost focus will never be seen to lift.
            input.CancelAllTouches();
            _mouseWasDown = false;
            _touchCount = 0;
        }
        _wasFocused = focused;

        // While fingers were down the touch path also runs on the frame they are all gone, so that they lift.
        if (Raylib.GetTouchPointCount() > 0 || _touchCount > 0) FeedTouches(input, windowHeight);
        else FeedMouse(input, windowHeight);
        FeedKeys(input);
        FeedGamepad(input);
    }

    private void FeedMouse(InputState input, float windowHeight)
    {
        if (GlfwPointerEvents.Installed)
        {
            FeedMouseEvents(input, windowHeight);
            return;
        }

        // Without the window system's events: the button as of this frame (a click inside one frame is missed).
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down || _mouseWasDown)
        {
            // Only a held button is a touch; moving the mouse with the button up is nothing to the game.
            _mousePosition = YUp(Raylib.GetMousePosition(), windowHeight);
            input.ReportPointer(0, _mousePosition, down);
        }
        _mouseWasDown = down;
    }

    /// <summary>Every press, release and move since the last frame, in order: a quick click is a whole tap.</summary>
    private void FeedMouseEvents(InputState input, float windowHeight)
    {
        while (GlfwPointerEvents.TryDequeue(out PointerEvent e))
        {
            if (e.Kind == PointerEventKind.Move)
            {
                _cursor = e.Position;
                // Only a held button is a touch; moving the mouse with the button up is nothing to the game.
                if (_mouseWasDown) input.ReportPointer(0, YUp(_cursor, windowHeight), true);
            }
            else if (e.Button == LeftButton && e.Pressed != _mouseWasDown)
            {
                _mousePosition = YUp(_cursor, windowHeight);
                input.ReportPointer(0, _mousePosition, e.Pressed);
                _mouseWasDown = e.Pressed;
            }
        }
        if (_mouseWasDown) _mousePosition = YUp(_cursor, windowHeight);
    }

    private void FeedTouches(InputState input, float windowHeight)
    {
        GlfwPointerEvents.Clear();
        if (_mouseWasDown)
        {
            input.ReportPointer(0, _mousePosition, false);
            _mouseWasDown = false;
        }
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < count; i++)
        {
            _nextIds[i] = Raylib.GetTouchPointId(i);
            _nextPositions[i] = YUp(Raylib.GetTouchPosition(i), windowHeight);
            input.ReportPointer(_nextIds[i], _nextPositions[i], true);
        }
        // Fingers that were down last frame and are gone now have lifted where they were last seen.
        for (int i = 0; i < _touchCount; i++)
        {
            if (Array.IndexOf(_nextIds, _touchIds[i], 0, count) < 0) input.ReportPointer(_touchIds[i], _touchPositions[i], false);
        }
        Array.Copy(_nextIds, _touchIds, count);
        Array.Copy(_nextPositions, _touchPositions, count);
        _touchCount = count;
    }

    private void FeedKeys(InputState input)
    {
        AltEnterPressed = false;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Every press is in raylib's queue, also one released again inside the frame.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            if (alt && (code == (int)KeyboardKey.Enter || code == (int)KeyboardKey.KpEnter))
            {
                AltEnterPressed = true;
                continue;
            }
            if (input.IsKeyCodeHeld(code)) continue;
            input.ReportKeyCode(code, true);
            if (!Raylib.IsKeyDown((KeyboardKey)code)) input.ReportKeyCode(code, false);
        }

        _released.Clear();
        foreach (int held in input.HeldKeyCodes)
        {
            if (!Raylib.IsKeyDown((KeyboardKey)held)) _released.Add(held);
        }
        for (int i = 0; i < _released.Count; i++) input.ReportKeyCode(_released[i], false);
    }

    private static void FeedGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            if (input.Gamepad.Connected) input.ReportGamepad(default);
            return;
        }
        var buttons = GamepadButtons.None;
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceLeft)) buttons |= GamepadButtons.DpadLeft;
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceRight)) buttons |= GamepadButtons.DpadRight;
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceUp)) buttons |= GamepadButtons.DpadUp;
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceDown)) buttons |= GamepadButtons.DpadDown;
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceDown)) buttons |= GamepadButtons.A;
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceRight)) buttons |= GamepadButtons.B;
        if (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.MiddleRight)) buttons |= GamepadButtons.Start;
        // raylib's stick y grows downward; the game's grows upward.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
        string name = input.Gamepad.Connected ? input.Gamepad.Name : Raylib.GetGamepadName_(Gamepad);
        input.ReportGamepad(new GamepadState(true, name, buttons, stick));
    }

    private static Vector2 YUp(Vector2 raylibPosition, float windowHeight) => new(raylibPosition.X, windowHeight - raylibPosition.Y);
}
