namespace Quibo.Engine;

/// <summary>
/// The game's single instances that belong to one engine, one per type: the player record, the sound managers.
/// The game reaches them by their fixed static names (<c>GameData.Instance</c>, …), which look here, in the
/// engine of the calling thread; a second engine (a test's) has its own.
/// </summary>
public sealed class EngineSingles
{
    private readonly Dictionary<Type, object> _items = [];
    private readonly Lock _gate = new();

    /// <summary>The instance of <typeparamref name="T"/>; made by <paramref name="make"/> when there is none (a failure keeps none).</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        lock (_gate)
        {
            if (_items.TryGetValue(typeof(T), out var found)) return (T)found;
        }
        var made = make();
        lock (_gate)
        {
            // A make that stored an instance itself (through Set) keeps that one.
            if (_items.TryGetValue(typeof(T), out var found)) return (T)found;
            _items[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The instance of <typeparamref name="T"/>, or none.</summary>
    public T? Find<T>() where T : class
    {
        lock (_gate) return _items.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>Makes <paramref name="value"/> the instance of <typeparamref name="T"/>; none removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (_gate)
        {
            if (value is null) _items.Remove(typeof(T));
            else _items[typeof(T)] = value;
        }
    }
}
