/*
 * Serves a screen's advert request by using the screen number as an index into the placement
 * table, choosing a network from that row and calling the network's adapter. Interstitials and
 * rewarded videos rotate through the row's list, with the position kept in the row itself, while
 * banners have one fixed network. An adapter can come back in: Admob with nothing loaded sets the
 * adfail guard, then calls CallInterstitialAd or CallRewardedAd with isFailCall true. The guard
 * must be set before that call, since it is what stops a second fail-over.
 */
namespace Flipline.Game;

// Screens' requests: the row of the screen, the rotation, and the call to the chosen adapter.
public sealed partial class AdsManager
{
    /// <summary>Shows an interstitial for the screen, or nothing.</summary>
    public void ShowInterstitial(int sceneIndex)
    {
        var row = Row(sceneIndex);
        if (row is null || row.interstitialAds is not { Count: > 0 } list) return;
        // This runs before the increment because it also writes a valid position back to the row.
        // With two entries and a stored position of 7, entry 0 is used and the position then
        // becomes 1.
        CallInterstitialAd(sceneIndex, false);
        // The turn moves on whether or not anything was shown, and after a fail-over too.
        row.interstitialAdCallIndex++;
        // With two entries the position runs 0, 1, 0; with one entry it stays at 0.
        if (row.interstitialAdCallIndex >= list.Count) row.interstitialAdCallIndex = 0;
    }

    /// <summary>Shows a rewarded video for the screen; true when one was shown.</summary>
    public bool ShowRewardedVideo(int sceneIndex)
    {
        var row = Row(sceneIndex);
        if (row is null || row.rewardedAds is not { Count: > 0 } list) return false;
        // The result includes a fail-over, because Admob's adapter returns what its own call to
        // CallRewardedAd gave.
        bool shown = CallRewardedAd(sceneIndex, false);
        row.rewardedAdCallIndex++;
        if (row.rewardedAdCallIndex >= list.Count) row.rewardedAdCallIndex = 0;
        return shown;
    }

    public void ShowBanner(int sceneIndex)
    {
        var row = Row(sceneIndex);
        if (row is not null) BannerCallByEnumIndex((int)row.bannerAd);
    }

    /// <summary>
    /// Needs no screen number, as every screen shares the one Admob banner view.
    /// </summary>
    public void HideBanner() => Admob.HideAdmobBanner();

    public void ShowBigBanner(int sceneIndex)
    {
        var row = Row(sceneIndex);
        if (row is not null) BigBannerCallByEnumIndex((int)row.bigBannerAd);
    }

    public void HideBigBanner() => Admob.HideAdmobBigBanner();

    /// <summary>Calls the network whose turn it is, or the row's fail-over network.</summary>
    public void CallInterstitialAd(int sceneIndex, bool isFailCall)
    {
        var row = Row(sceneIndex);
        if (row is null) return;
        InterstitialAdNetwork network;
        // The fail-over network leaves the rotation position alone. If it is Admob again with
        // nothing loaded, the adapter finds adfail set and stops, where otherwise the two methods
        // would call each other without end.
        if (isFailCall)
        {
            network = row.interstitialFailAd;
        }
        else
        {
            var list = row.interstitialAds;
            // Repeated here because adapters and other callers can enter without ShowInterstitial;
            // the pattern rejects a null list as well as an empty one.
            if (list is not { Count: > 0 }) return;
            row.interstitialAdCallIndex = Turn(row.interstitialAdCallIndex, list.Count, sceneIndex, "interstitial");
            network = list[row.interstitialAdCallIndex];
        }
        InterstitialCallByEnumIndex((int)network, sceneIndex);
    }

    public bool CallRewardedAd(int sceneIndex, bool isFailCall)
    {
        var row = Row(sceneIndex);
        if (row is null) return false;
        RewardedAdNetwork network;
        if (isFailCall)
        {
            network = row.rewardedFailAd;
        }
        else
        {
            var list = row.rewardedAds;
            if (list is not { Count: > 0 }) return false;
            row.rewardedAdCallIndex = Turn(row.rewardedAdCallIndex, list.Count, sceneIndex, "rewarded");
            network = list[row.rewardedAdCallIndex];
        }
        return RewardedCallByEnumIndex((int)network, sceneIndex);
    }

