using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Karsk.Platform;

/// <summary>
/// The game's saved settings: integers and strings by key, kept in a SQLite file.
/// Reads and writes go to an in-memory copy; <see cref="Flush"/> writes every change since the last flush in one
/// transaction, so after a crash or power cut the file holds either all of a flush or none of it.
/// Main thread only.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "karsk.db";

    /// <summary>Marks the file as ours ("KRSK"), so a foreign SQLite file is never mistaken for saved settings.</summary>
    internal const int ApplicationId = 0x4B52534B;

    internal const int SchemaVersion = 1;

    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    private readonly Log _log;
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertInt;
    private readonly SqliteParameter _upsertText;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private bool _clearAll;
    private bool _disposed;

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

    /// <summary>The open connection, shared with other tables of the game (the leaderboard). Each user writes in its own transaction.</summary>
    internal SqliteConnection Connection
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _connection;
        }
    }

    /// <summary>
    /// Opens (or creates) <c>karsk.db</c> in <paramref name="directory"/>. A file that is not a readable Karsk store is
    /// moved aside to <c>karsk.db.broken-&lt;UTC time&gt;</c> with one warning, and the store starts empty. When the
    /// folder cannot be used at all (not creatable, not writable), one error is logged and the store lives in memory
    /// for this run, so the game still starts.
    /// </summary>
    public static KeyValueStore Open(string directory, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);

        string path = Path.Combine(Path.GetFullPath(directory), FileName);
        try
        {
            return OpenFile(path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            log.Error($"saved settings {path} could not be opened ({OneLine(e.Message)}); settings of this run will not be kept");
            return OpenInMemory(log);
        }
    }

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

    /// <summary>Where the game keeps its data on this operating system.</summary>
    public static string DefaultDataDirectory() =>
        OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Karsk")
            : UnixDataDirectory(
                OperatingSystem.IsMacOS(),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetEnvironmentVariable("XDG_DATA_HOME"));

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

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out StoredValue value) && !value.IsText ? value.Int : defaultValue;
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
        return _values.TryGetValue(key, out StoredValue value) && value.IsText ? value.Text! : defaultValue;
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

    /// <summary>Changes made since the last flush wait to be written.</summary>
    public bool HasUnsavedChanges => _clearAll || _dirty.Count > 0;

    /// <summary>
    /// Writes all changes since the last flush in one transaction. On failure nothing is written, the error is logged
    /// and the changes stay pending for the next flush.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_clearAll && _dirty.Count == 0) return;

        try
        {
            using SqliteTransaction transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            _deleteAll.Transaction = transaction;

            if (_clearAll) _deleteAll.ExecuteNonQuery();

            foreach (string key in _dirty)
            {
                if (_values.TryGetValue(key, out StoredValue value))
                {
                    _upsertKey.Value = key;
                    _upsertInt.Value = value.IsText ? DBNull.Value : value.Int;
                    _upsertText.Value = value.IsText ? value.Text : DBNull.Value;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _deleteKey.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }

            transaction.Commit();
            _dirty.Clear();
            _clearAll = false;
        }
        catch (SqliteException e)
        {
            _log.Error($"could not save settings to {FilePath ?? "memory"}: {e.Message}");
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            _deleteAll.Transaction = null;
        }
    }

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private void Load()
    {
        using SqliteCommand select = _connection.CreateCommand();
        select.CommandText = "SELECT key, int_value, text_value FROM kv";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            // Rows this game could not have written (edited by hand: wrong types, numbers out of range) read as missing.
            if (reader.GetValue(0) is not string key) continue;
            if (reader.GetValue(2) is string text)
            {
                _values[key] = new StoredValue(text);
            }
            else if (reader.GetValue(1) is long number && number is >= int.MinValue and <= int.MaxValue)
            {
                _values[key] = new StoredValue((int)number);
            }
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
        catch (SqliteException e)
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
        if (!fresh) return;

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
