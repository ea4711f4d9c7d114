using System.Globalization;
using Quibo.Backend.Api;

namespace Quibo.Backend.Storage;

internal enum LoginKind
{
    CustomId = 1,
    AndroidDevice = 2,
}

internal readonly record struct LoginOutcome(string Ticket, string PlayFabId, bool NewlyCreated, DateTime LastLoginTime);

/// <summary>A live session as the store knows it: whose it is and until when it is valid.</summary>
internal sealed record SessionInfo(long PlayerId, long ExpiresAtTicks);

/// <summary>One statistic value to be combined with the stored one by the statistic's aggregation.</summary>
internal readonly record struct StatisticWrite(string Name, int Value);

/// <summary>A display name as shown (<paramref name="Display"/>) and the form it is unique on (<paramref name="Key"/>).</summary>
internal readonly record struct DisplayName(string Display, string Key);

/// <summary>
/// Accounts and sessions: logins by custom id or device id, session tickets (kept only as hashes),
/// public player ids and display names.
/// </summary>
internal interface IAccountStore
{
    /// <summary>Finds or creates the account of a login key and opens a new session for it.</summary>
    Task<LoginOutcome> LoginAsync(LoginKind kind, string key, bool createAccount);

    /// <summary>The live session of a ticket's hash, or null when it is unknown, revoked or expired.</summary>
    ValueTask<SessionInfo?> FindSessionAsync(TicketHash hash);

    /// <summary>Sets the player's display name; a name whose key another player holds is refused (1058).</summary>
    Task SetDisplayNameAsync(long playerId, DisplayName name);

    /// <summary>The store's player number of a public player id, or null when there is no such player.</summary>
    ValueTask<long?> FindPlayerAsync(long playFabId);
}

/// <summary>
/// The one way statistics are written, for the client call and for server functions alike. Checks the
/// names against the configured statistics, combines each value by its aggregation and applies one
/// call's updates together or not at all (errors are <see cref="ApiException"/>s with the service's codes).
/// </summary>
internal interface IStatisticsStore
{
    Task UpdateStatisticsAsync(long playerId, IReadOnlyList<StatisticWrite> updates);
}

/// <summary>Leaderboard pages: higher values first, equal values in the order they were reached.</summary>
internal interface ILeaderboardStore
{
    /// <summary>Entries from 0-based position <paramref name="start"/>, as the serialised "data" object.</summary>
    ValueTask<byte[]> GetLeaderboardJsonAsync(string statistic, int start, int count);

    /// <summary>
    /// Entries around a player, the player in the middle where the ends allow. A player without a value
    /// of the statistic is not on the board: the list is then empty.
    /// </summary>
    ValueTask<LeaderboardData> GetLeaderboardAroundPlayerAsync(string statistic, long playerId, int count);
}

/// <summary>What the server function that takes verified rounds needs besides the statistics write.</summary>
internal interface IRoundStore
{
    /// <summary>The public player id of a store player number ("" when there is no such player).</summary>
    ValueTask<string> PlayFabIdOfAsync(long playerId);

    /// <summary>Takes a round (its player and nonce) once: true the first time, false ever after.</summary>
    Task<bool> TryClaimRoundAsync(long playerId, ulong nonce);
}

/// <summary>
/// The login budgets of client addresses and login ids. They live with the store, so that every server
/// instance of a shared store draws on the same budgets.
/// </summary>
internal interface ILoginLimits
{
    /// <summary>Takes one login from both budgets: 0 when allowed, else the whole seconds until one is back.</summary>
    ValueTask<int> TakeLoginAsync(string address, LoginKind kind, string id);
}

/// <summary>Everything the client calls need from storage; SQLite (embedded) and Redis (shared) implement it.</summary>
internal interface IBackendStore : IAccountStore, IStatisticsStore, ILeaderboardStore, IRoundStore, ILoginLimits, IDisposable
{
    /// <summary>Completes when reads are served at full speed (the SQLite store's in-memory index is built).</summary>
    Task Ready { get; }
}

/// <summary>Rules both stores share: public ids, statistic names and aggregation.</summary>
internal static class StoreRules
{
    /// <summary>Statistics do not reset here, so every value belongs to version 0.</summary>
    public const int CurrentVersion = 0;

    public static string FormatPlayFabId(long id) => ((ulong)id).ToString("X16", CultureInfo.InvariantCulture);

    public static bool TryParsePlayFabId(string? text, out long id)
    {
        id = 0;
        if (text is null || text.Length != 16) return false;
        if (!ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u)) return false;
        id = (long)u;
        return true;
    }

    /// <summary>
    /// Refuses an empty write, a statistic named twice (1253) and a statistic the title does not configure
    /// (1000, naming the field).
    /// </summary>
    public static void CheckUpdates(BackendOptions options, IReadOnlyList<StatisticWrite> updates)
    {
        if (updates.Count == 0) throw ApiException.InvalidParams("Statistics", "At least one statistic is required.");
        Dictionary<string, string[]>? problems = null;
        for (var i = 0; i < updates.Count; i++)
        {
            for (var j = 0; j < i; j++)
                if (string.Equals(updates[i].Name, updates[j].Name, StringComparison.Ordinal))
                    throw ApiException.DuplicateStatisticName(updates[i].Name);
            if (!options.Statistics.ContainsKey(updates[i].Name))
                (problems ??= [])[$"Statistics[{i}].StatisticName"] = ["No statistic of this name is configured for the title."];
        }
        if (problems is not null) throw ApiException.UnknownStatistic(problems);
    }

    public static StatisticAggregation AggregationOf(BackendOptions options, string statistic) =>
        options.Statistics.TryGetValue(statistic, out var a) ? a : StatisticAggregation.Last;

    public static int Aggregate(StatisticAggregation aggregation, int? old, int value, string name)
    {
        if (old is not { } current) return value;
        switch (aggregation)
        {
            case StatisticAggregation.Max: return Math.Max(current, value);
            case StatisticAggregation.Min: return Math.Min(current, value);
            case StatisticAggregation.Sum:
                var sum = (long)current + value;
                if (sum is > int.MaxValue or < int.MinValue) throw ApiException.AggregationOverflow(name);
                return (int)sum;
            default: return value;
        }
    }

    /// <summary>Where a window of <paramref name="count"/> entries around <paramref name="rank"/> starts.</summary>
    public static int WindowStart(int rank, int count, int total)
    {
        var start = rank - (count - 1) / 2;
        start = Math.Min(start, total - count);
        return Math.Max(0, start);
    }
}
