using System.Numerics;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Tests.Screens;

/// <summary>
/// A headless game with every screen registered, a fresh player record on an in-memory store, a temporary
/// data folder and a capturing log. One per test; dispose it afterwards.
/// </summary>
internal sealed class ScreenSandbox : IDisposable
{
    private readonly IReadOnlyList<ILogSink> _previousSinks;

    public ScreenSandbox()
    {
        Store = new MemoryKeyValueStore();
        KeyValue.Store = Store;
        GameData.ResetForTests();
        SeManager.ResetForTests();
        BgmManager.ResetForTests();
        DataFolder = Path.Combine(Path.GetTempPath(), "quibo-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        AppPaths.PersistentDataPath = DataFolder;
        _previousSinks = Log.Sinks;
        Log.SetSinks(LogLines);
        Host = new HeadlessHost();
        GameSetup.RegisterScreens(Host.Engine);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public MemoryKeyValueStore Store { get; }
    public string DataFolder { get; }
    public CapturingLogSink LogLines { get; } = new();
    public GameData Data => GameData.Instance;

    /// <summary>The record as a later process would load it from the store.</summary>
    public GameData Stored
    {
        get
        {
            GameData.ResetForTests();
            var loaded = GameData.Instance;
            GameData.ResetForTests();
            return loaded;
        }
    }

    public Scene Load(string screen, LoadSceneMode mode = LoadSceneMode.Single) => Engine.Scenes.LoadNow(screen, mode);

    public T Find<T>() where T : class =>
        Engine.Scenes.LoadedScenes.Select(s => s.FindComponent<T>()).FirstOrDefault(c => c is not null)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on the loaded screens");

    public string? ActiveScreen => Engine.Scenes.ActiveScene?.Name;

    /// <summary>How often the sound effect of <paramref name="key"/> was started.</summary>
    public int SePlays(SeKey key) => Plays(SeManager.HasInstance ? SeManager.Instance.Data.GetValueOrDefault((int)key) : null);

    public int BgmPlays(BgmKey key) => Plays(BgmManager.HasInstance ? BgmManager.Instance.Data.GetValueOrDefault((int)key) : null);

    private int Plays(AudioClip? clip) =>
        clip is null ? 0 : Host.Audio.Players.Where(p => ReferenceEquals(p.Clip, clip)).Sum(p => p.PlayCount);

    public bool MusicPlaying => BgmManager.HasInstance && BgmManager.Instance.AudioSource is { IsPlaying: true };

    /// <summary>Clicks an object through the pointer path (press and release on its centre).</summary>
    public void Click(Component target) => Host.Click(target.GameObject);

    public void Click(GameObject target) => Host.Click(target);

    public void Dispose()
    {
        Host.Dispose();
        Log.SetSinks([.. _previousSinks]);
        GameData.ResetForTests();
        SeManager.ResetForTests();
        BgmManager.ResetForTests();
        KeyValue.Store = new MemoryKeyValueStore();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
