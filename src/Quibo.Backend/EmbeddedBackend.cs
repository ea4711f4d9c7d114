/*
 * Starts the backend on a loopback port chosen by the system and ties its lifetime to one object.
 * StartAsync builds the app and store, begins listening, then reads back the address that becomes
 * BaseUrl. DisposeAsync stops the server first and releases the store last, since running requests
 * may still use it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quibo.Backend.Storage;

namespace Quibo.Backend;

/// <summary>
/// The backend running inside another process (the game, tests), on 127.0.0.1 and a free port.
/// Point the client library at <see cref="BaseUrl"/>.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IBackendStore _store;
    private int _disposed;

    private EmbeddedBackend(WebApplication app, IBackendStore store, string baseUrl)
    {
        _app = app;
        _store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>The address to call, e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    /// <summary>Completes when reads are answered from the in-memory ranking index.</summary>
    public Task IndexReady => _store.Ready;

    public static Task<EmbeddedBackend> StartAsync(string databasePath, string titleId, CancellationToken cancellationToken = default) =>
        StartAsync(new BackendOptions { DatabasePath = databasePath, TitleId = titleId }, cancellationToken);

    public static async Task<EmbeddedBackend> StartAsync(BackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (app, store) = BackendApp.Build(options, [], "http://127.0.0.1:0", ownsProcess: false);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // ApplicationStopped, which otherwise disposes the store, may not fire after a failed
            // start, so both are released by hand.
            await app.DisposeAsync().ConfigureAwait(false);
            store.Dispose();
            throw;
        }
        // Port 0 is replaced by the real port when the server binds, so the address is read only
        // after the start.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var url = addresses.First().TrimEnd('/');
        return new EmbeddedBackend(app, store, url);
    }

    public async ValueTask DisposeAsync()
    {
        // Later callers return at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            using var stopTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(stopTimeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            // A normal stop has already disposed the store through ApplicationStopped, so its
            // Dispose has to accept a second call.
            _store.Dispose();
        }
    }
}
