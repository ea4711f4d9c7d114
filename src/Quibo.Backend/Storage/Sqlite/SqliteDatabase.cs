using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quibo.Backend.Api;

namespace Quibo.Backend.Storage.Sqlite;

/// <summary>
/// The SQLite file (WAL mode): schema, the one writing connection and its lock, reader connections, and
/// the checkpointer. Commits do not checkpoint: the write-ahead log is copied back into the database by a
/// background thread on its own connection, so the fsyncs of a checkpoint stay out of the writes.
/// </summary>
/// <remarks>
/// The log starts again from its beginning only when a write begins with every frame already copied back.
/// Under a steady stream of writes that moment never comes by itself, and the log would grow for as long
/// as the stream lasts. So once the log is larger than <see cref="BackendOptions.LogRestartBytes"/>, a round
/// of the checkpointer copies back while writes go on until little is left, and then copies that little
/// with the write lock held: the next write restarts the log, which keeps its size and is written over in
/// place. Writes wait for that last pass (its two fsyncs) once per that many bytes of log.
/// </remarks>
internal sealed class SqliteDatabase : IDisposable
{
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>A checkpoint pass that copied at most this many frames leaves little for the last pass under the lock.</summary>
    private const int LastPassFrames = 2048;

    /// <summary>Passes before the last one, at most; a round that still copies much after them leaves the lock alone.</summary>
    private const int MaxPasses = 6;

    private readonly string _connectionString;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _checkpointer;
    private readonly List<SqliteCommand> _prepared = [];
    private bool _disposed;
    private int _disposing;
    private (long Log, long Copied) _lastRound;

    public SqliteDatabase(BackendOptions options, ILogger log)
    {
        Options = options;
        _log = log;
        var full = Path.GetFullPath(options.DatabasePath);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();

        Writer = new SqliteConnection(_connectionString);
        try
        {
            Writer.Open();
            // synchronous=NORMAL in WAL mode: a commit is in the OS's hands when it returns, so it survives the
            // process being killed; only the checkpoint fsyncs.
            // A writer's page cache large enough for the rank index's hot pages: each new best lands on a
            // random page of it, and a miss is a read from the file.
            Execute(Writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000; PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-262144; PRAGMA mmap_size=1073741824;");
            CreateSchema(Writer);
            CheckTitle(Writer, options.TitleId);
        }
        catch
        {
            Writer.Dispose();
            throw;
        }
        _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "Quibo checkpointer" };
        _checkpointer.Start();
    }

    public BackendOptions Options { get; }

    /// <summary>The connection every write goes through, used only under <see cref="WriteLock"/>.</summary>
    public SqliteConnection Writer { get; }

    public object WriteLock { get; } = new();

    public bool Disposed => _disposed;

    public long NowTicks => Options.Clock.GetUtcNow().UtcTicks;

