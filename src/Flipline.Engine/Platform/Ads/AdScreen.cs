namespace Flipline.Engine.Platform;

public enum FullScreenAdKind
{
    /// <summary>A card over the whole screen with a close button.</summary>
    Interstitial,
    /// <summary>A video with a progress bar and a skip button, then its result.</summary>
    RewardedVideo,
}

public enum FullScreenAdPhase { Card, Playing, Result }

/// <summary>How a rewarded video ended.</summary>
public enum VideoOutcome { Finished, Skipped, Failed }

/// <summary>What a network hears about one of its full-screen adverts.</summary>
internal interface IFullScreenAdListener
{
    void Opened(FullScreenAd ad);

    /// <summary>A video ran to its end, was skipped or failed to play.</summary>
    void VideoEnded(FullScreenAd ad, VideoOutcome outcome);

    void Closed(FullScreenAd ad);

    /// <summary>The player pressed the advert's call to action (it would leave the game).</summary>
    void Clicked(FullScreenAd ad);
}

/// <summary>One advert covering the screen: an interstitial card or a rewarded video.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(string network, FullScreenAdKind kind, string placement, float videoSeconds, bool willFail, IFullScreenAdListener listener)
    {
        Network = network;
        Kind = kind;
        Placement = placement;
        Duration = kind == FullScreenAdKind.RewardedVideo ? videoSeconds : 0f;
        WillFail = willFail;
        Listener = listener;
        Phase = kind == FullScreenAdKind.Interstitial ? FullScreenAdPhase.Card : FullScreenAdPhase.Playing;
    }

    public string Network { get; }
    public FullScreenAdKind Kind { get; }

    /// <summary>The network's name for what is shown ("interstitial", "rewardedVideo", …).</summary>
    public string Placement { get; }

    /// <summary>Length of the video in real seconds (0 for a card).</summary>
    public float Duration { get; }

    public float Elapsed { get; internal set; }
    public FullScreenAdPhase Phase { get; internal set; }
    public VideoOutcome? Outcome { get; internal set; }

    /// <summary>How much of the video has played, 0…1.</summary>
    public float Progress => Duration <= 0 ? (Outcome == VideoOutcome.Finished ? 1f : 0f) : Math.Clamp(Elapsed / Duration, 0f, 1f);

    /// <summary>Whole seconds left to play, rounded up.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, Duration - Elapsed) - 1e-4f);

    internal bool WillFail { get; }
    internal IFullScreenAdListener Listener { get; }
}

/// <summary>A banner view's place on the screen and whether it has an advert to show.</summary>
public sealed class BannerSlot
{
    internal BannerSlot(string network, string unitId, AdSize size, AdPosition position)
    {
        Network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string Network { get; }
    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool Loaded { get; internal set; }
    public bool Visible { get; internal set; }
    public bool Destroyed { get; internal set; }

    /// <summary>Drawn now: loaded, asked to show and not destroyed.</summary>
    public bool Showing => Loaded && Visible && !Destroyed;
}

/// <summary>
/// What the simulated networks put on the screen: at most one full-screen advert at a time, and
/// any number of banners. Time runs in real seconds, whatever the game's time scale. The drawing
/// follows this state; tests read it and press its buttons through <see cref="Close"/> and
/// <see cref="Skip"/> or through the drawn buttons.
/// </summary>
public sealed class AdScreen
{
    private readonly List<BannerSlot> _banners = new();
    private readonly Core.Clock _clock;
    private long _closedFrame = -1;

    internal AdScreen(Core.Clock clock) => _clock = clock;

    /// <summary>The full-screen advert on show, if any.</summary>
    public FullScreenAd? Current { get; private set; }

    public bool IsOpen => Current is not null;

    /// <summary>
    /// True while a full-screen advert is open and for the rest of the frame in which it closed,
    /// so the key or click that closed it does not also reach the game.
    /// </summary>
    public bool BlocksInput => Current is not null || _closedFrame == _clock.FrameCount;

    public IReadOnlyList<BannerSlot> Banners => _banners;

