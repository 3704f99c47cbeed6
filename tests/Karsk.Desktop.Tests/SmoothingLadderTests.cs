using System.Globalization;

namespace Karsk.Desktop.Tests;

/// <summary>
/// The edge smoothing's ladder decides from frame times alone: sequences of frames (count × milliseconds, against a
/// 16.7 ms budget at one picture size unless a step says otherwise) and the level it ends at.
/// </summary>
public sealed class SmoothingLadderTests
{
    private const double Budget = 1000.0 / 60;
    private const long Tall = 1080L * 1920;

    /// <summary>
    /// Steps: "N*MS" is N frames of MS milliseconds; "px=N" sets the picture's pixels from there on; "fps=N" the
    /// budget's rate. The ladder starts at msaa unless the case says "start=LEVEL".
    /// </summary>
    [Theory]
    // Within the budget the top is kept; frames just at it (a vsync'd swap waits out its frame) are not over it.
    [InlineData("600*10", "msaa")]
    [InlineData("600*17.2", "msaa")]
    // Two windows over, after the frames that settle, are a step down; one frame fewer is not.
    [InlineData("75*25", "fxaa")]
    [InlineData("74*25", "msaa")]
    // One slow window between good ones never steps: it must be two in a row.
    [InlineData("15*10 30*40 30*10 30*40 30*10 30*40 30*10 30*40 30*10", "msaa")]
    // A window's median ignores its spikes: 14 of 30 frames at 100 ms do not make it slow, 16 do.
    [InlineData("15*10 14*100 16*10 14*100 16*10 14*100 16*10", "msaa")]
    [InlineData("15*10 16*100 14*10 16*100 14*10", "fxaa")]
    // A machine that sustains nothing goes all the way down, one rung at a time, and stays there.
    [InlineData("374*40", "fxaa-0.5")]
    [InlineData("375*40", "none")]
    [InlineData("2000*40", "none")]
    // After a step the first frames (new targets) are not counted, so a stall right after it takes no second step.
    [InlineData("75*25 15*500 600*10", "fxaa")]
    // Never back up on its own, however fast the frames become: no swinging between two levels.
    [InlineData("75*25 2000*2", "fxaa")]
    [InlineData("75*25 75*25 2000*2", "fxaa-0.75")]
    // A smaller picture than the one the step was measured at starts again from the top; a larger one does not.
    [InlineData("px=2073600 75*25 px=518400 600*10", "msaa")]
    [InlineData("px=518400 75*25 px=2073600 600*10", "fxaa")]
    [InlineData("px=518400 75*25 px=2073600 75*25", "fxaa-0.75")]
    // A new size settles first too: its first frames are not counted.
    [InlineData("px=518400 60*25 px=2073600 15*25 60*25", "fxaa")]
    // A lower frame cap (a larger budget) starts again from the top; a higher one only makes steps likelier.
    [InlineData("75*25 fps=30 600*10", "msaa")]
    [InlineData("600*10 fps=144 75*10", "fxaa")]
    // Where the GL has no multisampled target the ladder begins at FXAA.
    [InlineData("start=fxaa 75*25", "fxaa-0.75")]
    // A run that begins lower (an earlier run's verdict) goes on from there, and a smaller picture restarts at the top.
    [InlineData("begin=fxaa-0.67 600*10", "fxaa-0.67")]
    [InlineData("begin=fxaa-0.67 75*25", "fxaa-0.5")]
    [InlineData("begin=fxaa-0.67 75*25 px=518400 600*10", "msaa")]
    public void Frame_times_choose_the_level(string steps, string expected)
    {
        var ladder = Play(steps, forced: false);
        Assert.Equal(expected, SmoothingLadder.Name(ladder.Level));
    }

