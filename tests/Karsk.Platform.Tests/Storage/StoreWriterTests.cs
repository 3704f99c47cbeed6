using Microsoft.Data.Sqlite;

namespace Karsk.Platform.Tests;

/// <summary>
/// The store writes on a thread of its own while the game goes on. What that could break: a change made while a
/// write is in flight, the end of the run before the write is done, a failure the game's thread must hear of, and
/// what the game reads while the writer has the file.
/// </summary>
public sealed class StoreWriterTests : IDisposable
{
    private const string Board = "LeaderBoard";
    private const double Frame = 1.0 / 60.0;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangesMadeWhileAWriteIsInFlightAreKeptWhetherThatWriteSucceedsOrFails(bool writeFails)
    {
        var log = new Log();
        long now = 0;
        using (App app = StartSignedIn(log))
        {
            KeyValueStore store = app.Store;
            GameService game = app.Services.Game;
            store.Milliseconds = () => now;
            store.SetInt("A", 1);
            store.SetString("C", "kept until deleted");
            store.Flush();

            using var held = new HeldWrites(store) { Failures = writeFails ? 1 : 0 };
            // The game over: the record and its row, in one frame.
            store.SetInt("Record", 100);
            game.ReportScore(100, Board);
            store.SetInt("A", 2);
            app.Tick(Frame);
            held.WaitUntilEntered();
            Assert.True(store.WriteInFlight);

            // The game goes on meanwhile: frames end without waiting, and what they change waits for the next write.
            store.SetInt("A", 3);
            store.SetInt("B", 7);
            store.DeleteKey("C");
            game.ReportScore(150, Board);
            app.Tick(Frame);
            app.Tick(Frame);
            Assert.Equal(1, held.Writes);
            Assert.Equal(3, store.GetInt("A"));
            held.Release();

            if (writeFails)
            {
                TickUntil(app, () => store.IsFailing);
                // The back-off holds: frames go by without another try until its pause is over.
                for (int i = 0; i < 30; i++) app.Tick(Frame);
                Assert.Equal(1, held.Writes);
                Assert.True(store.HasUnsavedChanges);
                Assert.Equal([150L, 100L], game.GetTopScores(Board, 10).Select(e => e.Score));
                now += KeyValueStore.LastRetryMilliseconds;
            }
            TickUntil(app, () => !store.HasUnsavedChanges);
            Assert.False(store.IsFailing);
        }

        if (writeFails)
        {
            Assert.Equal(2, log.Recent.Count);
            Assert.StartsWith("warning: could not save settings and scores", log.Recent[0]);
            Assert.Contains("the disk reported a read or write error", log.Recent[0]);
            Assert.Contains("works again; nothing was lost", log.Recent[1]);
        }
        else
        {
            Assert.Empty(log.Recent);
        }

        using App reopened = StartSignedIn(new Log());
        Assert.Equal(3, reopened.Store.GetInt("A"));
        Assert.Equal(7, reopened.Store.GetInt("B"));
        Assert.False(reopened.Store.HasKey("C"));
        Assert.Equal(100, reopened.Store.GetInt("Record"));
        Assert.Equal([150L, 100L], reopened.Services.Game.GetTopScores(Board, 10).Select(e => e.Score));
    }

    // The clean exit (closing the window, SIGTERM, SIGHUP) disposes the run; a write still in the writer's hands then
    // ends first, and what came after it is written too, before the file is closed.
    [Fact]
    public void EndingTheRunWaitsForTheWriteInFlightAndWritesWhatCameAfterIt()
    {
        string big = new('x', 64 * 1024);
        var released = new ManualResetEventSlim();
        App app = StartSignedIn(new Log());
        using (var held = new HeldWrites(app.Store))
        {
            app.Store.SetString("Big", big);
            app.Services.Game.ReportScore(40, Board);
            app.Tick(Frame);
            held.WaitUntilEntered();
            app.Store.SetInt("Record", 40);

            // Let go from elsewhere a little later, while the run is already ending.
            var letGo = new Thread(() =>
            {
                Thread.Sleep(200);
                released.Set();
                held.Release();
            });
            letGo.Start();
            app.Dispose();
            // Had the end not waited for the writer, it would have returned before the write was let go.
            Assert.True(released.IsSet);
            letGo.Join();
        }

        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        using App reopened = StartSignedIn(new Log());
        Assert.Equal(big, reopened.Store.GetString("Big"));
        Assert.Equal(40, reopened.Store.GetInt("Record"));
        Assert.Equal([40L], reopened.Services.Game.GetTopScores(Board, 10).Select(e => e.Score));
    }

