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

    private long _skyAtStart;
    private long _shadowsAtStart;
    private long _effectsAtStart;
    private long _sky;
    private long _shadows;
    private long _effects;

    /// <summary>Call after each frame is shown, with the scene renderer's running section times.</summary>
    public void FrameShown(SceneRenderer scene)
    {
        if (_wanted <= 0) return;
        _seen++;
        if (_seen == WarmUp) (_skyAtStart, _shadowsAtStart, _effectsAtStart) = (scene.SkyTicks, scene.ShadowTicks, scene.EffectTicks);
        if (_seen > WarmUp && _count < _wanted)
        {
            _times[_count++] = _clock.Elapsed.TotalMilliseconds;
            (_sky, _shadows, _effects) = (scene.SkyTicks - _skyAtStart, scene.ShadowTicks - _shadowsAtStart, scene.EffectTicks - _effectsAtStart);
        }
        _clock.Restart();
    }

    public void Exiting()
    {
        if (_wanted <= 0) return;
        if (_count > 0)
        {
            double PerFrame(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / _count;
            Console.WriteLine(FormattableString.Invariant(
                $"frames: main-thread drawing per frame: sky {PerFrame(_sky):0.000} ms, shadows {PerFrame(_shadows):0.000} ms, particles {PerFrame(_effects):0.000} ms"));
        }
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
