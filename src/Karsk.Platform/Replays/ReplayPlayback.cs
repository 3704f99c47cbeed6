using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// Plays a replay's frames into its run: before each frame the recorded input goes in as the back ends gave it, and
/// the frame runs with the recorded frame time. Meanwhile nothing else reaches the input (the window's mouse and
/// keys, a pilot's fingers, focus and size changes are left out), so the run is the recorded one.
/// </summary>
public sealed class ReplayPlayback : IReplayInput
{
    /// <summary>Most recorded frames run for one call of <see cref="Advance"/> (a window that stalls catches up slowly).</summary>
    public const int MaxFramesPerAdvance = 8;

    private readonly App _app;
    private int _position;
    private double _previous;
    private double _owed;

    internal ReplayPlayback(App app, Replay replay)
    {
        _app = app;
        Replay = replay;
    }

    public Replay Replay { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    public bool IsFinished => Frame >= Replay.FrameCount;

    /// <summary>Runs the next recorded frame; false once there is none.</summary>
    public bool Step()
    {
        if (IsFinished) return false;
        var from = new ReplayReader(Replay.Frames[_position..]);
        double seconds = ReplayFrames.ReadFrame(ref from, _previous, this);
        _position += from.Position;
        _previous = seconds;
        Frame++;
        _app.TickFromReplay(seconds);
        return true;
    }

    /// <summary>Runs every frame to the end (headless).</summary>
    public void RunToEnd()
    {
        while (Step()) { }
    }

    /// <summary>
    /// Plays as many recorded frames as fit into <paramref name="realSeconds"/> more of the viewer's time (at most
    /// <see cref="MaxFramesPerAdvance"/>), so a replay runs at its own pace on a screen of any rate. Returns the frames run.
    /// </summary>
    public int Advance(double realSeconds)
    {
        _owed += Math.Max(0, realSeconds);
        int ran = 0;
        while (!IsFinished && ran < MaxFramesPerAdvance)
        {
            double next = PeekSeconds();
            // Half a frame early rather than a whole one late: a recording at the viewer's own rate plays one a frame.
            if (_owed < next * 0.5) break;
            _owed -= next;
            Step();
            ran++;
        }
        // Too far behind (a stall): the debt is dropped rather than run in a burst.
        if (ran == MaxFramesPerAdvance) _owed = 0;
        return ran;
    }

    private double PeekSeconds()
    {
        var from = new ReplayReader(Replay.Frames[_position..]);
        return ReplayFrames.ReadFrame(ref from, _previous, null);
    }

    void IReplayInput.Pointer(int finger, Vector2 position, bool down) => _app.Input.Report(finger, position, down);

    void IReplayInput.Key(Key key, bool down) => _app.Input.Report(key, down);

    void IReplayInput.CancelTouches() => _app.Input.Cancel();

    void IReplayInput.Focus(bool focused) => _app.Device.ApplyFocus(focused);

    void IReplayInput.ScreenSize(Vector2 size) => _app.ApplyScreenSize(size);
}
