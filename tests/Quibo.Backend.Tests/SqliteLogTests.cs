/*
 * Drives the SQLite store on real files in a temporary folder and watches its write-ahead log from
 * outside, through the header and length of the "-wal" file. One test keeps sixteen writers busy
 * and demands that the log restarts meanwhile; the other stops writing and waits for the log to
 * shrink to zero bytes. Both then dispose the store and open a second one on the same database, so
 * the values compared at the end come from disk and not from the first store's memory. Connection
 * pools are cleared before the folder is deleted, because a pooled connection can keep the files
 * open.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quibo.Backend.Storage;
using Quibo.Backend.Storage.Sqlite;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>The SQLite write-ahead log: under a stream of writes that never pauses, and after one stops.</summary>
public sealed class SqliteLogTests
{
    [Fact]
    public async Task TheLogRestartsUnderAStreamOfWritesAndNoAcknowledgedValueIsLost()
    {
        var folder = Directory.CreateTempSubdirectory("quibo-log-").FullName;
        try
        {
            var options = TestBackend.OptionsFor(StoreKind.Sqlite, null, folder);
            options.LogRestartBytes = 256 * 1024;
            const int Writers = 16;
            // Each writer touches only its own slot, so no lock is needed. A slot is set after the
            // awaited update returns, so it holds the last value the store confirmed.
            var acknowledged = new int[Writers];
            uint restartsBefore, restartsAfter;
            using (var store = new SqliteStore(options, NullLogger.Instance))
            {
                await store.Ready;
                // Each writer raises its own player's best; together they leave the writer no pause, so
                // the log never empties between two commits by itself.
                await Parallel.ForAsync(0, Writers, async (w, _) => await store.UpdateStatisticsAsync(w + 1, [new StatisticWrite("ranking-endless", 0)]));
                // The first round of zeros has to come before this: opening the log fails if
                // nothing has created it yet.
                restartsBefore = CheckpointSequence(options.DatabasePath);
                var until = DateTime.UtcNow.AddSeconds(2);
                await Parallel.ForAsync(0, Writers, async (w, _) =>
                {
                    // The deadline is checked only before a write, so one already begun still
                    // completes and is recorded.
                    for (var value = 1; value <= 1_000_000 && DateTime.UtcNow < until; value++)
                    {
                        await store.UpdateStatisticsAsync(w + 1, [new StatisticWrite("ranking-endless", value)]);
                        acknowledged[w] = value;
                    }
                });
                // Read while the store is still open, since SQLite normally removes the log when
                // the last connection closes.
                restartsAfter = CheckpointSequence(options.DatabasePath);
            }

            Assert.True(restartsAfter > restartsBefore, $"the log was not restarted ({restartsBefore} → {restartsAfter})");
            using var reopened = new SqliteStore(options, NullLogger.Instance);
            await reopened.Ready;
            for (var w = 0; w < Writers; w++)
            {
                var mine = await reopened.GetLeaderboardAroundPlayerAsync("ranking-endless", w + 1, 1);
                Assert.Equal(acknowledged[w], mine.Leaderboard[0].StatValue);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task AQuietSpellCutsTheLogToNothingAndKeepsEveryValue()
    {
        var folder = Directory.CreateTempSubdirectory("quibo-log-").FullName;
        try
        {
            var options = TestBackend.OptionsFor(StoreKind.Sqlite, null, folder);
            // One byte, so that a log with any content is large enough to be cut.
            options.QuietLogTruncateBytes = 1;
            using (var store = new SqliteStore(options, NullLogger.Instance))
            {
                await store.Ready;
                for (var player = 1; player <= 50; player++)
                    await store.UpdateStatisticsAsync(player, [new StatisticWrite("ranking-endless", player * 10)]);
                // Without this, a log that had been empty from the start would pass the check for
                // zero length below.
                Assert.True(new FileInfo(options.DatabasePath + "-wal").Length > 0);

                // Two checkpoint rounds without a write: everything is copied back, then the log is cut.
                var until = DateTime.UtcNow.AddSeconds(10);
                while (new FileInfo(options.DatabasePath + "-wal").Length > 0 && DateTime.UtcNow < until) await Task.Delay(100);
                // The loop also ends when its ten seconds run out; this tells the two endings
                // apart.
                Assert.Equal(0, new FileInfo(options.DatabasePath + "-wal").Length);

                // Writes go on into a new log.
                await store.UpdateStatisticsAsync(7, [new StatisticWrite("ranking-endless", 1000)]);
                Assert.Equal(1000, (await store.GetLeaderboardAroundPlayerAsync("ranking-endless", 7, 1)).Leaderboard[0].StatValue);
            }

            using var reopened = new SqliteStore(options, NullLogger.Instance);
            await reopened.Ready;
            var top = await reopened.GetLeaderboardAroundPlayerAsync("ranking-endless", 7, 1);
            Assert.Equal(1000, top.Leaderboard[0].StatValue);
            // 49 * 10 = 490 was written before the cut and not touched since, while player 7's
            // 1000 replaced 70 after it, so both sides of the cut are checked.
            Assert.Equal(490, (await reopened.GetLeaderboardAroundPlayerAsync("ranking-endless", 49, 1)).Leaderboard[0].StatValue);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The log header's checkpoint sequence: SQLite counts it up each time the log starts again from its beginning.</summary>
    private static uint CheckpointSequence(string database)
    {
        // The store holds this file open for writing, so the reader has to share write and delete
        // access or the open can be refused.
        using var wal = new FileStream(database + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> header = stackalloc byte[16];
        wal.ReadExactly(header);
        // Bytes 12 to 15, most significant first: 00 00 00 02 reads as 2.
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
    }
}
