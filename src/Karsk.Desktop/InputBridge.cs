using System.Numerics;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Feeds the window's mouse, touches and keys to the game's input once per frame. The mouse is finger 0; real touch
/// points, where the platform has them, replace it. Positions are turned from raylib's y-down into the game's y-up.
/// </summary>
internal sealed class InputBridge
{
    private const int MaxTouches = 10;
    private const int LeftButton = 0;

    private readonly bool[] _keyWasDown;
    private readonly bool[] _keyIsDown;
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    private readonly int[] _nextIds = new int[MaxTouches];
    private readonly Vector2[] _nextPositions = new Vector2[MaxTouches];
    private int _touchCount;
    private bool _mouseWasDown;
    private Vector2 _mousePosition;
    private Vector2 _cursor = Raylib.GetMousePosition();
    private bool _wasFocused = true;

    public InputBridge()
    {
        int keys = 0;
        foreach (Key k in Enum.GetValues<Key>()) keys = Math.Max(keys, (int)k + 1);
        _keyWasDown = new bool[keys];
        _keyIsDown = new bool[keys];
    }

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
        Array.Clear(_keyIsDown);
        var bindings = KeyBindings.All;
        for (int i = 0; i < bindings.Length; i++)
        {
            if (Raylib.IsKeyDown(bindings[i].Keyboard)) _keyIsDown[(int)bindings[i].Game] = true;
        }

        // A tap shorter than a frame is never seen as held, but it is in raylib's queue of pressed keys.
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            Key game = KeyBindings.GameKeyOf((KeyboardKey)queued);
            if (game == Key.None || _keyIsDown[(int)game] || _keyWasDown[(int)game]) continue;
            input.ReportKey(game, true);
            input.ReportKey(game, false);
        }

        for (int k = 1; k < _keyIsDown.Length; k++)
        {
            if (_keyIsDown[k] == _keyWasDown[k]) continue;
            input.ReportKey((Key)k, _keyIsDown[k]);
        }
        Array.Copy(_keyIsDown, _keyWasDown, _keyIsDown.Length);
    }

    private static Vector2 YUp(Vector2 raylibPosition, float windowHeight) => new(raylibPosition.X, windowHeight - raylibPosition.Y);
}
