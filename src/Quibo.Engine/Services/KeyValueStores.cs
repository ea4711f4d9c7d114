using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Quibo.Engine;

/// <summary>
/// Opens the game's key-value store in a data folder so that the game can always start:
/// <list type="bullet">
/// <item>a healthy file is used as it is (a read-only one is read, and writes stay in memory);</item>
/// <item>a damaged file (not a database, malformed, a table of another shape, a folder in its place) is moved
/// aside whole, with its journal files, under a timestamped name; whatever entries can still be read from it are
/// copied into a <c>save-backup-*.json</c> file first; then a new store is made in its place;</item>
/// <item>when the folder cannot be written (or the damaged file cannot be moved), the session runs on a store in
/// memory, filled with what could be read, and its status says that progress is not being stored.</item>
/// </list>
/// Every outcome but the first is logged with the reason and the paths.
/// </summary>
public static class KeyValueStores
{
    public const string BackupFilePrefix = "save-backup-";

    /// <summary>Opens (or recovers) <paramref name="fileName"/> in <paramref name="folder"/>; the store's lines go to <paramref name="log"/>.</summary>
    public static SafeKeyValueStore Open(string folder, Logger log, string fileName = KeyValue.DefaultFileName, Func<DateTime>? now = null)
    {
        now ??= () => DateTime.Now;
        var path = Path.Combine(folder, fileName);
        Exception first;
        try
        {
            return Healthy(new SqliteKeyValueStore(path, log), log);
        }
        catch (Exception ex)
        {
            first = ex;
        }

        if (!SqliteKeyValueStore.IsDamage(first))
        {
            // Not the file's fault: the folder cannot be written, or the file cannot be opened at all.
            var readable = Salvage(path);
            return InMemory(path, readable, log, $"the store {path} cannot be opened ({Describe(first)})");
        }

        var entries = Salvage(path);
        string movedTo;
        try
        {
            movedTo = MoveAside(path, now());
        }
        catch (Exception moveError)
        {
            return InMemory(path, [], log, $"the store {path} is damaged ({Describe(first)}) and could not be moved aside ({Describe(moveError)})");
        }
        var backupNote = "";
        if (entries.Count > 0)
        {
            try { backupNote = $"; its {entries.Count} readable entries are in {WriteBackup(folder, entries, now())}"; }
            catch (Exception ex) { backupNote = $"; its readable entries could not be copied ({Describe(ex)})"; }
        }
        log.Error($"the store {path} could not be used ({Describe(first)}); it was moved to {movedTo}{backupNote}, and a new store is made");
        try
        {
            return Healthy(new SqliteKeyValueStore(path, log), log);
        }
        catch (Exception ex)
        {
            return InMemory(path, [], log, $"a new store {path} cannot be made ({Describe(ex)})");
        }
    }

    private static SafeKeyValueStore Healthy(SqliteKeyValueStore sqlite, Logger log)
    {
        var store = new SafeKeyValueStore(sqlite, sqlite.Path, log);
        if (sqlite.IsReadOnly) store.KeepInMemory($"the store {sqlite.Path} is read-only");
        return store;
    }

    private static SafeKeyValueStore InMemory(string path, IReadOnlyList<(string Key, object Value)> entries, Logger log, string reason)
    {
        var memory = new MemoryKeyValueStore();
        foreach (var (k, v) in entries)
        {
            if (v is long l && l is >= int.MinValue and <= int.MaxValue) memory.SetInt(k, (int)l);
            else memory.SetString(k, Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");
        }
        var store = new SafeKeyValueStore(memory, path + " (in memory)", log);
        store.KeepInMemory(reason);
        return store;
    }

    private static string Describe(Exception ex) => ex.Message;

    /// <summary>
    /// Every entry that can still be read from the file, without writing to it: the key and the stored text or
    /// number (for a table of another shape, the first other column that holds something). Empty when nothing
    /// can be read.
    /// </summary>
    public static IReadOnlyList<(string Key, object Value)> Salvage(string path)
    {
        var entries = new List<(string, object)>();
        if (!File.Exists(path)) return entries;
        // Read-only first (sees the journal); immutable when the folder refuses even the journal's index.
        foreach (var source in new[] { path, "file:" + Uri.EscapeDataString(Path.GetFullPath(path)).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" })
        {
            try
            {
                var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
                using var connection = new SqliteConnection(builder.ToString());
                connection.Open();
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT * FROM kv;";
                using var reader = cmd.ExecuteReader();
                var names = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToArray();
                var keyColumn = Math.Max(0, Array.FindIndex(names, n => n.Equals("key", StringComparison.OrdinalIgnoreCase)));
                try
                {
                    while (reader.Read())
                    {
                        if (reader.IsDBNull(keyColumn)) continue;
                        var key = Convert.ToString(reader.GetValue(keyColumn), CultureInfo.InvariantCulture) ?? "";
                        for (var c = 0; c < reader.FieldCount; c++)
                        {
                            if (c == keyColumn || reader.IsDBNull(c)) continue;
                            entries.Add((key, reader.GetValue(c) is long l ? l : Convert.ToString(reader.GetValue(c), CultureInfo.InvariantCulture) ?? ""));
                            break;
                        }
                    }
                }
                catch (SqliteException)
                {
                    // A damaged page ends the reading; what came before it is kept.
                }
                return entries;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
            {
                entries.Clear();
            }
        }
        return entries;
    }

    /// <summary>
    /// Renames the store file (or folder) and its journal files to "NAME-broken-STAMP.EXT", keeping each
    /// journal beside its file, and returns the new path of the file. Raises, with nothing moved, when it cannot.
    /// </summary>
    internal static string MoveAside(string path, DateTime now)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path.Combine(folder, $"{name}-broken-{stamp}{ext}");
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = Path.Combine(folder, $"{name}-broken-{stamp}-{n}{ext}");

        var moved = new List<(string From, string To)>();
        try
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                var from = path + suffix;
                var to = target + suffix;
                if (Directory.Exists(from)) Directory.Move(from, to);
                else if (File.Exists(from)) File.Move(from, to);
                else continue;
                moved.Add((from, to));
            }
        }
        catch
        {
            // A journal left behind would be replayed into the new store: put everything back as it was.
            foreach (var (from, to) in Enumerable.Reverse(moved))
            {
                try
                {
                    if (Directory.Exists(to)) Directory.Move(to, from); else File.Move(to, from);
                }
                catch (IOException) { }
            }
            throw;
        }
        return target;
    }

    /// <summary>Writes entries to a new <c>save-backup-STAMP.json</c> in <paramref name="folder"/> and returns its path.</summary>
    public static string WriteBackup(string folder, IEnumerable<(string Key, object Value)> entries, DateTime now)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                if (value is long or int) w.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                else w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        }
        var stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"{BackupFilePrefix}{stamp}.json");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{BackupFilePrefix}{stamp}-{n}.json");
        Files.WriteAllBytes(path, buffer.ToArray());
        return path;
    }
}
