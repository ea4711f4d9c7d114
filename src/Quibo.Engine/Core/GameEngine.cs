using System.Numerics;
using Quibo.Engine.Ads;

namespace Quibo.Engine;

/// <summary>
/// The engine: screens, objects, the frame loop, tasks, input, animation, audio and rendering hand-off.
/// One frame, in order: screen loads and posted work; pointer and key events; per-frame updates;
/// update-stage task continuations; the animation update; post-update hooks; rendering and the
/// end-of-camera-rendering notifications; end of frame (end-of-frame continuations, deferred destroys).
/// Runs headless with a virtual clock; a host supplies the renderer and the audio device.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly List<Component> _active = [];
    private readonly HashSet<Component> _activeSet = [];
    private Component[] _snapshot = new Component[64];
    private readonly List<Component> _startQueue = [];
    private readonly List<GameObject> _deferredDestroys = [];
    private readonly List<Animator> _animators = [];
    private Animator[] _animatorSnapshot = new Animator[16];
    private bool _hadFocus;
    private bool _focused = true;
    private bool _minimized;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = Options.Log ?? new Logger(new ConsoleLogSink());
        Clock = new FrameClock();
        Input = new InputState(() => Clock.UnscaledTime);
        Scheduler = new FrameScheduler(this);
        Scenes = new SceneManager(this);
        Events = new EventSystem(this);
        Canvas = new CanvasSpace(Options.ReferenceWidth, Options.ReferenceHeight) { ScreenSize = new Vector2(Options.ReferenceWidth, Options.ReferenceHeight) };
        Renderer = new NullRenderer();
        Audio = new SilentAudioDevice(this);
        TextMeasurer = new ApproximateTextMeasurer();
        Random = new RandomSource(Options.RandomSeed);
        Paths = Options.Paths ?? AppPaths.ForUser();
        Resources = Options.Resources ?? new Resources(Paths.ContentRoot, Log);
        _store = Options.Store ?? new MemoryKeyValueStore();
        Ads = new VideoAds(this);
        SyncContext = new EngineSynchronizationContext(Environment.CurrentManagedThreadId, Log);
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        _onThisThread = this;
    }

    [ThreadStatic] private static GameEngine? _onThisThread;

    /// <summary>
    /// The engine made or last stepped on the calling thread, or none: for the few process-wide services
    /// that are reached statically and created on first use (the audio managers, the backend session,
    /// the advertising service). A component reaches its engine through <see cref="Component.Engine"/>.
    /// </summary>
    public static GameEngine? OnThisThread => _onThisThread;

    public EngineOptions Options { get; }
    /// <summary>This engine's log (<see cref="EngineOptions.Log"/>, or the console).</summary>
    public Logger Log { get; }
    public FrameClock Clock { get; }
    public InputState Input { get; }
    public FrameScheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; }
    public CanvasSpace Canvas { get; }
    public EngineSynchronizationContext SyncContext { get; }
    public IRenderer Renderer { get; set; }
    public IAudioDevice Audio { get; set; }
    /// <summary>The music and effects levels every audio player sounds at.</summary>
    public AudioMix Mix { get; } = new();
    public ITextMeasurer TextMeasurer { get; set; }
    /// <summary>The game's random numbers (seeded by <see cref="EngineOptions.RandomSeed"/>).</summary>
    public RandomSource Random { get; }
    private IKeyValueStore _store;

    /// <summary>
    /// This engine's key-value store: the player record, the login settings, the volumes. The host opens it
    /// (the game's is the SQLite file "prefs.db" in the data folder, <see cref="KeyValueStores.Open"/>), gives it
    /// to the engine (<see cref="EngineOptions.Store"/>, or sets it here once it is open) and closes it at exit.
    /// An engine given none keeps its values in memory.
    /// </summary>
    public IKeyValueStore Store
    {
        get => Volatile.Read(ref _store);
        set => Volatile.Write(ref _store, value);
    }

    /// <summary>The game's single instances of this engine (the player record, the managers), one per type.</summary>
    public EngineSingles Singles { get; } = new();
    /// <summary>The data folder and the content folder (<see cref="EngineOptions.Paths"/>).</summary>
    public AppPaths Paths { get; }
    /// <summary>This engine's resources: pictures, clips, records and templates from <see cref="AppPaths.ContentRoot"/>.</summary>
    public Resources Resources { get; }
    /// <summary>The video-advertising service of this engine.</summary>
    public VideoAds Ads { get; }
    public IMovieDecoder? MovieDecoder { get; set; }
    /// <summary>Decodes pictures ahead of their first drawing; none headless.</summary>
    public IPictureLoader? Pictures { get; set; }
    public IScreenCapture? ScreenCapture { get; set; }
    public IClipboard? Clipboard { get; set; }

    /// <summary>The colour the frame is cleared with (the camera background).</summary>
    public Color ClearColor { get; set; } = new(0.99f, 0.97f, 0.92f, 1f);

    /// <summary>Hooks run after all per-frame updates (the round clock).</summary>
    public event Action? PostUpdate;
    /// <summary>Raised after the frame has been rendered, once per camera (there is one).</summary>
    public event Action? EndCameraRendering;
    /// <summary>Raised when the engine wants the host to quit.</summary>
    public event Action? QuitRequested;

    public bool IsPaused => Clock.Paused;

    /// <summary>The host reports window focus; game time stops while a window that had focus has lost it.</summary>
    public void SetFocused(bool focused)
    {
        if (focused) _hadFocus = true;
        _focused = focused;
    }

    public void SetMinimized(bool minimized) => _minimized = minimized;

    public void RequestQuit() => QuitRequested?.Invoke();

    /// <summary>Runs everything posted from other threads (the headless host calls this between frames too).</summary>
    public void PumpPosted() => SyncContext.Pump();

    /// <summary>Starts decoding pictures that will be drawn soon (a screen's pictures before it loads).</summary>
    public void Prefetch(IEnumerable<Sprite?> sprites, Scene? owner = null)
    {
        if (Pictures is not { } loader) return;
        foreach (var s in sprites)
            if (s is not null) loader.Prefetch(s, owner);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Step(float deltaSeconds)
    {
        _onThisThread = this;
        SyncContext.MainThreadId = Environment.CurrentManagedThreadId;
        // The main thread keeps the engine's context, so that tasks started between frames resume here.
        if (!ReferenceEquals(SynchronizationContext.Current, SyncContext)) SynchronizationContext.SetSynchronizationContext(SyncContext);
        RunFrame(deltaSeconds);
    }

    private void RunFrame(float deltaSeconds)
    {
        var paused = Options.PauseWhenUnfocused && (_minimized || (_hadFocus && !_focused));
        Clock.Paused = paused;
        var unscaled = paused ? 0f : Math.Clamp(deltaSeconds, 0f, FrameClock.MaximumDeltaTime);
        Clock.UnscaledDeltaTime = unscaled;
        Clock.DeltaTime = unscaled * Clock.TimeScale;
        Clock.Time += Clock.DeltaTime;
        Clock.UnscaledTime += unscaled;
        Clock.FrameCount++;

        // 1. Screen loads requested last frame, work posted from other threads.
        Scenes.ProcessRequests();
        SyncContext.Pump();

        // 2. Input.
        var pointers = Input.BeginFrame();
        Events.Process(pointers);

        // 3. Per-frame updates (components that have not started yet start first).
        RunStarts();
        var count = SnapshotActive();
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try { c.Update(); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.Update on '{c.GameObject?.Name}'"); }
        }

        // 4. Update-stage continuations.
        Scheduler.RunUpdateStage(Clock.DeltaTime);

        // 5. Animation update.
        if (_animatorSnapshot.Length < _animators.Count) _animatorSnapshot = new Animator[_animators.Count * 2];
        var animatorCount = _animators.Count;
        _animators.CopyTo(_animatorSnapshot);
        for (var i = 0; i < animatorCount; i++)
        {
            var animator = _animatorSnapshot[i];
            if (!animator.IsActiveAndEnabled) continue;
            try { animator.Evaluate(Clock.DeltaTime); }
            catch (Exception ex) { Log.Exception(ex, $"animation on '{animator.GameObject?.Name}'"); }
        }
        Array.Clear(_animatorSnapshot, 0, animatorCount);

        // 6. Post-update hooks.
        count = SnapshotActive();
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try { c.LateUpdate(); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.LateUpdate on '{c.GameObject?.Name}'"); }
        }
        try { PostUpdate?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "post-update hook"); }
        Array.Clear(_snapshot, 0, count);

        // 7. Render, then the end-of-camera-rendering notification.
        try { Renderer.Render(this); }
        catch (Exception ex) { Log.Exception(ex, "render"); }
        try { EndCameraRendering?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "end of camera rendering"); }

        // 8. End of frame.
        Scheduler.RunEndOfFrame();
        FlushDestroys();
    }

    private int SnapshotActive()
    {
        if (_snapshot.Length < _active.Count) _snapshot = new Component[_active.Count * 2];
        _active.CopyTo(_snapshot);
        return _active.Count;
    }

    private void RunStarts()
    {
        // Components enabled while starting others start in the same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsActiveAndEnabled && !c.Started) c.RunStart();
        }
        _startQueue.Clear();
    }

    internal void RegisterActive(Component c)
    {
        if (!_activeSet.Add(c)) return;
        _active.Add(c);
        if (c is Animator a) _animators.Add(a);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    internal void UnregisterActive(Component c)
    {
        if (!_activeSet.Remove(c)) return;
        _active.Remove(c);
        if (c is Animator a) _animators.Remove(a);
    }

    public int ActiveComponentCount => _active.Count;

    internal void DeferDestroy(GameObject go) => _deferredDestroys.Add(go);

    private void FlushDestroys()
    {
        if (_deferredDestroys.Count == 0) return;
        var items = _deferredDestroys.ToArray();
        _deferredDestroys.Clear();
        foreach (var go in items) go.DestroyImmediate();
    }

    public void Dispose()
    {
        foreach (var s in Scenes.LoadedScenes.ToArray()) Scenes.UnloadNow(s.Name);
        foreach (var r in Scenes.Persistent.Roots.ToArray()) r.DestroyImmediate();
        if (ReferenceEquals(_onThisThread, this)) _onThisThread = null;
        if (ReferenceEquals(SynchronizationContext.Current, SyncContext)) SynchronizationContext.SetSynchronizationContext(null);
    }
}

