/*
 * Shows interstitial and rewarded adverts through the attached SDK, and passes the request back to
 * the ad manager when none is ready. The manager's adfail flag steers this: a show here clears it,
 * and while it is set a request that finds nothing ready ends here. Before Attach, a request takes
 * the same path as an advert that is not ready.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Platform;

namespace Flipline.Game;

/// <summary>The ad manager's EngineAds adapter: the default placement as interstitial, "rewardedVideo" with a result callback.</summary>
public sealed class EngineAds
{
    private const string RewardedPlacement = "rewardedVideo";

    private readonly AdsManager _m;
    private IEngineAdsSdk? _sdk;

    internal EngineAds(AdsManager manager) => _m = manager;

    internal void Attach(IEngineAdsSdk sdk) => _sdk = sdk;

    /// <summary>Starts the network with the game id (not in test mode) unless it already runs.</summary>
    public void InitializeEngineAdsAd()
    {
        // The IsInitialized check lets both show methods call this on a miss without starting a
        // running network again.
        if (_sdk is not null && !_sdk.IsInitialized) _sdk.Initialize(_m.EngineAdsAdsId, false);
    }

    public void ShowEngineAdsAd(int sceneIndex)
    {
        if (_sdk is not null && _sdk.IsReady())
        {
            _sdk.Show();
            _m.adfail = false;
        }
        else if (!_m.adfail)
        {
            _m.SetFailGuard();
            InitializeEngineAdsAd();
            _m.CallInterstitialAd(sceneIndex, true);
        }
    }

    /// <summary>
    /// True means a video was started here or the manager's call returned true; the reward itself
    /// waits for AdCallbackhanler.
    /// </summary>
    public bool ShowAdRewardedEngineAds(int sceneIndex)
    {
        Log.Info("rewardedvideo");
        if (_sdk is not null && _sdk.IsReady(RewardedPlacement))
        {
            var options = new EngineAdsShowOptions { ResultCallback = AdCallbackhanler };
            _sdk.Show(RewardedPlacement, options);
            _m.adfail = false;
            return true;
        }
        if (_m.adfail) return false;
        _m.SetFailGuard();
        InitializeEngineAdsAd();
        return _m.CallRewardedAd(sceneIndex, true);
    }

    public void AdCallbackhanler(EngineAdsShowResult result)
    {
        switch (result)
        {
            case EngineAdsShowResult.Failed:
                Log.Info("Ad failed");
                break;
            case EngineAdsShowResult.Skipped:
                Log.Info("Ad Skipped");
                break;
            // Only a finished video pays out; failed and skipped ones are just logged.
            case EngineAdsShowResult.Finished:
                _m.RewardedAdCompletedCallback();
                Log.Info("Ad Finished. Rewarding player...");
                break;
        }
    }
}
