using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// Touches and keys as of this frame. Back ends (the desktop window, tests) report raw events at any time; they are
/// taken in once per frame in the input phase. A touch that begins and ends between two frames still shows its
/// beginning on one frame and its end on the next, and a key tapped between frames still reads as went down.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, FingerState> _fingers = new();
    // The states of ended touches, used again for the next ones: a touch must not allocate.
    private readonly Stack<FingerState> _spareFingers = new();
    private readonly List<(int Finger, Vector2 Position, bool Down)> _pendingPointer = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _downThisFrame = new();
    private readonly HashSet<Key> _upThisFrame = new();
    private readonly List<(Key Key, bool Down)> _pendingKeys = new();
    private readonly List<int> _fingerScratch = new();
    private readonly HashSet<int> _deferredFingers = new();
    private readonly HashSet<Key> _deferredKeys = new();

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _downThisFrame.Contains(key);

    public bool GetKeyUp(Key key) => _upThisFrame.Contains(key);

    /// <summary>The pointer position in window pixels (y up) of the last frame's first touch or mouse.</summary>
    public Vector2 PointerPosition { get; private set; }

    // ---- back ends ----

    /// <summary>A finger (or the mouse button) is down at <paramref name="position"/> (pixels, y up), or moved there.</summary>
    public void ReportPointer(int fingerId, Vector2 position, bool down)
    {
        if (Locked) return;
        Recorder?.Pointer(fingerId, position, down);
        Report(fingerId, position, down);
    }

    public void ReportKey(Key key, bool down)
    {
        if (Locked) return;
        Recorder?.Key(key, down);
        Report(key, down);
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

    internal void Report(Key key, bool down) => _pendingKeys.Add((key, down));

    internal void Cancel()
    {
        foreach (var f in _fingers.Values) f.Canceled = true;
    }

    internal void BeginFrame()
    {
        CommitKeys();
        CommitTouches();
    }

    private void CommitKeys()
    {
        _downThisFrame.Clear();
        _upThisFrame.Clear();
        var carried = (List<(Key, bool)>?)null;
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
