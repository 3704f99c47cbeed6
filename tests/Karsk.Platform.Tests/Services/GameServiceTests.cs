/*
 * Tests GameService through a running App: sign-in, reported scores, the request for the
 * leaderboard, and how a board is kept in the SQLite file. Sign-in results, loaded scores and the
 * showing of the board arrive on a tick after the call, so tests ask, check that nothing has
 * happened yet, and then tick. Start puts each app on the same temporary directory, so a second
 * app in a test finds what the first one left. Some tests open the file themselves, to plant rows
 * or to count them.
 */
namespace Karsk.Platform.Tests;

public sealed class GameServiceTests : IDisposable
{
    private const string Board = "LeaderBoard";
    private const double Frame = 1.0 / 60.0;

    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Apps still to be closed when the test ends, before their directory is deleted. A test that
    /// disposes one early takes it off this list, so it is not disposed twice.
    /// </summary>
    private readonly List<App> _apps = new();

    public void Dispose()
    {
        foreach (App app in _apps) app.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SignInResultArrivesOnAFrameAfterItsDelayNeverInsideTheCall(bool succeeds)
    {
        App app = Start(new MobileServicesOptions { SignInSucceeds = succeeds, SignInDelay = 0.3 });
        GameService game = app.Services.Game;
        var events = new List<string>();
        game.SignInSucceeded += () => events.Add("succeeded");
        game.SignInFailed += () => events.Add("failed");

        app.Services.Initialize();
        Assert.Empty(events);
        Assert.False(game.IsInitialized);

        // 0.25 seconds and then 0.1 more straddle the delay of 0.3.
        app.RunFor(0.25);
        Assert.Empty(events);

        app.RunFor(0.1);
        Assert.Equal([succeeds ? "succeeded" : "failed"], events);
        Assert.Equal(succeeds, game.IsInitialized);
        Assert.Equal(succeeds, game.IsSignedIn);

        // A further second shows that the result is told once and not repeated.
        app.RunFor(1);
        Assert.Single(events);
    }

    [Fact]
    public void AFailedSignInCanBeTriedAgain()
    {
        App app = Start(new MobileServicesOptions { SignInSucceeds = false, SignInDelay = 0 });
        int failures = 0;
        app.Services.Game.SignInFailed += () => failures++;

        app.Services.Initialize();
        // A second call while a sign-in is pending joins it: one failure is counted, not two. The
        // doubled SignIn below checks the same for a retry.
        app.Services.Initialize();
        app.Tick(Frame);
        Assert.Equal(1, failures);

        app.Services.Game.SignIn();
        app.Services.Game.SignIn();
        app.Tick(Frame);
        Assert.Equal(2, failures);
        Assert.False(app.Services.Game.IsInitialized);
    }

    /// <summary>
    /// Scores to report, then the best expected. 5,000,000,000 does not fit in 32 bits, and the
    /// case with long.MinValue shows that a negative best is a score like any other, not a sign for
    /// none.
    /// </summary>
    public static TheoryData<long[], long> Reports => new()
    {
        { [10, 30, 20], 30 },
        { [5_000_000_000L, 7], 5_000_000_000L },
        { [long.MinValue, -3], -3 },
        { [long.MaxValue], long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void LoadingTheLocalScoreAnswersWithTheBestOnAFrameAfterTheRequest(long[] scores, long best)
    {
        App app = StartSignedIn();
        foreach (long score in scores) app.Services.Game.ReportScore(score, Board);

        var answers = new List<(string Board, long? Score)>();
        app.Services.Game.LoadLocalPlayerScore(Board, (board, score) => answers.Add((board, score)));
        // A board without scores answers null, not 0. Both requests are answered in the same tick,
        // in the order they were made.
        app.Services.Game.LoadLocalPlayerScore("Other", (board, score) => answers.Add((board, score)));
        Assert.Empty(answers);

        app.Tick(Frame);
        Assert.Equal([(Board, best), ("Other", null)], answers);

        app.Tick(Frame);
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void WithoutSignInNothingIsReportedAndTheAnswerIsNone()
    {
        App app = Start(new MobileServicesOptions { SignInSucceeds = false, SignInDelay = 0 });
        app.Services.Initialize();
        app.Tick(Frame);

        app.Services.Game.ReportScore(100, Board);
        // Starts as 1, so a null afterwards proves that the callback ran and was given no score.
        long? answer = 1;
        app.Services.Game.LoadLocalPlayerScore(Board, (_, score) => answer = score);
        app.Tick(Frame);

        Assert.Null(answer);
        Assert.Empty(app.Services.Game.GetTopScores(Board, 10));
    }

    [Fact]
    public void RequestsMadeByAHandlerAreAnsweredOnTheNextFrame()
    {
        App app = Start(new MobileServicesOptions { SignInDelay = 0 });
        GameService game = app.Services.Game;
        var log = new List<string>();
        // Each callback asks for something during the very tick that is answering it. The log
        // shows the new request waiting for the next tick: "asked again" is written before "second
        // 42", so no callback runs inside another's call.
        game.SignInSucceeded += () =>
        {
            log.Add("signed in");
            game.ReportScore(42, Board);
            game.LoadLocalPlayerScore(Board, (_, score) =>
            {
                log.Add("first " + score);
                game.LoadLocalPlayerScore(Board, (_, again) => log.Add("second " + again));
                log.Add("asked again");
            });
        };

        app.Services.Initialize();
        app.Tick(Frame);
        Assert.Equal(["signed in"], log);
        app.Tick(Frame);
        Assert.Equal(["signed in", "first 42", "asked again"], log);
        app.Tick(Frame);
        Assert.Equal(["signed in", "first 42", "asked again", "second 42"], log);
    }

    [Fact]
    public void TopScoresAreHighestFirstWithTheirDatesAndSurviveARestart()
    {
        // Taken before the first report, and its partner after the last, to bracket the dates
        // stored with the scores.
        DateTime before = DateTime.UtcNow;
        App first = StartSignedIn();
        foreach (long score in new long[] { 300, 100, 300, 200 }) first.Services.Game.ReportScore(score, Board);
        first.Services.Game.ReportScore(999, "Elsewhere");
        // No flush is called here, so the scores must be in the file by the time Dispose returns.
        first.Dispose();
        _apps.Remove(first);
        DateTime after = DateTime.UtcNow;

        App second = StartSignedIn();
        IReadOnlyList<LeaderboardEntry> top = second.Services.Game.GetTopScores(Board, 3);
        // The best three of 300, 100, 300 and 200; the 999 belongs to another board and must not
        // appear.
        Assert.Equal([300L, 300L, 200L], top.Select(e => e.Score));
        foreach (LeaderboardEntry entry in top)
        {
            Assert.Equal(DateTimeKind.Utc, entry.DateUtc.Kind);
            // A date cut to whole seconds on its way to the file could come back earlier than the
            // lower bound, so this also checks that the fraction is kept.
            Assert.InRange(entry.DateUtc, before, after);
            Assert.Equal(second.Services.Game.PlayerName, entry.PlayerName);
        }

        // Equal scores keep the order they were made in: the earlier one ranks first.
        Assert.True(top[0].DateUtc <= top[1].DateUtc);
        Assert.Empty(second.Services.Game.GetTopScores(Board, 0));
    }

    // Rows edited by hand or left by another build: a date that is not a date, a score that is text or too big for a
    // score. Each is skipped; the best and the list come from the sound rows, with one warning for the board.
    [Theory]
    [InlineData("'LeaderBoard', 'cheat', 5000, 'yesterday'")]
    [InlineData("'LeaderBoard', 'cheat', 'lots', '2024-01-01T00:00:00.0000000Z'")]
    [InlineData("'LeaderBoard', 'cheat', 1e300, '2024-01-01T00:00:00.0000000Z'")]
    [InlineData("'LeaderBoard', 'cheat', 5000, 20240101")]
    [InlineData("'LeaderBoard', x'00ff', 5000, '2024-01-01T00:00:00.0000000Z'")]
    public void OddRowsAreSkippedWithOneWarningAndTheSoundRowsStillRank(string oddRow)
    {
        App first = StartSignedIn();
        foreach (long score in new long[] { 300, 100 }) first.Services.Game.ReportScore(score, Board);
        first.Dispose();
        _apps.Remove(first);
        // Without pooling, disposing the connection really closes the file before the second app
        // opens it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir.Path, KeyValueStore.FileName)};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The row goes in as SQL text, not as parameters, so that each case can choose the
            // type of its literals: text, real, integer or blob.
            command.CommandText = $"INSERT INTO leaderboard_entry (board, player, score, date_utc) VALUES ({oddRow})";
            command.ExecuteNonQuery();
        }

        App second = StartSignedIn();
        GameService game = second.Services.Game;
        Assert.Equal([300L, 100L], game.GetTopScores(Board, 10).Select(e => e.Score));
        // An odd row with 5000 sorts above 300, so the limit has to count sound rows only; taking
        // one row and then skipping it would give an empty list.
        Assert.Equal([300L], game.GetTopScores(Board, 1).Select(e => e.Score));
        long? best = null;
        game.LoadLocalPlayerScore(Board, (_, score) => best = score);
        second.Tick(Frame);
        Assert.Equal(300L, best);

        // Two lists and one load have passed over the odd row by now, yet there is a single
        // warning.
        string warning = Assert.Single(second.Log.Recent);
        Assert.StartsWith("warning: ", warning);
        Assert.Contains("'LeaderBoard'", warning);
        Assert.Contains("1 row", warning);
    }

    [Fact]
    public void ABoardKeepsItsBestEntriesOnly()
    {
        App app = StartSignedIn();
        int reports = GameService.KeptEntriesPerBoard + 20;
        // Each report in a flush of its own, as game overs come.
        for (int i = 0; i < reports; i++)
        {
            app.Services.Game.ReportScore(i, Board);
            app.Store.Flush();
        }
        // Lower than every score kept on the full board, so it must not take a place.
        app.Services.Game.ReportScore(-1, Board);

        IReadOnlyList<LeaderboardEntry> all = app.Services.Game.GetTopScores(Board, reports * 2);
        Assert.Equal(GameService.KeptEntriesPerBoard, all.Count);
        Assert.Equal(reports - 1, all[0].Score);
        // The reports ran from 0 up to reports - 1 and twenty more were made than fit, so 0 to 19
        // are gone and the lowest score left is 20.
        Assert.Equal(reports - GameService.KeptEntriesPerBoard, all[^1].Score);
        // The cut is told once a run, not with every report after it.
        string told = Assert.Single(app.Log.Recent);
        // The board first overflows by one report, flushed by itself, so the message counts 1 row.
        // The cuts that follow add no message.
        Assert.Equal($"leaderboard '{Board}' keeps its best {GameService.KeptEntriesPerBoard} scores: 1 lower row(s) were dropped from {app.Store.FilePath}", told);
    }

    [Fact]
    public void TheLeaderboardScreenIsAskedForOnTheNextFrameOnlyWhenSignedIn()
    {
        App app = Start(new MobileServicesOptions { SignInDelay = 0 });
        GameService game = app.Services.Game;
        int shown = 0;
        game.LeaderboardShown += () => shown++;

        // Asked before sign-in, the request is dropped and not saved up: the count is still 0
        // after the sign-in tick below.
        game.ShowLeaderboard();
        app.Tick(Frame);
        Assert.Equal(0, shown);
        Assert.False(game.LeaderboardVisible);

        app.Services.Initialize();
        app.Tick(Frame);
        game.ShowLeaderboard();
        Assert.Equal(0, shown);
        app.Tick(Frame);
        Assert.Equal(1, shown);
        Assert.True(game.LeaderboardVisible);

        // The board is already up, so asking again is not a new showing.
        game.ShowLeaderboard();
        app.Tick(Frame);
        Assert.Equal(1, shown);

        game.HideLeaderboard();
        // Hiding works at once, unlike showing, which waits for a tick.
        Assert.False(game.LeaderboardVisible);
        game.ShowLeaderboard();
        app.Tick(Frame);
        Assert.Equal(2, shown);
    }

    [Theory]
    [InlineData(-0.1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void ADelayThatIsNotATimeIsRefused(double delay)
    {
        using KeyValueStore store = KeyValueStore.OpenInMemory(new Log());
        // The constructor itself must refuse the value, before any time runs. NaN compares false
        // with every number, so a plain check for less than zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MobileServices(store, new Log(), new MobileServicesOptions { SignInDelay = delay }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MobileServices(store, new Log(), new MobileServicesOptions { AdvertLoadDelay = delay }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MobileServices(store, new Log(), new MobileServicesOptions { AdvertCloseDelay = delay }));
    }

    // The rehearsal at start-up runs the flush's statements (a record and a board row) and rolls them back: nothing of
    // it reaches the file, changes waiting to be saved stay waiting, and the next real flush writes them as before.
    [Fact]
    public void ARehearsedFlushKeepsNothingAndLeavesWaitingChangesToTheRealOne()
    {
        App app = StartSignedIn();
        app.Services.Game.ReportScore(40, Board);
        app.Store.Flush();
        // Left unflushed on purpose: the rehearsal then meets one saved board row and one change
        // still waiting.
        app.Store.SetInt("Record", 70);

        app.Store.RehearseFlush();
        // The second rehearsal shows that the first left nothing behind to trip over.
        app.Store.RehearseFlush();

        Assert.True(app.Store.HasUnsavedChanges);
        // Record is not yet in the file, no key of the rehearsal's is there, and the one board row
        // is the flushed 40.
        Assert.Equal((0L, 0L, 1L), ReadFile());

        app.Services.Game.ReportScore(70, Board);
        app.Store.Flush();
        Assert.False(app.Store.HasUnsavedChanges);
        Assert.Equal((1L, 0L, 2L), ReadFile());
        Assert.Equal([70L, 40L], app.Services.Game.GetTopScores(Board, 10).Select(e => e.Score));
        // A board made up for the rehearsal would show here if it had been kept.
        Assert.Equal([Board], app.Services.Game.GetBoardNames());
    }

    // Rows of the key "Record", keys other than it, and leaderboard rows, read from the file by a connection of its own.
    private (long Record, long Others, long Rows) ReadFile()
    {
        // A separate connection sees only committed data, so changes still waiting in the app
        // cannot be taken for saved ones.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir.Path, "karsk.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT COUNT(*) FROM kv WHERE key = 'Record'), (SELECT COUNT(*) FROM kv WHERE key <> 'Record'), (SELECT COUNT(*) FROM leaderboard_entry)";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>
    /// Even with no delay, sign-in needs one tick to complete. The check here makes a failed
    /// sign-in show itself at once, not later as missing scores.
    /// </summary>
    private App StartSignedIn()
    {
        App app = Start(new MobileServicesOptions { SignInDelay = 0 });
        app.Services.Initialize();
        app.Tick(Frame);
        Assert.True(app.Services.Game.IsSignedIn);
        return app;
    }

    private App Start(MobileServicesOptions services)
    {
        var app = new App(new AppOptions { DataDirectory = _dir.Path, Seed = 1, Services = services });
        // Listed straight away, so the app is closed even when an assertion fails later in the
        // test.
        _apps.Add(app);
        return app;
    }
}
