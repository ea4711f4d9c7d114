/*
 * Exercises login, session tickets, title checks, throttling and display names through the PlayFab
 * client API against a running backend. The abstract class holds the test bodies, and its two
 * sealed subclasses supply only the store kind, so both stores must give the same results. Each
 * test starts a backend through Start, drives it with the Call helpers, and disposes it at the end
 * of the method. The client keeps its settings and its ticket in static members, so the latest
 * login decides which player the following calls act for.
 */
using Microsoft.Data.Sqlite;
using PlayFab;
using PlayFab.ClientModels;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>Runs against both stores (the two classes below).</summary>
[Collection(BackendCollection.Name)]
public abstract class AccountContract(StoreKind kind, RedisServer redis)
{
    protected StoreKind Kind { get; } = kind;

    protected RedisServer Redis { get; } = redis;

    /// <summary>
    /// Tests start their backend here so that the subclass's store kind applies. The callback lets
    /// a test change options such as the clock, the rate limit or the shortest name.
    /// </summary>
    private protected TestBackend Start(Action<BackendOptions>? configure = null) => TestBackend.Start(Kind, Redis, configure);

    [SkippableFact]
    public async Task CustomIdLoginCreatesTheAccountOnceAndKeepsTheTicket()
    {
        await using var b = Start();

        var first = Call.Login("player-one").Ok();
        Assert.True(first.NewlyCreated);
        // A new account has no earlier login to report, so the time is the default value; the
        // second login below must report a real one.
        Assert.Equal(DateTime.MinValue, first.LastLoginTime);
        Assert.Matches("^[0-9A-F]{16}$", first.PlayFabId);
        Assert.True(PlayFabClientAPI.IsClientLoggedIn());

        var again = Call.Login("player-one").Ok();
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayFabId, again.PlayFabId);
        Assert.True(again.LastLoginTime > DateTime.MinValue);
        // Each login issues its own ticket, even for the same account.
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);

        PlayFabClientAPI.ForgetAllCredentials();
        Assert.False(PlayFabClientAPI.IsClientLoggedIn());
        Call.Top("ranking-endless", 10).Fails(PlayFabErrorCode.NotAuthenticated);
    }

    [SkippableFact]
    public async Task LoginWithoutCreateAccountFindsOnlyExistingAccounts()
    {
        await using var b = Start();

        Call.Login("nobody", create: false).Fails(PlayFabErrorCode.AccountNotFound);
        Assert.False(PlayFabClientAPI.IsClientLoggedIn());

        // The same request object is sent twice with only CreateAccount flipped, so the second
        // login can succeed only by finding the account that the first one made.
        var android = new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "9774d56d682e549c", AndroidDevice = "Pixel", OS = "14", CreateAccount = true };
        var created = Call.Run<LoginResult>((ok, fail) => PlayFabClientAPI.LoginWithAndroidDeviceID(android, ok, fail)).Ok();
        Assert.True(created.NewlyCreated);

        android.CreateAccount = false;
        var found = Call.Run<LoginResult>((ok, fail) => PlayFabClientAPI.LoginWithAndroidDeviceID(android, ok, fail)).Ok();
        Assert.False(found.NewlyCreated);
        Assert.Equal(created.PlayFabId, found.PlayFabId);

        // A device id and a custom id are separate keys, even with the same text.
        Call.Login("9774d56d682e549c", create: false).Fails(PlayFabErrorCode.AccountNotFound);
    }

    [SkippableFact]
    public async Task WrongTitleIsRefused()
    {
        await using var b = Start();
        // The title is a process-wide client setting, so the finally block must put it back or
        // later tests would log in to the wrong title.
        PlayFabSettings.TitleId = "ZZZZ";
        try
        {
            Call.Login("someone").Fails(PlayFabErrorCode.InvalidTitleId);
        }
        finally
        {
            PlayFabSettings.TitleId = b.Options.TitleId;
        }
    }

    [SkippableFact]
    public async Task ADatabaseServesOnlyItsOwnTitle()
    {
        await using var b = Start();
        await b.Backend.DisposeAsync();
        // Same store, path and key prefix, but another title. The first backend is stopped
        // beforehand, so the refusal comes from the stored data and not from two servers sharing
        // it.
        var other = new BackendOptions
        {
            DatabasePath = b.DatabasePath,
            Store = b.Options.Store,
            RedisConfiguration = b.Options.RedisConfiguration,
            RedisKeyPrefix = b.Options.RedisKeyPrefix,
            TitleId = "ABCD",
        };
        await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedBackend.StartAsync(other));
        // Restarting with the first title shows that the refused start left the data usable.
        b.Restart();
        Call.Login("still-fine").Ok();
    }

    [SkippableFact]
    public async Task TicketsAreStoredOnlyAsHashesAndExpireAfterADay()
    {
        var clock = new ManualClock();
        await using var b = Start(o => o.Clock = clock);
        var login = Call.Login("hashed").Ok();

        if (Kind == StoreKind.Sqlite)
        {
            // Pooling is off so that disposing the connection really closes the database file
            // instead of keeping it open in a pool.
            await using var db = new SqliteConnection($"Data Source={b.DatabasePath};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT ticket_hash FROM sessions";
            var stored = (byte[])cmd.ExecuteScalar()!;
            // The hash covers the bytes that the hexadecimal ticket decodes to, not its text.
            var expected = System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(login.SessionTicket!));
            Assert.Equal(expected, stored);
        }
        foreach (var file in Directory.GetFiles(b.DataFolder, "*", SearchOption.AllDirectories))
        {
            // Latin-1 maps each byte to exactly one character, so binary files can be searched for
            // the ticket's text without decoding errors.
            var text = System.Text.Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file));
            Assert.DoesNotContain(login.SessionTicket!, text, StringComparison.OrdinalIgnoreCase);
        }

        // After 23 hours the ticket works; one hour later, at exactly 24, it is refused. The limit
        // itself therefore counts as expired, and the call at 23 hours did not extend the ticket.
        clock.Advance(TimeSpan.FromHours(23));
        Call.Top("ranking-endless", 1).Ok();
        clock.Advance(TimeSpan.FromHours(1));
        var expired = Call.Top("ranking-endless", 1).Fails(PlayFabErrorCode.InvalidSessionTicket);
        // Error reports tend to end up in logs, so the ticket must not appear in them.
        Assert.DoesNotContain(login.SessionTicket!, expired.GenerateErrorReport());

        // Also after a restart, when the ticket is no longer in the server's memory.
        Call.Login("hashed").Ok();
        b.Restart();
        Call.Top("ranking-endless", 1).Ok();
        clock.Advance(TimeSpan.FromHours(25));
        Call.Top("ranking-endless", 1).Fails(PlayFabErrorCode.InvalidSessionTicket);
    }

    [SkippableFact]
    public async Task CallsToAStoppedBackendEndInTheErrorCallback()
    {
        await using var b = Start();
        Call.Login("short-lived").Ok();
        // The client still holds its ticket here, so the next call fails on the connection and not
        // for want of a login.
        await b.Backend.DisposeAsync();

        var error = Call.Top("ranking-endless", 20).Fails(PlayFabErrorCode.ConnectionError);
        Assert.Equal("/Client/GetLeaderboard", error.ApiEndpoint);
        // No HTTP answer arrived, so the status is 0, while the endpoint is still filled in.
        Assert.Equal(0, error.HttpCode);
        Call.Login("short-lived").Fails(PlayFabErrorCode.ConnectionError);
    }

    [SkippableFact]
    public async Task ThrottledCallsAreRetriedAfterRetryAfter()
    {
        // One call every two seconds after a burst of two: the third call is throttled with Retry-After: 2.
        await using var b = Start(o => { o.RateLimitPerSecond = 0.5; o.RateLimitBurst = 2; });
        Call.Login("busy").Ok();
        Call.Top("ranking-endless", 1).Ok();
        Call.Top("ranking-endless", 1).Ok();

        // The library waits out the Retry-After and retries: the call succeeds, and only after the wait.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Call.Top("ranking-endless", 1).Ok();
        // One call per 0.5 a second means 2 seconds for a new one; the bound of 1.5 leaves some
        // slack for timing.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.5), $"answered after {watch.Elapsed.TotalSeconds:F2} s: the call was not throttled");
    }

    [SkippableFact]
    public async Task DisplayNamesFollowTheLengthAndUniquenessRules()
    {
        await using var b = Start();
        Call.Login("first").Ok();

        // Too short, one over the limit of 25, control characters, blank or invisible text,
        // direction overrides, a zero-width space inside a word, and combining marks with no base
        // letter.
        foreach (var bad in new[]
        {
            "a", new string('x', 26), "tab\there", "", "   ", "\u200B\u200B\u200B", "\u3164\u3164", "evil\u202Eetah", "left\u2066x\u2069",
            "zero\u200Bwidth", " \u0301\u0301 ",
        })
        {
            var error = Call.Rename(bad).Fails(PlayFabErrorCode.InvalidParams);
            Assert.True(error.ErrorDetails!.ContainsKey("DisplayName"), bad);
        }
        Assert.Equal("ab", Call.Rename("ab").Ok().DisplayName);           // the game's own shortest name
        Assert.Equal("アヒル", Call.Rename("アヒル").Ok().DisplayName);
        Assert.Equal(new string('y', 25), Call.Rename(new string('y', 25)).Ok().DisplayName);
        Assert.Equal("Duck", Call.Rename("  Duck ").Ok().DisplayName);     // trimmed
        Assert.Equal("Duck", Call.Rename("Duck").Ok().DisplayName);       // one's own name again is fine
        Assert.Equal("Café", Call.Rename("Cafe\u0301").Ok().DisplayName);  // kept in form C
        // The last accepted name was "Café", so "Duck" has to be taken again before the copies
        // below can collide with it.
        Call.Rename("Duck").Ok();

        // Near-copies of a taken name are the same name.
        Call.Login("second").Ok();
        // Case, outer spaces and full-width letters do not make a name different.
        foreach (var copy in new[] { "Duck", "duck", "DUCK ", "Ｄｕｃｋ", "D u c k".Replace(" ", "", StringComparison.Ordinal) })
            Call.Rename(copy).Fails(PlayFabErrorCode.NameNotAvailable);
        Assert.Equal("Duck Two", Call.Rename("Duck Two").Ok().DisplayName);
        Call.Rename("duck  two").Ok();                                     // one's own name, differently spaced

        // The name freed by a rename can be taken by someone else.
        Call.Login("first").Ok();
        // Renaming to "Mallard" releases "Duck", which the second player then takes in lower case.
        Call.Rename("Mallard").Ok();
        Call.Login("second").Ok();
        Call.Rename("duck").Ok();
        // Only this player has a score, so the board has a single entry, and it must show the name
        // as typed and not the form used for comparison.
        Call.Submit("ranking-endless", 3).Ok();
        var entry = Assert.Single(Call.Top("ranking-endless", 10).Ok().Leaderboard!);
        Assert.Equal("duck", entry.DisplayName);
    }

    [SkippableFact]
    public async Task TheHostedServicesThreeCharacterMinimumIsASetting()
    {
        // The default accepts "ab", as the test above shows; with a minimum of 3 it is refused and
        // "abc" is the shortest that passes.
        await using var b = Start(o => o.MinDisplayNameLength = 3);
        Call.Login("strict").Ok();
        Call.Rename("ab").Fails(PlayFabErrorCode.InvalidParams);
        Call.Rename("abc").Ok();
    }
}

public sealed class SqliteAccountTests(RedisServer redis) : AccountContract(StoreKind.Sqlite, redis);

public sealed class RedisAccountTests(RedisServer redis) : AccountContract(StoreKind.Redis, redis);
