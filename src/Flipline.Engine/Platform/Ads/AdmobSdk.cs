/*
 * Defines the Admob calls and a simulation of them. Each interstitial and the single rewarded
 * video keep a LoadState of their own, which LoadAd moves on through the network's Load and its
 * callback with the fill result, and which Show requires to be Loaded. Show hands a FullScreenAd
 * to the shared AdScreen, which reports back through IFullScreenAdListener; the rewarded video
 * turns those reports into events. Banners have no such state: they set the loaded and visible
 * flags of a BannerSlot, which the screen draws when both are true.
 */
namespace Flipline.Engine.Platform;

/// <summary>The Admob calls the game makes: interstitials and banner views made per unit id, and the one rewarded-video object.</summary>
public interface IAdmobSdk
{
    IAdmobInterstitial CreateInterstitial(string unitId);

    IAdmobBannerView CreateBannerView(string unitId, AdSize size, AdPosition position);

    /// <summary>The SDK's rewarded-video object (there is one per app).</summary>
    IAdmobRewardedVideo RewardedVideo { get; }
}

/// <summary>
/// Raises no events: after LoadAd the caller asks IsLoaded, and each successful Show uses up the
/// load.
/// </summary>
public interface IAdmobInterstitial
{
    string UnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IAdmobBannerView
{
    string UnitId { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>What a finished rewarded video pays, as the ad unit says.</summary>
public readonly record struct AdmobReward(double Amount, string Type);

/// <summary>
/// A video that plays raises OnAdOpening, OnAdStarted, OnAdRewarded if it ran to its end, and
/// OnAdClosed last. One that fails to play raises just OnAdClosed, when its result is closed.
/// </summary>
public interface IAdmobRewardedVideo
{
    void LoadAd(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();

    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdStarted;
    event Action<AdmobReward>? OnAdRewarded;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
}

/// <summary>
/// The stand-in for the Admob SDK. Loads take the network's latency and fill; an empty unit id
/// never loads (logged once). Interstitials show as a card, rewarded videos as a video with a
/// result, banners at their size and position while shown.
/// </summary>
public sealed class SimulatedAdmob : SimulatedNetwork, IAdmobSdk
{
    public const string NetworkName = "Admob";

    /// <summary>What a finished video pays.</summary>
    public static readonly AdmobReward VideoReward = new(10, "coins");

    private readonly RewardedVideoObject _rewarded;

    internal SimulatedAdmob(AdNetworks owner, AdNetworkSettings settings) : base(owner, NetworkName, settings) =>
        _rewarded = new RewardedVideoObject(this);

    public IAdmobRewardedVideo RewardedVideo => _rewarded;

    /// <summary>
    /// Each call makes a separate object with its own load state, even for the same unit id.
    /// </summary>
    public IAdmobInterstitial CreateInterstitial(string unitId) => new Interstitial(this, unitId ?? "");

    /// <summary>
    /// The slot joins the screen's list at once but starts neither loaded nor visible, so nothing
    /// is drawn until a load has filled and Show has been called, in either order.
    /// </summary>
    public IAdmobBannerView CreateBannerView(string unitId, AdSize size, AdPosition position)
    {
        unitId ??= "";
        Info($"banner view {size} at {position} made for unit \"{unitId}\"");
        return new BannerView(this, Screen.AddBanner(NetworkName, unitId, size, position));
    }

    /// <summary>
    /// A load can start from None or Failed and ends in Loaded or Failed; a successful Show goes
    /// back to None.
    /// </summary>
    private enum LoadState { None, Loading, Loaded, Failed }

    /// <summary>False (and logged once per kind) for an empty unit id.</summary>
    private bool CheckUnit(string kind, string unitId)
    {
        if (!string.IsNullOrWhiteSpace(unitId)) return true;
        // The kind is part of the key, and banners put their size into it, so each banner size
        // gets its own warning.
        WarnOnce("no unit " + kind, $"{kind} request refused: the unit id is empty");
        return false;
    }

    private sealed class Interstitial : IAdmobInterstitial, IFullScreenAdListener
    {
        private readonly SimulatedAdmob _sdk;
        private LoadState _state;
        private bool _destroyed;

        public Interstitial(SimulatedAdmob sdk, string unitId)
        {
            _sdk = sdk;
            UnitId = unitId;
        }

        public string UnitId { get; }

        public void LoadAd(AdRequest request)
        {
            // Recorded before the checks, so refused and repeated requests count too.
            _sdk.Record("interstitial", UnitId, request);
            if (_destroyed || !_sdk.CheckUnit("interstitial", UnitId)) { _state = LoadState.Failed; return; }
            // A load under way or an advert in hand is kept; asking again starts nothing.
            if (_state is LoadState.Loading or LoadState.Loaded) return;
            _state = LoadState.Loading;
            _sdk.Load($"interstitial for unit \"{UnitId}\"", fill =>
            {
                // The answer comes later, and the interstitial may have been destroyed or marked
                // Failed meanwhile; then the answer is dropped.
                if (_destroyed || _state != LoadState.Loading) return;
                _state = fill ? LoadState.Loaded : LoadState.Failed;
            });
        }

        /// <summary>
        /// While the network's cap applies, a loaded interstitial reports false and Show refuses
        /// it, but its state stays Loaded.
        /// </summary>
        public bool IsLoaded() => !_destroyed && _state == LoadState.Loaded && !_sdk.InterstitialCapped;

        public void Show()
        {
            if (!IsLoaded())
            {
                _sdk.Warn($"interstitial for unit \"{UnitId}\" is not loaded; nothing to show");
                return;
            }
            // TryOpen refuses when another advert covers the screen. The state then stays Loaded,
            // so the same interstitial can be shown later without a new load.
            if (_sdk.Screen.TryOpen(new FullScreenAd(NetworkName, FullScreenAdKind.Interstitial, "interstitial", 0f, false, this)))
            {
                _state = LoadState.None;
                _sdk.InterstitialShown();
            }
        }

        /// <summary>
        /// Ends loading and showing from now on; an advert already on the screen stays until it is
        /// closed.
        /// </summary>
        public void Destroy() => _destroyed = true;

        /// <summary>
        /// The screen reports to a listener for each advert, but interstitials have no events to
        /// pass on.
        /// </summary>
        public void Opened(FullScreenAd ad) { }
        public void VideoEnded(FullScreenAd ad, VideoOutcome outcome) { }
        public void Closed(FullScreenAd ad) { }
        public void Clicked(FullScreenAd ad) { }
    }

    private sealed class BannerView : IAdmobBannerView
    {
        private readonly SimulatedAdmob _sdk;
        private readonly BannerSlot _slot;
        /// <summary>
        /// Number of the latest accepted load. If a second LoadAd comes before the first has
        /// answered, the first callback holds 1, finds 2 here and is dropped.
        /// </summary>
        private int _loadGeneration;

        public BannerView(SimulatedAdmob sdk, BannerSlot slot)
        {
            _sdk = sdk;
            _slot = slot;
        }

        public string UnitId => _slot.UnitId;

        public void LoadAd(AdRequest request)
        {
            _sdk.Record($"banner {_slot.Size}", UnitId, request);
            if (_slot.Destroyed || !_sdk.CheckUnit($"banner {_slot.Size}", UnitId)) return;
            // A newer load replaces an older one still under way; the advert on show stays until it arrives.
            int generation = ++_loadGeneration;
            _sdk.Load($"banner {_slot.Size} for unit \"{UnitId}\"", fill =>
            {
                // No fill changes nothing, so a banner loaded earlier stays on show.
                if (_slot.Destroyed || generation != _loadGeneration || !fill) return;
                _sdk.Screen.SetBanner(_slot, loaded: true);
            });
        }

        public void Show()
        {
            if (_slot.Destroyed) return;
            _sdk.Screen.SetBanner(_slot, visible: true);
        }

        public void Hide()
        {
            if (_slot.Destroyed) return;
            _sdk.Screen.SetBanner(_slot, visible: false);
        }

        /// <summary>
        /// Marks the slot destroyed, after which LoadAd, Show and Hide have no effect on it. A
        /// second call finds the slot gone from the list and causes no redraw.
        /// </summary>
        public void Destroy() => _sdk.Screen.RemoveBanner(_slot);
    }

    private sealed class RewardedVideoObject : IAdmobRewardedVideo, IFullScreenAdListener
    {
        private readonly SimulatedAdmob _sdk;
        private LoadState _state;
        /// <summary>
        /// Unit of the latest accepted load; it becomes the advert's Placement when shown.
        /// </summary>
        private string _unitId = "";

        public RewardedVideoObject(SimulatedAdmob sdk) => _sdk = sdk;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdStarted;
        public event Action<AdmobReward>? OnAdRewarded;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void LoadAd(AdRequest request, string unitId)
        {
            unitId ??= "";
            _sdk.Record("rewarded video", unitId, request);
            if (!_sdk.CheckUnit("rewarded video", unitId))
            {
                // Raised within the LoadAd call itself, and the load state stays as it was: a
                // video loaded before can still be shown.
                OnAdFailedToLoad?.Invoke("the unit id is empty");
                return;
            }
            // There is one video for all units, so a request for another unit is ignored while one
            // is loading or loaded.
            if (_state is LoadState.Loading or LoadState.Loaded) return;
            _state = LoadState.Loading;
            _unitId = unitId;
            _sdk.Load($"rewarded video for unit \"{unitId}\"", fill =>
            {
                if (_state != LoadState.Loading) return;
                // Set before the events, so a handler of OnAdLoaded can call Show at once and a
                // handler of OnAdFailedToLoad can call LoadAd again.
                _state = fill ? LoadState.Loaded : LoadState.Failed;
                if (fill) OnAdLoaded?.Invoke();
                else OnAdFailedToLoad?.Invoke("No fill");
            });
        }

        public bool IsLoaded() => _state == LoadState.Loaded;

        public void Show()
        {
            if (!IsLoaded())
            {
                _sdk.Warn("rewarded video is not loaded; nothing to show");
                return;
            }
            var ad = new FullScreenAd(NetworkName, FullScreenAdKind.RewardedVideo, _unitId, _sdk.Settings.VideoSeconds, _sdk.NextShowFails(), this);
            // Used up when the screen takes it, even if it then fails to play. By OnAdClosed the
            // state is None, so a handler there can load the next video.
            if (_sdk.Screen.TryOpen(ad)) _state = LoadState.None;
        }

        public void Opened(FullScreenAd ad)
        {
            OnAdOpening?.Invoke();
            OnAdStarted?.Invoke();
        }

        public void VideoEnded(FullScreenAd ad, VideoOutcome outcome)
        {
            // The reward comes as the video ends, before the player closes the result. Skipped and
            // failed videos raise nothing here.
            if (outcome == VideoOutcome.Finished) OnAdRewarded?.Invoke(VideoReward);
        }

        public void Closed(FullScreenAd ad) => OnAdClosed?.Invoke();

        public void Clicked(FullScreenAd ad) => OnAdLeavingApplication?.Invoke();
    }
}
