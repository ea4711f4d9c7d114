using Quibo.Engine;

namespace Splash;

/// <summary>The splash's own audio player: one audio source per sound, on an object of its own.</summary>
public sealed class DefaultAudioPlayer : Component, ISplashAudioPlayer
{
    public const string ObjectName = "Splash[DefaultAudioPlayer]";

    private Dictionary<string, AudioSource> _audioSources = new(StringComparer.Ordinal);

    /// <summary>
    /// Installs the default player. Runs at program start, before the first screen is loaded: the object
    /// lives among the persistent objects until the sequence disposes it.
    /// </summary>
    public static DefaultAudioPlayer Init() =>
        Init(GameEngine.OnThisThread ?? throw new InvalidOperationException("the splash audio player needs a running engine"));

    public static DefaultAudioPlayer Init(GameEngine engine)
    {
        if (SplashAnimation.AudioPlayer is DefaultAudioPlayer { IsDestroyed: false } existing && ReferenceEquals(existing.Engine, engine)) return existing;
        var go = engine.Scenes.Persistent.CreateObject(ObjectName);
        var player = go.AddComponent<DefaultAudioPlayer>();
        SplashAnimation.AudioPlayer = player;
        return player;
    }

    /// <summary>The players made so far, by key (tests look at them).</summary>
    public IReadOnlyDictionary<string, AudioSource> AudioSources => _audioSources;

    protected override void OnEnable() => _audioSources = new Dictionary<string, AudioSource>(StringComparer.Ordinal);

    public void Preload(string key)
    {
        if (_audioSources.ContainsKey(key)) return;
        var source = GameObject.AddComponent<AudioSource>();
        // A missing sound gives a silent player; the resource loader logs it.
        source.Clip = Engine.Resources.LoadClip(key);
        source.Pitch = Engine.Clock.TimeScale;
        _audioSources[key] = source;
    }

    public void Play(string key)
    {
        if (!_audioSources.ContainsKey(key)) Preload(key);
        _audioSources[key].Play();
    }

    public void Dispose()
    {
        if (GameObject is { IsDestroyed: false } go) go.Destroy();
    }
}
