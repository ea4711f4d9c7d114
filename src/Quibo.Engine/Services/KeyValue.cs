namespace Quibo.Engine;

/// <summary>
/// The game's one key-value store, shared by everything that keeps small values across restarts
/// (the player record, the login settings). By default a SQLite file "prefs.db" in the
/// persistent-data folder, opened on first use through <see cref="KeyValueStores.Open"/> (a damaged file
/// is moved aside, an unwritable folder gives a store in memory). Hosts and tests may set their own store.
/// </summary>
public static class KeyValue
{
    public const string DefaultFileName = "prefs.db";

    private static readonly object Gate = new();
    private static IKeyValueStore? _store;

    public static IKeyValueStore Store
    {
        get
        {
            var store = Volatile.Read(ref _store);
            if (store is not null) return store;
            lock (Gate)
            {
                return _store ??= KeyValueStores.Open(AppPaths.ForUser().PersistentDataPath, Log.Process, DefaultFileName);
            }
        }
        set
        {
            lock (Gate) _store = value;
        }
    }

    /// <summary>
    /// Closes the store if one is open (at exit). For the SQLite file this folds its write-ahead log
    /// into the file itself, so the file alone holds everything. Safe to call more than once.
    /// </summary>
    /// <remarks>
    /// The closed store stays in place: a save that still comes after the close meets it (the game's store
    /// keeps such a write in memory and logs it) instead of opening the file again behind the released
    /// data folder lock.
    /// </remarks>
    public static void Close()
    {
        IKeyValueStore? store;
        lock (Gate) store = _store;
        (store as IDisposable)?.Dispose();
    }
}
