using System.Diagnostics;
using System.Globalization;

namespace Karsk.Desktop;

/// <summary>
/// With KARSK_FRAME_REPORT=N in the environment (the rendering benchmark sets it), the window runs uncapped, times
/// N whole frames after a warm-up of <see cref="WarmupFrames"/> (event to event of the shown frames) and prints
/// their frame rate and the main-thread time of the sky, the shadows and the effects, then ends the run. Otherwise
/// it does nothing.
/// <para>
/// KARSK_FRAME_REPORT_COMPARE interleaves other frames with ours in the same run, N of each, in turn:
/// "replay" captures a warm-up frame's every raylib call (<see cref="DrawList"/>) and alternates our frames
/// with frames that only play that list back, which gives our own overhead as the ratio of the two;
/// "sections" turns through our frame with everything on and with the shadows, the fog and the effects off in
/// turn, which gives the cost of each as the difference of whole frames.
/// </para>
/// </summary>
internal sealed class FrameReport
{
    public const int WarmupFrames = 120;

    private static readonly FrameVariant[] s_plain = [FrameVariant.Ours];
    private static readonly FrameVariant[] s_replay = [FrameVariant.Ours, FrameVariant.Replay];
    private static readonly FrameVariant[] s_sections = [FrameVariant.Ours, FrameVariant.NoShadows, FrameVariant.NoFog, FrameVariant.NoEffects];

    private readonly int _frames;
    private readonly FrameVariant[] _cycle;
    private readonly double[][] _times;
    private readonly double[][] _work;
    private readonly double[] _ticks;
    private readonly bool[][] _live;
    private long _beforeSwap = -1;
    private long _ticked = -1;
    private readonly int[] _counts;
    private long _last = -1;
    private int _seen;
    private FrameVariant _shown = FrameVariant.Ours;
    private double _lastOursSeconds;
    private long _sky, _shadows, _effects;
    private long _skySum, _shadowSum, _effectSum;

    public FrameReport()
        : this(Environment.GetEnvironmentVariable("KARSK_FRAME_REPORT"), Environment.GetEnvironmentVariable("KARSK_FRAME_REPORT_COMPARE"))
    {
    }

