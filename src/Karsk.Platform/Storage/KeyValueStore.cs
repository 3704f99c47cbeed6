using System.Globalization;
using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;

namespace Karsk.Platform;

/// <summary>
/// The game's saved settings: integers and strings by key, kept in a SQLite file.
/// Reads and writes go to an in-memory copy; a flush writes every change since the last one in one transaction, so
/// after a crash or power cut the file holds either all of a flush or none of it. The writing (and its disk sync) is
/// done by a writer thread of the store's own: <see cref="StartFlush"/> only hands the changes over, copied, and
/// takes the outcome up at a later call; <see cref="Flush"/> and <see cref="Dispose"/> wait for it. What the game
/// reads never depends on the writer: values come from the copy in memory, and the file is read only once the
/// writer is idle. Main thread only (the writer apart).
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "karsk.db";

    /// <summary>Marks the file as ours ("KRSK"), so a foreign SQLite file is never mistaken for saved settings.</summary>
    internal const int ApplicationId = 0x4B52534B;

    internal const int SchemaVersion = 1;

    /// <summary>How long a statement waits for another program to let go of the file.</summary>
    internal const int BusyTimeoutSeconds = 2;

    /// <summary>Back-off between tries while saving fails: doubling from the first to the last.</summary>
    internal const int FirstRetryMilliseconds = 250;

    internal const int LastRetryMilliseconds = 8000;

    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    private readonly Log _log;
    private readonly SqliteConnection _connection;
    // Room for every key the game keeps: a setting saved for the first time (a first record) makes nothing.
    private readonly Dictionary<string, StoredValue> _values = new(64, StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(ChangesHeld, StringComparer.Ordinal);
    // Keys of the write in the writer's hands: changed again meanwhile, they are in _dirty too; put back if it fails.
    private readonly HashSet<string> _inFlight = new(ChangesHeld, StringComparer.Ordinal);
    // The writer's copy of the changes, made anew into the same list at each hand-over.
    private readonly List<StoreChange> _batch = new(ChangesHeld);
    private bool _batchClearsAll;
    private readonly SemaphoreSlim _writeWanted = new(0);
    private readonly ManualResetEventSlim _writeDone = new(true);
    private Thread? _writer;
    private volatile bool _writerStopping;
    private int _writeState;
    // The write in the writer's hands is the start-up's rehearsal: rolled back, and nothing to take up.
    private bool _rehearsing;
    private Exception? _writeError;
    // Changes a frame usually holds; the sets and the list grow past it once and keep their room.
    private const int ChangesHeld = 32;
    private const int WriteIdle = 0;
    private const int WriteHanded = 1;
    private const int WriteFinished = 2;
    // A key the game never uses, written only in a rolled-back rehearsal.
    private const string RehearsalKey = "karsk.flush-rehearsal";

    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertInt;
    private readonly SqliteParameter _upsertText;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private readonly List<IStoreWriter> _writers = new();
    private readonly HashSet<string> _wrongKindTold = new(StringComparer.Ordinal);
    private bool _clearAll;
    private bool _disposed;
    private int _failures;
    private long _retryAt;

    private KeyValueStore(string? path, SqliteConnection connection, Log log)
    {
        FilePath = path;
        _connection = connection;
        _log = log;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO kv (key, int_value, text_value) VALUES ($key, $int, $text) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertInt = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _upsertText = _upsert.Parameters.Add("$text", SqliteType.Text);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM kv";

        Load();
    }

    /// <summary>Full path of the database file, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// The open connection, shared with other tables of the game (the leaderboard, the online board). Each user
    /// writes in its own transaction. Waits for a write in the writer's hands first: the connection is the writer's
    /// until its write ends.
    /// </summary>
    internal SqliteConnection Connection
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            WaitForWriter();
            return _connection;
        }
    }

    /// <summary>A test's hook, run on the writer thread before each write (to hold a write in flight, or fail it).</summary>
    internal Action? BeforeWrite { get; set; }

    /// <summary>A write is in the writer's hands, or done and not yet taken up by the game's thread.</summary>
    internal bool WriteInFlight => Volatile.Read(ref _writeState) != WriteIdle;

    /// <summary>
    /// Opens (or creates) <c>karsk.db</c> in <paramref name="directory"/>. Only a file proven not to be a sound Karsk
    /// store (not a database, malformed, failing its integrity check, another application's) is moved aside to
    /// <c>karsk.db.broken-&lt;UTC time&gt;</c>, with one warning, and the store starts empty. Any other trouble (a full
    /// disk, the file busy or read-only, no permission, an I/O error) leaves the file as it is: one error line says
    /// what is wrong, and the store keeps what it could read in memory for this run, so the game still starts.
    /// </summary>
    public static KeyValueStore Open(string directory, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);

        string path = Path.Combine(Path.GetFullPath(directory), FileName);
        bool walExisted = File.Exists(path + "-wal"), shmExisted = File.Exists(path + "-shm");
        try
        {
            return OpenFile(path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            string reason = Describe(e, Path.GetDirectoryName(path)!);
            log.Error($"saved settings {path} cannot be used now: {reason}; the game goes on, but changes made in this run will not be kept");
            KeyValueStore store = OpenInMemory(log);
            // A busy file would only keep the start waiting again; anything else may still be readable.
            if (!IsBusy(e)) store.CopyReadableValuesFrom(path);
            RemoveSideFilesLeftByAFailedOpen(path, walExisted, shmExisted);
            store.NotKeptReason = reason;
            return store;
        }
    }

    /// <summary>Why this run's changes will not reach the disk (the file could not be used at start), or null.</summary>
    public string? NotKeptReason { get; private set; }

    /// <summary>Saving has failed since the last flush that worked; the changes wait in memory for the next try.</summary>
    public bool IsFailing => _failures > 0;

    /// <summary>Tries that failed since the last one that worked.</summary>
    internal int FailuresInARow => _failures;

    /// <summary>Milliseconds of a steady clock; tests replace it to run the back-off without waiting.</summary>
    internal Func<long> Milliseconds { get; set; } = static () => Environment.TickCount64;

    /// <summary>
    /// A store in memory that starts from what <c>karsk.db</c> in <paramref name="directory"/> holds, read without
    /// changing anything there, and keeps nothing (a data folder the game may not write to).
    /// </summary>
    public static KeyValueStore OpenCopy(string directory, Log log, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        KeyValueStore store = OpenInMemory(log);
        string path = Path.Combine(Path.GetFullPath(directory), FileName);
        bool walExisted = File.Exists(path + "-wal"), shmExisted = File.Exists(path + "-shm");
        store.CopyReadableValuesFrom(path);
        RemoveSideFilesLeftByAFailedOpen(path, walExisted, shmExisted);
        store.NotKeptReason = reason;
        return store;
    }

    /// <summary>
    /// The saves of a run: <see cref="Open"/>, or with <paramref name="keepNothingReason"/> (the folder may not be
    /// written this run) <see cref="OpenCopy"/>.
    /// </summary>
    public static KeyValueStore OpenFor(string directory, string? keepNothingReason, Log log) =>
        keepNothingReason != null ? OpenCopy(directory, log, keepNothingReason) : Open(directory, log);

    /// <summary>A store that keeps nothing after it is closed (tests, and the fallback when the data folder is unusable).</summary>
    public static KeyValueStore OpenInMemory(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var connection = new SqliteConnection(
            new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        connection.Open();
        return Create(null, connection, fresh: true, log);
    }

    private static KeyValueStore OpenFile(string path, Log log)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        // A file without the SQLite header is judged before SQLite opens it: SQLite would take its -journal or -wal
        // for a hot journal of this file and delete them, and they belong with the evidence.
        string? problem = CheckHeader(path);
        SqliteConnection? connection = null;
        bool fresh = false;
        try
        {
            if (problem == null)
            {
                connection = Connect(path);
                problem = Inspect(connection, out fresh);
            }

            if (problem != null)
            {
                connection?.Dispose();
                connection = null;
                string movedTo = MoveAside(path);
                log.Warning($"saved settings {path} could not be used ({OneLine(problem)}); moved it to {movedTo} and started with empty settings");
                fresh = true;
            }

            connection ??= Connect(path);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }

        return Create(path, connection, fresh, log);
    }

    private static KeyValueStore Create(string? path, SqliteConnection connection, bool fresh, Log log)
    {
        try
        {
            Prepare(connection, fresh);
            return new KeyValueStore(path, connection, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Where the game keeps its data on this operating system (see <see cref="DefaultDataDirectoryProblem"/>).</summary>
    public static string DefaultDataDirectory() =>
        OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Karsk")
            : UnixDataDirectory(OperatingSystem.IsMacOS(), Home(), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));

    /// <summary>
    /// Why the default data folder cannot be used at all (the home folder it lies in is missing or not a path), or null.
    /// Nothing is made then: a home folder that is not there is not the game's to create.
    /// </summary>
    public static string? DefaultDataDirectoryProblem() =>
        OperatingSystem.IsWindows()
            ? null
            : UnixDataDirectoryProblem(OperatingSystem.IsMacOS(), Home(), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));

    // Not verified: a verified look-up answers "" for a home folder that does not exist, and the data folder would
    // then follow the current directory.
    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);

    internal static string? UnixDataDirectoryProblem(bool macOS, string home, string? xdgDataHome)
    {
        if (!macOS && !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return null;
        if (string.IsNullOrEmpty(home)) return "HOME is not set, so there is no home folder to keep the saves in";
        if (!Path.IsPathRooted(home)) return $"HOME ('{home}') is not an absolute path";
        if (!Directory.Exists(home)) return $"the home folder '{home}' (HOME) does not exist";
        return null;
    }

    /// <summary>The rule for macOS and the XDG desktops, apart from the process environment so tests need not change it.</summary>
    internal static string UnixDataDirectory(bool macOS, string home, string? xdgDataHome)
    {
        if (macOS) return Path.Combine(home, "Library", "Application Support", "Karsk");

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, "Karsk");
        }

        return Path.Combine(home, ".local", "share", "Karsk");
    }

    /// <summary>Every setting as it is now, in key order (what a replay needs to start from the same settings).</summary>
    internal List<KeyValuePair<string, StoredValue>> ReadAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var all = new List<KeyValuePair<string, StoredValue>>(_values);
        all.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_values.TryGetValue(key, out StoredValue value)) return defaultValue;
        if (!value.IsText) return value.Int;
        TellWrongKind(key, "a whole number", "a text");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_values.TryGetValue(key, out StoredValue old) && !old.IsText && old.Int == value) return;
        _values[key] = new StoredValue(value);
        _dirty.Add(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_values.TryGetValue(key, out StoredValue value)) return defaultValue;
        if (value.IsText) return value.Text!;
        TellWrongKind(key, "a text", "a whole number");
        return defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_values.TryGetValue(key, out StoredValue old) && old.IsText && string.Equals(old.Text, value, StringComparison.Ordinal)) return;
        _values[key] = new StoredValue(value);
        _dirty.Add(key);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_values.Remove(key)) _dirty.Add(key);
    }

    /// <summary>Forgets every setting (the leaderboard is kept).</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values.Clear();
        _dirty.Clear();
        _clearAll = true;
    }

    /// <summary>
    /// Changes made since the last flush wait to be written (settings, or rows of another table of the file), or a
    /// write is not yet known to have reached the disk.
    /// </summary>
    public bool HasUnsavedChanges => _clearAll || _dirty.Count > 0 || WritersHavePending() || WriteInFlight;

    /// <summary>
    /// Joins another table's changes (the leaderboard's rows) to every flush: they are written in the same transaction
    /// as the settings, kept while saving fails, and tried again with them, so a failed save never loses one side.
    /// </summary>
    internal void AddWriter(IStoreWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _writers.Add(writer);
    }

    private bool WritersHavePending()
    {
        for (int i = 0; i < _writers.Count; i++)
        {
            if (_writers[i].HasPendingWrites) return true;
        }
        return false;
    }

    /// <summary>
    /// Writes all changes since the last flush in one transaction and returns once it is on disk (or has failed). On
    /// failure nothing is written and the changes stay pending; one warning says that saving fails, later calls try
    /// again after a growing pause (they return at once meanwhile), and one more warning says when saving works again.
    /// </summary>
    public void Flush() => Flush(force: false);

    /// <summary>
    /// As <see cref="Flush"/>, but returns at once: the changes are handed to the writer thread, copied, and its
    /// outcome is taken up by a later call (of either kind). While a write is in flight, changes wait for the next
    /// hand-over. Allocates nothing on the calling thread once the store has flushed before.
    /// </summary>
    public void StartFlush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int state = Volatile.Read(ref _writeState);
        if (state == WriteHanded) return;
        if (state == WriteFinished) TakeUpWrite();
        if (!CanHandOver(force: false)) return;
        HandOver();
    }

    /// <summary>Waits for a write in the writer's hands to end, and takes its outcome up.</summary>
    internal void WaitForWriter()
    {
        if (Volatile.Read(ref _writeState) == WriteIdle) return;
        _writeDone.Wait();
        TakeUpWrite();
    }

    /// <summary>
    /// Runs every statement of a flush (a number and a text written, a key deleted, the other tables' rows) in a
    /// transaction that is rolled back, so nothing is kept. The first real flush is usually a game's record at its
    /// game over, in the frame the tank blows up: without this it also compiled the native calls behind it and had
    /// SQLite prepare its statements (about 4 ms). The real flush stays what it was, one transaction synced to disk.
    /// </summary>
    public void RehearseFlush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        WaitForWriter();
        // The thread too is made now, not in the frame of the first real flush, and the rehearsal goes through it as
        // a real write does: the hand-over, the writer's transaction, the outcome taken up.
        StartWriter();
        _batch.Clear();
        _batch.Add(new StoreChange(RehearsalKey, false, new StoredValue(0)));
        _batch.Add(new StoreChange(RehearsalKey, false, new StoredValue(RehearsalKey)));
        _batch.Add(new StoreChange(RehearsalKey, true, default));
        _batchClearsAll = false;
        // A writer with nothing pending stages nothing, but its hand-over code has run once.
        for (int i = 0; i < _writers.Count; i++)
        {
            if (!_writers[i].HasPendingWrites) _writers[i].Stage();
        }
        _rehearsing = true;
        WakeWriter();
        WaitForWriter();
    }

    private void Flush(bool force)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        WaitForWriter();
        if (!CanHandOver(force)) return;
        HandOver();
        WaitForWriter();
    }

    private bool CanHandOver(bool force)
    {
        if (!HasUnsavedChanges) return false;
        return _failures == 0 || force || Milliseconds() >= _retryAt;
    }

    // On the game's thread, with the writer idle: the changes are copied for it, then it is woken.
    private void HandOver()
    {
        _batch.Clear();
        _batchClearsAll = _clearAll;
        foreach (string key in _dirty)
        {
            bool kept = _values.TryGetValue(key, out StoredValue value);
            _batch.Add(new StoreChange(key, !kept, value));
            _inFlight.Add(key);
        }
        _dirty.Clear();
        _clearAll = false;
        for (int i = 0; i < _writers.Count; i++)
        {
            if (_writers[i].HasPendingWrites) _writers[i].Stage();
        }

        WakeWriter();
    }

    private void WakeWriter()
    {
        StartWriter();
        _writeDone.Reset();
        Volatile.Write(ref _writeState, WriteHanded);
        _writeWanted.Release();
    }

    private void StartWriter()
    {
        if (_writer != null) return;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Karsk saves" };
        _writer.Start();
    }

    private void WriterLoop()
    {
        while (true)
        {
            _writeWanted.Wait();
            if (_writerStopping) return;
            Exception? error = null;
            try
            {
                BeforeWrite?.Invoke();
                WriteBatch();
            }
            catch (Exception e)
            {
                error = e;
            }

            _writeError = error;
            Volatile.Write(ref _writeState, WriteFinished);
            _writeDone.Set();
        }
    }

    // On the writer thread: the one transaction of a flush, synced to disk at its commit (a rehearsal's is rolled back).
    private void WriteBatch()
    {
        bool rehearsal = _rehearsing;
        try
        {
            using SqliteTransaction transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            _deleteAll.Transaction = transaction;

            if (_batchClearsAll) _deleteAll.ExecuteNonQuery();

            for (int i = 0; i < _batch.Count; i++)
            {
                StoreChange change = _batch[i];
                if (!change.Deleted)
                {
                    _upsertKey.Value = change.Key;
                    _upsertInt.Value = change.Value.IsText ? DBNull.Value : change.Value.Int;
                    _upsertText.Value = change.Value.IsText ? change.Value.Text : DBNull.Value;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _deleteKey.Value = change.Key;
                    _delete.ExecuteNonQuery();
                }
            }

            for (int i = 0; i < _writers.Count; i++)
            {
                if (rehearsal) _writers[i].Rehearse(_connection, transaction);
                else _writers[i].WriteStaged(_connection, transaction);
            }

            if (rehearsal) transaction.Rollback();
            else transaction.Commit();
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            _deleteAll.Transaction = null;
        }
    }

    // On the game's thread, once the writer has finished: success forgets what was written; a failure puts every
    // change it held back among the pending ones (where a newer change of the same key already waits, that one is
    // what the next write takes), tells it once, and waits a growing pause before the next try.
    private void TakeUpWrite()
    {
        Exception? error = _writeError;
        _writeError = null;
        Volatile.Write(ref _writeState, WriteIdle);
        if (_rehearsing)
        {
            _rehearsing = false;
            _batch.Clear();
            // Nothing was staged, so the writers forget nothing; a store that cannot write says so at its real flush.
            if (error == null)
            {
                for (int i = 0; i < _writers.Count; i++) _writers[i].Committed();
            }
            else if (error is not SqliteException)
            {
                ExceptionDispatchInfo.Throw(error);
            }
            return;
        }
        if (error == null)
        {
            _inFlight.Clear();
            for (int i = 0; i < _writers.Count; i++) _writers[i].Committed();
            if (_failures > 0) _log.Warning($"saving settings and scores to {FilePath ?? "memory"} works again; nothing was lost");
            _failures = 0;
            return;
        }

        foreach (string key in _inFlight) _dirty.Add(key);
        _inFlight.Clear();
        // A deletion of everything that failed is done again first; settings changed after it are written after it.
        if (_batchClearsAll) _clearAll = true;
        for (int i = 0; i < _writers.Count; i++) _writers[i].Failed();
        if (error is not SqliteException e)
        {
            ExceptionDispatchInfo.Throw(error);
            return;
        }

        if (_failures == 0)
        {
            _log.Warning($"could not save settings and scores to {FilePath ?? "memory"}: {Describe(e, Path.GetDirectoryName(FilePath))}; the game goes on, keeps the changes in memory and tries again");
        }
        int pause = FirstRetryMilliseconds << Math.Min(_failures, 10);
        _retryAt = Milliseconds() + Math.Min(pause, LastRetryMilliseconds);
        _failures++;
    }

    private void StopWriter()
    {
        if (_writer == null) return;
        _writerStopping = true;
        _writeWanted.Release();
        _writer.Join();
        _writer = null;
    }

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // The last chance to keep this run's changes: no back-off now, and the write in flight is waited for.
        try
        {
            Flush(force: true);
        }
        finally
        {
            StopWriter();
            _disposed = true;
            for (int i = 0; i < _writers.Count; i++) _writers[i].Close();
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            CloseConnection();
            _writeWanted.Dispose();
            _writeDone.Dispose();
        }
    }

    /// <summary>
    /// Folds the WAL back into the file before closing, so a clean end leaves karsk.db alone, without -wal or -shm
    /// (closing does this by itself, but not after a write that failed on a full disk).
    /// </summary>
    private void CloseConnection()
    {
        if (FilePath != null)
        {
            try
            {
                Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException)
            {
                // Still safe: the WAL holds what the file lacks and is read back at the next start.
            }
        }
        _connection.Dispose();
    }

    private void Load() => ReadValues(_connection, FilePath);

    private void ReadValues(SqliteConnection connection, string? source)
    {
        var odd = new List<string>();
        using (SqliteCommand select = connection.CreateCommand())
        {
            select.CommandText = "SELECT key, int_value, text_value FROM kv";
            using SqliteDataReader reader = select.ExecuteReader();
            while (reader.Read())
            {
                // Rows this game could not have written (edited by hand: wrong types, numbers out of range) read as
                // missing, and are told once below: what can be read still is.
                if (reader.GetValue(0) is not string key)
                {
                    odd.Add("a row without a text key");
                    continue;
                }
                object number = reader.GetValue(1);
                if (reader.GetValue(2) is string text)
                {
                    _values[key] = new StoredValue(text);
                }
                else if (number is long whole && whole is >= int.MinValue and <= int.MaxValue)
                {
                    _values[key] = new StoredValue((int)whole);
                }
                else
                {
                    odd.Add($"'{Shorten(key)}' = {DescribeOddValue(number, reader.GetValue(2))}");
                }
            }
        }

        if (odd.Count > 0)
        {
            string shown = string.Join(", ", odd.Take(5)) + (odd.Count > 5 ? $" and {odd.Count - 5} more" : "");
            _log.Warning($"saved settings {source ?? "memory"}: {shown} cannot be read (a setting is a whole number from {int.MinValue} to {int.MaxValue}, or a text; edited by hand?); read as missing, the rest is used, and each is replaced when that setting is next saved");
        }
    }

    private static string DescribeOddValue(object number, object text) => (number, text) switch
    {
        (long whole, _) => whole.ToString(CultureInfo.InvariantCulture) + " (out of range)",
        (double real, _) => real.ToString("R", CultureInfo.InvariantCulture) + " (not a whole number)",
        (byte[] blob, _) => $"a blob of {blob.Length} bytes",
        (_, byte[] blob) => $"a blob of {blob.Length} bytes",
        (DBNull, DBNull) => "nothing",
        _ => "a value of another kind",
    };

    private static string Shorten(string text)
    {
        string flat = OneLine(text);
        return flat.Length <= 40 ? flat : flat[..40] + "...";
    }

    /// <summary>A key read for the other kind of value than it holds: told once per key, as it reads as missing.</summary>
    private void TellWrongKind(string key, string wanted, string held)
    {
        if (_wrongKindTold.Add(key))
        {
            _log.Warning($"saved settings {FilePath ?? "memory"}: '{Shorten(key)}' holds {held} where {wanted} is kept (edited by hand?); read as missing, and replaced when it is next saved");
        }
    }

    private static SqliteConnection Connect(string path)
    {
        // No pooling: a pooled handle would keep the file open after Dispose, and a broken file must be movable.
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Another program holding the file makes the start wait this long at most, then go on without it.
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static string? CheckHeader(string path)
    {
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0) return null;

        Span<byte> header = stackalloc byte[16];
        if (stream.Length < 100 || stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
            || !header.SequenceEqual(SqliteHeader))
        {
            return "not a SQLite database";
        }

        return null;
    }

    /// <summary>Returns why the file cannot be used, or null if it is ours or empty (then <paramref name="fresh"/> is set).</summary>
    private static string? Inspect(SqliteConnection connection, out bool fresh)
    {
        fresh = false;
        try
        {
            string check = QuickCheck(connection);
            if (check != "ok") return "integrity check failed: " + check;

            long applicationId = Scalar(connection, "PRAGMA application_id");
            long userVersion = Scalar(connection, "PRAGMA user_version");
            long objects = Scalar(connection, "SELECT count(*) FROM sqlite_master");
            if (applicationId == 0 && userVersion == 0 && objects == 0)
            {
                fresh = true;
                return null;
            }

            if (applicationId != ApplicationId)
            {
                return "not a Karsk file, application id 0x" + applicationId.ToString("X8", CultureInfo.InvariantCulture);
            }

            if (userVersion != SchemaVersion)
            {
                return $"schema version {userVersion}, this game reads {SchemaVersion}";
            }

            if (!HasSettingsTable(connection)) return "settings table missing or of another shape";
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
    }

    private static string QuickCheck(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(1)";
        return command.ExecuteScalar() as string ?? "no answer";
    }

    private static bool HasSettingsTable(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('kv')";
        using SqliteDataReader reader = command.ExecuteReader();
        bool key = false, intValue = false, textValue = false;
        while (reader.Read())
        {
            switch (reader.GetString(0))
            {
                case "key": key = true; break;
                case "int_value": intValue = true; break;
                case "text_value": textValue = true; break;
            }
        }

        return key && intValue && textValue;
    }

    private static void Prepare(SqliteConnection connection, bool fresh)
    {
        // WAL keeps a commit atomic across a crash; FULL syncs it to disk so it also survives a power cut.
        Execute(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = FULL");
        if (!fresh)
        {
            // One small write now, so a read-only file or a full disk is told at start-up and not at the first save.
            using SqliteTransaction probe = connection.BeginTransaction();
            using SqliteCommand command = connection.CreateCommand();
            command.Transaction = probe;
            command.CommandText = "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture);
            command.ExecuteNonQuery();
            probe.Commit();
            return;
        }

        using SqliteTransaction transaction = connection.BeginTransaction();
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText =
                "CREATE TABLE kv (" +
                "key TEXT PRIMARY KEY NOT NULL, " +
                "int_value INTEGER, " +
                "text_value TEXT, " +
                "CHECK ((int_value IS NULL) <> (text_value IS NULL)))";
            command.ExecuteNonQuery();
            command.CommandText = "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture);
            command.ExecuteNonQuery();
            command.CommandText = "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture);
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = path + ".broken-" + stamp;
        for (int i = 1; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-journal"); i++)
        {
            target = path + ".broken-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        }

        // The side files go along under matching names, so the moved copy can still be opened as it was.
        foreach (string suffix in SideFileSuffixes)
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }

        File.Move(path, target);
        return target;
    }

    /// <summary>The file itself is bad (as opposed to the disk, a lock or the permissions getting in the way).</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private static bool IsBusy(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    /// <summary>
    /// Why the save file cannot be kept in <paramref name="directory"/> however the disk is (a folder in its place, a
    /// path longer than SQLite opens), or null.
    /// </summary>
    public static string? FileProblem(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        string path = Path.Combine(Path.GetFullPath(directory), FileName);
        if (Directory.Exists(path)) return $"'{FileName}' in it is a folder, not the save file; move that folder away";
        int bytes = System.Text.Encoding.UTF8.GetByteCount(path);
        if (bytes > LongestPathBytes)
        {
            return $"the save file's path is {bytes} bytes long, and SQLite opens paths of at most {LongestPathBytes} bytes; choose a folder with a shorter path";
        }
        return null;
    }

    /// <summary>SQLite's Unix limit on a path (512 bytes with its end), less room for the longest side file's suffix.</summary>
    internal const int LongestPathBytes = 511 - 8;

    /// <summary>What is wrong, in words a player can act on.</summary>
    internal static string Describe(Exception e, string? directory)
    {
        // A file that can never be opened there says why, rather than blaming permissions.
        if (e is SqliteException cantOpen && (cantOpen.SqliteErrorCode & 0xFF) == SqliteCantOpen && directory != null
            && FileProblem(directory) is string problem)
        {
            return problem;
        }

        // SQLite reports a full disk as a write error when the room ran out in its WAL or shared-memory file.
        if ((e is IOException || e is SqliteException s0 && (s0.SqliteErrorCode & 0xFF) is SqliteIoError or SqliteFull) && DiskIsFull(directory))
        {
            return "the disk is full";
        }

        switch (e)
        {
            case SqliteException s:
                return (s.SqliteErrorCode & 0xFF) switch
                {
                    SqliteFull => "the disk is full",
                    SqliteBusy or SqliteLocked => "another program is using the file",
                    SqliteReadOnly => "the file or its folder is read-only",
                    SqlitePermission or SqliteAuthorization => "permission denied",
                    SqliteCantOpen => "the file cannot be opened (is the folder read-only, or not yours?)",
                    SqliteIoError => "the disk reported a read or write error",
                    _ => OneLine(s.Message),
                };
            case UnauthorizedAccessException:
                return "permission denied";
            case IOException io when io.HResult == ErrnoNoSpace:
                return "the disk is full";
            case IOException io when io.HResult == ErrnoReadOnlyFileSystem:
                return "the disk is read-only";
            default:
                return OneLine(e.Message);
        }
    }

    /// <summary>
    /// A failed open may leave the WAL and shared-memory files SQLite had begun to make. Ours, with nothing in them,
    /// they go again, so the folder is as it was; anything that was there before, or holds data, stays.
    /// </summary>
    private static void RemoveSideFilesLeftByAFailedOpen(string path, bool walExisted, bool shmExisted)
    {
        try
        {
            bool walRemoved = walExisted;
            var wal = new FileInfo(path + "-wal");
            if (!walExisted && wal.Exists && wal.Length == 0)
            {
                wal.Delete();
                walRemoved = true;
            }
            else if (!wal.Exists)
            {
                walRemoved = true;
            }

            // The shared-memory file is only an index of the WAL, rebuilt by the next opener.
            if (!shmExisted && walRemoved && !walExisted) File.Delete(path + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: then nothing could be made in it either.
        }
    }

    private static bool DiskIsFull(string? directory)
    {
        if (directory == null || !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            return Directory.Exists(directory) && new DriveInfo(directory).AvailableFreeSpace < FullDiskBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Takes the settings a sound file still holds, read without changing it; nothing when it cannot be read.</summary>
    private void CopyReadableValuesFrom(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            if (CheckHeader(path) != null) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        // Read-only first; a read-only folder cannot take the shared-memory file a WAL reader needs, so then as an
        // immutable file (a cleanly closed store has nothing left in its WAL).
        foreach (string source in new[] { path, new Uri(path).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                string connectionString = new SqliteConnectionStringBuilder
                {
                    DataSource = source,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                    DefaultTimeout = BusyTimeoutSeconds,
                }.ToString();
                using var reader = new SqliteConnection(connectionString);
                reader.Open();
                if (Scalar(reader, "PRAGMA application_id") != ApplicationId || !HasSettingsTable(reader)) return;
                ReadValues(reader, path);
                return;
            }
            catch (SqliteException)
            {
                _values.Clear();
            }
        }
    }

    // SQLite's primary result codes and the errno values the store tells apart.
    private const int SqlitePermission = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteAuthorization = 23;
    private const int SqliteNotADatabase = 26;
    private const int ErrnoNoSpace = 28;

    /// <summary>Less free room than this, after a write error, is a full disk (a few SQLite pages).</summary>
    private const long FullDiskBytes = 64 * 1024;
    private const int ErrnoReadOnlyFileSystem = 30;

    // SQLite's integrity report spans lines; the log gets one line per event.
    private static string OneLine(string text)
    {
        string flat = string.Join("; ", text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return flat.Length <= 200 ? flat : flat[..200] + "...";
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
