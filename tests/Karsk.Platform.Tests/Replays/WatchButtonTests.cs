/*
 * Follows a kept replay from one run of the app to the leaderboard screen of the next. The first
 * run leaves its replays in the shared data directory, the second finds them there, and a tap on
 * the board's button sets WatchRequested to the file to play.
 */
namespace Karsk.Platform.Tests.Replays;

/// <summary>The leaderboard screen offers the record game's replay when one is kept, and a press asks to watch it.</summary>
public sealed class WatchButtonTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private App Start(bool recorded) => new(new AppOptions
    {
        DataDirectory = _dir.Path,
        Services = new MobileServicesOptions { SignInDelay = 0 },
        RecordAs = recorded ? ReplayFixture.Origin : null,
    });

    /// <summary>
    /// Needs both ticks: the first completes the sign-in, without which the board is not shown, and
    /// the second carries out the request to show it.
    /// </summary>
    private static LeaderboardScreen ShowBoard(App app)
    {
        app.Services.Initialize();
        app.Tick(1.0 / 60);
        app.Services.Game.ShowLeaderboard();
        app.Tick(1.0 / 60);
        return app.Scenes.Persistent.FindRoot(LeaderboardScreen.ObjectName)!.GetComponent<LeaderboardScreen>()!;
    }

    [Fact]
    public void WithTheRecordGameKeptTheWatchButtonAsksForItsReplayAndClosesTheBoard()
    {
        using (var first = Start(recorded: true))
        {
            first.RunFrames(5);
            first.Shelf!.Offer(first.Recorder!.Snapshot(new ReplayClaim(1, 300, 0, 0, 0, true)));
            // There is no WaitIdle here, so disposing the app must let the shelf finish writing.
            // The 900 has to win over the 300.
            first.Shelf.Offer(first.Recorder.Snapshot(new ReplayClaim(2, 900, 1, 1, 1, true)));
        }
        using var app = Start(recorded: true);
        Assert.True(app.Shelf!.WaitIdle(TimeSpan.FromSeconds(30)));

        var board = ShowBoard(app);
        Assert.NotNull(board.WatchButton);
        var at = app.Widgets.CanvasToPixels(app.Widgets.RectOf(board.WatchButton!).Center);
        app.Input.ReportPointer(0, at, true);
        app.Tick(1.0 / 60);
        app.Input.ReportPointer(0, at, false);
        app.Tick(1.0 / 60);

        Assert.NotNull(app.WatchRequested);
        Assert.Equal(900, Replay.Load(app.WatchRequested!).Claim.Score);
        Assert.False(app.Services.Game.LeaderboardVisible);
    }

    [Fact]
    public void WithoutAKeptReplayThereIsNoWatchButton()
    {
        // Two ways to have no replay: an app that does not record, and one that records but has
        // kept nothing yet.
        using (var unrecorded = Start(recorded: false)) Assert.Null(ShowBoard(unrecorded).WatchButton);
        using var app = Start(recorded: true);
        Assert.True(app.Shelf!.WaitIdle(TimeSpan.FromSeconds(30)));
        Assert.Null(ShowBoard(app).WatchButton);
    }
}
