namespace Quibo.Engine;

/// <summary>
/// Behaviour on a scene object, with the lifecycle a mobile engine gives:
/// <see cref="Awake"/> when created on an active object (or when it first becomes active),
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> before its first update,
/// <see cref="Update"/> each frame, <see cref="LateUpdate"/> after all updates,
/// <see cref="OnDisable"/>, and <see cref="OnDestroy"/> when the object goes.
/// <see cref="DestroyToken"/> is cancelled when the object is destroyed: tasks and subscriptions
/// bound to it stop there.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _isActiveAndEnabled;
    private CancellationTokenSource? _destroyCts;

    public GameObject GameObject { get; private set; } = null!;
    public string Name => GameObject.Name;
    /// <summary>
    /// The engine this component runs in: the one way for a component to reach it. Every lifecycle call
    /// comes after the object has joined a screen, so there it is always set; reading it on an object
    /// that belongs to no screen yet is an error.
    /// </summary>
    public GameEngine Engine => GameObject?.Engine ?? throw new InvalidOperationException($"{GetType().Name} is not on an object in a screen");

    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    public bool IsActiveAndEnabled => _isActiveAndEnabled;

    /// <summary>Cancelled when this component's object is destroyed.</summary>
    public CancellationToken DestroyToken => IsDestroyed ? new CancellationToken(true) : (_destroyCts ??= new CancellationTokenSource()).Token;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called when the object's rectangle (<see cref="GameObject.Size"/>) changes size.</summary>
    protected internal virtual void OnRectSizeChanged() { }

    /// <summary>Called once when the screen this object belongs to has been entered, before its first frame.</summary>
    protected internal virtual void OnScreenEntered() { }

    internal void Attach(GameObject go) => GameObject = go;

    internal void HandleAdded()
    {
        if (GameObject.ActiveInHierarchy) HandleBecameActive();
    }

    internal void HandleBecameActive()
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Invoke(Awake, "Awake");
        }
        Refresh();
    }

    internal void HandleBecameInactive() => Refresh(forceInactive: true);

    private void Refresh(bool forceInactive = false)
    {
        if (IsDestroyed) return;
        var should = !forceInactive && _enabled && _awoken && GameObject.ActiveInHierarchy;
        if (should == _isActiveAndEnabled) return;
        _isActiveAndEnabled = should;
        if (should)
        {
            GameObject.Engine?.RegisterActive(this);
            Invoke(OnEnable, "OnEnable");
        }
        else
        {
            GameObject.Engine?.UnregisterActive(this);
            Invoke(OnDisable, "OnDisable");
        }
    }

    internal void RunStart()
    {
        Started = true;
        Invoke(Start, "Start");
    }

    internal void HandleDestroyed()
    {
        if (IsDestroyed) return;
        if (_isActiveAndEnabled)
        {
            _isActiveAndEnabled = false;
            GameObject.Engine?.UnregisterActive(this);
            Invoke(OnDisable, "OnDisable");
        }
        IsDestroyed = true;
        if (_awoken) Invoke(OnDestroy, "OnDestroy");
        _destroyCts?.Cancel();
        _destroyCts?.Dispose();
        _destroyCts = null;
    }

    internal void Invoke(Action action, string stage)
    {
        try { action(); }
        catch (Exception ex)
        {
            // An object not (or no longer) in a screen has no engine: its errors go to the process's log.
            (GameObject?.Engine?.Log ?? Log.Process).Exception(ex, $"{GetType().Name}.{stage} on '{GameObject?.Name}'");
        }
    }

    /// <summary>Destroys this component's object at the end of the frame.</summary>
    public void DestroyObject() => GameObject.Destroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