    /// <param name="frames">The frames of each kind to time (a positive whole number), or anything else for none.</param>
    /// <param name="compare">"replay", "sections", or nothing for our frames alone (anything else: our frames alone, told once).</param>
    public FrameReport(string? frames, string? compare)
    {
        _frames = int.TryParse(frames, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;
        _cycle = compare switch
        {
            null or "" => s_plain,
            "replay" => s_replay,
            "sections" => s_sections,
            _ => s_plain,
        };
        if (_frames > 0 && _cycle == s_plain && !string.IsNullOrEmpty(compare))
        {
            Terminal.Error($"KARSK_FRAME_REPORT_COMPARE is \"replay\" or \"sections\", not \"{compare}\": timing our frames alone");
        }
        _times = new double[_cycle.Length][];
        _work = new double[_cycle.Length][];
        _live = new bool[_cycle.Length][];
        for (int i = 0; i < _cycle.Length; i++)
        {
            _times[i] = new double[_frames];
            _work[i] = new double[_frames];
            _live[i] = new bool[_frames];
        }
        _counts = new int[_cycle.Length];
        _ticks = new double[_frames];
    }

    /// <summary>KARSK_FRAME_REPORT_MSAA=0: the window without multisampling, to measure what the smoothing costs.</summary>
    public bool WithoutMultisampling => _frames > 0 && Environment.GetEnvironmentVariable("KARSK_FRAME_REPORT_MSAA") == "0";

    /// <summary>The run measures frames, so the window must not be capped.</summary>
    public bool Uncapped => _frames > 0;

    /// <summary>What the frame about to be drawn is: ours through the warm-up, then each kind in turn.</summary>
    public FrameVariant Next
    {
        get
        {
            if (ChecksReplayThisFrame) return FrameVariant.Replay;
            return _frames == 0 || _seen < WarmupFrames ? FrameVariant.Ours : _cycle[(_seen - WarmupFrames) % _cycle.Length];
        }
    }

    /// <summary>The frame about to be drawn is the one whose draw calls the replays play back: the last but one of the warm-up.</summary>
    public bool CapturesThisFrame => _frames > 0 && _cycle == s_replay && _seen == WarmupFrames - 2;

    /// <summary>
    /// The frame about to be drawn is the first replay, the last of the warm-up: its picture is compared with the
    /// captured frame's (<see cref="ReplayDiffers"/>), outside the timed frames since reading the pixels back is slow.
    /// </summary>
    public bool ChecksReplayThisFrame => _frames > 0 && _cycle == s_replay && _seen == WarmupFrames - 1;

    /// <summary>Pixels of the first replay that differ from the captured frame's, and the pixels of the picture.</summary>
    public (int Differing, int Pixels)? ReplayDiffers { get; set; }

    /// <summary>What the captured frame held, for the report.</summary>
    public DrawListSummary? Captured { get; set; }

    /// <summary>
    /// The frame time the game should step by: the time since the last frame, except after a replay frame, when it is
    /// our last frame's own time, so the game runs as it would without the replays between its frames.
    /// </summary>
    public double GameSeconds(double sinceLastFrame) => _shown == FrameVariant.Replay ? _lastOursSeconds : sinceLastFrame;

    /// <summary>Call just before the frame is handed to the swap: the work of the frame up to here (the tick and the draw calls) is timed apart from the swap.</summary>
    public void BeforeSwap()
    {
        if (_frames > 0) _beforeSwap = Stopwatch.GetTimestamp();
    }

    internal void BeforeSwap(long now) => _beforeSwap = now;

    /// <summary>Call once the game's tick is done (before the drawing): our frames' work is split into the tick and the drawing.</summary>
    public void Ticked()
    {
        if (_frames > 0) _ticked = Stopwatch.GetTimestamp();
    }

    internal void Ticked(long now) => _ticked = now;

    /// <summary>
    /// Call after each frame is shown, with the scene renderer's running totals of the sky's, shadows' and effects'
    /// main-thread ticks, and whether the frame had live particles; true once the report is printed and the run should end.
    /// </summary>
    public bool FrameShown(long skyTicks, long shadowTicks, long effectTicks, bool effectsLive) =>
        FrameShown(Stopwatch.GetTimestamp(), skyTicks, shadowTicks, effectTicks, effectsLive, Terminal.Out);

    /// <param name="now">The moment the frame was shown, in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="print">Takes the report's lines.</param>
    internal bool FrameShown(long now, long skyTicks, long shadowTicks, long effectTicks, bool effectsLive, Action<string> print)
    {
        if (_frames == 0) return false;
        var variant = Next;
        double seconds = _last < 0 ? 0 : (now - _last) / (double)Stopwatch.Frequency;
        double work = _last < 0 || _beforeSwap < _last ? seconds : (_beforeSwap - _last) / (double)Stopwatch.Frequency;
        long last = _last;
        _last = now;
        if (variant == FrameVariant.Ours) _lastOursSeconds = seconds;
        if (_seen >= WarmupFrames)
        {
            int slot = (_seen - WarmupFrames) % _cycle.Length;
            if (_counts[slot] < _frames)
            {
                if (slot == 0) _ticks[_counts[0]] = last < 0 || _ticked < last ? 0 : (_ticked - last) * 1000.0 / Stopwatch.Frequency;
                _work[slot][_counts[slot]] = work * 1000.0;
                _live[slot][_counts[slot]] = effectsLive;
                _times[slot][_counts[slot]++] = seconds * 1000.0;
            }
            if (variant == FrameVariant.Ours)
            {
                _skySum += skyTicks - _sky;
                _shadowSum += shadowTicks - _shadows;
                _effectSum += effectTicks - _effects;
            }
        }
        _sky = skyTicks;
        _shadows = shadowTicks;
        _effects = effectTicks;
        _shown = variant;
        _seen++;
        if (_seen - WarmupFrames < _frames * _cycle.Length) return false;
        foreach (string line in Lines()) print(line);
        return true;
    }

    /// <summary>The spread of one kind's frames that had (or had not) live particles.</summary>
    private FrameSpread Live(int slot, bool live, out int count)
    {
        var times = new List<double>();
        for (int k = 0; k < _counts[slot]; k++)
        {
            if (_live[slot][k] == live) times.Add(_times[slot][k]);
        }
        count = times.Count;
        return FrameSpread.Of(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(times));
    }

    private IEnumerable<string> Lines()
    {
        var inv = CultureInfo.InvariantCulture;
        var ours = FrameSpread.Of(_times[0].ToArray());
        yield return string.Create(inv,
            $"frames: {_frames} after {WarmupFrames}, median {ours.Median:0.00} ms ({1000.0 / ours.Median:0.0} fps), p95 frame {ours.P95:0.00} ms (5th percentile {1000.0 / ours.P95:0.0} fps)");
        double perFrame = 1000.0 / Stopwatch.Frequency / _frames;
        yield return string.Create(inv,
            $"drawing on the main thread, mean a frame: sky {_skySum * perFrame:0.000} ms, shadows {_shadowSum * perFrame:0.000} ms, effects {_effectSum * perFrame:0.000} ms");
        for (int i = 1; i < _cycle.Length; i++)
        {
            var other = FrameSpread.Of(_times[i].ToArray());
            if (_cycle[i] == FrameVariant.Replay)
            {
                yield return string.Create(inv,
                    $"replay: {_frames} frames of the captured draw list, median {other.Median:0.00} ms ({1000.0 / other.Median:0.0} fps), p95 frame {other.P95:0.00} ms");
                yield return string.Create(inv, $"overhead: ours / replay, median {ours.Median / other.Median:0.00}x, p95 {ours.P95 / other.P95:0.00}x");
                var oursWork = FrameSpread.Of(_work[0]);
                var replayWork = FrameSpread.Of(_work[i]);
                var tick = FrameSpread.Of(_ticks);
                yield return string.Create(inv,
                    $"before the swap: ours median {oursWork.Median:0.00} ms (p95 {oursWork.P95:0.00}), replay {replayWork.Median:0.00} ms (p95 {replayWork.P95:0.00}), ours / replay {oursWork.Median / replayWork.Median:0.00}x; our tick median {tick.Median:0.00} ms (p95 {tick.P95:0.00})");
                if (ReplayDiffers is var (differing, pixels))
                {
                    yield return string.Create(inv, $"replay picture: {differing} of {pixels} pixels differ from the captured frame's");
                }
                if (Captured is { } c)
                {
                    yield return string.Create(inv,
                        $"draw list: {c.Commands} commands, {c.Meshes} meshes ({c.Triangles} triangles), {c.Vertices} immediate vertices, {c.Shapes} 2D shapes, {c.Texts} texts");
                }
                continue;
            }
            string name = _cycle[i] switch
            {
                FrameVariant.NoShadows => "shadows",
                FrameVariant.NoFog => "fog",
                _ => "effects",
            };
            if (_cycle[i] == FrameVariant.NoEffects)
            {
                // Particles come with events (shots, hits, explosions): their cost shows in the frames that have them.
                var withLive = Live(0, true, out int oursLive);
                var withoutLive = Live(i, true, out int otherLive);
                yield return string.Create(inv,
                    $"frames with live particles: {oursLive} of ours, median {withLive.Median:0.00} ms, p95 {withLive.P95:0.00} ms; {otherLive} without effects, median {withoutLive.Median:0.00} ms, p95 {withoutLive.P95:0.00} ms; effects cost {withLive.Median - withoutLive.Median:0.00} ms a frame (median)");
            }
            yield return string.Create(inv,
                $"without {name}: median {other.Median:0.00} ms, p95 frame {other.P95:0.00} ms; {name} cost {ours.Median - other.Median:0.00} ms a frame (median), {ours.P95 - other.P95:0.00} ms (p95)");
        }
    }
}
