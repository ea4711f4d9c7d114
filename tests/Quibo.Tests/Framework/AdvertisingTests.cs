using Quibo.Engine;
using Quibo.Engine.Ads;
using ZarvikFramework;

namespace Quibo.Tests.Framework;

public sealed class AdvertisingTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly HeadlessHost _host;
    private readonly List<(string Placement, ShowResult Result)> _finished = [];

    public AdvertisingTests()
    {
        _host = new HeadlessHost(new EngineOptions { Log = new Logger(_log) });
        _host.Engine.Ads.UseInventory(new HouseAdInventory { Creatives = [new HouseAdCreative { GameId = "*", Placements = ["video"], Brand = "Quibo", Slides = [new() { Headline = "a" }, new() { Headline = "b" }] }] });
        _host.Engine.Scenes.Register("Round", scene => scene.CreateObject("Field").AddComponent<Image>());
        _host.Engine.Scenes.LoadNow("Round");
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private void Listen()
    {
        AdvertisementManager.InitializeListener();
        AdvertisementManager.DidFinishEvent = (p, r) => _finished.Add((p, r));
    }

    [Fact]
    public void The_settings_record_gives_the_game_id_and_development_builds_run_in_test_mode()
    {
        AdvertisementManager.Initialize();
        Assert.Equal("quibo-house-video", AdvertisementManager.Setting!.GameId);
        Assert.True(_host.Engine.Ads.IsInitialized);
        Assert.Equal("quibo-house-video", _host.Engine.Ads.GameId);
#if DEBUG
        Assert.True(_host.Engine.Ads.TestMode);
#endif
        Assert.Single(_host.Engine.Ads.RegisteredListeners);
    }

    [Fact]
    public void A_shown_advertisement_finishes_after_five_seconds_and_reports_it_once()
    {
        AdvertisementManager.Initialize();
        Listen();
        Assert.True(AdvertisementManager.Show("video"));
        var overlay = _host.Engine.Ads.Current!;
        Assert.Equal(overlay.ShowsTestBadge, AdvertisementManager.TestMode);
        _host.StepSeconds(4.9f);
        Assert.Empty(_finished);
        Assert.True(_host.Engine.Ads.IsShowing);
        _host.StepSeconds(0.2f);
        Assert.Equal([("video", ShowResult.Finished)], _finished);
        _host.Step();
        Assert.True(overlay.GameObject.IsDestroyed);
        Assert.False(_host.Engine.Ads.IsShowing);
    }

    [Fact]
    public void Skipping_is_possible_only_after_three_seconds_and_still_calls_back_with_Skipped()
    {
        AdvertisementManager.Initialize();
        Listen();
        AdvertisementManager.Show("video");
        var overlay = _host.Engine.Ads.Current!;
        _host.StepSeconds(2.9f);
        Assert.False(overlay.SkipButton.GameObject.ActiveSelf);
        overlay.Skip();
        Assert.Empty(_finished);
        _host.StepSeconds(0.2f);
        Assert.True(overlay.SkipButton.GameObject.ActiveSelf);
        _host.Click(overlay.SkipButton.GameObject);
        Assert.Equal([("video", ShowResult.Skipped)], _finished);
    }

    [Fact]
    public void The_advertisement_covers_the_screen_and_takes_every_press()
    {
        AdvertisementManager.Initialize();
        AdvertisementManager.Show("video");
        _host.Step();
        var hit = _host.Engine.Events.Raycast(System.Numerics.Vector2.Zero);
        Assert.Equal("HouseAd", Root(hit!).Name);
    }

    private static GameObject Root(GameObject go)
    {
        while (go.Parent is not null) go = go.Parent;
        return go;
    }

    [Fact]
    public void Without_a_settings_record_Show_writes_the_error_line_and_shows_nothing()
    {
        Listen();
        Assert.False(AdvertisementManager.Show("video"));
        Assert.Equal(["Resources以下にAdvertisementSettingを配置してください"], _log.Errors);
        Assert.False(_host.Engine.Ads.IsShowing);
    }

    [Fact]
    public void On_a_device_without_support_nothing_is_loaded_and_Show_reports_the_missing_settings()
    {
        _host.Engine.Ads.Supported = false;
        AdvertisementManager.Initialize();
        Assert.Null(AdvertisementManager.Setting);
        Assert.Empty(_log.Lines);
        Assert.False(AdvertisementManager.Show("video"));
        Assert.Contains("Resources以下にAdvertisementSettingを配置してください", _log.Errors);
    }

    [Fact]
    public void Support_lost_after_initialising_logs_unsupported()
    {
        AdvertisementManager.Initialize();
        _host.Engine.Ads.Supported = false;
        _log.Clear();
        Assert.False(AdvertisementManager.Show("video"));
        Assert.Equal(["Advertisement Unsupported"], _log.Lines);
    }

    [Fact]
    public void A_placement_that_is_not_ready_shows_nothing_says_nothing_and_calls_nothing()
    {
        AdvertisementManager.Initialize();
        Listen();
        _host.Step();
        _log.Clear();
        Assert.False(AdvertisementManager.Show("rewarded"));
        _host.StepFrames(3);
        Assert.Empty(_log.Lines);
        Assert.Empty(_finished);
        Assert.False(_host.Engine.Ads.IsShowing);
    }

    [Fact]
    public void Only_the_newest_listener_hears_the_finish()
    {
        AdvertisementManager.Initialize();
        var first = new List<ShowResult>();
        AdvertisementManager.InitializeListener();
        AdvertisementManager.DidFinishEvent = (_, r) => first.Add(r);
        var firstListener = AdvertisementManager.Listener;
        Listen();
        Assert.DoesNotContain(firstListener!, _host.Engine.Ads.RegisteredListeners);
        AdvertisementManager.Show("video");
        _host.StepSeconds(5.1f);
        Assert.Empty(first);
        Assert.Single(_finished);
    }

    [Fact]
    public void An_advertisement_taken_down_before_its_end_reports_Failed()
    {
        AdvertisementManager.Initialize();
        Listen();
        AdvertisementManager.Show("video");
        _host.Step();
        _host.Engine.Ads.Current!.GameObject.DestroyImmediate();
        Assert.Equal([("video", ShowResult.Failed)], _finished);
    }
}
