using Microsoft.Data.Sqlite;

namespace Quibo.Engine;

/// <summary>Writes collected inside one atomic batch.</summary>
public interface IKeyValueWriter
{
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void DeleteKey(string key);
}

/// <summary>
/// Strings and integers that survive restarts. A key holds either kind; setting one kind
/// replaces the other. <see cref="Batch"/> applies several writes as one atomic step.
/// </summary>
public interface IKeyValueStore : IKeyValueWriter
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    /// <summary>Runs <paramref name="writes"/> and commits all of them at once, or none on error.</summary>
    void Batch(Action<IKeyValueWriter> writes);

    /// <summary>Whether writes reach lasting storage now (a plain store always says yes).</summary>
    StoreStatus Status => StoreStatus.Stored;
}

/// <summary>
/// Whether the store's writes reach lasting storage. <see cref="Episode"/> counts the episodes of trouble so
/// far (0: never), so that whoever tells the player about one can tell each episode once.
/// </summary>
public readonly record struct StoreStatus(bool CanStore, int Episode, string? Problem)
{
    public static StoreStatus Stored => new(true, 0, null);
}

/// <summary>An in-memory store for tests and for hosts that must not touch the disk.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);

    public void Batch(Action<IKeyValueWriter> writes)
    {
        var staged = new Dictionary<string, object?>(StringComparer.Ordinal);
        writes(new Stage(staged));
        foreach (var (k, v) in staged)
        {
            if (v is null) _values.Remove(k); else _values[k] = v;
        }
    }

    private sealed class Stage(Dictionary<string, object?> staged) : IKeyValueWriter
    {
        public void SetString(string key, string value) => staged[key] = value;
        public void SetInt(string key, int value) => staged[key] = value;
        public void DeleteKey(string key) => staged[key] = null;
    }
}

/// <summary>
/// The key-value store on SQLite: one table in one file, WAL journal, every write committed
/// before the call returns (so a crash right after a save keeps the save). Opening checks the file
/// (its integrity and the table's columns) and raises when it cannot be used; <see cref="KeyValueStores.Open"/>
/// decides what to do then. <see cref="Dispose"/> checkpoints the journal into the file and closes it, so
/// that after a normal exit the file alone holds everything. Safe to use from several threads.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private static readonly string[] Columns = ["key", "text_value", "int_value"];

    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private readonly Logger _log;

    /// <param name="log">Where a failed close is reported; none: the process's log (a file opened only to be read).</param>
    public SqliteKeyValueStore(string path, Logger? log = null)
    {
        _log = log ?? Log.Process;
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Directory.Exists(path)) throw new InvalidDataException($"{path} is a folder, not a store file");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            _connection = connection;
            // Checked before anything is changed, so that a file found unusable is moved aside as it was.
            CheckFile();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            IsReadOnly = SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            if (!IsReadOnly || !HasTable())
                Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, text_value TEXT, int_value INTEGER) WITHOUT ROWID;");
        }
        catch
        {
            _connection = null;
            connection.Dispose();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>The file could be opened for reading only (a read-only file): every write will fail.</summary>
    public bool IsReadOnly { get; }

    /// <summary>
    /// True for the errors that mean the file itself is damaged (not a database, a malformed image, a table
    /// of another shape, a folder in its place), as opposed to a folder that cannot be written or a full disk.
    /// </summary>
    public static bool IsDamage(Exception ex) =>
        ex is InvalidDataException
        || ex is SqliteException { SqliteErrorCode: 11 or 26 };   // SQLITE_CORRUPT, SQLITE_NOTADB

    private void CheckFile()
    {
        using (var cmd = Connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA quick_check;";
            var result = cmd.ExecuteScalar() as string;
            if (result != "ok") throw new InvalidDataException($"the store file {Path} fails its integrity check: {result}");
        }
        if (!HasTable()) return;
        var columns = new List<string>();
        using (var cmd = Connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('kv') ORDER BY cid;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        if (!columns.SequenceEqual(Columns, StringComparer.OrdinalIgnoreCase))
            throw new InvalidDataException($"the store file {Path} has a kv table with other columns ({string.Join(", ", columns)})");
    }

    private bool HasTable()
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'kv';";
        return cmd.ExecuteScalar() is not null;
    }

    private SqliteConnection Connection => _connection ?? throw new ObjectDisposedException(nameof(SqliteKeyValueStore), $"the store {Path} is closed");

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            using var cmd = Command("SELECT 1 FROM kv WHERE key = $k;", key);
            return cmd.ExecuteScalar() is not null;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            using var cmd = Command("SELECT text_value FROM kv WHERE key = $k;", key);
            return cmd.ExecuteScalar() is string s ? s : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            using var cmd = Command("SELECT int_value FROM kv WHERE key = $k;", key);
            return cmd.ExecuteScalar() is long l ? (int)l : defaultValue;
        }
    }

    public void SetString(string key, string value) => Batch(w => w.SetString(key, value));
    public void SetInt(string key, int value) => Batch(w => w.SetInt(key, value));
    public void DeleteKey(string key) => Batch(w => w.DeleteKey(key));

    public void Batch(Action<IKeyValueWriter> writes)
    {
        lock (_gate)
        {
            using var tx = Connection.BeginTransaction();
            writes(new Writer(this, tx));
            tx.Commit();
        }
    }

    private void Exec(string sql)
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, string key, SqliteTransaction? tx = null)
    {
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$k", key);
        return cmd;
    }

    /// <summary>Moves the journal's pages into the file and closes it. Later calls do nothing.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            var connection = _connection;
            if (connection is null) return;
            _connection = null;
            try
            {
                if (!IsReadOnly)
                {
                    using var cmd = connection.CreateCommand();
                    cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                    cmd.ExecuteNonQuery();
                }
            }
            catch (SqliteException ex)
            {
                _log.Error($"the store {Path} could not move its journal into the file at close: {ex.Message}");
            }
            finally
            {
                connection.Dispose();
            }
        }
    }

    private sealed class Writer(SqliteKeyValueStore store, SqliteTransaction tx) : IKeyValueWriter
    {
        public void SetString(string key, string value)
        {
            using var cmd = store.Command("INSERT INTO kv(key, text_value, int_value) VALUES($k, $v, NULL) ON CONFLICT(key) DO UPDATE SET text_value = excluded.text_value, int_value = NULL;", key, tx);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }

        public void SetInt(string key, int value)
        {
            using var cmd = store.Command("INSERT INTO kv(key, text_value, int_value) VALUES($k, NULL, $v) ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL;", key, tx);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }

        public void DeleteKey(string key)
        {
            using var cmd = store.Command("DELETE FROM kv WHERE key = $k;", key, tx);
            cmd.ExecuteNonQuery();
        }
    }
}
