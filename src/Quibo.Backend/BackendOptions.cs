namespace Quibo.Backend;

/// <summary>How a statistic combines a newly written value with the one already stored.</summary>
public enum StatisticAggregation
{
    Last,
    Min,
    Max,
    Sum,
}

/// <summary>Settings of one backend instance.</summary>
public sealed class BackendOptions
{
    public const string DefaultTitleId = "Q1B0";

    /// <summary>The SQLite file; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = "quibo-backend.db";

    /// <summary>The only title this backend serves; logins naming another are refused.</summary>
    public string TitleId { get; set; } = DefaultTitleId;

    /// <summary>Aggregation per statistic name. A statistic not listed here keeps the last value written.</summary>
    public Dictionary<string, StatisticAggregation> Statistics { get; set; } = new(StringComparer.Ordinal)
    {
        ["ranking-endless"] = StatisticAggregation.Max,
        ["ranking-limited-time"] = StatisticAggregation.Max,
    };

    /// <summary>Whether game clients may write statistics (UpdatePlayerStatistics).</summary>
    public bool AllowClientStatisticWrites { get; set; } = true;

    /// <summary>Largest accepted request body in bytes.</summary>
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Sustained calls per second allowed for one session ticket.</summary>
    public double RateLimitPerSecond { get; set; } = 10;

    /// <summary>Calls one session ticket may make in a burst before the sustained rate applies.</summary>
    public int RateLimitBurst { get; set; } = 30;

    /// <summary>How long a session ticket stays valid after its login.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Keep a ranking index in memory (built in the background at start). Off: every read asks the database.</summary>
    public bool InMemoryIndex { get; set; } = true;

    /// <summary>Clock for tickets, logins and tie order; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Log request failures and start-up at Information level (off in the embedded form).</summary>
    public bool Verbose { get; set; }
}
