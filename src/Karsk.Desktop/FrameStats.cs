using System.Globalization;

namespace Karsk.Desktop;

/// <summary>
/// Frame times for the F3 overlay (smoothed) and for the log's summary once a minute (count, mean, 95th percentile
/// and worst of the minute's frames). Kept in a fixed buffer: nothing is made per frame.
/// </summary>
internal sealed class FrameStats
{
    public const double SummarySeconds = 60;

    private readonly float[] _minute = new float[60 * 400];
    private readonly float[] _sorted = new float[60 * 400];
    private int _count;
    private double _elapsed;

    /// <summary>Smoothed over about half a second, in milliseconds.</summary>
    public float FrameMs { get; private set; }

    public float SimulationMs { get; private set; }

    public float DrawMs { get; private set; }

    public float Fps => FrameMs > 0 ? 1000f / FrameMs : 0f;

    /// <summary>Takes one frame; returns the minute's summary line when a minute is full, else null.</summary>
    public string? Add(double frameSeconds, double simulationSeconds, double drawSeconds)
    {
        const float k = 0.05f;
        float frameMs = (float)(frameSeconds * 1000);
        FrameMs = FrameMs == 0 ? frameMs : FrameMs + (frameMs - FrameMs) * k;
        SimulationMs += ((float)(simulationSeconds * 1000) - SimulationMs) * k;
        DrawMs += ((float)(drawSeconds * 1000) - DrawMs) * k;
        if (_count < _minute.Length) _minute[_count++] = frameMs;
        _elapsed += frameSeconds;
        if (_elapsed < SummarySeconds) return null;
        string line = Summary();
        _count = 0;
        _elapsed = 0;
        return line;
    }

    private string Summary()
    {
        if (_count == 0) return "frames: none this minute";
        Array.Copy(_minute, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += _sorted[i];
        float p95 = _sorted[Math.Min(_count - 1, (int)(_count * 0.95))];
        return string.Format(CultureInfo.InvariantCulture,
            "frames: {0} in {1:0} s ({2:0.0} fps), mean {3:0.0} ms, 95% under {4:0.0} ms, worst {5:0.0} ms",
            _count, _elapsed, _count / _elapsed, sum / _count, p95, _sorted[_count - 1]);
    }
}
