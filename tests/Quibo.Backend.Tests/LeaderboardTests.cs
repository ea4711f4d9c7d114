/*
 * Checks leaderboards end to end: each test starts a backend, drives it through the PlayFab client
 * SDK and reads the standings back. The tests in the abstract class run once per store, because
 * each sealed class at the end passes its own store kind to the base constructor; the SQLite class
 * adds a test on the database file itself. Calls act for whichever player logged in last, so the
 * order of Login, Submit and Around decides whose value is written or read.
 */
using Microsoft.Data.Sqlite;
using PlayFab;
using PlayFab.ClientModels;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>Runs against both stores (the two classes below).</summary>
[Collection(BackendCollection.Name)]
public abstract class LeaderboardContract(StoreKind kind, RedisServer redis)
{
    protected StoreKind Kind { get; } = kind;

    protected RedisServer Redis { get; } = redis;

    /// <summary>
    /// Gives the caller a backend to dispose, which the tests do with await using. Leaving
    /// configure null keeps the options TestBackend chooses.
    /// </summary>
    private protected TestBackend Start(Action<BackendOptions>? configure = null) => TestBackend.Start(Kind, Redis, configure);

    /// <summary>
    /// Each row writes its values in order as one player and expects a single value back: sum-stat
    /// gives 10 + 5 - 3 = 12, and last-stat gives the final 8 although 10 came earlier. The
    /// repeated 15 covers a write equal to the current maximum.
    /// </summary>
    [SkippableTheory]
    [InlineData("ranking-endless", new[] { 10, 5, 15, 15 }, 15)]      // Max
    [InlineData("ranking-limited-time", new[] { 7, 3 }, 7)]            // Max
    [InlineData("min-stat", new[] { 10, 5, 15 }, 5)]
    [InlineData("sum-stat", new[] { 10, 5, -3 }, 12)]
    [InlineData("last-stat", new[] { 10, 5, 8 }, 8)]
    public async Task ValuesAreAggregatedPerStatistic(string statistic, int[] writes, int expected)
    {
        await using var b = Start();
        var me = Call.Login("aggregator").Ok().PlayFabId;
        foreach (var value in writes) Call.Submit(statistic, value).Ok();

        var entry = Assert.Single(Call.Around(statistic, 1).Ok().Leaderboard!);
        Assert.Equal(me, entry.PlayFabId);
        Assert.Equal(expected, entry.StatValue);
        Assert.Equal(0, entry.Position);
    }

    [SkippableFact]
    public async Task StatisticWritesFailWholeOnError()
    {
        await using var b = Start();
        Call.Login("writer").Ok();
        // The sum stands at 2147483646, so adding 2 would pass int.MaxValue by one. The write must
        // be refused, not wrapped to a negative number.
        Call.Submit("sum-stat", int.MaxValue - 1).Ok();
        Call.Submit("sum-stat", 2).Fails(PlayFabErrorCode.StatisticValueAggregationOverflow);

        // The valid update comes first on purpose: a store that applied updates one at a time
        // would already have kept the 9 when sum-stat overflows.
        var both = new UpdatePlayerStatisticsRequest
        {
            Statistics =
            [
                new StatisticUpdate { StatisticName = "ranking-endless", Value = 9 },
                new StatisticUpdate { StatisticName = "sum-stat", Value = 5 },
            ],
        };
        Call.Run<UpdatePlayerStatisticsResult>((ok, fail) => PlayFabClientAPI.UpdatePlayerStatistics(both, ok, fail))
            .Fails(PlayFabErrorCode.StatisticValueAggregationOverflow);
        Assert.Empty(Call.Around("ranking-endless", 1).Ok().Leaderboard!);
        Assert.Equal(int.MaxValue - 1, Call.Around("sum-stat", 1).Ok().Leaderboard![0].StatValue);
    }

