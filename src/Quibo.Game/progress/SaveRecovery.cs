using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quibo.Engine;

namespace ZarvikFramework;

/// <summary>
/// What the game does when the stored record cannot be decoded: the player's entries are copied,
/// unchanged, into a timestamped backup file in the persistent-data folder, an error line names
/// that file, and the game goes on with a new record. The store itself is not touched here; the
/// next save overwrites the entries, by then safely kept in the backup.
/// If the backup cannot be written the load error is raised as it is, so nothing is ever lost.
/// </summary>
public static class SaveRecovery
{
    public const string BackupFilePrefix = "save-backup-";

    /// <summary>Injectable clock for the backup's name (tests).</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public static T LoadOrRecover<T>(Func<T> load, Func<T> fresh, IReadOnlyList<string> storeKeys)
    {
        try
        {
            return load();
        }
        catch (Exception loadError)
        {
            string backup;
            try
            {
                backup = WriteBackup(KeyValue.Store, storeKeys);
            }
            catch (Exception backupError)
            {
                Log.Error($"the save data could not be read ({loadError.GetType().Name}: {loadError.Message}) and could not be backed up ({backupError.Message}); it is left as it is");
                throw;
            }
            Log.Error($"the save data could not be read ({loadError.GetType().Name}: {loadError.Message}); it was copied to {backup} and the game starts with a new record");
            return fresh();
        }
    }

    /// <summary>Writes the raw entries under <paramref name="storeKeys"/> to a new backup file and returns its path.</summary>
    internal static string WriteBackup(IKeyValueStore store, IReadOnlyList<string> storeKeys)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var key in storeKeys)
            {
                if (store.HasKey(key)) w.WriteString(key, store.GetString(key));
            }
            w.WriteEndObject();
        }

        var folder = AppPaths.PersistentDataPath;
        var stamp = Now().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = AppPaths.Join(folder, $"{BackupFilePrefix}{stamp}.json");
        for (var n = 2; Files.Exists(path); n++) path = AppPaths.Join(folder, $"{BackupFilePrefix}{stamp}-{n}.json");
        Files.WriteAllBytes(path, buffer.ToArray());
        return path;
    }
}
