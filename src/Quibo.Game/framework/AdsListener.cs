/*
 * Relays the end of a video from the advertising SDK to one callback, which DidFinishEvent can
 * install only once InitializeListener has registered an instance.
 */
using Quibo.Engine.Ads;

namespace ZarvikFramework;

public static partial class AdvertisementManager
{
    /// <summary>Receives the SDK's notifications; only the finished one is passed on.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "The game's listener exposes its finish callback as a field, as the game's advertising code names it.")]
    public sealed class AdsListener : IVideoAdsListener
    {
        /// <summary>
        /// Starts null on each new listener, so a callback set before another InitializeListener
        /// call must be installed again.
        /// </summary>
        public Action<string, ShowResult>? DidFinishAction;

        public void OnVideoAdsReady(string placementId) { }

        public void OnVideoAdsDidError(string message) { }

        public void OnVideoAdsDidStart(string placementId) { }

        public void OnVideoAdsDidFinish(string placementId, ShowResult showResult)
        {
            // Without a callback the result is dropped.
            if (DidFinishAction is not null) DidFinishAction(placementId, showResult);
        }
    }
}
