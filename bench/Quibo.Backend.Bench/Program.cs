using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quibo.Backend;


// Load generator for the backend: seeds a database with many players, starts the backend on 127.0.0.1
// and measures requests per second and latency of the three hot calls. Every loop is bounded by a
// request count and a time limit.
//
//   dotnet run -c Release --project bench/Quibo.Backend.Bench -- [--players N] [--workers N] [--seconds S] [--requests N]

var players = Arg("--players", 1_000_000);
var workers = Arg("--workers", 64);
var seconds = Arg("--seconds", 10);
var maxRequests = Arg("--requests", 2_000_000);
var sessions = Math.Min(players, Arg("--sessions", 1024));

var folder = Path.Combine(Path.GetTempPath(), "quibo-backend-bench-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
try
{
    Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}, server GC {System.Runtime.GCSettings.IsServerGC}");

    // 1. Start-up on an empty database.
    var emptyDb = Path.Combine(folder, "empty.db");
    var sw = Stopwatch.StartNew();
    await using (var empty = await EmbeddedBackend.StartAsync(emptyDb, BackendOptions.DefaultTitleId))
    {
        var listening = sw.Elapsed;
        await empty.IndexReady;
        Console.WriteLine($"start-up, empty db: listening after {listening.TotalMilliseconds:F0} ms, index ready after {sw.Elapsed.TotalMilliseconds:F0} ms");
    }

    // 2. Seed.
    var dbPath = Path.Combine(folder, "bench.db");
    sw.Restart();
    Seed(dbPath, players);
    Console.WriteLine($"seeded {players:N0} players x 2 statistics in {sw.Elapsed.TotalSeconds:F1} s ({new FileInfo(dbPath).Length / 1048576.0:F0} MB)");

    // 3. Start on the seeded database. The per-ticket rate limit is raised: this measures the server, not the limiter.
    var options = new BackendOptions { DatabasePath = dbPath, RateLimitPerSecond = 1_000_000, RateLimitBurst = 1_000_000 };
    sw.Restart();
    await using var backend = await EmbeddedBackend.StartAsync(options);
    var up = sw.Elapsed;
    await backend.IndexReady;
    Console.WriteLine($"start-up, {players:N0} players: listening after {up.TotalMilliseconds:F0} ms, index ready after {sw.Elapsed.TotalSeconds:F2} s");
    Console.WriteLine($"process working set: {Process.GetCurrentProcess().WorkingSet64 / 1048576.0:F0} MB");

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers, UseProxy = false })
    {
        BaseAddress = new Uri(backend.BaseUrl),
        Timeout = TimeSpan.FromSeconds(10),
    };
    if (http.BaseAddress.Host != "127.0.0.1") throw new InvalidOperationException("The benchmark only talks to 127.0.0.1.");

    var tickets = new string[sessions];
    for (var i = 0; i < sessions; i++)
    {
        var login = await Post(http, "LoginWithCustomID", $"{{\"TitleId\":\"Q1B0\",\"CustomId\":\"bench-{i * (players / sessions)}\",\"CreateAccount\":false}}", null);
        using var doc = JsonDocument.Parse(login);
        tickets[i] = doc.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }
    Console.WriteLine($"{sessions} sessions, {workers} concurrent connections, each phase up to {maxRequests:N0} requests or {seconds} s");
    Console.WriteLine();
    Console.WriteLine("| call | requests | requests/s | p50 ms | p99 ms | max ms | errors |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");

    var top = Encoding.UTF8.GetBytes("{\"StatisticName\":\"ranking-endless\",\"StartPosition\":0,\"MaxResultsCount\":20}");
    var around1 = Encoding.UTF8.GetBytes("{\"StatisticName\":\"ranking-endless\",\"MaxResultsCount\":1}");
    var around10 = Encoding.UTF8.GetBytes("{\"StatisticName\":\"ranking-limited-time\",\"MaxResultsCount\":10}");
    var counter = 0;
    Func<byte[]> update = () => Encoding.UTF8.GetBytes(
        $"{{\"Statistics\":[{{\"StatisticName\":\"ranking-endless\",\"Value\":{1000 + Interlocked.Increment(ref counter)}}}]}}");

    // A short warm-up so that the figures are of jitted code.
    await Phase(http, "warm-up", "GetLeaderboard", () => top, tickets, workers, TimeSpan.FromSeconds(2), 50_000, print: false);
    await Phase(http, "GetLeaderboard (top 20)", "GetLeaderboard", () => top, tickets, workers, TimeSpan.FromSeconds(seconds), maxRequests);
    await Phase(http, "GetLeaderboardAroundPlayer (1)", "GetLeaderboardAroundPlayer", () => around1, tickets, workers, TimeSpan.FromSeconds(seconds), maxRequests);
    await Phase(http, "GetLeaderboardAroundPlayer (10)", "GetLeaderboardAroundPlayer", () => around10, tickets, workers, TimeSpan.FromSeconds(seconds), maxRequests);
    await Phase(http, "UpdatePlayerStatistics (new best)", "UpdatePlayerStatistics", update, tickets, workers, TimeSpan.FromSeconds(seconds), maxRequests);
}
finally
{
    SqliteConnection.ClearAllPools();
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

static async Task<string> Post(HttpClient http, string call, string body, string? ticket)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/" + call) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
    using var response = await http.SendAsync(request);
    var text = await response.Content.ReadAsStringAsync();
    if (!response.IsSuccessStatusCode) throw new InvalidOperationException(call + " failed: " + text);
    return text;
}

