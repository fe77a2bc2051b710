/*
 * Turns the state of AdScreen into UI objects. Sync compares the screen's Version with the last
 * one it handled; on a change it brings the banner views and the overlay in line, and while a
 * video plays it also moves the progress bar and countdown on each call. Control runs back the
 * other way through the overlay's buttons, which call Close, Skip and Click on the screen; the
 * screen changes its state and bumps Version, and the next Sync shows the result. Canvases and
 * sprites are made on first need and kept, and a canvas that is no longer alive is built again.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Engine.Platform;

/// <summary>
/// Draws what the simulated networks show with the engine's UI, on two canvases above every other:
/// banners at their sizes and places, and, while a full-screen advert is open, a modal overlay
/// that takes every click (the game beneath gets none, and <see cref="UiSystem.InputBlocked"/> is
/// set). An interstitial is a card with the network's name, a call to action and a close button;
/// a rewarded video has a progress bar, the seconds left and a skip button, then its result and a
/// close button. The objects are made the first time something is shown and survive scene changes.
/// </summary>
public sealed class AdScreenView
{
    public const int BannerSortOrder = 30000;
    /// <summary>
    /// Higher than the banners' order, so the modal overlay also covers any banner on show.
    /// </summary>
    public const int OverlaySortOrder = 31000;

    private static readonly Color Panel = new(0.11f, 0.12f, 0.15f);
    private static readonly Color PanelLight = new(0.2f, 0.22f, 0.27f);
    private static readonly Color Text = new(0.96f, 0.97f, 1f);
    private static readonly Color TextDim = new(0.72f, 0.75f, 0.82f);

    private readonly AdNetworks _networks;
    /// <summary>
    /// One root image per slot that has been shown. A slot gets its entry the first time it is
    /// Showing and keeps it while hidden, until the slot is destroyed or the view's object dies.
    /// </summary>
    private readonly Dictionary<BannerSlot, UiImage> _bannerViews = new();
    /// <summary>
    /// Scratch list for SyncBanners, empty between calls; kept as a field so that no new list is
    /// needed each time.
    /// </summary>
    private readonly List<BannerSlot> _gone = new();
    private Sprite? _rounded;
    private Sprite? _play;
    private Canvas? _bannerCanvas;
    private Canvas? _overlay;
    /// <summary>
    /// Starts at -1 because AdScreen.Version starts at 0, so the first Sync does its full pass even
    /// if nothing has changed yet.
    /// </summary>
    private int _seenVersion = -1;
    /// <summary>
    /// The number now written in the countdown; -1 means unknown. SecondsLeft is at least 0, so -1
    /// forces the text to be written.
    /// </summary>
    private int _seenSeconds = -1;

    // Parts of the overlay.
    private UiImage _card = null!;
    /// <summary>
    /// The overlay parts from here to the result text are assigned together in OverlayCanvas and
    /// are null before it has run; touch them after that call or behind a check of _overlay.
    /// </summary>
    private UiImage _header = null!;
    private UiText _network = null!;
    private UiText _kind = null!;
    private UiImage _creative = null!;
    private UiText _headline = null!;
    private UiText _subline = null!;
    private UiButton _cta = null!;
    private UiButton _close = null!;
    private SceneObject _video = null!;
    private UiImage _progress = null!;
    private UiText _time = null!;
    private UiButton _skip = null!;
    private UiText _result = null!;

    internal AdScreenView(AdNetworks networks) => _networks = networks;

    /// <summary>The overlay's close button, for tests that click it.</summary>
    public UiButton? CloseButton => _overlay is null ? null : _close;

    public UiButton? SkipButton => _overlay is null ? null : _skip;

    public UiButton? CallToAction => _overlay is null ? null : _cta;

    public Canvas? Overlay => _overlay;

    /// <summary>
    /// Cheap to call often: without a version change or a playing video it does nothing. The
    /// version is noted before the work, so a change that arrives during the pass is handled by the
    /// next call.
    /// </summary>
    internal void Sync(AdScreen screen)
    {
        if (screen.Version != _seenVersion)
        {
            _seenVersion = screen.Version;
            SyncBanners(screen);
            SyncOverlay(screen.Current);
        }
        var ad = screen.Current;
        // The video's progress does not bump Version, so the bar and countdown are refreshed here,
        // outside the version check.
        if (ad is { Phase: FullScreenAdPhase.Playing } && _overlay is not null)
        {
            _progress.FillAmount = ad.Progress;
            int left = ad.SecondsLeft;
            // The text is set once per whole second. With a 5 second video at 2.3 seconds, 2.7
            // remain and SecondsLeft gives 3; the label changes again when 2 or less remain.
            if (left != _seenSeconds)
            {
                _seenSeconds = left;
                _time.Text = left == 1 ? "1 second left" : $"{left} seconds left";
            }
        }
    }

    // ---- banners ------------------------------------------------------------------------------

    private void SyncBanners(AdScreen screen)
    {
        // Destroyed slots have already left screen.Banners, so the loop over that list cannot find
        // them; their views are found through the dictionary. They are collected first and removed
        // afterwards, so the dictionary is not changed while it is enumerated.
        foreach (var (slot, view) in _bannerViews)
            if (slot.Destroyed || !view.Owner.IsAlive) _gone.Add(slot);
        foreach (var slot in _gone)
        {
            if (_bannerViews.Remove(slot, out var view)) SceneObject.Destroy(view.Owner);
        }
        _gone.Clear();

        foreach (var slot in screen.Banners)
        {
            // A banner that has not been shown yet gets no objects. One that has a view passes on,
            // so that SetActive can hide it.
            if (!slot.Showing && !_bannerViews.ContainsKey(slot)) continue;
            // MakeBanner may clear the dictionary through BannerCanvas. The new entry is stored
            // after it returns and so survives the clearing.
            if (!_bannerViews.TryGetValue(slot, out var view)) _bannerViews[slot] = view = MakeBanner(slot);
            view.Owner.SetActive(slot.Showing);
        }
    }

    /// <summary>
    /// Builds the whole view once; later changes just switch its root on or off. The background
    /// image is the root, and its child parts are all turned off as raycast targets.
    /// </summary>
    private UiImage MakeBanner(BannerSlot slot)
    {
        var canvas = BannerCanvas();
        var accent = Accent(slot.Network);
        var banner = Ui.CreateImage($"{slot.Network} Banner {slot.Size}", canvas, accent, Rounded());
        var (anchor, pivot) = Place(slot.Position);
        banner.Rect!.Place(anchor, Vector2.Zero, new Vector2(slot.Size.Width, slot.Size.Height), pivot);

        // Picks the layout by height: the 320 × 50 banner gets one line of text with the network's
        // name in it, the 300 × 250 rectangle gets a title, a second line and a drawn button.
        bool small = slot.Size.Height < 100;
        var badge = Ui.CreateImage("Badge", banner, new Color(1f, 0.85f, 0.2f), Rounded());
        badge.RaycastTarget = false;
        badge.Rect!.Place(new Vector2(0, 1), new Vector2(6, -6), new Vector2(30, 18), new Vector2(0, 1));
        var ad = Ui.CreateText("Text", badge, "Ad", 13, Panel);
        ad.Rect!.Stretch();
        ad.RaycastTarget = false;

        var title = Ui.CreateText("Title", banner, small ? $"{slot.Network} · Grip that never quits" : "Grip that never quits", small ? 17 : 26, Text);
        title.RaycastTarget = false;
        title.ShadowColor = new Color(0, 0, 0, 0.35f);
        if (small)
        {
            // The left inset of 40 clears the badge, which covers 6 to 36.
            title.Rect!.Stretch(40, 4, 8, 4);
            title.Alignment = TextAlign.MiddleLeft;
        }
        else
        {
            // At a height of 250 these insets leave 250 - 110 - 36 = 104 units for the title, and
            // those of the second line leave it 40.
            title.Rect!.Stretch(12, 110, 12, 36);
            var line = Ui.CreateText("Line", banner, $"{slot.Network} test banner {slot.Size}", 16, Text.WithAlpha(0.85f));
            line.Rect!.Stretch(12, 70, 12, 140);
            line.RaycastTarget = false;
            var button = Ui.CreateImage("Button", banner, Panel, Rounded());
            button.RaycastTarget = false;
            button.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(180, 40), new Vector2(0.5f, 0));
            var label = Ui.CreateText("Text", button, "Learn more", 17, Text);
            label.Rect!.Stretch();
            label.RaycastTarget = false;
        }
        return banner;
    }

    /// <summary>
    /// Anchor and pivot are the same point, so the banner's own corner or edge lies on that of the
    /// canvas with no offset. BottomRight gives (1, 0) for both, which puts the lower right corners
    /// together whatever the banner's size.
    /// </summary>
    private static (Vector2 Anchor, Vector2 Pivot) Place(AdPosition position)
    {
        var p = position switch
        {
            AdPosition.Top => new Vector2(0.5f, 1f),
            AdPosition.Bottom => new Vector2(0.5f, 0f),
            AdPosition.TopLeft => new Vector2(0f, 1f),
            AdPosition.TopRight => new Vector2(1f, 1f),
            AdPosition.BottomLeft => new Vector2(0f, 0f),
            AdPosition.BottomRight => new Vector2(1f, 0f),
            _ => new Vector2(0.5f, 0.5f),
        };
        return (p, p);
    }

    // ---- the full-screen overlay --------------------------------------------------------------

    private void SyncOverlay(FullScreenAd? ad)
    {
        if (ad is null)
        {
            // Nothing is built just to be hidden; without a living overlay there is nothing to do.
            if (_overlay is not null && _overlay.Owner.IsAlive) _overlay.Owner.SetActive(false);
            return;
        }
        var overlay = OverlayCanvas();
        overlay.Owner.SetActive(true);
        var accent = Accent(ad.Network);
        bool video = ad.Kind == FullScreenAdKind.RewardedVideo;

        _header.Color = accent;
        _network.Text = ad.Network;
        _kind.Text = video ? "Rewarded video" : "Advertisement";
        _creative.Color = Color.Lerp(accent, Panel, video ? 0.55f : 0.25f);
        _headline.Text = video ? "Watch to earn your reward" : "Grip that never quits";
        _subline.Text = video ? $"A test video from {ad.Network}" : $"A test advert from {ad.Network}";
        _cta.Owner.SetActive(!video);
        _video.SetActive(video);

        bool result = ad.Phase == FullScreenAdPhase.Result;
        // A card can be closed at once, a video after it has its result. This matches
        // AdScreen.Close, which refuses while a video plays, so the player sees either Skip or
        // Close.
        _close.Owner.SetActive(!video || result);
        _skip.Owner.SetActive(video && ad.Phase == FullScreenAdPhase.Playing);
        _time.Owner.SetActive(video && !result);
        _result.Owner.SetActive(video && result);
        // Sync stops moving the bar once the phase is Result, so the last value is set here: full
        // for a finished video, the place reached for a skipped one.
        _progress.FillAmount = ad.Progress;
        // Makes Sync write the countdown afresh, since the label may still hold the text of an
        // earlier video.
        _seenSeconds = -1;
        if (result)
        {
            _result.Text = ad.Outcome switch
            {
                VideoOutcome.Finished => "Video finished: reward earned",
                VideoOutcome.Skipped => "Video skipped: no reward",
                _ => "The video could not be played",
            };
            _result.Color = ad.Outcome == VideoOutcome.Finished ? new Color(0.55f, 0.95f, 0.55f) : new Color(1f, 0.7f, 0.55f);
        }
    }

    /// <summary>
    /// Returns the living overlay or builds a new one with all its parts, left inactive until
    /// SyncOverlay has a use for it. Colours and texts that depend on the advert are left white or
    /// empty here, because SyncOverlay fills them in on each version change.
    /// </summary>
    private Canvas OverlayCanvas()
    {
        if (_overlay is not null && _overlay.Owner.IsAlive) return _overlay;
        var canvas = Ui.CreateCanvas("Ad Overlay", OverlaySortOrder);
        canvas.Modal = true;
        canvas.Owner.SurviveSceneChanges();
        _overlay = canvas;

        var backdrop = Ui.CreateImage("Backdrop", canvas, new Color(0.02f, 0.02f, 0.04f, 0.86f));
        backdrop.Rect!.Stretch();

        _card = Ui.CreateImage("Card", backdrop, Panel, Rounded());
        _card.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 470));

        _header = Ui.CreateImage("Header", _card, Color.White, Rounded());
        _header.Rect!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(760, 70), new Vector2(0.5f, 1f));
        _network = Ui.CreateText("Network", _header, "", 34, Text, TextAlign.MiddleLeft);
        _network.Rect!.Stretch(26, 0, 300, 0);
        _network.ShadowColor = new Color(0, 0, 0, 0.35f);
        _kind = Ui.CreateText("Kind", _header, "", 20, Text.WithAlpha(0.9f), TextAlign.MiddleRight);
        // The right inset of 90 keeps the text clear of the close button, which takes 14 + 52 = 66
        // units at that end.
        _kind.Rect!.Stretch(300, 0, 90, 0);

        _close = Button("Close", _header, "X", PanelLight);
        Rect(_close).Place(new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(52, 52), new Vector2(1f, 0.5f));
        // The button acts on the screen's state alone; hiding the overlay follows when Sync sees
        // that Current is null.
        _close.OnClick.AddListener(() => _networks.Screen.Close());

        _creative = Ui.CreateImage("Creative", _card, Color.White, Rounded());
        _creative.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(720, 270), new Vector2(0.5f, 1f));
        _headline = Ui.CreateText("Headline", _creative, "", 40, Text);
        _headline.Rect!.Stretch(20, 120, 20, 50);
        _headline.ShadowColor = new Color(0, 0, 0, 0.4f);
        _subline = Ui.CreateText("Subline", _creative, "", 22, TextDim);
        _subline.Rect!.Stretch(20, 70, 20, 150);

        _cta = Button("Learn more", _card, "Learn more", Color.White);
        // Button gives its labels the near-white Text colour, which would not be readable on this
        // white button.
        _cta.GetComponentInChildren<UiText>()!.Color = Panel;
        Rect(_cta).Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(260, 64), new Vector2(0.5f, 0f));
        _cta.OnClick.AddListener(() => _networks.Screen.Click());

        // Holds what belongs to videos alone, so one SetActive switches it all. It is stretched
        // over the card, so its parts are placed in the card's measures.
        var videoRect = Ui.CreateRect("Video", _card).Stretch();
        _video = videoRect.Owner;
        var play = Ui.CreateImage("Play", videoRect, Text.WithAlpha(0.9f), Play());
        play.RaycastTarget = false;
        // The creative area runs from 88 to 358 below the card's top; a 56 unit icon centred at
        // 318 spans 290 to 346 and stays within it.
        play.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -318), new Vector2(56, 56), new Vector2(0.5f, 0.5f));

        var track = Ui.CreateImage("Progress", videoRect, PanelLight, Rounded());
        track.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(720, 18), new Vector2(0.5f, 0f));
        _progress = Ui.CreateImage("Fill", track, new Color(1f, 0.8f, 0.25f), Rounded());
        _progress.Rect!.Stretch();
        // The bar keeps its full size and shows progress through FillAmount, 0 to 1 from the left.
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillOrigin = FillOrigin.Left;
        _progress.RaycastTarget = false;

        _time = Ui.CreateText("Time", videoRect, "", 22, TextDim, TextAlign.MiddleLeft);
        _time.Rect!.Place(new Vector2(0f, 0f), new Vector2(22, 30), new Vector2(400, 44), new Vector2(0f, 0f));

        _skip = Button("Skip", videoRect, "Skip", PanelLight);
        Rect(_skip).Place(new Vector2(1f, 0f), new Vector2(-22, 24), new Vector2(150, 54), new Vector2(1f, 0f));
        _skip.OnClick.AddListener(() => _networks.Screen.Skip());

        // Shares the lower left corner with the countdown; SyncOverlay activates one of the two at
        // a time.
        _result = Ui.CreateText("Result", videoRect, "", 26, Text, TextAlign.MiddleLeft);
        _result.Rect!.Place(new Vector2(0f, 0f), new Vector2(22, 28), new Vector2(520, 50), new Vector2(0f, 0f));

        canvas.Owner.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Returns the living banner canvas or makes a new one. Views of a dead canvas are forgotten
    /// with it, so that SyncBanners makes new ones for slots that are showing.
    /// </summary>
    private Canvas BannerCanvas()
    {
        if (_bannerCanvas is not null && _bannerCanvas.Owner.IsAlive) return _bannerCanvas;
        _bannerViews.Clear();
        _bannerCanvas = Ui.CreateCanvas("Ad Banners", BannerSortOrder);
        _bannerCanvas.Owner.SurviveSceneChanges();
        return _bannerCanvas;
    }

    private UiButton Button(string name, Component parent, string label, Color color)
    {
        var button = Ui.CreateButton(name, parent, color, Rounded(), label, 24, Text);
        return button;
    }

    private static UiRect Rect(UiButton button) => button.GetComponent<UiRect>()!;

    /// <summary>
    /// Made on first use, then shared by the banners and the overlay; it survives a rebuild of
    /// either canvas.
    /// </summary>
    private Sprite Rounded() => _rounded ??= Sprites.RoundedRect(48, 48, 12, "Ad Rounded");

    private Sprite Play() => _play ??= Sprites.Play(64, "Ad Play");

    /// <summary>Each network's colour, so a glance tells which one served the advert.</summary>
    public static Color Accent(string network) => network switch
    {
        SimulatedAdmob.NetworkName => new Color(0.16f, 0.5f, 0.93f),
        SimulatedIronsource.NetworkName => new Color(0.93f, 0.45f, 0.13f),
        SimulatedEngineAds.NetworkName => new Color(0.2f, 0.66f, 0.38f),
        SimulatedApplovin.NetworkName => new Color(0.6f, 0.33f, 0.88f),
        _ => new Color(0.5f, 0.5f, 0.55f),
    };
}
