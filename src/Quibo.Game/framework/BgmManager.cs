using Quibo.Engine;

namespace ZarvikFramework;

/// <summary>
/// Plays one piece of background music at a time and keeps it across screen changes. The first manager
/// that registers itself (placed in a screen, or made from the template on first access) stays; a
/// duplicate brought by a screen that is entered again switches itself off.
/// </summary>
public sealed class BgmManager : Component
{
    public const string TemplatePath = "Prefab/BgmManager";
    public const int InvalidBgmId = -1;

    private AudioSource? _audioSource;
    private AudioData[] _data = [];
    private int _playingId = InvalidBgmId;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "An authored table row: the fields are the record's members.")]
    public sealed class AudioData
    {
        public int Id;
        public AudioClip? AudioClip;
    }

    /// <summary>The validated id → clip table (built by <see cref="Initialize"/>).</summary>
    public Dictionary<int, AudioClip?> Data { get; private set; } = [];

    /// <summary>Id of the music last selected by <see cref="Play"/>; −1 before any.</summary>
    public int PlayingId => _playingId;

    internal AudioSource? AudioSource => _audioSource;

    // The manager registered with the engine on this thread (each engine has its own).
    private static BgmManager? Registered => GameEngine.OnThisThread?.Singles.Find<BgmManager>();

    /// <summary>Whether a manager is registered and its object still exists. Never creates one.</summary>
    public static bool HasInstance => IsAlive(Registered);

    private static bool IsAlive(BgmManager? manager) => manager is { IsDestroyed: false } && !manager.GameObject.IsDestroyed;

    /// <summary>The registered manager; made from the template (and kept across screens) when there is none.</summary>
    public static BgmManager Instance
    {
        get
        {
            var engine = GameEngine.OnThisThread ?? throw new InvalidOperationException("BgmManager needs a running engine");
            if (engine.Singles.Find<BgmManager>() is { } registered && IsAlive(registered)) return registered;
            var template = engine.Resources.LoadTemplate<BgmManager>(TemplatePath);
            BgmManager manager;
            if (template is null)
            {
                engine.Log.Error($"template not registered: {TemplatePath}");
                manager = Create([]).GameObject.GetComponent<BgmManager>()!;
                engine.Scenes.Persistent.AddRoot(manager.GameObject);
            }
            else manager = template.InstantiateRoot(engine.Scenes.Persistent);
            // Registered before its start step runs, so that step finds itself and leaves it on.
            engine.Singles.Set(manager);
            engine.Scenes.DontDestroyOnLoad(manager.GameObject);
            manager.Initialize();
            return manager;
        }
    }

    /// <summary>Builds a detached manager object with its music player and an authored table.</summary>
    public static BgmManager Create(AudioData[] data)
    {
        var go = new GameObject("BgmManager");
        var source = go.AddComponent<AudioSource>();
        source.Loop = true;
        source.Channel = AudioChannel.Music;
        var manager = go.AddComponent<BgmManager>();
        manager._audioSource = source;
        manager._data = data;
        return manager;
    }

    /// <summary>The template at <see cref="TemplatePath"/>: the table comes from the record of the same path.</summary>
    [Quibo.TemplateRegistration]
    internal static void RegisterTemplates(Resources resources)
    {
        resources.RegisterTemplate(new Template<BgmManager>(TemplatePath, () => Create(LoadTable(resources, TemplatePath))));
    }

    internal static AudioData[] LoadTable(Resources resources, string path) =>
        SoundTable.Load(resources, path, (id, clip) => new AudioData { Id = id, AudioClip = clip }, Log.OfThisThread);

    protected override void Start()
    {
        var registered = Engine.Singles.Find<BgmManager>();
        if (ReferenceEquals(registered, this)) return;
        if (IsAlive(registered))
        {
            GameObject.SetActive(false);
            return;
        }
        Engine.Singles.Set(this);
        Engine.Scenes.DontDestroyOnLoad(GameObject);
        Initialize();
    }

    /// <summary>Builds <see cref="Data"/> from the authored entries; rejected entries are logged.</summary>
    public void Initialize()
    {
        Data = SoundTable.Index(_data.Select(e => (e.Id, e.AudioClip)), InvalidBgmId, "BGMData", Log.OfThisThread);
    }

    /// <summary>Selects music <paramref name="id"/> and plays it from the start when the sound is on.</summary>
    public void Play(int id, ISaveData saveData, bool forcePlay = false)
    {
        if (!Data.TryGetValue(id, out var clip))
        {
            Log.OfThisThread.Info($"BgmKey:{id} が登録されていません");
            return;
        }
        if (!forcePlay && id == _playingId) return;
        _playingId = id;
        if (_audioSource is null) return;
        _audioSource.Stop();
        _audioSource.Clip = clip;
        if (saveData.IsSoundOn) _audioSource.Play();
    }

    /// <summary>Plays the selected music again from its start (the caller checks the sound setting).</summary>
    public void Resume()
    {
        if (_playingId == InvalidBgmId) return;
        _audioSource?.Play();
    }

    public void Stop() => _audioSource?.Stop();
}