static async Task Phase(HttpClient http, string label, string call, Func<byte[]> body, string[] tickets, int workers,
    TimeSpan limit, int maxRequests, bool print = true)
{
    var uri = new Uri("/Client/" + call, UriKind.Relative);
    var latencies = new List<long>[workers];
    var errors = 0;
    var issued = 0;
    var deadline = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
    var start = Stopwatch.GetTimestamp();
    var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
    {
        var mine = latencies[w] = new List<long>(maxRequests / workers + 16);
        var ticket = tickets[w % tickets.Length];
        while (Interlocked.Increment(ref issued) <= maxRequests && Stopwatch.GetTimestamp() < deadline)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body()) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
            var t0 = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                _ = await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
            }
            catch (HttpRequestException) { Interlocked.Increment(ref errors); }
            mine.Add(Stopwatch.GetTimestamp() - t0);
        }
    })).ToArray();
    await Task.WhenAll(tasks);
    var elapsed = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
    if (!print) return;

    var all = latencies.SelectMany(l => l).ToArray();
    Array.Sort(all);
    double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    double Pct(double p) => all.Length == 0 ? 0 : Ms(all[Math.Min(all.Length - 1, (int)(p * all.Length))]);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {label} | {all.Length:N0} | {all.Length / elapsed:N0} | {Pct(0.50):F2} | {Pct(0.99):F2} | {Ms(all.Length == 0 ? 0 : all[^1]):F1} | {errors} |"));
}

static void Seed(string path, int players)
{
    using var db = new SqliteConnection($"Data Source={path};Pooling=False");
    db.Open();
    using (var pragma = db.CreateCommand())
    {
        pragma.CommandText = "PRAGMA journal_mode=OFF; PRAGMA synchronous=OFF; PRAGMA cache_size=-524288;";
        pragma.ExecuteNonQuery();
    }
    Quibo.Backend.Storage.Sqlite.SqliteDatabase.CreateSchema(db);
    using var tx = db.BeginTransaction();
    using (var drop = db.CreateCommand())
    {
        drop.Transaction = tx;
        drop.CommandText = "DROP INDEX IF EXISTS stats_rank; INSERT INTO meta(key, value) VALUES('title_id', 'Q1B0');";
        drop.ExecuteNonQuery();
    }

    using var player = Prepared(db, tx, "INSERT INTO players(id, playfab_id, display_name, created_at, last_login_at) VALUES($id, $pf, $name, $now, $now)", "$id", "$pf", "$name", "$now");
    using var login = Prepared(db, tx, "INSERT INTO logins(kind, login_key, player_id) VALUES(1, $key, $id)", "$key", "$id");
    using var stat = Prepared(db, tx, "INSERT INTO stats(statistic, version, player_id, value, reached_at) VALUES($s, 0, $id, $v, $r)", "$s", "$id", "$v", "$r");

    var rng = new Random(7);
    var now = DateTime.UtcNow.Ticks - TimeSpan.TicksPerDay;
    Span<byte> raw = stackalloc byte[8];
    var used = new HashSet<long>(players);
    for (var i = 0; i < players; i++)
    {
        long pf;
        do { RandomNumberGenerator.Fill(raw); pf = BitConverter.ToInt64(raw); } while (!used.Add(pf));
        var id = i + 1;
        player.Parameters[0].Value = id;
        player.Parameters[1].Value = pf;
        player.Parameters[2].Value = i % 3 == 0 ? DBNull.Value : "player" + i.ToString(CultureInfo.InvariantCulture);
        player.Parameters[3].Value = now;
        player.ExecuteNonQuery();

        login.Parameters[0].Value = "bench-" + i.ToString(CultureInfo.InvariantCulture);
        login.Parameters[1].Value = id;
        login.ExecuteNonQuery();

        // Scores like the game's: mostly small, a long tail; many ties.
        stat.Parameters[0].Value = "ranking-endless";
        stat.Parameters[1].Value = id;
        stat.Parameters[2].Value = (int)Math.Min(500, -Math.Log(1 - rng.NextDouble()) * 40);
        stat.Parameters[3].Value = now + i * 2L;
        stat.ExecuteNonQuery();

        stat.Parameters[0].Value = "ranking-limited-time";
        stat.Parameters[2].Value = rng.Next(0, 120);
        stat.Parameters[3].Value = now + i * 2L + 1;
        stat.ExecuteNonQuery();
    }
    using (var index = db.CreateCommand())
    {
        index.Transaction = tx;
        index.CommandText = "CREATE INDEX stats_rank ON stats(statistic, version, value DESC, reached_at, player_id);";
        index.ExecuteNonQuery();
    }
    tx.Commit();
    using var wal = db.CreateCommand();
    wal.CommandText = "PRAGMA journal_mode=WAL;";
    wal.ExecuteNonQuery();
}

static SqliteCommand Prepared(SqliteConnection db, SqliteTransaction tx, string sql, params string[] names)
{
    var cmd = db.CreateCommand();
    cmd.Transaction = tx;
    cmd.CommandText = sql;
    foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, null));
    cmd.Prepare();
    return cmd;
}
