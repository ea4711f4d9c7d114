/*
 * Reads the options, makes a temporary folder and a list of child processes, and hands both to
 * Bench. SqliteAsync and RedisAsync each seed a store, start servers, log sessions in and pass the
 * tickets to PhasesAsync and the fault runs. PhasesAsync has WrkAsync run wrk with a Lua script
 * for each phase and parse its printed text into a PhaseResult. Written values must keep rising
 * through a run, so the phases take theirs from _nextBase and the fault runs use ranges above it.
 * Start adds its processes to the list, and the finally block kills what is left before it deletes
 * the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quibo.Backend;
using Quibo.Backend.Storage;
using Quibo.Backend.Storage.Redis;
using Quibo.Backend.Storage.Sqlite;

// Load bench of the backend. The server runs as its own process (the Quibo.Backend program beside this
// one) and the load comes from wrk, a third process, pinned to other cores; sessions rotate over many
// players. Phases: reads alone, new-best writes alone, and a mix; for Redis with 1 and 3 server instances
// on one Redis, next to redis-benchmark's ZADD and ZREVRANK; then the fault runs (kill -9 of a server,
// of Redis). Every target is on 127.0.0.1 and every loop is bounded by a count and a time limit.
//
//   dotnet run -c Release --project bench/Quibo.Backend.Bench -- [--store sqlite|redis|both] [--players N]
//       [--sessions N] [--seconds S] [--connections N] [--threads N] [--server-cpus 0-7] [--load-cpus 8-13]
//       [--redis-cpu 7] [--faults-only] [--only top20|around1|around10|write|mix]
//       [--seeded FILE]   keep the seeded SQLite file there and copy it on later runs (same --players)
//   redis-server gets the core --redis-cpu to itself; the Redis part's server instances share the other
//   cores of --server-cpus.
//   ... -- --store-alone --store sqlite      the SQLite store's write path in this process, no HTTP

var players = Arg("--players", 1_000_000);
// Capped at the player count because LoginAsync needs a seeded account per session: with 10
// players and 2048 sessions its step would be 1 and it would ask for bench-10, while seeding ends
// at bench-9.
var sessions = Math.Min(players, Arg("--sessions", 2048));
var seconds = Arg("--seconds", 10);
var connections = Arg("--connections", 64);
var threads = Arg("--threads", 4);
var store = Text("--store", "both");
var serverCpus = Text("--server-cpus", "0-7");
var loadCpus = Text("--load-cpus", "8-13");
var redisCpu = Text("--redis-cpu", "7");
var onlyFaults = args.Contains("--faults-only");
var onlyPhase = Text("--only", "");

var folder = Directory.CreateTempSubdirectory("quibo-backend-bench-").FullName;
// Bench receives this same list and its Start method adds to it, so the finally block below can
// reach the children even when a phase throws.
var running = new List<Process>();
try
{
    Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}; server on cores {serverCpus}, wrk on cores {loadCpus}, redis-server on core {redisCpu}");
    Console.WriteLine($"{players:N0} players, {sessions} sessions rotated, {connections} connections, {threads} wrk threads, {seconds} s per phase");
    Console.WriteLine(Bench.LoadAtRealTimePriority ? "wrk runs at a real-time priority (chrt -f 10)" : "wrk runs at the ordinary priority (chrt -f not permitted)");
    var bench = new Bench(folder, running, sessions, seconds, connections, threads, serverCpus, loadCpus, redisCpu) { OnlyPhase = onlyPhase, SeededCopy = Text("--seeded", ""), RedisConnections = Arg("--redis-connections", 0) };
    // --store-alone takes precedence over --store: it runs the in-process SQLite test even with
    // "redis", and the condition on the Redis line below keeps Redis from following it.
    if (args.Contains("--store-alone")) await bench.SqliteStoreAloneAsync(players);
    else if (store is "sqlite" or "both") await bench.SqliteAsync(players, onlyFaults);
    if (store is "redis" or "both" && !args.Contains("--store-alone")) await bench.RedisAsync(players, onlyFaults);
}
finally
{
    // The children go first, since they still have files open in the folder. A process may exit
    // between the HasExited check and Kill, which surfaces as the InvalidOperationException
    // swallowed here.
    foreach (var p in running)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }
    // Pooled connections of this process keep their database files open after they are disposed,
    // so the pools are emptied before the delete. A folder that still can't be removed is left
    // behind rather than hiding the bench's own result or exception.
    SqliteConnection.ClearAllPools();
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

// Falls back without a message when the name is missing, is the last argument or is followed by
// something that is not a plain integer: "--seconds 1,000" gives 10. When a name is repeated, the
// first one counts.
int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

// Takes the argument after the name as it stands, without checking it against the known choices or
// against other option names.
string Text(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

/// <summary>
/// Latencies are in milliseconds. Errors adds the answers wrk counts as neither 2xx nor 3xx to its
/// four kinds of socket error, over the wrk processes of the phase.
/// </summary>
internal sealed record PhaseResult(string Label, long Requests, double PerSecond, double P50, double P99, long Errors);

internal sealed partial class Bench(string folder, List<Process> running, int sessions, int seconds, int connections, int threads,
    string serverCpus, string loadCpus, string redisCpu)
{
    private const string Board = "ranking-endless";
    /// <summary>
    /// First value the next phase may write. It starts above the highest seeded endless score
    /// (500), and WrkAsync moves it up by 20,000,000 per phase, warm-ups included, so a later phase
    /// never writes below an earlier one. It must stay under 900,000,000, where the fault runs
    /// begin.
    /// </summary>
    private int _nextBase = 1_000;

    /// <summary>Runs only the phase of this mode ("top20", "around1", "around10", "write", "mix"), and no fault runs.</summary>
    public string OnlyPhase { get; init; } = "";

    /// <summary>A seeded SQLite file kept between runs: copied when it exists, written after seeding when not.</summary>
    public string SeededCopy { get; init; } = "";
    /// <summary>
    /// Keyed by port, and a restart on the same port replaces the entry, so CPU readings and kills
    /// go to the newest process there.
    /// </summary>
    private readonly Dictionary<int, Process> _servers = [];
    /// <summary>Connections each Redis server instance keeps to redis-server; 0 leaves the server's default.</summary>
    public int RedisConnections { get; init; }
    /// <summary>
    /// Null until RedisAsync sets it; StartServer then uses the full serverCpus list, which is what
    /// the SQLite server gets.
    /// </summary>
    private string? _instanceCpus;
    /// <summary>
    /// Null as long as no redis-server has been started, which WrkAsync takes as the sign to leave
    /// the Redis share out of its line. StartRedis replaces it on a restart.
    /// </summary>
    private Process? _redis;
    private readonly Dictionary<int, TaskCompletionSource<string>> _indexReady = [];

    // ---------------------------------------------------------------- SQLite

    public async Task SqliteAsync(int players, bool onlyFaults)
    {
        Console.WriteLine();
        Console.WriteLine("## SQLite (one server process, its file on this machine's disk)");
        var db = Path.Combine(folder, "bench.db");
        var sw = Stopwatch.StartNew();
        // The server works on a copy, so the kept file stays in its seeded state for later runs.
        // The player count has to match the one it was seeded with, because LoginAsync derives
        // account names from the current --players.
        if (SeededCopy is { Length: > 0 } kept && File.Exists(kept))
        {
            File.Copy(kept, db);
            Console.WriteLine($"copied the seeded file {kept} ({new FileInfo(db).Length / 1048576.0:F0} MB) in {sw.Elapsed.TotalSeconds:F1} s");
        }
        else
        {
            SeedSqlite(db, players);
            // Copying one file is enough here: SeedSqlite has closed its only connection, and on
            // that close SQLite folds the write-ahead log back into the database file.
            if (SeededCopy is { Length: > 0 } keep) File.Copy(db, keep);
            Console.WriteLine($"seeded {players:N0} players x 2 statistics in {sw.Elapsed.TotalSeconds:F1} s ({new FileInfo(db).Length / 1048576.0:F0} MB)");
        }

        var port = FreePort();
        sw.Restart();
        // Started with the stopwatch just reset, so the listening time includes launching the
        // process and opening the database, not the seeding.
        var server = StartServer(port, "--db", db);
        await WaitListeningAsync(port);
        Console.WriteLine($"server listening after {sw.Elapsed.TotalMilliseconds:F0} ms");
        using var http = Client();
        var tickets = await LoginAsync(http, port, players);
        // The rank index is built in the background; the server says when it is ready.
        var ready = await _indexReady[port].Task.WaitAsync(TimeSpan.FromSeconds(120));
        // The logins run while the index is being built, so the printed time is the moment both
        // are done, counted from the start of the process.
        Console.WriteLine($"in-memory index ready {sw.Elapsed.TotalSeconds:F1} s after start ({ready}); server working set {WorkingSetMb(server):F0} MB");

        if (!onlyFaults) PrintTable(await PhasesAsync([port], [tickets]));
        if (OnlyPhase.Length > 0) return;

        Console.WriteLine();
        Console.WriteLine("### kill -9 of the SQLite server under write load, then a restart on the same file");
        // The restart reuses the port and the file. The writers hold on to the port number and
        // their tickets, so their next attempts reach the new process without any change on their
        // side.
        await KillUnderWritesAsync(http, [port], tickets, victim: 0, restart: async () =>
        {
            var again = StartServer(port, "--db", db);
            await WaitListeningAsync(port);
            return again;
        });
        // Frees the cores and the database file before a Redis part follows, and empties the
        // shared list because its processes are gone.
        foreach (var p in running) if (!p.HasExited) p.Kill(entireProcessTree: true);
        running.Clear();
    }

    /// <summary>
    /// The SQLite store's write path without HTTP, in this process: 64 writers, each write a new best of its
    /// own player, for the time of one phase. Shows what the writer itself adds to the tail.
    /// </summary>
    public async Task SqliteStoreAloneAsync(int players)
    {
        var db = Path.Combine(folder, "alone.db");
        SeedSqlite(db, players);
        var options = new BackendOptions { DatabasePath = db };
        using var store = new SqliteStore(options, NullLogger.Instance);
        // Waits for the store to finish its start-up work, so that none of it falls inside the
        // timed writes.
        await store.Ready;
        var step = Math.Max(1, players / sessions);
        var latencies = new List<long>[64];
        var deadline = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(w => Task.Run(async () =>
        {
            // Each writer has its own list, so recording a time needs no lock. Room for 1,048,576
            // entries up front keeps the list from growing and copying in the middle of a
            // measurement.
            var mine = latencies[w] = new List<long>(1 << 20);
            for (var n = 1; n <= 10_000_000 && Stopwatch.GetTimestamp() < deadline; n++)
            {
                // Writer w uses only the slots w, w + 64, w + 128 and so on, so two writers don't
                // meet on one player. With 2048 sessions and 1,000,000 players the step is 488 and
                // there are 32 rounds: writer 5 at n = 33 gets slot 5 + 64 = 69, hence player 1 +
                // 69 * 488 = 33,673. The leading 1 is there because player ids start at 1.
                var player = 1 + (w + 64L * (n % Math.Max(1, sessions / 64))) * step % players;
                var t0 = Stopwatch.GetTimestamp();
                // The value rises with n and starts far above the seeded scores, so a writer
                // coming back to a player after a full round brings a higher value than before.
                await store.UpdateStatisticsAsync(player, [new StatisticWrite(Board, 2_000_000 + n)]);
                mine.Add(Stopwatch.GetTimestamp() - t0);
            }
        })));
        var elapsed = (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Picks the sample at that share of the sorted array: with 1,000 samples, p = 0.99 reads
        // index 990. The Min keeps the index on the last element, and the factor turns stopwatch
        // ticks into milliseconds.
        double Ms(double p) => all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"SQLite store alone, 64 writers in process: {all.Length:N0} new-best writes, {all.Length / elapsed:N0}/s, p50 {Ms(0.5):F2} ms, p99 {Ms(0.99):F2} ms, p99.9 {Ms(0.999):F2} ms"));
    }

    /// <summary>
    /// Fills a new database directly through SQL, without a server or the store class. Pooling is
    /// off so that disposing the connection really closes the file, which the copy and the server
    /// start afterwards rely on.
    /// </summary>
    private static void SeedSqlite(string path, int players)
    {
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using (var pragma = db.CreateCommand())
        {
            // No rollback journal and no waiting for the disk makes the bulk insert fast, at the
            // price that a crash half-way can ruin the file. That is bearable because a broken
            // seeding is thrown away with the folder. The negative cache size counts in KiB, so
            // this is 512 MB.
            pragma.CommandText = "PRAGMA journal_mode=OFF; PRAGMA synchronous=OFF; PRAGMA cache_size=-524288;";
            pragma.ExecuteNonQuery();
        }
        SqliteDatabase.CreateSchema(db);
        // One transaction spans all inserts; otherwise each of the four statements per player
        // would be a commit of its own.
        using var tx = db.BeginTransaction();
        using (var title = db.CreateCommand())
        {
            title.Transaction = tx;
            // The same title id that LoginAsync sends as TitleId; change the two together.
            title.CommandText = "INSERT INTO meta(key, value) VALUES('title_id', 'Q1B0');";
            title.ExecuteNonQuery();
        }

        // The order of the names after the SQL fixes the parameter indexes used in the loop: 0 is
        // $id, 1 is $pf, 2 is $name, 3 is $now. $name and $now each fill two columns from one
        // bound value.
        using var player = Prepared(db, tx, "INSERT INTO players(id, playfab_id, display_name, name_key, created_at, last_login_at) VALUES($id, $pf, $name, $name, $now, $now)", "$id", "$pf", "$name", "$now");
        using var login = Prepared(db, tx, "INSERT INTO logins(kind, login_key, player_id) VALUES(1, $key, $id)", "$key", "$id");
        using var stat = Prepared(db, tx, "INSERT INTO stats(statistic, version, player_id, value, reached_at) VALUES($s, 0, $id, $v, $r)", "$s", "$id", "$v", "$r");

        // The fixed seed makes the scores repeatable. SeedRedisAsync uses the same seed and draws
        // in the same player order, so player i has equal scores in both stores.
        var rng = new Random(7);
        // Starts a day back so that seeded scores are older than anything the bench writes. The
        // loop adds two ticks of 100 ns per player, which for 1,000,000 players spreads the times
        // over only 0.2 s while keeping each row's time distinct.
        var now = DateTime.UtcNow.Ticks - TimeSpan.TicksPerDay;
        Span<byte> raw = stackalloc byte[8];
        var used = new HashSet<long>(players);
        for (var i = 0; i < players; i++)
        {
            long pf;
            // Draws eight random bytes as the id and repeats when the set already holds it, so
            // that no two players share one.
            do { RandomNumberGenerator.Fill(raw); pf = BitConverter.ToInt64(raw); } while (!used.Add(pf));
            // Ids count from 1 but login keys from 0, so bench-0 belongs to player 1. The
            // store-alone run depends on the first and LoginAsync on the second.
            var id = i + 1;
            player.Parameters[0].Value = id;
            player.Parameters[1].Value = pf;
            // Every third player, starting with the first, has no display name. SeedRedisAsync
            // applies the same rule.
            player.Parameters[2].Value = i % 3 == 0 ? DBNull.Value : "player" + i.ToString(CultureInfo.InvariantCulture);
            player.Parameters[3].Value = now;
            player.ExecuteNonQuery();

            login.Parameters[0].Value = "bench-" + i.ToString(CultureInfo.InvariantCulture);
            login.Parameters[1].Value = id;
            login.ExecuteNonQuery();

            // The endless score is exponentially distributed with a mean of about 40 before the
            // cap at 500 and the cut to an integer: a draw of 0.5 gives 27.7, stored as 27. Taking
            // 1 minus the draw keeps zero away from the logarithm. The limited-time score is an
            // even draw from 0 to 119.
            var (endless, limited) = SeedValues(rng);
            stat.Parameters[0].Value = "ranking-endless";
            stat.Parameters[1].Value = id;
            stat.Parameters[2].Value = endless;
            stat.Parameters[3].Value = now + i * 2L;
            stat.ExecuteNonQuery();

            // Second row for the same player: parameter 1 still holds the id from the first
            // insert, so only the other three are set again.
            stat.Parameters[0].Value = "ranking-limited-time";
            stat.Parameters[2].Value = limited;
            stat.Parameters[3].Value = now + i * 2L + 1;
            stat.ExecuteNonQuery();
        }
        tx.Commit();
        using var wal = db.CreateCommand();
        // The journal mode can't change inside a transaction, hence only after the commit. WAL is
        // remembered in the file, so the connections opened later start in that mode.
        wal.CommandText = "PRAGMA journal_mode=WAL;";
        wal.ExecuteNonQuery();
    }

    /// <summary>Scores like the game's: mostly small, a long tail, many ties.</summary>
    private static (int Endless, int Limited) SeedValues(Random rng) =>
        ((int)Math.Min(500, -Math.Log(1 - rng.NextDouble()) * 40), rng.Next(0, 120));

    /// <summary>
    /// Builds a command once for use with many rows. Parameters are added in the order of names,
    /// and callers set their values by that index, so reordering the names means changing the
    /// callers too.
    /// </summary>
    private static SqliteCommand Prepared(SqliteConnection db, SqliteTransaction tx, string sql, params string[] names)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, null));
        cmd.Prepare();
        return cmd;
    }

    // ---------------------------------------------------------------- Redis

    public async Task RedisAsync(int players, bool onlyFaults)
    {
        Console.WriteLine();
        Console.WriteLine("## Redis (server instances sharing one redis-server, appendonly yes, appendfsync always)");
        // Kept in a variable because the restart in the last fault run must point at the same
        // directory to find the append-only file.
        var redisDir = Directory.CreateDirectory(Path.Combine(folder, "redis")).FullName;
        var redisPort = FreePort();
        var redis = StartRedis(redisPort, redisDir);
        var endpoint = "127.0.0.1:" + redisPort;

        var sw = Stopwatch.StartNew();
        // Seeding is not measured: it runs without the fsync per write, which is on again for everything after.
        RedisCommand(redisPort, "CONFIG SET appendfsync no");
        // Goes through this process's own RedisStore, before any server instance exists.
        await SeedRedisAsync(endpoint, players);
        RedisCommand(redisPort, "CONFIG SET appendfsync always");
        // The log is compacted once, now; automatic rewrites are off while measuring, because the rewriting
        // child would share redis-server's one pinned core (in a deployment it runs on another core).
        await CompactLogAsync(redisPort);
        Console.WriteLine($"seeded {players:N0} players x 2 statistics in {sw.Elapsed.TotalSeconds:F1} s; redis-server resident {WorkingSetMb(redis):F0} MB");

        // redis-server has its core to itself; the instances share the others, so that neither waits for
        // the other's threads to leave a core.
        _instanceCpus = CpusWithout(serverCpus, redisCpu);
        Console.WriteLine($"server instances on cores {_instanceCpus}");
        var ports = new[] { FreePort(), FreePort(), FreePort() };
        // All three are launched before the first wait, so their start-up times overlap instead of
        // adding up.
        foreach (var port in ports)
            StartServer(port, ["--store", "redis", "--redis", endpoint, .. RedisConnections > 0 ? ["--redis-connections", RedisConnections.ToString(CultureInfo.InvariantCulture)] : Array.Empty<string>()]);
        foreach (var port in ports) await WaitListeningAsync(port);
        using var http = Client();
        // Every session is opened through the first instance, yet the tickets are later sent to
        // all three, so the run depends on sessions being shared through Redis.
        var tickets = await LoginAsync(http, ports[0], players);
        // Deals the tickets out in turn, so that no player is used through two instances in one
        // phase: 2048 tickets become groups of 683, 683 and 682.
        var thirds = Enumerable.Range(0, 3).Select(k => tickets.Where((_, i) => i % 3 == k).ToArray()).ToArray();

        if (!onlyFaults)
        {
            var one = await PhasesAsync([ports[0]], [tickets]);
            var three = await PhasesAsync(ports, thirds);
            Console.WriteLine();
            Console.WriteLine("| phase | 1 instance req/s | p50 ms | p99 ms | 3 instances req/s | p50 ms | p99 ms | errors |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
            // Both lists come from PhasesAsync with the same OnlyPhase, so they have the same
            // phases in the same order and row i can be joined by index.
            for (var i = 0; i < one.Count; i++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {one[i].Label} | {one[i].PerSecond:N0} | {one[i].P50:F2} | {one[i].P99:F2} | {three[i].PerSecond:N0} | {three[i].P50:F2} | {three[i].P99:F2} | {one[i].Errors + three[i].Errors} |"));
            }
            if (OnlyPhase.Length > 0) return;
            RedisBenchmark(redisPort);
        }

        Console.WriteLine();
        Console.WriteLine("### kill -9 of one of three instances under write load");
        // Without a restart the killed instance stays down, so what is tested is whether the other
        // two carry on and still have every acknowledged value.
        await KillUnderWritesAsync(http, ports, tickets, victim: 1, restart: null);

        Console.WriteLine();
        Console.WriteLine("### kill -9 of redis-server under write load, restarted on its append-only file");
        // Leaves out the instance at index 1, which the run before has killed, and passes the
        // ports at 0 and 2.
        await KillRedisUnderWritesAsync(http, ports.Take(1).Concat(ports.Skip(2)).ToArray(), tickets, redis, redisPort, redisDir);
    }

    /// <summary>
    /// Used for the first start and for the restart after the kill. The empty --save value turns
    /// snapshots off, so the append-only file is the only thing a restarted redis-server can
    /// recover from.
    /// </summary>
    private Process StartRedis(int port, string dir)
    {
        var p = _redis = Start("redis-server", redisCpu, "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir,
            "--save", "", "--appendonly", "yes", "--appendfsync", "always", "--auto-aof-rewrite-percentage", "0", "--protected-mode", "yes");
        // PONG, not only a listening port: while Redis loads its append-only file it answers LOADING.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        // Blocks the calling thread until Redis answers, so a caller may send commands as soon as
        // this returns. The limit is generous because a restart has to replay the log first.
        while (!Pong(port))
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("redis-server did not start");
            Thread.Sleep(20);
        }
        return p;
    }

    private static async Task SeedRedisAsync(string endpoint, int players)
    {
        var options = new BackendOptions { Store = BackendStoreKind.Redis, RedisConfiguration = endpoint };
        using var redis = RedisStore.Connect(options, NullLogger.Instance);
        var rng = new Random(7);
        // Drawn up front in one loop, because Random is not thread-safe and the workers reach the
        // players in no fixed order. Drawing inside them would break the match with the SQLite
        // scores.
        var values = new (int, int)[players];
        for (var i = 0; i < players; i++) values[i] = SeedValues(rng);
        // Shared counter of the workers: the first increment returns 0, each index is handed out
        // once, and a worker ends when it draws one at or past players. The 512 loops keep that
        // many writes in flight, so that seeding doesn't wait a full round trip per player.
        var next = -1;
        var workers = Enumerable.Range(0, 512).Select(async _ =>
        {
            while (true)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= players) return;
                var name = i % 3 == 0 ? null : "player" + i.ToString(CultureInfo.InvariantCulture);
                await redis.SeedPlayerAsync("bench-" + i.ToString(CultureInfo.InvariantCulture), name,
                    [new StatisticWrite("ranking-endless", values[i].Item1), new StatisticWrite("ranking-limited-time", values[i].Item2)]);
            }
        });
        await Task.WhenAll(workers);
    }

    private void RedisBenchmark(int port)
    {
        Console.WriteLine();
        Console.WriteLine($"redis-benchmark on the same redis-server (-c {connections} as the bench's connections, 1 000 000 random members, no pipelining):");
        var p = port.ToString(CultureInfo.InvariantCulture);
        // The order matters: the ZADD run fills the sorted set myzset, which the rank and range
        // runs then read.
        foreach (var command in new[]
        {
            new[] { "-t", "zadd" },
            new[] { "zrevrank", "myzset", "element:__rand_int__" },
            new[] { "zrevrange", "myzset", "0", "19", "withscores" },
        })
        {
            var output = RunToEnd("taskset", ["-c", loadCpus, "redis-benchmark", "-h", "127.0.0.1", "-p", p, "-c", connections.ToString(CultureInfo.InvariantCulture), "-n", "500000", "-r", "1000000", "-q", .. command]);
            // In quiet mode redis-benchmark redraws its progress on one line with carriage
            // returns, so only the piece after the last one is the final figure.
            foreach (var line in output.Split('\n'))
                if (line.Contains("requests per second", StringComparison.Ordinal)) Console.WriteLine("    " + line.Trim().Split('\r').Last());
        }
    }

    // ---------------------------------------------------------------- phases

    private async Task<List<PhaseResult>> PhasesAsync(int[] ports, string[][] tickets)
    {
        var results = new List<PhaseResult>();
        // The warm-up runs every call the phases make, writes included: the first requests of a call pay
        // for compiling its code, which belongs to start-up, not to any phase's latency.
        await WrkAsync("warm-up", "mix", ports, tickets, 5);
        if (OnlyPhase.Length > 0)
        {
            // The mode serves as the label too. In the Lua script, a mode it doesn't name ends in
            // the last branch and is sent as around10.
            results.Add(await WrkAsync(OnlyPhase, OnlyPhase, ports, tickets, seconds));
            return results;
        }
        results.Add(await WrkAsync("GetLeaderboard (top 20)", "top20", ports, tickets, seconds));
        results.Add(await WrkAsync("GetLeaderboardAroundPlayer (1)", "around1", ports, tickets, seconds));
        results.Add(await WrkAsync("GetLeaderboardAroundPlayer (10)", "around10", ports, tickets, seconds));
        results.Add(await WrkAsync("UpdatePlayerStatistics (every write a new best)", "write", ports, tickets, seconds));
        // The script picks the call from the thread's request counter modulo 10: 0 and 1 write, 2
        // to 5 read the top 20, and 6 to 9 read around the player.
        results.Add(await WrkAsync("mix: 40% top 20, 40% around (1), 20% new-best writes", "mix", ports, tickets, seconds));
        return results;
    }

    private static void PrintTable(List<PhaseResult> results)
    {
        Console.WriteLine();
        Console.WriteLine("| phase | requests | requests/s | p50 ms | p99 ms | errors |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Label} | {r.Requests:N0} | {r.PerSecond:N0} | {r.P50:F2} | {r.P99:F2} | {r.Errors} |"));
    }

    /// <summary>
    /// One wrk process per server instance, each with its share of the connections and of the sessions; the
    /// rates are summed, the latencies are the worst instance's.
    /// </summary>
    private async Task<PhaseResult> WrkAsync(string label, string mode, int[] ports, string[][] tickets, int duration)
    {
        var script = Path.Combine(folder, "load.lua");
        await File.WriteAllTextAsync(script, LuaScript);
        // Kept in a local because the field moves on at once. A thread writes this base plus its
        // request counter, so the next phase starts higher as long as no thread sends 20,000,000
        // requests in one phase.
        var valueBase = _nextBase;
        _nextBase += 20_000_000;
        var runs = ports.Select((port, k) =>
        {
            var file = Path.Combine(folder, $"tickets-{k}.txt");
            File.WriteAllLines(file, tickets[k]);
            // Splits the load so that the total stays about equal. With 64 connections and 4
            // threads, three instances get 21 connections and (4 + 2) / 3 = 2 threads each. The
            // lower bound of threads on the connections is there because wrk refuses to run with
            // fewer connections than threads.
            var perInstance = Math.Max(threads, connections / ports.Length);
            var perThreads = Math.Max(1, (threads + ports.Length - 1) / ports.Length);
            string[] wrk = ["taskset", "-c", loadCpus, "wrk", "-t", perThreads.ToString(CultureInfo.InvariantCulture),
                "-c", perInstance.ToString(CultureInfo.InvariantCulture), "-d", duration + "s", "--latency", "--timeout", "5s",
                "-s", script, "http://127.0.0.1:" + port, "--", mode, file, perThreads.ToString(CultureInfo.InvariantCulture),
                valueBase.ToString(CultureInfo.InvariantCulture)];
            // With real-time priority the whole taskset command becomes the argument of chrt;
            // otherwise taskset is the program itself. The ToArray below is what starts the runs,
            // all of them together, because Select alone would wait to be enumerated.
            return Task.Run(() => RunToEnd(LoadPriority.Value ? "chrt" : wrk[0], LoadPriority.Value ? ["-f", "10", .. wrk] : wrk[1..]));
        }).ToArray();
        Console.WriteLine($"  {DateTime.UtcNow:HH:mm:ss.fff} phase {label} started");
        // CPU time of the servers and of redis-server over the phase: shows which of them bounds it.
        var serversBefore = ports.Sum(p => CpuSeconds(_servers[p]));
        var redisBefore = _redis is null ? 0 : CpuSeconds(_redis);
        var clock = Stopwatch.StartNew();
        var outputs = await Task.WhenAll(runs);
        var wall = clock.Elapsed.TotalSeconds;
        // CPU seconds used divided by the seconds passed gives the cores kept busy: 35 s of CPU
        // time in a 10 s phase is 3.50 cores.
        var serverCores = (ports.Sum(p => CpuSeconds(_servers[p])) - serversBefore) / wall;
        var redisCore = _redis is null ? double.NaN : (CpuSeconds(_redis) - redisBefore) / wall;
        long requests = 0, errors = 0;
        double perSecond = 0, p50 = 0, p99 = 0;
        foreach (var output in outputs)
        {
            // When wrk printed no summary, the group is empty and Parse throws, so a failed run
            // stops the bench instead of entering the table as zero.
            requests += long.Parse(RequestsLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            perSecond += double.Parse(RateLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            // Latency returns NaN for a missing percentile and Math.Max passes NaN on, so the gap
            // stays visible in the result.
            p50 = Math.Max(p50, Latency(output, "50%"));
            p99 = Math.Max(p99, Latency(output, "99%"));
            // wrk prints this line and the socket error line only when there is something to
            // count, so no match means zero.
            var bad = NonOkLine().Match(output);
            if (bad.Success) errors += long.Parse(bad.Groups[1].Value, CultureInfo.InvariantCulture);
            var socket = SocketErrors().Match(output);
            if (socket.Success)
                errors += socket.Groups.Values.Skip(1).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture));
        }
        var redisShare = _redis is null ? "" : string.Create(CultureInfo.InvariantCulture, $", redis-server {redisCore * 100:F0} % of its core");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label} on {ports.Length} instance(s): {perSecond:N0}/s, p50 {p50:F2} ms, p99 {p99:F2} ms, {errors} errors; server CPU {serverCores:F2} cores{redisShare}; load average {LoadAverage()}"));
        return new PhaseResult(label, requests, perSecond, p50, p99, errors);
    }

    private static double CpuSeconds(Process p)
    {
        // Refresh drops the values cached in the Process object; without it the reading after a
        // phase could repeat the one before. A process that has ended counts as 0.
        try { p.Refresh(); return p.HasExited ? 0 : p.TotalProcessorTime.TotalSeconds; }
        catch (InvalidOperationException) { return 0; }
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, as uptime shows them.</summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Whether wrk can run at a real-time priority. Other work on the load generator's cores would otherwise
    /// keep wrk waiting for a core, and that wait shows up as the server's latency; the server itself runs
    /// at the ordinary priority a deployment gives it.
    /// </summary>
    public static bool LoadAtRealTimePriority => LoadPriority.Value;

    /// <summary>
    /// Tries it out once, on first use, by running the harmless command "true" under chrt; only
    /// exit code 0 counts as permission. The Win32Exception means that chrt could not be started at
    /// all.
    /// </summary>
    private static readonly Lazy<bool> LoadPriority = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chrt", ["-f", "10", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit(5000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    /// <summary>
    /// Reads one line of wrk's latency distribution and converts it to milliseconds: 850.00us
    /// becomes 0.85 and 1.20s becomes 1200. The pattern is tied to a whole line, so percentages
    /// elsewhere in the output don't match.
    /// </summary>
    private static double Latency(string output, string percentile)
    {
        var m = Regex.Match(output, @"^\s*" + Regex.Escape(percentile) + @"\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        if (!m.Success) return double.NaN;
        var v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
    }

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex RequestsLine();

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex RateLine();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex NonOkLine();

    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex SocketErrors();

    // Each wrk thread owns the sessions i = thread (mod threads) of its file, so one player's writes come
    // from one thread in order and each is a new best (the value grows with every request of the thread).
    private const string LuaScript = """
        local counter = 0
        local mine = {}
        local mode, base
        local thread_count = 0
        function setup(thread)
          thread:set("tid", thread_count)
          thread_count = thread_count + 1
        end
        function init(args)
          mode = args[1]
          local all = {}
          for line in io.lines(args[2]) do if #line > 0 then all[#all + 1] = line end end
          local n = tonumber(args[3])
          base = tonumber(args[4])
          for i = tid + 1, #all, n do mine[#mine + 1] = all[i] end
          if #mine == 0 then mine = all end
        end
        local top = '{"StatisticName":"ranking-endless","StartPosition":0,"MaxResultsCount":20}'
        local around1 = '{"StatisticName":"ranking-endless","MaxResultsCount":1}'
        local around10 = '{"StatisticName":"ranking-limited-time","MaxResultsCount":10}'
        function request()
          counter = counter + 1
          local ticket = mine[(counter % #mine) + 1]
          local m = mode
          if m == "mix" then
            local slot = counter % 10
            if slot < 2 then m = "write" elseif slot < 6 then m = "top20" else m = "around1" end
          end
          local call, body
          if m == "write" then
            call = "UpdatePlayerStatistics"
            body = '{"Statistics":[{"StatisticName":"ranking-endless","Value":' .. string.format("%d", base + counter) .. '}]}'
          elseif m == "top20" then call, body = "GetLeaderboard", top
          elseif m == "around1" then call, body = "GetLeaderboardAroundPlayer", around1
          else call, body = "GetLeaderboardAroundPlayer", around10 end
          return wrk.format("POST", "/Client/" .. call, { ["Content-Type"] = "application/json", ["X-Authorization"] = ticket }, body)
        end
        """;

    // ---------------------------------------------------------------- fault runs

    /// <summary>
    /// Writers on their own players (each write a new best, spread over the instances) while one instance is
    /// killed with SIGKILL; afterwards every player's stored value must be at least its last acknowledged one.
    /// </summary>
    private async Task KillUnderWritesAsync(HttpClient http, int[] ports, string[] tickets, int victim, Func<Task<Process>>? restart)
    {
        var writers = tickets.Take(256).ToArray();
        // Slot w is written only by writer w and read after all writers have ended, so it needs no
        // lock. It stays 0 for a writer that never got an OK.
        var acknowledged = new int[writers.Length];
        long ok = 0, failed = 0, okAfterKill = 0;
        var killed = false;
        // Covers the whole run: two seconds before the kill and about four after it, from which
        // the time of a restart is taken.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(6));
        var loops = writers.Select((ticket, w) => Task.Run(async () =>
        {
            for (var n = 1; n <= 1_000_000 && !stop.IsCancellationRequested; n++)
            {
                // Moves each writer on by one instance per write. With three ports writer 0 goes
                // to index 1, 2, 0, 1 and so on, so after the kill a third of its attempts meet
                // the dead instance.
                var port = ports[(w + n) % ports.Length];
                // Above anything the phases write and below the 950,000,000 of the Redis fault
                // run, so each value is higher than what the player had before.
                var value = 900_000_000 + n;
                var answer = await TryPostAsync(http, port, "UpdatePlayerStatistics",
                    $$"""{"Statistics":[{"StatisticName":"{{Board}}","Value":{{value}}}]}""", ticket);
                if (answer == HttpStatusCode.OK)
                {
                    acknowledged[w] = value;
                    Interlocked.Increment(ref ok);
                    if (Volatile.Read(ref killed)) Interlocked.Increment(ref okAfterKill);
                }
                else
                {
                    Interlocked.Increment(ref failed);
                    // With a single server every attempt fails until it is back, and the pause
                    // keeps the writers from spinning on refused connections. With other instances
                    // alive the next attempt goes elsewhere at once.
                    if (restart is not null) await Task.Delay(5);
                }
            }
        })).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(2));
        var target = _servers[ports[victim]];
        // Reaches the server itself and not a wrapper, because taskset replaces itself with the
        // program it starts.
        target.Kill();
        target.WaitForExit(5000);
        Volatile.Write(ref killed, true);
        Console.WriteLine($"killed the server on port {ports[victim]} (SIGKILL) with writes in flight");
        Process? restarted = null;
        if (restart is not null)
        {
            var sw = Stopwatch.StartNew();
            restarted = await restart();
            Console.WriteLine($"restarted it on the same data; listening again after {sw.Elapsed.TotalMilliseconds:F0} ms");
        }
        // Checking starts only when no write is in flight any more, so the acknowledged values are
        // final.
        await Task.WhenAll(loops);

        var alive = restart is null ? ports.Where((_, i) => i != victim).First() : ports[victim];
        var lost = 0;
        for (var w = 0; w < writers.Length; w++)
        {
            var stored = await OwnValueAsync(http, alive, writers[w]);
            // Higher than acknowledged is fine: a write may have been stored although its answer
            // was lost in the kill. A player who can't be read comes back as int.MinValue and so
            // counts as lost.
            if (stored < acknowledged[w]) lost++;
        }
        Console.WriteLine($"acknowledged writes: {ok:N0} ({okAfterKill:N0} after the kill, answered by {(restart is null ? "the other instances" : "the restarted server")}); failed or refused: {failed:N0}");
        Console.WriteLine($"players whose stored value is below their last acknowledged write: {lost} of {writers.Length}");
    }

    private async Task KillRedisUnderWritesAsync(HttpClient http, int[] ports, string[] tickets, Process redis, int redisPort, string redisDir)
    {
        // The second 256 sessions, because the first 256 were written by the run before this one.
        var writers = tickets.Skip(256).Take(256).ToArray();
        var acknowledged = new int[writers.Length];
        long ok = 0, failed = 0, okAfterRestart = 0;
        var restarted = false;
        // The writers go on until 3 s after Redis answers again (a minute at most), so that writes are
        // acknowledged on both sides of the restart.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var loops = writers.Select((ticket, w) => Task.Run(async () =>
        {
            for (var n = 1; n <= 1_000_000 && !stop.IsCancellationRequested; n++)
            {
                var value = 950_000_000 + n;
                var answer = await TryPostAsync(http, ports[(w + n) % ports.Length], "UpdatePlayerStatistics",
                    $$"""{"Statistics":[{"StatisticName":"{{Board}}","Value":{{value}}}]}""", ticket);
                if (answer == HttpStatusCode.OK)
                {
                    acknowledged[w] = value;
                    Interlocked.Increment(ref ok);
                    if (Volatile.Read(ref restarted)) Interlocked.Increment(ref okAfterRestart);
                }
                else
                {
                    Interlocked.Increment(ref failed);
                    await Task.Delay(10);
                }
            }
        })).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(2));
        redis.Kill();
        redis.WaitForExit(5000);
        Console.WriteLine("killed redis-server (SIGKILL) with writes in flight");
        var sw = Stopwatch.StartNew();
        StartRedis(redisPort, redisDir);
        // Set only after StartRedis has returned, that is once Redis has replayed its file and
        // answers PING, so the counter below it doesn't take in earlier answers.
        Volatile.Write(ref restarted, true);
        Console.WriteLine($"redis-server restarted on its append-only file; answering again after {sw.Elapsed.TotalSeconds:F1} s");
        // Replaces the 60 s limit set at the start with one of 3 s from now; if that limit has
        // already passed, this changes nothing.
        stop.CancelAfter(TimeSpan.FromSeconds(3));
        await Task.WhenAll(loops);

        var lost = 0;
        for (var w = 0; w < writers.Length; w++)
        {
            var stored = await OwnValueAsync(http, ports[0], writers[w]);
            if (stored < acknowledged[w]) lost++;
        }
        Console.WriteLine($"acknowledged writes: {ok:N0} ({okAfterRestart:N0} after the restart); failed while Redis was away: {failed:N0}");
        Console.WriteLine($"players whose stored value is below their last acknowledged write: {lost} of {writers.Length}");
    }

    /// <summary>
    /// Asks for the list around the ticket's own player with room for one entry, so the first entry
    /// is the player itself. It tries up to 50 times with 100 ms between, because a server that has
    /// just lost its Redis or been restarted may refuse for a while, and then gives up with
    /// int.MinValue.
    /// </summary>
    private static async Task<int> OwnValueAsync(HttpClient http, int port, string ticket)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                using var request = Request(port, "GetLeaderboardAroundPlayer", """{"StatisticName":"ranking-endless","MaxResultsCount":1}""", ticket);
                using var response = await http.SendAsync(request);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                    return json.RootElement.GetProperty("data").GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32();
                }
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        return int.MinValue;
    }

    /// <summary>
    /// Null stands for a broken connection or a timeout, which HttpClient reports as
    /// TaskCanceledException. The caller then can't know whether the write was stored, so it counts
    /// it as failed and not as acknowledged.
    /// </summary>
    private static async Task<HttpStatusCode?> TryPostAsync(HttpClient http, int port, string call, string body, string ticket)
    {
        try
        {
            using var request = Request(port, call, body, ticket);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
        catch (HttpRequestException) { return null; }
        catch (TaskCanceledException) { return null; }
    }

    // ---------------------------------------------------------------- plumbing

    private Process StartServer(int port, params string[] more)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Quibo.Backend");
        // The load comes from one address and a small set of accounts, so ordinary limits would
        // refuse most of it; these are set high enough not to shape the measurement.
        string[] common = ["--urls", "http://127.0.0.1:" + port, "--rate-limit", "1000000000", "--rate-burst", "1000000000",
            "--login-rate-per-address", "1000000000", "--login-burst-per-address", "1000000000",
            "--login-rate-per-id", "1000000000", "--login-burst-per-id", "1000000000", "--max-sessions", "64"];
        // Registered anew at each start, so a restart gets its own signal. Running continuations
        // asynchronously keeps the awaiting bench code off the thread that reads the server's
        // output.
        var ready = _indexReady[port] = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = _servers[port] = Start(exe, _instanceCpus ?? serverCpus, [.. common, .. more]);
        p.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends. The text from "Ranking" on drops whatever the
            // logger puts before it, and TrySetResult tolerates the line appearing more than once.
            if (e.Data is { } line && line.Contains("Ranking index ready", StringComparison.Ordinal)) ready.TrySetResult(line[(line.IndexOf("Ranking", StringComparison.Ordinal))..]);
        };
        return p;
    }

    /// <summary>
    /// Starts a long-lived child, under taskset when cores are given, and puts it on the shared
    /// list so that it is killed at the end.
    /// </summary>
    private Process Start(string file, string? cpus, params string[] arguments)
    {
        var info = new ProcessStartInfo(cpus is null ? file : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add(file);
        }
        // Each item arrives as one argument without any quoting, which is how the empty value
        // after --save reaches redis-server.
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && line.Contains("fail", StringComparison.OrdinalIgnoreCase)) Console.Error.WriteLine("  server: " + line); };
        // Both pipes must be read all the time, even though most lines are dropped: a child blocks
        // on its next write once a redirected pipe is full.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        running.Add(p);
        return p;
    }

    /// <summary>
    /// Runs a tool to its end and returns stdout followed by stderr. The exit code is not looked
    /// at, so callers judge success by the lines they find.
    /// </summary>
    private static string RunToEnd(string file, string[] arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read at the same time as stdout. Reading one after the other could hang, with the tool
        // stuck on a full stderr pipe while this side waits for stdout.
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(600_000)) p.Kill();
        return output + stderr.Result;
    }

    private async Task<string[]> LoginAsync(HttpClient http, int port, int players)
    {
        var tickets = new string[sessions];
        // Spreads the sessions over all players instead of taking the first ones: 1,000,000
        // players and 2048 sessions give 488, so the accounts are bench-0, bench-488 and so on up
        // to bench-998936.
        var step = Math.Max(1, players / sessions);
        await Parallel.ForAsync(0, sessions, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, cancel) =>
        {
            using var request = Request(port, "LoginWithCustomID", $$"""{"TitleId":"Q1B0","CustomId":"bench-{{i * step}}","CreateAccount":false}""", null);
            using var response = await http.SendAsync(request, cancel);
            var text = await response.Content.ReadAsStringAsync(cancel);
            // One refused login ends the bench, since later steps expect a ticket in every slot.
            // Accounts are not created here, so a refusal can mean that the seeding doesn't match
            // --players.
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException("login failed: " + text);
            using var doc = JsonDocument.Parse(text);
            tickets[i] = doc.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
        });
        return tickets;
    }

    private static HttpRequestMessage Request(int port, string call, string body, string? ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/Client/{call}")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // Only the login goes without a ticket. The ticket is added without header validation, so
        // it is sent as the server issued it.
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        return request;
    }

    /// <summary>
    /// 512 connections per server let the 256 writers of a fault run send at once without queueing
    /// in the client. After 10 s a request is given up, which TryPostAsync turns into null.
    /// </summary>
    private static HttpClient Client() => new(new SocketsHttpHandler { MaxConnectionsPerServer = 512, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    private static async Task WaitListeningAsync(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!CanConnect(port))
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the server did not start on port " + port);
            await Task.Delay(20);
        }
    }

    private static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Sends PING as a plain text line, which Redis accepts beside its binary-safe protocol. A
    /// refused or dropped connection, or another answer, means not ready yet, and StartRedis asks
    /// again.
    /// </summary>
    private static bool Pong(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            using var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[64];
            var read = stream.Read(buffer);
            return read >= 5 && Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
        catch (SocketException) { return false; }
    }

    /// <summary>A taskset core list ("0-7", "0,2-5") without one core; the list itself when that core is not in it.</summary>
    internal static string CpusWithout(string cpus, string core)
    {
        // The sorted set merges overlapping ranges and puts the cores in order, so the result is a
        // plain list without ranges.
        var set = new SortedSet<int>();
        foreach (var part in cpus.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            var from = int.Parse(dash < 0 ? part : part[..dash], CultureInfo.InvariantCulture);
            var to = dash < 0 ? from : int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
            for (var c = from; c <= to; c++) set.Add(c);
        }
        // Remove does the actual work inside the condition. "0-7" without 7 gives "0,1,2,3,4,5,6",
        // while "7" without 7 would leave nothing to run on, so the list comes back unchanged, as
        // it does when core is not a number.
        if (!int.TryParse(core, NumberStyles.Integer, CultureInfo.InvariantCulture, out var skip) || !set.Remove(skip) || set.Count == 0) return cpus;
        return string.Join(',', set);
    }

    /// <summary>Sends one inline command to redis-server and checks that it answered with a status line (+OK, +Background...).</summary>
    private static string RedisCommand(int port, string command)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        using var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(command + "\r\n"));
        var buffer = new byte[8192];
        var length = 0;
        // A bulk answer ($N + N bytes) may come in several reads.
        while (length < buffer.Length)
        {
            var read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            // Status and error answers are one short line and are taken from the first read; only
            // a bulk answer goes on to the length check.
            if (text[0] != '$') break;
            var header = text.IndexOf("\r\n", StringComparison.Ordinal);
            // ASCII decoding gives one character per byte, so positions in the text are byte
            // counts. For "$5", a line end and "hello", the header ends at 2 and 2 + 2 + 5 = 9
            // bytes are enough; the closing line end is not waited for.
            if (header > 0 && length >= header + 2 + int.Parse(text[1..header], CultureInfo.InvariantCulture)) break;
        }
        var answer = Encoding.ASCII.GetString(buffer, 0, length);
        // An error answer begins with a minus sign and lands here, so a refused CONFIG SET stops
        // the bench instead of letting it measure with other settings.
        if (answer.Length == 0 || answer[0] is not ('+' or '$')) throw new InvalidOperationException($"redis-server answered {command} with {answer.Trim()}");
        return answer;
    }

    private static async Task CompactLogAsync(int port)
    {
        var sw = Stopwatch.StartNew();
        RedisCommand(port, "BGREWRITEAOF");
        for (var i = 0; i < 1200; i++)
        {
            await Task.Delay(100);
            var info = RedisCommand(port, "INFO persistence");
            // BGREWRITEAOF answers before the work is done, so progress is polled. Both flags must
            // be 0, because a rewrite that is only scheduled doesn't show as in progress. 1200
            // rounds of 100 ms allow about two minutes.
            if (info.Contains("aof_rewrite_in_progress:0", StringComparison.Ordinal) && info.Contains("aof_rewrite_scheduled:0", StringComparison.Ordinal))
            {
                Console.WriteLine($"append-only file compacted in {sw.Elapsed.TotalSeconds:F1} s");
                return;
            }
        }
        throw new InvalidOperationException("redis-server did not finish rewriting its append-only file");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free one. Disposing the listener on return gives the
        // port up again, so that the process started next can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static double WorkingSetMb(Process p)
    {
        try
        {
            // taskset execs the program, so the process is the server itself.
            p.Refresh();
            return p.WorkingSet64 / 1048576.0;
        }
        catch (InvalidOperationException) { return double.NaN; }
    }
}
