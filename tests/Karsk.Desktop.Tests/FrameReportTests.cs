/*
 * Checks FrameReport on invented timestamps, so the expected counts and printed text don't depend
 * on how fast the machine is. Most tests build a report from a frame count and a comparison name
 * and hand it to Drive, which stands in for the game loop: it asks which variant comes next, moves
 * a fake clock on by that variant's length and reports the frame as shown, until the report says
 * it has finished. The tests then compare the order of variants, the game time given out and the
 * printed lines with figures worked out by hand.
 */
using System.Diagnostics;

namespace Karsk.Desktop.Tests;

/// <summary>
/// The frame report's bookkeeping with made-up moments: which frame draws what, which times go to which kind, and
/// the arithmetic of the lines it prints. (The times themselves are the bench's business, never a test's.)
/// </summary>
public sealed class FrameReportTests
{
    /// <summary>
    /// The expected lines spell the warm-up out as "after 120", so a change to FrameReport's
    /// constant needs those strings changed too; the index arithmetic follows by itself.
    /// </summary>
    private const int Warmup = FrameReport.WarmupFrames;

    /// <summary>
    /// Moments are passed in Stopwatch ticks, whose rate depends on the platform, hence the
    /// conversion through Frequency.
    /// </summary>
    private static long Ms(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000.0);

    /// <summary>Drives a report frame by frame, each frame lasting what <paramref name="length"/> gives for its kind.</summary>
    private static (List<FrameVariant> Drawn, List<string> Lines, List<double> GameSeconds) Drive(
        FrameReport report, Func<FrameVariant, double> length, Func<FrameVariant, double>? work = null, Func<FrameVariant, (long Sky, long Shadows, long Effects)>? sections = null, Func<int, bool>? live = null)
    {
        var drawn = new List<FrameVariant>();
        var lines = new List<string>();
        var gameSeconds = new List<double>();
        long now = Ms(1000);
        // Running totals, never reset: the report is given the sum so far at each frame and has to
        // work out a frame's share from the growth.
        long sky = 0, shadows = 0, effects = 0;
        // This call only sets the starting moment, as no frame has a length before it. It uses up
        // one warm-up frame, which is why measuring starts at index Warmup - 1 of the drawn list.
        report.FrameShown(now, 0, 0, 0, false, lines.Add);
        for (int frame = 0; frame < 100_000; frame++)
        {
            var variant = report.Next;
            drawn.Add(variant);
            // Replay frames don't step the game, so this list is indexed by the game's own frames
            // and is shorter than the drawn list when replays occur.
            if (variant != FrameVariant.Replay) gameSeconds.Add(report.GameSeconds(0.5));
            if (sections != null && variant != FrameVariant.Replay)
            {
                var add = sections(variant);
                sky += add.Sky;
                shadows += add.Shadows;
                effects += add.Effects;
            }
            if (work != null)
            {
                // Both moments are counted from the frame's start, so they must be reported before
                // the clock moves on. The tick ends a third of the way through the work: 3 ms of
                // work gives a 1 ms tick.
                report.Ticked(now + Ms(work(variant) / 3));
                report.BeforeSwap(now + Ms(work(variant)));
            }
            now += Ms(length(variant));
            if (report.FrameShown(now, sky, shadows, effects, live?.Invoke(frame) ?? false, lines.Add)) return (drawn, lines, gameSeconds);
        }
        throw new InvalidOperationException("the report never ended");
    }

    [Theory]
    [InlineData(new double[] { 5 }, 5, 5)]
    [InlineData(new double[] { 3, 1, 2 }, 2, 3)]
    // An even count takes the upper median.
    [InlineData(new double[] { 4, 1, 3, 2 }, 3, 4)]
    // Twenty frames: the 95th percentile is the 19th smallest, so one slow frame in twenty does not count.
    [InlineData(new double[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 90 }, 1, 2)]
    public void TheSpreadIsTheMedianAndTheNinetyFifthPercentile(double[] times, double median, double p95)
    {
        Assert.Equal(new FrameSpread(median, p95), FrameSpread.Of(times.ToArray()));
    }

