using System.Diagnostics;

namespace Karsk.Desktop;

/// <summary>
/// The frame rate and the wait for the next frame. The rate is the monitor's refresh (or a chosen cap, or none), and
/// lower when nothing needs it: while paused, in the menu after a few idle seconds, and while the window is
/// unfocused or minimised. Vsync, where the driver gives it, already holds the swap to the refresh; the pacer then
/// finds its deadline reached and waits no more, and where there is no vsync it sleeps to the deadline instead of
/// spinning. Deadlines follow one another by whole periods, so the rate is kept on average even though a sleep
/// ends up to a millisecond late. Input is polled after the sleep, never before it: what came in while the pacer
/// slept is in the very next frame instead of waiting one more frame.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>For a display that reports no refresh rate (Xvfb reports 0).</summary>
    public const int FallbackRefreshRate = 60;
    public const int PausedRate = 30;
    public const int IdleMenuRate = 20;
    public const int UnfocusedRate = 15;
    public const int MinimisedRate = 5;

    /// <summary>Seconds without input in the menu before its rate drops.</summary>
    public const double IdleSeconds = 5;

    private readonly Func<long> _now;
    private readonly Action<int> _sleep;
    private readonly long _frequency;
    private long _deadline;

    public FramePacer()
        : this(Stopwatch.GetTimestamp, Thread.Sleep, Stopwatch.Frequency)
    {
    }

    /// <param name="now">The time in ticks of <paramref name="frequency"/> per second.</param>
    /// <param name="sleep">Sleeps for the given milliseconds.</param>
    internal FramePacer(Func<long> now, Action<int> sleep, long frequency)
    {
        _now = now;
        _sleep = sleep;
        _frequency = frequency;
        _deadline = now();
    }

    /// <summary>
    /// Frames per second for this frame, 0 for no limit. <paramref name="cap"/> is the setting (0 the screen's rate,
    /// −1 none, else a rate); <paramref name="fpsOption"/> is <c>--fps</c> when given, and wins over it (0 = none).
    /// An uncapped run is never slowed: it is there to measure.
    /// </summary>
    public static int TargetRate(int cap, int? fpsOption, int refreshRate, bool paused, bool idleInMenu, bool focused, bool minimised)
    {
        int rate = fpsOption ?? (cap switch
        {
            0 => refreshRate > 0 ? refreshRate : FallbackRefreshRate,
            < 0 => 0,
            _ => cap,
        });
        if (rate <= 0) return 0;
        if (minimised) return Math.Min(rate, MinimisedRate);
        if (!focused) rate = Math.Min(rate, UnfocusedRate);
        if (paused) rate = Math.Min(rate, PausedRate);
        if (idleInMenu) rate = Math.Min(rate, IdleMenuRate);
        return rate;
    }

    /// <summary>
    /// Sleeps until the next frame is due at <paramref name="rate"/> frames per second (0: at once), then calls
    /// <paramref name="pollInput"/>, so the frame that follows starts from the input of this moment.
    /// </summary>
    public void WaitThenPoll(int rate, Action pollInput)
    {
        Wait(rate);
        pollInput();
    }

    private void Wait(int rate)
    {
        long now = _now();
        if (rate <= 0)
        {
            _deadline = now;
            return;
        }
        long period = _frequency / rate;
        _deadline += period;
        // Far behind (a stall, or a rate just raised): start afresh rather than rush frames to catch up.
        if (_deadline < now - period) _deadline = now;
        while (true)
        {
            long left = _deadline - _now();
            int ms = (int)(left * 1000 / _frequency);
            if (ms < 1) break;
            _sleep(ms);
        }
    }
}
