using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// Touches and actions as of this frame. Back ends (the desktop window, tests) report raw events at any time; they are
/// taken in once per frame in the input phase. A touch that begins and ends between two frames still shows its
/// beginning on one frame and its end on the next, and an action tapped between frames still reads as went down.
/// Keys reach their actions through <see cref="Bindings"/>; the gamepad through its <see cref="Gamepad"/> translator.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, FingerState> _fingers = new();
    // The states of ended touches, used again for the next ones: a touch must not allocate.
    private readonly Stack<FingerState> _spareFingers = new();
    private readonly List<(int Finger, Vector2 Position, bool Down)> _pendingPointer = new();
    private readonly HashSet<InputAction> _held = new();
    private readonly HashSet<InputAction> _downThisFrame = new();
    private readonly HashSet<InputAction> _upThisFrame = new();
    private readonly List<(InputAction Key, bool Down)> _pendingKeys = new();
    private readonly List<int> _fingerScratch = new();
    private readonly HashSet<int> _deferredFingers = new();
    private readonly HashSet<InputAction> _deferredKeys = new();
    private readonly HashSet<int> _heldCodes = new();
    private readonly int[] _keysHolding = new int[Enum.GetValues<InputAction>().Length];
    private readonly bool[] _padHolding = new bool[Enum.GetValues<InputAction>().Length];
    private readonly List<InputAction> _actionScratch = new();
    private readonly Action<InputAction, bool> _reportPad;
    private bool _capturing;
    private int _captured;

    public InputState()
    {
        _reportPad = ReportPadAction;
    }

    /// <summary>Which keys stand for which actions (the player may change them).</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>The first gamepad as actions, with its plugging in and out.</summary>
    public GamepadTranslator Gamepad { get; } = new();

    /// <summary>What the player used last: the screens show the focus ring and key hints to keys and pads only.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Raised when <see cref="LastDevice"/> changes.</summary>
    public event Action<InputDevice>? DeviceChanged;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The action is held (by any of its keys or the pad).</summary>
    public bool GetAction(InputAction action) => _held.Contains(action);

    /// <summary>The action went down this frame.</summary>
    public bool GetActionDown(InputAction action) => _downThisFrame.Contains(action);

    public bool GetActionUp(InputAction action) => _upThisFrame.Contains(action);

    /// <summary>The pointer position in window pixels (y up) of the last frame's first touch or mouse.</summary>
    public Vector2 PointerPosition { get; private set; }

    // ---- back ends ----

    /// <summary>A finger (or the mouse button) is down at <paramref name="position"/> (pixels, y up), or moved there.</summary>
    public void ReportPointer(int fingerId, Vector2 position, bool down)
    {
        if (Locked) return;
        if (down) UseDevice(InputDevice.Pointer);
        Recorder?.Pointer(fingerId, position, down);
        Report(fingerId, position, down);
    }

    /// <summary>An action went down or up, whatever caused it (tests, or a back end that maps keys itself).</summary>
    public void ReportAction(InputAction action, bool down)
    {
        if (Locked) return;
        Emit(action, down);
    }

    // Actions, not keys, are what a replay records: it plays back the same whatever the keys are bound to.
    private void Emit(InputAction action, bool down)
    {
        Recorder?.Action(action, down);
        Report(action, down);
    }

    /// <summary>
    /// A physical key (<see cref="KeyCode"/> numbering) went down or up. It drives every action bound to it; an
    /// action stays held while any of its keys or the pad holds it. While a key is being captured for the controls
    /// page, the next key down is taken for that and drives nothing.
    /// </summary>
    public void ReportKeyCode(int code, bool down)
    {
        if (Locked) return;
        if (down)
        {
            if (_capturing)
            {
                _capturing = false;
                _captured = code;
                UseDevice(InputDevice.Keyboard);
                return;
            }
            if (!_heldCodes.Add(code)) return;
            UseDevice(InputDevice.Keyboard);
        }
        else if (!_heldCodes.Remove(code)) return;

        _actionScratch.Clear();
        Bindings.ActionsOf(code, _actionScratch);
        for (int i = 0; i < _actionScratch.Count; i++)
        {
            int a = (int)_actionScratch[i];
            bool wasHeld = _keysHolding[a] > 0 || _padHolding[a];
            _keysHolding[a] = Math.Max(0, _keysHolding[a] + (down ? 1 : -1));
            bool isHeld = _keysHolding[a] > 0 || _padHolding[a];
            if (wasHeld != isHeld) Emit(_actionScratch[i], isHeld);
        }
    }

    /// <summary>Whether the back end should still report this key as held (it went down and has not come up).</summary>
    public bool IsKeyCodeHeld(int code) => _heldCodes.Contains(code);

    /// <summary>Every key now held, for a back end that must notice their release.</summary>
    public IReadOnlyCollection<int> HeldKeyCodes => _heldCodes;

    /// <summary>The first gamepad's state this frame (the back end's, or a test's simulated pad).</summary>
    public void ReportGamepad(in GamepadState state)
    {
        if (Locked) return;
        Gamepad.Update(state, _reportPad);
    }

    private void ReportPadAction(InputAction action, bool down)
    {
        int a = (int)action;
        bool wasHeld = _keysHolding[a] > 0 || _padHolding[a];
        _padHolding[a] = down;
        if (down) UseDevice(InputDevice.Gamepad);
        bool isHeld = _keysHolding[a] > 0 || _padHolding[a];
        if (wasHeld != isHeld) Emit(action, isHeld);
    }

    /// <summary>The next key down goes to <see cref="TryTakeCapturedKey"/> instead of its actions.</summary>
    public void BeginKeyCapture()
    {
        _capturing = true;
        _captured = 0;
    }

    public void CancelKeyCapture() => _capturing = false;

    public bool IsCapturingKey => _capturing;

    public bool TryTakeCapturedKey(out int code)
    {
        code = _captured;
        _captured = 0;
        return code != 0;
    }

    private void UseDevice(InputDevice device)
    {
        if (device == LastDevice) return;
        LastDevice = device;
        DeviceChanged?.Invoke(device);
    }

    /// <summary>Lifts every finger (window lost focus).</summary>
    public void CancelAllTouches()
    {
        if (Locked) return;
        Recorder?.CancelTouches();
        Cancel();
    }

    /// <summary>A replay is playing: only its own input comes in.</summary>
    internal bool Locked { get; set; }

    internal ReplayRecorder? Recorder { get; set; }

    internal void Report(int fingerId, Vector2 position, bool down) => _pendingPointer.Add((fingerId, position, down));

    internal void Report(InputAction action, bool down) => _pendingKeys.Add((action, down));

    internal void Cancel()
    {
        foreach (var f in _fingers.Values) f.Canceled = true;
    }

    /// <summary>The player did something this frame: a touch, or an action went down or up.</summary>
    public bool HasActivity { get; private set; }

    internal void BeginFrame()
    {
        CommitKeys();
        CommitTouches();
        HasActivity = _touches.Count > 0 || _downThisFrame.Count > 0 || _upThisFrame.Count > 0;
    }

    private void CommitKeys()
    {
        _downThisFrame.Clear();
        _upThisFrame.Clear();
        var carried = (List<(InputAction, bool)>?)null;
        for (int i = 0; i < _pendingKeys.Count; i++)
        {
            var (key, down) = _pendingKeys[i];
            if (_deferredKeys.Contains(key))
            {
                // After a release that waits for the next frame, the key's later events wait too, in order.
                (carried ??= new()).Add((key, down));
            }
            else if (down)
            {
                if (_held.Add(key)) _downThisFrame.Add(key);
            }
            else if (_downThisFrame.Contains(key))
            {
                // Pressed and released within one frame: show the press now and the release next frame.
                (carried ??= new()).Add((key, false));
                _deferredKeys.Add(key);
            }
            else if (_held.Remove(key))
            {
                _upThisFrame.Add(key);
            }
        }
        _pendingKeys.Clear();
        _deferredKeys.Clear();
        if (carried != null) _pendingKeys.AddRange(carried);
    }

    private void CommitTouches()
    {
        // Fingers that ended last frame are gone now.
        _fingerScratch.Clear();
        foreach (var (id, f) in _fingers)
        {
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled) _fingerScratch.Add(id);
        }
        for (int i = 0; i < _fingerScratch.Count; i++)
        {
            if (_fingers.Remove(_fingerScratch[i], out var ended)) _spareFingers.Push(ended);
        }

        foreach (var f in _fingers.Values) f.Moved = false;
        var carried = (List<(int, Vector2, bool)>?)null;
        for (int i = 0; i < _pendingPointer.Count; i++)
        {
            var (id, pos, down) = _pendingPointer[i];
            if (_deferredFingers.Contains(id))
            {
                // Several taps inside one frame: each waits its turn, so every press and release is seen, in order.
                (carried ??= new()).Add((id, pos, down));
                continue;
            }
            if (_fingers.TryGetValue(id, out var f))
            {
                if (f.Phase == TouchPhase.Began && f.BeganThisFrame && !down)
                {
                    (carried ??= new()).Add((id, pos, false));
                    _deferredFingers.Add(id);
                    continue;
                }
                if (f.Lifted)
                {
                    // Lifted this frame and down again: the new touch begins once this one has ended.
                    if (down && !f.Canceled)
                    {
                        (carried ??= new()).Add((id, pos, true));
                        _deferredFingers.Add(id);
                    }
                    continue;
                }
                if (pos != f.Position) { f.Delta += pos - f.Position; f.Position = pos; f.Moved = true; }
                if (!down) f.Lifted = true;
            }
            else if (down)
            {
                var state = _spareFingers.Count > 0 ? _spareFingers.Pop() : new FingerState();
                state.Reset(pos);
                _fingers[id] = state;
            }
        }
        _pendingPointer.Clear();
        _deferredFingers.Clear();
        if (carried != null) _pendingPointer.AddRange(carried);

        _touches.Clear();
        foreach (var (id, f) in _fingers)
        {
            if (!f.BeganThisFrame)
            {
                f.Phase = f.Canceled ? TouchPhase.Canceled : f.Lifted ? TouchPhase.Ended : f.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            _touches.Add(new Touch(id, f.Position, f.BeganThisFrame ? Vector2.Zero : f.Delta, f.Phase));
            f.BeganThisFrame = false;
            f.Delta = Vector2.Zero;
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        if (_touches.Count > 0) PointerPosition = _touches[0].Position;
    }

    private sealed class FingerState
    {
        public Vector2 Position;
        public Vector2 Delta;
        public TouchPhase Phase;
        public bool BeganThisFrame;
        public bool Moved;
        public bool Lifted;
        public bool Canceled;

        public void Reset(Vector2 position)
        {
            Position = position;
            Delta = Vector2.Zero;
            Phase = TouchPhase.Began;
            BeganThisFrame = true;
            Moved = false;
            Lifted = false;
            Canceled = false;
        }
    }
}