    /// <summary>
    /// Runs past the warm-up, where measuring would otherwise begin; the print callback throws, so
    /// a single printed line fails the test.
    /// </summary>
    [Fact]
    public void WithoutAFrameCountNothingIsMeasuredAndEveryFrameIsOurs()
    {
        var report = new FrameReport(null, "replay");
        Assert.False(report.Uncapped);
        for (int i = 0; i < Warmup + 10; i++)
        {
            Assert.Equal(FrameVariant.Ours, report.Next);
            Assert.False(report.CapturesThisFrame);
            Assert.False(report.FrameShown(Ms(i), 0, 0, 0, false, _ => throw new InvalidOperationException("printed")));
        }
        Assert.Equal(0.25, report.GameSeconds(0.25));
    }

    /// <summary>
    /// Has its own loop because the capture and check flags must be read before each frame is
    /// shown. With a warm-up of 120, frame 117 captures, 118 draws the replay once to check it, and
    /// 119 starts 50 pairs, 219 frames in all.
    /// </summary>
    [Fact]
    public void TheReplayComparisonCapturesInTheWarmUpChecksThePictureThenAlternatesFrameByFrame()
    {
        var report = new FrameReport("50", "replay");
        var captured = new List<int>();
        var checkedAt = new List<int>();
        var drawn = new List<FrameVariant>();
        var lines = new List<string>();
        long now = 0;
        report.FrameShown(now, 0, 0, 0, false, lines.Add);
        for (int frame = 0; ; frame++)
        {
            if (report.CapturesThisFrame) captured.Add(frame);
            if (report.ChecksReplayThisFrame) checkedAt.Add(frame);
            var variant = report.Next;
            drawn.Add(variant);
            now += Ms(variant == FrameVariant.Replay ? 10 : 12);
            if (report.FrameShown(now, 0, 0, 0, false, lines.Add)) break;
        }
        // The first frame counted is the one after the first FrameShown (frame -1 above), so frame k is the report's k+1.
        Assert.Equal([Warmup - 3], captured);
        Assert.Equal([Warmup - 2], checkedAt);
        Assert.Equal(Warmup - 1 + 100, drawn.Count);
        Assert.Equal(FrameVariant.Replay, drawn[Warmup - 2]);
        Assert.All(drawn.Take(Warmup - 2), v => Assert.Equal(FrameVariant.Ours, v));
        for (int i = Warmup - 1; i < drawn.Count; i++) Assert.Equal((i - (Warmup - 1)) % 2 == 0 ? FrameVariant.Ours : FrameVariant.Replay, drawn[i]);
        Assert.Contains("frames: 50 after 120, median 12.00 ms (83.3 fps), p95 frame 12.00 ms (5th percentile 83.3 fps)", lines);
        Assert.Contains("replay: 50 frames of the captured draw list, median 10.00 ms (100.0 fps), p95 frame 10.00 ms", lines);
        Assert.Contains("overhead: ours / replay, median 1.20x, p95 1.20x", lines);
    }

    [Fact]
    public void TheGameStepsByItsOwnFramesNotByTheReplaysBetweenThem()
    {
        var report = new FrameReport("20", "replay");
        var (drawn, _, gameSeconds) = Drive(report, v => v == FrameVariant.Replay ? 3 : 16);
        int afterReplays = 0;
        // Starts at 1 because drawn[0] is one of our frames and owns gameSeconds[0]; from there
        // the counter keeps pace with that list.
        for (int i = 1, ours = 0; i < drawn.Count; i++)
        {
            if (drawn[i] == FrameVariant.Replay) continue;
            ours++;
            if (drawn[i - 1] != FrameVariant.Replay) continue;
            // After a replay frame the game is given our last frame's 16 ms, not the measured time since (0.5 s here).
            Assert.Equal(0.016, gameSeconds[ours], 6);
            afterReplays++;
        }
        // The replay drawn as a check comes just before the first measured frame, and the run ends
        // on a replay, so each of the 20 measured frames of ours follows one.
        Assert.Equal(20, afterReplays);
        Assert.Equal(0.5, gameSeconds[1]);
    }

