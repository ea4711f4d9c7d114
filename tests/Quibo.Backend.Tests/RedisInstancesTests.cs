/*
 * Starts two backends on one Redis and sends requests to them in turn, to show that what one
 * instance stores or counts holds on the other. Requests are raw HTTP, so each can name its
 * instance and its session ticket. Call expects success and returns the data part of the answer,
 * while Send hands back the response as it is for the cases where a refusal is expected.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>Several server instances on one Redis behave as one server.</summary>
[Collection(BackendCollection.Name)]
public sealed class RedisInstancesTests(RedisServer redis)
{
    [SkippableFact]
    public async Task InstancesShareAccountsSessionsNamesAndBoards()
    {
        Skip.If(RedisServer.Unavailable is not null, RedisServer.Unavailable);
        var folder = Directory.CreateTempSubdirectory("quibo-instances-").FullName;
        var options = TestBackend.OptionsFor(StoreKind.Redis, redis, folder);
        // The test reads a board through one instance right after writing through the other, so no
        // cached page may answer in between.
        options.RedisPageCacheTime = TimeSpan.Zero;
        // Both instances start from the same options object, which is what puts them on the same
        // Redis data.
        await using var a = await EmbeddedBackend.StartAsync(options);
        await using var b = await EmbeddedBackend.StartAsync(options);
        using var http = new HttpClient();

        var alice = await Call(http, a, "LoginWithCustomID", """{"TitleId":"Q1B0","CustomId":"alice","CreateAccount":true}""", null);
        var ticket = alice.GetProperty("SessionTicket").GetString()!;
        // With CreateAccount false this login can succeed only if b finds the account that a has
        // just created.
        var again = await Call(http, b, "LoginWithCustomID", """{"TitleId":"Q1B0","CustomId":"alice","CreateAccount":false}""", null);
        Assert.Equal(alice.GetProperty("PlayFabId").GetString(), again.GetProperty("PlayFabId").GetString());
        Assert.False(again.GetProperty("NewlyCreated").GetBoolean());

        // A ticket from one instance works on the other; a write through one is read through the other.
        await Call(http, b, "UpdateUserTitleDisplayName", """{"DisplayName":"Alice"}""", ticket);
        await Call(http, a, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"ranking-endless","Value":42}]}""", ticket);
        var top = await Call(http, b, "GetLeaderboard", """{"StatisticName":"ranking-endless","StartPosition":0,"MaxResultsCount":5}""", ticket);
        var entry = Assert.Single(top.GetProperty("Leaderboard").EnumerateArray());
        Assert.Equal(42, entry.GetProperty("StatValue").GetInt32());
        Assert.Equal("Alice", entry.GetProperty("DisplayName").GetString());

        // Names are unique across instances.
        var bob = (await Call(http, b, "LoginWithCustomID", """{"TitleId":"Q1B0","CustomId":"bob","CreateAccount":true}""", null))
            .GetProperty("SessionTicket").GetString()!;
        // ALICE differs from the taken name only in case and goes to the other instance, so the
        // refusal shows that names are compared without regard to case and across instances.
        using var taken = await Send(http, a, "UpdateUserTitleDisplayName", """{"DisplayName":"ALICE"}""", bob);
        Assert.Equal(HttpStatusCode.BadRequest, taken.StatusCode);
        Assert.Contains("1058", await taken.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Max is kept on the Redis side whichever instance writes.
        await Call(http, b, "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"ranking-endless","Value":7}]}""", ticket);
        var mine = await Call(http, a, "GetLeaderboardAroundPlayer", """{"StatisticName":"ranking-endless","MaxResultsCount":1}""", ticket);
        // The 7 written through b is below the 42 written through a, so 42 must remain.
        Assert.Equal(42, mine.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public async Task LoginBudgetsAreSharedByTheInstances()
    {
        Skip.If(RedisServer.Unavailable is not null, RedisServer.Unavailable);
        var folder = Directory.CreateTempSubdirectory("quibo-instances-").FullName;
        var options = TestBackend.OptionsFor(StoreKind.Redis, redis, folder);
        // A burst of two with a very slow refill means two logins use up the budget for this id.
        options.LoginBurstPerId = 2;
        options.LoginRateLimitPerId = 0.01;
        await using var a = await EmbeddedBackend.StartAsync(options);
        await using var b = await EmbeddedBackend.StartAsync(options);
        using var http = new HttpClient();
        const string body = """{"TitleId":"Q1B0","CustomId":"roamer","CreateAccount":true}""";

        await Call(http, a, "LoginWithCustomID", body, null);
        await Call(http, b, "LoginWithCustomID", body, null);
        // Instance a has seen just one login so far, so with a budget of its own it would accept
        // this one. The refusal proves that the login through b was counted too.
        using var third = await Send(http, a, "LoginWithCustomID", body, null);
        Assert.Equal(429, (int)third.StatusCode);
        // A missing Retry-After header makes the comparison with null false, so this line fails in
        // that case as well.
        Assert.True(third.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Asserts success before parsing, with the call's name and the raw answer in the failure
    /// message, so a refused request explains itself.
    /// </summary>
    private static async Task<JsonElement> Call(HttpClient http, EmbeddedBackend server, string call, string body, string? ticket)
    {
        using var response = await Send(http, server, call, body, ticket);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, call + ": " + text);
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // on to the document.
        return JsonDocument.Parse(text).RootElement.GetProperty("data").Clone();
    }

    /// <summary>
    /// Leaves the status unchecked; the caller judges the response and disposes it. A null ticket,
    /// as used for logins, sends no authorization header.
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient http, EmbeddedBackend server, string call, string body, string? ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/Client/" + call)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // Adds the ticket as it stands, without HttpClient checking the header's format.
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        return http.SendAsync(request);
    }
}
