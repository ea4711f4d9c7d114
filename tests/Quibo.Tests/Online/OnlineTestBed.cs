using System.Diagnostics;
using PlayFab;
using Quibo.Backend;
using Quibo.Engine;

namespace Quibo.Tests.Online;

/// <summary>The real backend on loopback, with a temporary database of its own.</summary>
public sealed class BackendFixture : IDisposable
{
    public const string TitleId = "Q1B0";

    private readonly string _dir = Directory.CreateTempSubdirectory("quibo-online-").FullName;

    /// <param name="clientStatisticWrites">False: statistics only through verified rounds, as a public server runs.</param>
    public BackendFixture(bool clientStatisticWrites = true)
    {
        var options = new BackendOptions { DatabasePath = Path.Combine(_dir, "backend.db"), TitleId = TitleId, AllowClientStatisticWrites = clientStatisticWrites };
        // Off the test thread: the engine's synchronization context there is only pumped by frames.
        Backend = Task.Run(() => EmbeddedBackend.StartAsync(options, CancellationToken.None)).GetAwaiter().GetResult();
    }

    public EmbeddedBackend Backend { get; }

    public string BaseUrl => Backend.BaseUrl;

    public void Dispose()
    {
        Task.Run(() => Backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// One test's world: a headless engine, its own key-value store, a fresh player record, no backend
/// session, a fresh backend on loopback with the client pointed at it, and a device id of its own.
/// </summary>
public sealed class OnlineTestBed : IDisposable
{
    private readonly TestProcess _process = new("quibo-online-test-", online: true);
    private BackendFixture? _backend;

    public OnlineTestBed(bool clientStatisticWrites = true)
    {
        _backend = new BackendFixture(clientStatisticWrites);
        Host = new HeadlessHost(_process.EngineOptions);
        SynchronizationContext.SetSynchronizationContext(Host.Engine.SyncContext);
        PlayFabSettings.TitleId = BackendFixture.TitleId;
        PlayFabSettings.BaseUrl = _backend.BaseUrl;
        OnlineSettings.SetBackendReady(Task.CompletedTask);
        UseNewDevice();
    }

    public HeadlessHost Host { get; }

    /// <summary>Stops the backend: from now on every call fails to connect.</summary>
    public void StopBackend()
    {
        _backend?.Dispose();
        _backend = null;
    }
    public SqliteKeyValueStore Store => _process.Store;
    public AppPaths Paths => _process.Paths;
    public string DataFolder => _process.DataFolder;
    public CapturingLogSink LogSink => _process.LogLines;

    /// <summary>From now on this process logs in as another device (another player).</summary>
    public void UseNewDevice() => _process.NewDevice();

    /// <summary>The machine-id file of the current device.</summary>
    public string Device => DeviceIdentity.MachineIdPath;

    /// <summary>Logs in as <paramref name="device"/> from now on.</summary>
    public void UseDevice(string device) => TestProcess.UseDevice(device);

    /// <summary>
    /// Puts another player on the backend: logs in as a new device, sets the name when given and submits
    /// the scores given. Returns that player's device; the session is left logged in as that player.
    /// </summary>
    public string AddPlayer(string? name, int? endless, int? limitedTime = null)
    {
        UseNewDevice();
        Login();
        if (name is not null)
        {
            PlayFabError? refused = null;
            Run(PlayFabManager.Instance.UpdateUserNameAsync(name, null, e => refused = e));
            Assert.True(refused is null, refused?.GenerateErrorReport());
        }
        if (endless is { } e) Submit("ranking-endless", e);
        if (limitedTime is { } l) Submit("ranking-limited-time", l);
        return Device;
    }

    /// <summary>Back to a process that has not logged in (the backend keeps what was sent).</summary>
    public void ForgetSession()
    {
        TestProcess.ForgetSession(Host.Engine);
        TestProcess.ForgetRecord();
    }

    public void Submit(string leaderboard, int score)
    {
        var done = false;
        PlayFabError? error = null;
        PlayFabManager.Instance.SaveRankingScore(leaderboard, score, _ => done = true, e => error = e);
        Assert.True(StepUntil(() => done || error is not null), "no answer to the score submission");
        Assert.True(error is null, error?.GenerateErrorReport());
    }

    /// <summary>Steps frames (letting real time pass for the network) until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 15)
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

    /// <summary>Steps frames for <paramref name="milliseconds"/> of real time.</summary>
    public void StepFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public T Run<T>(Task<T> task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "the task did not complete in time");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "the task did not complete in time");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Logs in silently as the current device; returns the backend's account id.</summary>
    public string Login()
    {
        Assert.True(Run(PlayFabManager.Instance.LoginAsync()));
        return GameData.Instance.UserId;
    }

    public void Dispose()
    {
        StopBackend();
        Host.Dispose();
        _process.Dispose();
        // Later tests must not reach for this test's stopped backend.
        PlayFabSettings.BaseUrl = null;
        OnlineSettings.SetBackendReady(Task.CompletedTask);
    }
}
