/*
 * Starts a backend for each contract test, talks to it over HTTP, and checks the status and error
 * code that excess logins, excess calls, revoked tickets, unknown statistics and unknown paths
 * get. The tests live in an abstract class that takes the store kind, and two sealed classes at
 * the end run them on Sqlite and on Redis. A test usually lowers a limit through the options,
 * takes a ticket from Login, passes it to Post and asserts on the Answer that comes back.
 * CallPathTests needs no server: it calls the path parser directly.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>What a public server meets: floods of logins, ticket hoarding, made-up statistics, probing paths.</summary>
[Collection(BackendCollection.Name)]
public abstract class AbuseContract(StoreKind kind, RedisServer redis)
{
    /// <summary>
    /// The same name that RoundSubmission.StatisticName gives for Endless. The JSON bodies below
    /// spell it out again, so a change here must be made there too.
    /// </summary>
    private const string Board = "ranking-endless";

    private TestBackend Start(Action<BackendOptions>? configure = null) => TestBackend.Start(kind, redis, configure);

    [SkippableFact]
    public async Task LoginsAreLimitedPerAddressAndPerId()
    {
        await using var b = Start(o =>
        {
            // The bursts decide the outcome, since rates this low give back next to nothing while
            // the test runs. The address burst of 4 is exactly used up by three tries of "same"
            // and one of "other"; with 5, the login of "third" would go through and the last
            // assertion would fail.
            o.LoginBurstPerAddress = 4;
            o.LoginRateLimitPerAddress = 0.01;
            o.LoginBurstPerId = 2;
            o.LoginRateLimitPerId = 0.01;
        });
        using var http = Client(b);

        // One id: two logins, then refused; the address still has budget for another id.
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "same")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Login(http, "same")).Status);
        var sameAgain = await Login(http, "same");
        AssertThrottled(sameAgain);

        Assert.Equal(HttpStatusCode.OK, (await Login(http, "other")).Status);
        // Four logins from this address used up its burst (the refused one counted too): everything is refused now.
        AssertThrottled(await Login(http, "third"));
    }

    [SkippableFact]
    public async Task TheCallBudgetBelongsToThePlayerNotToTheTicket()
    {
        // At 0.01 a second a spent call takes 100 seconds to come back, so the fourth call is
        // refused however slow the test run is. Three calls still succeed after the login, so the
        // login itself does not draw on this budget.
        await using var b = Start(o => { o.RateLimitBurst = 3; o.RateLimitPerSecond = 0.01; });
        using var http = Client(b);
        var ticket = (await Login(http, "hoarder")).Ticket!;
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await Post(http, "GetLeaderboard", Top, ticket)).Status);

        // Same custom id, so same player with a new ticket. Were the budget counted per ticket,
        // this one would start with three calls of its own and the next call would succeed.
        var fresh = (await Login(http, "hoarder")).Ticket!;
        AssertThrottled(await Post(http, "GetLeaderboard", Top, fresh));
        // Another player is not affected.
        var other = (await Login(http, "bystander")).Ticket!;
        Assert.Equal(HttpStatusCode.OK, (await Post(http, "GetLeaderboard", Top, other)).Status);
    }

    [SkippableFact]
    public async Task ANewLoginBeyondTheSessionCapRevokesTheOldestTicket()
    {
        await using var b = Start(o => o.MaxSessionsPerPlayer = 2);
        using var http = Client(b);
        var first = (await Login(http, "many-devices")).Ticket!;
        var second = (await Login(http, "many-devices")).Ticket!;
        // Shows the first ticket still works with two sessions open, so its refusal below can only
        // come from the third login.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, "GetLeaderboard", Top, first)).Status);

        var third = (await Login(http, "many-devices")).Ticket!;
        var revoked = await Post(http, "GetLeaderboard", Top, first);
        Assert.Equal(HttpStatusCode.Unauthorized, revoked.Status);
        // A revoked ticket has its own code, distinct from the 1074 expected when no ticket is
        // sent.
        Assert.Equal(1100, revoked.ErrorCode);
        Assert.Equal(HttpStatusCode.OK, (await Post(http, "GetLeaderboard", Top, second)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(http, "GetLeaderboard", Top, third)).Status);

        // Also for a server that did not hand out the tickets (another instance, or after a restart).
        b.Restart();
        // Client reads the base address when it is created, so a new one is made in case the
        // restart changed it.
        using var again = Client(b);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(again, "GetLeaderboard", Top, first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post(again, "GetLeaderboard", Top, third)).Status);
    }

    [SkippableFact]
    public async Task OnlyConfiguredStatisticsCanBeWritten()
    {
        await using var b = Start();
        using var http = Client(b);
        var ticket = (await Login(http, "fuzzer")).Ticket!;

        // The valid entry comes first on purpose: a server that wrote entries as it checked them
        // would have stored the 5 before reaching "made-up".
        var made = await Post(http, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"ranking-endless","Value":5},{"StatisticName":"made-up","Value":1}]}""", ticket);
        Assert.Equal(HttpStatusCode.BadRequest, made.Status);
        Assert.Equal(1000, made.ErrorCode);
        // The error key carries the zero-based index of the bad entry, here 1 for the second.
        Assert.True(made.Json.RootElement.GetProperty("errorDetails").TryGetProperty("Statistics[1].StatisticName", out _), made.Text);

        // Nothing of the refused request was written, and no board appeared.
        foreach (var name in new[] { Board, "made-up" })
        {
            // Reading a board that does not exist is expected to answer with an empty list, not an
            // error, so both names can be checked the same way.
            var page = await Post(http, "GetLeaderboard", $$"""{"StatisticName":"{{name}}","StartPosition":0}""", ticket);
            Assert.Equal(0, page.Json.RootElement.GetProperty("data").GetProperty("Leaderboard").GetArrayLength());
        }
    }

    [SkippableTheory]
    [InlineData("POST", "/")]
    [InlineData("POST", "/Client/GetLeaderboard.json")]
    [InlineData("GET", "/favicon.ico")]
    [InlineData("GET", "/wp-login.php")]
    [InlineData("POST", "/Client/GetLeaderboard/extra")]
    [InlineData("POST", "/Server/UpdatePlayerStatistics")]
    [InlineData("GET", "/Client/GetLeaderboard")]
    public async Task EveryOtherPathGetsTheErrorEnvelope(string method, string path)
    {
        await using var b = Start();
        using var http = Client(b);
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST") request.Content = new StringContent("{}", Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        Assert.True((int)response.StatusCode is 404 or 405, $"{path}: {(int)response.StatusCode}");
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The envelope must repeat the HTTP status actually sent, whichever of the two it was,
        // while the error code is 1071 for both.
        Assert.Equal((int)response.StatusCode, json.RootElement.GetProperty("code").GetInt32());
        Assert.Equal(1071, json.RootElement.GetProperty("errorCode").GetInt32());
    }

    [SkippableTheory]
    // The service's one form of path: "Client" in any case, one segment, a trailing slash allowed.
    [InlineData("/client/GetLeaderboard")]
    [InlineData("/CLIENT/GetLeaderboard/")]
    public async Task TheCallsPathIsReadAsTheRouterReadIt(string path)
    {
        await using var b = Start();
        using var http = Client(b);
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        using var response = await http.SendAsync(request);
        // The call was reached: it asks for a ticket rather than answering that there is no such path.
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(1074, json.RootElement.GetProperty("errorCode").GetInt32());
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AroundPlayerAnswersTheCallersOwnRowWhileOthersWrite(bool inMemoryIndex)
    {
        // Runs with the in-memory index on and off, as the answer must be the same either way.
        await using var b = Start(o => o.InMemoryIndex = inMemoryIndex);
        using var http = Client(b);
        var writers = new (string Ticket, string Id)[8];
        for (var i = 0; i < writers.Length; i++)
        {
            var login = await Login(http, "climber" + i);
            writers[i] = (login.Ticket!, login.PlayFabId!);
        }
        var me = await Login(http, "watcher");
        // The watcher stays at 50 while the climbers go from 1 to 100, so each of them crosses its
        // row midway and shifts its rank during the reads.
        Assert.Equal(HttpStatusCode.OK, (await Post(http, "UpdatePlayerStatistics", Write(50), me.Ticket!)).Status);

        // Climbers pass the watcher one write at a time while it asks for its own row; bounded on both sides.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // ToArray starts the writers now. Select alone is lazy and would not run them until
        // WhenAll, after the reads were over, leaving nothing to race against.
        var climbing = writers.Select(async w =>
        {
            for (var v = 1; v <= 100 && !stop.IsCancellationRequested; v++)
                await Post(http, "UpdatePlayerStatistics", Write(v), w.Ticket);
        }).ToArray();
        var wrong = 0;
        for (var i = 0; i < 200 && !stop.IsCancellationRequested; i++)
        {
            var around = await Post(http, "GetLeaderboardAroundPlayer", """{"StatisticName":"ranking-endless","MaxResultsCount":1}""", me.Ticket!);
            var entry = around.Json.RootElement.GetProperty("data").GetProperty("Leaderboard")[0];
            // Mismatches are counted rather than asserted here, because a failed assertion would
            // leave the loop, and dispose the client and backend, with writers still running.
            if (entry.GetProperty("PlayFabId").GetString() != me.PlayFabId || entry.GetProperty("StatValue").GetInt32() != 50) wrong++;
        }
        await Task.WhenAll(climbing);
        Assert.Equal(0, wrong);
    }

    /// <summary>
    /// With two dollar signs single braces are plain JSON and only the doubled ones insert, so
    /// Write(5) ends in "Value":5}]}.
    /// </summary>
    private static string Write(int value) => $$"""{"Statistics":[{"StatisticName":"ranking-endless","Value":{{value}}}]}""";

    private const string Top = """{"StatisticName":"ranking-endless","StartPosition":0,"MaxResultsCount":5}""";

    /// <summary>
    /// The wait is stated twice, in the Retry-After header and in the body, and both must agree. It
    /// must be at least 1, since 0 would tell the client to retry at once.
    /// </summary>
    private static void AssertThrottled(Answer answer)
    {
        Assert.Equal(429, (int)answer.Status);
        Assert.Equal(1199, answer.ErrorCode);
        Assert.NotNull(answer.RetryAfter);
        Assert.True(answer.RetryAfter >= 1);
        Assert.Equal(answer.RetryAfter, answer.Json.RootElement.GetProperty("retryAfterSeconds").GetInt32());
    }

    private static HttpClient Client(TestBackend b) => new() { BaseAddress = new Uri(b.Backend.BaseUrl) };

    private sealed record Answer(HttpStatusCode Status, string Text, JsonDocument Json, int? RetryAfter)
    {
        /// <summary>
        /// Gives 0 when the body has no errorCode.
        /// </summary>
        public int ErrorCode => Json.RootElement.TryGetProperty("errorCode", out var c) ? c.GetInt32() : 0;

        /// <summary>
        /// Throws if the answer has no "data", so a setup login that was refused stops the test
        /// here instead of passing on a missing ticket.
        /// </summary>
        public string? Ticket => Json.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString();

#pragma warning disable CA1507 // "PlayFabId" is the wire's member name, which this property happens to share
        public string? PlayFabId => Json.RootElement.GetProperty("data").GetProperty("PlayFabId").GetString();
#pragma warning restore CA1507
    }

    /// <summary>
    /// Logging in again with the same custom id reaches the same player, which the budget and
    /// session tests rely on. The id goes into the JSON unescaped, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    private static Task<Answer> Login(HttpClient http, string customId) =>
        Post(http, "LoginWithCustomID", $$"""{"TitleId":"Q1B0","CustomId":"{{customId}}","CreateAccount":true}""", null);

    /// <summary>
    /// Returns refusals like successes and leaves the status to the caller. The body must be JSON
    /// in every case, or parsing throws.
    /// </summary>
    private static async Task<Answer> Post(HttpClient http, string call, string body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/" + call)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // A null ticket sends no header at all, as the login does.
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Delta is set only when the header gives a number of seconds; a missing header or one
        // holding a date leaves RetryAfter null, which AssertThrottled rejects.
        var retry = response.Headers.RetryAfter?.Delta is { } delta ? (int)delta.TotalSeconds : (int?)null;
        return new Answer(response.StatusCode, text, JsonDocument.Parse(text), retry);
    }
}

public sealed class SqliteAbuseTests(RedisServer redis) : AbuseContract(StoreKind.Sqlite, redis);

public sealed class RedisAbuseTests(RedisServer redis) : AbuseContract(StoreKind.Redis, redis);

/// <summary>Which paths name a call (the rest get the error envelope).</summary>
public sealed class CallPathTests
{
    /// <summary>
    /// The name is cut out without checking that such a call exists: "GetLeaderboard.json" comes
    /// back whole here, and the contract test above expects that path to be refused. One trailing
    /// slash is dropped, but an empty name, a second segment or a longer first segment such as
    /// "Clients" gives null.
    /// </summary>
    [Theory]
    [InlineData("/Client/GetLeaderboard", "GetLeaderboard")]
    [InlineData("/client/GetLeaderboard/", "GetLeaderboard")]
    [InlineData("/Client/GetLeaderboard.json", "GetLeaderboard.json")]
    [InlineData("/Client/", null)]
    [InlineData("/Client", null)]
    [InlineData("/Client//", null)]
    [InlineData("/Client/GetLeaderboard/extra", null)]
    [InlineData("/Clients/GetLeaderboard", null)]
    [InlineData("/", null)]
    [InlineData("", null)]
    public void OnlyOneSegmentAfterClientNamesACall(string path, string? call) =>
        Assert.Equal(call, Quibo.Backend.Api.ClientApi.CallOf(new Microsoft.AspNetCore.Http.PathString(path)));
}
