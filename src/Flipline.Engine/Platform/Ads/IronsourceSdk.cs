/*
 * Simulates an ad network as a small state machine per advert type, with loads completed by timers
 * and shows handed to the shared ad screen. `Init` opens the gate and starts the first rewarded
 * load, while an interstitial loads only when `LoadInterstitial` is called. A successful show
 * empties the slot, and the screen then reports back through `IFullScreenAdListener`, whose
 * methods turn those reports into the public rewarded-video events. Closing a rewarded video
 * refills its slot. Consent and user id are only stored and logged; no load depends on them.
 */
namespace Flipline.Engine.Platform;

/// <summary>The rewarded placement a finished video pays out for.</summary>
public sealed record IronsourcePlacement(string PlacementName, string RewardName, int RewardAmount);

public sealed record IronsourceError(int Code, string Description);

/// <summary>The Ironsource calls the game makes: consent, user id, start-up, interstitials and rewarded videos with their events.</summary>
public interface IIronsourceSdk
{
    void SetConsent(bool consent);
    void SetUserId(string userId);
    void Init(string appKey);

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    event Action? RewardedVideoAdOpenedEvent;
    event Action? RewardedVideoAdClosedEvent;
    /// <summary>
    /// Raised with true when a load fills and with false when a show opens; a load that fails
    /// raises nothing.
    /// </summary>
    event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    event Action? RewardedVideoAdStartedEvent;
    event Action? RewardedVideoAdEndedEvent;
    event Action<IronsourcePlacement>? RewardedVideoAdRewardedEvent;
    event Action<IronsourceError>? RewardedVideoAdShowFailedEvent;
}

/// <summary>
/// The stand-in for the Ironsource SDK. Nothing loads before <see cref="Init"/> with an app key
/// (an empty key is refused, logged once). Interstitials load when asked; rewarded videos load by
/// themselves after start-up and after each show, and again after a failed load.
/// </summary>
public sealed class SimulatedIronsource : SimulatedNetwork, IIronsourceSdk, IFullScreenAdListener
{
    public const string NetworkName = "Ironsource";

    /// <summary>The placement finished videos report.</summary>
    public static readonly IronsourcePlacement DefaultPlacement = new("DefaultRewardedVideo", "coins", 10);

    /// <summary>Seconds before a rewarded video that did not fill is asked for again.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>
    /// `None` covers never loaded, failed and already shown. Loads start only from `None`, so a
    /// slot has at most one load running.
    /// </summary>
    private enum State { None, Loading, Ready }

    private State _interstitial;
    private State _rewarded;
    private bool _consent;
    private string _userId = "";
    private string _appKey = "";

    internal SimulatedIronsource(AdNetworks owner, AdNetworkSettings settings) : base(owner, NetworkName, settings) { }

    public bool IsInitialized { get; private set; }

    /// <summary>How many times the network was started (again).</summary>
    public int InitCount { get; private set; }

    public bool Consent => _consent;
    public string UserId => _userId;
    public string AppKey => _appKey;

    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<IronsourcePlacement>? RewardedVideoAdRewardedEvent;
    public event Action<IronsourceError>? RewardedVideoAdShowFailedEvent;

    /// <summary>
    /// Call before `Init` if the start-up log line is to show the choice.
    /// </summary>
    public void SetConsent(bool consent)
    {
        _consent = consent;
        Info($"consent set to {consent}");
    }

    public void SetUserId(string userId)
    {
        _userId = userId ?? "";
        Info($"user id set to \"{_userId}\"");
    }

    public void Init(string appKey)
    {
        appKey ??= "";
        if (string.IsNullOrWhiteSpace(appKey))
        {
            WarnOnce("no app key", "start-up refused: the app key is empty; nothing will load");
            return;
        }
        _appKey = appKey;
        InitCount++;
        // Must run before the flag is set on the next line, or a first start would be logged as a
        // repeat.
        Info(IsInitialized ? $"started again with app key \"{appKey}\"" : $"started with app key \"{appKey}\" (consent {_consent}, user \"{_userId}\")");
        IsInitialized = true;
        // A repeated start leaves a running load or a waiting video alone.
        if (_rewarded == State.None) LoadRewardedVideo();
    }

