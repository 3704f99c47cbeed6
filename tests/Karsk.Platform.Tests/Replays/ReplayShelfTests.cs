/*
 * Exercises ReplayShelf on a real temporary folder: which replays it keeps, which files it leaves
 * alone, and what happens when its folder cannot be made. Game supplies genuine replays by running
 * an app for three frames and attaching a claim with a chosen score. The shelf may still be
 * working after an offer returns, so each test waits on WaitIdle before it reads Record, the
 * folder or the log.
 */
namespace Karsk.Platform.Tests.Replays;

/// <summary>The best games' replays in the data folder: bounded, best first, and never stopped by a bad or foreign file.</summary>
public sealed class ReplayShelfTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Folder => Path.Combine(_dir.Path, ReplayShelf.FolderName);

    /// <summary>
    /// The score is only claimed, not played for, so three frames of play can stand for any result.
    /// </summary>
    private Replay Game(long score, ReplayOrigin? origin = null)
    {
        using var app = ReplayFixture.NewApp(Path.Combine(_dir.Path, "run"), origin);
        app.RunFrames(3);
        return app.Recorder!.Snapshot(new ReplayClaim(1, score, 0, 0, 0, true));
    }

    [Fact]
    public void OnlyTheBestGamesOfThisBuildAreKeptAndBadOrForeignFilesAreToldOnceAndLeftAlone()
    {
        Directory.CreateDirectory(Folder);
        string garbage = Path.Combine(Folder, "garbage" + Replay.Extension);
        File.WriteAllText(garbage, "not a replay");
        string foreign = Path.Combine(Folder, "old-build" + Replay.Extension);
        // A sound replay in all but its build, with a score above the rest: if it were counted,
        // the record would not be 70.
        Game(99_999, ReplayFixture.Origin with { Build = "old-build" }).Save(foreign);
        var log = new Log();

        using (var shelf = new ReplayShelf(Folder, ReplayFixture.Origin, log, kept: 3))
        {
            // The best three of these six are 70, 70 and 50; the repeated 70 shows that equal
            // scores take a place each.
            foreach (long score in new long[] { 50, 10, 70, 30, 70, 5 }) shelf.Offer(Game(score));
            Assert.True(shelf.WaitIdle(TimeSpan.FromSeconds(30)));
            Assert.EndsWith("-70" + Replay.Extension, shelf.Record);
        }

        var kept = Directory.GetFiles(Folder, "game-*" + Replay.Extension).Select(Replay.Load).Select(r => r.Claim.Score).OrderDescending();
        Assert.Equal([70, 70, 50], kept);
        // Left as they were, and told once each.
        Assert.Equal("not a replay", File.ReadAllText(garbage));
        Assert.Equal(99_999, Replay.Load(foreign).Claim.Score);
        Assert.Single(log.Recent, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("garbage") && l.Contains("not a Karsk replay"));
        Assert.Single(log.Recent, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("old-build") && l.Contains("made by build old-build"));

        // A later run finds the record among them, still not the other build's.
        using var again = new ReplayShelf(Folder, ReplayFixture.Origin, new Log(), kept: 3);
        // Nothing has been offered to this shelf, so its record can only come from the files on
        // disk.
        Assert.True(again.WaitIdle(TimeSpan.FromSeconds(30)));
        Assert.NotNull(again.Record);
        Assert.Equal(70, Replay.Load(again.Record!).Claim.Score);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenLosesTheReplayWithOneWarningAndTheRunGoesOn()
    {
        // A file where the folder should be.
        File.WriteAllText(Folder, "in the way");
        var log = new Log();
        using var shelf = new ReplayShelf(Folder, ReplayFixture.Origin, log);

        shelf.Offer(Game(40));
        // A failed write must still end the work, or this wait would run out.
        Assert.True(shelf.WaitIdle(TimeSpan.FromSeconds(30)));

        Assert.Null(shelf.Record);
        Assert.Single(log.Recent, l => l.StartsWith("warning: the replay of a game of 40 could not be kept", StringComparison.Ordinal));
    }
}
