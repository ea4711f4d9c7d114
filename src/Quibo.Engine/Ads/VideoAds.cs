using System.Text.Json.Serialization;

namespace Quibo.Engine.Ads;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Receives the video-advertising SDK's notifications, always on the main thread.</summary>
public interface IVideoAdsListener
{
    void OnVideoAdsReady(string placementId);
    void OnVideoAdsDidError(string message);
    void OnVideoAdsDidStart(string placementId);
    void OnVideoAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>
/// Our own video-advertising SDK. It serves house advertisements: a full-window animated card that
/// promotes the game's own features, drawn by the engine above every screen, with a skip button
/// after <see cref="SkipAfterSeconds"/> and a "TEST" badge in test mode. What it serves for a game id,
/// and for which placements, comes from the inventory at resource path "Ads/HouseAds".
/// All notifications are delivered on the main thread (posted ones at the start of the next frame).
/// Each engine has its own (<see cref="GameEngine.Ads"/>).
/// </summary>
public sealed class VideoAds
{
    public const string InventoryPath = "Ads/HouseAds";
    public const float AdLengthSeconds = 5f;
    public const float SkipAfterSeconds = 3f;

    private readonly GameEngine _engine;
    private readonly List<IVideoAdsListener> _listeners = [];
    private HouseAdInventory? _inventory;
    private HouseAdCreative? _creative;
    private HouseAdOverlay? _showing;

    internal VideoAds(GameEngine engine) => _engine = engine;

    /// <summary>Whether this platform can show advertisements (hosts and tests may turn it off).</summary>
    public bool Supported { get; set; } = true;

    public bool IsSupported => Supported;
    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsShowing => _showing is { IsDestroyed: false };

    /// <summary>The overlay on screen, if any (tests press its skip button).</summary>
    public HouseAdOverlay? Current => IsShowing ? _showing : null;

    public IReadOnlyList<IVideoAdsListener> RegisteredListeners => _listeners;

    /// <summary>Replaces the inventory read from the content (tests).</summary>
    public void UseInventory(HouseAdInventory? inventory)
    {
        _inventory = inventory;
        if (IsInitialized && GameId is not null) _creative = FindCreative(GameId);
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (!Supported) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Post(() => Notify(l => l.OnVideoAdsDidError("video ads: empty game id")));
            return;
        }
        GameId = gameId;
        TestMode = testMode;
        _creative = FindCreative(gameId);
        IsInitialized = true;
        _engine.Log.Info($"video ads: initialized for '{gameId}'{(testMode ? " in test mode" : "")}");
        var placements = _creative.Placements.ToArray();
        Post(() =>
        {
            foreach (var p in placements) Notify(l => l.OnVideoAdsReady(p));
        });
    }

    public void AddListener(IVideoAdsListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdsListener listener) => _listeners.Remove(listener);

    /// <summary>Whether an advertisement of the placement can be shown now.</summary>
    public bool IsReady(string placementId) =>
        Supported && IsInitialized && !IsShowing && _creative is not null && _creative.Placements.Contains(placementId);

    /// <summary>
    /// Starts showing the placement. When it cannot be shown the listeners get an error and a
    /// <see cref="ShowResult.Failed"/> finish at the next frame, so a caller that waits is never left waiting.
    /// </summary>
    public void Show(string placementId)
    {
        if (!IsReady(placementId) || _creative is null)
        {
            var why = !Supported ? "not supported" : !IsInitialized ? "not initialized" : IsShowing ? "already showing" : "placement not ready";
            Post(() =>
            {
                Notify(l => l.OnVideoAdsDidError($"video ads: cannot show '{placementId}': {why}"));
                Notify(l => l.OnVideoAdsDidFinish(placementId, ShowResult.Failed));
            });
            return;
        }
        _showing = HouseAdOverlay.Create(_engine, placementId, _creative, TestMode);
    }

    internal void Started(string placementId) => Notify(l => l.OnVideoAdsDidStart(placementId));

    internal void Finished(HouseAdOverlay overlay, string placementId, ShowResult result)
    {
        if (ReferenceEquals(_showing, overlay)) _showing = null;
        _engine.Log.Info($"video ads: '{placementId}' ended: {result}");
        Notify(l => l.OnVideoAdsDidFinish(placementId, result));
    }

    private void Notify(Action<IVideoAdsListener> call)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { call(l); }
            catch (Exception ex) { _engine.Log.Exception(ex, "video ads listener"); }
        }
    }

    private void Post(Action action) => _engine.SyncContext.Post(static a => ((Action)a!)(), action);

    private HouseAdCreative FindCreative(string gameId)
    {
        _inventory ??= _engine.Resources.LoadJsonQuiet<HouseAdInventory>(InventoryPath) ?? new HouseAdInventory();
        return _inventory.Creatives.FirstOrDefault(c => c.GameId == gameId)
               ?? _inventory.Creatives.FirstOrDefault(c => c.GameId == "*")
               ?? HouseAdCreative.Fallback(gameId);
    }
}

/// <summary>What the house SDK serves: one creative per game id ("*" for any).</summary>
public sealed class HouseAdInventory
{
    [JsonPropertyName("creatives")] public List<HouseAdCreative> Creatives { get; set; } = [];
}

public sealed class HouseAdCreative
{
    [JsonPropertyName("gameId")] public string GameId { get; set; } = "*";
    [JsonPropertyName("placements")] public List<string> Placements { get; set; } = ["video"];
    [JsonPropertyName("brand")] public string Brand { get; set; } = "";
    [JsonPropertyName("tagline")] public string Tagline { get; set; } = "";
    [JsonPropertyName("accent")] public string Accent { get; set; } = "#F28C28";
    [JsonPropertyName("background")] public string Background { get; set; } = "#FDF7EC";
    [JsonPropertyName("ink")] public string Ink { get; set; } = "#3A2E2A";
    [JsonPropertyName("logo")] public string? Logo { get; set; }
    [JsonPropertyName("slides")] public List<HouseAdSlide> Slides { get; set; } = [];
    [JsonPropertyName("cta")] public string Cta { get; set; } = "";
    [JsonPropertyName("adLabel")] public string AdLabel { get; set; } = "AD";
    [JsonPropertyName("skipLabel")] public string SkipLabel { get; set; } = "SKIP ▶";
    [JsonPropertyName("skipInLabel")] public string SkipInLabel { get; set; } = "{0}";

    public static HouseAdCreative Fallback(string gameId) => new()
    {
        GameId = gameId,
        Brand = gameId,
        Slides = [new HouseAdSlide { Headline = gameId }],
    };
}

public sealed class HouseAdSlide
{
    [JsonPropertyName("headline")] public string Headline { get; set; } = "";
    [JsonPropertyName("body")] public string Body { get; set; } = "";
    /// <summary>Pictures shown on the slide (resource paths), side by side.</summary>
    [JsonPropertyName("pictures")] public List<string> Pictures { get; set; } = [];
    [JsonPropertyName("color")] public string? Color { get; set; }
}
