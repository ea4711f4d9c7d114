using System.Diagnostics;
using PlayFab;
using Quibo.Engine;
using Quibo.Tests.Online;
using ZarvikFramework;

namespace Quibo.Tests.Screens;

/// <summary>
/// A headless game with every screen registered, a fresh player record on a store of its own, a temporary
/// data folder, a capturing log, a device of its own and no backend session. The backend is out of reach
/// (a closed loopback port) until <see cref="StartBackend"/>. One per test; dispose it afterwards.
/// </summary>
internal sealed class ScreenSandbox : IDisposable
{
    private readonly TestProcess _process = new("quibo-screens-", online: true);

    /// <param name="pathsIn">The engine's folders, given the test's data folder; by default that folder itself.</param>
    public ScreenSandbox(Func<string, AppPaths>? pathsIn = null)
    {
        Paths = pathsIn?.Invoke(_process.DataFolder) ?? _process.Paths;
        Host = new HeadlessHost(new EngineOptions { Log = _process.Log, Paths = Paths, Store = _process.Store });
        SynchronizationContext.SetSynchronizationContext(Host.Engine.SyncContext);
        PlayFabSettings.TitleId = BackendFixture.TitleId;
        PlayFabSettings.BaseUrl = "http://127.0.0.1:9";
        OnlineSettings.SetBackendReady(Task.CompletedTask);
        _process.NewDevice();
        GameSetup.RegisterScreens(Host.Engine);
    }

    private BackendFixture? _backend;

    /// <summary>A real backend on loopback, with the client pointed at it.</summary>
    public BackendFixture StartBackend()
    {
        _backend = new BackendFixture();
        PlayFabSettings.BaseUrl = _backend.BaseUrl;
        return _backend;
    }

    /// <summary>Steps frames, letting real time pass for the network, until the condition holds.</summary>
    public bool StepUntilReal(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public SqliteKeyValueStore Store => _process.Store;
    public AppPaths Paths { get; }
    public string DataFolder => _process.DataFolder;
    public CapturingLogSink LogLines => _process.LogLines;
    public GameData Data => GameData.Instance;

    /// <summary>The record as a later process would load it from the store.</summary>
    public GameData Stored
    {
        get
        {
            TestProcess.ForgetRecord();
            var loaded = GameData.Instance;
            TestProcess.ForgetRecord();
            return loaded;
        }
    }

    /// <summary>
    /// Loads a screen now. The test thread takes the engine's context first: backend calls made while the
    /// screen is entered must answer on the main thread, not on the test framework's context.
    /// </summary>
    public Scene Load(string screen, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SynchronizationContext.SetSynchronizationContext(Engine.SyncContext);
        return Engine.Scenes.LoadNow(screen, mode);
    }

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
        _backend?.Dispose();
        Host.Dispose();
        _process.Dispose();
    }
}
