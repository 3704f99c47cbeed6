using Karsk.Content;
using Karsk.Content.Scenes;
using Karsk.Platform;

namespace Karsk.Game.Tests.Road;

/// <summary>
/// The real game under the autopilot, counted in bytes (never in time): once every kind of shot, move and hit has
/// happened, the frames of those events allocate nothing on the game's thread. Frames in which something is used for
/// the first time (a pool's new copy, a copy's first activation) are first uses, not steady play, and are left out.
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
        bool seen = false, other = false;
        // Frames that also lay a block, score, end a game or a duel are not this test's: those events still allocate.
        Events.SpawnBlock += () => other = true;
        Events.ShiftGround += () => other = true;
        Events.AddScore += (_, _) => other = true;
        Events.Stop += () => other = true;
        Events.Start += () => other = true;
        Events.EndDuel += () => other = true;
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
        int firstUses = 0;
        for (int i = 0; i < 7200; i++)
        {
            seen = other = false;
            long made = app.ObjectsCreated + app.ComponentsCreated;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Run(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A pool that runs short makes a copy, and a copy used for the first time runs its creation step (the
            // physics body it enters with, its lists): one-offs of first use, counted apart.
            if (app.ObjectsCreated + app.ComponentsCreated != made) firstUses++;
            else if (seen && !other && bytes > 0) allocating.Add($"frame {3600 + i}: {bytes} B");
        }

        // The run really shot, moved and jumped (so the zero is not for want of events).
        Assert.True(taps >= 20 && moves >= 5 && jumps >= 1, $"{taps} shots, {moves} lane changes, {jumps} jumps; {run.Report()}");
        Assert.Empty(allocating);
        Assert.True(firstUses < 60, $"{firstUses} frames of first uses");
    }
}
