/*
 * Runs the adverts of the simulated networks through an AdsRig and checks both what they draw and
 * which clicks get past them. Start puts a window-wide game button under the adverts, and its
 * click count shows whether input reached the game. A full-screen test prepares an advert, shows
 * it through the manager, then clicks or types on the script and runs frames. Checks on drawing
 * and on input blocking follow a further step, because they reflect the last frame run.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.Platform;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.Ads;

/// <summary>What the simulated networks draw, and that the game beneath gets no input while an advert is open.</summary>
public sealed class AdScreenTests
{
    /// <summary>
    /// Index of the placeholder row the tests fill in, and the screen number passed to the
    /// manager's show calls.
    /// </summary>
    private const int Screen = (int)AdScene.Pause;

    private sealed class Counter : Behaviour
    {
        public int Clicks;
    }

    /// <summary>
    /// Builds the rig with a recording backend and the game button, and runs one frame so that the
    /// button is laid out before the first click. The caller owns the returned rig and has to
    /// dispose of it. The video argument is the length of a video in seconds.
    /// </summary>
    private static (AdsRig Rig, HeadlessUiBackend Drawn, Counter Game) Start(List<AdsManager.AdPlaceholder> table, float video = 2f)
    {
        var rig = new AdsRig(table, video: video);
        var drawn = new HeadlessUiBackend();
        UiSystem.For(rig.Director).Backend = drawn;
        // A game button covering the whole window, under everything the networks draw.
        var canvas = Ui.CreateCanvas("Game", 0);
        var counter = canvas.Owner.AddComponent<Counter>();
        var button = Ui.CreateButton("Everything", canvas, Color.Gray);
        button.GetComponent<UiRect>()!.Stretch();
        button.OnClick.AddListener(() => counter.Clicks++);
        rig.Host.Step();
        return (rig, drawn, counter);
    }

    /// <summary>
    /// Clicks at a y-up point by flipping it to window coordinates, so (100, 100) becomes (100,
    /// 620) in a window 720 high. It runs two frames, one for the press and one for the release.
    /// </summary>
    private static void Click(AdsRig rig, Vector2 uiPoint)
    {
        var window = new Vector2(uiPoint.X, rig.Director.Input.ScreenSize.Y - uiPoint.Y);
        rig.Host.Script.Click(rig.Host.Frame, window);
        rig.Host.RunFrames(2);
    }

    /// <summary>
    /// The centre is in y-up pixels, the form Click expects. The component's object must carry a
    /// UiRect.
    /// </summary>
    private static Vector2 Centre(Component c) => c.GetComponent<UiRect>()!.ScreenRect.Center;

    [Fact]
    public void An_interstitial_card_covers_the_screen_takes_every_click_and_closes_with_its_button()
    {
        var (rig, drawn, game) = Start(Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.None, InterstitialAdNetwork.Ironsource)));
        using var _ = rig;
        rig.PrepareInterstitial(InterstitialAdNetwork.Ironsource);
        // This first click proves that the game button can be reached at this point, so a count
        // that stays at 1 later is the advert's doing.
        Click(rig, new Vector2(100, 100));
        Assert.Equal(1, game.Clicks);

        rig.Manager.ShowInterstitial(Screen);
        rig.Host.Step();
        var ui = UiSystem.For(rig.Director);
        Assert.True(ui.InputBlocked);
        Assert.Contains(drawn.Calls, c => c.Kind == UiDrawKind.Text && c.Text == "Ironsource");
        Assert.Contains(drawn.Calls, c => c.Kind == UiDrawKind.Quad && c.Rect == new RectF(0, 0, 1280, 720));
        var close = rig.Networks.View.CloseButton!;
        Assert.True(close.IsActiveAndEnabled);

        // Clicks beside the card and on its call to action do not reach the game.
        Click(rig, new Vector2(100, 100));
        Click(rig, Centre(rig.Networks.View.CallToAction!));
        Assert.Equal(1, game.Clicks);
        // The call to action takes its click without closing the card.
        Assert.Equal("Ironsource", rig.Showing);

        Click(rig, Centre(close));
        Assert.Null(rig.Showing);
        Assert.Equal(1, game.Clicks);
        // Showing is cleared by the click itself, while the block and the drawn calls are checked
        // one frame later.
        rig.Host.Step();
        Assert.False(ui.InputBlocked);
        Assert.DoesNotContain(drawn.Calls, c => c.Text == "Ironsource");
        Click(rig, new Vector2(100, 100));
        Assert.Equal(2, game.Clicks);
    }

    [Fact]
    public void A_rewarded_video_plays_in_real_time_while_the_game_is_stopped_and_can_be_skipped()
    {
        var (rig, drawn, _) = Start(Tables.With(Tables.Rewarded(Screen, RewardedAdNetwork.None, RewardedAdNetwork.EngineAds)), video: 4f);
        using var __ = rig;
        rig.PrepareRewarded(RewardedAdNetwork.EngineAds);
        rig.Director.Clock.Scale = 0f;
        // Opened before the video is shown, so the counts below cover the whole life of the
        // advert.
        using var log = Log.Capture();

        Assert.True(rig.Manager.ShowRewardedVideo(Screen));
        rig.Run(2f);
        var ad = rig.Screen.Current!;
        Assert.Equal(FullScreenAdPhase.Playing, ad.Phase);
        // Two of the four seconds have passed, so progress is near 0.5 although the game clock
        // stands still. The range leaves room for rounding to whole frames.
        Assert.InRange(ad.Progress, 0.45f, 0.55f);
        Assert.Contains(drawn.Calls, c => c.Text == "2 seconds left");
        // The close button stays unavailable while the video plays, and skipping is what brings it
        // up.
        Assert.False(rig.Networks.View.CloseButton!.IsActiveAndEnabled);

        Click(rig, Centre(rig.Networks.View.SkipButton!));
        Assert.Equal(VideoOutcome.Skipped, ad.Outcome);
        rig.Host.Step();
        Assert.Contains(drawn.Calls, c => c.Text == "Video skipped: no reward");
        Assert.True(rig.Networks.View.CloseButton!.IsActiveAndEnabled);
        // Skipping settles the outcome but does not report it yet. The log line comes when the
        // advert is closed, exactly once.
        Assert.Equal(0, log.Count("Ad Skipped"));

        Click(rig, Centre(rig.Networks.View.CloseButton!));
        Assert.Null(rig.Showing);
        Assert.Equal(1, log.Count("Ad Skipped"));
        Assert.Equal(0, log.Count("Reward Given"));
    }

    [Fact]
    public void The_keyboard_closes_an_advert_and_the_closing_key_still_counts_as_blocked()
    {
        var (rig, _, _) = Start(Tables.With(Tables.Rewarded(Screen, RewardedAdNetwork.None, RewardedAdNetwork.Ironsource)), video: 1f);
        using var __ = rig;
        rig.PrepareRewarded(RewardedAdNetwork.Ironsource);
        Assert.True(rig.Manager.ShowRewardedVideo(Screen));
        // Longer than the one-second video, so it has finished and the advert can be closed by
        // key.
        rig.Run(1.2f);
        Assert.Equal(VideoOutcome.Finished, rig.Screen.Current!.Outcome);

        // A behaviour asking in its frame update sees the block in the very frame the key closed the advert.
        bool? blockedWhenClosed = null;
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        // The value stays null if the key press is never seen, and the check below fails on null
        // as well as on false. It therefore also proves that the probe ran in that frame.
        probe.Seen = () => { if (rig.Director.Input.GetKeyDown(Key.Enter)) blockedWhenClosed = rig.Screen.BlocksInput && UiSystem.For(rig.Director).InputBlocked; };
        rig.Host.Script.Tap(rig.Host.Frame, Key.Enter);
        rig.Host.Step();

        Assert.Null(rig.Showing);
        Assert.True(blockedWhenClosed);
        rig.Host.Step();
        // The block outlasts the closing by the rest of that frame and is gone in the next, so the
        // closing key cannot also act on the game.
        Assert.False(rig.Screen.BlocksInput);
        Assert.False(UiSystem.For(rig.Director).InputBlocked);
    }

    /// <summary>
    /// Runs a test's callback in the frame update, where game behaviours read input. With no
    /// callback set it does nothing.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Action? Seen;
        protected override void OnFrame() => Seen?.Invoke();
    }

    [Fact]
    public void Banners_sit_at_the_top_and_in_the_bottom_right_corner_and_let_other_clicks_through()
    {
        var table = Tables.Empty();
        table[Screen].bannerAd = BannerAdNetwork.Admob;
        table[Screen].bigBannerAd = BigBannerAdNetwork.Admob;
        var (rig, _, game) = Start(table);
        using var __ = rig;

        rig.Manager.ShowBanner(Screen);
        rig.Manager.ShowBigBanner(Screen);
        rig.Run(1.1f);

        var canvas = UiSystem.For(rig.Director).Canvases.Single(c => c.Owner.Name == "Ad Banners");
        var shown = canvas.Owner.Transform.Children.Where(t => t.Owner.ActiveSelf).Select(t => t.Owner.GetComponent<UiRect>()!.ScreenRect).ToList();
        // The banner is centred at the top: (1280 - 320) / 2 = 480 and 720 - 50 = 670. The big one
        // touches the right and bottom edges: 1280 - 300 = 980 and 0.
        Assert.Equal(new[] { new RectF(480, 670, 320, 50), new RectF(980, 0, 300, 250) }, shown);
        Assert.False(UiSystem.For(rig.Director).InputBlocked);
        // This point lies outside both banners, and their canvas does not block, so the game
        // button gets the click.
        Click(rig, new Vector2(300, 400));
        Assert.Equal(1, game.Clicks);

        // Banners stay through a scene change, until hidden.
        rig.Director.LoadScene("Next");
        rig.Host.Step();
        Assert.True(canvas.Owner.IsAlive);
        rig.Manager.HideBanner();
        rig.Manager.HideBigBanner();
        rig.Host.Step();
        // Hiding deactivates the banner objects under the canvas, so the check looks for active
        // children and not for a missing canvas.
        Assert.DoesNotContain(canvas.Owner.Transform.Children, t => t.Owner.ActiveSelf);
    }
}
