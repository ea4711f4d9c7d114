/*
 * Sends hand-written HTTP requests to a running backend and checks the raw status codes and JSON
 * answers, without the client library in between. The abstract WireContract holds the tests, and
 * the two sealed classes at the end run them once per store by passing a StoreKind and the shared
 * Redis server to its constructor. Each test starts its own backend through Start, gets a session
 * ticket over HTTP from LoginAsync and sends it along in the X-Authorization header. The tests
 * cover malformed input, throttling, client writes switched off, and concurrent writes of which
 * some must fail without harming the rest.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>What the backend answers to requests the client library would never send.</summary>
/// <summary>Runs against both stores (the two classes below).</summary>
[Collection(BackendCollection.Name)]
public abstract class WireContract(StoreKind kind, RedisServer redis)
{
    protected StoreKind Kind { get; } = kind;

    protected RedisServer Redis { get; } = redis;

    /// <summary>
    /// TestBackend is internal while this class is public, so plain protected would not compile.
    /// </summary>
    private protected TestBackend Start(Action<BackendOptions>? configure = null) => TestBackend.Start(Kind, Redis, configure);

    /// <summary>
    /// Public because it appears in the signature of a public theory. Forged is 32 hex digits that
    /// no login handed out; Garbage does not even have that form.
    /// </summary>
    public enum Ticket { None, Valid, Forged, Garbage }

    /// <summary>
    /// Each row becomes one run of BadRequestsGetTheErrorEnvelope, its values matched to the
    /// parameters by position. A null content type sends no such header, and a null last value
    /// means errorDetails is not checked. Some rows also fix which fault wins: "{}" as text/plain
    /// is answered with 1144 although the statistic's name is missing too. Several values sit just
    /// past a limit: 101 entries where 100 is the most, a custom id of 101 characters, and
    /// 3000000000 against the int32 maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string, string?, string, Ticket, int, int, string?> Cases => new()
    {
        // name, call, content type, body, ticket, HTTP status, errorCode, errorDetails field
        { "malformed JSON", "GetLeaderboard", "application/json", "{\"StatisticName\":", Ticket.Valid, 400, 1071, null },
        { "JSON array", "GetLeaderboard", "application/json", "[1,2]", Ticket.Valid, 400, 1071, null },
        { "JSON null", "GetLeaderboard", "application/json", "null", Ticket.Valid, 400, 1071, null },
        { "text content type", "GetLeaderboard", "text/plain", "{}", Ticket.Valid, 400, 1144, null },
        { "form content type", "LoginWithCustomID", "application/x-www-form-urlencoded", "TitleId=Q1B0", Ticket.None, 400, 1144, null },
        { "no content type", "GetLeaderboard", null, "{}", Ticket.Valid, 400, 1144, null },
        { "missing ticket", "GetLeaderboard", "application/json", Board("\"StartPosition\":0"), Ticket.None, 401, 1074, null },
        { "forged ticket", "GetLeaderboard", "application/json", Board("\"StartPosition\":0"), Ticket.Forged, 401, 1100, null },
        { "garbage ticket", "UpdatePlayerStatistics", "application/json", "{}", Ticket.Garbage, 401, 1100, null },
        { "oversized body", "UpdateUserTitleDisplayName", "application/json", "{\"DisplayName\":\"" + new string('a', 20_000) + "\"}", Ticket.Valid, 413, 1071, null },
        { "count above 100", "GetLeaderboard", "application/json", Board("\"StartPosition\":0,\"MaxResultsCount\":101"), Ticket.Valid, 400, 1000, "MaxResultsCount" },
        { "count zero", "GetLeaderboardAroundPlayer", "application/json", Board("\"MaxResultsCount\":0"), Ticket.Valid, 400, 1000, "MaxResultsCount" },
        { "count not a number", "GetLeaderboard", "application/json", Board("\"StartPosition\":0,\"MaxResultsCount\":\"20\""), Ticket.Valid, 400, 1000, "MaxResultsCount" },
        { "negative start", "GetLeaderboard", "application/json", Board("\"StartPosition\":-1"), Ticket.Valid, 400, 1000, "StartPosition" },
        { "missing start", "GetLeaderboard", "application/json", Board(""), Ticket.Valid, 400, 1000, "StartPosition" },
        { "missing statistic", "GetLeaderboard", "application/json", "{\"StartPosition\":0}", Ticket.Valid, 400, 1000, "StatisticName" },
        { "bad player id", "GetLeaderboardAroundPlayer", "application/json", Board("\"PlayFabId\":\"x' OR 1=1 --\""), Ticket.Valid, 400, 1000, "PlayFabId" },
        { "value beyond int32", "UpdatePlayerStatistics", "application/json", "{\"Statistics\":[{\"StatisticName\":\"ranking-endless\",\"Value\":3000000000}]}", Ticket.Valid, 400, 1000, "Statistics[0].Value" },
        { "fractional value", "UpdatePlayerStatistics", "application/json", "{\"Statistics\":[{\"StatisticName\":\"ranking-endless\",\"Value\":1.5}]}", Ticket.Valid, 400, 1000, "Statistics[0].Value" },
        { "missing value", "UpdatePlayerStatistics", "application/json", "{\"Statistics\":[{\"StatisticName\":\"ranking-endless\"}]}", Ticket.Valid, 400, 1000, "Statistics[0].Value" },
        { "no statistics", "UpdatePlayerStatistics", "application/json", "{\"Statistics\":[]}", Ticket.Valid, 400, 1000, "Statistics" },
        { "same statistic twice", "UpdatePlayerStatistics", "application/json", "{\"Statistics\":[{\"StatisticName\":\"a\",\"Value\":1},{\"StatisticName\":\"a\",\"Value\":2}]}", Ticket.Valid, 400, 1253, null },
        { "name too short", "UpdateUserTitleDisplayName", "application/json", "{\"DisplayName\":\"a\"}", Ticket.Valid, 400, 1000, "DisplayName" },
        { "name too long", "UpdateUserTitleDisplayName", "application/json", "{\"DisplayName\":\"abcdefghijklmnopqrstuvwxyz\"}", Ticket.Valid, 400, 1000, "DisplayName" },
        { "name with newline", "UpdateUserTitleDisplayName", "application/json", "{\"DisplayName\":\"duck\\nduck\"}", Ticket.Valid, 400, 1000, "DisplayName" },
        { "name lone surrogate", "UpdateUserTitleDisplayName", "application/json", "{\"DisplayName\":\"duck\\ud800\"}", Ticket.Valid, 400, 1000, "DisplayName" },
        { "name missing", "UpdateUserTitleDisplayName", "application/json", "{}", Ticket.Valid, 400, 1000, "DisplayName" },
        { "wrong title", "LoginWithCustomID", "application/json", "{\"TitleId\":\"ABCD\",\"CustomId\":\"x\",\"CreateAccount\":true}", Ticket.None, 400, 1004, null },
        { "missing title", "LoginWithCustomID", "application/json", "{\"CustomId\":\"x\",\"CreateAccount\":true}", Ticket.None, 400, 1000, "TitleId" },
        { "missing custom id", "LoginWithCustomID", "application/json", "{\"TitleId\":\"Q1B0\",\"CreateAccount\":true}", Ticket.None, 400, 1000, "CustomId" },
        { "custom id too long", "LoginWithCustomID", "application/json", "{\"TitleId\":\"Q1B0\",\"CustomId\":\"" + new string('c', 101) + "\",\"CreateAccount\":true}", Ticket.None, 400, 1000, "CustomId" },
        { "missing device id", "LoginWithAndroidDeviceID", "application/json", "{\"TitleId\":\"Q1B0\",\"CreateAccount\":true}", Ticket.None, 400, 1000, "AndroidDeviceId" },
        { "unknown call", "DeleteEverything", "application/json", "{}", Ticket.Valid, 404, 1071, null },
    };

    /// <summary>
    /// Takes a raw JSON fragment and inserts it unescaped. An empty fragment adds no comma, so
    /// Board("") gives {"StatisticName":"ranking-endless"}, which stays valid JSON and lacks only
    /// the start position.
    /// </summary>
    private static string Board(string more) =>
        "{\"StatisticName\":\"ranking-endless\"" + (more.Length > 0 ? "," + more : "") + "}";

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task BadRequestsGetTheErrorEnvelope(string name, string call, string? contentType, string body, Ticket ticket,
        int status, int errorCode, string? detailField)
    {
        await using var b = Start();
        using var http = new HttpClient { BaseAddress = new Uri(b.Backend.BaseUrl) };
        // Done for every row, even those that send no ticket, because the probe at the end needs a
        // session that works.
        var valid = await LoginAsync(http);

        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/" + call);
        // Raw bytes carry no content type of their own, unlike the StringContent in PostAsync, so
        // the row without one really goes out without the header.
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType is not null) request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        var header = ticket switch
        {
            Ticket.Valid => valid,
            Ticket.Forged => Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()),
            Ticket.Garbage => "not-a-ticket'; DROP TABLE sessions; --",
            _ => null,
        };
        // Added without validation so that the garbage ticket, with its quote, spaces and
        // semicolons, reaches the server as written.
        if (header is not null) request.Headers.TryAddWithoutValidation("X-Authorization", header);

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Compared by hand so that a failure shows the row's name and the server's answer.
        Assert.True(status == (int)response.StatusCode, $"{name}: HTTP {(int)response.StatusCode} {text}");
        // Lines of a .NET stack trace begin this way; neither they nor exception names may reach a
        // client.
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain("Exception", text);

        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        // The envelope repeats the HTTP status in its body, and the two must agree.
        Assert.Equal(status, root.GetProperty("code").GetInt32());
        Assert.Equal(errorCode, root.GetProperty("errorCode").GetInt32());
        Assert.False(string.IsNullOrEmpty(root.GetProperty("error").GetString()));
        Assert.False(string.IsNullOrEmpty(root.GetProperty("errorMessage").GetString()));
        // An error answer has no data member at all, not even a null one.
        Assert.False(root.TryGetProperty("data", out _));
        if (detailField is not null)
            Assert.True(root.GetProperty("errorDetails").TryGetProperty(detailField, out _), $"{name}: {text}");

        // The server is still fine afterwards.
        using var probe = await PostAsync(http, "GetLeaderboard", Board("\"StartPosition\":0"), valid);
        // The same session must still be served after the bad request.
        Assert.Equal(HttpStatusCode.OK, probe.StatusCode);
    }

    [SkippableFact]
    public async Task ThrottlingAnswers429WithRetryAfter()
    {
        // Three requests may come at once; after that 0.5 per second allows one more every 1 / 0.5
        // = 2 seconds.
        await using var b = Start(o => { o.RateLimitPerSecond = 0.5; o.RateLimitBurst = 3; });
        using var http = new HttpClient { BaseAddress = new Uri(b.Backend.BaseUrl) };
        var ticket = await LoginAsync(http);
        var other = await LoginAsync(http, "someone-else");

        // Uses up the burst of three. All of them succeed, so the login before did not draw on
        // this ticket's budget.
        for (var i = 0; i < 3; i++)
        {
            using var ok = await PostAsync(http, "GetLeaderboard", Board("\"StartPosition\":0"), ticket);
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }
        using var limited = await PostAsync(http, "GetLeaderboard", Board("\"StartPosition\":0"), ticket);
        Assert.Equal(429, (int)limited.StatusCode);
        // The wait is given twice, in the header and as retryAfterSeconds in the body, and both
        // must say 2 seconds.
        Assert.Equal(TimeSpan.FromSeconds(2), limited.Headers.RetryAfter!.Delta);
        using var json = JsonDocument.Parse(await limited.Content.ReadAsStringAsync());
        Assert.Equal(1199, json.RootElement.GetProperty("errorCode").GetInt32());
        Assert.Equal(2, json.RootElement.GetProperty("retryAfterSeconds").GetInt32());

        // The budget is per ticket.
        using var fine = await PostAsync(http, "GetLeaderboard", Board("\"StartPosition\":0"), other);
        Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
    }

    [SkippableFact]
    public async Task ClientWritesCanBeTurnedOff()
    {
        await using var b = Start(o => o.AllowClientStatisticWrites = false);
        using var http = new HttpClient { BaseAddress = new Uri(b.Backend.BaseUrl) };
        var ticket = await LoginAsync(http);
        // The body is well formed and the ticket valid, so the switch is the only reason left for
        // a refusal.
        using var response = await PostAsync(http, "UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"ranking-endless\",\"Value\":1}]}", ticket);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(1082, json.RootElement.GetProperty("errorCode").GetInt32());
    }

    [SkippableFact]
    public async Task ConcurrentWritesSucceedOrFailOnePerRequest()
    {
        await using var b = Start();
        using var http = new HttpClient { BaseAddress = new Uri(b.Backend.BaseUrl) };
        var tickets = new string[12];
        // The index in this array is the player's number in the rest of the test.
        for (var i = 0; i < tickets.Length; i++) tickets[i] = await LoginAsync(http, "writer" + i);
        // 2147483647 is int.MaxValue, so adding even 1 to player 0's sum overflows from here on.
        using (var setup = await PostAsync(http, "UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"sum-stat\",\"Value\":2147483647}]}", tickets[0]))
            Assert.Equal(HttpStatusCode.OK, setup.StatusCode);

        // Player 0's requests overflow its sum; they share transactions with the others' requests.
        const string body = "{\"Statistics\":[{\"StatisticName\":\"ranking-endless\",\"Value\":5},{\"StatisticName\":\"sum-stat\",\"Value\":1}]}";
        // Twenty rounds over twelve tickets give 240 requests, in the order player 0 to 11, then 0
        // again. ToArray runs the query, which starts them all without waiting for any answer.
        var sends = Enumerable.Range(0, 20).SelectMany(_ => tickets.Select(t => PostAsync(http, "UpdatePlayerStatistics", body, t))).ToArray();
        // WhenAll returns the answers in the order of the tasks, not of their arrival, so answer i
        // belongs to tickets[i % 12].
        var answers = await Task.WhenAll(sends);
        for (var i = 0; i < answers.Length; i++)
        {
            // Answers 0, 12, 24 and so on are player 0's: 20 must fail and the other 220 succeed,
            // even where they were committed together.
            Assert.Equal(i % tickets.Length == 0 ? HttpStatusCode.BadRequest : HttpStatusCode.OK, answers[i].StatusCode);
            answers[i].Dispose();
        }

        // 100 is the largest count the server accepts and leaves room for all twelve players.
        var text = await (await PostAsync(http, "GetLeaderboard", "{\"StatisticName\":\"sum-stat\",\"StartPosition\":0,\"MaxResultsCount\":100}", tickets[1])).Content.ReadAsStringAsync();
        using var json = JsonDocument.Parse(text);
        var values = json.RootElement.GetProperty("data").GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("StatValue").GetInt32()).ToArray();
        // Best first: player 0 keeps its old maximum, and each of the other eleven has 20 * 1 =
        // 20, so no write was lost or counted twice.
        Assert.Equal(new[] { int.MaxValue }.Concat(Enumerable.Repeat(20, 11)), values);
        var endless = await (await PostAsync(http, "GetLeaderboard", "{\"StatisticName\":\"ranking-endless\",\"StartPosition\":0,\"MaxResultsCount\":100}", tickets[1])).Content.ReadAsStringAsync();
        using var endlessJson = JsonDocument.Parse(endless);
        // Player 0's requests also carried a valid ranking-endless value. It must not have been
        // stored, because a request succeeds or fails as a whole, so there are 11 entries and not
        // 12.
        Assert.Equal(11, endlessJson.RootElement.GetProperty("data").GetProperty("Leaderboard").GetArrayLength());
    }

    /// <summary>
    /// Creates the account if needed and returns its session ticket. The title must be the one the
    /// backend runs under; the "wrong title" row shows the refusal. The id is put into the JSON
    /// unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string customId = "wire-tester")
    {
        using var response = await PostAsync(http, "LoginWithCustomID", $"{{\"TitleId\":\"Q1B0\",\"CustomId\":\"{customId}\",\"CreateAccount\":true}}", null);
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Checks the success envelope as well, the counterpart of the error envelope: code 200,
        // status "OK" and the payload under data.
        Assert.Equal(200, json.RootElement.GetProperty("code").GetInt32());
        Assert.Equal("OK", json.RootElement.GetProperty("status").GetString());
        return json.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    /// <summary>
    /// Sends a well-formed JSON request; the content type goes out with a utf-8 charset added. A
    /// null ticket leaves the header off, as the login needs. The caller owns the response.
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(HttpClient http, string call, string body, string? ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/Client/" + call)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        return http.SendAsync(request);
    }
}

/// <summary>
/// The Redis server is handed over here too because the base constructor asks for it; the SQLite
/// store does not use it.
/// </summary>
public sealed class SqliteWireTests(RedisServer redis) : WireContract(StoreKind.Sqlite, redis);

/// <summary>
/// When no Redis server is available, TestBackend.Start skips each of these tests instead of
/// failing it.
/// </summary>
public sealed class RedisWireTests(RedisServer redis) : WireContract(StoreKind.Redis, redis);
