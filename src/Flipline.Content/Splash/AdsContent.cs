/*
 * Builds the ad manager that the splash scene creates before its other objects. AddAdManager fills
 * in the account ids and the placement table, then attaches the finished manager to a new object
 * in the scene. The table comes from PlacementTable, which writes one line per screen through Row,
 * and Row turns its positional arguments into the manager's named fields. The class keeps no
 * state: each call builds a new table with new lists, so changing one manager's rows leaves the
 * next one's alone.
 */
using Flipline.Engine.Core;
using Flipline.Game;
using static Flipline.Game.AdsManager;

namespace Flipline.Content;

/// <summary>
/// The ad manager object of the splash scene: our made-up account ids and the placement table.
/// The table uses all four networks, so rotation and fail-over happen in normal play: each screen
/// rotates over two or three networks and falls over to one it does not rotate through.
/// </summary>
public static class AdsContent
{
    /// <summary>
    /// The scene object gets exactly this name, so code that looks the manager up by name should
    /// use the constant rather than its own string.
    /// </summary>
    public const string ObjectName = "AdsManager";

    /// <summary>Adds the ad manager object at the top of <paramref name="scene"/>.</summary>
    public static AdsManager AddAdManager(Scene scene)
    {
        // Nothing here checks for an existing manager, so a second call on the same scene would
        // add a second object with the same name.
        var obj = new SceneObject(ObjectName, scene);
        var manager = new AdsManager
        {
            AdmobAppId = "flipline-admob-app",
            AdmobInterstitialId = "flipline-admob-interstitial",
            AdmobBannerId = "flipline-admob-banner",
            AdmobBigBannerId = "flipline-admob-rectangle",
            AdmobRewardedVideoId = "flipline-admob-rewarded",
            EngineAdsAdsId = "flipline-engineads-game",
            IronSourceappKey = "flipline-ironsource-app",
            adPlaceholdersList = PlacementTable(),
        };
        // The manager is attached only after its ids and table are set, so code that runs on
        // attachment already finds them filled in.
        obj.AddComponent(manager);
        return manager;
    }

    /// <summary>Nine rows, in screen order.</summary>
    public static List<AdPlaceholder> PlacementTable() => new()
    {
        Row(AdScene.Mainmenu, [InterstitialAdNetwork.Admob, InterstitialAdNetwork.EngineAds], InterstitialAdNetwork.Ironsource,
            [RewardedAdNetwork.Admob, RewardedAdNetwork.Ironsource], RewardedAdNetwork.EngineAds, BannerAdNetwork.Admob, BigBannerAdNetwork.None),
        Row(AdScene.Loading1, [InterstitialAdNetwork.Ironsource, InterstitialAdNetwork.Admob], InterstitialAdNetwork.EngineAds,
            [RewardedAdNetwork.EngineAds], RewardedAdNetwork.Admob, BannerAdNetwork.None, BigBannerAdNetwork.Admob),
        Row(AdScene.Loading2, [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Ironsource, InterstitialAdNetwork.EngineAds], InterstitialAdNetwork.Ironsource,
            [RewardedAdNetwork.Ironsource, RewardedAdNetwork.EngineAds], RewardedAdNetwork.Admob, BannerAdNetwork.None, BigBannerAdNetwork.Admob),
        Row(AdScene.Pause, [InterstitialAdNetwork.EngineAds, InterstitialAdNetwork.Applovin, InterstitialAdNetwork.Ironsource], InterstitialAdNetwork.Admob,
            [RewardedAdNetwork.Admob], RewardedAdNetwork.Ironsource, BannerAdNetwork.Admob, BigBannerAdNetwork.Admob),
        Row(AdScene.Complete, [InterstitialAdNetwork.Ironsource, InterstitialAdNetwork.EngineAds], InterstitialAdNetwork.Admob,
            [RewardedAdNetwork.EngineAds, RewardedAdNetwork.Admob], RewardedAdNetwork.Ironsource, BannerAdNetwork.None, BigBannerAdNetwork.Admob),
        Row(AdScene.Fail, [InterstitialAdNetwork.Admob, InterstitialAdNetwork.Applovin, InterstitialAdNetwork.Ironsource], InterstitialAdNetwork.EngineAds,
            [RewardedAdNetwork.Ironsource, RewardedAdNetwork.Admob], RewardedAdNetwork.EngineAds, BannerAdNetwork.None, BigBannerAdNetwork.Admob),
        Row(AdScene.Rewarded, [], InterstitialAdNetwork.None,
            [RewardedAdNetwork.Admob, RewardedAdNetwork.EngineAds, RewardedAdNetwork.Ironsource], RewardedAdNetwork.EngineAds, BannerAdNetwork.None, BigBannerAdNetwork.None),
        Row(AdScene.AppExit, [InterstitialAdNetwork.EngineAds, InterstitialAdNetwork.Admob], InterstitialAdNetwork.Ironsource,
            [], RewardedAdNetwork.None, BannerAdNetwork.None, BigBannerAdNetwork.Admob),
        Row(AdScene.SelectionScene, [InterstitialAdNetwork.Applovin, InterstitialAdNetwork.Admob], InterstitialAdNetwork.EngineAds,
            [RewardedAdNetwork.EngineAds], RewardedAdNetwork.Ironsource, BannerAdNetwork.Admob, BigBannerAdNetwork.None),
    };

    /// <summary>
    /// Stores the lists as given, without copying them. All seven parameters differ in type, so
    /// swapping two arguments does not compile. The Loading1 row, for example, rotates
    /// interstitials over Ironsource then Admob with EngineAds as the fallback, has EngineAds as
    /// its one rewarded network with Admob behind it, shows no banner and takes its big banner from
    /// Admob. A screen without some kind of advert passes an empty list and None, as Rewarded does
    /// for interstitials.
    /// </summary>
    private static AdPlaceholder Row(AdScene screen, List<InterstitialAdNetwork> interstitials, InterstitialAdNetwork interstitialFail,
        List<RewardedAdNetwork> rewarded, RewardedAdNetwork rewardedFail, BannerAdNetwork banner, BigBannerAdNetwork bigBanner) => new()
    {
        adScene = screen,
        interstitialAds = interstitials,
        interstitialFailAd = interstitialFail,
        rewardedAds = rewarded,
        rewardedFailAd = rewardedFail,
        bannerAd = banner,
        bigBannerAd = bigBanner,
    };
}
