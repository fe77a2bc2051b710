/*
 * Each test drives the real main menu through a MenuRig, whose day starts at 2026-12-24 and moves
 * only when a test sets it. The claim is checked in three places: the panel's visibility, the
 * saved coins and the coin text. Reloading the scene stands for coming back to the menu, because
 * the saved progress outlives the load.
 */
using Flipline.Engine.Platform;

namespace Flipline.Game.Tests.FrontEnd;

/// <summary>The daily reward, once per local calendar day, and the store links.</summary>
public sealed class DailyRewardTests
{
    [Fact]
    public void The_reward_is_offered_once_a_day_and_again_the_next_day()
    {
        // The coins are saved before the menu loads; one claim adds 100, so 250 becomes 350 and
        // the next day's claim makes 450.
        using var rig = new MenuRig(s => s.SetInt(GameConstants.Coins, 250));
        Assert.True(rig.Shown(rig.Menu.dailyRewardPanel));
        rig.Click(rig.Button("Button_Claim"));
        Assert.False(rig.Shown(rig.Menu.dailyRewardPanel));
        Assert.Equal(350, rig.Saved.GetInt(GameConstants.Coins, 0));
        Assert.Equal("350", rig.Menu.coinText!.Text);
        rig.Menu.ClaimDailyReward(); // a second claim the same day pays nothing
        Assert.Equal(350, rig.Saved.GetInt(GameConstants.Coins, 0));

        // Same day and same saved progress, so the new menu must learn from the save that the
        // reward was taken.
        rig.Load();
        Assert.False(rig.Shown(rig.Menu.dailyRewardPanel));

        rig.Today = rig.Today.AddDays(1);
        rig.Load();
        Assert.True(rig.Shown(rig.Menu.dailyRewardPanel));
        rig.Menu.ClaimDailyReward();
        Assert.Equal(450, rig.Saved.GetInt(GameConstants.Coins, 0));
    }

    [Fact]
    public void The_open_reward_takes_the_keys_and_the_back_key()
    {
        using var rig = new MenuRig();
        rig.Tap(Engine.Input.Key.Escape);
        Assert.False(BackButton.instance!.PanelShowed);
        // Enter reaches the claim without any click, as the saved coins show.
        rig.Tap(Engine.Input.Key.Enter);
        Assert.Equal(MainMenu.DailyReward, rig.Saved.GetInt(GameConstants.Coins, 0));
        Assert.True(rig.Shown(rig.Menu.mainMenuObj));
    }

    [Fact]
    public void The_store_buttons_open_their_https_pages()
    {
        // The saved day equals the rig's day, so no reward panel opens over the buttons being
        // clicked.
        using var rig = new MenuRig(s => s.SetString(MainMenu.DailyRewardDayKey, "2026-12-24"));
        rig.Click(rig.Button("Button_RateUs"));
        rig.Click(rig.Button("Button_MoreGames"));
        Assert.Equal(new[] { MainMenu.RateUsAddress, MainMenu.MoreGamesAddress }, rig.Browser.Opened);
        Assert.All(rig.Browser.Opened, u => Assert.StartsWith("https://", u, StringComparison.Ordinal));
    }
}
