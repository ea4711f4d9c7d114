using System.Numerics;

namespace Quibo.Engine;

/// <summary>
/// A named scene object: a node in a hierarchy with a local position (canvas units, y up),
/// scale and rotation (degrees, around the view axis), a size for what it draws or receives,
/// and components. Active/inactive is kept for the object itself and derived for the hierarchy.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private GameObject? _parent;

    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        if (parent is not null)
        {
            Scene = parent.Scene;
            parent.AddChild(this);
        }
    }

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
    }

    public string Name { get; set; }
    public Scene? Scene { get; internal set; }
    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    // The lists themselves, for the walks that run every frame: indexing them allocates nothing.
    internal List<GameObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }
    /// <summary>Width and height in canvas units of what the object draws and receives input on.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            foreach (var c in _components.ToArray())
                if (!c.IsDestroyed) c.Invoke(c.OnRectSizeChanged, "OnRectSizeChanged");
        }
    }

    private Vector2 _size = new(100, 100);

    /// <summary>True once destroyed; a destroyed object is gone from its scene and does nothing.</summary>
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    /// <summary>Kept across screen loads (see <see cref="SceneManager"/>).</summary>
    public bool KeepAcrossScreens { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (_parent is null || _parent.ActiveInHierarchy) && (Scene?.IsLoaded ?? false);

    public GameEngine? Engine => Scene?.Engine;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        var after = ActiveInHierarchy;
        if (before != after) PropagateActive(after);
    }

    internal void PropagateActive(bool nowActive)
    {
        foreach (var c in _components.ToArray())
        {
            if (nowActive) c.HandleBecameActive(); else c.HandleBecameInactive();
        }
        foreach (var child in _children.ToArray())
        {
            if (child._activeSelf) child.PropagateActive(nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"object '{Name}' is destroyed");
        if (component.GameObject is not null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        component.HandleAdded();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
        foreach (var child in _children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names ("Panel/Title").</summary>
    public GameObject? Find(string path)
    {
        if (path.Length == 0) return this;
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>Makes <paramref name="child"/> this object's last child.</summary>
    public void AddChild(GameObject child)
    {
        if (ReferenceEquals(child._parent, this)) return;
        var wasActive = child.ActiveInHierarchy;
        child._parent?._children.Remove(child);
        Scene?.RemoveRoot(child);
        child._parent = this;
        child.SetSceneRecursive(Scene);
        _children.Add(child);
        var nowActive = child.ActiveInHierarchy;
        if (wasActive != nowActive) child.PropagateActive(nowActive);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Scene?.RootList.IndexOf(this) ?? -1;

    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    /// <summary>Makes this object its parent's first child (drawn below its siblings).</summary>
    public void SetAsFirstSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>The world transform: scale, then rotation, then translation, composed up the hierarchy.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var local = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                        * Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f))
                        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
            return _parent is null ? local : local * _parent.WorldMatrix;
        }
    }

    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>Destroys the object at the end of the current frame (or now when no frame is running).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyPending) return;
        var engine = Engine;
        if (engine is null) { DestroyImmediate(); return; }
        DestroyPending = true;
        engine.DeferDestroy(this);
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        foreach (var child in _children.ToArray()) child.DestroyImmediate();
        if (wasActive)
            foreach (var c in _components.ToArray()) c.HandleBecameInactive();
        foreach (var c in _components.ToArray()) c.HandleDestroyed();
        IsDestroyed = true;
        _parent?._children.Remove(this);
        Scene?.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
