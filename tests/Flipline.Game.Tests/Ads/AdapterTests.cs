/*
 * Runs the ad manager in a headless game with simulated networks and checks behaviour that belongs
 * to one network or advert kind. A test fills rows of a placement table, builds an AdsRig on it,
 * gets a network ready with a Prepare call or by letting frames run, and then asks the manager for
 * an advert. Results are read from the rig's screen, from Admob's recorded requests or from the
 * captured log, whose texts must match to the letter. A load takes one second here, so the run
 * times between calls decide what is ready. The Admob interstitial and banner views are static on
 * AdsManager and so are shared by whatever rig is alive.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.Ads;

/// <summary>What each network adapter does beyond the shared show-or-fail-over rule.</summary>
public sealed class AdapterTests
{
    /// <summary>
    /// Doubles as the row index: Tables.Empty gives row i the scene numbered i, so the same number
    /// fills the row and asks for it.
    /// </summary>
    private const int Screen = (int)AdScene.Mainmenu;

    /// <summary>
    /// With consent the extra is color_bg=9B30FF and npa must be missing; without consent it is
    /// npa=1 and color_bg must be missing.
    /// </summary>
    [Theory]
    [InlineData(true, "color_bg", "9B30FF", "npa")]
    [InlineData(false, "npa", "1", "color_bg")]
    public void Admob_requests_carry_the_consent_extra_except_the_rewarded_video(bool consent, string key, string value, string absent)
    {
        // The fail-over is None, so nothing but the rotated Admob entry can answer these two
        // calls.
        var table = Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.None, InterstitialAdNetwork.Admob),
            Tables.Rewarded(Screen, RewardedAdNetwork.None, RewardedAdNetwork.Admob));
        table[Screen].bannerAd = BannerAdNetwork.Admob;
        table[Screen].bigBannerAd = BigBannerAdNetwork.Admob;
        using var rig = new AdsRig(table);
        // Has to come before the show calls, because the consent given here decides which extra
        // the requests below carry.
        rig.Manager.Initialize(consent);

        rig.Manager.ShowInterstitial(Screen);
        rig.Manager.ShowBanner(Screen);
        rig.Manager.ShowBigBanner(Screen);
        // The interstitial that was not ready set the guard; once it clears the video is asked for.
        rig.Run(0.6f);
        rig.Manager.ShowRewardedVideo(Screen);

        var requests = rig.Networks.Admob.Requests.ToList();
        // The order follows the calls above, which lets the checks below pick requests by
        // position: 0 to 2 carry the extra, 3 is the video.
        Assert.Equal(new[] { "interstitial", "banner 320×50", "banner 300×250", "rewarded video" }, requests.Select(r => r.Kind));
        foreach (var r in requests.Take(3))
        {
            Assert.Equal(value, r.Request.Extra(key));
            Assert.Null(r.Request.Extra(absent));
            // Exactly one extra is allowed, so a request that gained a further key fails even if
            // the expected one is right.
            Assert.Single(r.Request.Extras);
        }
        Assert.Empty(requests[3].Request.Extras);
    }

    [Fact]
    public void The_first_Admob_interstitial_of_a_run_only_starts_loading_and_the_next_request_shows_it()
    {
        using var rig = new AdsRig(Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.EngineAds, InterstitialAdNetwork.Admob)));
        rig.PrepareInterstitial(InterstitialAdNetwork.EngineAds);
        // The field is static, so this also proves that no interstitial from an earlier rig is
        // left in it.
        Assert.Null(AdsManager.interstitial);

        rig.Manager.ShowInterstitial(Screen);
        // Admob had nothing loaded, so the prepared EngineAds fail-over took the screen; the same
        // call created the Admob interstitial checked next.
        Assert.Equal("EngineAds", rig.CloseAdvert());
        Assert.NotNull(AdsManager.interstitial);

        // Just over the one-second load. The rotation has a single entry, so the next request
        // comes back to Admob and finds it ready.
        rig.Run(1.1f);
        rig.Manager.ShowInterstitial(Screen);
        Assert.Equal("Admob", rig.Showing);
    }

    [Fact]
    public void Ironsource_loads_its_first_interstitial_five_seconds_of_real_time_after_start_up_even_with_time_stopped()
    {
        using var rig = new AdsRig();
        using var log = Log.Capture();
        // Stopped before start-up, so the whole wait passes with game time at zero; a delay
        // counted in game time would never end.
        rig.Director.Clock.Scale = 0f;
        rig.Manager.Initialize(true);
        // Sequence equality also fixes the order: the consent message comes before the network's
        // start.
        Assert.Equal(new[] { "FromAdsTrue", "Ironsource initialize" }, log.Messages.Where(m => m is "FromAdsTrue" or "Ironsource initialize"));

        // 4.9 s is just short of the five-second delay and 4.9 + 0.2 = 5.1 s just past it, which
        // pins the load between the two.
        rig.Run(4.9f);
        Assert.Equal(0, log.Count("Ironsource load hogya h  "));
        Assert.False(rig.Networks.Ironsource.IsInterstitialReady());
        rig.Run(0.2f);
        Assert.Equal(1, log.Count("Ironsource load hogya h  "));
        // The load began at about 5 s and fills a second later, so the interstitial is ready by
        // 6.1 s but was not at 4.9 s.
        rig.Run(1f);
        Assert.True(rig.Networks.Ironsource.IsInterstitialReady());
    }

    [Fact]
    public void Ironsource_starts_again_after_a_show_and_loads_the_next_interstitial_three_seconds_later()
    {
        using var rig = new AdsRig(Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.None, InterstitialAdNetwork.Ironsource)));
        rig.PrepareInterstitial(InterstitialAdNetwork.Ironsource);
        // Read after the preparation, which starts Ironsource itself; only starts caused by the
        // show may count below.
        int starts = rig.Networks.Ironsource.InitCount;
        using var log = Log.Capture();

        rig.Manager.ShowInterstitial(Screen);
        Assert.Equal("Ironsource", rig.CloseAdvert());
        Assert.Equal(new[] { "showironsource interstitial ", "Ironsource ka ads aagya h " },
            log.Messages.Where(m => m.StartsWith("showironsource", StringComparison.Ordinal) || m.StartsWith("Ironsource ka", StringComparison.Ordinal)));
        Assert.Equal(starts + 1, rig.Networks.Ironsource.InitCount);

        // The delay is pinned from both sides: no load after 2.8 s, one by 2.8 + 1.4 = 4.2 s. That
        // also covers the fill, since 3 s of delay plus 1 s of loading is 4 s.
        rig.Run(2.8f);
        Assert.Equal(0, log.Count("Ironsource load hogya h  "));
        rig.Run(1.4f);
        Assert.Equal(1, log.Count("Ironsource load hogya h  "));
        Assert.True(rig.Networks.Ironsource.IsInterstitialReady());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Each_start_up_subscribes_the_Ironsource_reward_once_more(int initializeCalls, int rewardsReported)
    {
        using var rig = new AdsRig(Tables.With(Tables.Rewarded(Screen, RewardedAdNetwork.None, RewardedAdNetwork.Ironsource)));
        // Consent alternates true, false, true, so the number of subscriptions depends on the
        // number of calls and not on the answer given.
        for (int i = 0; i < initializeCalls; i++) rig.Manager.Initialize(i % 2 == 0);
        // This starts Ironsource once more, yet one Initialize still gives one reward in the first
        // row, so the start alone adds no subscription.
        rig.PrepareRewarded(RewardedAdNetwork.Ironsource);
        using var log = Log.Capture();

        Assert.True(rig.Manager.ShowRewardedVideo(Screen));
        Assert.Equal("Ironsource", rig.CloseAdvert());

        // One video was watched; the count is the number of subscribed handlers, so three
        // Initialize calls log the reward three times.
        Assert.Equal(rewardsReported, log.Count("Reward Given"));
    }

    [Theory]
    [InlineData(VideoOutcome.Finished, new[] { "rewardedvideo", "Reward Given", "Ad Finished. Rewarding player..." })]
    [InlineData(VideoOutcome.Skipped, new[] { "rewardedvideo", "Ad Skipped" })]
    [InlineData(VideoOutcome.Failed, new[] { "rewardedvideo", "Ad failed" })]
    public void An_EngineAds_video_reports_its_result_when_it_closes(VideoOutcome outcome, string[] expected)
    {
        // A failure rate of 1 makes the show fail every time and 0 never, which keeps the three
        // outcomes free of chance.
        using var rig = new AdsRig(Tables.With(Tables.Rewarded(Screen, RewardedAdNetwork.None, RewardedAdNetwork.EngineAds)),
            showFailure: outcome == VideoOutcome.Failed ? 1f : 0f);
        rig.PrepareRewarded(RewardedAdNetwork.EngineAds);
        using var log = Log.Capture();

        // True even in the Failed row: the return value says that the video was handed over, and
        // the outcome comes later through the log.
        Assert.True(rig.Manager.ShowRewardedVideo(Screen));
        if (outcome == VideoOutcome.Skipped)
        {
            // Half a second into a two-second video, so the skip happens while it is still
            // playing.
            rig.Run(0.5f);
            Assert.True(rig.Screen.Skip());
        }
        // An unskipped video is played to its end here. The returned name goes unchecked, since
        // what matters is the log.
        rig.CloseAdvert();

        string[] watched = { "rewardedvideo", "Reward Given", "Ad Finished. Rewarding player...", "Ad Skipped", "Ad failed" };
        // Messages outside the watched set are dropped and the rest compared in order, so a reward
        // logged for a skipped or failed video breaks the test.
        Assert.Equal(expected, log.Messages.Where(watched.Contains));
    }

    [Fact]
    public void An_Admob_video_is_loaded_by_the_first_request_and_shown_by_the_next_and_its_reward_is_reported()
    {
        using var rig = new AdsRig(Tables.With(Tables.Rewarded(Screen, RewardedAdNetwork.None, RewardedAdNetwork.Admob)));
        using var log = Log.Capture();

        // No video is loaded and there is no fail-over, so the answer is false, but the call
        // starts the load that the next request uses.
        Assert.False(rig.Manager.ShowRewardedVideo(Screen));
        rig.Run(1.1f);
        Assert.True(rig.Manager.ShowRewardedVideo(Screen));
        rig.CloseAdvert();

        // The log was opened before the first request, so the loaded event is included. "Reward
        // Given" stands before the rewarded event's own line, which means the manager's reward
        // callback runs before that line is written.
        Assert.Equal(new[]
        {
            "HandleRewardBasedVideoLoaded event received",
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "Reward Given",
            "HandleRewardBasedVideoRewarded event received for 10 coins",
            "HandleRewardBasedVideoClosed event received",
        }, log.Messages.Where(m => m.StartsWith("Handle", StringComparison.Ordinal) || m == "Reward Given"));
    }

    [Fact]
    public void A_reward_sets_the_scene_s_DebugText_even_when_it_is_hidden()
    {
        using var rig = new AdsRig();
        var canvas = Ui.CreateCanvas("Canvas");
        var text = Ui.CreateText("DebugText", canvas, "waiting", 20, Color.White);
        // The text is made after the manager and then hidden, so the manager must look it up when
        // the reward arrives, inactive objects included.
        text.Owner.SetActive(false);

        rig.Manager.RewardedAdCompletedCallback();

        Assert.Equal("Reward Given", text.Text);
    }

    [Fact]
    public void Banners_show_at_their_sizes_and_places_once_loaded_and_hide_again()
    {
        var table = Tables.Empty();
        table[Screen].bannerAd = BannerAdNetwork.Admob;
        table[Screen].bigBannerAd = BigBannerAdNetwork.Admob;
        using var rig = new AdsRig(table);

        rig.Manager.ShowBanner(Screen);
        rig.Manager.ShowBigBanner(Screen);
        // Both banners are still loading; asking for one must not put an empty view on the screen.
        Assert.DoesNotContain(rig.Screen.Banners, b => b.Showing);
        rig.Run(1.1f);
        // The small banner comes first in the list, and the comparison covers order as well as
        // size and place.
        Assert.Equal(new[] { (new AdSize(320, 50), AdPosition.Top), (new AdSize(300, 250), AdPosition.BottomRight) },
            rig.Screen.Banners.Where(b => b.Showing).Select(b => (b.Size, b.Position)));

        rig.Manager.HideBanner();
        // Hiding works per view: the small banner goes and the large one must stay until its own
        // call.
        Assert.Equal(new[] { AdPosition.BottomRight }, rig.Screen.Banners.Where(b => b.Showing).Select(b => b.Position));
        rig.Manager.HideBigBanner();
        Assert.DoesNotContain(rig.Screen.Banners, b => b.Showing);
    }

    [Fact]
    public void Without_banner_views_the_banner_calls_do_nothing()
    {
        var table = Tables.Empty();
        table[Screen].bannerAd = BannerAdNetwork.Admob;
        using var rig = new AdsRig(table);
        // Cleared once the rig is built, because loading the scene has already created the views.
        // The row still names Admob, so it is the missing view that stops the request.
        AdsManager.admobBanner = null;
        AdsManager.admobBigBanner = null;

        rig.Manager.ShowBanner(Screen);
        rig.Manager.BigBannerCallByEnumIndex(1);
        rig.Manager.HideBanner();
        rig.Manager.HideBigBanner();
        rig.Run(1.1f);

        // The run outlasts a load, so a late request would be counted too. Reaching this line also
        // shows that none of the calls threw on the null views.
        Assert.Equal(0, rig.Networks.Admob.RequestCount);
    }

    /// <summary>
    /// An event is a name, optionally followed by an amount and a currency separated by bars:
    /// "REWARDAPPROVEDINFO|2.5|gems" is read as 2.5 and gems.
    /// </summary>
    [Theory]
    [InlineData("DISPLAYEDINTER", new[] { "DISPLAYEDINTER", "Inter_ApplovinShow" })]
    [InlineData("VIDEOBEGAN", new[] { "VIDEOBEGAN", "Inter_ApplovinShow" })]
    [InlineData("REWARDAPPROVEDINFO|2.5|gems", new[] { "REWARDAPPROVEDINFO|2.5|gems", "Rewarded 2.5 gems" })]
    [InlineData("REWARDAPPROVEDINFO|10|coins", new[] { "REWARDAPPROVEDINFO|10|coins", "Rewarded 10 coins" })]
    [InlineData("REWARDREJECTED", new[] { "REWARDREJECTED" })]
    [InlineData("HIDDENINTER", new[] { "HIDDENINTER" })]
    public void Applovin_event_texts_are_logged_and_read(string ev, string[] expected)
    {
        using var rig = new AdsRig();
        using var log = Log.Capture();
        rig.Manager.onAppLovinEventReceived(ev);
        // The whole log is compared, so the raw text comes first, and rejected or hidden events
        // must add nothing after it.
        Assert.Equal(expected, log.Messages);
    }
}