    /// <summary>An earlier run's verdict: begin one rung above it, never above the machine's top.</summary>
    [Theory]
    [InlineData("msaa", "msaa", "msaa")]
    [InlineData("msaa", "fxaa", "msaa")]
    [InlineData("msaa", "fxaa-0.67", "fxaa-0.75")]
    [InlineData("msaa", "none", "fxaa-0.5")]
    [InlineData("fxaa", "fxaa-0.75", "fxaa")]
    [InlineData("fxaa", "msaa", "fxaa")]
    public void A_remembered_level_resumes_one_rung_above(string top, string remembered, string expected)
    {
        Assert.True(SmoothingLadder.TryParse(top, out var t));
        Assert.True(SmoothingLadder.TryParse(remembered, out var r));
        Assert.Equal(expected, SmoothingLadder.Name(SmoothingLadder.Resumed(t, r)));
    }

    [Fact]
    public void A_forced_level_stays_whatever_the_frames_take()
    {
        var ladder = Play("start=fxaa-0.67 2000*90 px=100 600*1", forced: true);
        Assert.Equal(SmoothingLevel.Fxaa67, ladder.Level);
    }

    [Fact]
    public void A_change_says_why_with_the_two_medians_and_the_budget()
    {
        var ladder = new SmoothingLadder(SmoothingLevel.Multisampled, forced: false);
        var changes = new List<int>();
        for (int i = 0; i < 15 + 30; i++) Assert.False(ladder.Add(20, Budget, Tall));
        for (int i = 0; i < 30; i++)
        {
            if (ladder.Add(30, Budget, Tall)) changes.Add(i);
        }
        Assert.Equal([29], changes);
        Assert.Contains("20.0 and 30.0 ms", ladder.Reason, StringComparison.Ordinal);
        Assert.Contains("budget of 16.7 ms", ladder.Reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("msaa", (int)SmoothingLevel.Multisampled)]
    [InlineData(" FXAA-0.75 ", (int)SmoothingLevel.Fxaa75)]
    [InlineData("none", (int)SmoothingLevel.None)]
    public void Levels_are_named_as_the_environment_gives_them(string text, int value)
    {
        var level = (SmoothingLevel)value;
        Assert.True(SmoothingLadder.TryParse(text, out var parsed));
        Assert.Equal(level, parsed);
        Assert.True(SmoothingLadder.TryParse(SmoothingLadder.Name(level), out var back));
        Assert.Equal(level, back);
    }

    [Theory]
    [InlineData("")]
    [InlineData("fxaa-0.6")]
    [InlineData("auto")]
    public void Other_names_are_no_level(string text) => Assert.False(SmoothingLadder.TryParse(text, out _));

    private static SmoothingLadder Play(string steps, bool forced)
    {
        var tokens = steps.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var start = SmoothingLevel.Multisampled;
        SmoothingLevel? begin = null;
        if (tokens[0].StartsWith("start=", StringComparison.Ordinal)) Assert.True(SmoothingLadder.TryParse(tokens[0][6..], out start));
        if (tokens[0].StartsWith("begin=", StringComparison.Ordinal))
        {
            Assert.True(SmoothingLadder.TryParse(tokens[0][6..], out var level));
            begin = level;
        }
        var ladder = new SmoothingLadder(start, forced, begin);
        long pixels = Tall;
        double budget = Budget;
        foreach (string token in tokens)
        {
            if (token.StartsWith("start=", StringComparison.Ordinal) || token.StartsWith("begin=", StringComparison.Ordinal)) continue;
            if (token.StartsWith("px=", StringComparison.Ordinal))
            {
                pixels = long.Parse(token[3..], CultureInfo.InvariantCulture);
                continue;
            }
            if (token.StartsWith("fps=", StringComparison.Ordinal))
            {
                budget = 1000.0 / int.Parse(token[4..], CultureInfo.InvariantCulture);
                continue;
            }
            string[] parts = token.Split('*');
            int count = int.Parse(parts[0], CultureInfo.InvariantCulture);
            double ms = double.Parse(parts[1], CultureInfo.InvariantCulture);
            for (int i = 0; i < count; i++) ladder.Add(ms, budget, pixels);
        }
        return ladder;
    }
}
