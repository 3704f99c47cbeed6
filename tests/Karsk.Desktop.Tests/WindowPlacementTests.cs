/*
 * Tests window placement, frame-rate choice and frame statistics. The first two theories and the
 * statistics test call the calculations directly with fixed numbers, so they need no display. The
 * restart test runs the real game twice on a private X server with one data folder: the first run
 * is resized, moved, made fullscreen and closed, and the second must open with what the first left
 * there. Progress is read from the game's log.
 */
using System.Text.RegularExpressions;

namespace Karsk.Desktop.Tests;

public sealed partial class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each case, so no two share a folder; it exists from the
    /// start, which lets Dispose delete it without a check.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("karsk-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The expected sizes are whole pixels at 9:16, rounded down: for 768, 90% is 691.2, giving a
    /// width of 388 (388.8) and from that a height of 689 (689.8).
    /// </summary>
    [Theory]
    [InlineData(1366, 768, 388, 689)]
    [InlineData(1920, 1080, 546, 970)]
    [InlineData(3840, 2160, 1093, 1943)]
    // A screen wider than tall by little: the width limits.
    [InlineData(500, 1080, 450, 800)]
    public void TheFirstWindowIsTheLargestPortraitWindowWithinNineTenthsOfTheWorkArea(int workWidth, int workHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowPlacement.FirstSize(workWidth, workHeight));
    }

    /// <summary>
    /// The rows also fix precedence: --fps beats the cap and every idle state, minimised beats
    /// paused, and a cap of 20 still holds while paused.
    /// </summary>
    [Theory]
    // cap, --fps, refresh, paused, idle menu, focused, minimised -> rate
    [InlineData(0, null, 144, false, false, true, false, 144)]
    [InlineData(0, null, 0, false, false, true, false, FramePacer.FallbackRefreshRate)]
    [InlineData(30, null, 144, false, false, true, false, 30)]
    [InlineData(-1, null, 60, false, false, true, false, 0)]
    [InlineData(30, 0, 60, true, true, false, true, 0)]
    [InlineData(-1, 90, 60, false, false, true, false, 90)]
    [InlineData(0, null, 60, true, false, true, false, FramePacer.PausedRate)]
    [InlineData(0, null, 60, false, true, true, false, FramePacer.IdleMenuRate)]
    [InlineData(0, null, 60, false, false, false, false, FramePacer.UnfocusedRate)]
    [InlineData(0, null, 60, true, false, true, true, FramePacer.MinimisedRate)]
    [InlineData(20, null, 60, true, false, true, false, 20)]
    public void TheFrameRateFollowsTheCapAndDropsWhenNothingNeedsIt(int cap, int? fps, int refresh, bool paused, bool idle, bool focused, bool minimised, int rate)
    {
        Assert.Equal(rate, FramePacer.TargetRate(cap, fps, refresh, paused, idle, focused, minimised));
    }

    [WindowFact]
    public void SizePositionAndFullscreenAreRememberedOverARestartAndF11Toggles()
    {
        // The screen size fixes the position expected below: (1366 - 388) / 2 = 489 and (768 -
        // 689) / 2 = 39.5, cut to 39.
        using var server = PrivateXServer.Start("-screen", "0", "1366x768x24");
        using (var game = RunningGame.Start(_folder, display: server.Display))
        {
            game.WaitUntilPlaying();
            // The first window fits the screen: 9:16 within 90 % of 768, centred.
            Assert.Contains("window: 388x689 at 489,39 open", game.Log);
            string window = Xdotool.GameWindow(server.Display);
            Xdotool.Run(server.Display, "windowsize", "--sync", window, "300", "600");
            Xdotool.Run(server.Display, "windowmove", "--sync", window, "100", "50");
            Thread.Sleep(2000);
            // The key is sent without a window, so it goes to whatever has the keyboard focus,
            // which on a bare X server follows the pointer.
            Xdotool.Run(server.Display, "mousemove", "--window", window, "--sync", "50", "50");
            Xdotool.Run(server.Display, "key", "F11");
            WaitFor(game, "window: fullscreen");
            // Leaves while still fullscreen, so the next run has to restore both that state and
            // the windowed size beneath it.
            Xdotool.Run(server.Display, "key", "Escape");
            Assert.True(game.WaitForExit() == ExitCodes.Ok, game.ToString());
        }
        // So that the next run's wait sees its own log, not this one's.
        File.Delete(Path.Combine(_folder, Karsk.Platform.LogFile.FileName));

        using (var game = RunningGame.Start(_folder, display: server.Display))
        {
            game.WaitUntilPlaying();
            Assert.True(OpenedAt().IsMatch(game.Log), game.Log);
            Assert.Contains(", fullscreen;", game.Log);
            string window = Xdotool.GameWindow(server.Display);
            Xdotool.Run(server.Display, "mousemove", "--window", window, "--sync", "50", "50");
            Xdotool.Run(server.Display, "key", "F11");
            WaitFor(game, "window: windowed");
            Xdotool.Run(server.Display, "key", "Escape");
            Assert.True(game.WaitForExit() == ExitCodes.Ok, game.ToString());
        }
    }

    /// <summary>
    /// Polls for up to about 10 s (200 times 50 ms). The whole log is searched, so a line written
    /// before the call also counts.
    /// </summary>
    private static void WaitFor(RunningGame game, string line)
    {
        for (int i = 0; i < 200 && !game.Log.Contains(line, StringComparison.Ordinal); i++) Thread.Sleep(50);
        Assert.True(game.Log.Contains(line, StringComparison.Ordinal), $"'{line}' never came:\n{game}");
    }

    [GeneratedRegex(@"window: 300x600 at 100,50 open, fullscreen")]
    private static partial Regex OpenedAt();
}

public sealed class FrameStatsTests
{
    [Fact]
    public void AMinuteOfFramesGivesOneSummaryLine()
    {
        var stats = new FrameStats();
        var lines = new List<string>();
        // 59.8 s at 50 fps, then five slow frames of 0.04 s: the minute ends on the last of them.
        for (int i = 0; i < 2990; i++)
        {
            if (stats.Add(0.02, 0.005, 0.01) is string line) lines.Add(line);
        }
        for (int i = 0; i < 5; i++)
        {
            if (stats.Add(0.04, 0.03, 0.01) is string line) lines.Add(line);
        }
        // 2990 × 0.02 s + 5 × 0.04 s = 60 s, and 2995 / 60 = 49.9 fps. Five slow frames are under
        // 0.2% of all, so they move the worst time but not the 95% mark.
        Assert.Equal(["frames: 2995 in 60 s (49.9 fps), mean 20.0 ms, 95% under 20.0 ms, worst 40.0 ms"], lines);
        // The next frame belongs to a new minute, so it gives no line.
        Assert.Null(stats.Add(0.02, 0.005, 0.01));
    }
}
