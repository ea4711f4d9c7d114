/*
 * Stores player accounts, login sessions and ranked statistics in SQLite, and answers leaderboard
 * pages from memory once the index is built. Logins and name changes write directly under
 * _writeLock. Statistic updates go through a channel to one background loop, which commits them in
 * batches and completes each caller's task afterwards. After a commit, ApplyToIndex repeats the
 * change in memory, or queues it while BuildIndex is reading its snapshot. Where both locks are
 * needed, _writeLock is taken before _memLock. Reads test _warm first and otherwise open a pooled
 * connection of their own.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quibo.Backend.Api;
using Quibo.Backend.Ranking;

namespace Quibo.Backend.Storage;

/// <summary>
/// The numbers are stored in logins.kind and form part of that table's primary key, so renumbering
/// a member would cut existing logins off from their accounts.
/// </summary>
internal enum LoginKind
{
    CustomId = 1,
    AndroidDevice = 2,
}

/// <summary>
/// Ticket is the plain ticket, of which the database keeps only the hash, so it cannot be read back
/// later. LastLoginTime is the login before this one, or DateTime.MinValue when there was none.
/// </summary>
internal readonly record struct LoginOutcome(string Ticket, string PlayFabId, bool NewlyCreated, DateTime LastLoginTime);

/// <summary>
/// Accounts, sessions and statistics. SQLite (one WAL file) is the record; every write goes through one
/// connection under one lock. Reads are answered from an in-memory index (player directory plus one
/// order-statistic tree per statistic) once it has been built in the background; until then, and when the
/// index is switched off, they are answered by SQL on the rank index.
/// </summary>
internal sealed class BackendStore : IDisposable
{
    /// <summary>Statistics do not reset here, so every value belongs to version 0.</summary>
    public const int CurrentVersion = 0;

    private readonly BackendOptions _options;
    private readonly ILogger _log;
    private readonly string _connectionString;
    /// <summary>
    /// The one connection that writes. It and the prepared commands below hold mutable state
    /// (transaction, parameter values), so once the constructor is done they are used only under
    /// _writeLock.
    /// </summary>
    private readonly SqliteConnection _writer;
    private readonly object _writeLock = new();
    /// <summary>
    /// NoRecursion makes a second enter on the same thread throw. Helpers such as Page and BoardFor
    /// therefore take no lock themselves and rely on their caller holding it.
    /// </summary>
    private readonly ReaderWriterLockSlim _memLock = new(LockRecursionPolicy.NoRecursion);
    /// <summary>
    /// A cache over the sessions table, keyed by ticket hash. A miss is not final: FindSession then
    /// asks the database, which is how sessions outlive a restart.
    /// </summary>
    private readonly ConcurrentDictionary<TicketHash, Session> _sessions = new();
    private readonly TaskCompletionSource _indexReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// SingleReader is a promise to the channel that RunWriterAsync alone reads it; a second reader
    /// would break it. Being unbounded, the channel refuses a write only after Dispose has
    /// completed it.
    /// </summary>
    private readonly Channel<WriteJob> _writes = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writerLoop;

    // In-memory index; read under _memLock once _warm is set, written under _writeLock + _memLock.
    private volatile bool _warm;
    /// <summary>
    /// Changes committed while the index is being built, in commit order. Non-null only from the
    /// moment the snapshot is fixed until the build ends; guarded by _writeLock.
    /// </summary>
    private List<Action>? _captured;
    private PlayerDirectory _players = new(0);
    private Dictionary<string, Board> _boards = new(StringComparer.Ordinal);

    /// <summary>
    /// Rises by one with each change of the index, under the write side of _memLock. A cached page
    /// is valid only while its stamp equals this number.
    /// </summary>
    private long _indexStamp;
    private readonly ConcurrentDictionary<(string Statistic, int Start, int Count), (long Stamp, byte[] Json)> _topPages = new();
    /// <summary>
    /// Limits caching to pages whose end (start + count) is at most 200: start 150 with count 50 is
    /// cached, start 151 with count 50 is not.
    /// </summary>
    private const int CachedPageReach = 200;
    private const int MaxCachedPages = 4096;

    /// <summary>
    /// The last tie-break time handed out, guarded by _writeLock. long.MinValue means it has not
    /// yet been loaded from the database.
    /// </summary>
    private long _lastReached = long.MinValue;
    private int _loginsSinceSweep;
    private bool _disposed;

    /// <summary>
    /// The commands are prepared once and reused. Bind overwrites their values on each use, so two
    /// threads must not run the same one at once.
    /// </summary>
    private SqliteCommand _findLogin = null!;
    private SqliteCommand _insertPlayer = null!;
    private SqliteCommand _insertLogin = null!;
    private SqliteCommand _touchLogin = null!;
    private SqliteCommand _insertSession = null!;
    private SqliteCommand _readStat = null!;
    private SqliteCommand _writeStat = null!;
    private SqliteCommand _setName = null!;

    /// <summary>
    /// The order matters: the tables must exist before CheckTitle reads meta and before
    /// PrepareCommands compiles against them, and the commands must exist before the writer loop
    /// starts. A database of another title makes the constructor throw.
    /// </summary>
    public BackendStore(BackendOptions options, ILogger log)
    {
        _options = options;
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

        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        // WAL lets readers go on while a write is under way. With synchronous=NORMAL a power cut
        // may lose the latest commits but does not corrupt the file. The journal mode is stored in
        // the database, so reader connections get it too; the other two settings hold for this
        // connection only.
        Execute(_writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
        CreateSchema(_writer);
        CheckTitle(_writer, options.TitleId);
        PrepareCommands();
        _writerLoop = Task.Run(RunWriterAsync);

        // The build runs in the background, so the constructor returns while reads still go to
        // SQL. With the index off, _warm stays false for the life of the store.
        if (options.InMemoryIndex) _ = Task.Run(BuildIndex);
        else _indexReady.TrySetResult();
    }

    /// <summary>Completes when the in-memory index answers reads (at once when it is switched off).</summary>
    public Task IndexReady => _indexReady.Task;

    /// <summary>
    /// Unlike IndexReady, which also completes when the build fails or the index is off, this is
    /// true only after a successful build.
    /// </summary>
    public bool IndexWarm => _warm;

    /// <summary>
    /// Every statement is IF NOT EXISTS, so this can run on each start, but it does not alter a
    /// table that already exists. The UNIQUE on display_name still allows many unnamed players,
    /// because SQLite treats NULLs as distinct. stats_rank has the same column order as the ORDER
    /// BY in QueryPage and BuildIndex; change them together.
    /// </summary>
    internal static void CreateSchema(SqliteConnection db) => Execute(db, """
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
        CREATE TABLE IF NOT EXISTS stats(
            statistic TEXT NOT NULL,
            version INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            value INTEGER NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY(statistic, version, player_id)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS stats_rank ON stats(statistic, version, value DESC, reached_at, player_id);
        """);

    /// <summary>
    /// The first start stores the title and later starts leave it as it is, so the SELECT returns
    /// the title the file was created for. Case is ignored in the comparison.
    /// </summary>
    private static void CheckTitle(SqliteConnection db, string titleId)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO meta(key, value) VALUES('title_id', $t) ON CONFLICT(key) DO NOTHING; SELECT value FROM meta WHERE key = 'title_id';";
        cmd.Parameters.AddWithValue("$t", titleId);
        var stored = (string)cmd.ExecuteScalar()!;
        if (!string.Equals(stored, titleId, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The database belongs to title \"{stored}\", not \"{titleId}\".");
    }

    private void PrepareCommands()
    {
        _findLogin = Command("SELECT l.player_id, p.playfab_id, p.last_login_at FROM logins l JOIN players p ON p.id = l.player_id WHERE l.kind = $k AND l.login_key = $key", "$k", "$key");
        // On a clash of playfab_id, DO NOTHING inserts no row and RETURNING yields none.
        // InsertPlayer sees that as a null result and tries another id.
        _insertPlayer = Command("INSERT INTO players(playfab_id, created_at, last_login_at) VALUES($pf, $now, NULL) ON CONFLICT(playfab_id) DO NOTHING RETURNING id", "$pf", "$now");
        _insertLogin = Command("INSERT INTO logins(kind, login_key, player_id) VALUES($k, $key, $p)", "$k", "$key", "$p");
        _touchLogin = Command("UPDATE players SET last_login_at = $now WHERE id = $p", "$now", "$p");
        _insertSession = Command("INSERT INTO sessions(ticket_hash, player_id, expires_at) VALUES($h, $p, $exp)", "$h", "$p", "$exp");
        _readStat = Command("SELECT value, reached_at FROM stats WHERE statistic = $s AND version = $v AND player_id = $p", "$s", "$v", "$p");
        _writeStat = Command("INSERT INTO stats(statistic, version, player_id, value, reached_at) VALUES($s, $v, $p, $val, $r) ON CONFLICT(statistic, version, player_id) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at", "$s", "$v", "$p", "$val", "$r");
        _setName = Command("UPDATE players SET display_name = $n WHERE id = $p", "$n", "$p");
    }

    /// <summary>
    /// Parameters are added in the order given, and Bind fills them by position. The names listed
    /// in PrepareCommands must therefore stay in the order in which callers pass the values.
    /// </summary>
    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = _writer.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        cmd.Prepare();
        return cmd;
    }

    /// <summary>
    /// UTC time in ticks of 100 ns, the unit of every time column, so SessionLifetime.Ticks can be
    /// added to it directly.
    /// </summary>
    private long NowTicks => _options.Clock.GetUtcNow().UtcTicks;

    // ---------------------------------------------------------------- accounts and sessions

    public LoginOutcome Login(LoginKind kind, string key, bool createAccount)
    {
        lock (_writeLock)
        {
            ThrowIfDisposed();
            var now = NowTicks;
            // Leaving the method by an exception disposes the transaction uncommitted, so a failed
            // login leaves no player, login or session row behind.
            using var tx = _writer.BeginTransaction();
            int playerId;
            long playFabId;
            long? previousLogin;
            var created = false;

            Bind(_findLogin, tx, (int)kind, key);
            using (var reader = _findLogin.ExecuteReader())
            {
                if (reader.Read())
                {
                    playerId = reader.GetInt32(0);
                    playFabId = reader.GetInt64(1);
                    // Read before _touchLogin overwrites the column, since the caller is told the
                    // previous login and not this one.
                    previousLogin = reader.IsDBNull(2) ? null : reader.GetInt64(2);
                }
                else
                {
                    // 0 marks "not found". It cannot clash with a real player, because SQLite
                    // numbers the rows of players from 1.
                    playerId = 0;
                    playFabId = 0;
                    previousLogin = null;
                }
            }

            if (playerId == 0)
            {
                if (!createAccount) throw ApiException.AccountNotFound();
                (playerId, playFabId) = InsertPlayer(tx, now);
                Bind(_insertLogin, tx, (int)kind, key, playerId);
                _insertLogin.ExecuteNonQuery();
                created = true;
            }

            Bind(_touchLogin, tx, now, playerId);
            _touchLogin.ExecuteNonQuery();

            var (ticket, hash) = TicketHash.NewTicket();
            var expires = now + _options.SessionLifetime.Ticks;
            Bind(_insertSession, tx, hash.ToBytes(), playerId, expires);
            _insertSession.ExecuteNonQuery();

            // Each 1024th login since the last such sweep also clears expired sessions, inside its
            // own transaction. The counter starts at zero with each process.
            if (++_loginsSinceSweep >= 1024)
            {
                _loginsSinceSweep = 0;
                SweepSessions(tx, now);
            }
            tx.Commit();

            // Cached only after the commit; earlier, a rollback would leave a usable session that
            // the database does not know.
            _sessions[hash] = new Session(playerId, expires, _options.RateLimitBurst, now);
            if (created)
            {
                // The change may wait in _captured and run after this method has returned, so the
                // closure carries its own id values.
                var id = playerId;
                var pf = playFabId;
                ApplyToIndex(() => _players.Add(id, pf));
            }

            var last = previousLogin is { } ticks ? new DateTime(ticks, DateTimeKind.Utc) : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
            return new LoginOutcome(ticket, FormatPlayFabId(playFabId), created, last);
        }
    }

    /// <summary>
    /// Draws a random 64-bit public id and lets the UNIQUE constraint detect a clash, for up to
    /// eight attempts. The checked cast throws instead of wrapping if the row number outgrows an
    /// int, the type used for player numbers in memory.
    /// </summary>
    private (int PlayerId, long PlayFabId) InsertPlayer(SqliteTransaction tx, long now)
    {
        Span<byte> raw = stackalloc byte[8];
        for (var attempt = 0; attempt < 8; attempt++)
        {
            RandomNumberGenerator.Fill(raw);
            var pf = BitConverter.ToInt64(raw);
            Bind(_insertPlayer, tx, pf, now);
            var id = _insertPlayer.ExecuteScalar();
            if (id is long rowId) return (checked((int)rowId), pf);
        }
        throw new InvalidOperationException("Could not allocate a player id.");
    }

    /// <summary>
    /// Removes expired sessions from the table and from the cache. A session whose expiry equals
    /// now counts as expired, as in FindSession. ConcurrentDictionary allows removal during
    /// enumeration.
    /// </summary>
    private void SweepSessions(SqliteTransaction tx, long now)
    {
        using (var cmd = _writer.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM sessions WHERE expires_at <= $now";
            cmd.Parameters.AddWithValue("$now", now);
            cmd.ExecuteNonQuery();
        }
        foreach (var (hash, session) in _sessions)
            if (session.ExpiresAtTicks <= now) _sessions.TryRemove(hash, out _);
    }

    /// <summary>The live session of a ticket's hash, or null when it is unknown or expired.</summary>
    public Session? FindSession(TicketHash hash)
    {
        var now = NowTicks;
        if (_sessions.TryGetValue(hash, out var cached))
        {
            if (cached.ExpiresAtTicks > now) return cached;
            // Only the cache entry goes; the database row stays until the next sweep. Returning
            // here also spares a query that could only find the same expiry.
            _sessions.TryRemove(hash, out _);
            return null;
        }

        using var db = OpenReader();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = $h";
        cmd.Parameters.AddWithValue("$h", hash.ToBytes());
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        var expires = reader.GetInt64(1);
        if (expires <= now) return null;
        var session = new Session(reader.GetInt32(0), expires, _options.RateLimitBurst, now);
        // If two requests load the same ticket at once, GetOrAdd gives both the object that was
        // stored first, so they do not work on separate Session instances.
        return _sessions.GetOrAdd(hash, session);
    }

    // ---------------------------------------------------------------- display names

    /// <summary>Sets the name; another player's name is refused (names compare ordinally).</summary>
    public void SetDisplayName(int playerId, string name)
    {
        lock (_writeLock)
        {
            ThrowIfDisposed();
            // No transaction is passed, so the single UPDATE commits by itself and the index
            // change below follows a finished commit.
            Bind(_setName, null, name, playerId);
            try
            {
                _setName.ExecuteNonQuery();
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode == 19)
            {
                // 19 is SQLite's constraint error, raised here by the UNIQUE on display_name.
                // Setting the name a player already has does not raise it. The index is left
                // untouched on this path.
                throw ApiException.NameNotAvailable();
            }
            ApplyToIndex(() => _players.SetName(playerId, name));
        }
    }

    // ---------------------------------------------------------------- statistics

    public StatisticAggregation AggregationOf(string statistic) =>
        _options.Statistics.TryGetValue(statistic, out var a) ? a : StatisticAggregation.Last;

    /// <summary>
    /// Applies one request's updates: all of them or, on an error, none. Requests that arrive together
    /// share one transaction (each inside its own savepoint), so that one commit serves many of them.
    /// </summary>
    public Task UpdateStatisticsAsync(int playerId, IReadOnlyList<(string Name, int Value)> updates)
    {
        // The job keeps a reference to the caller's list and the writer loop reads it later, so
        // the list must not change until the returned task completes.
        var job = new WriteJob(playerId, updates);
        if (!_writes.Writer.TryWrite(job)) throw ApiException.ServiceUnavailable();
        return job.Done.Task;
    }

    /// <summary>
    /// One queued request and its result. Changes and Error are set on the writer loop, and the
    /// caller sees only the Done task.
    /// </summary>
    private sealed class WriteJob(int playerId, IReadOnlyList<(string Name, int Value)> updates)
    {
        public int PlayerId { get; } = playerId;
        public IReadOnlyList<(string Name, int Value)> Updates { get; } = updates;
        /// <summary>
        /// Without this option, the code awaiting the task could run on the writer loop and hold up
        /// the batches behind it.
        /// </summary>
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Empty when the request changed no value, null when it was rolled back. WriteBatch passes
        /// neither on to the index.
        /// </summary>
        public List<(string Name, int Value, long Reached)>? Changes { get; set; }
        public Exception? Error { get; set; }
    }

    /// <summary>
    /// Bounds how many requests share one transaction, and with it how long _writeLock is held
    /// against logins and name changes.
    /// </summary>
    private const int MaxBatch = 256;

    /// <summary>
    /// Waits for work, then takes whatever is queued, up to MaxBatch, without waiting for more. A
    /// lone request is written at once, while requests that pile up during a commit share the next
    /// one. The loop ends when Dispose has completed the channel and it is empty.
    /// </summary>
    private async Task RunWriterAsync()
    {
        var batch = new List<WriteJob>(MaxBatch);
        var reader = _writes.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var job)) batch.Add(job);
            if (batch.Count == 0) continue;
            try
            {
                WriteBatch(batch);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Writing statistics failed");
                // An exception that escapes before the commit undoes the whole batch, so each of
                // its jobs must fail. The ??= keeps the more precise error of a job that had
                // already been refused.
                foreach (var job in batch) job.Error ??= ApiException.ServiceUnavailable();
                foreach (var job in batch) job.Changes = null;
            }
            // Tasks complete only after WriteBatch has returned, so a caller that awaits its
            // update and then reads a leaderboard finds the new value.
            foreach (var job in batch)
            {
                if (job.Error is { } error) job.Done.TrySetException(error);
                else job.Done.TrySetResult();
            }
        }
    }

    private void WriteBatch(List<WriteJob> batch)
    {
        lock (_writeLock)
        {
            ThrowIfDisposed();
            // Must come before WriteOne, which counts on from _lastReached. Without it, a wall
            // clock set back since the last run would give new entries earlier times than stored
            // ones.
            EnsureClock();
            var now = NowTicks;
            using (var tx = _writer.BeginTransaction())
            {
                foreach (var job in batch)
                {
                    Execute(_writer, tx, "SAVEPOINT job");
                    // Kept so that a refused job also gives back the tie-break times it used; the
                    // savepoint restores only the database.
                    var lastReached = _lastReached;
                    try
                    {
                        job.Changes = WriteOne(tx, job, now);
                        Execute(_writer, tx, "RELEASE job");
                    }
                    catch (ApiException ex)
                    {
                        // ROLLBACK TO undoes the job's writes but leaves the savepoint open, so
                        // RELEASE is needed to close it. The other jobs of the batch are
                        // unaffected.
                        Execute(_writer, tx, "ROLLBACK TO job; RELEASE job");
                        _lastReached = lastReached;
                        job.Error = ex;
                        job.Changes = null;
                    }
                }
                tx.Commit();
            }

            // A copy: the batch list is reused, and a change queued during the index build runs later.
            var applied = new List<(int Player, List<(string Name, int Value, long Reached)> Changes)>(batch.Count);
            foreach (var job in batch)
                if (job.Changes is { Count: > 0 } changes) applied.Add((job.PlayerId, changes));
            // With nothing changed the index stamp stays put, so cached pages remain valid.
            if (applied.Count == 0) return;
            ApplyToIndex(() =>
            {
                // Runs in the order of the writes. If one player's statistic changed twice in a
                // batch, the later value is the one that stands.
                foreach (var (player, changes) in applied)
                    foreach (var c in changes)
                        BoardFor(c.Name, create: true)!.Set(player, c.Value, c.Reached);
            });
        }
    }

    /// <summary>
    /// Each old value is read inside the open transaction, so it includes earlier updates of the
    /// same batch. With Sum and a stored 10, a request that adds 5 twice to one statistic writes 15
    /// and then 20.
    /// </summary>
    private List<(string Name, int Value, long Reached)> WriteOne(SqliteTransaction tx, WriteJob job, long now)
    {
        var changes = new List<(string Name, int Value, long Reached)>(job.Updates.Count);
        foreach (var (name, value) in job.Updates)
        {
            int? oldValue = null;
            Bind(_readStat, tx, name, CurrentVersion, job.PlayerId);
            using (var reader = _readStat.ExecuteReader())
            {
                if (reader.Read()) oldValue = reader.GetInt32(0);
            }

            var newValue = Aggregate(AggregationOf(name), oldValue, value, name);
            // An unchanged value keeps its old reached_at, so repeating a best score does not cost
            // a player their place among ties. A first value is stored even when it is 0, because
            // oldValue is then null.
            if (oldValue == newValue) continue;

            // Keeps the times strictly rising, so no two changes tie. With now 1000 and the last
            // time 1000 the result is 1001; if the clock has gone back to 900, it is still 1001.
            _lastReached = Math.Max(now, _lastReached + 1);
            Bind(_writeStat, tx, name, CurrentVersion, job.PlayerId, newValue, _lastReached);
            _writeStat.ExecuteNonQuery();
            changes.Add((name, newValue, _lastReached));
        }
        return changes;
    }

    /// <summary>
    /// Without an old value the new one is taken as it is, whatever the aggregation.
    /// </summary>
    private static int Aggregate(StatisticAggregation aggregation, int? old, int value, string name)
    {
        if (old is not { } current) return value;
        switch (aggregation)
        {
            case StatisticAggregation.Max: return Math.Max(current, value);
            case StatisticAggregation.Min: return Math.Min(current, value);
            case StatisticAggregation.Sum:
                // Added as long, so an overflow can be seen. 2,147,483,000 + 1,000 gives
                // 2,147,484,000, above int.MaxValue, and the exception makes WriteBatch roll back
                // the whole request.
                var sum = (long)current + value;
                if (sum is > int.MaxValue or < int.MinValue) throw ApiException.AggregationOverflow(name);
                return (int)sum;
            default: return value;
        }
    }

    /// <summary>The tie-break clock continues from the latest value stored, even if the wall clock went back.</summary>
    private void EnsureClock()
    {
        if (_lastReached != long.MinValue) return;
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = "SELECT MAX(reached_at) FROM stats";
        var max = cmd.ExecuteScalar();
        // MAX over an empty table is NULL, which is not a long, so the count then starts at 0.
        _lastReached = max is long m ? m : 0;
    }

    /// <summary>Entries from 0-based position <paramref name="start"/>.</summary>
    public LeaderboardData GetLeaderboard(string statistic, int start, int count)
    {
        // _warm goes from false to true once and does not go back, so a read that sees true can
        // rely on the index.
        if (_warm)
        {
            _memLock.EnterReadLock();
            try
            {
                // A statistic without entries has no board; Page turns the null into an empty
                // list, not an error.
                var board = BoardFor(statistic, create: false);
                return Page(board, start, count);
            }
            finally { _memLock.ExitReadLock(); }
        }
        using var db = OpenReader();
        return new LeaderboardData { Leaderboard = QueryPage(db, statistic, start, count), Version = CurrentVersion };
    }

    /// <summary>
    /// The same as <see cref="GetLeaderboard"/>, already serialised. Pages near the top are asked for
    /// by every player alike, so they are kept until the next change of the index.
    /// </summary>
    public byte[] GetLeaderboardJson(string statistic, int start, int count)
    {
        if (!_warm || start + count > CachedPageReach)
            return JsonSerializer.SerializeToUtf8Bytes(GetLeaderboard(statistic, start, count), WireJson.Default.LeaderboardData);

        var key = (statistic, start, count);
        // The stamp is compared without taking _memLock. An equal stamp means the index has not
        // changed since the page was made.
        if (_topPages.TryGetValue(key, out var cached) && cached.Stamp == Volatile.Read(ref _indexStamp)) return cached.Json;

        LeaderboardData data;
        long stamp;
        _memLock.EnterReadLock();
        try
        {
            // The stamp is read under the same read lock as the data, so the two belong together.
            // If a change lands before the page is stored, the page carries the older stamp and
            // the next lookup discards it.
            stamp = _indexStamp;
            data = Page(BoardFor(statistic, create: false), start, count);
        }
        finally { _memLock.ExitReadLock(); }
        var json = JsonSerializer.SerializeToUtf8Bytes(data, WireJson.Default.LeaderboardData);
        // Outdated pages are replaced only when asked for again, so keys nobody repeats would pile
        // up. At the limit the whole cache is emptied and refills on demand.
        if (_topPages.Count >= MaxCachedPages) _topPages.Clear();
        _topPages[key] = (stamp, json);
        return json;
    }

    /// <summary>
    /// Entries around a player, the player in the middle where the ends allow. A player without a
    /// value of the statistic is not on the board: the list is then empty.
    /// </summary>
    public LeaderboardData GetLeaderboardAroundPlayer(string statistic, int playerId, int count)
    {
        if (_warm)
        {
            _memLock.EnterReadLock();
            try
            {
                var board = BoardFor(statistic, create: false);
                if (board is null || !board.TryGetRank(playerId, out var rank))
                    return new LeaderboardData { Leaderboard = [], Version = CurrentVersion };
                // Rank, board size and page are read under one read lock, so the window fits the
                // standings it is cut from.
                return Page(board, WindowStart(rank, count, board.Count), count);
            }
            finally { _memLock.ExitReadLock(); }
        }

        using var db = OpenReader();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            SELECT value, reached_at FROM stats WHERE statistic = $s AND version = $v AND player_id = $p;
            """;
        cmd.Parameters.AddWithValue("$s", statistic);
        cmd.Parameters.AddWithValue("$v", CurrentVersion);
        cmd.Parameters.AddWithValue("$p", playerId);
        int value;
        long reached;
        using (var reader = cmd.ExecuteReader())
        {
            if (!reader.Read()) return new LeaderboardData { Leaderboard = [], Version = CurrentVersion };
            value = reader.GetInt32(0);
            reached = reader.GetInt64(1);
        }

        // Computes the 0-based rank as the number of entries with a higher value plus the ties
        // that come earlier by (reached_at, player_id). With values 50, 40 (reached at 5) and 40
        // (reached at 9), the last player gets 1 + 1 = 2.
        using var rankCmd = db.CreateCommand();
        rankCmd.CommandText = """
            SELECT (SELECT COUNT(*) FROM stats WHERE statistic = $s AND version = $v AND value > $val)
                 + (SELECT COUNT(*) FROM stats WHERE statistic = $s AND version = $v AND value = $val
                        AND (reached_at, player_id) < ($r, $p)),
                   (SELECT COUNT(*) FROM stats WHERE statistic = $s AND version = $v);
            """;
        rankCmd.Parameters.AddWithValue("$s", statistic);
        rankCmd.Parameters.AddWithValue("$v", CurrentVersion);
        rankCmd.Parameters.AddWithValue("$val", value);
        rankCmd.Parameters.AddWithValue("$r", reached);
        rankCmd.Parameters.AddWithValue("$p", playerId);
        int rankOf, total;
        using (var reader = rankCmd.ExecuteReader())
        {
            reader.Read();
            rankOf = (int)reader.GetInt64(0);
            total = (int)reader.GetInt64(1);
        }
        return new LeaderboardData
        {
            Leaderboard = QueryPage(db, statistic, WindowStart(rankOf, count, total), count),
            Version = CurrentVersion,
        };
    }

    /// <summary>
    /// Centres the window on the rank, then pushes it back inside the board. For count 5 and total
    /// 100, rank 10 starts at 8, rank 99 at 95 (not 97) and rank 1 at 0. An even count shows one
    /// more entry below the player than above. The final Max also covers a board smaller than
    /// count.
    /// </summary>
    internal static int WindowStart(int rank, int count, int total)
    {
        var start = rank - (count - 1) / 2;
        start = Math.Min(start, total - count);
        return Math.Max(0, start);
    }

    /// <summary>
    /// The caller must hold _memLock for reading, because the tree and _players have to stay
    /// unchanged while the page is put together. A start at or past the end gives an empty list.
    /// </summary>
    private LeaderboardData Page(Board? board, int start, int count)
    {
        var entries = new List<EntryData>(board is null ? 0 : Math.Min(count, Math.Max(0, board.Count - start)));
        if (board is not null && start < board.Count)
        {
            var keys = new List<RankKey>(Math.Min(count, board.Count - start));
            board.Tree.CopyRange(start, count, keys);
            for (var i = 0; i < keys.Count; i++)
            {
                var k = keys[i];
                entries.Add(new EntryData
                {
                    PlayFabId = FormatPlayFabId(_players.PlayFabIdOf(k.Player)),
                    DisplayName = _players.NameOf(k.Player),
                    StatValue = k.Value,
                    Position = start + i,
                });
            }
        }
        return new LeaderboardData { Leaderboard = entries, Version = CurrentVersion };
    }

    /// <summary>
    /// The SQL counterpart of Page. It must sort exactly as the index does, or a player's position
    /// would jump when the index takes over.
    /// </summary>
    private static List<EntryData> QueryPage(SqliteConnection db, string statistic, int start, int count)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            SELECT p.playfab_id, p.display_name, s.value
            FROM stats s JOIN players p ON p.id = s.player_id
            WHERE s.statistic = $s AND s.version = $v
            ORDER BY s.value DESC, s.reached_at, s.player_id
            LIMIT $n OFFSET $o
            """;
        cmd.Parameters.AddWithValue("$s", statistic);
        cmd.Parameters.AddWithValue("$v", CurrentVersion);
        cmd.Parameters.AddWithValue("$n", count);
        cmd.Parameters.AddWithValue("$o", start);
        var list = new List<EntryData>(count);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            // list.Count is read before the entry is added, so the first row gets position start.
            list.Add(new EntryData
            {
                PlayFabId = FormatPlayFabId(reader.GetInt64(0)),
                DisplayName = reader.IsDBNull(1) ? null : reader.GetString(1),
                StatValue = reader.GetInt32(2),
                Position = start + list.Count,
            });
        }
        return list;
    }

    /// <summary>The internal number of a player named by its public id, or null when there is none.</summary>
    public int? FindPlayer(string playFabId)
    {
        if (!TryParsePlayFabId(playFabId, out var pf)) return null;
        if (_warm)
        {
            _memLock.EnterReadLock();
            try { return _players.Find(pf); }
            finally { _memLock.ExitReadLock(); }
        }
        using var db = OpenReader();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id FROM players WHERE playfab_id = $pf";
        cmd.Parameters.AddWithValue("$pf", pf);
        return cmd.ExecuteScalar() is long id ? (int)id : null;
    }

    /// <summary>
    /// The cast to ulong maps negative ids to the upper half of the range, so each id has exactly
    /// 16 digits: 255 becomes 00000000000000FF and -1 becomes FFFFFFFFFFFFFFFF.
    /// </summary>
    public static string FormatPlayFabId(long id) => ((ulong)id).ToString("X16", CultureInfo.InvariantCulture);

    /// <summary>
    /// The inverse of FormatPlayFabId. It wants exactly 16 hex digits, of either case; signs,
    /// blanks and a 0x prefix are refused. Ids with the top bit set come back negative, as they are
    /// stored.
    /// </summary>
    public static bool TryParsePlayFabId(string? text, out long id)
    {
        id = 0;
        if (text is null || text.Length != 16) return false;
        if (!ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u)) return false;
        id = (long)u;
        return true;
    }

    // ---------------------------------------------------------------- the in-memory index

    private Board? BoardFor(string statistic, bool create)
    {
        // With create set this may add to _boards, so the caller must then hold _memLock for
        // writing; a read lock is enough for a plain lookup.
        if (_boards.TryGetValue(statistic, out var board)) return board;
        if (!create) return null;
        board = new Board(new RankTree());
        _boards[statistic] = board;
        return board;
    }

    /// <summary>Called under _writeLock after a commit: updates the index, or queues the change while it is built.</summary>
    private void ApplyToIndex(Action change)
    {
        if (_warm)
        {
            _memLock.EnterWriteLock();
            try
            {
                change();
                _indexStamp++;
            }
            finally { _memLock.ExitWriteLock(); }
        }
        else
        {
            // When _captured is null the change is dropped, and nothing is lost: either the
            // snapshot is still to come and will contain the committed row, or no index is in use
            // and reads go to SQL.
            _captured?.Add(change);
        }
    }

    private void BuildIndex()
    {
        try
        {
            using var db = OpenReader();
            // A deferred transaction takes its snapshot at the first read, not at BEGIN. That is
            // why the first query runs inside the lock below.
            using var tx = db.BeginTransaction(deferred: true);
            // While this lock is held no write can commit, so each change is either in the
            // snapshot or queued in _captured, with none missed between the two.
            lock (_writeLock)
            {
                if (_disposed) return;
                // The first read fixes the snapshot; every write after it is queued for replay.
                using var first = db.CreateCommand();
                first.Transaction = tx;
                first.CommandText = "SELECT COALESCE(MAX(id), 0) FROM players";
                var maxId = (long)first.ExecuteScalar()!;
                _captured = [];
                _players = new PlayerDirectory((int)maxId);
            }

            // Filled without a lock: readers stay away until _warm is set, and writers only queue
            // their changes meanwhile. Logins can thus go on during a long build.
            var players = _players;
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT id, playfab_id, display_name FROM players";
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                {
                    var id = reader.GetInt32(0);
                    players.Add(id, reader.GetInt64(1));
                    if (!reader.IsDBNull(2)) players.SetName(id, reader.GetString(2));
                }
            }

            var names = new List<string>();
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT DISTINCT statistic FROM stats WHERE version = $v";
                cmd.Parameters.AddWithValue("$v", CurrentVersion);
                using var reader = cmd.ExecuteReader();
                while (reader.Read()) names.Add(reader.GetString(0));
            }

            var boards = new Dictionary<string, Board>(StringComparer.Ordinal);
            var maxReached = 0L;
            // The rows are read in rank order because Board.FromSorted hands the list to the tree
            // without sorting it.
            foreach (var name in names)
            {
                var keys = new List<RankKey>();
                using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = """
                    SELECT player_id, value, reached_at FROM stats
                    WHERE statistic = $s AND version = $v
                    ORDER BY value DESC, reached_at, player_id
                    """;
                cmd.Parameters.AddWithValue("$s", name);
                cmd.Parameters.AddWithValue("$v", CurrentVersion);
                using (var reader = cmd.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        var key = new RankKey(reader.GetInt32(1), reader.GetInt64(2), reader.GetInt32(0));
                        keys.Add(key);
                        if (key.ReachedAt > maxReached) maxReached = key.ReachedAt;
                    }
                }
                boards[name] = Board.FromSorted(keys);
            }
            tx.Commit();

            // Holding _writeLock from the replay to the setting of _warm means no change can
            // arrive after the replay and still be queued.
            lock (_writeLock)
            {
                _memLock.EnterWriteLock();
                try
                {
                    // Must precede the replay: the queued closures look boards up through this
                    // field and would otherwise change the old dictionary.
                    _boards = boards;
                    foreach (var change in _captured!) change();
                    _captured = null;
                    _indexStamp++;
                    // Set last, once the replay is complete. A reader that sees it early still
                    // waits for the write lock to be released.
                    _warm = true;
                }
                finally { _memLock.ExitWriteLock(); }
                // Spares EnsureClock its query. If a batch was written during the build,
                // EnsureClock had already set the clock and this is skipped; if none was, the
                // snapshot's maximum is still the latest.
                if (_lastReached == long.MinValue) _lastReached = maxReached;
                SweepExpiredSessionsLocked();
            }
            if (_options.Verbose) _log.LogInformation("Ranking index ready: {Players} players, {Boards} statistics", players.Count, boards.Count);
        }
        catch (Exception ex)
        {
            // Stops the queueing, which would otherwise grow for as long as the process runs.
            lock (_writeLock) _captured = null;
            if (!_disposed) _log.LogError(ex, "Building the ranking index failed; reads stay on the database");
        }
        finally
        {
            // Completes on success, failure and early return alike, so nobody waits on IndexReady
            // forever.
            _indexReady.TrySetResult();
        }
    }

    /// <summary>
    /// The caller must hold _writeLock, because this uses the writer connection. The store may have
    /// been disposed while the index was being built, hence the check.
    /// </summary>
    private void SweepExpiredSessionsLocked()
    {
        if (_disposed) return;
        using var tx = _writer.BeginTransaction();
        SweepSessions(tx, NowTicks);
        tx.Commit();
    }

    // ---------------------------------------------------------------- plumbing

    private SqliteConnection OpenReader()
    {
        // The caller disposes the connection, which returns it to the pool. It sees the last
        // committed state and does not need _writeLock.
        var db = new SqliteConnection(_connectionString);
        db.Open();
        return db;
    }

    /// <summary>
    /// Values go in by position, in the order given to Command, and null becomes DBNull. The
    /// transaction is set on each call because the commands outlive it, and SQLite commands must
    /// carry the connection's open transaction.
    /// </summary>
    private static void Bind(SqliteCommand cmd, SqliteTransaction? tx, params object?[] values)
    {
        cmd.Transaction = tx;
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
    }

    private static void Execute(SqliteConnection db, SqliteTransaction tx, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Call it under _writeLock, where Dispose sets the flag; the connection then cannot be closed
    /// between the check and its use.
    /// </summary>
    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Completing the channel refuses new updates while those already queued are still written. The
    /// wait comes before the lock, since the loop needs _writeLock to finish. Jobs left after five
    /// seconds fail at ThrowIfDisposed and are reported as unavailable.
    /// </summary>
    public void Dispose()
    {
        _writes.Writer.TryComplete();
        try { _writerLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* logged by the loop */ }
        lock (_writeLock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var cmd in new[] { _findLogin, _insertPlayer, _insertLogin, _touchLogin, _insertSession, _readStat, _writeStat, _setName })
                cmd?.Dispose();
            // Folds the write-ahead log into the database file and empties it. This has to happen
            // before the connection is closed.
            try { Execute(_writer, "PRAGMA wal_checkpoint(TRUNCATE);"); }
            catch (SqliteException) { /* a reader may still hold the log; the next start checkpoints */ }
            _writer.Dispose();
        }
        // Pools are found by connection string, so a new, unopened connection is enough to name
        // the one whose idle reader connections should be closed.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }

    /// <summary>One statistic's standings: each player's entry and the order over all of them.</summary>
    private sealed class Board
    {
        /// <summary>
        /// Holds for each player the very key that is in the tree. Set and TryGetRank need it to
        /// find the entry there, so the two must change together.
        /// </summary>
        private readonly Dictionary<int, RankKey> _entries;

        public Board(RankTree tree, Dictionary<int, RankKey>? entries = null)
        {
            Tree = tree;
            _entries = entries ?? [];
        }

        public RankTree Tree { get; }

        public int Count => Tree.Count;

        public static Board FromSorted(List<RankKey> keys)
        {
            var entries = new Dictionary<int, RankKey>(keys.Count);
            foreach (var k in keys) entries[k.Player] = k;
            return new Board(RankTree.FromSorted(keys), entries);
        }

        public void Set(int player, int value, long reached)
        {
            // The old key goes out before the new one comes in; otherwise the player would stand
            // on the board twice and Count would be too high.
            if (_entries.TryGetValue(player, out var old)) Tree.Remove(old);
            var key = new RankKey(value, reached, player);
            Tree.Insert(key);
            _entries[player] = key;
        }

        public bool TryGetRank(int player, out int rank)
        {
            if (_entries.TryGetValue(player, out var key))
            {
                // The rank is 0-based and goes straight into WindowStart; -1 with a false result
                // means the player has no entry.
                rank = Tree.Rank(key);
                return true;
            }
            rank = -1;
            return false;
        }
    }

    /// <summary>Public ids and display names by internal player number (numbers are dense, from 1).</summary>
    private sealed class PlayerDirectory
    {
        private long[] _playFabIds;
        private string?[] _names;
        private readonly Dictionary<long, int> _byPlayFabId;

        public PlayerDirectory(int capacity)
        {
            // One slot more than the highest id, since the arrays are indexed by player number and
            // slot 0 stays unused.
            _playFabIds = new long[capacity + 1];
            _names = new string?[capacity + 1];
            _byPlayFabId = new Dictionary<long, int>(capacity);
        }

        public int Count => _byPlayFabId.Count;

        public void Add(int id, long playFabId)
        {
            if (id >= _playFabIds.Length)
            {
                // At least doubles the arrays, so adding players one by one rarely copies, but
                // also reaches an id beyond that: length 2 and id 5 give max(6, 4) = 6. Both
                // arrays grow together because both are indexed by id.
                var size = Math.Max(id + 1, _playFabIds.Length * 2);
                Array.Resize(ref _playFabIds, size);
                Array.Resize(ref _names, size);
            }
            _playFabIds[id] = playFabId;
            _byPlayFabId[playFabId] = id;
        }

        public void SetName(int id, string name)
        {
            if (id < _names.Length) _names[id] = name;
        }

        public long PlayFabIdOf(int id) => id < _playFabIds.Length ? _playFabIds[id] : 0;

        public string? NameOf(int id) => id < _names.Length ? _names[id] : null;

        public int? Find(long playFabId) => _byPlayFabId.TryGetValue(playFabId, out var id) ? id : null;
    }
}
