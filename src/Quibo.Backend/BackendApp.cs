using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quibo.Backend.Api;
using Quibo.Backend.Storage;
using Quibo.Backend.Storage.Sqlite;
using Quibo.Rules;

namespace Quibo.Backend;

/// <summary>Builds the web application shared by the stand-alone server and the embedded one.</summary>
internal static class BackendApp
{
    /// <param name="ownsProcess">
    /// True for the stand-alone server, which stops on Ctrl+C and SIGTERM. The embedded server leaves
    /// the process's signals to the program that hosts it, which stops the server as part of its own shutdown.
    /// </param>
    public static (WebApplication App, IBackendStore Store) Build(BackendOptions options, string[] args, string? urls, bool ownsProcess = true)
    {
        // The content root is the program's folder, never the working folder that may hold the database,
        // and configuration files are not watched: a file watcher there would wake on every log write.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [.. args, "--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (!ownsProcess) builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.Logging.ClearProviders();
        if (options.Verbose)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Error);
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Our own reader enforces the configured limit with the service's envelope; this is the hard stop.
            k.Limits.MaxRequestBodySize = Math.Max(Math.Max(options.MaxRequestBodyBytes * 4L, 64 * 1024), ClientApi.MaxCloudScriptBodyBytes * 2L);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        if (urls is not null) builder.WebHost.UseUrls(urls);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quibo.Backend");
        IBackendStore store;
        try
        {
            store = OpenStore(options, log);
        }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }
        var api = new ClientApi(store, options, log, BirdTable.Game);

        // One terminal handler rather than the router: the service has one form of path, and the router's
        // matcher, built at the first request, is a few MiB of code and tables in a game that hosts it.
        // Every other path, file-like ones ("/x.php") included, gets the error envelope.
        app.Run(http => ClientApi.CallOf(http.Request.Path) is { } call
            ? api.HandleAsync(http, call)
            : ClientApi.WriteErrorAsync(http, ApiException.InvalidRequest("Unknown API call", 404, "NotFound")));
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        return (app, store);
    }

    private static IBackendStore OpenStore(BackendOptions options, ILogger log) => options.Store switch
    {
        BackendStoreKind.Redis => Storage.Redis.RedisStore.Connect(options, log),
        _ => new SqliteStore(options, log),
    };
}

/// <summary>A host lifetime that hooks no signals: the hosting program decides when the server stops.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
