/*
 * Feeds the ad manager wrong placement tables, rotation positions, network numbers and account
 * ids, and checks that requests end quietly with nothing on the screen. AskForEverything sends the
 * full set of requests for a screen in three rounds, and Warnings counts matching log entries, so
 * a count of one shows that repeats are not reported again. Several tests make an EngineAds
 * interstitial ready first, so that an empty screen comes from the bad data and not from a lack of
 * adverts. The last test writes the manager to a scene document, reads it back, and checks that a
 * bad number is refused while the document is loaded.
 */
using Flipline.Content;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Platform;
using static Flipline.Game.AdsManager;

namespace Flipline.Game.Tests.Ads;

/// <summary>Tables and accounts that are wrong must not stop the game: nothing is shown and each problem is told once.</summary>
public sealed class BadInputTests
{
    /// <summary>Every kind of request for one screen, three times over, with frames between.</summary>
    private static void AskForEverything(AdsRig rig, int screen)
    {
        // For use only where no rewarded video can show, since it asserts that both video calls
        // return false. A round makes six requests, so one call of this helper makes eighteen.
        for (int i = 0; i < 3; i++)
        {
            rig.Manager.ShowInterstitial(screen);
            Assert.False(rig.Manager.ShowRewardedVideo(screen));
            rig.Manager.ShowBanner(screen);
            rig.Manager.ShowBigBanner(screen);
            rig.Manager.CallInterstitialAd(screen, true);
            Assert.False(rig.Manager.CallRewardedAd(screen, true));
            // Longer than the half second of game time for which a failed interstitial blocks
            // fail-over, so the next round starts with the guard clear.
            rig.Run(0.6f);
        }
    }

