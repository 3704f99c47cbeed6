using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Karsk.Platform;

/// <summary>
/// A local game service: sign-in and leaderboards. Scores live in the settings file's database, each report written
/// in its own transaction. Sign-in results and score look-ups are delivered on a later <see cref="Update"/>.
/// </summary>
public sealed class GameService : IStoreWriter
{
    /// <summary>Rows kept per board; lower ones are dropped so the file stays small (the best is always among them).</summary>
    internal const int KeptEntriesPerBoard = 100;

    private readonly KeyValueStore _store;
    private readonly Log _log;
    private readonly MobileServicesOptions _options;
    private readonly List<ScoreRequest> _scoreRequests = new();
    private readonly List<ScoreRequest> _delivering = new();
    private readonly List<LeaderboardEntry> _bestScratch = new(1);
    private readonly HashSet<string> _oddRowsTold = new(StringComparer.Ordinal);
    private readonly HashSet<string> _trimTold = new(StringComparer.Ordinal);
    // Rows reported and not yet handed to the store's writer, and those in its hands (a game over has one).
    private readonly List<PendingScore> _pending = new(4);
    private readonly List<PendingScore> _staged = new(4);
    // Filled by the writer thread, read on the game's thread once the write has ended.
    private readonly Dictionary<string, int> _droppedInWrite = new(StringComparer.Ordinal);
    private bool _stagedTablesReady;
    // Made once, on the first write, and used for every row after it.
    private SqliteCommand? _insert;
    private SqliteParameter? _insertBoard;
    private SqliteParameter? _insertPlayer;
    private SqliteParameter? _insertScore;
    private SqliteParameter? _insertDate;
    private SqliteCommand? _trim;
    private SqliteParameter? _trimBoard;
    private bool _signInPending;
    private bool _showPending;
    private double _signInRemaining;
    private bool _tablesReady;

    internal GameService(KeyValueStore store, Log log, MobileServicesOptions options)
    {
        _store = store;
        _log = log;
        _options = options;
        string user = Environment.UserName;
        PlayerName = string.IsNullOrWhiteSpace(user) ? "Player" : user;
        store.AddWriter(this);
    }

    public event Action? SignInSucceeded;

    public event Action? SignInFailed;

    /// <summary>Raised on an update after <see cref="ShowLeaderboard"/>: the leaderboard screen should appear now.</summary>
    public event Action? LeaderboardShown;

    /// <summary>The service is usable once the player has signed in.</summary>
    public bool IsInitialized => IsSignedIn;

    public bool IsSignedIn { get; private set; }

    /// <summary>The leaderboard screen is up (from the update that raised <see cref="LeaderboardShown"/> until <see cref="HideLeaderboard"/>).</summary>
    public bool LeaderboardVisible { get; private set; }

    /// <summary>
    /// The online board of the server the player named, or null (none named, or a replay): shown beside the local
    /// board on the leaderboard screen. The game's own calls are answered by the local board alone.
    /// </summary>
    public OnlineBoard? Online { get; private set; }

    internal void AttachOnline(OnlineBoard? online) => Online = online;

    /// <summary>The local player's name as written with each score.</summary>
    public string PlayerName { get; }

    /// <summary>Starts a sign-in; the result comes as an event on a later update. Ignored while one is under way.</summary>
    public void SignIn()
    {
        if (_signInPending) return;
        _signInPending = true;
        _signInRemaining = _options.SignInDelay;
    }

    /// <summary>
    /// Records a score with the current UTC time. It is handed to the store's writer at the end of the frame (the
    /// app's store phase, or the next flush), in one transaction with the settings changed in the frame (the record
    /// it beat); the game's thread does not wait for the disk. While saving fails it waits with them in memory, is
    /// shown on the board meanwhile, and is written when saving works again. Ignored unless signed in. Allocates
    /// nothing (a game over reports one row).
    /// </summary>
    public void ReportScore(long score, string leaderboard)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        if (!IsSignedIn) return;

