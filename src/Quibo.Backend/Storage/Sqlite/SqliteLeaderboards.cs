/*
 * Answers leaderboard pages from the index or from SQL, and loads that index. Both public reads
 * test _index.Warm on every call, so the change to the index takes effect at the next request. On
 * the SQL side QueryPage fetches the rows, and QueryAroundPlayer first works out where the page
 * starts. BuildIndex reads players and values, sorts them in memory and installs two copies,
 * taking _db.WriteLock at its start and end so that no statistics commit falls between snapshot
 * and index.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quibo.Backend.Api;
using Quibo.Backend.Ranking;

namespace Quibo.Backend.Storage.Sqlite;

/// <summary>
/// Leaderboard reads: from the in-memory index once it is built, before that (or with the index switched
/// off) by SQL over the statistic's rows, each read inside one snapshot of the file.
/// </summary>
internal sealed class SqliteLeaderboards : ILeaderboardStore
{
    private readonly SqliteDatabase _db;
    private readonly RankIndex _index;
    private readonly ILogger _log;

    public SqliteLeaderboards(SqliteDatabase db, RankIndex index, ILogger log)
    {
        _db = db;
        _index = index;
        _log = log;
    }

    public ValueTask<byte[]> GetLeaderboardJsonAsync(string statistic, int start, int count)
    {
        if (_index.Warm) return ValueTask.FromResult(_index.PageJson(statistic, start, count));
        using var db = _db.OpenReader();
        // No transaction is passed: the page is a single SELECT, which sees one state of the file
        // by itself.
        var data = new LeaderboardData { Leaderboard = QueryPage(db, null, statistic, start, count), Version = StoreRules.CurrentVersion };
        return ValueTask.FromResult(JsonSerializer.SerializeToUtf8Bytes(data, WireJson.Default.LeaderboardData));
    }

    public ValueTask<LeaderboardData> GetLeaderboardAroundPlayerAsync(string statistic, long playerId, int count)
    {
        if (_index.Warm) return ValueTask.FromResult(_index.AroundPlayer(statistic, (int)playerId, count));
        return ValueTask.FromResult(QueryAroundPlayer(statistic, playerId, count));
    }

    private LeaderboardData QueryAroundPlayer(string statistic, long playerId, int count)
    {
        using var db = _db.OpenReader();
        // The player's value, its rank and the page are read in one snapshot: a write in between would
        // otherwise shift the page and put another player where the caller was.
        using var tx = db.BeginTransaction(deferred: true);
        using var cmd = db.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command whose Transaction is not the one open on
        // its connection, so every command here carries tx.
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT value, reached_at FROM stats WHERE statistic = $s AND version = $v AND player_id = $p";
        cmd.Parameters.AddWithValue("$s", statistic);
        cmd.Parameters.AddWithValue("$v", StoreRules.CurrentVersion);
        cmd.Parameters.AddWithValue("$p", playerId);
        int value;
        long reached;
        using (var reader = cmd.ExecuteReader())
        {
            // Without a value the player has no rank to centre on, so the page is empty rather
            // than the top of the board.
            if (!reader.Read()) return new LeaderboardData { Leaderboard = [], Version = StoreRules.CurrentVersion };
            value = reader.GetInt32(0);
            reached = reader.GetInt64(1);
        }

        using var rankCmd = db.CreateCommand();
        rankCmd.Transaction = tx;
        // One pass over the statistic's rows gives both the rank and the board's size.
        rankCmd.CommandText = """
            SELECT COALESCE(SUM(value > $val OR (value = $val AND (reached_at, player_id) < ($r, $p))), 0), COUNT(*)
            FROM stats WHERE statistic = $s AND version = $v;
            """;
        rankCmd.Parameters.AddWithValue("$s", statistic);
        rankCmd.Parameters.AddWithValue("$v", StoreRules.CurrentVersion);
        rankCmd.Parameters.AddWithValue("$val", value);
        rankCmd.Parameters.AddWithValue("$r", reached);
        rankCmd.Parameters.AddWithValue("$p", playerId);
        int rankOf, total;
        using (var reader = rankCmd.ExecuteReader())
        {
            // An aggregate without GROUP BY returns exactly one row, so the result of Read needs
            // no check.
            reader.Read();
            rankOf = (int)reader.GetInt64(0);
            total = (int)reader.GetInt64(1);
        }
        // WindowStart keeps the page full at the ends of the board. Rank 9 of 10 with count 5
        // gives 9 - 2 = 7, pulled back to 10 - 5 = 5, so positions 5 to 9 are read; rank 0 gives
        // -2, raised to 0.
        var page = QueryPage(db, tx, statistic, StoreRules.WindowStart(rankOf, count, total), count);
        tx.Commit();
        return new LeaderboardData { Leaderboard = page, Version = StoreRules.CurrentVersion };
    }

    private static List<EntryData> QueryPage(SqliteConnection db, SqliteTransaction? tx, string statistic, int start, int count)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        // player_id settles ties in both value and reached_at. Without it, rows that tie could
        // change places between two requests and show up on two pages or on none.
        cmd.CommandText = """
            SELECT p.playfab_id, p.display_name, s.value
            FROM stats s JOIN players p ON p.id = s.player_id
            WHERE s.statistic = $s AND s.version = $v
            ORDER BY s.value DESC, s.reached_at, s.player_id
            LIMIT $n OFFSET $o
            """;
        cmd.Parameters.AddWithValue("$s", statistic);
        cmd.Parameters.AddWithValue("$v", StoreRules.CurrentVersion);
        cmd.Parameters.AddWithValue("$n", count);
        cmd.Parameters.AddWithValue("$o", start);
        var list = new List<EntryData>(count);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            // The initialiser runs before Add, so list.Count is the number of earlier rows: with
            // start 20 the first entry gets position 20, the next 21.
            list.Add(new EntryData
            {
                PlayFabId = StoreRules.FormatPlayFabId(reader.GetInt64(0)),
                DisplayName = reader.IsDBNull(1) ? null : reader.GetString(1),
                StatValue = reader.GetInt32(2),
                Position = start + list.Count,
            });
        }
        return list;
    }

    /// <summary>Builds the in-memory index from one snapshot; writes made meanwhile are captured and replayed.</summary>
    public void BuildIndex(bool verbose)
    {
        using var db = _db.OpenReader();
        using var tx = db.BeginTransaction(deferred: true);
        // The statistics writer commits under this lock. A commit between the snapshot and
        // BeginCapture would be in neither the rows read below nor the replay.
        lock (_db.WriteLock)
        {
            if (_db.Disposed) return;
            // The first read fixes the snapshot; every write after it is captured for replay.
            using var first = db.CreateCommand();
            first.Transaction = tx;
            first.CommandText = "SELECT COALESCE(MAX(id), 0) FROM players";
            // The value is dropped on purpose; the read itself matters, because a deferred
            // transaction has no snapshot until its first read.
            _ = first.ExecuteScalar();
            _index.BeginCapture();
        }

        try
        {
            var players = new List<(int Id, long PlayFabId, string? Name)>();
            var maxId = 0;
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT id, playfab_id, display_name FROM players";
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                {
                    var id = reader.GetInt32(0);
                    players.Add((id, reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
                    // The rows come in no set order, so the highest id has to be tracked; with no
                    // players it stays 0.
                    maxId = Math.Max(maxId, id);
                }
            }

            var names = new List<string>();
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT DISTINCT statistic FROM stats WHERE version = $v";
                cmd.Parameters.AddWithValue("$v", StoreRules.CurrentVersion);
                using var reader = cmd.ExecuteReader();
                while (reader.Read()) names.Add(reader.GetString(0));
            }

            var sorted = new Dictionary<string, List<RankKey>>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                var keys = new List<RankKey>();
                using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT player_id, value, reached_at FROM stats WHERE statistic = $s AND version = $v";
                cmd.Parameters.AddWithValue("$s", name);
                cmd.Parameters.AddWithValue("$v", StoreRules.CurrentVersion);
                using (var reader = cmd.ExecuteReader())
                {
                    while (reader.Read()) keys.Add(new RankKey(reader.GetInt32(1), reader.GetInt64(2), reader.GetInt32(0)));
                }
                sorted[name] = keys;
            }
            // All rows are in memory by now, so the read transaction need not stay open through
            // sorting and building.
            tx.Commit();
            // Sorted here rather than by SQL: the file keeps no index in rank order (see CreateSchema).
            foreach (var keys in sorted.Values) keys.Sort();

            // Runs twice over the same players and sorted lists, so a run must leave them
            // unchanged for the next.
            IndexState Build()
            {
                var state = new IndexState(maxId);
                foreach (var (id, pf, name) in players)
                {
                    state.Players.Add(id, pf);
                    if (name is not null) state.Players.SetName(id, name);
                }
                foreach (var (name, keys) in sorted) state.Boards[name] = Board.FromSorted(keys);
                return state;
            }

            // Both copies are built outside the lock; only the replay of what came meanwhile holds up writes.
            var front = Build();
            var back = Build();
            // Batches also call _index.Apply under this lock, so none can arrive halfway through
            // the replay.
            lock (_db.WriteLock) _index.Install(front, back);
            if (verbose) _log.LogInformation("Ranking index ready: {Players} players, {Boards} statistics", players.Count, sorted.Count);
        }
        catch
        {
            // The try begins after BeginCapture, so there is a capture to end here; the caller
            // logs the rethrown error.
            lock (_db.WriteLock) _index.AbandonCapture();
            throw;
        }
    }
}
