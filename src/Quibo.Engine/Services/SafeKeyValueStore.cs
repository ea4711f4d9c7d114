namespace Quibo.Engine;

/// <summary>
/// The key-value store as the game uses it: a write never throws at the caller. A write that the backing
/// store refuses (a full disk, a read-only file, a closed store) is kept in memory, read back from there,
/// and written again with the next write, together with it; <see cref="Status"/> says that progress is not
/// being stored until a write goes through again. Each refused write is logged in one line, the first of an
/// episode with where and why.
/// <para>
/// A read that fails, or <see cref="KeepInMemory"/>, stops writes from reaching the backing store for the
/// rest of the session: what is there could not be read (or is kept for the player), so it must not be
/// overwritten. Writes then live in memory only and the status says so.
/// </para>
/// Safe to use from several threads (the shutdown path may close it from another one).
/// </summary>
public sealed class SafeKeyValueStore : IKeyValueStore, IDisposable
{
    private readonly object _gate = new();
    private readonly IKeyValueStore _inner;
    // Writes not yet in the backing store, in their latest form; null marks a deleted key.
    private readonly Dictionary<string, object?> _pending = new(StringComparer.Ordinal);
    private string? _problem;
    private int _episode;
    private bool _memoryOnly;
    private bool _closed;

    private readonly Logger _log;

    public SafeKeyValueStore(IKeyValueStore inner, string where, Logger log)
    {
        _inner = inner;
        _log = log;
        Where = where;
    }

    /// <summary>Where the store lives (its file), for the log.</summary>
    public string Where { get; }

    /// <summary>The backing store (tests look at it).</summary>
    public IKeyValueStore Inner => _inner;

    public StoreStatus Status
    {
        get
        {
            lock (_gate) return new StoreStatus(_problem is null, _episode, _problem);
        }
    }

    /// <summary>Writes not yet stored.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate) return _pending.Count;
        }
    }

    /// <summary>From now on, writes stay in memory and never reach the backing store.</summary>
    public void KeepInMemory(string reason)
    {
        lock (_gate)
        {
            if (_memoryOnly) return;
            _memoryOnly = true;
            Trouble($"progress is kept in memory only for this session: {reason}");
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            if (_pending.TryGetValue(key, out var v)) return v is not null;
            return Read(s => s.HasKey(key), false, key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (_pending.TryGetValue(key, out var v)) return v as string ?? defaultValue;
            return Read(s => s.GetString(key, defaultValue), defaultValue, key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (_pending.TryGetValue(key, out var v)) return v is int i ? i : defaultValue;
            return Read(s => s.GetInt(key, defaultValue), defaultValue, key);
        }
    }

    public void SetString(string key, string value) => Batch(w => w.SetString(key, value));
    public void SetInt(string key, int value) => Batch(w => w.SetInt(key, value));
    public void DeleteKey(string key) => Batch(w => w.DeleteKey(key));

    /// <summary>
    /// Applies the writes at once: they are visible to reads at once and stored with everything still
    /// pending in one transaction of the backing store, or kept in memory if that fails.
    /// </summary>
    public void Batch(Action<IKeyValueWriter> writes)
    {
        var staged = new List<(string Key, object? Value)>();
        writes(new Stage(staged));   // an error in the caller's own writes is the caller's, and stores nothing
        lock (_gate)
        {
            foreach (var (k, v) in staged) _pending[k] = v;
            TryStore();
        }
    }

    /// <summary>Tries once more to store what is pending; true when nothing is left pending.</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            TryStore();
            return _pending.Count == 0;
        }
    }

    private void TryStore()
    {
        if (_memoryOnly || _pending.Count == 0) return;
        if (_closed)
        {
            Trouble($"the store {Where} is closed; {_pending.Count} change(s) not stored");
            return;
        }
        try
        {
            var pending = _pending.ToArray();
            _inner.Batch(w =>
            {
                foreach (var (k, v) in pending)
                {
                    switch (v)
                    {
                        case null: w.DeleteKey(k); break;
                        case int i: w.SetInt(k, i); break;
                        default: w.SetString(k, (string)v); break;
                    }
                }
            });
            _pending.Clear();
            if (_problem is not null)
            {
                _problem = null;
                _log.Info($"the store {Where} stores again; nothing is pending");
            }
        }
        catch (Exception ex)
        {
            Trouble($"a save to {Where} failed ({ex.GetType().Name}: {ex.Message}); {_pending.Count} change(s) kept in memory and written at the next save");
        }
    }

    private T Read<T>(Func<IKeyValueStore, T> read, T fallback, string key)
    {
        try
        {
            return read(_inner);
        }
        catch (Exception ex)
        {
            // What could not be read must not be overwritten: no write reaches the file from now on.
            _memoryOnly = true;
            Trouble($"reading \"{key}\" from {Where} failed ({ex.GetType().Name}: {ex.Message}); progress is kept in memory only for this session");
            return fallback;
        }
    }

    private void Trouble(string message)
    {
        if (_problem is null) _episode++;
        _problem = message;
        _log.Error(message);
    }

    /// <summary>Stores what is still pending, then closes the backing store. Never throws; later calls do nothing.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            TryStore();
            _closed = true;
            try
            {
                (_inner as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                _log.Error($"closing the store {Where} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private sealed class Stage(List<(string Key, object? Value)> staged) : IKeyValueWriter
    {
        public void SetString(string key, string value) => staged.Add((key, value ?? ""));
        public void SetInt(string key, int value) => staged.Add((key, value));
        public void DeleteKey(string key) => staged.Add((key, null));
    }
}
