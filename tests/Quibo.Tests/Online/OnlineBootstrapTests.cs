/*
 * Covers two ways the client gets a backend address: the bootstrap starts a local server when none
 * is configured, or takes the address and title from environment variables. OnlineTestBed supplies
 * the engine, the data folder and a fixture backend, which the first test stops so that the login
 * has to reach the bootstrap's own server.
 */
using PlayFab;
using Quibo.Desktop;
using Quibo.Engine;

namespace Quibo.Tests.Online;

[Collection("Engine")]
public sealed class OnlineBootstrapTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();
    private readonly OnlineBootstrap _online;

    public OnlineBootstrapTests() => _online = new OnlineBootstrap(_bed.DataFolder, _bed.Host.Engine.Resources, _bed.Host.Engine.Log);

    public void Dispose()
    {
        // The bootstrap goes before the bed because its server's database lies in the bed's data
        // folder.
        _online.Dispose();
        OnlineSettings.SetBackendReady(Task.CompletedTask);
        Environment.SetEnvironmentVariable(OnlineSettings.BackendUrlVariable, null);
        Environment.SetEnvironmentVariable(OnlineSettings.TitleIdVariable, null);
        _bed.Dispose();
    }

    [Fact]
    public void Without_a_configured_backend_the_game_starts_its_own_and_logs_in_there()
    {
        _bed.StopBackend();
        PlayFabSettings.BaseUrl = null;
        var start = _online.StartAsync();
        // The login waits for the start instead of failing on a missing address.
        var login = PlayFabManager.Instance.LoginAsync();
        // Run steps frames while it waits, so continuations posted to the engine's synchronization
        // context can run.
        Assert.True(_bed.Run(login));
        Assert.True(start.IsCompletedSuccessfully);
        Assert.StartsWith("http://127.0.0.1:", PlayFabSettings.BaseUrl);
        Assert.True(File.Exists(Path.Combine(_bed.DataFolder, OnlineBootstrap.DatabaseFileName)));
        Assert.Equal(OnlineSettings.DefaultTitleId, PlayFabSettings.TitleId);
    }

    [Fact]
    public void The_environment_points_the_client_at_another_backend()
    {
        Environment.SetEnvironmentVariable(OnlineSettings.BackendUrlVariable, "http://127.0.0.1:5080");
        Environment.SetEnvironmentVariable(OnlineSettings.TitleIdVariable, "T3ST");
        // No server is launched here, so the task is already complete on return.
        Assert.True(_online.StartAsync().IsCompletedSuccessfully);
        Assert.Equal("http://127.0.0.1:5080", PlayFabSettings.BaseUrl);
        Assert.Equal("T3ST", PlayFabSettings.TitleId);
        Assert.Null(_online.Backend);
    }
}
