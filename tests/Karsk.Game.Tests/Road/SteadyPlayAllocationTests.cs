using Karsk.Content;
using Karsk.Content.Scenes;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

/// <summary>
/// The real game under the autopilot, counted in bytes (never in time): once every kind of shot, move and hit has
/// happened, the frames of those events allocate nothing on the game's thread.
/// </summary>
public sealed class SteadyPlayAllocationTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    [Fact]
    public void ShotsLaneChangesJumpsAndTheirSoundsAllocateNothingInSteadyPlay()
    {
        Events.Clear();
        using var app = new App(new AppOptions { DataDirectory = _directory.Path, Seed = 1 });
        var run = new AutoplayRun(app, GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create()));
        int taps = 0, moves = 0, jumps = 0;
        bool seen = false;
        Events.OnTap += () => { taps++; seen = true; };
        Events.OnSwipe += d =>
        {
            if (d is SwipeDir.Left or SwipeDir.Right) moves++;
            else jumps++;
            seen = true;
        };

        // A minute of play first: every path has run once, the pools and the sound manager's spares have grown.
        for (int i = 0; i < 3600; i++) run.Run(Frame);
        taps = moves = jumps = 0;

        var allocating = new List<string>();
        for (int i = 0; i < 4000; i++)
        {
            seen = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Run(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (seen && bytes > 0) allocating.Add($"frame {3600 + i}: {bytes} B");
        }

        // The run really shot, moved and jumped (so the zero is not for want of events).
        Assert.True(taps >= 30 && moves >= 5 && jumps >= 1, $"{taps} shots, {moves} lane changes, {jumps} jumps; {run.Report()}");
        Assert.Empty(allocating);
    }
}