    [Fact]
    public void TheWorkBeforeTheSwapIsTimedApartFromTheWholeFrame()
    {
        var report = new FrameReport("30", "replay");
        var (_, lines, _) = Drive(report, v => v == FrameVariant.Replay ? 10 : 11, work: v => v == FrameVariant.Replay ? 2 : 3);
        Assert.Contains("before the swap: ours median 3.00 ms (p95 3.00), replay 2.00 ms (p95 2.00), ours / replay 1.50x; our tick median 1.00 ms (p95 1.00)", lines);
        Assert.Contains("overhead: ours / replay, median 1.10x, p95 1.10x", lines);
    }

    [Fact]
    public void TheSectionsComparisonGivesEachPartsCostAsTheDifferenceOfWholeFrames()
    {
        var report = new FrameReport("40", "sections");
        double Length(FrameVariant v) => v switch
        {
            FrameVariant.NoShadows => 18,
            FrameVariant.NoFog => 19.5,
            FrameVariant.NoEffects => 17,
            _ => 20,
        };
        // Main-thread ticks of the sky, shadows and effects: only our full frames after the warm-up count.
        (long, long, long) Sections(FrameVariant v) => v == FrameVariant.Ours ? (Ms(0.01), Ms(0.2), Ms(0.3)) : (Ms(5), Ms(5), Ms(5));
        var (drawn, lines, _) = Drive(report, Length, sections: Sections);
        // Four variants of 40 frames each make the 160.
        Assert.Equal(Warmup - 1 + 160, drawn.Count);
        Assert.Equal([FrameVariant.Ours, FrameVariant.NoShadows, FrameVariant.NoFog, FrameVariant.NoEffects], drawn.Skip(Warmup - 1).Take(4));
        Assert.DoesNotContain(FrameVariant.Replay, drawn);
        Assert.Contains("frames: 40 after 120, median 20.00 ms (50.0 fps), p95 frame 20.00 ms (5th percentile 50.0 fps)", lines);
        Assert.Contains("drawing on the main thread, mean a frame: sky 0.010 ms, shadows 0.200 ms, effects 0.300 ms", lines);
        Assert.Contains("without shadows: median 18.00 ms, p95 frame 18.00 ms; shadows cost 2.00 ms a frame (median), 2.00 ms (p95)", lines);
        Assert.Contains("without fog: median 19.50 ms, p95 frame 19.50 ms; fog cost 0.50 ms a frame (median), 0.50 ms (p95)", lines);
        Assert.Contains("without effects: median 17.00 ms, p95 frame 17.00 ms; effects cost 3.00 ms a frame (median), 3.00 ms (p95)", lines);
    }

    [Fact]
    public void TheEffectsCostIsAlsoTakenOverTheFramesWithLiveParticles()
    {
        // Warm-up frames are never live: their offset is negative, and the remainder keeps that
        // sign, giving 0 or -1 but not 1. Frames 119 to 122 have no particles, 123 to 126 do, so
        // 20 of the 40 cycles are live.
        var report = new FrameReport("40", "sections");
        // Every other cycle of four frames has particles: our frames then take 26 ms, 20 ms without them.
        bool Live(int frame) => (frame - (Warmup - 1)) / 4 % 2 == 1;
        int frameNo = -1;
        double Length(FrameVariant v)
        {
            // Drive asks for the length once a frame and before it asks Live, so this count equals
            // Drive's own frame index. A second call per frame would put the two out of step.
            frameNo++;
            return v == FrameVariant.Ours && Live(frameNo) ? 26 : 20;
        }
        var (_, lines, _) = Drive(report, Length, live: Live);
        Assert.Contains("frames with live particles: 20 of ours, median 26.00 ms, p95 26.00 ms; 20 without effects, median 20.00 ms, p95 20.00 ms; effects cost 6.00 ms a frame (median)", lines);
    }

    [Fact]
    public void AnUnknownComparisonTimesOurFramesAlone()
    {
        var report = new FrameReport("10", "bogus");
        var (drawn, lines, _) = Drive(report, _ => 8);
        Assert.All(drawn, v => Assert.Equal(FrameVariant.Ours, v));
        Assert.Equal(Warmup - 1 + 10, drawn.Count);
        // The exact count shows that no comparison line is printed for the unknown name.
        Assert.Equal(2, lines.Count);
    }
}