    // The board the game reads is the same whether the writer has finished, is still writing, or failed: a read waits
    // for the write in flight, and a row it did not write is shown from memory.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBoardReadWhileAWriteIsInFlightIsTheSameAsAfterIt(bool writeFails)
    {
        using App app = StartSignedIn(new Log());
        GameService game = app.Services.Game;
        game.ReportScore(70, Board);
        app.Store.Flush();

        using var held = new HeldWrites(app.Store) { Failures = writeFails ? 1 : 0 };
        game.ReportScore(100, Board);
        app.Tick(Frame);
        held.WaitUntilEntered();
        var letGo = new Thread(() =>
        {
            Thread.Sleep(100);
            held.Release();
        });
        letGo.Start();

        long? best = null;
        game.LoadLocalPlayerScore(Board, (_, score) => best = score);
        Assert.Equal([100L, 70L], game.GetTopScores(Board, 10).Select(e => e.Score));
        app.Tick(Frame);
        Assert.Equal(100L, best);
        Assert.Equal(writeFails, app.Store.IsFailing);
        Assert.Equal([Board], game.GetBoardNames());
        letGo.Join();
    }

    // A fault that is not the disk's (a bug) is not swallowed by the writer thread: the game's thread meets it, and
    // the changes of that write stay pending.
    [Fact]
    public void AnUnexpectedErrorOnTheWriterIsRaisedOnTheGamesThread()
    {
        using KeyValueStore store = KeyValueStore.Open(_dir.Path, new Log());
        store.BeforeWrite = static () => throw new InvalidOperationException("broken on the writer");
        store.SetInt("Record", 5);
        store.StartFlush();

        var error = Assert.Throws<InvalidOperationException>(store.WaitForWriter);
        Assert.Equal("broken on the writer", error.Message);
        Assert.True(store.HasUnsavedChanges);
        store.BeforeWrite = null;
    }

    private App StartSignedIn(Log log)
    {
        var app = new App(new AppOptions { DataDirectory = _dir.Path, Log = log, Services = new MobileServicesOptions { SignInDelay = 0 } });
        app.Services.Initialize();
        app.Tick(Frame);
        Assert.True(app.Services.Game.IsSignedIn);
        // Whatever the start wrote is done, so the test's own write is the next one.
        app.Store.Flush();
        return app;
    }

    // Frames until the writer's outcome has been taken up; bounded, so a store that never finishes fails the test.
    private static void TickUntil(App app, Func<bool> done)
    {
        for (int i = 0; i < 5000 && !done(); i++)
        {
            Thread.Sleep(1);
            app.Tick(Frame);
        }
        Assert.True(done(), string.Join("\n", app.Log.Recent));
    }

    /// <summary>Holds each write of a store on its writer thread until let go, and fails the first ones if asked.</summary>
    private sealed class HeldWrites : IDisposable
    {
        private readonly KeyValueStore _store;
        private readonly ManualResetEventSlim _entered = new();
        private readonly ManualResetEventSlim _release = new();
        private int _writes;

        public HeldWrites(KeyValueStore store)
        {
            _store = store;
            store.BeforeWrite = Hold;
        }

        public int Failures { get; init; }

        public int Writes => Volatile.Read(ref _writes);

        public void WaitUntilEntered() => Assert.True(_entered.Wait(TimeSpan.FromSeconds(30)), "no write began");

        public void Release() => _release.Set();

        public void Dispose()
        {
            _release.Set();
            _store.BeforeWrite = null;
        }

        private void Hold()
        {
            int write = Interlocked.Increment(ref _writes);
            _entered.Set();
            if (!_release.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the test never let the write go");
            // SQLite's I/O error, as a failing disk gives it.
            if (write <= Failures) throw new SqliteException("disk I/O error", 10);
        }
    }
}