public sealed class EngineOptions
{
    public int ReferenceWidth { get; init; } = 1080;
    public int ReferenceHeight { get; init; } = 1920;
    /// <summary>Stop game time while the window is minimised or has lost the focus it had.</summary>
    public bool PauseWhenUnfocused { get; set; } = true;
    /// <summary>A seed for <see cref="GameEngine.Random"/>: the same numbers on every run. None: different each run.</summary>
    public int? RandomSeed { get; init; }
    /// <summary>Where the engine's log lines go (the host's console and file). None: a log of its own, to the console.</summary>
    public Logger? Log { get; init; }
    /// <summary>The engine's folders; none: the system's folders for this user (<see cref="AppPaths.ForUser"/>).</summary>
    public AppPaths? Paths { get; init; }
    /// <summary>The engine's resources; none: its own, over the content folder of <see cref="Paths"/>.</summary>
    public Resources? Resources { get; init; }
    /// <summary>The engine's key-value store (the caller closes it); none: one in memory.</summary>
    public IKeyValueStore? Store { get; init; }
}

/// <summary>
/// The canvas: a reference area (1080 × 1920, origin at the centre, y up) scaled to fit the screen,
/// the rest letterboxed.
/// </summary>
public sealed class CanvasSpace(int referenceWidth, int referenceHeight)
{
    public Vector2 ReferenceSize { get; } = new(referenceWidth, referenceHeight);
    /// <summary>The screen (framebuffer) size in pixels.</summary>
    public Vector2 ScreenSize { get; set; }
    public float Scale => MathF.Min(ScreenSize.X / ReferenceSize.X, ScreenSize.Y / ReferenceSize.Y);

    /// <summary>A screen pixel (origin bottom-left, y up) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - ScreenSize / 2) / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale + ScreenSize / 2;
}
