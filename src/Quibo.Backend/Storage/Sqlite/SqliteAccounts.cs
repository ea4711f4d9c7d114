/*
 * Resolves login keys to players, creating them on demand, issues session tickets and looks them
 * up again, and stores display names. Writes hold the database's write lock and go through the one
 * writing connection, using statements prepared in the constructor and rebound on each call.
 * Lookups take no lock: they try memory first and open a reader connection only when it cannot
 * answer. Once SQLite has accepted a new player or name, the change goes to the rank index while
 * the lock is still held, so the index receives changes in the order they were committed.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Quibo.Backend.Api;
using Quibo.Rules;

namespace Quibo.Backend.Storage.Sqlite;

/// <summary>Accounts, logins, sessions and display names in the SQLite file.</summary>
internal sealed class SqliteAccounts : IAccountStore
{
    private readonly SqliteDatabase _db;
    private readonly RankIndex _index;
    /// <summary>
    /// Read without the write lock. A missing entry only costs a query on the sessions table, so
    /// live entries may be dropped at any time.
    /// </summary>
    private readonly ConcurrentDictionary<TicketHash, SessionInfo> _sessions = new();
    private readonly SqliteCommand _findLogin;
    private readonly SqliteCommand _insertPlayer;
    private readonly SqliteCommand _insertLogin;
    private readonly SqliteCommand _touchLogin;
    private readonly SqliteCommand _insertSession;
    private readonly SqliteCommand _revokeOldest;
    private readonly SqliteCommand _setName;
    /// <summary>
    /// Checked only during a sweep, so the map can grow past it in between.
    /// </summary>
    private const int MaxCachedSessions = 200_000;
    private long _lastExpiry;
    private int _loginsSinceSweep;

    public SqliteAccounts(SqliteDatabase db, RankIndex index)
    {
        _db = db;
        _index = index;
        _findLogin = db.Prepare("SELECT l.player_id, p.playfab_id, p.last_login_at FROM logins l JOIN players p ON p.id = l.player_id WHERE l.kind = $k AND l.login_key = $key", "$k", "$key");
        // When playfab_id is already taken, no row comes back instead of an error, which is how
        // InsertPlayer knows to draw another id.
        _insertPlayer = db.Prepare("INSERT INTO players(playfab_id, created_at, last_login_at) VALUES($pf, $now, NULL) ON CONFLICT(playfab_id) DO NOTHING RETURNING id", "$pf", "$now");
        _insertLogin = db.Prepare("INSERT INTO logins(kind, login_key, player_id) VALUES($k, $key, $p)", "$k", "$key", "$p");
        _touchLogin = db.Prepare("UPDATE players SET last_login_at = $now WHERE id = $p", "$now", "$p");
        _insertSession = db.Prepare("INSERT INTO sessions(ticket_hash, player_id, expires_at) VALUES($h, $p, $exp)", "$h", "$p", "$exp");
        // Keeps the $keep sessions that expire last and returns the hashes of the deleted ones, so
        // the cached copies can go too. With $keep = 3, a fourth login deletes the session that
        // expires first.
        _revokeOldest = db.Prepare("""
            DELETE FROM sessions WHERE player_id = $p AND ticket_hash NOT IN
                (SELECT ticket_hash FROM sessions WHERE player_id = $p ORDER BY expires_at DESC LIMIT $keep)
            RETURNING ticket_hash
            """, "$p", "$keep");
        _setName = db.Prepare("UPDATE players SET display_name = $n, name_key = $k WHERE id = $p", "$n", "$k", "$p");
    }

    /// <summary>
    /// The work is done on the calling thread before the task exists, so failures are thrown
    /// directly, not carried by the task.
    /// </summary>
    public Task<LoginOutcome> LoginAsync(LoginKind kind, string key, bool createAccount) =>
        Task.FromResult(Login(kind, key, createAccount));

    /// <summary>
    /// Everything from lookup to pruning shares one transaction. An exception before the commit
    /// rolls it back, so a new player is never stored without its login row.
    /// </summary>
    private LoginOutcome Login(LoginKind kind, string key, bool createAccount)
    {
        var options = _db.Options;
        lock (_db.WriteLock)
        {
            // Dispose sets the flag under this same lock, so the writing connection cannot close
            // before the login is finished.
            _db.ThrowIfDisposed();
            var now = _db.NowTicks;
            using var tx = _db.Writer.BeginTransaction();
            int playerId;
            long playFabId;
            long? previousLogin;
            var created = false;

            SqliteDatabase.Bind(_findLogin, tx, (int)kind, key);
            using (var reader = _findLogin.ExecuteReader())
            {
                if (reader.Read())
                {
                    playerId = reader.GetInt32(0);
                    playFabId = reader.GetInt64(1);
                    previousLogin = reader.IsDBNull(2) ? null : reader.GetInt64(2);
                }
                else
                {
                    playerId = 0;
                    playFabId = 0;
                    previousLogin = null;
                }
            }

            // Zero stands for "no login found"; player numbers start at 1.
            if (playerId == 0)
            {
                if (!createAccount) throw ApiException.AccountNotFound();
                (playerId, playFabId) = InsertPlayer(tx, now);
                SqliteDatabase.Bind(_insertLogin, tx, (int)kind, key, playerId);
                _insertLogin.ExecuteNonQuery();
                created = true;
            }

            // Must come after the lookup: it overwrites the time that the outcome reports as the
            // previous login.
            SqliteDatabase.Bind(_touchLogin, tx, now, playerId);
            _touchLogin.ExecuteNonQuery();

            // Expiry times are strictly increasing, so "the oldest session" is always one.
            var (ticket, hash) = TicketHash.NewTicket();
            // If two logins both compute 1000, the second gets 1001. The same step covers a clock
            // that moves back.
            var expires = Math.Max(now + options.SessionLifetime.Ticks, _lastExpiry + 1);
            _lastExpiry = expires;
            SqliteDatabase.Bind(_insertSession, tx, hash.ToBytes(), playerId, expires);
            _insertSession.ExecuteNonQuery();

            var revoked = new List<TicketHash>();
            // A limit of 0 would delete the session just inserted, and SQLite reads a negative one
            // as no limit.
            SqliteDatabase.Bind(_revokeOldest, tx, playerId, Math.Max(1, options.MaxSessionsPerPlayer));
            using (var reader = _revokeOldest.ExecuteReader())
            {
                while (reader.Read()) revoked.Add(TicketHash.FromBytes((byte[])reader.GetValue(0)));
            }

            if (++_loginsSinceSweep >= 1024)
            {
                _loginsSinceSweep = 0;
                SweepSessions(tx, now);
            }
            tx.Commit();

            // Memory changes only after the commit, so a failed commit leaves no cached ticket
            // without a row. Adding the new session here also keeps it out of reach of the sweep
            // above.
            foreach (var gone in revoked) _sessions.TryRemove(gone, out _);
            _sessions[hash] = new SessionInfo(playerId, expires);
            if (created)
            {
                var id = playerId;
                var pf = playFabId;
                // The index runs this once per copy, the second time possibly on its own thread
                // after this method has returned, so it captures only locals that no longer
                // change.
                _index.Apply(s => s.Players.Add(id, pf));
            }

            var last = previousLogin is { } ticks ? new DateTime(ticks, DateTimeKind.Utc) : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
            return new LoginOutcome(ticket, StoreRules.FormatPlayFabId(playFabId), created, last);
        }
    }

    /// <summary>
    /// Draws a random 64-bit public id and lets the UNIQUE constraint detect a collision, giving up
    /// after eight.
    /// </summary>
    private (int PlayerId, long PlayFabId) InsertPlayer(SqliteTransaction tx, long now)
    {
        Span<byte> raw = stackalloc byte[8];
        for (var attempt = 0; attempt < 8; attempt++)
        {
            CryptoRandom.Fill(raw);
            var pf = BitConverter.ToInt64(raw);
            SqliteDatabase.Bind(_insertPlayer, tx, pf, now);
            var id = _insertPlayer.ExecuteScalar();
            // The index numbers players with int, so a larger row id throws here rather than
            // wrapping onto another player's number.
            if (id is long rowId) return (checked((int)rowId), pf);
        }
        throw new InvalidOperationException("Could not allocate a player id.");
    }

    /// <summary>
    /// The caller holds the write lock and commits. Expired entries leave memory before that
    /// commit, which a rollback does not harm, since FindSessionAsync refuses them anyway.
    /// </summary>
    private void SweepSessions(SqliteTransaction tx, long now)
    {
        using (var cmd = _db.Writer.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM sessions WHERE expires_at <= $now";
            cmd.Parameters.AddWithValue("$now", now);
            cmd.ExecuteNonQuery();
        }
        // ConcurrentDictionary allows removal while it is being enumerated.
        foreach (var (hash, session) in _sessions)
            if (session.ExpiresAtTicks <= now) _sessions.TryRemove(hash, out _);
        // The map is only a cache of the sessions table: a day of logins must not all stay in memory.
        if (_sessions.Count > MaxCachedSessions) _sessions.Clear();
    }

    /// <summary>Drops expired sessions (at start, once the index is built).</summary>
    public void SweepExpiredSessions()
    {
        lock (_db.WriteLock)
        {
            if (_db.Disposed) return;
            using var tx = _db.Writer.BeginTransaction();
            SweepSessions(tx, _db.NowTicks);
            tx.Commit();
        }
    }

    /// <summary>
    /// Expiry is checked on both paths because sweeps are only occasional. A session expiring
    /// exactly now counts as expired, as it does in the sweep.
    /// </summary>
    public ValueTask<SessionInfo?> FindSessionAsync(TicketHash hash)
    {
        var now = _db.NowTicks;
        if (_sessions.TryGetValue(hash, out var cached))
        {
            if (cached.ExpiresAtTicks > now) return ValueTask.FromResult<SessionInfo?>(cached);
            _sessions.TryRemove(hash, out _);
            return ValueTask.FromResult<SessionInfo?>(null);
        }

        using var db = _db.OpenReader();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = $h";
        cmd.Parameters.AddWithValue("$h", hash.ToBytes());
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return ValueTask.FromResult<SessionInfo?>(null);
        var expires = reader.GetInt64(1);
        if (expires <= now) return ValueTask.FromResult<SessionInfo?>(null);
        var session = new SessionInfo(reader.GetInt32(0), expires);
        // If a parallel lookup cached the session first, its entry is returned.
        return ValueTask.FromResult<SessionInfo?>(_sessions.GetOrAdd(hash, session));
    }

    public Task SetDisplayNameAsync(long playerId, DisplayName name)
    {
        lock (_db.WriteLock)
        {
            _db.ThrowIfDisposed();
            // With no transaction, the update commits by itself.
            SqliteDatabase.Bind(_setName, null, name.Display, name.Key, playerId);
            try
            {
                _setName.ExecuteNonQuery();
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode == 19)
            {
                // Error 19 is a constraint violation: another player holds this display name or
                // its key. Throwing here also skips the index change below.
                throw ApiException.NameNotAvailable();
            }
            var id = (int)playerId;
            var display = name.Display;
            _index.Apply(s => s.Players.SetName(id, display));
        }
        return Task.CompletedTask;
    }

    public ValueTask<long?> FindPlayerAsync(long playFabId)
    {
        // Until the index is built, the players table answers instead.
        if (_index.Warm) return ValueTask.FromResult<long?>(_index.FindPlayer(playFabId));
        using var db = _db.OpenReader();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id FROM players WHERE playfab_id = $pf";
        cmd.Parameters.AddWithValue("$pf", playFabId);
        return ValueTask.FromResult<long?>(cmd.ExecuteScalar() is long id ? id : null);
    }
}
