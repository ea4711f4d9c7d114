/*
 * Checks that settings, logging and start-up carry on when storage fails. FlakyDisk stands in for
 * the disk beneath SafeKeyValueStore and throws SQLite errors on demand, while the closing and
 * locking tests use real files in a temporary folder. The common rule is that trouble is reported
 * through the log, the store's status or the returned lock, and not thrown at the caller.
 */
using Microsoft.Data.Sqlite;
using Quibo.Engine;

namespace Quibo.Tests.Engine;

/// <summary>The store's behaviour when the disk refuses writes, closing it at exit, the log's close, and the data folder's lock.</summary>
public sealed class StoreFailureTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly Logger _logger;
    /// <summary>
    /// A new name for each test instance keeps tests from meeting in one folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibo-store-" + Guid.NewGuid().ToString("N"));

    public StoreFailureTests()
    {
        Directory.CreateDirectory(_folder);
        _logger = new Logger(_log);
    }

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that it cannot fail a test that has
        // passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A memory store whose writes fail while <see cref="Refuse"/> is set, as a full disk does.</summary>
    private sealed class FlakyDisk : IKeyValueStore
    {
        /// <summary>
        /// Public so that a test can see what was really stored, past the failure switches.
        /// </summary>
        public readonly MemoryKeyValueStore Disk = new();
        public bool Refuse;
        /// <summary>
        /// Affects HasKey and GetString; GetInt goes on reading.
        /// </summary>
        public bool FailReads;
        public bool HasKey(string key) => FailReads ? throw new SqliteException("disk I/O error", 10) : Disk.HasKey(key);
        public string GetString(string key, string defaultValue = "") => FailReads ? throw new SqliteException("disk I/O error", 10) : Disk.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => Disk.GetInt(key, defaultValue);
        /// <summary>
        /// Single writes go through Batch, so one check of Refuse covers them all. It comes before
        /// the inner call, so a refused batch leaves the disk untouched.
        /// </summary>
        public void SetString(string key, string value) => Batch(w => w.SetString(key, value));
        public void SetInt(string key, int value) => Batch(w => w.SetInt(key, value));
        public void DeleteKey(string key) => Batch(w => w.DeleteKey(key));
        public void Batch(Action<IKeyValueWriter> writes)
        {
            if (Refuse) throw new SqliteException("database or disk is full", 13);
            Disk.Batch(writes);
        }
    }

    [Fact]
    public void Refused_writes_stay_readable_and_are_stored_with_the_next_write_once_the_disk_has_room()
    {
        var disk = new FlakyDisk();
        var store = new SafeKeyValueStore(disk, "prefs.db", _logger);
        store.SetString("a", "1");
        Assert.Equal(StoreStatus.Stored, store.Status);

        disk.Refuse = true;
        // Two values in one batch count as one refused write and the delete below as another,
        // which makes two log lines but a single episode.
        store.Batch(w => { w.SetString("a", "2"); w.SetInt("b", 7); });
        store.DeleteKey("c");
        Assert.False(store.Status.CanStore);
        Assert.Equal(1, store.Status.Episode);
        Assert.Equal("2", store.GetString("a"));          // the session sees its own writes
        Assert.Equal(7, store.GetInt("b"));
        Assert.Equal("1", disk.Disk.GetString("a"));      // the disk still holds the last stored state
        Assert.Equal(2, _log.Errors.Count());             // one line per refused write
        Assert.Contains("prefs.db", _log.Errors.First(), StringComparison.Ordinal);
        Assert.Contains("disk is full", _log.Errors.First(), StringComparison.Ordinal);

        disk.Refuse = false;
        // This write carries the waiting ones with it: "a" and "b" reach the disk along with "d",
        // and nothing stays pending.
        store.SetString("d", "x");
        Assert.True(store.Status.CanStore);
        Assert.Equal(0, store.PendingCount);
        Assert.Equal("2", disk.Disk.GetString("a"));
        Assert.Equal(7, disk.Disk.GetInt("b"));
        Assert.Equal("x", disk.Disk.GetString("d"));

        disk.Refuse = true;
        store.SetString("a", "3");
        Assert.Equal(2, store.Status.Episode);            // a new episode of trouble, told anew
    }

    [Fact]
    public void A_read_that_fails_stops_every_later_write_from_reaching_the_file()
    {
        var disk = new FlakyDisk();
        disk.Disk.SetString("record", "precious");
        var store = new SafeKeyValueStore(disk, "prefs.db", _logger);
        disk.FailReads = true;

        // The failed read answers false, just as a missing key would. A caller could then write a
        // fresh record over the real one, so the store keeps later writes in memory even once
        // reads work again.
        Assert.False(store.HasKey("record"));
        disk.FailReads = false;
        store.SetString("record", "fresh");

        Assert.Equal("precious", disk.Disk.GetString("record"));
        Assert.Equal("fresh", store.GetString("record"));
        Assert.False(store.Status.CanStore);
    }

    [Fact]
    public void Closing_the_store_leaves_everything_in_the_file_alone()
    {
        var path = Path.Combine(_folder, "prefs.db");
        var store = KeyValueStores.Open(_folder, _logger);
        // The values grow from 0 to 49 characters, so k49 is the last and longest one written.
        for (var i = 0; i < 50; i++) store.SetString("k" + i, new string('鴨', i));
        // A filled -wal file proves that data still sits outside the main file, which gives the
        // close something to move.
        Assert.True(new FileInfo(path + "-wal").Length > 0);
        using (var host = new HeadlessHost(new EngineOptions { Log = _logger, Store = store }))
        {
            // The host closes its store at exit; a second close is harmless.
            store.Dispose();
            store.Dispose();
            Assert.Same(store, host.Engine.Store);   // closed, not opened again behind the released lock
        }
        // The -wal file may be gone or may remain empty; both mean that nothing is left in it.
        Assert.False(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0);

        // The file alone, copied somewhere else, holds the latest state.
        var copy = Path.Combine(_folder, "copy", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(path, copy);
        // Opened with no -wal file beside it, so what it reads can come from the main file alone.
        using var reopened = new SqliteKeyValueStore(copy);
        Assert.Equal(new string('鴨', 49), reopened.GetString("k49"));

        // A write after the close is kept in memory and reported, never thrown.
        store.SetString("late", "1");
        Assert.False(store.Status.CanStore);
    }

    [Fact]
    public void Closing_the_log_on_a_full_disk_never_throws()
    {
        // On Linux this device accepts being opened but fails writes with "no space left".
        var sink = new FileLogSink("/dev/full");
        var log = new Logger(_log, sink);
        log.Info("this line meets a full disk");
        sink.Dispose();
        sink.Dispose();
        // A write to the closed sink must be ignored quietly. The logger's other sink has received
        // its line regardless of the full disk.
        sink.Write(new LogEntry(LogLevel.Info, "after the close", DateTime.Now));
        Assert.Contains("this line meets a full disk", _log.Lines);
    }

    [Fact]
    public void The_data_folder_lock_is_held_once_and_free_again_after_it_is_released()
    {
        using (var first = DataFolderLock.TryAcquire(_folder, _logger))
        {
            Assert.NotNull(first);
            Assert.True(first.Held);
            // Null means that the folder is already locked, which differs from a lock object whose
            // Held is false.
            Assert.Null(DataFolderLock.TryAcquire(_folder, _logger));
            // Locks are per folder, so another one can be taken while the first is held, even
            // where the folder did not exist before.
            using var elsewhere = DataFolderLock.TryAcquire(Path.Combine(_folder, "other"), _logger);
            Assert.True(elsewhere is { Held: true });
        }
        using var again = DataFolderLock.TryAcquire(_folder, _logger);
        Assert.True(again is { Held: true });

        // A folder that cannot be made runs unguarded rather than not at all.
        File.WriteAllText(Path.Combine(_folder, "file"), "");
        // The parent is a plain file, so the folder cannot be created. The result is an object
        // with Held false and not null, so a caller can tell this from a folder in use.
        using var unguarded = DataFolderLock.TryAcquire(Path.Combine(_folder, "file", "Quibo"), _logger);
        Assert.True(unguarded is { Held: false });
    }
}