    public void InterstitialCallByEnumIndex(int adIndex, int sceneIndex)
    {
        // The cast accepts numbers outside the enum, so a bad value from the table reaches default
        // instead of throwing.
        switch ((InterstitialAdNetwork)adIndex)
        {
            case InterstitialAdNetwork.None: break;
            case InterstitialAdNetwork.Admob: Admob.ShowAdmobInterstitial(sceneIndex); break;
            case InterstitialAdNetwork.Ironsource: Ironsource.ShowIronsourceInterstitial(sceneIndex); break;
            case InterstitialAdNetwork.EngineAds: EngineAds.ShowEngineAdsAd(sceneIndex); break;
            case InterstitialAdNetwork.Applovin: Applovin.ShowApplovinAd(sceneIndex); break;
            default: UnknownNetwork("interstitial", adIndex); break;
        }
    }

    /// <summary>
    /// The number must come from RewardedAdNetwork: 2 means EngineAds here but Ironsource for
    /// interstitials.
    /// </summary>
    public bool RewardedCallByEnumIndex(int adIndex, int sceneIndex)
    {
        switch ((RewardedAdNetwork)adIndex)
        {
            case RewardedAdNetwork.Admob: return Admob.ShowRewardedAdmob(sceneIndex);
            case RewardedAdNetwork.EngineAds: return EngineAds.ShowAdRewardedEngineAds(sceneIndex);
            case RewardedAdNetwork.Ironsource: return Ironsource.ShowRewardedAdIronsource(sceneIndex);
            // Applovin has no rewarded adapter.
            case RewardedAdNetwork.None or RewardedAdNetwork.Applovin: return false;
            default: UnknownNetwork("rewarded", adIndex); return false;
        }
    }

    public void BannerCallByEnumIndex(int adIndex)
    {
        switch ((BannerAdNetwork)adIndex)
        {
            case BannerAdNetwork.None: break;
            case BannerAdNetwork.Admob: Admob.ShowAdmobBanner(); break;
            default: UnknownNetwork("banner", adIndex); break;
        }
    }

    public void BigBannerCallByEnumIndex(int adIndex)
    {
        switch ((BigBannerAdNetwork)adIndex)
        {
            case BigBannerAdNetwork.None: break;
            case BigBannerAdNetwork.Admob: Admob.ShowAdmobBigBanner(); break;
            default: UnknownNetwork("large banner", adIndex); break;
        }
    }

    /// <summary>Row s of the table, or null (told once per screen) when there is none.</summary>
    private AdPlaceholder? Row(int sceneIndex)
    {
        var table = adPlaceholdersList;
        // The range is tested before indexing, and a null entry counts as a missing row. A table
        // of five rows serves screens 0 to 4.
        if (table is not null && sceneIndex >= 0 && sceneIndex < table.Count && table[sceneIndex] is { } row) return row;
        ReportOnce($"row {sceneIndex}",
            $"no placement row for screen {sceneIndex} (the table has {table?.Count ?? 0} rows); no advert for it");
        return null;
    }

    /// <summary>The rotation position, brought back to the start when the scene gave one outside the list.</summary>
    private int Turn(int index, int count, int sceneIndex, string kind)
    {
        if (index >= 0 && index < count) return index;
        // The key omits the position, so a screen warns once per kind whatever bad positions
        // follow.
        ReportOnce($"{kind} turn {sceneIndex}",
            $"screen {sceneIndex}: the {kind} rotation position {index} is outside its {count} entries; starting from the first");
        return 0;
    }

    /// <summary>
    /// The key omits the screen, so the same unknown number in several rows is reported once for
    /// each kind.
    /// </summary>
    private void UnknownNetwork(string kind, int value) =>
        ReportOnce($"{kind} network {value}", $"unknown {kind} network {value} in the placement table; nothing shown");
}
