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
/// before the call returns (so a crash right after a save keeps the save).
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private readonly SqliteConnection _connection;

    public SqliteKeyValueStore(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, text_value TEXT, int_value INTEGER) WITHOUT ROWID;");
    }

    public string Path { get; }

    public bool HasKey(string key)
    {
        using var cmd = Command("SELECT 1 FROM kv WHERE key = $k;", key);
        return cmd.ExecuteScalar() is not null;
    }

    public string GetString(string key, string defaultValue = "")
    {
        using var cmd = Command("SELECT text_value FROM kv WHERE key = $k;", key);
        return cmd.ExecuteScalar() is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        using var cmd = Command("SELECT int_value FROM kv WHERE key = $k;", key);
        return cmd.ExecuteScalar() is long l ? (int)l : defaultValue;
    }

    public void SetString(string key, string value) => Batch(w => w.SetString(key, value));
    public void SetInt(string key, int value) => Batch(w => w.SetInt(key, value));
    public void DeleteKey(string key) => Batch(w => w.DeleteKey(key));

    public void Batch(Action<IKeyValueWriter> writes)
    {
        using var tx = _connection.BeginTransaction();
        writes(new Writer(this, tx));
        tx.Commit();
    }

    private void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, string key, SqliteTransaction? tx = null)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$k", key);
        return cmd;
    }

    public void Dispose() => _connection.Dispose();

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
