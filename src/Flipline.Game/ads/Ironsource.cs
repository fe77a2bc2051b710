using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.Platform;

namespace Flipline.Game;

/// <summary>
/// The ad manager's Ironsource adapter. The network is started again after every interstitial it
/// shows (or fails to show), and the next interstitial is loaded a few seconds of real time later.
/// </summary>
public sealed class Ironsource
{
    private readonly AdsManager _m;
    private IIronsourceSdk? _sdk;

    internal Ironsource(AdsManager manager) => _m = manager;

    internal void Attach(IIronsourceSdk sdk) => _sdk = sdk;

    /// <summary>Passes the consent and the user id to the network and starts it.</summary>
    public void IronSourceInit()
    {
        if (_sdk is null) return;
        _sdk.SetConsent(AdsManager.userConsent);
        _sdk.SetUserId("demoUserEngineAds");
        _sdk.Init(_m.IronSourceappKey);
        Log.Info("Ironsource initialize");
    }

    /// <summary>Subscribes the seven rewarded-video handlers; each call subscribes them once more.</summary>
    public void IronsourceRewardedEventsRegister()
    {
        if (_sdk is null) return;
        _sdk.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        _sdk.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        _sdk.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        _sdk.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        _sdk.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        _sdk.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        _sdk.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
    }

    /// <summary>Waits <paramref name="tme"/> seconds of real time (so it runs while the game is paused), then loads an interstitial.</summary>
    public IEnumerator LoadIronSouce(int tme)
    {
        yield return new WaitRealSeconds(tme);
        LoadIronsourceInterstitial();
    }

    public void LoadIronsourceInterstitial()
    {
        Log.Info("Ironsource load hogya h  ");
        _sdk?.LoadInterstitial();
    }

    public void ShowIronsourceInterstitial(int sceneIndex)
    {
        Log.Info("showironsource interstitial ");
        if (_sdk is not null && _sdk.IsInterstitialReady())
        {
            _sdk.ShowInterstitial();
            _m.adfail = false;
            Log.Info("Ironsource ka ads aagya h ");
            Reload();
        }
        else if (!_m.adfail)
        {
            _m.SetFailGuard();
            Reload();
            _m.CallInterstitialAd(sceneIndex, true);
        }
    }

    public bool ShowRewardedAdIronsource(int sceneIndex)
    {
        if (_sdk is not null && _sdk.IsRewardedVideoAvailable())
        {
            _sdk.ShowRewardedVideo();
            _m.adfail = false;
            return true;
        }
        if (_m.adfail) return false;
        _m.SetFailGuard();
        return _m.CallRewardedAd(sceneIndex, true);
    }

    /// <summary>Scene test button: loads an interstitial.</summary>
    public void LoadInterstitialButtonClicked() => _sdk?.LoadInterstitial();

    /// <summary>Scene test button: shows an interstitial if one is ready.</summary>
    public void ShowInterstitialButtonClicked()
    {
        if (_sdk is not null && _sdk.IsInterstitialReady()) _sdk.ShowInterstitial();
        else Log.Info("Ironsource interstitial not ready");
    }

    private void Reload()
    {
        IronSourceInit();
        _m.StartRoutine(LoadIronSouce(3), nameof(LoadIronSouce));
    }

    public void RewardedVideoAdOpenedEvent() { }

    public void RewardedVideoAdClosedEvent() { }

    public void RewardedVideoAvailabilityChangedEvent(bool available) { }

    public void RewardedVideoAdStartedEvent() { }

    public void RewardedVideoAdEndedEvent() { }

    public void RewardedVideoAdRewardedEvent(IronsourcePlacement placement) => _m.RewardedAdCompletedCallback();

    public void RewardedVideoAdShowFailedEvent(IronsourceError error) { }
}