    public void LoadInterstitial()
    {
        // Recorded ahead of the checks, so refused and duplicate requests also count in `Requests`
        // and `RequestCount`.
        Record("interstitial", _appKey, AdRequest.Plain);
        if (!IsInitialized)
        {
            WarnOnce("load before init", "interstitial load refused: the network was not started");
            return;
        }
        if (_interstitial != State.None) return;
        _interstitial = State.Loading;
        // No retry here: after a failed load the slot is `None` again and the caller has to ask
        // once more.
        Load("interstitial", fill => _interstitial = fill ? State.Ready : State.None);
    }

    /// <summary>
    /// The cap only hides a loaded advert; it stays in its slot and is ready again without a new
    /// load once the cap lifts.
    /// </summary>
    public bool IsInterstitialReady() => _interstitial == State.Ready && !InterstitialCapped;

    public void ShowInterstitial()
    {
        if (_interstitial != State.Ready)
        {
            Warn("no interstitial is ready; nothing to show");
            return;
        }
        // The slot is emptied and the shared cap told only if the screen accepts the advert; a
        // refused one stays loaded.
        if (Screen.TryOpen(new FullScreenAd(NetworkName, FullScreenAdKind.Interstitial, "DefaultInterstitial", 0f, false, this)))
        {
            _interstitial = State.None;
            InterstitialShown();
        }
    }

    public bool IsRewardedVideoAvailable() => _rewarded == State.Ready;

    public void ShowRewardedVideo()
    {
        if (_rewarded != State.Ready)
        {
            RewardedVideoAdShowFailedEvent?.Invoke(new IronsourceError(509, "no rewarded video is available"));
            return;
        }
        // The failure is drawn before the screen is asked, so with a failure rate above 0 even a
        // refused show uses up a number of the seeded sequence.
        var ad = new FullScreenAd(NetworkName, FullScreenAdKind.RewardedVideo, DefaultPlacement.PlacementName, Settings.VideoSeconds, NextShowFails(), this);
        if (!Screen.TryOpen(ad)) return;
        // Cleared before the event, so a handler that asks `IsRewardedVideoAvailable` already gets
        // false.
        _rewarded = State.None;
        RewardedVideoAvailabilityChangedEvent?.Invoke(false);
    }

    private void LoadRewardedVideo()
    {
        Record("rewarded video", _appKey, AdRequest.Plain);
        _rewarded = State.Loading;
        Load("rewarded video", fill =>
        {
            if (fill)
            {
                _rewarded = State.Ready;
                RewardedVideoAvailabilityChangedEvent?.Invoke(true);
            }
            else
            {
                _rewarded = State.None;
                // The state is tested again because `Init` may have started a load meanwhile:
                // failure at 0 s, `Init` at 2 s, and the retry at 5 s does nothing if that load is
                // still running or has filled.
                After(RetrySeconds, () => { if (_rewarded == State.None) LoadRewardedVideo(); });
            }
        });
    }

    void IFullScreenAdListener.Opened(FullScreenAd ad)
    {
        if (ad.Kind != FullScreenAdKind.RewardedVideo) return;
        RewardedVideoAdOpenedEvent?.Invoke();
        RewardedVideoAdStartedEvent?.Invoke();
    }

    /// <summary>
    /// A skipped video matches no case, so it pays nothing; a finished one raises the ended event
    /// before the reward.
    /// </summary>
    void IFullScreenAdListener.VideoEnded(FullScreenAd ad, VideoOutcome outcome)
    {
        switch (outcome)
        {
            case VideoOutcome.Finished:
                RewardedVideoAdEndedEvent?.Invoke();
                RewardedVideoAdRewardedEvent?.Invoke(DefaultPlacement);
                break;
            case VideoOutcome.Failed:
                RewardedVideoAdShowFailedEvent?.Invoke(new IronsourceError(520, "the video failed to play"));
                break;
        }
    }

    void IFullScreenAdListener.Closed(FullScreenAd ad)
    {
        if (ad.Kind != FullScreenAdKind.RewardedVideo) return;
        // A failed video has already raised the show-failed event, so listeners get no closed
        // event for it.
        if (ad.Outcome != VideoOutcome.Failed) RewardedVideoAdClosedEvent?.Invoke();
        // `Init` called during the show may already have begun the next load.
        if (_rewarded == State.None) LoadRewardedVideo();
    }

    void IFullScreenAdListener.Clicked(FullScreenAd ad) { }
}
