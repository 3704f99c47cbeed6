using System.Diagnostics;
using System.Globalization;

namespace Karsk.Desktop;

/// <summary>
/// With KARSK_FRAME_REPORT=N in the environment, the program times N whole frames (input, game, drawing and
/// presenting) without the frame cap, after the first 120 have warmed it up, and prints their rate (median, 5th percentile) and the frame
/// times' median, 95th percentile and worst when it exits. Otherwise it does nothing.
/// </summary>
internal sealed class FrameReport
{
    private const int WarmUp = 120;

    private readonly int _wanted;
    private readonly double[] _times;
    private readonly Stopwatch _clock = new();
    private int _seen;
    private int _count;

    public FrameReport()
    {
        _wanted = int.TryParse(Environment.GetEnvironmentVariable("KARSK_FRAME_REPORT"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        _times = new double[Math.Max(0, _wanted)];
    }

    /// <summary>Frames are being timed (and so not capped).</summary>
    public bool On => _wanted > 0;

    /// <summary>Call after each frame is shown.</summary>
    public void FrameShown()
    {
        if (_wanted <= 0) return;
        _seen++;
        if (_seen > WarmUp && _count < _wanted) _times[_count++] = _clock.Elapsed.TotalMilliseconds;
        _clock.Restart();
    }

    public void Exiting()
    {
        if (_wanted <= 0) return;
        var times = _times.AsSpan(0, _count).ToArray();
        if (times.Length == 0)
        {
            Console.WriteLine("frames: none timed (the run ended during the warm-up)");
            return;
        }
        Array.Sort(times);
        double At(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        Console.WriteLine(FormattableString.Invariant(
            $"frames: {times.Length} timed; fps median {1000.0 / At(0.5):0.0}, p5 {1000.0 / At(0.95):0.0}; ms median {At(0.5):0.00}, p95 {At(0.95):0.00}, max {times[^1]:0.00}"));
    }
}
