using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quibo.Backend.Api;

namespace Quibo.Backend.Storage.Sqlite;

/// <summary>
/// Statistic writes. Requests are queued to one writer thread of its own, which takes whatever has arrived
/// (up to a batch) into one transaction and one commit, and answers the batch's requests only once the
/// commit has returned. A request's new values are all computed before any is written, so a refused request
/// (an overflowing sum) writes nothing and needs no savepoint. The index learns of the changes after the
/// commit.
/// </summary>
internal sealed class SqliteStatistics : IStatisticsStore, IDisposable
{
    private const int MaxBatch = 512;

    private readonly SqliteDatabase _db;
    private readonly RankIndex _index;
    private readonly ILogger _log;
    private readonly Channel<WriteJob> _writes = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private readonly SqliteCommand _readStat;
    private readonly SqliteCommand _insertStat;
    private readonly SqliteCommand _updateStat;
    private long _lastReached = long.MinValue;

    // Values written by the batch in progress; the index learns of them only after the commit.
    private readonly Dictionary<(int Player, string Statistic), int> _pending = [];

    public SqliteStatistics(SqliteDatabase db, RankIndex index, ILogger log)
    {
        _db = db;
        _index = index;
        _log = log;
        _begin = db.Prepare("BEGIN IMMEDIATE");
        _commit = db.Prepare("COMMIT");
        _rollback = db.Prepare("ROLLBACK");
        _readStat = db.Prepare("SELECT value FROM stats WHERE statistic = $s AND version = $v AND player_id = $p", "$s", "$v", "$p");
        // The writer looks up the old value before writing, so it knows whether the row exists: a new best
        // is a plain UPDATE, the upsert is for a player's first value.
        _insertStat = db.Prepare("INSERT INTO stats(statistic, version, player_id, value, reached_at) VALUES($s, $v, $p, $val, $r) ON CONFLICT(statistic, version, player_id) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at", "$s", "$v", "$p", "$val", "$r");
        _updateStat = db.Prepare("UPDATE stats SET value = $val, reached_at = $r WHERE statistic = $s AND version = $v AND player_id = $p", "$s", "$v", "$p", "$val", "$r");
        // A thread of its own: the writer is busy for as long as writes keep coming, and on a pool thread it
        // would hold that thread, and the continuations it queues there, for all that time.
        _writer = new Thread(RunWriter) { IsBackground = true, Name = "Quibo statistics writer" };
        _writer.Start();
    }

    public Task UpdateStatisticsAsync(long playerId, IReadOnlyList<StatisticWrite> updates)
    {
        StoreRules.CheckUpdates(_db.Options, updates);
        var job = new WriteJob((int)playerId, updates);
        if (!_writes.Writer.TryWrite(job)) throw ApiException.ServiceUnavailable();
        return job.Done.Task;
    }

    private sealed class WriteJob(int playerId, IReadOnlyList<StatisticWrite> updates)
    {
        public int PlayerId { get; } = playerId;
        public IReadOnlyList<StatisticWrite> Updates { get; } = updates;
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public (string Name, int Value, long Reached)[]? Changes { get; set; }
        public Exception? Error { get; set; }
    }