    /// <summary>
    /// Runs the same scenario with InMemoryIndex on and off; both settings must produce identical
    /// standings.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TopAndAroundPlayerRankTiesByWhoReachedTheValueFirst(bool inMemoryIndex)
    {
        await using var b = Start(o => o.InMemoryIndex = inMemoryIndex);
        const string board = "ranking-endless";

        // 25 players; values 0..4 repeat, so every value is shared by five players.
        var ids = new string[25];
        // Players write in index order, so among equal values the lower index got there first:
        // value 4 is reached by p4, p9, p14, p19 and then p24.
        for (var i = 0; i < 25; i++)
        {
            ids[i] = Call.Login("p" + i).Ok().PlayFabId!;
            Call.Rename("name" + i).Ok();
            Call.Submit(board, i % 5).Ok();
        }
        // p3 (value 3) writes 3 again and a lower value: it keeps its place, reached before p8, p13, ...
        Call.Login("p3").Ok();
        // Under Max neither write is an improvement, so neither may renew the time at which p3
        // reached 3.
        Call.Submit(board, 3).Ok();
        Call.Submit(board, 1).Ok();
        // p0 climbs to 4 last: it ranks after every player who had 4 before.
        Call.Login("p0").Ok();
        Call.Submit(board, 4).Ok();

        // Builds the order by hand: value 4 fills positions 0 to 5 with p0 last, values 3, 2 and 1
        // take five places each, and value 0 keeps four players at 21 to 24.
        var expected = new List<(int Player, int Value)>();
        foreach (var value in new[] { 4, 3, 2, 1, 0 })
        {
            for (var i = 0; i < 25; i++)
                if (i % 5 == value && i != 0) expected.Add((i, value));
            if (value == 4) expected.Add((0, 4));
        }

        // Writes no statistics, so it can run again after the restart and expect the same answers.
        void Check()
        {
            var top = Call.Top(board, 20).Ok().Leaderboard!;
            Assert.Equal(20, top.Count);
            for (var pos = 0; pos < 20; pos++)
            {
                Assert.Equal(pos, top[pos].Position);
                Assert.Equal(ids[expected[pos].Player], top[pos].PlayFabId);
                Assert.Equal(expected[pos].Value, top[pos].StatValue);
                Assert.Equal("name" + expected[pos].Player, top[pos].DisplayName);
            }

            // Starting at 20 leaves five entries however many are asked for, and starting at 25,
            // the size of the board, gives an empty page instead of an error.
            var tail = Call.Top(board, 100, start: 20).Ok().Leaderboard!;
            Assert.Equal(new[] { 20, 21, 22, 23, 24 }, tail.Select(e => e.Position));
            Assert.Empty(Call.Top(board, 10, start: 25).Ok().Leaderboard!);

            // The caller (p0) in the middle of its window, positions over the whole board.
            Call.Login("p0").Ok();
            var mine = Call.Around(board, 1).Ok().Leaderboard!;
            Assert.Equal(ids[0], Assert.Single(mine).PlayFabId);
            Assert.Equal(5, mine[0].Position);
            // A window of five puts two entries on each side of the caller: position 5 gives 3 to
            // 7, with p0 at index 2.
            var window = Call.Around(board, 5).Ok().Leaderboard!;
            Assert.Equal(new[] { 3, 4, 5, 6, 7 }, window.Select(e => e.Position));
            Assert.Equal(ids[0], window[2].PlayFabId);

            // Near the ends the window keeps its size; another player can be named.
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Call.Around(board, 5, ids[expected[1].Player]).Ok().Leaderboard!.Select(e => e.Position));
            // Centring on position 24 would ask for 22 to 26, so the window slides back to 20 to
            // 24.
            Assert.Equal(new[] { 20, 21, 22, 23, 24 }, Call.Around(board, 5, ids[expected[24].Player]).Ok().Leaderboard!.Select(e => e.Position));
            Assert.Equal(25, Call.Around(board, 100).Ok().Leaderboard!.Count);

            // A player with no value of the statistic is not on the board.
            Assert.Empty(Call.Around("ranking-limited-time", 1).Ok().Leaderboard!);
            Call.Around(board, 1, "0123456789ABCDEF").Fails(PlayFabErrorCode.AccountNotFound);
        }