    /// <summary>
    /// Matches part of the text, so callers end a number with a space where needed: "screen 2 "
    /// does not match a message about screen 20.
    /// </summary>
    private static int Warnings(Log.LogCapture log, string text) =>
        log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The table has nine rows, 0 to 8: -1 and 9 lie just outside, and the other two are far out on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(1000)]
    [InlineData(int.MinValue)]
    public void A_screen_without_a_row_gets_nothing_and_is_told_once(int screen)
    {
        using var rig = new AdsRig(AdsContent.PlacementTable());
        // With an advert ready, a lookup that strayed into some other row could show it; nothing
        // on the screen then means the screen was refused.
        rig.PrepareInterstitial(InterstitialAdNetwork.EngineAds);
        using var log = Log.Capture();

        AskForEverything(rig, screen);

        Assert.Null(rig.Showing);
        Assert.Equal(1, Warnings(log, $"no placement row for screen {screen} "));
        // Counts warnings and errors of whatever text, so the single row warning must be the only
        // complaint from eighteen requests.
        Assert.Equal(1, log.Entries.Count(e => e.Level != LogLevel.Info));
    }

    [Fact]
    public void A_short_table_serves_the_rows_it_has()
    {
        // Leaves rows 0 to 4, so screens 5 to 8 exist as scenes but have no row.
        var table = AdsContent.PlacementTable().Take(5).ToList();
        using var rig = new AdsRig(table);
        rig.PrepareInterstitial(InterstitialAdNetwork.EngineAds);
        using var log = Log.Capture();

        for (int s = 5; s < 9; s++) AskForEverything(rig, s);
        Assert.Null(rig.Showing);
        // The warning is remembered per screen: four screens give four warnings, and one for
        // screen 5 does not silence screen 6.
        for (int s = 5; s < 9; s++) Assert.Equal(1, Warnings(log, $"no placement row for screen {s} (the table has 5 rows)"));

        // Row 3 rotates EngineAds first.
        rig.Manager.ShowInterstitial((int)AdScene.Pause);
        // The interstitial prepared at the start is still unused, which shows that the refused
        // requests did not spend it.
        Assert.Equal("EngineAds", rig.Showing);
    }

    [Fact]
    public void Missing_rows_and_lists_inside_the_table_count_as_nothing_to_show()
    {
        var table = Tables.Empty();
        // A null row counts as no row and is warned about; the null lists in row 3 count as empty
        // rotations and stay silent, which is why one complaint is expected in all.
        table[2] = null!;
        table[3].interstitialAds = null!;
        table[3].rewardedAds = null!;
        using var rig = new AdsRig(table);
        using var log = Log.Capture();

        AskForEverything(rig, 2);
        AskForEverything(rig, 3);

        Assert.Null(rig.Showing);
        Assert.Equal(1, Warnings(log, "no placement row for screen 2 "));
        Assert.Equal(1, log.Entries.Count(e => e.Level != LogLevel.Info));
    }

    [Fact]
    public void Unknown_network_numbers_show_nothing_take_their_turn_and_are_told_once()
    {
        const int screen = (int)AdScene.Fail;
        // Unknown numbers sit in both the rotation and the fail-over, so both paths have to cope
        // with them: 9 and 12 are rotated, 7 and -3 are fail-overs.
        var table = Tables.With(
            Tables.Interstitial(screen, (InterstitialAdNetwork)7, (InterstitialAdNetwork)9, InterstitialAdNetwork.EngineAds),
            Tables.Rewarded(screen, (RewardedAdNetwork)(-3), (RewardedAdNetwork)12));
        table[screen].bannerAd = (BannerAdNetwork)5;
        table[screen].bigBannerAd = (BigBannerAdNetwork)2;
        // Nothing fills, so the valid EngineAds turn shows no advert either, and the screen must
        // be empty at the end.
        using var rig = new AdsRig(table, fill: 0f);
        using var log = Log.Capture();

        for (int i = 0; i < 4; i++)
        {
            rig.Manager.ShowInterstitial(screen);
            Assert.False(rig.Manager.ShowRewardedVideo(screen));
            rig.Manager.ShowBanner(screen);
            rig.Manager.ShowBigBanner(screen);
            rig.Manager.CallInterstitialAd(screen, true);
            Assert.False(rig.Manager.CallRewardedAd(screen, true));
            rig.Run(0.6f);
        }

        Assert.Null(rig.Showing);
        // Four rounds are whole trips round the two-entry rotation, so the position ends at 0
        // again.
        Assert.Equal(0, rig.Manager.adPlaceholdersList[screen].interstitialAdCallIndex);
        // The first two are the interstitial's rotated and fail-over numbers, the next two the
        // video's, the last two the banners'. Each is warned about once although it was met in
        // several rounds.
        foreach (var what in new[] { "interstitial network 9 ", "interstitial network 7 ", "rewarded network 12 ", "rewarded network -3 ", "banner network 5 ", "large banner network 2 " })
            Assert.Equal(1, Warnings(log, "unknown " + what));
    }

    [Fact]
    public void A_rotation_position_outside_its_list_starts_from_the_first_entry()
    {
        const int screen = (int)AdScene.Pause;
        var table = Tables.With(Tables.Interstitial(screen, InterstitialAdNetwork.None, InterstitialAdNetwork.EngineAds, InterstitialAdNetwork.Applovin));
        // Wrapping 5 round two entries would give 1, the Applovin entry, so an EngineAds advert
        // below proves that the position was reset to 0.
        table[screen].interstitialAdCallIndex = 5;
        using var rig = new AdsRig(table);
        rig.PrepareInterstitial(InterstitialAdNetwork.EngineAds);
        using var log = Log.Capture();

        rig.Manager.ShowInterstitial(screen);

        Assert.Equal("EngineAds", rig.Showing);
        // The turn was taken from position 0 and then moved on by one as usual.
        Assert.Equal(1, rig.Manager.adPlaceholdersList[screen].interstitialAdCallIndex);
        Assert.Equal(1, Warnings(log, "rotation position 5 is outside its 2 entries"));
    }

    [Fact]
    public void Empty_account_ids_load_nothing_and_each_network_says_so_once()
    {
        // The ids are emptied while the scene is being built, before the rig steps its first
        // frame, so no request can go out with the usual ones.
        using var rig = new AdsRig(AdsContent.PlacementTable(), configure: m =>
        {
            m.AdmobAppId = m.AdmobInterstitialId = m.AdmobBannerId = m.AdmobBigBannerId = m.AdmobRewardedVideoId = "";
            m.EngineAdsAdsId = m.IronSourceappKey = "";
        });
        using var log = Log.Capture();
        rig.Manager.Initialize(true);
        // A second start-up with the other consent answer must not repeat the refusals already
        // logged.
        rig.Manager.Initialize(false);

        for (int s = 0; s < 9; s++) AskForEverything(rig, s);
        // Leaves time for delayed work, such as the Ironsource load five seconds after start-up,
        // whose refusal is one of the warnings expected below.
        rig.Run(10f);

        Assert.Null(rig.Showing);
        Assert.DoesNotContain(rig.Screen.Banners, b => b.Showing);
        Assert.False(rig.Networks.EngineAds.IsInitialized);
        Assert.False(rig.Networks.Ironsource.IsInitialized);
        // The two banner sizes are refused separately, because each has its own unit id.
        foreach (var what in new[]
        {
            "Admob: interstitial request refused: the unit id is empty",
            "Admob: rewarded video request refused: the unit id is empty",
            "Admob: banner 320×50 request refused: the unit id is empty",
            "Admob: banner 300×250 request refused: the unit id is empty",
            "Ironsource: start-up refused: the app key is empty",
            "Ironsource: interstitial load refused: the network was not started",
            "EngineAds: start-up refused: the game id is empty",
        })
            Assert.Equal(1, Warnings(log, what));
    }

    [Fact]
    public void The_table_is_scene_data_that_survives_a_document_and_unknown_numbers_in_a_document_are_refused_by_place()
    {
        // The writer, the loader and the validator all use this one registry, so a component type
        // has the same meaning at every step.
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(AdsManager).Assembly);
        string text;
        using (var host = new HeadlessHost())
        {
            host.Director.Catalog.AddToBuildList(new CodeSceneSource("Splash", s => AdsContent.AddAdManager(s)));
            host.Director.LoadSceneNow("Splash");
            // The manager moves to the survivor scene when it is loaded, so it is read from there
            // and not from Splash.
            text = new SceneDocumentWriter(registry).Write(host.Director.SurvivorScene.Roots[0].Name, host.Director.SurvivorScene.Roots[0]);
        }
        // The guard is running state and must stay out of the saved scene.
        Assert.DoesNotContain("adfail", text, StringComparison.Ordinal);
        Assert.DoesNotContain("AppLovin_SDK_KEY", text, StringComparison.Ordinal);

        using (var host = new HeadlessHost())
        {
            // The first host is disposed by now, so the manager found below was built from the
            // text. Were the first still alive, the new one would remove itself as a duplicate.
            AdNetworks.Install(host.Director, AdSettings.Default);
            host.Director.Catalog.AddToBuildList(new DocumentSceneSource("Splash", text, registry));
            Assert.True(host.Director.LoadSceneNow("Splash"));
            var read = AdsManager.Instance!;
            var expected = AdsContent.PlacementTable();
            Assert.Equal(9, read.adPlaceholdersList.Count);
            for (int i = 0; i < 9; i++)
            {
                // Compared entry by entry, so the order of a rotation must survive as well as its
                // contents.
                Assert.Equal(expected[i].interstitialAds, read.adPlaceholdersList[i].interstitialAds);
                Assert.Equal(expected[i].rewardedAds, read.adPlaceholdersList[i].rewardedAds);
                Assert.Equal((expected[i].interstitialFailAd, expected[i].rewardedFailAd, expected[i].bannerAd, expected[i].bigBannerAd),
                    (read.adPlaceholdersList[i].interstitialFailAd, read.adPlaceholdersList[i].rewardedFailAd, read.adPlaceholdersList[i].bannerAd, read.adPlaceholdersList[i].bigBannerAd));
            }
            Assert.Equal("flipline-ironsource-app", read.IronSourceappKey);
        }

        // A number that names no network: the document is refused with the place, and nothing throws past the loader.
        var bad = text.Replace("\"interstitialFailAd\": \"Ironsource\"", "\"interstitialFailAd\": 9", StringComparison.Ordinal);
        // If the replaced text were not in the document, Replace would return it unchanged and the
        // checks below would run on a good document.
        Assert.NotEqual(text, bad);
        // Validation is called directly first, to read the exception's text: it must name both the
        // field and the refused value.
        var error = Assert.Throws<SceneDocumentException>(() => SceneDocument.Parse(bad, "Splash").Validate(registry));
        Assert.Contains("interstitialFailAd", error.Message, StringComparison.Ordinal);
        Assert.Contains("9 is not a value of InterstitialAdNetwork", error.Message, StringComparison.Ordinal);
        using (var host = new HeadlessHost())
        {
            host.Director.Catalog.AddToBuildList(new DocumentSceneSource("Splash", bad, registry));
            // The same document through the director: the load returns false and the reason is
            // kept in LastError instead of being thrown.
            Assert.False(host.Director.LoadSceneNow("Splash"));
            Assert.Contains("interstitialFailAd", host.Director.LastError, StringComparison.Ordinal);
        }
    }
}
