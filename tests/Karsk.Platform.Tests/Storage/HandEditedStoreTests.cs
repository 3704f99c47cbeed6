using Microsoft.Data.Sqlite;

namespace Karsk.Platform.Tests;

/// <summary>
/// A save edited by hand: a setting that holds what the game could never have written reads as missing, the rest is
/// read, the player is told once, and nothing in the file changes until that setting is saved again.
/// </summary>
public sealed class HandEditedStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    // The value of "Record" as SQL, and what the warning says of it.
    [Theory]
    [InlineData("int_value = 9223372036854775807", "9223372036854775807 (out of range)")]
    [InlineData("int_value = 2147483648", "2147483648 (out of range)")]
    [InlineData("int_value = -9223372036854775808", "-9223372036854775808 (out of range)")]
    [InlineData("int_value = 12.5", "12.5 (not a whole number)")]
    [InlineData("int_value = x'00ff00'", "a blob of 3 bytes")]
    [InlineData("int_value = NULL, text_value = 'lots'", "holds a text where a whole number is kept")]
    public void AnUnreadableRecordIsToldOnceReadsAsMissingAndTheRestIsRead(string setRecord, string told)
    {
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, new Log()))
        {
            store.SetInt("Record", 500);
            store.SetInt("Music", 1);
            store.SetString("Audio", "{}");
        }
        Edit($"UPDATE kv SET {setRecord} WHERE key = 'Record'");
        string before = RawRecord();

        var log = new Log();
        using (KeyValueStore store = KeyValueStore.Open(_dir.Path, log))
        {
            Assert.Equal(0, store.GetInt("Record"));
            Assert.Equal(0, store.GetInt("Record"));
            Assert.Equal(1, store.GetInt("Music"));
            Assert.Equal("{}", store.GetString("Audio"));
            store.Flush();
        }

        string warning = Assert.Single(log.Recent);
        Assert.StartsWith("warning: saved settings ", warning);
        Assert.Contains("'Record'", warning);
        Assert.Contains(told, warning);
        Assert.Contains("read as missing", warning);
        // Not "repaired" behind the player's back: the row stays as edited until the record is saved again.
        Assert.Equal(before, RawRecord());
        Assert.Empty(_dir.BrokenFiles());
    }

    private string RawRecord()
    {
        using var connection = new SqliteConnection($"Data Source={_dir.DatabasePath};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT quote(int_value) || ' ' || quote(text_value) FROM kv WHERE key = 'Record'";
        return (string)command.ExecuteScalar()!;
    }

    private void Edit(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_dir.DatabasePath};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // The CHECK of the table allows only one kind of value per row; a hand edit goes round it.
        command.CommandText = "PRAGMA ignore_check_constraints = ON; " + sql + "; PRAGMA wal_checkpoint(TRUNCATE);";
        command.ExecuteNonQuery();
    }
}