        _pending.Add(new PendingScore(leaderboard, PlayerName, score, DateTime.UtcNow));
    }

    bool IStoreWriter.HasPendingWrites => _pending.Count > 0;

    void IStoreWriter.Stage()
    {
        _staged.Clear();
        _staged.AddRange(_pending);
        _pending.Clear();
        _stagedTablesReady = _tablesReady;
    }

    void IStoreWriter.WriteStaged(SqliteConnection connection, SqliteTransaction transaction)
    {
        _droppedInWrite.Clear();
        if (_staged.Count == 0) return;
        if (!_stagedTablesReady)
        {
            using SqliteCommand create = connection.CreateCommand();
            create.Transaction = transaction;
            CreateTables(create);
        }

        PrepareCommands(connection);
        _insert!.Transaction = transaction;
        _trim!.Transaction = transaction;
        try
        {
            foreach (PendingScore row in _staged)
            {
                _insertBoard!.Value = row.Board;
                _insertPlayer!.Value = row.Player;
                _insertScore!.Value = row.Score;
                _insertDate!.Value = row.DateUtc.ToString("O", CultureInfo.InvariantCulture);
                _insert.ExecuteNonQuery();
            }

            foreach (PendingScore row in _staged)
            {
                if (_droppedInWrite.ContainsKey(row.Board)) continue;
                _trimBoard!.Value = row.Board;
                _droppedInWrite[row.Board] = _trim.ExecuteNonQuery();
            }
        }
        finally
        {
            _insert.Transaction = null;
            _trim.Transaction = null;
        }
    }

    private void PrepareCommands(SqliteConnection connection)
    {
        if (_insert != null) return;
        _insert = connection.CreateCommand();
        _insert.CommandText =
            "INSERT INTO leaderboard_entry (board, player, score, date_utc) VALUES ($board, $player, $score, $date)";
        _insertBoard = _insert.Parameters.Add("$board", SqliteType.Text);
        _insertPlayer = _insert.Parameters.Add("$player", SqliteType.Text);
        _insertScore = _insert.Parameters.Add("$score", SqliteType.Integer);
        _insertDate = _insert.Parameters.Add("$date", SqliteType.Text);

        _trim = connection.CreateCommand();
        _trim.CommandText =
            "DELETE FROM leaderboard_entry WHERE board = $board AND id NOT IN " +
            "(SELECT id FROM leaderboard_entry WHERE board = $board ORDER BY score DESC, id LIMIT $kept)";
        _trimBoard = _trim.Parameters.Add("$board", SqliteType.Text);
        _trim.Parameters.AddWithValue("$kept", KeptEntriesPerBoard);
    }

    // The real write with a stand-in row on a board of its own (the trim touches that board alone); the store rolls
    // the transaction back. Called on the writer thread at the store's rehearsal, while the game's thread waits for it.
    void IStoreWriter.Rehearse(SqliteConnection connection, SqliteTransaction transaction)
    {
        _staged.Clear();
        _staged.Add(new PendingScore("\u0001rehearsal", PlayerName, 0, DateTime.UtcNow));
        _stagedTablesReady = _tablesReady;
        try
        {
            ((IStoreWriter)this).WriteStaged(connection, transaction);
        }
        finally
        {
            _staged.Clear();
            _droppedInWrite.Clear();
        }
    }

    void IStoreWriter.Failed()
    {
        _pending.InsertRange(0, _staged);
        _staged.Clear();
        _droppedInWrite.Clear();
    }

    void IStoreWriter.Close()
    {
        _insert?.Dispose();
        _trim?.Dispose();
        _insert = null;
        _trim = null;
    }

    void IStoreWriter.Committed()
    {
        // Rows written made the tables, if they were not there yet.
        if (_staged.Count > 0) _tablesReady = true;
        _staged.Clear();
        foreach (var (board, dropped) in _droppedInWrite)
        {
            if (dropped > 0 && _trimTold.Add(board))
            {
                _log.Write($"leaderboard '{board}' keeps its best {KeptEntriesPerBoard} scores: {dropped} lower row(s) were dropped from {_store.FilePath ?? "memory"}");
            }
        }
        _droppedInWrite.Clear();
    }

    /// <summary>
    /// Asks for the local player's best on a board. The callback gets the board name and the score, or null when there
    /// is none or the player is not signed in, on a later update.
    /// </summary>
    public void LoadLocalPlayerScore(string leaderboard, Action<string, long?> callback)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        ArgumentNullException.ThrowIfNull(callback);
        _scoreRequests.Add(new ScoreRequest(leaderboard, callback));
    }

    /// <summary>
    /// The best <paramref name="count"/> entries of a board, highest first; equal scores in the order they were made.
    /// Rows this service could not have written (a score that is not a whole number, a date that is not a date) are
    /// left out, with one warning per board and run.
    /// </summary>
    public IReadOnlyList<LeaderboardEntry> GetTopScores(string leaderboard, int count)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        var entries = new List<LeaderboardEntry>();
        if (count <= 0) return entries;
        // A write in the writer's hands ends first: its rows are then either in the file or pending again.
        _store.WaitForWriter();
        if (EnsureTables()) ReadSoundRows(leaderboard, count, entries);
        AddPendingRows(leaderboard, count, entries);
        return entries;
    }

    /// <summary>Scores not yet on disk (saving fails) take their place among the stored ones, after equal ones.</summary>
    private void AddPendingRows(string leaderboard, int count, List<LeaderboardEntry> entries)
    {
        if (_pending.Count == 0) return;
        foreach (PendingScore row in _pending)
        {
            if (!string.Equals(row.Board, leaderboard, StringComparison.Ordinal)) continue;
            int at = 0;
            while (at < entries.Count && entries[at].Score >= row.Score) at++;
            entries.Insert(at, new LeaderboardEntry(row.Score, row.Player, row.DateUtc));
        }
        int kept = Math.Min(count, KeptEntriesPerBoard);
        if (entries.Count > kept) entries.RemoveRange(kept, entries.Count - kept);
    }

    private void ReadSoundRows(string leaderboard, int count, List<LeaderboardEntry> entries)
    {
        int odd = 0;
        try
        {
            using SqliteCommand command = _store.Connection.CreateCommand();
            // Only whole-number scores take part in the order: SQLite sorts text and huge reals above any integer.
            // A board holds at most its kept rows, so reading past a few odd ones costs nothing.
            command.CommandText =
                "SELECT score, player, date_utc FROM leaderboard_entry WHERE board = $board AND typeof(score) = 'integer' " +
                "ORDER BY score DESC, id";
            command.Parameters.AddWithValue("$board", leaderboard);
            using (SqliteDataReader reader = command.ExecuteReader())
            {
                while (entries.Count < count && reader.Read())
                {
                    if (reader.GetValue(1) is string player && reader.GetValue(2) is string text
                        && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime date))
                    {
                        entries.Add(new LeaderboardEntry(reader.GetInt64(0), player, date.ToUniversalTime()));
                    }
                    else
                    {
                        odd++;
                    }
                }
            }

            if (!_oddRowsTold.Contains(leaderboard))
            {
                command.CommandText = "SELECT count(*) FROM leaderboard_entry WHERE board = $board AND typeof(score) <> 'integer'";
                odd += Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
        catch (SqliteException e)
        {
            _log.Error($"could not read leaderboard '{leaderboard}': {e.Message}");
        }

        if (odd > 0 && _oddRowsTold.Add(leaderboard))
        {
            _log.Warning($"leaderboard '{leaderboard}' in {_store.FilePath ?? "memory"} has {odd} row(s) this game cannot read (edited by hand?); they are left out");
        }
    }

    /// <summary>
    /// Asks for the leaderboard screen; <see cref="LeaderboardShown"/> follows on the next update. Ignored unless signed
    /// in (a real service has no screen to show then) and while the screen is up or already asked for.
    /// </summary>
    public void ShowLeaderboard()
    {
        if (!IsSignedIn || LeaderboardVisible) return;
        _showPending = true;
    }

    /// <summary>The leaderboard screen was closed.</summary>
    public void HideLeaderboard()
    {
        LeaderboardVisible = false;
        _showPending = false;
    }

    /// <summary>The boards that hold at least one score, by name.</summary>
    public IReadOnlyList<string> GetBoardNames()
    {
        var names = new List<string>();
        _store.WaitForWriter();
        if (EnsureTables()) ReadBoardNames(names);
        foreach (PendingScore row in _pending)
        {
            int at = names.BinarySearch(row.Board, StringComparer.Ordinal);
            if (at < 0) names.Insert(~at, row.Board);
        }

        return names;
    }

    private void ReadBoardNames(List<string> names)
    {
        try
        {
            using SqliteCommand command = _store.Connection.CreateCommand();
            command.CommandText = "SELECT DISTINCT board FROM leaderboard_entry ORDER BY board";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read()) names.Add(reader.GetString(0));
        }
        catch (SqliteException e)
        {
            _log.Error($"could not list the leaderboards: {e.Message}");
        }
    }

    /// <summary>Every readable row of every board, best first per board, without the players' names (a replay carries them).</summary>
    internal List<(string Board, long Score, DateTime DateUtc)> ReadAllRows(int maxRows)
    {
        var rows = new List<(string, long, DateTime)>();
        foreach (string board in GetBoardNames())
        {
            foreach (LeaderboardEntry entry in GetTopScores(board, KeptEntriesPerBoard))
            {
                if (rows.Count >= maxRows) return rows;
                rows.Add((board, entry.Score, entry.DateUtc));
            }
        }
        return rows;
    }

    /// <summary>Puts a row back as a replay recorded it, under the name this service writes.</summary>
    internal void AddRow(string board, long score, DateTime dateUtc)
    {
        if (!EnsureTables()) return;
        using SqliteCommand command = _store.Connection.CreateCommand();
        command.CommandText = "INSERT INTO leaderboard_entry (board, player, score, date_utc) VALUES ($board, $player, $score, $date)";
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$player", PlayerName);
        command.Parameters.AddWithValue("$score", score);
        command.Parameters.AddWithValue("$date", dateUtc.ToString("O", CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    internal void Initialize()
    {
        EnsureTables();
        SignIn();
        Online?.Start();
    }

    internal void Update(double realDeltaTime)
    {
        double step = realDeltaTime > 0 ? realDeltaTime : 0;
        Online?.Update(step);

        // Requests made by handlers during this update wait for the next one, as they would with a real service.
        int due = _scoreRequests.Count;
        bool show = _showPending;
        _showPending = false;

        if (_signInPending)
        {
            _signInRemaining -= step;
            if (_signInRemaining <= 0)
            {
                _signInPending = false;
                if (_options.SignInSucceeds)
                {
                    IsSignedIn = true;
                    SignInSucceeded?.Invoke();
                }
                else
                {
                    IsSignedIn = false;
                    SignInFailed?.Invoke();
                }
            }
        }

        if (show && IsSignedIn && !LeaderboardVisible)
        {
            LeaderboardVisible = true;
            LeaderboardShown?.Invoke();
        }

        if (due == 0) return;

        _delivering.Clear();
        for (int i = 0; i < due; i++) _delivering.Add(_scoreRequests[i]);
        _scoreRequests.RemoveRange(0, due);
        try
        {
            for (int i = 0; i < _delivering.Count; i++)
            {
                ScoreRequest request = _delivering[i];
                request.Callback(request.Leaderboard, IsSignedIn ? ReadBest(request.Leaderboard) : null);
            }
        }
        finally
        {
            _delivering.Clear();
        }
    }

    private long? ReadBest(string leaderboard)
    {
        _bestScratch.Clear();
        _store.WaitForWriter();
        if (EnsureTables()) ReadSoundRows(leaderboard, 1, _bestScratch);
        AddPendingRows(leaderboard, 1, _bestScratch);
        return _bestScratch.Count > 0 ? _bestScratch[0].Score : null;
    }

    private bool EnsureTables()
    {
        if (_tablesReady) return true;
        SqliteConnection connection = _store.Connection;
        try
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand command = connection.CreateCommand();
            command.Transaction = transaction;
            CreateTables(command);
            transaction.Commit();
            _tablesReady = true;
        }
        catch (SqliteException e)
        {
            _log.Error($"could not prepare the leaderboard tables in {_store.FilePath ?? "memory"}: {e.Message}");
        }

        return _tablesReady;
    }

    private static void CreateTables(SqliteCommand command)
    {
        command.CommandText =
            "CREATE TABLE IF NOT EXISTS leaderboard_entry (" +
            "id INTEGER PRIMARY KEY, board TEXT NOT NULL, player TEXT NOT NULL, " +
            "score INTEGER NOT NULL, date_utc TEXT NOT NULL)";
        command.ExecuteNonQuery();
        command.CommandText =
            "CREATE INDEX IF NOT EXISTS leaderboard_entry_rank ON leaderboard_entry (board, score DESC, id)";
        command.ExecuteNonQuery();
    }
}
