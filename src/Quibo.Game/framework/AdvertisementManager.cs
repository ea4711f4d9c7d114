using Quibo.Engine;
using Quibo.Engine.Ads;

namespace ZarvikFramework;

/// <summary>
/// The game's only contact with the video-advertising SDK: initialises it with the game id of the
/// settings record, shows a placement on request and forwards the finished notification to the one
/// callback installed on the current listener.
/// </summary>
public static partial class AdvertisementManager
{
    private static AdvertisementSetting? _setting;
    private static AdsListener? _listener;

#pragma warning disable IDE1006 // the SDK's own name for its test mode
#if DEBUG
    private static readonly bool testMode = true;
#else
#pragma warning disable CA1805 // written out: a release build serves real advertisements
    private static readonly bool testMode = false;
#pragma warning restore CA1805
#endif
#pragma warning restore IDE1006

    /// <summary>True in development builds: the SDK then serves test advertisements.</summary>
    public static bool TestMode => testMode;

    /// <summary>Installs the finish callback on the current listener.</summary>
    public static Action<string, ShowResult> DidFinishEvent
    {
        set
        {
            if (_listener is null) throw new InvalidOperationException("AdvertisementManager: no listener; call InitializeListener() first");
            _listener.DidFinishAction = value;
        }
    }

    internal static AdvertisementSetting? Setting => _setting;
    internal static AdsListener? Listener => _listener;

    // The SDK of the engine that runs the game (none where no engine runs: nothing is supported there).
    private static VideoAds? Ads => GameEngine.OnThisThread?.Ads;

    public static void Initialize()
    {
        if (GameEngine.OnThisThread is not { Ads.IsSupported: true } engine) return;
        var ads = engine.Ads;
        _setting = engine.Resources.LoadJsonQuiet<AdvertisementSetting>(AdvertisementSetting.ResourcePath);
        if (_setting is null) return;
        InitializeListener();
        ads.Initialize(_setting.GameId, testMode);
    }

    public static void InitializeListener()
    {
        if (Ads is not { } ads) return;
        if (_listener is not null) ads.RemoveListener(_listener);
        _listener = new AdsListener();
        ads.AddListener(_listener);
    }

    /// <summary>
    /// Shows the placement if possible. Returns whether it was shown: only then does a finished
    /// notification follow, so a caller that waits for one must not wait when this returns false.
    /// </summary>
    public static bool Show(string placementId)
    {
        if (_setting is null)
        {
            Log.OfThisThread.Error("Resources以下にAdvertisementSettingを配置してください");
            return false;
        }
        if (Ads is not { IsSupported: true } ads)
        {
            Log.OfThisThread.Info("Advertisement Unsupported");
            return false;
        }
        if (!ads.IsReady(placementId)) return false;
        ads.Show(placementId);
        return true;
    }
}
