/*
 * Proves durability by writing scores over plain HTTP, killing a process without warning, and
 * reading the score back. One test kills the server that uses SQLite, the other kills Redis under
 * a backend that keeps running. Both use LogInAndWriteAsync, which returns the session ticket and
 * the highest value the server confirmed. The same ticket is used after the restart, so the
 * session has to survive as well as the score.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>An acknowledged write survives the server process being killed outright.</summary>
[Collection(BackendCollection.Name)]
public sealed class KillTests
{
    [Fact]
    public async Task AcknowledgedWritesSurviveTheSqliteServerBeingKilled()
    {
        var folder = Directory.CreateTempSubdirectory("quibo-kill-").FullName;
        var db = Path.Combine(folder, "backend.db");
        // The port is chosen once and used for both server processes, as is the database path.
        var port = FreePort();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var server = StartServer(db, port);
        try
        {
            await WaitListeningAsync(port);
            var (ticket, acknowledged) = await LogInAndWriteAsync(http, port);

            server.Kill();
            // The old process must be gone before the next one starts, or the two could compete
            // for the port and the database file.
            server.WaitForExit();
            server.Dispose();
            server = StartServer(db, port);
            await WaitListeningAsync(port);

            var mine = await PostAsync(http, port, "GetLeaderboardAroundPlayer", """{"StatisticName":"ranking-endless","MaxResultsCount":1}""", ticket);
            // The callers run in parallel, so 200 need not be the last value written. The board
            // must show the highest one whatever the order.
            Assert.Equal(acknowledged, mine.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());
        }
        finally
        {
            // The variable holds whichever process was started last, so this also cleans up when
            // the test fails before or after the restart.
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task AcknowledgedWritesSurviveRedisBeingKilledWithFsyncOnEveryWrite()
    {
        Skip.If(RedisServer.Unavailable is not null, RedisServer.Unavailable);
        // This test kills its Redis server, so it creates one of its own.
        using var redis = new RedisServer("always");
        var folder = Directory.CreateTempSubdirectory("quibo-kill-").FullName;
        var options = TestBackend.OptionsFor(StoreKind.Redis, redis, folder);
        // The backend itself is not killed here, so an answer from its memory would say nothing
        // about what Redis kept.
        options.RedisPageCacheTime = TimeSpan.Zero;
        await using var backend = await EmbeddedBackend.StartAsync(options);
        var port = new Uri(backend.BaseUrl).Port;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var (ticket, acknowledged) = await LogInAndWriteAsync(http, port);

        redis.KillHard();
        _ = redis.Endpoint;   // started again on its folder and port
        // The backend reconnects by itself; until then calls are refused with 503 (bounded wait).
        JsonElement? mine = null;
        // At most 100 tries with a pause of 100 ms after each refusal, so about 10 seconds plus
        // the time of the calls. If none succeeds, the value stays null and the assertion after
        // the loop fails.
        for (var attempt = 0; attempt < 100 && mine is null; attempt++)
        {
            // A request message can be sent only once, so each try builds a new one.
            using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/Client/GetLeaderboardAroundPlayer")
            {
                Content = new StringContent("""{"StatisticName":"ranking-endless","MaxResultsCount":1}""", Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
            using var response = await http.SendAsync(request);
            if (response.IsSuccessStatusCode)
                mine = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data").Clone();
            else
                await Task.Delay(100);
        }
        Assert.NotNull(mine);
        Assert.Equal(acknowledged, mine.Value.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Logs one player in and writes the values 1 to 200 from several callers at once, so that they share commits;
    /// each answer is an acknowledgement. Returns the ticket and the highest value acknowledged.
    /// </summary>
    private static async Task<(string Ticket, int Acknowledged)> LogInAndWriteAsync(HttpClient http, int port)
    {
        var login = await PostAsync(http, port, "LoginWithCustomID", """{"TitleId":"Q1B0","CustomId":"survivor","CreateAccount":true}""", null);
        var ticket = login.GetProperty("SessionTicket").GetString()!;
        var acknowledged = 0;
        // The upper bound is exclusive, so the values are 1 to 200, with at most eight calls in
        // flight. A refused call throws in PostAsync and fails the whole loop.
        await Parallel.ForAsync(1, 201, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (value, _) =>
        {
            await PostAsync(http, port, "UpdatePlayerStatistics", $$"""{"Statistics":[{"StatisticName":"ranking-endless","Value":{{value}}}]}""", ticket);
            // Reached only after the server has answered with success, so a value that was merely
            // sent does not count.
            InterlockedMax(ref acknowledged, value);
        });
        return (ticket, acknowledged);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Raises the target to the value unless it is already as high. With target 5 and value 7
        // it tries to swap 5 for 7; if another caller has stored 6 meanwhile, the swap fails and
        // the loop reads again. With target 9 it stops at once.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    private static Process StartServer(string db, int port)
    {
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quibo.Backend"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The high rate limits keep the 200 quick writes from being throttled, which would fail
        // the test for an unrelated reason.
        foreach (var a in new[] { "--urls", "http://127.0.0.1:" + port, "--db", db, "--rate-limit", "1000", "--rate-burst", "1000" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // The output is redirected, so it has to be read even though it is discarded; a full pipe
        // would block the server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, int port, string call, string body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/Client/{call}")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // The login call passes null because there is no ticket yet.
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, call + ": " + text);
        // The clone does not depend on the parsed document, so it stays valid after this method
        // returns.
        return JsonDocument.Parse(text).RootElement.GetProperty("data").Clone();
    }

    private static async Task WaitListeningAsync(int port)
    {
        // Refused connections are retried every 20 ms. After 30 seconds the filter no longer
        // matches, and the socket exception ends the test.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }
        }
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system assign a free port. It is released when the method
        // returns, so that the server can bind to it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