    /// <summary>Bumped whenever something visible changes (not by the video's progress).</summary>
    public int Version { get; private set; }

    /// <summary>Adverts shown since start, for logs and tests.</summary>
    public int FullScreenShownCount { get; private set; }

    /// <summary>Told at once about every visible change, so the drawing follows within the same frame.</summary>
    internal Action? Changed;

    private void Bump()
    {
        Version++;
        Changed?.Invoke();
    }

    internal bool TryOpen(FullScreenAd ad)
    {
        if (Current is not null)
        {
            Core.Log.Warning($"{ad.Network}: {Describe(ad)} not shown: a {Current.Network} advert is already on the screen");
            return false;
        }
        Current = ad;
        FullScreenShownCount++;
        Bump();
        Core.Log.Info($"{ad.Network}: showing {Describe(ad)}");
        if (ad.WillFail)
        {
            End(ad, VideoOutcome.Failed);
            return true;
        }
        ad.Listener.Opened(ad);
        return true;
    }

    /// <summary>Skips the playing video (no reward). False when no video is playing.</summary>
    public bool Skip()
    {
        var ad = Current;
        if (ad is null || ad.Phase != FullScreenAdPhase.Playing) return false;
        End(ad, VideoOutcome.Skipped);
        return true;
    }

    /// <summary>Closes the card or the video's result. False when there is nothing to close (or a video still plays).</summary>
    public bool Close()
    {
        var ad = Current;
        if (ad is null || ad.Phase == FullScreenAdPhase.Playing) return false;
        Current = null;
        _closedFrame = _clock.FrameCount;
        Bump();
        Core.Log.Info($"{ad.Network}: {Describe(ad)} closed");
        ad.Listener.Closed(ad);
        return true;
    }

    /// <summary>Presses the advert's call to action. The stand-in opens nothing; the network hears of it.</summary>
    public bool Click()
    {
        var ad = Current;
        if (ad is null || ad.Phase == FullScreenAdPhase.Result) return false;
        Core.Log.Info($"{ad.Network}: {Describe(ad)} clicked (a real advert would open the advertiser's page)");
        ad.Listener.Clicked(ad);
        return true;
    }

    internal BannerSlot AddBanner(string network, string unitId, AdSize size, AdPosition position)
    {
        var slot = new BannerSlot(network, unitId, size, position);
        _banners.Add(slot);
        Bump();
        return slot;
    }

    internal void SetBanner(BannerSlot slot, bool? loaded = null, bool? visible = null)
    {
        bool changed = false;
        if (loaded is { } l && slot.Loaded != l) { slot.Loaded = l; changed = true; }
        if (visible is { } v && slot.Visible != v) { slot.Visible = v; changed = true; }
        if (changed) Bump();
    }

    internal void RemoveBanner(BannerSlot slot)
    {
        slot.Destroyed = true;
        if (_banners.Remove(slot)) Bump();
    }

    /// <summary>Starts a frame: runs the video on by <paramref name="realDelta"/> seconds.</summary>
    internal void Tick(float realDelta)
    {
        var ad = Current;
        if (ad is null || ad.Phase != FullScreenAdPhase.Playing) return;
        ad.Elapsed += realDelta;
        if (ad.Elapsed >= ad.Duration) End(ad, VideoOutcome.Finished);
    }

    private void End(FullScreenAd ad, VideoOutcome outcome)
    {
        ad.Phase = FullScreenAdPhase.Result;
        ad.Outcome = outcome;
        if (outcome == VideoOutcome.Finished) ad.Elapsed = ad.Duration;
        Bump();
        Core.Log.Info($"{ad.Network}: {Describe(ad)} {outcome switch { VideoOutcome.Finished => "finished", VideoOutcome.Skipped => "skipped", _ => "failed to play" }}");
        ad.Listener.VideoEnded(ad, outcome);
    }

    private static string Describe(FullScreenAd ad) =>
        ad.Kind == FullScreenAdKind.Interstitial ? $"interstitial \"{ad.Placement}\"" : $"rewarded video \"{ad.Placement}\"";
}
