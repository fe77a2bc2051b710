using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;

namespace Flipline.Game;

// The daily reward, the two store links and the exit button.
public sealed partial class MainMenu
{
    public const int DailyReward = 100;

    /// <summary>Saved text: the local date (yyyy-MM-dd) the daily reward was last claimed.</summary>
    public const string DailyRewardDayKey = "DailyRewardDay";

    public const string RateUsAddress = "https://flipline.example/store/flipline";
    public const string MoreGamesAddress = "https://flipline.example/store/games";

    public SceneObject? dailyRewardPanel;

    private static string Today(Director director) =>
        DayClock.For(director).Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Shows the daily reward panel unless today's reward was claimed already.</summary>
    private void OfferDailyReward()
    {
        if (dailyRewardPanel is null) return;
        dailyRewardPanel.SetActive(Progress.GetString(DailyRewardDayKey, "") != Today(Director));
    }

    /// <summary>Pays the daily 100 coins, once per local calendar day, and closes the panel.</summary>
    public void ClaimDailyReward()
    {
        var today = Today(Director);
        if (Progress.GetString(DailyRewardDayKey, "") != today)
        {
            Progress.SetInt(GameConstants.Coins, Progress.GetInt(GameConstants.Coins, 0) + DailyReward);
            Progress.SetString(DailyRewardDayKey, today);
        }
        coins = Progress.GetInt(GameConstants.Coins, 0);
        ShowCoins(coins);
        dailyRewardPanel?.SetActive(false);
    }

    /// <summary>Opens the game's own store page.</summary>
    public void NewRateUs() => AddressOpener.For(Director).Open(RateUsAddress);

    /// <summary>Opens the store page of our other games.</summary>
    public void NewMoreApps() => AddressOpener.For(Director).Open(MoreGamesAddress);

    /// <summary>The menu's exit button: the exit dialog.</summary>
    public void ExitGame() => BackButton.OpenDialog();
}
