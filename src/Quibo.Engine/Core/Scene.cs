namespace Quibo.Engine;

/// <summary>One loaded screen: its name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, GameEngine engine)
    {
        Name = name;
        Engine = engine;
    }

    public string Name { get; }
    public GameEngine Engine { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsUnloaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>The roots as a list, for walks that run every frame (indexing it allocates nothing).</summary>
    internal List<GameObject> RootList => _roots;

    /// <summary>Creates a root object in this screen.</summary>
    public GameObject CreateObject(string name)
    {
        var go = new GameObject(name, this);
        _roots.Add(go);
        if (IsLoaded) go.PropagateActive(true);
        return go;
    }

    /// <summary>Adds a detached object (for example a built template) as a root of this screen.</summary>
    public void AddRoot(GameObject go)
    {
        if (go.Parent is not null) throw new InvalidOperationException("object has a parent");
        go.SetSceneRecursive(this);
        if (!_roots.Contains(go)) _roots.Add(go);
        if (go.ActiveInHierarchy) go.PropagateActive(true);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public IEnumerable<T> FindComponents<T>() where T : class => _roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>());

    public T? FindComponent<T>() where T : class => FindComponents<T>().FirstOrDefault();

    public GameObject? FindObject(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = _roots.FirstOrDefault(r => r.Name == rootName);
        return root is null ? null : slash < 0 ? root : root.Find(path[(slash + 1)..]);
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Screens by name. A screen is a layout registered under its name that builds the screen's objects
/// and wires its controller. Loading alone replaces every loaded screen (objects kept across screens
/// stay); loading as an overlay adds the screen on top. Loads requested during a frame take effect at
/// the start of the next frame, before its input.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _layouts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> _pictures = new(StringComparer.Ordinal);
    private readonly List<Scene> _scenes = [];
    private readonly Queue<(string Name, LoadSceneMode Mode, bool Unload)> _requests = new();

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", engine) { IsLoaded = true };
    }

    /// <summary>Holds the objects kept across screen loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>The topmost loaded screen.</summary>
    public Scene? ActiveScene => _scenes.Count == 0 ? null : _scenes[^1];

    public event Action<Scene>? SceneLoaded;
    public event Action<string>? SceneUnloaded;

    public void Register(string name, Action<Scene> layout) => _layouts[name] = layout;

    /// <summary>Registers a screen with the pictures it shows first (see <see cref="Prefetch"/>).</summary>
    public void Register(string name, Action<Scene> layout, IReadOnlyList<string> pictures)
    {
        _layouts[name] = layout;
        _pictures[name] = pictures;
    }

    /// <summary>
    /// Starts decoding the pictures a screen shows first, ahead of its load (the splash does it for the
    /// screen after it; every load request does it a frame early).
    /// </summary>
    public void Prefetch(string name)
    {
        if (_engine.Pictures is null || !_pictures.TryGetValue(name, out var paths)) return;
        _engine.Prefetch(paths.Select(_engine.Resources.LoadSprite));
    }

    public bool IsRegistered(string name) => _layouts.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _layouts.Keys;

    public Scene? GetScene(string name) => _scenes.LastOrDefault(s => s.Name == name);

    /// <summary>Requests a load; it happens at the start of the next frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_layouts.ContainsKey(name))
        {
            _engine.Log.Error($"screen '{name}' is not registered; nothing was loaded");
            return;
        }
        _requests.Enqueue((name, mode, false));
        Prefetch(name);
    }

    /// <summary>Requests an overlay's unload; it happens at the start of the next frame.</summary>
    public void UnloadScene(string name) => _requests.Enqueue((name, LoadSceneMode.Additive, true));

    internal void ProcessRequests()
    {
        (string Name, LoadSceneMode Mode, bool Unload)? previous = null;
        while (_requests.Count > 0)
        {
            var request = _requests.Dequeue();
            var (name, mode, unload) = request;
            // Several presses of one button can land in one frame (a fast double click, or input that
            // queued up during a long frame): the same request twice in a row is one request, and an
            // overlay that is already up is not stacked a second time under its own back button.
            if (request == previous) continue;
            previous = request;
            if (unload) UnloadNow(name);
            else if (mode == LoadSceneMode.Additive && GetScene(name) is not null)
                _engine.Log.Info($"screen '{name}' is already open; the second load was dropped");
            else LoadNow(name, mode);
        }
    }

    /// <summary>Loads a screen at once (start-up and tests).</summary>
    public Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_layouts.TryGetValue(name, out var layout)) throw new InvalidOperationException($"screen '{name}' is not registered");
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _scenes.ToArray()) Destroy(s);
            _scenes.Clear();
        }
        var scene = new Scene(name, _engine);
        _scenes.Add(scene);
        try
        {
            layout(scene);
        }
        catch (Exception ex)
        {
            _engine.Log.Exception(ex, $"building screen '{name}'");
        }
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveSelf) root.PropagateActive(true);
        foreach (var c in scene.FindComponents<Component>().ToArray())
            if (!c.IsDestroyed) c.Invoke(c.OnScreenEntered, "OnScreenEntered");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public void UnloadNow(string name)
    {
        var scene = GetScene(name);
        if (scene is null) return;
        _scenes.Remove(scene);
        Destroy(scene);
        SceneUnloaded?.Invoke(name);
    }

    private void Destroy(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.KeepAcrossScreens)
            {
                scene.RemoveRoot(root);
                Persistent.AddRoot(root);
                continue;
            }
            root.DestroyImmediate();
        }
        scene.IsLoaded = false;
        scene.IsUnloaded = true;
    }

    /// <summary>How many screens are drawn: the loaded ones, then the persistent objects.</summary>
    internal int DrawCount => _scenes.Count + 1;

    /// <summary>
    /// The screens in draw order: loaded screens bottom to top (0 to <see cref="DrawCount"/> − 2), then the
    /// persistent objects (drawn last, on top). Loads and unloads wait for the next frame's start, so
    /// the order holds for the whole of a walk within a frame.
    /// </summary>
    internal Scene DrawAt(int index) => index < _scenes.Count ? _scenes[index] : Persistent;

    /// <summary>Keeps a root object across screen loads (moves it to the persistent screen).</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent is not null) root = root.Parent;
        root.KeepAcrossScreens = true;
        if (root.Scene is { } s && !ReferenceEquals(s, Persistent))
        {
            s.RemoveRoot(root);
            Persistent.AddRoot(root);
        }
    }
}
