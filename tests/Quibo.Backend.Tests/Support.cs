/*
 * Lets tests call the callback-based client library as a single-threaded game would, and gives
 * them a real backend to call. TestBackend starts an embedded server and points the library's
 * static settings at it. Call then starts a request under a PumpedContext, pumps until a callback
 * arrives and returns an Outcome, which the test unwraps with Ok or Fails. A backend must be
 * started before Call is used, and because the settings are static, calls go to the one started
 * last. ManualClock is a time source that moves only when a test advances it.
 */
using System.Collections.Concurrent;
using PlayFab;
using PlayFab.ClientModels;
using Xunit;

// The client library keeps its settings and session in statics: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quibo.Backend.Tests;

/// <summary>A main-thread stand-in: posted work runs only when the test pumps, on the test's thread.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "One per test; the queue holds no native resource.")]
internal sealed class PumpedContext : SynchronizationContext
{
    /// <summary>
    /// Filled from whichever thread posts and emptied by the pumping thread, which can wait on it
    /// with a time limit.
    /// </summary>
    private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    /// <summary>
    /// Send promises to return only after the work has run, which a queue pumped later cannot do,
    /// so such a delivery fails loudly.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>
    /// The timeout covers the whole wait, not each item, because the deadline is fixed once. After
    /// the condition holds, whatever is already queued is run without waiting, so that a surplus
    /// second callback is still seen by the caller.
    /// </summary>
    public void PumpUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("No callback arrived.");
            // Waits at most for the time left. If nothing comes, the loop checks the condition
            // once more and then throws.
            if (_queue.TryTake(out var item, left)) item.Item1(item.Item2);
        }
        while (_queue.TryTake(out var rest)) rest.Item1(rest.Item2);
    }
}

/// <summary>
/// Call.Run fills one side, depending on which callback arrived, and leaves the other null.
/// </summary>
internal sealed record Outcome<T>(T? Result, PlayFabError? Error) where T : class
{
    public T Ok()
    {
        // The message is built even on success, when Error is null, hence the null-conditional
        // access.
        Assert.True(Error is null, "expected success, got " + Error?.Error + ": " + Error?.GenerateErrorReport());
        return Result!;
    }

    public PlayFabError Fails(PlayFabErrorCode code)
    {
        Assert.True(Error is not null, "expected " + code + ", got a result");
        Assert.Equal(code, Error!.Error);
        return Error;
    }
}

/// <summary>Runs one client call the way the game does: from the "main thread", callbacks pumped later.</summary>
internal static class Call
{
    public static Outcome<T> Run<T>(Action<Action<T>, Action<PlayFabError>> start) where T : class
    {
        var context = new PumpedContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var thread = Environment.CurrentManagedThreadId;
            var calls = 0;
            var starting = true;
            // Only noted in the callback and asserted after pumping, since an assertion thrown
            // there would land in the code that invoked the callback.
            var badDelivery = false;
            T? result = null;
            PlayFabError? error = null;
            void Arrived()
            {
                calls++;
                // Starting stays true until the client call has returned, so a callback run
                // synchronously counts as bad even on the right thread. The |= keeps an early
                // fault from being overwritten by a later good delivery.
                badDelivery |= starting || Environment.CurrentManagedThreadId != thread;
            }
            start(r => { Arrived(); result = r; }, e => { Arrived(); error = e; });
            starting = false;
            context.PumpUntil(() => calls > 0, TimeSpan.FromSeconds(30));
            Assert.False(badDelivery, "callback ran inside the call or off the pumping thread");
            // A request must answer once: both callbacks, or one of them twice, would give 2 here.
            Assert.Equal(1, calls);
            return new Outcome<T>(result, error);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public static Outcome<LoginResult> Login(string customId, bool create = true) =>
        Run<LoginResult>((ok, fail) => PlayFabClientAPI.LoginWithCustomID(
            new LoginWithCustomIDRequest { CustomId = customId, CreateAccount = create }, ok, fail));

    public static Outcome<UpdatePlayerStatisticsResult> Submit(string statistic, int value) =>
        Run<UpdatePlayerStatisticsResult>((ok, fail) => PlayFabClientAPI.UpdatePlayerStatistics(
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = statistic, Value = value }] }, ok, fail));

    public static Outcome<GetLeaderboardResult> Top(string statistic, int count, int start = 0) =>
        Run<GetLeaderboardResult>((ok, fail) => PlayFabClientAPI.GetLeaderboard(
            new GetLeaderboardRequest { StatisticName = statistic, StartPosition = start, MaxResultsCount = count }, ok, fail));

    public static Outcome<GetLeaderboardAroundPlayerResult> Around(string statistic, int count, string? playFabId = null) =>
        Run<GetLeaderboardAroundPlayerResult>((ok, fail) => PlayFabClientAPI.GetLeaderboardAroundPlayer(
            new GetLeaderboardAroundPlayerRequest { StatisticName = statistic, MaxResultsCount = count, PlayFabId = playFabId }, ok, fail));

    public static Outcome<UpdateUserTitleDisplayNameResult> Rename(string name) =>
        Run<UpdateUserTitleDisplayNameResult>((ok, fail) => PlayFabClientAPI.UpdateUserTitleDisplayName(
            new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail));
}

internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// A fixed UTC start makes time-dependent results the same on every run.
    /// </summary>
    private DateTimeOffset _now = new(2026, 12, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// A backend on a fresh store (a new SQLite file, or a new key prefix on the shared Redis server), with the
/// client library pointed at it.
/// </summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private TestBackend(EmbeddedBackend backend, string folder, BackendOptions options, StoreKind kind, RedisServer? redis)
    {
        Backend = backend;
        Folder = folder;
        Options = options;
        Kind = kind;
        Redis = redis;
    }

    /// <summary>
    /// Replaced by Restart, so a reference taken before a restart points at a stopped server.
    /// </summary>
    public EmbeddedBackend Backend { get; private set; }
    public string Folder { get; }
    public BackendOptions Options { get; }
    public StoreKind Kind { get; }
    public RedisServer? Redis { get; }
    public string DatabasePath => Options.DatabasePath;

    /// <summary>Where the store keeps its data on disk (the SQLite folder, or the Redis server's folder).</summary>
    public string DataFolder => Kind == StoreKind.Redis ? Redis!.Folder : Folder;

    public static TestBackend Start(Action<BackendOptions>? configure = null, string? folder = null) =>
        Start(StoreKind.Sqlite, null, configure, folder);

    /// <summary>
    /// Builds options without starting anything, so a test can also open a store on them directly.
    /// The limits of 1000 keep ordinary tests from being throttled. For Redis the server must not
    /// be null.
    /// </summary>
    public static BackendOptions OptionsFor(StoreKind kind, RedisServer? redis, string folder)
    {
        var options = new BackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            RateLimitPerSecond = 1000,
            RateLimitBurst = 1000,
            LoginRateLimitPerAddress = 1000,
            LoginBurstPerAddress = 1000,
            LoginRateLimitPerId = 1000,
            LoginBurstPerId = 1000,
        };
        if (kind == StoreKind.Redis)
        {
            options.Store = BackendStoreKind.Redis;
            options.RedisConfiguration = redis!.Endpoint;
            // Twelve hex digits of a new GUID keep tests on the shared server out of each other's
            // keys.
            options.RedisKeyPrefix = "t" + Guid.NewGuid().ToString("N")[..12];
        }
        options.Statistics["sum-stat"] = StatisticAggregation.Sum;
        options.Statistics["min-stat"] = StatisticAggregation.Min;
        options.Statistics["last-stat"] = StatisticAggregation.Last;
        return options;
    }

    /// <summary>
    /// Passing an existing folder reopens the SQLite database in it; a Redis store gets a new key
    /// prefix each time, so the folder does not bring its data back. Skip.If throws to mark the
    /// test as skipped, so tests that may use Redis need the skippable attributes.
    /// </summary>
    public static TestBackend Start(StoreKind kind, RedisServer? redis, Action<BackendOptions>? configure = null, string? folder = null)
    {
        if (kind == StoreKind.Redis) Skip.If(RedisServer.Unavailable is not null, RedisServer.Unavailable);
        folder ??= Path.Combine(Path.GetTempPath(), "quibo-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = OptionsFor(kind, redis, folder);
        // Runs after the defaults, so a test can override any of them, such as the rate limits.
        configure?.Invoke(options);
        var backend = EmbeddedBackend.StartAsync(options).GetAwaiter().GetResult();
        backend.IndexReady.GetAwaiter().GetResult();
        // The library's session is static and would otherwise carry over from the previous test.
        PlayFabClientAPI.ForgetAllCredentials();
        PlayFabSettings.TitleId = options.TitleId;
        PlayFabSettings.BaseUrl = backend.BaseUrl;
        return new TestBackend(backend, folder, options, kind, redis);
    }

    /// <summary>Stops the server and starts a new one on the same store.</summary>
    public void Restart()
    {
        // The old server is stopped before the new one opens the same store. The same Options
        // object is reused, so database path and key prefix stay as they were. The client's
        // credentials are left alone, which lets a test go on with its earlier session.
        Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Backend = EmbeddedBackend.StartAsync(Options).GetAwaiter().GetResult();
        Backend.IndexReady.GetAwaiter().GetResult();
        PlayFabSettings.BaseUrl = Backend.BaseUrl;
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, so that it has let go of its files before the folder is deleted.
        await Backend.DisposeAsync();
        PlayFabClientAPI.ForgetAllCredentials();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
