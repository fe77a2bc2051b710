using Flipline.Content;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Platform;
using static Flipline.Game.AdsManager;

namespace Flipline.Game.Tests.Ads;

/// <summary>
/// A headless run with the ad manager in a splash scene and the simulated networks set to be
/// predictable: every load fills after exactly one second unless a test says otherwise.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const float FrameTime = 0.05f;

    private AdsManager? _manager;

    public AdsRig(List<AdPlaceholder>? table = null, float fill = 1f, float latency = 1f, float video = 2f,
        float showFailure = 0f, Action<AdsManager>? configure = null, float interstitialInterval = 0f)
    {
        Host = new HeadlessHost(frameTime: FrameTime);
        Networks = AdNetworks.Install(Host.Director, AdSettings.AllNetworks(new AdNetworkSettings
        {
            FillRate = fill, MinLoadSeconds = latency, MaxLoadSeconds = latency, VideoSeconds = video, ShowFailureRate = showFailure,
        }));
        // The placement rules are tested without the frequency cap unless a test asks for it.
        Networks.InterstitialInterval = interstitialInterval;
        Host.Director.Catalog.AddToBuildList(new CodeSceneSource("Splash", scene =>
        {
            _manager = AdsContent.AddAdManager(scene);
            if (table is not null) _manager.adPlaceholdersList = table;
            configure?.Invoke(_manager);
        }));
        Host.Director.Catalog.AddToBuildList(new CodeSceneSource("Next", scene => new SceneObject("Something", scene)));
        Assert.True(Host.Director.LoadSceneNow("Splash"));
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public AdNetworks Networks { get; }
    public AdsManager Manager => _manager!;
    public Director Director => Host.Director;
    public AdScreen Screen => Networks.Screen;

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>The network whose advert is on the screen, or null.</summary>
    public string? Showing => Screen.Current?.Network;

    /// <summary>Closes the advert on the screen (a video is first played to its end).</summary>
    public string? CloseAdvert()
    {
        var ad = Screen.Current;
        if (ad is null) return null;
        while (ad.Phase == FullScreenAdPhase.Playing) Host.Step();
        Assert.True(Screen.Close());
        Host.Step();
        return ad.Network;
    }

    /// <summary>Makes one network have an interstitial ready, without asking for an advert.</summary>
    public void PrepareInterstitial(InterstitialAdNetwork network)
    {
        Func<bool> ready;
        switch (network)
        {
            case InterstitialAdNetwork.Admob:
                Manager.Admob.RequestInterstitial();
                ready = () => AdsManager.interstitial!.IsLoaded();
                break;
            case InterstitialAdNetwork.Ironsource:
                Manager.Ironsource.IronSourceInit();
                Networks.Ironsource.LoadInterstitial();
                ready = Networks.Ironsource.IsInterstitialReady;
                break;
            case InterstitialAdNetwork.EngineAds:
                Manager.EngineAds.InitializeEngineAdsAd();
                ready = Networks.EngineAds.IsReady;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(network), network, "only networks that can show");
        }
        Assert.True(Host.RunUntil(ready, 200), $"{network} never got an interstitial ready");
    }

    /// <summary>Makes one network have a rewarded video ready.</summary>
    public void PrepareRewarded(RewardedAdNetwork network)
    {
        Func<bool> ready;
        switch (network)
        {
            case RewardedAdNetwork.Admob:
                Manager.Admob.RequestRewardBasedVideo();
                ready = Networks.Admob.RewardedVideo.IsLoaded;
                break;
            case RewardedAdNetwork.Ironsource:
                Manager.Ironsource.IronSourceInit();
                ready = Networks.Ironsource.IsRewardedVideoAvailable;
                break;
            case RewardedAdNetwork.EngineAds:
                Manager.EngineAds.InitializeEngineAdsAd();
                ready = () => Networks.EngineAds.IsReady(SimulatedEngineAds.RewardedPlacement);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(network), network, "only networks that can show");
        }
        Assert.True(Host.RunUntil(ready, 200), $"{network} never got a rewarded video ready");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Placement tables for tests: nine empty rows with the ones a test cares about filled in.</summary>
internal static class Tables
{
    public static List<AdPlaceholder> Empty(int rows = 9) =>
        Enumerable.Range(0, rows).Select(i => new AdPlaceholder { adScene = (AdScene)i }).ToList();

    public static List<AdPlaceholder> With(params (int Screen, Action<AdPlaceholder> Fill)[] rows)
    {
        var table = Empty();
        foreach (var (screen, fill) in rows) fill(table[screen]);
        return table;
    }

    public static (int, Action<AdPlaceholder>) Interstitial(int screen, InterstitialAdNetwork fail, params InterstitialAdNetwork[] rotation) =>
        (screen, row => { row.interstitialAds = rotation.ToList(); row.interstitialFailAd = fail; });

    public static (int, Action<AdPlaceholder>) Rewarded(int screen, RewardedAdNetwork fail, params RewardedAdNetwork[] rotation) =>
        (screen, row => { row.rewardedAds = rotation.ToList(); row.rewardedFailAd = fail; });
}
