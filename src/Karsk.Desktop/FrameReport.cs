using System.Diagnostics;
using System.Globalization;

namespace Karsk.Desktop;

/// <summary>
/// With KARSK_FRAME_REPORT=N in the environment (the rendering benchmark sets it), the window runs uncapped, times
/// N whole frames after a warm-up of <see cref="WarmupFrames"/> (event to event of the shown frames) and prints
/// their frame rate and the edge smoothing each was drawn with, then ends the run. Otherwise it does nothing.
/// </summary>
internal sealed class FrameReport
{
    private const int WarmupFrames = 120;

    private readonly int _frames;
    private readonly double[] _times;
    private readonly int[] _framesAt = new int[Enum.GetValues<SmoothingLevel>().Length];
    private long _last;
    private int _seen;

    public FrameReport()
    {
        string? text = Environment.GetEnvironmentVariable("KARSK_FRAME_REPORT");
        _frames = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;
        _times = new double[_frames];
    }

    /// <summary>The run measures frames, so the window must not be capped.</summary>
    public bool Uncapped => _frames > 0;

    /// <summary>Call after each frame is shown, with the smoothing it was drawn with; true once the report is printed and the run should end.</summary>
    public bool FrameShown(SmoothingLevel smoothing)
    {
        if (_frames == 0) return false;
        long now = Stopwatch.GetTimestamp();
        int index = _seen - WarmupFrames;
        if (index >= 0 && index < _frames)
        {
            _times[index] = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _framesAt[(int)smoothing]++;
        }
        _last = now;
        _seen++;
        if (_seen - WarmupFrames < _frames) return false;
        var sorted = (double[])_times.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double p95 = sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.95) - 1)];
        Terminal.Out(string.Create(CultureInfo.InvariantCulture,
            $"frames: {_frames} after {WarmupFrames}, median {median:0.00} ms ({1000.0 / median:0.0} fps), p95 frame {p95:0.00} ms (5th percentile {1000.0 / p95:0.0} fps), smoothing {Levels()}"));
        return true;
    }

    /// <summary>The levels the measured frames were drawn at, with their counts: "fxaa 480, fxaa-0.75 120".</summary>
    private string Levels()
    {
        var parts = new List<string>();
        for (int i = 0; i < _framesAt.Length; i++)
        {
            if (_framesAt[i] > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{SmoothingLadder.Name((SmoothingLevel)i)} {_framesAt[i]}"));
        }
        return string.Join(", ", parts);
    }
}
