using Quibo.Engine;

namespace ZarvikFramework;

/// <summary>
/// What the game does when the stored record cannot be decoded: the player's entries are copied,
/// unchanged, into a timestamped backup file in the persistent-data folder, an error line names
/// that file, and the game goes on with a new record. The store itself is not touched here; the
/// next save overwrites the entries, by then safely kept in the backup.
/// If the backup cannot be written, nothing may overwrite the entries: the store keeps this session's
/// saves in memory (and says so), so the game still goes on and the entries stay as they are.
/// </summary>
public static class SaveRecovery
{
    public const string BackupFilePrefix = KeyValueStores.BackupFilePrefix;

    public static T LoadOrRecover<T>(IKeyValueStore store, string backupFolder, Func<T> load, Func<T> fresh, IReadOnlyList<string> storeKeys)
    {
        try
        {
            return load();
        }
        catch (Exception loadError)
        {
            BackUpBeforeOverwrite(store, backupFolder, storeKeys, $"the save data could not be read ({loadError.GetType().Name}: {loadError.Message})", loadError);
            return fresh();
        }
    }

    /// <summary>
    /// Copies the entries under <paramref name="storeKeys"/> into a backup before a new record replaces them.
    /// When that fails, the store's writes stay in memory for the session; a store that cannot do that gets
    /// <paramref name="cause"/> (or the backup's error) raised, as nothing may be lost.
    /// </summary>
    internal static void BackUpBeforeOverwrite(IKeyValueStore store, string backupFolder, IReadOnlyList<string> storeKeys, string why, Exception? cause = null)
    {
        try
        {
            var backup = WriteBackup(store, backupFolder, storeKeys);
            Log.OfThisThread.Error($"{why}; it was copied to {backup} and the game starts with a new record");
        }
        catch (Exception backupError)
        {
            if (store is not SafeKeyValueStore safe)
            {
                Log.OfThisThread.Error($"{why} and could not be backed up ({backupError.Message}); it is left as it is");
                if (cause is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(cause);
                throw;
            }
            safe.KeepInMemory($"{why} and could not be backed up ({backupError.Message}); it is left as it is, and this session's progress is not stored");
        }
    }

    /// <summary>
    /// Writes the raw entries under <paramref name="storeKeys"/> to a new backup file named for <paramref name="now"/>
    /// (the local time when not given) and returns its path.
    /// </summary>
    internal static string WriteBackup(IKeyValueStore store, string backupFolder, IReadOnlyList<string> storeKeys, DateTime? now = null)
    {
        var entries = storeKeys.Where(store.HasKey).Select(k => (k, (object)store.GetString(k))).ToList();
        return KeyValueStores.WriteBackup(backupFolder, entries, now ?? DateTime.Now);
    }
}
