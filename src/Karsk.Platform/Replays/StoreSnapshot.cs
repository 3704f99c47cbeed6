/*
 * Copies a store's settings and leaderboard rows into memory, then puts them into a store or
 * carries them through a replay's bytes. Take and Read make a snapshot; RestoreInto and Write use
 * one without changing it. Write and Read must keep the same field order, since only a setting's
 * kind byte tells the reader what follows.
 */
namespace Karsk.Platform;

/// <summary>
/// The saved data a run started from (the settings and the leaderboard rows), so that a replay starts from the
/// same: the tutorial flag, the record and the board all change what the game does and shows.
/// </summary>
internal sealed class StoreSnapshot
{
    /// <summary>
    /// These two bytes are written into replays, so changing either makes replays already written
    /// read back wrongly.
    /// </summary>
    private const byte IntValue = 0;
    private const byte TextValue = 1;

    private readonly List<KeyValuePair<string, StoredValue>> _values;
    private readonly List<(string Board, long Score, DateTime DateUtc)> _rows;

    private StoreSnapshot(List<KeyValuePair<string, StoredValue>> values, List<(string, long, DateTime)> rows)
    {
        _values = values;
        _rows = rows;
    }

    public static StoreSnapshot Take(KeyValueStore store, GameService service)
    {
        var values = store.ReadAll();
        // Keeps the first entries in the order ReadAll gave them. Read passes the same limits for
        // both counts, so a snapshot taken here stays within them.
        if (values.Count > ReplayLimits.MaxStoredKeys) values.RemoveRange(ReplayLimits.MaxStoredKeys, values.Count - ReplayLimits.MaxStoredKeys);
        return new StoreSnapshot(values, service.ReadAllRows(ReplayLimits.MaxLeaderboardRows));
    }

    /// <summary>
    /// Settings the snapshot lacks are left as they are, and rows are inserted rather than
    /// replaced, so a second call would double the board.
    /// </summary>
    public void RestoreInto(KeyValueStore store, GameService service)
    {
        foreach (var (key, value) in _values)
        {
            if (value.IsText) store.SetString(key, value.Text!);
            else store.SetInt(key, value.Int);
        }
        // Rows come best first with ties in the order they were made; inserting them in that order
        // lets later ids break ties the same way.
        foreach (var (board, score, date) in _rows) service.AddRow(board, score, date);
    }

    public void Write(ReplayBuffer to)
    {
        to.VarUInt((ulong)_values.Count);
        foreach (var (key, value) in _values)
        {
            to.Text(key);
            if (value.IsText)
            {
                to.Byte(TextValue);
                to.Text(value.Text!);
            }
            else
            {
                to.Byte(IntValue);
                to.Int(value.Int);
            }
        }
        to.VarUInt((ulong)_rows.Count);
        foreach (var (board, score, date) in _rows)
        {
            to.Text(board);
            to.Long(score);
            // Ticks carry no time zone; Read marks them as UTC again.
            to.Long(date.Ticks);
        }
    }

    public static StoreSnapshot Read(ref ReplayReader from)
    {
        int count = from.Count("stored settings", ReplayLimits.MaxStoredKeys, bytesEach: 2);
        var values = new List<KeyValuePair<string, StoredValue>>(count);
        for (int i = 0; i < count; i++)
        {
            string key = from.Text("name of a stored setting");
            byte kind = from.Byte();
            StoredValue value = kind switch
            {
                IntValue => new StoredValue(from.Int()),
                TextValue => new StoredValue(from.Text("stored setting", ReplayLimits.MaxStoredValueBytes)),
                _ => throw new ReplayException($"the stored setting '{key}' has kind {kind}, which no game writes"),
            };
            values.Add(new(key, value));
        }
        int rows = from.Count("leaderboard rows", ReplayLimits.MaxLeaderboardRows, bytesEach: 17);
        var board = new List<(string, long, DateTime)>(rows);
        for (int i = 0; i < rows; i++)
        {
            string name = from.Text("leaderboard name");
            long score = from.Long();
            long ticks = from.Long();
            // Checked before the DateTime constructor, which would throw
            // ArgumentOutOfRangeException instead of ReplayException: 0 ticks passes, -1 does not.
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new ReplayException("a leaderboard row of the replay has a date no calendar has");
            board.Add((name, score, new DateTime(ticks, DateTimeKind.Utc)));
        }
        return new StoreSnapshot(values, board);
    }
}