    /// <remarks>
    /// Files made by earlier versions carry a rank index on <c>stats</c> (value desc, reached, player); it is
    /// dropped on opening. Reads are answered from memory, and each new best would change that index too:
    /// the entry's old page and its new one near the top, twice the pages a write dirties, and the page
    /// splits where new bests crowd in. The SQL reads before the in-memory index is ready scan the
    /// statistic's rows instead (one statistic of a million players in a few hundred milliseconds).
    /// </remarks>
    internal static void CreateSchema(SqliteConnection db)
    {
        Execute(db, """
            CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS players(
                id INTEGER PRIMARY KEY,
                playfab_id INTEGER NOT NULL UNIQUE,
                display_name TEXT UNIQUE,
                created_at INTEGER NOT NULL,
                last_login_at INTEGER);
            CREATE TABLE IF NOT EXISTS logins(
                kind INTEGER NOT NULL,
                login_key TEXT NOT NULL,
                player_id INTEGER NOT NULL,
                PRIMARY KEY(kind, login_key)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS sessions(
                ticket_hash BLOB PRIMARY KEY,
                player_id INTEGER NOT NULL,
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS sessions_player ON sessions(player_id, expires_at);
            CREATE TABLE IF NOT EXISTS stats(
                statistic TEXT NOT NULL,
                version INTEGER NOT NULL,
                player_id INTEGER NOT NULL,
                value INTEGER NOT NULL,
                reached_at INTEGER NOT NULL,
                PRIMARY KEY(statistic, version, player_id)) WITHOUT ROWID;
            DROP INDEX IF EXISTS stats_rank;
            CREATE TABLE IF NOT EXISTS verified_rounds(
                player_id INTEGER NOT NULL,
                nonce INTEGER NOT NULL,
                taken_at INTEGER NOT NULL,
                PRIMARY KEY(player_id, nonce)) WITHOUT ROWID;
            """);

        // Names are unique on their normalised, case-folded key. Files made before the key existed get the
        // column, and their names a key where it does not clash with an earlier one.
        var hasKey = false;
        using (var info = db.CreateCommand())
        {
            info.CommandText = "SELECT 1 FROM pragma_table_info('players') WHERE name = 'name_key'";
            hasKey = info.ExecuteScalar() is not null;
        }
        if (hasKey) return;
        using var tx = db.BeginTransaction();
        Execute(db, tx, "ALTER TABLE players ADD COLUMN name_key TEXT; CREATE UNIQUE INDEX players_name_key ON players(name_key);");
        var named = new List<(long Id, string Name)>();
        using (var select = db.CreateCommand())
        {
            select.Transaction = tx;
            select.CommandText = "SELECT id, display_name FROM players WHERE display_name IS NOT NULL ORDER BY id";
            using var reader = select.ExecuteReader();
            while (reader.Read()) named.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        using (var update = db.CreateCommand())
        {
            update.Transaction = tx;
            update.CommandText = "UPDATE OR IGNORE players SET name_key = $k WHERE id = $id";
            var key = update.Parameters.Add(new SqliteParameter("$k", null));
            var id = update.Parameters.Add(new SqliteParameter("$id", null));
            foreach (var (playerId, name) in named)
            {
                key.Value = DisplayNames.KeyOf(name);
                id.Value = playerId;
                update.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    private static void CheckTitle(SqliteConnection db, string titleId)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO meta(key, value) VALUES('title_id', $t) ON CONFLICT(key) DO NOTHING; SELECT value FROM meta WHERE key = 'title_id';";
        cmd.Parameters.AddWithValue("$t", titleId);
        var stored = (string)cmd.ExecuteScalar()!;
        if (!string.Equals(stored, titleId, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The database belongs to title \"{stored}\", not \"{titleId}\".");
    }

    /// <summary>A statement on the writing connection, prepared once and disposed with the database.</summary>
    public SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = Writer.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        cmd.Prepare();
        _prepared.Add(cmd);
        return cmd;
    }

    public SqliteConnection OpenReader()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        // Pooled connections keep this; reading through the map saves a system call per page.
        Execute(db, "PRAGMA mmap_size=1073741824;");
        return db;
    }

    public static void Bind(SqliteCommand cmd, SqliteTransaction? tx, params object?[] values)
    {
        cmd.Transaction = tx;
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
    }

    public static void Execute(SqliteConnection db, SqliteTransaction tx, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void CheckpointLoop()
    {
        try
        {
            using var db = new SqliteConnection(_connectionString);
            db.Open();
            long pageSize;
            using (var size = db.CreateCommand())
            {
                size.CommandText = "PRAGMA page_size;";
                pageSize = (long)size.ExecuteScalar()!;
            }
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            using var truncate = db.CreateCommand();
            truncate.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            // It runs holding the write lock: if a reader keeps it waiting, it gives up soon and tries
            // again in a later quiet round rather than hold up the writes.
            truncate.CommandTimeout = 1;
            while (!_stop.Token.WaitHandle.WaitOne(CheckpointInterval))
            {
                try { CheckpointRound(cmd, truncate, pageSize); }
                catch (SqliteException ex) { _log.LogWarning("Checkpoint failed: {Message}", ex.Message); }
            }
        }
        catch (Exception ex)
        {
            // A thread of its own: nothing may escape it. Failing while the database closes is expected.
            if (!_disposed && ex is not ObjectDisposedException) _log.LogError(ex, "The checkpoint loop stopped");
        }
    }

    /// <summary>
    /// Passes while writes go on, until one copies little; then the last pass under the write lock. In a
    /// quiet spell (nothing written since the last round, everything copied back) a large log is cut to
    /// nothing instead: the next writes then grow a new one rather than write over the old one in place.
    /// </summary>
    private void CheckpointRound(SqliteCommand passive, SqliteCommand truncate, long pageSize)
    {
        long copiedBefore = 0;
        var little = false;
        for (var pass = 0; pass < MaxPasses && !little; pass++)
        {
            var (log, copied) = Checkpoint(passive);
            if (pass == 0)
            {
                var quiet = log > 0 && copied == log && (log, copied) == _lastRound;
                _lastRound = (log, copied);
                if (quiet && log * pageSize >= Options.QuietLogTruncateBytes)
                {
                    lock (WriteLock)
                    {
                        if (_disposed) return;
                        truncate.ExecuteNonQuery();
                    }
                    _lastRound = (0, 0);
                    return;
                }
            }
            if (log <= 0) return;
            if (log * pageSize < Options.LogRestartBytes) return;
            // A pass reports the frames copied back in total; after a restart the count starts again.
            var thisPass = copied >= copiedBefore ? copied - copiedBefore : copied;
            copiedBefore = copied;
            little = thisPass <= LastPassFrames;
        }
        if (!little) return;
        lock (WriteLock)
        {
            if (_disposed) return;
            Checkpoint(passive);
        }
    }

    /// <summary>One PASSIVE checkpoint: the frames in the log and how many of them are copied back.</summary>
    private static (long Log, long Copied) Checkpoint(SqliteCommand passive)
    {
        using var reader = passive.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(1), reader.GetInt64(2)) : (0, 0);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposing, 1) != 0) return;
        _stop.Cancel();
        _checkpointer.Join(TimeSpan.FromSeconds(5));
        lock (WriteLock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var cmd in _prepared) cmd.Dispose();
            try { Execute(Writer, "PRAGMA wal_checkpoint(TRUNCATE);"); }
            catch (SqliteException) { /* a reader may still hold the log; the next start checkpoints */ }
            Writer.Dispose();
        }
        _stop.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