    private void RunWriter()
    {
        var batch = new List<WriteJob>(MaxBatch);
        var reader = _writes.Reader;
        // Blocks this thread only while nothing is queued; it ends when the queue is completed and empty.
        while (reader.TryPeek(out _) || reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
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
                if (ex is not ObjectDisposedException) _log.LogError(ex, "Writing statistics failed");
                foreach (var job in batch)
                {
                    job.Error ??= ApiException.ServiceUnavailable();
                    job.Changes = null;
                }
            }
            foreach (var job in batch)
            {
                if (job.Error is { } error) job.Done.TrySetException(error);
                else job.Done.TrySetResult();
            }
        }
    }

    private void WriteBatch(List<WriteJob> batch)
    {
        lock (_db.WriteLock)
        {
            _db.ThrowIfDisposed();
            EnsureClock();
            var now = _db.NowTicks;
            var reachedBefore = _lastReached;
            _pending.Clear();
            _begin.ExecuteNonQuery();
            try
            {
                foreach (var job in batch)
                {
                    try
                    {
                        job.Changes = WriteOne(job, now);
                    }
                    catch (ApiException ex)
                    {
                        job.Error = ex;
                        job.Changes = null;
                    }
                }
                _commit.ExecuteNonQuery();
            }
            catch
            {
                _lastReached = reachedBefore;
                try { _rollback.ExecuteNonQuery(); }
                catch (SqliteException) { /* already rolled back by SQLite */ }
                throw;
            }

            // A copy: the batch list is reused, and a change queued during the index build runs later.
            var applied = new List<(int Player, (string Name, int Value, long Reached)[] Changes)>(batch.Count);
            foreach (var job in batch)
                if (job.Changes is { Length: > 0 } changes) applied.Add((job.PlayerId, changes));
            if (applied.Count == 0) return;
            _index.Apply(s =>
            {
                foreach (var (player, changes) in applied)
                    foreach (var c in changes)
                        s.BoardFor(c.Name, create: true)!.Set(player, c.Value, c.Reached);
            });
        }
    }

    private (string Name, int Value, long Reached)[] WriteOne(WriteJob job, long now)
    {
        var options = _db.Options;
        var updates = job.Updates;
        // First every new value (a refusal throws before anything is written), then the writes.
        Span<int> values = updates.Count <= 8 ? stackalloc int[updates.Count] : new int[updates.Count];
        var olds = new int?[updates.Count];
        var changed = 0;
        for (var i = 0; i < updates.Count; i++)
        {
            var (name, value) = updates[i];
            olds[i] = OldValue(name, job.PlayerId);
            values[i] = StoreRules.Aggregate(StoreRules.AggregationOf(options, name), olds[i], value, name);
            if (olds[i] != values[i]) changed++;
        }
        if (changed == 0) return [];

        var changes = new (string Name, int Value, long Reached)[changed];
        var n = 0;
        for (var i = 0; i < updates.Count; i++)
        {
            if (olds[i] == values[i]) continue;
            _lastReached = Math.Max(now, _lastReached + 1);
            var write = olds[i] is null ? _insertStat : _updateStat;
            SqliteDatabase.Bind(write, null, updates[i].Name, StoreRules.CurrentVersion, job.PlayerId, values[i], _lastReached);
            if (write.ExecuteNonQuery() == 0)
            {
                // No row where one was expected: write it anyway rather than lose the value.
                SqliteDatabase.Bind(_insertStat, null, updates[i].Name, StoreRules.CurrentVersion, job.PlayerId, values[i], _lastReached);
                _insertStat.ExecuteNonQuery();
            }
            changes[n++] = (updates[i].Name, values[i], _lastReached);
            _pending[(job.PlayerId, updates[i].Name)] = values[i];
        }
        return changes;
    }

    /// <summary>
    /// The stored value: from this batch, else from the index (which holds every committed value once it is
    /// built, and is changed only by this writer), else from the file.
    /// </summary>
    private int? OldValue(string statistic, int player)
    {
        if (_pending.TryGetValue((player, statistic), out var pending)) return pending;
        if (_index.Warm) return _index.ValueOf(statistic, player);
        SqliteDatabase.Bind(_readStat, null, statistic, StoreRules.CurrentVersion, player);
        return _readStat.ExecuteScalar() is long stored ? (int)stored : null;
    }

    /// <summary>The tie-break clock continues from the latest value stored, even if the wall clock went back.</summary>
    private void EnsureClock()
    {
        if (_lastReached != long.MinValue) return;
        using var cmd = _db.Writer.CreateCommand();
        cmd.CommandText = "SELECT MAX(reached_at) FROM stats";
        var max = cmd.ExecuteScalar();
        _lastReached = max is long m ? m : 0;
    }

    public void Dispose()
    {
        _writes.Writer.TryComplete();
        _writer.Join(TimeSpan.FromSeconds(5));
    }
}
