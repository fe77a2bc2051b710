using System.Globalization;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The ad manager's Applovin adapter. It never shows an advert: as an interstitial network it
/// only sets the fail-over guard, and nothing connects its event receiver to the network.
/// </summary>
public sealed class Applovin
{
    private readonly AdsManager _m;

    internal Applovin(AdsManager manager) => _m = manager;

    /// <summary>Does nothing; the account key is not read.</summary>
    public void ApplovinInit() { }

    public void ShowApplovinAd(int sceneIndex)
    {
        if (_m.adfail) return;
        _m.SetFailGuard();
        Log.Info("Fail_Applovin");
    }

    public void onAppLovinEventReceived(string ev)
    {
        ev ??= "";
        Log.Info(ev);
        if (ev == "DISPLAYEDINTER" || ev == "VIDEOBEGAN") Log.Info("Inter_ApplovinShow");
        if (ev.Contains("REWARD", StringComparison.Ordinal) && ev.StartsWith("REWARDAPPROVEDINFO", StringComparison.Ordinal))
        {
            var parts = ev.Split('|');
            if (parts.Length >= 3 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount))
                Log.Info("Rewarded " + amount.ToString(CultureInfo.InvariantCulture) + " " + parts[2]);
            else
                _m.ReportOnce("applovin reward text", $"Applovin reward event \"{ev}\" is not \"name|amount|currency\"; ignored");
        }
    }
}
