using PlayFab;
using Quibo.Backend;
using Quibo.Engine;

namespace Quibo.Desktop;

/// <summary>
/// Points the backend client at its backend before the first login. With a backend URL configured
/// (content/Settings/online.json or QUIBO_BACKEND_URL) the client goes there; without one the game
/// starts its own backend in this process, on 127.0.0.1 and a free port, with its database in the data
/// folder, so logins and leaderboards work on a fresh machine. The start runs in the background and
/// never holds up the first frame; logins wait for it (<see cref="OnlineSettings.BackendReady"/>).
/// The host owns one, gives it the data folder it decided on and its resources, and stops it on the way out.
/// </summary>
public sealed class OnlineBootstrap(string dataFolder, Resources resources, Logger log) : IDisposable
{
    public const string DatabaseFileName = "backend.db";

    private readonly object _gate = new();
    private EmbeddedBackend? _backend;
    private Task? _start;

    /// <summary>The in-process backend, once it runs; null when the game uses a configured one.</summary>
    public EmbeddedBackend? Backend => Volatile.Read(ref _backend);

    /// <summary>Configures the client and, when no backend is configured, starts the in-process one (once).</summary>
    public Task StartAsync()
    {
        lock (_gate)
        {
            if (_start is not null) return _start;
            var settings = OnlineSettings.Load(resources);
            PlayFabSettings.TitleId = settings.TitleId;
            if (!settings.UsesEmbeddedBackend)
            {
                PlayFabSettings.BaseUrl = settings.BaseUrl;
                log.Info($"backend: {settings.BaseUrl}");
                _start = Task.CompletedTask;
            }
            else
            {
                var databasePath = Path.Combine(dataFolder, DatabaseFileName);
                _start = Task.Run(() => StartEmbeddedAsync(databasePath, settings.TitleId));
            }
            OnlineSettings.SetBackendReady(_start);
            return _start;
        }
    }

    private async Task StartEmbeddedAsync(string databasePath, string titleId)
    {
        var backend = await EmbeddedBackend.StartAsync(databasePath, titleId, CancellationToken.None).ConfigureAwait(false);
        Volatile.Write(ref _backend, backend);
        PlayFabSettings.BaseUrl = backend.BaseUrl;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        log.Info($"embedded backend: {backend.BaseUrl}");
    }

    /// <summary>Stops the in-process backend (at exit; also safe to call when none runs, and more than once).</summary>
    public void Stop()
    {
        var backend = Interlocked.Exchange(ref _backend, null);
        if (backend is null) return;
        try
        {
            Task.Run(() => backend.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex)
        {
            log.Error($"stopping the embedded backend: {ex.Message}");
        }
    }

    public void Dispose() => Stop();
}
