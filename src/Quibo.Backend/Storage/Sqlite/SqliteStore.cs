/*
 * Puts together the database, the rank index and the classes for accounts, statistics,
 * leaderboards and rounds, and forwards the store's calls to them. Login budgets are handled here,
 * in memory. The constructor returns while the index is still being built, and until then
 * leaderboard reads go to SQL. Dispose takes the parts down in an order that lets queued
 * statistics reach the file first.
 */
using Microsoft.Extensions.Logging;
using Quibo.Backend.Api;

namespace Quibo.Backend.Storage.Sqlite;

/// <summary>
/// The embedded store: one SQLite file is the record; reads are answered from an in-memory rank index
/// built in the background at start.
/// </summary>
internal sealed class SqliteStore : IBackendStore
{
    private readonly SqliteDatabase _db;
    private readonly SqliteAccounts _accounts;
    private readonly SqliteStatistics _statistics;
    private readonly SqliteLeaderboards _leaderboards;
    private readonly SqliteRounds _rounds;
    private readonly RankIndex _index;
    private readonly CallBudgets<string> _addressLogins;
    /// <summary>
    /// Keyed by kind as well as id, so the same text used as a custom id and as a device id draws
    /// on two budgets.
    /// </summary>
    private readonly CallBudgets<(LoginKind, string)> _idLogins;
    /// <summary>
    /// An int because Interlocked.Exchange works on it: 0 while in use, 1 once Dispose has begun.
    /// </summary>
    private int _disposed;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SqliteStore(BackendOptions options, ILogger log)
    {
        _db = new SqliteDatabase(options, log);
        _index = new RankIndex();
        _accounts = new SqliteAccounts(_db, _index);
        _statistics = new SqliteStatistics(_db, _index, log);
        _leaderboards = new SqliteLeaderboards(_db, _index, log);
        _rounds = new SqliteRounds(_db);
        _addressLogins = new CallBudgets<string>(options.LoginRateLimitPerAddress, options.LoginBurstPerAddress);
        _idLogins = new CallBudgets<(LoginKind, string)>(options.LoginRateLimitPerId, options.LoginBurstPerId);

        // With the index switched off there is nothing to wait for, so Ready completes at once.
        if (!options.InMemoryIndex)
        {
            _ready.TrySetResult();
            return;
        }
        _ = Task.Run(() =>
        {
            try
            {
                _leaderboards.BuildIndex(options.Verbose);
                _accounts.SweepExpiredSessions();
            }
            catch (Exception ex)
            {
                // Closing the store during the build can make it fail; that is expected and not
                // logged.
                if (!_db.Disposed) log.LogError(ex, "Building the ranking index failed; reads stay on the database");
            }
            finally
            {
                // Also reached after a failure, so nobody waits on Ready for ever. Its completion
                // therefore does not prove that the index is in use.
                _ready.TrySetResult();
            }
        });
    }

    public Task Ready => _ready.Task;

    public Task<LoginOutcome> LoginAsync(LoginKind kind, string key, bool createAccount) => _accounts.LoginAsync(kind, key, createAccount);

    public ValueTask<SessionInfo?> FindSessionAsync(TicketHash hash) => _accounts.FindSessionAsync(hash);

    public Task SetDisplayNameAsync(long playerId, DisplayName name) => _accounts.SetDisplayNameAsync(playerId, name);

    public ValueTask<long?> FindPlayerAsync(long playFabId) => _accounts.FindPlayerAsync(playFabId);

    public Task UpdateStatisticsAsync(long playerId, IReadOnlyList<StatisticWrite> updates) => _statistics.UpdateStatisticsAsync(playerId, updates);

    public ValueTask<byte[]> GetLeaderboardJsonAsync(string statistic, int start, int count) => _leaderboards.GetLeaderboardJsonAsync(statistic, start, count);

    public ValueTask<LeaderboardData> GetLeaderboardAroundPlayerAsync(string statistic, long playerId, int count) =>
        _leaderboards.GetLeaderboardAroundPlayerAsync(statistic, playerId, count);

    public ValueTask<string> PlayFabIdOfAsync(long playerId) => _rounds.PlayFabIdOfAsync(playerId);

    public Task<bool> TryClaimRoundAsync(long playerId, ulong nonce) => _rounds.TryClaimRoundAsync(playerId, nonce);

    public ValueTask<int> TakeLoginAsync(string address, LoginKind kind, string id)
    {
        // One process serves the file, so its memory is the one place the budgets need to be.
        var now = _db.NowTicks;
        // The address is asked first: when it refuses, the id's budget is left untouched, so
        // refused calls from one address do not use up logins for that id.
        if (!_addressLogins.TryTake(address, now, out var retryAfter)) return ValueTask.FromResult(retryAfter);
        if (!_idLogins.TryTake((kind, id), now, out retryAfter)) return ValueTask.FromResult(retryAfter);
        return ValueTask.FromResult(0);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Goes first because it waits up to five seconds for the writer thread, which needs both
        // the open database and the index to finish its queue.
        _statistics.Dispose();
        _db.Dispose();
        _index.Dispose();
    }
}
