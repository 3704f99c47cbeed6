/*
 * Puts a KeyValueStore through real faults and checks both what it reports during the run and what
 * the file holds afterwards. Two situations are told apart: a file that can't be used when the
 * store opens, where the run works from memory and its changes are dropped, and a disk that fills
 * up after opening, where changes stay pending and are tried again. The full and read-only cases
 * use a SmallDisk, so they need root; the locked file needs only a temporary folder and a second
 * SQLite connection. Stores are closed before the file is reopened, because closing also writes.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Karsk.Platform.Tests;

/// <summary>
/// A healthy save meets a passing fault: a full or read-only disk, another program holding the file. The file must
/// come through byte for byte, the player is told once, and the game plays on with the values in memory.
/// </summary>
public sealed class StoreFaultTests
{
    /// <summary>
    /// Public because the public theory method below takes it as a parameter, and C# rejects a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum DiskFault
    {
        Full,
        ReadOnly,
    }

    [RootTheory]
    [InlineData(DiskFault.Full, "the disk is full")]
    [InlineData(DiskFault.ReadOnly, "read-only")]
    public void AHealthySaveOnAFaultyDiskIsLeftAsItIsAndItsValuesAreUsedForTheRun(DiskFault fault, string told)
    {
        using var disk = SmallDisk.Mount();
        WriteGoodStore(disk.DataDirectory);
        var before = disk.Snapshot();
        // The good store is already closed here, so the database stands alone. A journal left
        // beside it would blur the later comparison.
        Assert.Equal([KeyValueStore.FileName], before.Keys);
        if (fault == DiskFault.Full) disk.Fill();
        else disk.MakeReadOnly();

        var log = new Log();
        using (KeyValueStore store = KeyValueStore.Open(disk.DataDirectory, log))
        {
            // A null path means no file stands behind this store, yet the values read from the
            // save are still served.
            Assert.Null(store.FilePath);
            Assert.NotNull(store.NotKeptReason);
            Assert.Equal(500, store.GetInt("Record"));
            Assert.Equal("tank", store.GetString("Name"));
            // Changed and flushed on purpose: neither the flush nor the closing of the store may
            // carry 900 to the disk.
            store.SetInt("Record", 900);
            store.Flush();
        }

        // One line has to cover the opening, the flush and the closing together.
        string line = Assert.Single(log.Recent);
        Assert.StartsWith("error: ", line);
        Assert.Contains(disk.DatabasePath, line);
        Assert.True(line.Contains(told, StringComparison.Ordinal), line);
        Assert.Contains("will not be kept", line);
        // Compared while the fault still lasts, so nothing done by the recovery below can hide a
        // change.
        AssertSameFiles(before, disk.Snapshot());

        // Once the disk is well again the save is there as it was.
        if (fault == DiskFault.Full) disk.Free();
        else disk.MakeWritable();
        var after = new Log();
        using (KeyValueStore store = KeyValueStore.Open(disk.DataDirectory, after))
        {
            Assert.Equal(disk.DatabasePath, store.FilePath);
            // 500 and not 900: the change belonged to the run in memory and went with it.
            Assert.Equal(500, store.GetInt("Record"));
        }
        Assert.Empty(after.Recent);
    }

    [RootFact]
    public void ACopyOfASaveOnAReadOnlyDiskHasItsValuesAndTouchesNothing()
    {
        using var disk = SmallDisk.Mount();
        WriteGoodStore(disk.DataDirectory);
        var before = disk.Snapshot();
        disk.MakeReadOnly();

        var log = new Log();
        // The caller already knows the fault here and passes the reason in. It comes back as
        // NotKeptReason, and the log stays empty.
        using (KeyValueStore store = KeyValueStore.OpenCopy(disk.DataDirectory, log, "the disk is read-only"))
        {
            Assert.Null(store.FilePath);
            Assert.Equal("the disk is read-only", store.NotKeptReason);
            Assert.Equal(500, store.GetInt("Record"));
            store.SetInt("Record", 900);
        }

        Assert.Empty(log.Recent);
        AssertSameFiles(before, disk.Snapshot());
    }

    [Fact]
    public void AFileHeldByAnotherProgramIsLeftAsItIsAfterAShortWait()
    {
        using var dir = new TempDirectory();
        WriteGoodStore(dir.Path);
        byte[] before = File.ReadAllBytes(dir.DatabasePath);

        using (SqliteConnection other = HoldExclusively(dir.DatabasePath))
        {
            var log = new Log();
            var waited = Stopwatch.StartNew();
            using (KeyValueStore store = KeyValueStore.Open(dir.Path, log))
            {
                // Stopped as soon as Open returns, so the time spent using and closing the store
                // is not counted.
                waited.Stop();
                Assert.Null(store.FilePath);
                store.SetInt("Record", 900);
            }

            // About the busy timeout, not half a minute (checked loosely: a loaded machine is slow).
            Assert.InRange(waited.Elapsed.TotalSeconds, KeyValueStore.BusyTimeoutSeconds * 0.9, 15);
            string line = Assert.Single(log.Recent);
            Assert.StartsWith("error: ", line);
            Assert.Contains("another program is using the file", line);
        }

        Assert.Empty(dir.BrokenFiles());
        // Read only after the other connection is closed, which ends its lock and rolls back its
        // open transaction.
        Assert.Equal(before, File.ReadAllBytes(dir.DatabasePath));
        using KeyValueStore reopened = KeyValueStore.Open(dir.Path, new Log());
        Assert.Equal(500, reopened.GetInt("Record"));
    }

    [RootFact]
    public void SavingThatKeepsFailingIsToldOnceAndTriedAgainLessAndLessOften()
    {
        using var disk = SmallDisk.Mount();
        var log = new Log();
        long now = 0;
        var store = KeyValueStore.Open(disk.DataDirectory, log);
        try
        {
            // The store takes its time from this variable, so a back-off pause ends only when the
            // test moves the clock, however slow the machine is.
            store.Milliseconds = () => now;
            store.SetInt("Record", 1);
            store.Flush();
            Assert.Empty(log.Recent);
            disk.Fill();

            // Ten seconds of frames, each changing a value that needs fresh room on the disk.
            for (int frame = 0; frame < 600; frame++)
            {
                // The letter changes with each frame (0 gives 'a', 1 gives 'b', 26 gives 'a'
                // again), so the value always differs from the one before.
                store.SetString("Big", new string((char)('a' + frame % 26), 64 * 1024));
                store.SetInt("Record", frame);
                store.Flush();
                now += 16;
            }

            Assert.True(store.HasUnsavedChanges, string.Join("\n", log.Recent));
            // Tried again after 0.25, 0.5, 1, 2, 4 and 8 s, not on each of the 600 frames.
            Assert.InRange(store.FailuresInARow, 3, 8);
            string line = Assert.Single(log.Recent);
            Assert.StartsWith("warning: could not save settings", line);
            Assert.Contains("the disk is full", line);

            disk.Free();
            // Moves past the longest pause, so the next flush is a real try whatever step the
            // back-off had reached.
            now += KeyValueStore.LastRetryMilliseconds;
            store.Flush();
            Assert.False(store.HasUnsavedChanges, string.Join("\n", log.Recent));
            Assert.Equal(2, log.Recent.Count);
            Assert.Contains("works again", log.Recent[1]);
        }
        finally
        {
            store.Dispose();
        }

        using (KeyValueStore reopened = KeyValueStore.Open(disk.DataDirectory, new Log()))
        {
            // The last frame's number: a pending key holds its newest value, not the one from the
            // first failed try.
            Assert.Equal(599, reopened.GetInt("Record"));
        }

        // Closed cleanly on a healthy disk: nothing is left beside the file.
        Assert.Equal([KeyValueStore.FileName], disk.Snapshot().Keys);
    }

    [RootFact]
    public void ASaveThatFailsUntilTheEndIsStillTriedWhenTheStoreCloses()
    {
        using var disk = SmallDisk.Mount();
        var log = new Log();
        long now = 0;
        using (KeyValueStore store = KeyValueStore.Open(disk.DataDirectory, log))
        {
            store.Milliseconds = () => now;
            store.SetInt("Record", 1);
            store.Flush();
            disk.Fill();
            store.SetString("Big", new string('x', 256 * 1024));
            store.SetInt("Record", 2);
            store.Flush();
            Assert.True(store.IsFailing);

            // Freed, but the back-off has not run out: closing tries anyway.
            disk.Free();
            // No flush follows and the clock still stands at 0, so only the closing of the store
            // can write Record = 2.
            store.DeleteKey("Big");
        }

        using KeyValueStore reopened = KeyValueStore.Open(disk.DataDirectory, new Log());
        Assert.Equal(2, reopened.GetInt("Record"));
    }

    [RootFact]
    public void ABoardRowMadeWhileTheDiskIsFullWaitsWithTheRecordAndIsWrittenWhenSavingWorksAgain()
    {
        using var disk = SmallDisk.Mount();
        var log = new Log();
        long now = 0;
        using (KeyValueStore store = KeyValueStore.Open(disk.DataDirectory, log))
        {
            store.Milliseconds = () => now;
            var services = new MobileServices(store, log, new MobileServicesOptions { SignInDelay = 0 });
            services.Initialize();
            // With no sign-in delay, one update of zero length is enough before scores are
            // reported.
            services.Update(0);
            GameService game = services.Game;
            store.SetInt("Record", 40);
            game.ReportScore(40, "LeaderBoard");
            store.Flush();
            Assert.False(store.HasUnsavedChanges);
            disk.Fill();

            // The game over as the game makes it: the record, then its row, in the same frame.
            store.SetString("Big", new string('x', 256 * 1024));
            store.SetInt("Record", 100);
            game.ReportScore(100, "LeaderBoard");
            store.Flush();
            Assert.True(store.IsFailing);
            Assert.True(store.HasUnsavedChanges);
            // Shown on the board meanwhile, as a score of this run.
            Assert.Equal([100L, 40L], game.GetTopScores("LeaderBoard", 10).Select(e => e.Score));

            disk.Free();
            store.DeleteKey("Big");
            now += KeyValueStore.LastRetryMilliseconds;
            store.Flush();
            Assert.False(store.HasUnsavedChanges, string.Join("\n", log.Recent));
            // The score of 100 must appear once: now that its row is in the file, it may not be
            // shown from memory as well.
            Assert.Equal([100L, 40L], game.GetTopScores("LeaderBoard", 10).Select(e => e.Score));
        }

        Assert.Equal(2, log.Recent.Count);
        Assert.StartsWith("warning: could not save settings and scores", log.Recent[0]);
        Assert.Contains("works again; nothing was lost", log.Recent[1]);

        var after = new Log();
        using (KeyValueStore reopened = KeyValueStore.Open(disk.DataDirectory, after))
        {
            Assert.Equal(100, reopened.GetInt("Record"));
            // These services are neither initialised nor updated, and no score is reported to
            // them, so both rows can only come from the file.
            var services = new MobileServices(reopened, after, new MobileServicesOptions { SignInDelay = 0 });
            Assert.Equal([100L, 40L], services.Game.GetTopScores("LeaderBoard", 10).Select(e => e.Score));
        }
        Assert.Empty(after.Recent);
    }

    /// <summary>
    /// Leaves a closed save with known values. There is no flush: disposing the store on return
    /// writes them.
    /// </summary>
    private static void WriteGoodStore(string directory)
    {
        using KeyValueStore store = KeyValueStore.Open(directory, new Log());
        store.SetInt("Record", 500);
        store.SetString("Name", "tank");
    }

    /// <summary>
    /// Returns an open connection that the caller must dispose to let the file go. Pooling is off
    /// because a pooled connection would keep the file open, and the lock with it, after Dispose.
    /// </summary>
    private static SqliteConnection HoldExclusively(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // BEGIN EXCLUSIVE takes the lock at once instead of at the first write. The update sets
        // each value to itself and is never committed, so the file's content stays the same.
        command.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE kv SET int_value = int_value WHERE key = 'Record';";
        command.ExecuteNonQuery();
        return connection;
    }

    private static void AssertSameFiles(Dictionary<string, byte[]> expected, Dictionary<string, byte[]> actual)
    {
        // Names come first, sorted because their order carries no meaning. This catches an added
        // or missing file and makes the lookup by name below certain to succeed.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (name, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(actual[name]), $"{name} changed");
    }
}
