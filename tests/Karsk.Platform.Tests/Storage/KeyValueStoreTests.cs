/*
 * Exercises KeyValueStore against a real SQLite file in a temporary folder. The persistence tests
 * write through one store, let its using block dispose it, then open a second store on the same
 * folder, so what they read last comes from disk and not from the first store's memory. xUnit
 * builds a new instance of the class for each test case, so no case sees another's keys. The other
 * tests look at the connection's settings, use after disposal, and how the data folder is chosen.
 */
using System.Globalization;

namespace Karsk.Platform.Tests;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Shared by the first and the reopened store of a test, so one check that it is empty covers
    /// both.
    /// </summary>
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntSurvivesReopenWithoutExplicitFlush(int value)
    {
        // The block form matters: it disposes the store, which must write the pending value,
        // before the same folder is opened again.
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, _log))
        {
            store.SetInt("volume", value);
            // 12345 is none of the rows, so a lost value cannot pass for a stored one.
            Assert.Equal(value, store.GetInt("volume", 12345));
        }

        using KeyValueStore reopened = KeyValueStore.Open(_dir.Path, _log);
        Assert.True(reopened.HasKey("volume"));
        Assert.Equal(value, reopened.GetInt("volume", 12345));
        Assert.Empty(_log.Recent);
    }

    /// <summary>
    /// The quotes and SQL text would break or alter a statement built by joining strings; the last
    /// row checks that a long value is not cut.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "",
        "Ünïcødé ✓ 坦克",
        "it's a \"quote\"; DROP TABLE kv; --",
        new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void StringSurvivesReopen(string value)
    {
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, _log))
        {
            store.SetString("name", value);
            store.Flush();
        }

        using KeyValueStore reopened = KeyValueStore.Open(_dir.Path, _log);
        Assert.True(reopened.HasKey("name"));
        Assert.Equal(value, reopened.GetString("name", "default"));
    }

    [Fact]
    public void ReadingAKeyAsTheOtherTypeGivesTheDefault()
    {
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, _log))
        {
            store.SetInt("number", 7);
            store.SetString("text", "7");
            // A key holds one value of one type: the later string has to replace the integer, not
            // sit beside it.
            store.SetInt("changed", 1);
            store.SetString("changed", "now text");
            // The same checks run twice: here before any explicit flush, and below on what the
            // file gave back.
            Check(store);
        }

        using KeyValueStore reopened = KeyValueStore.Open(_dir.Path, _log);
        Check(reopened);

        static void Check(KeyValueStore store)
        {
            Assert.Equal("fallback", store.GetString("number", "fallback"));
            // The stored text "7" is not converted to a number, so the caller's default of -5
            // comes back.
            Assert.Equal(-5, store.GetInt("text", -5));
            Assert.Equal(-5, store.GetInt("changed", -5));
            Assert.Equal("now text", store.GetString("changed"));
            Assert.Equal(0, store.GetInt("missing"));
            Assert.Equal("", store.GetString("missing"));
        }
    }

    [Fact]
    public void DeletedKeysStayDeletedAndOthersStay()
    {
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, _log))
        {
            store.SetInt("keep", 1);
            store.SetInt("drop", 2);
            // Puts both keys in the file, so the delete below has to remove a stored row and not
            // just a pending change.
            store.Flush();

            store.DeleteKey("drop");
            Assert.False(store.HasKey("drop"));
            Assert.Equal(9, store.GetInt("drop", 9));

            // Set and deleted between flushes: must never reach the file.
            store.SetString("never", "x");
            store.DeleteKey("never");
            // Deleting a key that was never set must not throw.
            store.DeleteKey("not there");
        }

        using KeyValueStore reopened = KeyValueStore.Open(_dir.Path, _log);
        Assert.True(reopened.HasKey("keep"));
        Assert.False(reopened.HasKey("drop"));
        Assert.False(reopened.HasKey("never"));
        Assert.Equal(1, reopened.GetInt("keep"));
    }

    [Fact]
    public void DeleteAllThenSetKeepsOnlyTheNewKeys()
    {
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, _log))
        {
            store.SetInt("a", 1);
            store.SetString("b", "two");
            // With "a" and "b" already stored, DeleteAll must clear the file too, while "c", set
            // after it, must outlive the clearing.
            store.Flush();
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            store.SetInt("c", 3);
        }

        using KeyValueStore reopened = KeyValueStore.Open(_dir.Path, _log);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(3, reopened.GetInt("c"));
    }

    [Fact]
    public void SettingBackTheStoredValueBeforeAFlushStillWritesIt()
    {
        // Guards the skip-unchanged shortcut: the last value set must win even if it equals what the file holds.
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, _log))
        {
            store.SetInt("level", 1);
            store.Flush();
            store.SetInt("level", 2);
            // The file holds 1 and the pending change is 2. A store that skipped this call because
            // 1 equals the stored value would write 2 on dispose, and the reopened store would
            // read 2.
            store.SetInt("level", 1);
        }

        using KeyValueStore reopened = KeyValueStore.Open(_dir.Path, _log);
        Assert.Equal(1, reopened.GetInt("level"));
    }

    [Fact]
    public void CommitsGoThroughAWriteAheadLogSyncedToDisk()
    {
        // A power cut cannot be staged in a test; these two settings are what makes a commit survive one.
        using KeyValueStore store = KeyValueStore.Open(_dir.Path, _log);
        using Microsoft.Data.Sqlite.SqliteCommand command = store.Connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
        // This setting belongs to a connection, not to the file, so it has to be asked of the
        // store's own connection. SQLite integers arrive as long, hence 2L below.
        command.CommandText = "PRAGMA synchronous";
        Assert.Equal(2L, command.ExecuteScalar()); // FULL
    }

    [Fact]
    public void UseAfterDisposeThrows()
    {
        KeyValueStore store = KeyValueStore.Open(_dir.Path, _log);
        store.Dispose();
        // A second Dispose must do nothing rather than throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetString("a", "b"));
    }

    [Fact]
    public void OpenCreatesMissingFolders()
    {
        string nested = Path.Combine(_dir.Path, "one", "two");
        using KeyValueStore store = KeyValueStore.Open(nested, _log);
        Assert.True(File.Exists(Path.Combine(nested, KeyValueStore.FileName)));
    }

    /// <summary>
    /// Only an absolute xdgDataHome is taken; otherwise the folder falls back to .local/share under
    /// the home folder. The macOS row ignores even an absolute one.
    /// </summary>
    [Theory]
    [InlineData(false, "/data/home", "/data/home/Karsk")]
    [InlineData(false, null, "/home/ann/.local/share/Karsk")]
    [InlineData(false, "", "/home/ann/.local/share/Karsk")]
    [InlineData(false, "relative/path", "/home/ann/.local/share/Karsk")]
    [InlineData(true, "/data/home", "/home/ann/Library/Application Support/Karsk")]
    public void DataFolderFollowsTheXdgRule(bool macOS, string? xdgDataHome, string expected)
    {
        // The expected paths are Unix ones. On Windows the case returns early and counts as
        // passed, not as skipped.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, KeyValueStore.UnixDataDirectory(macOS, "/home/ann", xdgDataHome));
    }

    // A home folder that is not there (HOME named wrong, a service account) must not make the data folder follow the
    // current directory, nor be created: the run goes on without saves, told why.
    [Theory]
    [InlineData(false, "/no/such/home", null, "the home folder '/no/such/home' (HOME) does not exist")]
    [InlineData(true, "/no/such/home", "/tmp", "the home folder '/no/such/home' (HOME) does not exist")]
    [InlineData(false, "", null, "HOME is not set")]
    [InlineData(false, "home/ann", "relative", "HOME ('home/ann') is not an absolute path")]
    [InlineData(false, "/no/such/home", "/tmp", null)]
    [InlineData(false, "/tmp", null, null)]
    public void AHomeFolderThatIsNotThereIsAProblemUnlessTheXdgFolderIsGiven(bool macOS, string home, string? xdgDataHome, string? problem)
    {
        if (OperatingSystem.IsWindows()) return;
        // A null result means the folder can be used. An absolute xdgDataHome makes a missing home
        // harmless, except on macOS, where the home folder is still needed.
        string? found = KeyValueStore.UnixDataDirectoryProblem(macOS, home, xdgDataHome);
        if (problem == null) Assert.Null(found);
        else Assert.StartsWith(problem, found);
        Assert.False(Directory.Exists("/no/such/home"));
    }

    [Fact]
    public void DefaultDataFolderIsUnderTheUsersDataHome()
    {
        string folder = KeyValueStore.DefaultDataDirectory();
        Assert.True(Path.IsPathRooted(folder));
        Assert.Equal("Karsk", Path.GetFileName(folder));
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), Path.GetDirectoryName(folder));
        }
    }

    [Fact]
    public void InterleavedFlushesLoseNothing()
    {
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, _log))
        {
            for (int i = 0; i < 50; i++)
            {
                store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
                // Flushes after i = 0, 7, 14 and so on up to 49, eight in all. Each one after the
                // first carries the seven keys set since the one before, so a key dropped between
                // two batches shows up below.
                if (i % 7 == 0) store.Flush();
            }
        }

        using KeyValueStore reopened = KeyValueStore.Open(_dir.Path, _log);
        for (int i = 0; i < 50; i++)
        {
            // The default of -1 is never stored; with a default of 0, losing "k0" would go
            // unnoticed.
            Assert.Equal(i, reopened.GetInt("k" + i.ToString(CultureInfo.InvariantCulture), -1));
        }
    }
}
