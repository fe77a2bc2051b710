using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The one ad manager. It is made in the consent scene and kept across every later scene; screens
/// ask it for adverts through <see cref="Instance"/>. A placement table, one row per screen in
/// <see cref="AdScene"/> order, says which networks serve each screen and in which
/// rotation, and which network is tried once when the rotated one has nothing ready.
/// </summary>
public sealed partial class AdsManager : Behaviour
{
    // Class-level values live per director, so each test's director (and the program's one)
    // starts from a clean slate.
    private sealed class ClassState
    {
        public AdsManager? Instance;
        public bool userConsent;
        public string uniqueUserId = "demoUserEngineAds";
        public IAdmobInterstitial? interstitial;
        public IAdmobBannerView? admobBanner;
        public IAdmobBannerView? admobBigBanner;
    }

    private static ClassState State => RunState<ClassState>.Current;

    /// <summary>The one ad manager, or null before it was made.</summary>
    public static AdsManager? Instance { get => State.Instance; set => State.Instance = value; }

    /// <summary>The fail-over guard: while set, no adapter falls over to another network.</summary>
    [RuntimeOnly] public bool adfail;

    /// <summary>The player agreed to personalised adverts; set by <see cref="Initialize"/>.</summary>
    public static bool userConsent { get => State.userConsent; set => State.userConsent = value; }

    /// <summary>The placement table: row s serves screen s.</summary>
    public List<AdPlaceholder> adPlaceholdersList = new();

    public string AdmobAppId = "";
    public string AdmobInterstitialId = "";
    public string AdmobBannerId = "";
    public string AdmobBigBannerId = "";
    public string AdmobRewardedVideoId = "";
    public string EngineAdsAdsId = "";
    public string IronSourceappKey = "";

    public static string uniqueUserId { get => State.uniqueUserId; set => State.uniqueUserId = value; }

    [RuntimeOnly] public string AppLovin_SDK_KEY = "";

    /// <summary>The current Admob interstitial; replaced by each <see cref="Game.Admob.RequestInterstitial"/>.</summary>
    public static IAdmobInterstitial? interstitial { get => State.interstitial; set => State.interstitial = value; }

    public static IAdmobBannerView? admobBanner { get => State.admobBanner; set => State.admobBanner = value; }

    public static IAdmobBannerView? admobBigBanner { get => State.admobBigBanner; set => State.admobBigBanner = value; }

    /// <summary>The Admob rewarded-video object, obtained when the manager starts; null means nothing is ever loaded.</summary>
    [RuntimeOnly] public IAdmobRewardedVideo? rewardBasedVideo;

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public AdsManager()
    {
        Admob = new Admob(this);
        Ironsource = new Ironsource(this);
        EngineAds = new EngineAds(this);
        Applovin = new Applovin(this);
    }

    public Admob Admob { get; }
    public Ironsource Ironsource { get; }
    public EngineAds EngineAds { get; }
    public Applovin Applovin { get; }

    /// <summary>The networks this manager talks to (null on a copy that destroyed itself).</summary>
    public AdNetworks? Networks { get; private set; }

    // ---- life -----------------------------------------------------------------------------

    protected override void OnCreate()
    {
        var held = Instance;
        if (held is not null && held != this && held.IsAttached && held.Owner.IsAlive)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        Instance = this;
        Owner.SurviveSceneChanges();

        Networks = AdNetworks.For(Director);
        Admob.Attach(Networks.Admob);
        Ironsource.Attach(Networks.Ironsource);
        EngineAds.Attach(Networks.EngineAds);
        Applovin.ApplovinInit();

        // Without these the Admob rewarded videos and banners could never show.
        rewardBasedVideo = Networks.Admob.RewardedVideo;
        Admob.RewardedEvents();
        Admob.RequestBanner();
        Admob.RequestBigBanner();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts the networks with the player's answer to the consent question (may be called again).</summary>
    public void Initialize(bool usercon)
    {
        userConsent = usercon;
        Log.Info("FromAds" + (usercon ? "True" : "False"));
        if (Networks is null)
        {
            ReportOnce("no networks", "the ad manager was asked to start the networks but is not the live manager; nothing started");
            return;
        }
        EngineAds.InitializeEngineAdsAd();
        Ironsource.IronSourceInit();
        Ironsource.IronsourceRewardedEventsRegister();
        StartRoutine(Ironsource.LoadIronSouce(5), "LoadIronSouce");
    }

    /// <summary>The one place where a finished rewarded video is reported.</summary>
    public void RewardedAdCompletedCallback()
    {
        Log.Info("Reward Given");
        RewardFinished();
        var text = FindInActiveScene("DebugText")?.GetComponent<UiText>();
        if (text is not null) text.Text = "Reward Given";
    }

    private SceneObject? FindInActiveScene(string name)
    {
        foreach (var root in Director.ActiveScene.Roots)
        {
            var found = FindBelow(root, name);
            if (found is not null) return found;
        }
        return null;

        static SceneObject? FindBelow(SceneObject o, string name)
        {
            if (o.Name == name) return o;
            foreach (var child in o.Transform.Children)
            {
                var found = FindBelow(child.Owner, name);
                if (found is not null) return found;
            }
            return null;
        }
    }

    // ---- the fail-over guard --------------------------------------------------------------

    /// <summary>Clears the fail-over guard after half a second of game time.</summary>
    public IEnumerator waitToCallFail()
    {
        yield return new WaitSeconds(0.5f);
        adfail = false;
    }

    /// <summary>Sets the guard and starts the routine that clears it.</summary>
    internal void SetFailGuard()
    {
        adfail = true;
        StartRoutine(waitToCallFail(), nameof(waitToCallFail));
    }

    // ---- scene buttons that reach the adapters ----------------------------------------------

    public void LoadInterstitialButtonClicked() => Ironsource.LoadInterstitialButtonClicked();

    public void ShowInterstitialButtonClicked() => Ironsource.ShowInterstitialButtonClicked();

    public void onAppLovinEventReceived(string ev) => Applovin.onAppLovinEventReceived(ev);

    // ---- problems, each told once ---------------------------------------------------------

    internal void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Log.Warning(message);
    }
}
