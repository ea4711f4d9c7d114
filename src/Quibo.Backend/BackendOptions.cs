namespace Quibo.Backend;

/// <summary>How a statistic combines a newly written value with the one already stored.</summary>
public enum StatisticAggregation
{
    Last,
    Min,
    Max,
    Sum,
}

/// <summary>Where accounts and leaderboards are kept.</summary>
public enum BackendStoreKind
{
    /// <summary>One SQLite file, embedded in the one server process.</summary>
    Sqlite,

    /// <summary>A Redis server shared by any number of server instances.</summary>
    Redis,
}

/// <summary>Settings of one backend instance.</summary>
public sealed class BackendOptions
{
    public const string DefaultTitleId = "Q1B0";

    public BackendStoreKind Store { get; set; } = BackendStoreKind.Sqlite;

    /// <summary>The Redis server for <see cref="BackendStoreKind.Redis"/>, as "HOST:PORT" (or a StackExchange.Redis configuration string).</summary>
    public string RedisConfiguration { get; set; } = "127.0.0.1:6379";

    /// <summary>Connections each server instance keeps to Redis; requests take them in turn.</summary>
    public int RedisConnections { get; set; } = 4;

    /// <summary>Prefix of every Redis key, so that several titles can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "quibo";

    /// <summary>
    /// How long a server instance on Redis may answer a page near the top of a board from its own memory.
    /// Writes and renames through the same instance drop its pages at once; other instances' writes show
    /// after at most this time. Zero asks Redis every time.
    /// </summary>
    public TimeSpan RedisPageCacheTime { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>The SQLite file; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = "quibo-backend.db";

    /// <summary>The only title this backend serves; logins naming another are refused.</summary>
    public string TitleId { get; set; } = DefaultTitleId;

    /// <summary>The statistics clients may write, with their aggregation. Writes of any other name are refused.</summary>
    public Dictionary<string, StatisticAggregation> Statistics { get; set; } = new(StringComparer.Ordinal)
    {
        ["ranking-endless"] = StatisticAggregation.Max,
        ["ranking-limited-time"] = StatisticAggregation.Max,
    };

    /// <summary>Whether game clients may write statistics (UpdatePlayerStatistics).</summary>
    public bool AllowClientStatisticWrites { get; set; } = true;

    /// <summary>
    /// Whether the title verifies rounds: the "SubmitRound" server function re-plays a round's replay and
    /// writes its score only when the re-play reaches it. Combine with <see cref="AllowClientStatisticWrites"/>
    /// off so that no score reaches a leaderboard any other way.
    /// </summary>
    public bool VerifyRounds { get; set; } = true;

    /// <summary>Largest accepted request body in bytes (ExecuteCloudScript has its own, larger limit for replays).</summary>
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Sustained calls per second allowed for one player (all of its sessions together).</summary>
    public double RateLimitPerSecond { get; set; } = 10;

    /// <summary>Calls one player may make in a burst before the sustained rate applies.</summary>
    public int RateLimitBurst { get; set; } = 30;

    /// <summary>Sustained logins per second from one client address.</summary>
    public double LoginRateLimitPerAddress { get; set; } = 2;

    /// <summary>Logins one client address may make in a burst.</summary>
    public int LoginBurstPerAddress { get; set; } = 60;

    /// <summary>Sustained logins per second with one custom id or device id.</summary>
    public double LoginRateLimitPerId { get; set; } = 1;

    /// <summary>Logins with one custom id or device id in a burst.</summary>
    public int LoginBurstPerId { get; set; } = 20;

    /// <summary>Live sessions one player may hold; a new login beyond it revokes the oldest.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 8;

    /// <summary>Shortest display name in UTF-16 code units (the game's own rule is 2; the hosted service wants 3).</summary>
    public int MinDisplayNameLength { get; set; } = 2;

    /// <summary>Longest display name in UTF-16 code units.</summary>
    public int MaxDisplayNameLength { get; set; } = 25;

    /// <summary>How long a session ticket stays valid after its login.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Keep a ranking index in memory (built in the background at start). Off: every read asks the database.</summary>
    public bool InMemoryIndex { get; set; } = true;

    /// <summary>
    /// SQLite: once the write-ahead log is this large, the checkpointer restarts it, holding up writes for
    /// the length of its last pass (two fsyncs). Below it the log restarts only between writes.
    /// </summary>
    public long LogRestartBytes { get; set; } = 4L << 30;

    /// <summary>
    /// SQLite: a write-ahead log at least this large is cut to nothing when a quiet spell has let every
    /// frame be copied back; otherwise the next writes would go over the old log in place, which stalls
    /// commits for tens of milliseconds at a time on this kind of disk.
    /// </summary>
    public long QuietLogTruncateBytes { get; set; } = 64L << 20;

    /// <summary>Clock for tickets, logins and tie order; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Log request failures and start-up at Information level (off in the embedded form).</summary>
    public bool Verbose { get; set; }
}
