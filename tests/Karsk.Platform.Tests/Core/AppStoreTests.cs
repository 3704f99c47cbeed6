/*
 * Checks that values put in an App's Store reach the SQLite database in the data folder, either
 * once a frame's write ends or when the App is disposed. The persistence tests write through one
 * App, then read back through a second App, a second KeyValueStore or plain SQL, so the first
 * App's memory cannot satisfy the assertion. The last test instead pins the point within a tick at
 * which a sign-in answer arrives. xUnit builds a new instance per test, so each test gets its own
 * temporary folder.
 */
using Microsoft.Data.Sqlite;

namespace Karsk.Platform.Tests;

public sealed class AppStoreTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void SettingsLiveInTheDataFolderAndDisposingTheAppSavesThem()
    {
        using (var app = new App(new AppOptions { DataDirectory = _dir.Path }))
        {
            Assert.Equal(_dir.DatabasePath, app.Store.FilePath);
            app.Store.SetInt("Record", 1234);
            app.Store.SetString("Audio", "{\"volume\":0.5}");
        }

        using var reopened = new App(new AppOptions { DataDirectory = _dir.Path });
        Assert.Equal(1234, reopened.Store.GetInt("Record"));
        Assert.Equal("{\"volume\":0.5}", reopened.Store.GetString("Audio"));
    }

    // The frame hands the change to the store's writer thread; it is on disk once that write ends, while the game runs.
    [Fact]
    public void AValueWrittenDuringAFrameIsOnDiskOnceTheFramesWriteEnds()
    {
        using var app = new App(new AppOptions { DataDirectory = _dir.Path });
        app.Store.SetInt("Record", 99);
        Assert.True(app.Store.HasUnsavedChanges);

        app.Tick(Frame);
        Assert.False(app.Store.IsFailing);
        // The write runs on another thread, so without this wait the checks below would depend on
        // timing.
        app.Store.WaitForWriter();

        Assert.False(app.Store.HasUnsavedChanges);
        // A second reader of the same file sees it while the game is still running (as after a crash).
        using var reader = KeyValueStore.Open(_dir.Path, new Log());
        Assert.Equal(99, reader.GetInt("Record"));
    }

    [Fact]
    public void ADestructionHookMaySaveASettingOnTheWayOut()
    {
        using (var app = new App(new AppOptions { DataDirectory = _dir.Path }))
        {
            // Only the Destroyed hook writes the key, and nothing destroys the object before the
            // App is disposed. The store must therefore still take and save values while the scene
            // is being torn down.
            new SceneObject("saver").AddComponent<SavesWhenDestroyed>();
            app.Tick(Frame);
        }

        using var reopened = new App(new AppOptions { DataDirectory = _dir.Path });
        Assert.Equal(1, reopened.Store.GetInt(SavesWhenDestroyed.Key));
    }

    [Fact]
    public void ScoresAndSettingsShareOneFile()
    {
        using (var app = new App(new AppOptions { DataDirectory = _dir.Path, Services = new MobileServicesOptions { SignInDelay = 0 } }))
        {
            app.Store.SetInt("Record", 7);
            app.Services.Initialize();
            app.Tick(Frame);
            app.Services.Game.ReportScore(7, "LeaderBoard");
        }

        Assert.Single(Directory.GetFiles(_dir.Path, "*.db"));
        // Without pooling, disposing the connection really closes the database file; a pooled
        // handle could stay open and block deletion of the folder.
        using var connection = new SqliteConnection(
            new SqliteConnectionStringBuilder { DataSource = _dir.DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // Two scalar subqueries always give one row, so a missing record shows up as NULL and
        // makes GetInt64 throw.
        command.CommandText =
            "SELECT (SELECT int_value FROM kv WHERE key = 'Record'), " +
            "(SELECT score FROM leaderboard_entry WHERE board = 'LeaderBoard')";
        using SqliteDataReader reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(7, reader.GetInt64(0));
        Assert.Equal(7, reader.GetInt64(1));
    }

    [Fact]
    public void ServiceAnswersArriveAfterTheFrameStepsAndBeforeTheAfterFrameSteps()
    {
        using var app = new App(new AppOptions { DataDirectory = _dir.Path, Services = new MobileServicesOptions { SignInDelay = 0 } });
        var watcher = new SceneObject("watcher").AddComponent<SignInWatcher>();
        app.Tick(Frame);
        app.Services.Initialize();
        app.Tick(Frame);

        // The first tick precedes Initialize and records nothing. In the second, Frame records
        // false, the answer arrives, and AfterFrame records true.
        Assert.Equal([false, true], watcher.Seen);
    }

    private sealed class SavesWhenDestroyed : Component
    {
        public const string Key = "SavedOnExit";

        protected internal override void Destroyed() => App.Store.SetInt(Key, 1);
    }

    private sealed class SignInWatcher : Component
    {
        /// <summary>
        /// Lets AfterFrame record only in a tick where Frame has already recorded, so the entries
        /// come in pairs.
        /// </summary>
        private bool _armed;

        public List<bool> Seen { get; } = new();

        protected internal override void Frame()
        {
            if (!App.Services.IsInitialized) return;
            _armed = true;
            Seen.Add(App.Services.Game.IsSignedIn);
        }

        protected internal override void AfterFrame()
        {
            if (_armed) Seen.Add(App.Services.Game.IsSignedIn);
            _armed = false;
        }
    }
}
