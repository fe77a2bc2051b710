namespace Flipline.Engine.Platform;

/// <summary>How a shown EngineAds advert ended, as its result callback reports it.</summary>
public enum EngineAdsShowResult { Failed, Skipped, Finished }

/// <summary>Options for one show: the callback that hears how it ended.</summary>
public sealed class EngineAdsShowOptions
{
    public Action<EngineAdsShowResult>? ResultCallback { get; set; }
}

/// <summary>The EngineAds calls the game makes: start-up with a game id, ready tests and shows per placement.</summary>
public interface IEngineAdsSdk
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the default placement has an advert.</summary>
    bool IsReady();
    bool IsReady(string placementId);

    /// <summary>Shows the default placement.</summary>
    void Show();
    void Show(string placementId, EngineAdsShowOptions? options);
}

/// <summary>
/// The stand-in for the EngineAds SDK. Once started with a game id (an empty one is refused,
/// logged once) it keeps an advert loaded in each of its two placements: the default placement
/// "video", shown as a card, and "rewardedVideo", shown as a video. A placement loads again after
/// each show and after a failed load. The result callback runs when the advert closes.
/// </summary>
public sealed class SimulatedEngineAds : SimulatedNetwork, IEngineAdsSdk
{
    public const string NetworkName = "EngineAds";
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>Seconds before a placement that did not fill is asked for again.</summary>
    public const float RetrySeconds = 5f;

    private readonly Placement _video;
    private readonly Placement _rewarded;

    internal SimulatedEngineAds(AdNetworks owner, AdNetworkSettings settings) : base(owner, NetworkName, settings)
    {
        _video = new Placement(this, DefaultPlacement, FullScreenAdKind.Interstitial);
        _rewarded = new Placement(this, RewardedPlacement, FullScreenAdKind.RewardedVideo);
    }

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";

    public void Initialize(string gameId, bool testMode)
    {
        gameId ??= "";
        if (IsInitialized)
        {
            Info("already started");
            return;
        }
        if (string.IsNullOrWhiteSpace(gameId))
        {
            WarnOnce("no game id", "start-up refused: the game id is empty; nothing will load");
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        Info($"started with game id \"{gameId}\"{(testMode ? " in test mode" : "")}");
        _video.Load();
        _rewarded.Load();
    }

    public bool IsReady() => _video.Ready && !InterstitialCapped;

    public bool IsReady(string placementId) => Find(placementId)?.Ready ?? false;

    public void Show() => Show(DefaultPlacement, null);

    public void Show(string placementId, EngineAdsShowOptions? options)
    {
        var placement = Find(placementId);
        if (placement is null || !placement.Ready)
        {
            Warn($"placement \"{placementId}\" is not ready; nothing to show");
            options?.ResultCallback?.Invoke(EngineAdsShowResult.Failed);
            return;
        }
        placement.Show(options?.ResultCallback);
    }

    private Placement? Find(string placementId)
    {
        if (placementId == DefaultPlacement) return _video;
        if (placementId == RewardedPlacement) return _rewarded;
        WarnOnce("placement " + placementId, $"there is no placement \"{placementId}\"");
        return null;
    }

    private sealed class Placement : IFullScreenAdListener
    {
        private readonly SimulatedEngineAds _sdk;
        private readonly string _id;
        private readonly FullScreenAdKind _kind;
        private bool _loading;
        private Action<EngineAdsShowResult>? _callback;

        public Placement(SimulatedEngineAds sdk, string id, FullScreenAdKind kind)
        {
            _sdk = sdk;
            _id = id;
            _kind = kind;
        }

        public bool Ready { get; private set; }

        public void Load()
        {
            if (_loading || Ready) return;
            _sdk.Record($"placement \"{_id}\"", _sdk.GameId, AdRequest.Plain);
            _loading = true;
            _sdk.Load($"placement \"{_id}\"", fill =>
            {
                _loading = false;
                Ready = fill;
                if (!fill) _sdk.After(RetrySeconds, Load);
            });
        }

        public void Show(Action<EngineAdsShowResult>? callback)
        {
            var ad = new FullScreenAd(NetworkName, _kind, _id, _sdk.Settings.VideoSeconds,
                _kind == FullScreenAdKind.RewardedVideo && _sdk.NextShowFails(), this);
            if (!_sdk.Screen.TryOpen(ad))
            {
                callback?.Invoke(EngineAdsShowResult.Failed);
                return;
            }
            if (_kind == FullScreenAdKind.Interstitial) _sdk.InterstitialShown();
            Ready = false;
            _callback = callback;
        }

        public void Opened(FullScreenAd ad) { }

        public void VideoEnded(FullScreenAd ad, VideoOutcome outcome) { }

        public void Closed(FullScreenAd ad)
        {
            var callback = _callback;
            _callback = null;
            Load();
            var result = ad.Outcome switch
            {
                VideoOutcome.Failed => EngineAdsShowResult.Failed,
                VideoOutcome.Skipped => EngineAdsShowResult.Skipped,
                _ => EngineAdsShowResult.Finished,
            };
            callback?.Invoke(result);
        }

        public void Clicked(FullScreenAd ad) { }
    }
}
