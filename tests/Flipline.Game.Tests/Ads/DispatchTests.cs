/*
 * Checks how the ad manager picks a network for a screen, using real frames of a headless game. A
 * request goes to the network at the row's rotation position, the position moves on whether or not
 * an advert appears, and a network with nothing ready hands over once to the row's fail-over. The
 * guard, adfail, is shared by the screens: a failed interstitial leaves it set, and while it is
 * set no fail-over advert is shown. It clears after half a second of game time or when a fail-over
 * succeeds, so the run times between requests matter. The tests prepare chosen networks, make
 * requests, and read the screen, the positions and the guard.
 */
using Flipline.Engine.Core;

namespace Flipline.Game.Tests.Ads;

/// <summary>Rotation, fail-over and the one guard, through real frames.</summary>
public sealed class DispatchTests
{
    private const int Screen = (int)AdScene.Complete;

    [Fact]
    public void The_rotation_goes_round_in_order_when_every_network_has_an_advert()
    {
        // With None as fail-over, a network asked out of turn cannot be covered up by another
        // one's advert.
        using var rig = new AdsRig(Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.None,
            InterstitialAdNetwork.Admob, InterstitialAdNetwork.Ironsource, InterstitialAdNetwork.EngineAds)));
        var shown = new List<string?>();
        foreach (var turn in new[] { InterstitialAdNetwork.Admob, InterstitialAdNetwork.Ironsource, InterstitialAdNetwork.EngineAds, InterstitialAdNetwork.Admob })
        {
            rig.PrepareInterstitial(turn);
            rig.Manager.ShowInterstitial(Screen);
            shown.Add(rig.CloseAdvert());
        }
        Assert.Equal(new[] { "Admob", "Ironsource", "EngineAds", "Admob" }, shown);
        // Four turns round three entries take the position through 1, 2, 0 and 1.
        Assert.Equal(1, rig.Manager.adPlaceholdersList[Screen].interstitialAdCallIndex);
    }

    [Fact]
    public void The_shared_cap_lets_one_interstitial_through_per_interval_and_a_capped_turn_reports_no_fill()
    {
        using var rig = new AdsRig(Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.Ironsource,
            InterstitialAdNetwork.Admob, InterstitialAdNetwork.EngineAds)), interstitialInterval: 90f);
        var shown = new List<string?>();
        // Readies the rotated network and the fail-over, makes one request, and records who
        // showed.
        void Ask(InterstitialAdNetwork turn)
        {
            // Both networks have an advert loaded; only the cap stands in the way.
            rig.Networks.InterstitialInterval = 0f;
            rig.PrepareInterstitial(turn);
            rig.PrepareInterstitial(InterstitialAdNetwork.Ironsource);
            // Back in force before the request, so the advert shown by an earlier Ask counts
            // against this one.
            rig.Networks.InterstitialInterval = 90f;
            rig.Manager.ShowInterstitial(Screen);
            // CloseAdvert returns null when the screen is empty, which is how a capped turn enters
            // the list.
            shown.Add(rig.CloseAdvert());
        }
        Ask(InterstitialAdNetwork.Admob);
        rig.Run(30f);
        Ask(InterstitialAdNetwork.EngineAds); // 30 s later: capped, and the fail-over is capped too
        // 30 + 61 = 91 s since the first advert, and preparing adds a little more, so the
        // 90-second interval is over.
        rig.Run(61f);
        Ask(InterstitialAdNetwork.Admob); // past 90 s: the rotation goes on where it was
        Assert.Equal(new string?[] { "Admob", null, "Admob" }, shown);
        // The capped turn was spent like any other: the position went to 1, back to 0, and to 1
        // again, which is why the third request reached Admob and not EngineAds.
        Assert.Equal(1, rig.Manager.adPlaceholdersList[Screen].interstitialAdCallIndex);
    }

    [Fact]
    public void The_rotation_goes_round_in_order_when_nothing_fills()
    {
        // Nothing ever loads, so each call shows nothing; who was asked shows in what each adapter does.
        using var rig = new AdsRig(Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.None,
            InterstitialAdNetwork.Admob, InterstitialAdNetwork.Ironsource)), fill: 0f);
        using var log = Log.Capture();
        var asked = new List<string>();
        var turns = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Counts taken before the call; whichever has grown afterwards tells who was asked.
            // Admob is seen by its new request, Ironsource by the message it logs on a show
            // attempt.
            int admob = rig.Networks.Admob.RequestCount, ironsource = log.Count("showironsource interstitial ");
            rig.Manager.ShowInterstitial(Screen);
            turns.Add(rig.Manager.adPlaceholdersList[Screen].interstitialAdCallIndex);
            if (rig.Networks.Admob.RequestCount > admob) asked.Add("Admob");
            if (log.Count("showironsource interstitial ") > ironsource) asked.Add("Ironsource");
            Assert.Null(rig.Showing);
            // Gives the guard time to clear. Admob makes no request while it is set, so without
            // this wait the third turn could not be seen.
            rig.Run(1f);
        }
        // The third turn asks Admob again, so a load that did not fill must not keep it from
        // making a new request.
        Assert.Equal(new[] { "Admob", "Ironsource", "Admob" }, asked);
        Assert.Equal(new[] { 1, 0, 1 }, turns);
    }

    /// <summary>
    /// Every network that can show stands once on each side, so all three are tried both as the one
    /// that fails and as the one that steps in.
    /// </summary>
    public static TheoryData<InterstitialAdNetwork, InterstitialAdNetwork> InterstitialFailOvers => new()
    {
        // The rotated network has nothing (never requested, never started); the fail-over has one.
        { InterstitialAdNetwork.Admob, InterstitialAdNetwork.Ironsource },
        { InterstitialAdNetwork.Ironsource, InterstitialAdNetwork.EngineAds },
        { InterstitialAdNetwork.EngineAds, InterstitialAdNetwork.Admob },
    };

    [Theory]
    [MemberData(nameof(InterstitialFailOvers))]
    public void An_interstitial_falls_over_once_and_the_turn_still_moves_on(InterstitialAdNetwork rotated, InterstitialAdNetwork fail)
    {
        // The second entry is there to make the move visible: with one entry the position would
        // wrap to 0 and look as if it had not moved.
        using var rig = new AdsRig(Tables.With(Tables.Interstitial(Screen, fail, rotated, InterstitialAdNetwork.None)));
        rig.PrepareInterstitial(fail);
        Assert.Null(rig.Showing);
        int before = rig.Screen.FullScreenShownCount;

        rig.Manager.ShowInterstitial(Screen);

        Assert.Equal(fail.ToString(), rig.Showing);
        // Exactly one more than before, so the fail-over was shown once and not tried again after
        // it succeeded.
        Assert.Equal(before + 1, rig.Screen.FullScreenShownCount);
        Assert.Equal(1, rig.Manager.adPlaceholdersList[Screen].interstitialAdCallIndex);
        // The successful fail-over cleared the guard.
        Assert.False(rig.Manager.adfail);
    }

    public static TheoryData<RewardedAdNetwork, RewardedAdNetwork> RewardedFailOvers => new()
    {
        { RewardedAdNetwork.Admob, RewardedAdNetwork.EngineAds },
        { RewardedAdNetwork.EngineAds, RewardedAdNetwork.Ironsource },
        { RewardedAdNetwork.Ironsource, RewardedAdNetwork.Admob },
    };

    [Theory]
    [MemberData(nameof(RewardedFailOvers))]
    public void A_rewarded_video_falls_over_once_and_reports_that_it_was_shown(RewardedAdNetwork rotated, RewardedAdNetwork fail)
    {
        using var rig = new AdsRig(Tables.With(Tables.Rewarded(Screen, fail, rotated)));
        rig.PrepareRewarded(fail);
        Assert.Null(rig.Showing);

        // True although the rotated network had nothing: the caller learns that a video is
        // showing, not which network it came from.
        Assert.True(rig.Manager.ShowRewardedVideo(Screen));

        Assert.Equal(fail.ToString(), rig.Showing);
        Assert.Equal(1, rig.Screen.FullScreenShownCount);
        // The rotation has one entry, so after its turn the position wraps to 0.
        Assert.Equal(0, rig.Manager.adPlaceholdersList[Screen].rewardedAdCallIndex);
    }

    /// <summary>
    /// What counts is gap times scale against 0.5: 3 s at 0.1 is 0.3 and stays blocked, 6 s at 0.1
    /// is 0.6 and falls over, and at scale 0 no wait is long enough.
    /// </summary>
    [Theory]
    // Seconds of real time between the requests, and the time scale meanwhile.
    [InlineData(0.2f, 1f, false)]
    [InlineData(0.45f, 1f, false)]
    [InlineData(0.6f, 1f, true)]
    [InlineData(3f, 0f, false)]
    [InlineData(3f, 0.1f, false)]
    [InlineData(6f, 0.1f, true)]
    public void A_second_request_within_half_a_second_of_game_time_does_not_fall_over(float gap, float scale, bool fallsOver)
    {
        // Two different screens, which shows that the guard belongs to the manager and not to a
        // row.
        const int first = (int)AdScene.Pause, second = (int)AdScene.Fail;
        // The first screen finds nothing anywhere; the second's fail-over has an advert ready.
        using var rig = new AdsRig(Tables.With(
            Tables.Interstitial(first, InterstitialAdNetwork.None, InterstitialAdNetwork.Admob),
            Tables.Interstitial(second, InterstitialAdNetwork.EngineAds, InterstitialAdNetwork.Ironsource)));
        rig.PrepareInterstitial(InterstitialAdNetwork.EngineAds);

        rig.Manager.ShowInterstitial(first);
        Assert.True(rig.Manager.adfail);
        // Changed after the guard is set, so the scale affects only the wait between the two
        // requests.
        rig.Director.Clock.Scale = scale;
        rig.Run(gap);
        // Ironsource was never started and has nothing, so an advert can come only from the
        // prepared EngineAds fail-over, and the guard decides whether it is asked.
        rig.Manager.ShowInterstitial(second);

        Assert.Equal(fallsOver ? "EngineAds" : null, rig.Showing);
    }

    [Fact]
    public void A_fail_over_network_with_nothing_ready_does_nothing_more()
    {
        // EngineAds fails first and sets the guard, and then Admob is tried as the fail-over.
        using var rig = new AdsRig(Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.Admob, InterstitialAdNetwork.EngineAds)), fill: 0f);
        rig.Manager.ShowInterstitial(Screen);
        // Admob, tried with the guard set, neither shows nor asks for an interstitial.
        Assert.Equal(0, rig.Networks.Admob.RequestCount);
        Assert.Null(rig.Showing);
        // Since no fail-over succeeded, only the passing of half a second can clear the guard.
        rig.Run(0.6f);
        Assert.False(rig.Manager.adfail);
    }

    [Fact]
    public void Applovin_rotations_show_nothing_set_the_guard_for_interstitials_and_return_false_for_videos()
    {
        using var rig = new AdsRig(Tables.With(
            Tables.Interstitial(Screen, InterstitialAdNetwork.EngineAds, InterstitialAdNetwork.Applovin),
            Tables.Rewarded(Screen, RewardedAdNetwork.EngineAds, RewardedAdNetwork.Applovin)));
        // The fail-over has an advert ready, so the empty screen below shows that an Applovin turn
        // does not hand over to it.
        rig.PrepareInterstitial(InterstitialAdNetwork.EngineAds);
        using var log = Log.Capture();

        Assert.False(rig.Manager.ShowRewardedVideo(Screen));
        // Checked between the two kinds of request, because the interstitial sets the guard and
        // would hide what the video did.
        Assert.False(rig.Manager.adfail);
        rig.Manager.ShowInterstitial(Screen);
        // Made at once, while the guard is still set; the failure message must not be logged a
        // second time.
        rig.Manager.ShowInterstitial(Screen);

        Assert.Null(rig.Showing);
        Assert.True(rig.Manager.adfail);
        Assert.Equal(1, log.Count("Fail_Applovin"));
        rig.Run(0.6f);
        Assert.False(rig.Manager.adfail);
    }

    [Fact]
    public void Empty_rotations_show_nothing_and_leave_the_guard_and_turns_alone()
    {
        using var rig = new AdsRig(Tables.Empty());
        // A ready advert makes the empty screen meaningful: with no rotation there is no turn, and
        // so nothing to fail over from.
        rig.PrepareInterstitial(InterstitialAdNetwork.EngineAds);
        for (int s = 0; s < 9; s++)
        {
            rig.Manager.ShowInterstitial(s);
            Assert.False(rig.Manager.ShowRewardedVideo(s));
            rig.Manager.CallInterstitialAd(s, false);
            Assert.False(rig.Manager.CallRewardedAd(s, false));
        }
        Assert.Null(rig.Showing);
        Assert.False(rig.Manager.adfail);
        // An empty list has no next entry to move to, so both positions must stay at 0 in all nine
        // rows.
        Assert.All(rig.Manager.adPlaceholdersList, row => Assert.Equal((0, 0), (row.interstitialAdCallIndex, row.rewardedAdCallIndex)));
    }

    [Fact]
    public void The_rotation_continues_across_scene_changes_and_a_second_manager_removes_itself()
    {
        // Three equal entries keep the position from wrapping after one turn, and Applovin puts
        // nothing on the screen that would have to be closed before the scene changes.
        using var rig = new AdsRig(Tables.With(Tables.Interstitial(Screen, InterstitialAdNetwork.None,
            InterstitialAdNetwork.Applovin, InterstitialAdNetwork.Applovin, InterstitialAdNetwork.Applovin)));
        // Kept aside because the rig's Manager is replaced when Splash is built again.
        var first = rig.Manager;
        rig.Manager.ShowInterstitial(Screen);
        rig.Director.LoadScene("Next");
        rig.Host.Step();
        rig.Director.LoadScene("Splash");
        // LoadScene takes effect in the frames that follow, so these have to run before the second
        // manager can exist and remove itself.
        rig.Host.RunFrames(2);

        Assert.Same(first, AdsManager.Instance);
        Assert.True(first.Owner.IsAlive);
        Assert.NotSame(first, rig.Manager);
        Assert.False(rig.Manager.Owner.IsAlive);
        // One turn was taken before the scene changes, and the surviving manager still stands at
        // that position.
        Assert.Equal(1, AdsManager.Instance!.adPlaceholdersList[Screen].interstitialAdCallIndex);
    }
}
