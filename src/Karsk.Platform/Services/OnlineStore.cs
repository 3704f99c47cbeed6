/*
 * Keeps the online board's state in three tables of the save file, reached through the shared
 * connection of KeyValueStore. Reads and writes go through Ready, which makes the tables at first
 * need; ReadServer alone looks first whether they exist. Writes commit at once, each statement by
 * itself, and do not join the store's flush. A run enters as pending through AddSubmission, comes
 * back through ReadSubmissions, and moves on through UpdateSubmission until it is decided. SQLite
 * errors are logged here and become null, an empty or partial list, 0 or a skipped write, so
 * callers get no SqliteException.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Karsk.Platform;

/// <summary>
/// The online board's own rows in the save file: the server setting, the player the server registered (per server)
/// and the runs sent or still to send. They live in tables of their own, apart from the settings a replay records,
/// so the token never reaches a replay. Main thread only, like the store.
/// </summary>
internal sealed class OnlineStore
{
    /// <summary>Decided runs kept (for their verdicts); older ones are dropped.</summary>
    internal const int KeptDecided = 20;

    /// <summary>
    /// Its Connection getter first waits for a write in the writer thread's hands, so a call here
    /// can block for that long.
    /// </summary>
    private readonly KeyValueStore _store;
    private readonly Log _log;
    /// <summary>
    /// True once the tables are known to exist; while false, each call that needs them tries again
    /// to make them.
    /// </summary>
    private bool _ready;

    public OnlineStore(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>The server the player named, or null; reads without making the tables (most games have no server).</summary>
    public string? ReadServer()
    {
        // The three tables are made in one transaction, so finding this one stands for all. A
        // count of 0 and a failed query (null) both end here as "no server", with nothing created.
        if (!_ready && Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'online_setting'", null, make: false) is not (long and > 0)) return null;
        return Scalar("SELECT value FROM online_setting WHERE key = 'server'", null, make: true) as string;
    }

    /// <summary>
    /// Null deletes the row rather than storing a null, which the NOT NULL column would refuse;
    /// ReadServer then finds no row and answers null.
    /// </summary>
    public void WriteServer(string? server)
    {
        Execute(server == null
            ? "DELETE FROM online_setting WHERE key = 'server'"
            : "INSERT INTO online_setting (key, value) VALUES ('server', $a) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            server);
    }

    /// <summary>
    /// Null stands for a player not registered at this server, for tables that could not be made
    /// and for a failed read; the log tells the failures apart.
    /// </summary>
    public OnlineCredentials? ReadPlayer(string server)
    {
        if (!Ready()) return null;
        try
        {
            using SqliteCommand command = _store.Connection.CreateCommand();
            command.CommandText = "SELECT player_id, token, name FROM online_player WHERE server = $server";
            command.Parameters.AddWithValue("$server", server);
            using SqliteDataReader reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            // Columns are tested by type because SQLite does not hold a column to its declared
            // type; a row with a value of another kind reads as no player.
            if (reader.GetValue(0) is string id && reader.GetValue(1) is string token && reader.GetValue(2) is string name)
            {
                return new OnlineCredentials(id, token, name);
            }
        }
        catch (SqliteException e)
        {
            _log.Error($"could not read the online player: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// One row per server: registering again replaces id, token and name together, and null forgets
    /// the player of this server while those of others stay.
    /// </summary>
    public void WritePlayer(string server, OnlineCredentials? player)
    {
        if (player == null)
        {
            Execute("DELETE FROM online_player WHERE server = $a", server);
            return;
        }
        Execute("INSERT INTO online_player (server, player_id, token, name) VALUES ($a, $b, $c, $d) " +
            "ON CONFLICT (server) DO UPDATE SET player_id = excluded.player_id, token = excluded.token, name = excluded.name",
            server, player.PlayerId, player.Token, player.Name);
    }

    public List<OnlineSubmission> ReadSubmissions(string server)
    {
        var list = new List<OnlineSubmission>();
        if (!Ready()) return list;
        try
        {
            using SqliteCommand command = _store.Connection.CreateCommand();
            // Ordering by id gives the runs in the order they were added.
            command.CommandText = "SELECT id, score, replay, run_id, state, reason, tries FROM online_submission WHERE server = $server ORDER BY id";
            command.Parameters.AddWithValue("$server", server);
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                string state = reader.GetValue(4) as string ?? "";
                // A state outside the four known words is skipped, so callers meet no other value
                // in State.
                if (state is not (OnlineSubmission.Pending or OnlineSubmission.Queued or OnlineSubmission.Ranked or OnlineSubmission.Refused)) continue;
                var replay = reader.GetValue(2) as byte[];
                // A run still to send without its replay cannot be sent; it is left out.
                if (replay == null && state is OnlineSubmission.Pending or OnlineSubmission.Queued) continue;
                list.Add(new OnlineSubmission
                {
                    Id = reader.GetInt64(0),
                    Score = reader.GetInt64(1),
                    Replay = replay,
                    RunId = reader.IsDBNull(3) ? null : reader.GetInt64(3),
                    State = state,
                    Reason = reader.GetValue(5) as string,
                    Tries = reader.GetInt32(6),
                });
            }
        }
        catch (SqliteException e)
        {
            _log.Error($"could not read the runs waiting for the online board: {e.Message}");
        }
        // After an error part-way through, this holds the rows read before it.
        return list;
    }

    /// <summary>Keeps a new run to send; its id, or 0 when it could not be kept (it is then sent this run only).</summary>
    public long AddSubmission(string server, long score, byte[] replay)
    {
        if (!Ready()) return 0;
        try
        {
            using SqliteCommand command = _store.Connection.CreateCommand();
            // The run starts without run_id and reason, which stay NULL until UpdateSubmission
            // sets them. RETURNING hands back the new id in the same statement, so no second query
            // is needed.
            command.CommandText = "INSERT INTO online_submission (server, score, replay, state, tries, made_utc) " +
                "VALUES ($server, $score, $replay, 'pending', 0, $made) RETURNING id";
            command.Parameters.AddWithValue("$server", server);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$replay", replay);
            command.Parameters.AddWithValue("$made", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        catch (SqliteException e)
        {
            _log.Error($"could not keep a run for the online board: {e.Message}");
            return 0;
        }
    }

    /// <summary>Writes a run's state; a decided run drops its replay (the shelf keeps the best ones anyway).</summary>
    public void UpdateSubmission(string server, OnlineSubmission run)
    {
        // 0 is what AddSubmission answers for a run it could not store, so there is no row to
        // update.
        if (run.Id == 0) return;
        // Values bind by position: run.Id is $a, RunId $b, State $c, Reason $d, Tries $e. The
        // quoted state words must stay equal to the OnlineSubmission constants, or decided runs
        // would keep their replays.
        Execute("UPDATE online_submission SET run_id = $b, state = $c, reason = $d, tries = $e, " +
            "replay = CASE WHEN $c IN ('ranked', 'refused') THEN NULL ELSE replay END WHERE id = $a",
            run.Id, run.RunId, run.State, run.Reason, run.Tries);
        if (run.Decided)
        {
            // Keeps the decided runs with the highest ids for this server: with 23 of them, the 3
            // lowest ids go. Pending and queued runs are neither counted nor deleted.
            Execute("DELETE FROM online_submission WHERE server = $a AND state IN ('ranked', 'refused') AND id NOT IN " +
                "(SELECT id FROM online_submission WHERE server = $a AND state IN ('ranked', 'refused') ORDER BY id DESC LIMIT $b)",
                server, KeptDecided);
        }
    }

    /// <summary>
    /// With make false the SQL may name only what exists without our tables, such as sqlite_master.
    /// Null means no row, a NULL value or a failure.
    /// </summary>
    private object? Scalar(string sql, object? a, bool make)
    {
        if (make && !Ready()) return null;
        try
        {
            using SqliteCommand command = _store.Connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$a", a ?? DBNull.Value);
            return command.ExecuteScalar();
        }
        catch (SqliteException e)
        {
            _log.Error($"could not read the online settings: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Runs one statement with its values named by position: the first is $a, the second $b, and so
    /// on, so the order of arguments must follow the letters in the SQL. A null is bound as SQL
    /// NULL. A failure is logged and the change is dropped, not queued for another try.
    /// </summary>
    private void Execute(string sql, params object?[] values)
    {
        if (!Ready()) return;
        try
        {
            using SqliteCommand command = _store.Connection.CreateCommand();
            command.CommandText = sql;
            for (int i = 0; i < values.Length; i++) command.Parameters.AddWithValue("$" + (char)('a' + i), values[i] ?? DBNull.Value);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log.Error($"could not save the online board's state: {e.Message}");
        }
    }

    /// <summary>
    /// IF NOT EXISTS makes this harmless on a file that already has the tables, but it also means
    /// that a column added here would not reach them.
    /// </summary>
    private bool Ready()
    {
        if (_ready) return true;
        try
        {
            using SqliteTransaction transaction = _store.Connection.BeginTransaction();
            using SqliteCommand command = _store.Connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText =
                "CREATE TABLE IF NOT EXISTS online_setting (key TEXT PRIMARY KEY, value TEXT NOT NULL);" +
                "CREATE TABLE IF NOT EXISTS online_player (server TEXT PRIMARY KEY, player_id TEXT NOT NULL, token TEXT NOT NULL, name TEXT NOT NULL);" +
                "CREATE TABLE IF NOT EXISTS online_submission (id INTEGER PRIMARY KEY, server TEXT NOT NULL, score INTEGER NOT NULL, " +
                "replay BLOB, run_id INTEGER, state TEXT NOT NULL, reason TEXT, tries INTEGER NOT NULL, made_utc TEXT NOT NULL)";
            command.ExecuteNonQuery();
            transaction.Commit();
            // Set only after the commit: a failure before it rolls all three tables back and
            // leaves the next call to try again.
            _ready = true;
        }
        catch (SqliteException e)
        {
            _log.Error($"could not prepare the online board's tables in {_store.FilePath ?? "memory"}: {e.Message}");
        }
        return _ready;
    }
}