        Check();
        // Built again from the database file alone, the standings are the same.
        b.Restart();
        Check();
    }

    [SkippableFact]
    public async Task WritesDuringTheIndexBuildAreNotLost()
    {
        await using var b = Start();
        for (var i = 0; i < 30; i++)
        {
            Call.Login("w" + i).Ok();
            Call.Submit("ranking-endless", i).Ok();
        }

        // Restart without waiting for the index: reads and writes go on while it is built.
        await b.Backend.DisposeAsync();
        var backend = await EmbeddedBackend.StartAsync(b.Options);
        try
        {
            // The SDK reads its address from this static setting, so it must point at the new
            // instance before the next call.
            PlayFabSettings.BaseUrl = backend.BaseUrl;
            for (var i = 0; i < 30; i++)
            {
                Call.Login("w" + i).Ok();
                // The lowest new value is 100 - 29 = 71 and the highest old one is 29, so each
                // write is an improvement, and an old value surviving the build would show up in
                // the list.
                Call.Submit("ranking-endless", 100 - i).Ok();
            }
            // Waiting here makes the read below test the finished index, after the build and the
            // concurrent writes have met.
            await backend.IndexReady;
            var top = Call.Top("ranking-endless", 100).Ok().Leaderboard!;
            Assert.Equal(Enumerable.Range(0, 30).Select(i => 100 - i), top.Select(e => e.StatValue));
        }
        finally
        {
            // The instance started by hand must let go of the store before b starts its own
            // backend on it again.
            await backend.DisposeAsync();
            b.Restart();
        }
    }
}

public sealed class SqliteLeaderboardTests(RedisServer redis) : LeaderboardContract(StoreKind.Sqlite, redis)
{
    [Fact]
    public async Task AFileWithTheEarlierRankIndexStillOpensAndWritesThroughWithoutIt()
    {
        await using var b = Start();
        var ids = new List<string>();
        foreach (var (name, value) in new[] { ("a", 30), ("b", 20), ("c", 10) })
        {
            ids.Add(Call.Login(name).Ok().PlayFabId!);
            Call.Submit("ranking-endless", value).Ok();
        }
        // The backend is shut down first so that the index is added to a file it no longer has
        // open.
        await b.Backend.DisposeAsync();
        // The index earlier versions kept in every file.
        await using (var db = new SqliteConnection($"Data Source={b.DatabasePath};Pooling=False"))
        {
            // Pooling is off, so disposing the connection really closes the file before the
            // backend reopens it.
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE INDEX stats_rank ON stats(statistic, version, value DESC, reached_at, player_id)";
            cmd.ExecuteNonQuery();
        }

        b.Restart();
        Call.Login("c").Ok();
        // Player c rises from 10 to 25, between a with 30 and b with 20, so the order becomes a,
        // c, b and c stands at position 1.
        Call.Submit("ranking-endless", 25).Ok();
        Assert.Equal([ids[0], ids[2], ids[1]], Call.Top("ranking-endless", 10).Ok().Leaderboard!.Select(e => e.PlayFabId));
        Assert.Equal(1, Call.Around("ranking-endless", 1).Ok().Leaderboard![0].Position);

        await using var check = new SqliteConnection($"Data Source={b.DatabasePath};Pooling=False");
        check.Open();
        using var indexes = check.CreateCommand();
        indexes.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name = 'stats_rank'";
        // SQLite returns COUNT as a 64-bit integer, hence 0L: a boxed int would not be equal.
        Assert.Equal(0L, indexes.ExecuteScalar());
    }
}

public sealed class RedisLeaderboardTests(RedisServer redis) : LeaderboardContract(StoreKind.Redis, redis);
