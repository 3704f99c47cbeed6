using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Karsk.Platform.Tests;

public sealed class BrokenStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    public enum Damage
    {
        Empty,
        RandomBytes,
        ShortText,
        ForeignDatabase,
        OtherApplicationId,
        NewerSchemaVersion,
        SettingsTableMissing,
        CorruptPage,
        TruncatedToHalf,
        TruncatedInsideHeader,
    }

    [Theory]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.ShortText)]
    [InlineData(Damage.ForeignDatabase)]
    [InlineData(Damage.OtherApplicationId)]
    [InlineData(Damage.NewerSchemaVersion)]
    [InlineData(Damage.SettingsTableMissing)]
    [InlineData(Damage.CorruptPage)]
    [InlineData(Damage.TruncatedToHalf)]
    [InlineData(Damage.TruncatedInsideHeader)]
    public void UnusableFileIsMovedAsideWithOneWarningAndTheStoreStartsEmpty(Damage damage)
    {
        MakeFile(damage);
        byte[] original = File.ReadAllBytes(_dir.DatabasePath);

        OpenCheckEmptyAndWrite();

        string moved = Assert.Single(_dir.BrokenFiles());
        Assert.Equal(original, File.ReadAllBytes(moved));
        string line = Assert.Single(_log.Recent);
        Assert.StartsWith("warning: ", line);
        Assert.DoesNotContain('\n', line);
        Assert.Contains(_dir.DatabasePath, line);
        Assert.Contains(moved, line);

        ReopenAndCheckTheNewValue();
        Assert.Single(_log.Recent);
        Assert.Single(_dir.BrokenFiles());
    }

    [Fact]
    public void AnEmptyFileIsTakenAsANewStoreWithoutAWarning()
    {
        MakeFile(Damage.Empty);

        OpenCheckEmptyAndWrite();
        Assert.Empty(_log.Recent);
        Assert.Empty(_dir.BrokenFiles());

        ReopenAndCheckTheNewValue();
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void SideFilesMoveWithTheBrokenFile()
    {
        File.WriteAllText(_dir.DatabasePath, "definitely not a database, but long enough to have a header........");
        File.WriteAllText(_dir.DatabasePath + "-wal", "wal");
        File.WriteAllText(_dir.DatabasePath + "-journal", "journal");

        using (KeyValueStore.Open(_dir.Path, _log))
        {
        }

        string moved = Assert.Single(_dir.BrokenFiles(), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-journal", StringComparison.Ordinal));
        Assert.Matches(@"karsk\.db\.broken-\d{14}$", moved);
        Assert.Equal("wal", File.ReadAllText(moved + "-wal"));
        Assert.Equal("journal", File.ReadAllText(moved + "-journal"));
        Assert.False(File.Exists(_dir.DatabasePath + "-journal"));
        Assert.Single(_log.Recent);
    }

    [Fact]
    public void ASecondBreakInTheSameSecondGetsItsOwnName()
    {
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllBytes(_dir.DatabasePath, RandomBytes(4096, seed: i));
            using (KeyValueStore.Open(_dir.Path, _log))
            {
            }
        }

        Assert.Equal(2, _dir.BrokenFiles().Length);
        Assert.Equal(2, _log.Recent.Count);
    }

    [Fact]
    public void AnUnusableFolderGivesOneErrorAndAStoreInMemory()
    {
        // A file where the data folder should be: nothing can be created under it.
        string blocked = Path.Combine(_dir.Path, "blocked");
        File.WriteAllText(blocked, "in the way");

        using (KeyValueStore store = KeyValueStore.Open(blocked, _log))
        {
            Assert.Null(store.FilePath);
            store.SetInt("volume", 3);
            store.Flush();
            Assert.Equal(3, store.GetInt("volume"));
        }

        string line = Assert.Single(_log.Recent);
        Assert.StartsWith("error: ", line);
        Assert.Contains(blocked, line);
        Assert.DoesNotContain('\n', line);
        Assert.Equal("in the way", File.ReadAllText(blocked));
    }

    [Fact]
    public void RowsEditedByHandReadAsMissingAndTheRestLoads()
    {
        MakeGoodStore();
        Sql("INSERT INTO kv VALUES ('huge', 5000000000, NULL)",
            "INSERT INTO kv VALUES ('real', 1.5, NULL)",
            "INSERT INTO kv VALUES ('blob', NULL, x'00ff')");

        using KeyValueStore store = KeyValueStore.Open(_dir.Path, _log);
        Assert.Equal(5, store.GetInt("best"));
        Assert.Equal("tank", store.GetString("name"));
        Assert.False(store.HasKey("huge"));
        Assert.False(store.HasKey("real"));
        Assert.False(store.HasKey("blob"));
        // Told once for all of them, with what each holds.
        string warning = Assert.Single(_log.Recent);
        Assert.Contains("'huge' = 5000000000 (out of range), 'real' = 1.5 (not a whole number), 'blob' = a blob of 2 bytes", warning);
    }

    private void OpenCheckEmptyAndWrite()
    {
        using KeyValueStore store = KeyValueStore.Open(_dir.Path, _log);
        Assert.False(store.HasKey("best"));
        Assert.False(store.HasKey("name"));
        store.SetInt("fresh", 1);
    }

    private void ReopenAndCheckTheNewValue()
    {
        using KeyValueStore reopened = KeyValueStore.Open(_dir.Path, _log);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    private void MakeFile(Damage damage)
    {
        switch (damage)
        {
            case Damage.Empty:
                File.WriteAllBytes(_dir.DatabasePath, []);
                break;
            case Damage.RandomBytes:
                File.WriteAllBytes(_dir.DatabasePath, RandomBytes(8192, seed: 1));
                break;
            case Damage.ShortText:
                File.WriteAllText(_dir.DatabasePath, "hello");
                break;
            case Damage.ForeignDatabase:
                Sql("CREATE TABLE photos (id INTEGER PRIMARY KEY, path TEXT)", "INSERT INTO photos (path) VALUES ('a.jpg')");
                break;
            case Damage.OtherApplicationId:
                Sql("PRAGMA application_id = 305419896", SettingsTable, "INSERT INTO kv VALUES ('best', 5, NULL)");
                break;
            case Damage.NewerSchemaVersion:
                MakeGoodStore();
                Sql("PRAGMA user_version = " + (KeyValueStore.SchemaVersion + 1).ToString(CultureInfo.InvariantCulture));
                break;
            case Damage.SettingsTableMissing:
                MakeGoodStore();
                Sql("DROP TABLE kv", "CREATE TABLE other (x)");
                break;
            case Damage.CorruptPage:
                MakeGoodStore();
                CorruptSecondPage();
                break;
            case Damage.TruncatedToHalf:
                MakeGoodStore();
                Truncate(keep: bytes => bytes.Length / 2);
                break;
            case Damage.TruncatedInsideHeader:
                MakeGoodStore();
                Truncate(keep: _ => 60);
                break;
        }
    }

    private const string SettingsTable =
        "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";

    private void MakeGoodStore()
    {
        using KeyValueStore store = KeyValueStore.Open(_dir.Path, new Log());
        store.SetInt("best", 5);
        for (int i = 0; i < 400; i++) store.SetString("name" + i.ToString(CultureInfo.InvariantCulture), new string('n', 200));
        store.SetString("name", "tank");
    }

    // What a copy cut short or a disk that filled up mid-write leaves behind.
    private void Truncate(Func<byte[], int> keep)
    {
        SwitchToRollbackJournal();
        byte[] bytes = File.ReadAllBytes(_dir.DatabasePath);
        File.WriteAllBytes(_dir.DatabasePath, bytes[..keep(bytes)]);
    }

    // Folds the write-ahead log into the main file, so that damage done to the file is all there is.
    private void SwitchToRollbackJournal()
    {
        using var connection = new SqliteConnection(ConnectionString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = DELETE";
        command.ExecuteNonQuery();
    }

    // Page 2 is the settings table's root; scribbling over it is what a torn or bad sector looks like.
    private void CorruptSecondPage()
    {
        SwitchToRollbackJournal();
        byte[] bytes = File.ReadAllBytes(_dir.DatabasePath);
        int pageSize = (bytes[16] << 8) | bytes[17];
        byte[] junk = RandomBytes(pageSize, seed: 7);
        Array.Copy(junk, 0, bytes, pageSize, pageSize);
        File.WriteAllBytes(_dir.DatabasePath, bytes);
    }

    private void Sql(params string[] statements)
    {
        using var connection = new SqliteConnection(ConnectionString());
        connection.Open();
        foreach (string statement in statements)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
    }

    private string ConnectionString() =>
        new SqliteConnectionStringBuilder { DataSource = _dir.DatabasePath, Pooling = false }.ToString();

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
