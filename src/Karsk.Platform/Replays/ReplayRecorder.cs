using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// Records a run at the platform's input boundary: each frame's time and every input the game logic is given
/// (touches, keys, touches cancelled, focus changes, window sizes), in the order given, from the first frame on.
/// Input reported during a frame is the next frame's, as the game takes it in then. <see cref="Cut"/> asks for the
/// replay of everything so far; it is made at the end of the frame.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly App _app;
    private readonly ReplayOrigin _origin;
    private readonly int _seed;
    private readonly Vector2 _screenSize;
    private readonly StoreSnapshot _store;
    private readonly ReplayBuffer _frames = new(256 * 1024);
    private readonly ReplayBuffer _events = new(1024);
    private int _eventCount;
    private double _previous;
    private double _seconds;
    private readonly List<(ReplayClaim Claim, Action<Replay> Done)> _cuts = new();

    internal ReplayRecorder(App app, ReplayOrigin origin)
    {
        _app = app;
        _origin = origin;
        _seed = app.Random.Seed;
        _screenSize = app.ScreenSize;
        _store = StoreSnapshot.Take(app.Store, app.Services.Game);
    }

    public ReplayOrigin Origin => _origin;

    /// <summary>Frames recorded so far (the running one included).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Bytes of the frames recorded so far, before packing.</summary>
    public int FrameBytes => _frames.Length;

    /// <summary>
    /// Asks for the replay of the run up to the end of this frame, with what the game says of it; <paramref name="done"/>
    /// gets it at the end of the frame, on this thread.
    /// </summary>
    public void Cut(ReplayClaim claim, Action<Replay> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _cuts.Add((claim, done));
    }

    internal void Pointer(int finger, Vector2 position, bool down)
    {
        ReplayFrames.Pointer(_events, finger, position, down);
        _eventCount++;
    }

    internal void Key(Key key, bool down)
    {
        ReplayFrames.Key(_events, key, down);
        _eventCount++;
    }

    internal void CancelTouches()
    {
        ReplayFrames.Mark(_events, ReplayEventKind.CancelTouches);
        _eventCount++;
    }

    internal void Focus(bool focused)
    {
        ReplayFrames.Mark(_events, focused ? ReplayEventKind.FocusGained : ReplayEventKind.FocusLost);
        _eventCount++;
    }

    internal void ScreenSize(Vector2 size)
    {
        ReplayFrames.ScreenSize(_events, size);
        _eventCount++;
    }

    /// <summary>A frame of <paramref name="seconds"/> begins: it takes in the input reported since the last one.</summary>
    internal void BeginFrame(double seconds)
    {
        ReplayFrames.WriteFrame(_frames, seconds, _previous, _eventCount, _events.Span);
        _previous = seconds;
        _seconds += seconds;
        _events.Clear();
        _eventCount = 0;
        FrameCount++;
    }

    /// <summary>
    /// The replay of every frame recorded so far, with <paramref name="claim"/>; between frames (inside one, use
    /// <see cref="Cut"/>, as that frame is not over yet).
    /// </summary>
    public Replay Snapshot(ReplayClaim claim) =>
        new(_origin, _seed, _screenSize, _store, claim, FrameCount, _seconds, _frames.Span.ToArray(), [.. _app.PoseChecksums]);

    internal void EndFrame()
    {
        if (_cuts.Count == 0) return;
        for (int i = 0; i < _cuts.Count; i++)
        {
            var (claim, done) = _cuts[i];
            done(Snapshot(claim));
        }
        _cuts.Clear();
    }
}
