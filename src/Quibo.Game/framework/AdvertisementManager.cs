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
    // What the manager keeps, per engine: the settings it read and the listener it installed.
    private sealed class EngineState
    {
        public AdvertisementSetting? Setting { get; set; }
        public AdsListener? Listener { get; set; }
    }

    // The state of the engine on this thread (none where no engine runs).
    private static EngineState? State => GameEngine.OnThisThread?.Singles.GetOrAdd(() => new EngineState());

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
            if (State?.Listener is not { } listener) throw new InvalidOperationException("AdvertisementManager: no listener; call InitializeListener() first");
            listener.DidFinishAction = value;
        }
    }

    internal static AdvertisementSetting? Setting => State?.Setting;
    internal static AdsListener? Listener => State?.Listener;

    // The SDK of the engine that runs the game (none where no engine runs: nothing is supported there).
    private static VideoAds? Ads => GameEngine.OnThisThread?.Ads;

    public static void Initialize()
    {
        if (GameEngine.OnThisThread is not { Ads.IsSupported: true } engine || State is not { } state) return;
        var ads = engine.Ads;
        state.Setting = engine.Resources.LoadJsonQuiet<AdvertisementSetting>(AdvertisementSetting.ResourcePath);
        if (state.Setting is not { } setting) return;
        InitializeListener();
        ads.Initialize(setting.GameId, testMode);
    }

    public static void InitializeListener()
    {
        if (Ads is not { } ads || State is not { } state) return;
        if (state.Listener is not null) ads.RemoveListener(state.Listener);
        state.Listener = new AdsListener();
        ads.AddListener(state.Listener);
    }

    /// <summary>
    /// Shows the placement if possible. Returns whether it was shown: only then does a finished
    /// notification follow, so a caller that waits for one must not wait when this returns false.
    /// </summary>
    public static bool Show(string placementId)
    {
        if (Setting is null)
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
