using Flipline.Engine.Core;
using Flipline.Engine.Platform;

namespace Flipline.Game;

/// <summary>
/// The ad manager's Admob adapter: interstitials made on demand, the two banner views, and the
/// rewarded-video object with its handlers. Requests carry the consent extra.
/// </summary>
public sealed class Admob
{
    private readonly AdsManager _m;
    private IAdmobSdk? _sdk;

    internal Admob(AdsManager manager) => _m = manager;

    internal void Attach(IAdmobSdk sdk) => _sdk = sdk;

    /// <summary>Does nothing: Admob objects are made when first needed.</summary>
    public void InitializeAdmob() { }

    /// <summary>A request with one extra chosen by the player's consent.</summary>
    public AdRequest createAdRequest() => AdsManager.userConsent
        ? new AdRequest.Builder().AddExtra("color_bg", "9B30FF").Build()
        : new AdRequest.Builder().AddExtra("npa", "1").Build();

    /// <summary>Replaces the interstitial with a new one and starts loading it.</summary>
    public void RequestInterstitial()
    {
        if (_sdk is null) return;
        AdsManager.interstitial = _sdk.CreateInterstitial(_m.AdmobInterstitialId);
        AdsManager.interstitial.LoadAd(createAdRequest());
    }

    /// <summary>Makes the banner view (standard size, top of the screen); it is loaded and shown by <see cref="ShowAdmobBanner"/>.</summary>
    public void RequestBanner()
    {
        if (_sdk is null) return;
        AdsManager.admobBanner?.Destroy();
        AdsManager.admobBanner = _sdk.CreateBannerView(_m.AdmobBannerId, AdSize.Banner, AdPosition.Top);
    }

    /// <summary>Makes the large-banner view (medium rectangle, bottom-right corner).</summary>
    public void RequestBigBanner()
    {
        if (_sdk is null) return;
        AdsManager.admobBigBanner?.Destroy();
        AdsManager.admobBigBanner = _sdk.CreateBannerView(_m.AdmobBigBannerId, AdSize.MediumRectangle, AdPosition.BottomRight);
    }

    public void ShowAdmobBanner()
    {
        var view = AdsManager.admobBanner;
        if (view is null) return;
        view.LoadAd(createAdRequest());
        view.Show();
    }

    public void HideAdmobBanner() => AdsManager.admobBanner?.Hide();

    public void ShowAdmobBigBanner()
    {
        var view = AdsManager.admobBigBanner;
        if (view is null) return;
        view.LoadAd(createAdRequest());
        view.Show();
    }

    public void HideAdmobBigBanner() => AdsManager.admobBigBanner?.Hide();

    /// <summary>Loads a rewarded video with a plain request (no consent extra).</summary>
    public void RequestRewardBasedVideo() => _m.rewardBasedVideo?.LoadAd(AdRequest.Plain, _m.AdmobRewardedVideoId);

    /// <summary>Subscribes the seven rewarded-video handlers.</summary>
    public void RewardedEvents()
    {
        var video = _m.rewardBasedVideo;
        if (video is null) return;
        video.OnAdLoaded += HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += HandleRewardBasedVideoOpened;
        video.OnAdStarted += HandleRewardBasedVideoStarted;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    public void ShowAdmobInterstitial(int sceneIndex)
    {
        var ad = AdsManager.interstitial;
        if (ad is not null && ad.IsLoaded())
        {
            ad.Show();
            _m.adfail = false;
        }
        else if (!_m.adfail)
        {
            _m.SetFailGuard();
            RequestInterstitial();
            _m.CallInterstitialAd(sceneIndex, true);
        }
    }

    public bool ShowRewardedAdmob(int sceneIndex)
    {
        var video = _m.rewardBasedVideo;
        if (video is not null && video.IsLoaded())
        {
            video.Show();
            _m.adfail = false;
            return true;
        }
        if (_m.adfail) return false;
        _m.SetFailGuard();
        RequestRewardBasedVideo();
        return _m.CallRewardedAd(sceneIndex, true);
    }

    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(string message) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted() => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(AdmobReward reward)
    {
        _m.RewardedAdCompletedCallback();
        Log.Info("HandleRewardBasedVideoRewarded event received for " + reward.Amount + " " + reward.Type);
    }

    public void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication() => Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
