using System.Diagnostics;
using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>
/// Keeps the sound from being rendered further ahead of real time than a device's buffer needs. A real card asks
/// for sound as it plays, so it never meets the limit; a device that asks as fast as it is answered (ALSA's null
/// device, some virtual ones) would have the mixer render hundreds of times faster than real time on a core of its
/// own. Such a call waits on the card's thread until real time has caught up.
/// </summary>
internal sealed class DevicePacer
{
    /// <summary>
    /// How far ahead of real time sound may be rendered: more than any device buffers (10–200 ms usually; a sound
    /// server may take up to 2 s from a client that names no size). It only caps a runaway device; a real card's
    /// latency never comes near it.
    /// </summary>
    public const double LeadSeconds = 2.0;

    /// <summary>A card's clock may run a little fast against the system's; it is never held back for that.</summary>
    public const double ClockMargin = 1.02;

    private readonly Func<long> _now;
    private readonly long _frequency;
    private readonly Action<int> _sleepMilliseconds;
    private long _start = -1;
    private long _frames;
    private long _waits;

    public DevicePacer()
        : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep)
    {
    }

    /// <param name="now">A steady clock in ticks of <paramref name="frequency"/> per second.</param>
    /// <param name="sleepMilliseconds">Waits about that long (tests pass their own clock's).</param>
    internal DevicePacer(Func<long> now, long frequency, Action<int> sleepMilliseconds)
    {
        _now = now;
        _frequency = frequency;
        _sleepMilliseconds = sleepMilliseconds;
    }

    /// <summary>Calls that had to wait for real time.</summary>
    public long Waits => Volatile.Read(ref _waits);

    /// <summary>Called on the card's thread before <paramref name="frames"/> frames are rendered; may wait.</summary>
    public void BeforeRender(int frames)
    {
        double rate = Mixer.SampleRate * ClockMargin;
        double lead = LeadSeconds * Mixer.SampleRate;
        long now = _now();
        if (_start < 0) _start = now;

        double allowed = (now - _start) / (double)_frequency * rate + lead;
        double over = _frames + frames - allowed;
        if (over > 0) Interlocked.Increment(ref _waits);
        while (over > 0)
        {
            _sleepMilliseconds(Math.Max(1, (int)Math.Ceiling(over / rate * 1000)));
            now = _now();
            allowed = (now - _start) / (double)_frequency * rate + lead;
            over = _frames + frames - allowed;
        }

        // After a stall (the card stopped asking) the missed time is not owed: credit never exceeds the lead, so the
        // device cannot race ahead afterwards either.
        double credit = allowed - (_frames + frames) - lead;
        if (credit > 0) _start += (long)(credit / rate * _frequency);
        _frames += frames;
    }
}
