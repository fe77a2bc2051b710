namespace Flipline.Game;

// The screens and networks that placement rows name. Scenes store these numbers, so they never
// change; every screen names its own as AdScene.Complete and so on.

/// <summary>The screens that ask for adverts: the argument of every advert request.</summary>
public enum AdScene
{
    Mainmenu = 0,
    Loading1 = 1,
    Loading2 = 2,
    Pause = 3,
    Complete = 4,
    Fail = 5,
    Rewarded = 6,
    AppExit = 7,
    SelectionScene = 8,
}

public enum InterstitialAdNetwork { None = 0, Admob = 1, Ironsource = 2, EngineAds = 3, Applovin = 4 }

/// <summary>Not the interstitial order: here EngineAds is 2 and Ironsource 3.</summary>
public enum RewardedAdNetwork { None = 0, Admob = 1, EngineAds = 2, Ironsource = 3, Applovin = 4 }

public enum BannerAdNetwork { None = 0, Admob = 1 }

public enum BigBannerAdNetwork { None = 0, Admob = 1 }

public sealed partial class AdsManager
{
    /// <summary>
    /// One row of the placement table: which networks serve a screen's interstitials and rewarded
    /// videos, in which rotation, the network tried once when the rotated one has nothing ready,
    /// and the screen's banners.
    /// </summary>
    public sealed class AdPlaceholder
    {
        /// <summary>The screen the row is meant for; a label only (rows are found by position).</summary>
        public AdScene adScene;

        public List<InterstitialAdNetwork> interstitialAds = new();
        public InterstitialAdNetwork interstitialFailAd;

        /// <summary>Position in <see cref="interstitialAds"/> whose turn is next.</summary>
        public int interstitialAdCallIndex;

        public List<RewardedAdNetwork> rewardedAds = new();
        public RewardedAdNetwork rewardedFailAd;

        /// <summary>Position in <see cref="rewardedAds"/> whose turn is next.</summary>
        public int rewardedAdCallIndex;

        public BannerAdNetwork bannerAd;
        public BigBannerAdNetwork bigBannerAd;
    }
}
