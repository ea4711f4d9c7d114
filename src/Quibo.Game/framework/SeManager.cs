using Quibo.Engine;

namespace ZarvikFramework;

/// <summary>
/// Plays short sound effects, any number at once, from a pool of players that only grows: idle players
/// are reused in creation order, and a new one is added when all are busy.
/// </summary>
public sealed class SeManager : Component
{
    public const string TemplatePath = "Prefab/SeManager";
    public const int InvalidSeId = -1;

    private SeData[] _data = [];
    private readonly List<AudioSource> _audioSources = [];

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "An authored table row: the fields are the record's members.")]
    public sealed class SeData
    {
        public int Id;
        public AudioClip? AudioClip;
    }

    public Dictionary<int, AudioClip?> Data { get; private set; } = [];

    /// <summary>The player pool, in creation order.</summary>
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    /// <summary>Whether a manager is registered with the engine on this thread and its object still exists. Never creates one.</summary>
    public static bool HasInstance => IsAlive(GameEngine.OnThisThread?.Singles.Find<SeManager>());

    private static bool IsAlive(SeManager? manager) => manager is { IsDestroyed: false } && !manager.GameObject.IsDestroyed;

    /// <summary>
    /// The registered manager; made from the template in the topmost screen when there is none (it goes
    /// with that screen, and the next access after that makes a fresh one).
    /// </summary>
    public static SeManager Instance
    {
        get
        {
            var engine = GameEngine.OnThisThread ?? throw new InvalidOperationException("SeManager needs a running engine");
            if (engine.Singles.Find<SeManager>() is { } registered && IsAlive(registered)) return registered;
            var scene = engine.Scenes.ActiveScene ?? engine.Scenes.Persistent;
            var template = engine.Resources.LoadTemplate<SeManager>(TemplatePath);
            SeManager manager;
            if (template is null)
            {
                engine.Log.Error($"template not registered: {TemplatePath}");
                manager = Create([]);
                scene.AddRoot(manager.GameObject);
            }
            else manager = template.InstantiateRoot(scene);
            engine.Singles.Set(manager);
            manager.Initialize();
            return manager;
        }
    }

    public static SeManager Create(SeData[] data)
    {
        var go = new GameObject("SeManager");
        var manager = go.AddComponent<SeManager>();
        manager._data = data;
        return manager;
    }

    [Quibo.TemplateRegistration]
    internal static void RegisterTemplates(Resources resources)
    {
        resources.RegisterTemplate(new Template<SeManager>(TemplatePath, () => Create(LoadTable(resources, TemplatePath))));
    }

    internal static SeData[] LoadTable(Resources resources, string path) =>
        SoundTable.Load(resources, path, (id, clip) => new SeData { Id = id, AudioClip = clip }, Log.OfThisThread);

    public void Initialize()
    {
        Data = SoundTable.Index(_data.Select(e => (e.Id, e.AudioClip)), InvalidSeId, "SEData", Log.OfThisThread);
    }

    public void Play(int id, ISaveData saveData)
    {
        if (!Data.TryGetValue(id, out var clip))
        {
            Log.OfThisThread.Info($"SeKey:{id} が登録されていません");
            return;
        }
        if (clip is null)
        {
            Log.OfThisThread.Info($"AudioClip:{id} が登録されていません");
            return;
        }
        Play(clip, saveData);
    }

    public void Play(AudioClip clip, ISaveData saveData)
    {
        if (!saveData.IsSoundOn) return;
        foreach (var source in _audioSources)
        {
            if (source.IsPlaying) continue;
            source.Clip = clip;
            source.Play();
            return;
        }
        var added = GameObject.AddComponent<AudioSource>();
        _audioSources.Add(added);
        added.Clip = clip;
        added.Play();
    }
}
