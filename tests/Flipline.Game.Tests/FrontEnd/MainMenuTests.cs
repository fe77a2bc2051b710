/*
 * Runs the built main menu scene in a MenuRig and checks what a player can see and what is saved.
 * Some tests call the menu's methods directly; others send keys or pointer moves, and those first
 * mark the daily reward as taken so that its panel does not hold the input. Forty level cards are
 * split into four tiers of ten, and a saved count decides how many are unlocked. The animator's
 * transition value follows the panels: 0 for the main menu, 1 for the level selection, 2 for the
 * garage.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Input;

namespace Flipline.Game.Tests.FrontEnd;

/// <summary>The main menu scene as built for the program: its panels, level cards, tiers and mode choice.</summary>
public sealed class MainMenuTests
{
    [Fact]
    public void Fresh_progress_unlocks_only_the_first_card_shows_no_coins_and_the_easy_tier()
    {
        using var rig = new MenuRig();
        // The menu's own count and the constant are checked apart, since either could be changed
        // without the other.
        Assert.Equal(40, rig.Menu.numberOfLevels);
        Assert.Equal(40, GameConstants.NumberOfLevels);
        Assert.False(rig.Locked(0));
        Assert.All(Enumerable.Range(1, 39), k => Assert.True(rig.Locked(k)));
        Assert.True(rig.Card(0).GetComponent<Engine.UI.UiButton>()!.Interactable);
        // A locked card must also refuse presses; the lock picture alone would not stop them.
        Assert.False(rig.Card(1).GetComponent<Engine.UI.UiButton>()!.Interactable);
        Assert.Equal("0", rig.Menu.coinText!.Text);
        Assert.Equal("0", rig.Menu.cointtext2!.Text);
        // Visible and unlocked are different things: the easy tier shows cards 0 to 9 although
        // only card 0 is open.
        Assert.All(Enumerable.Range(0, 40), k => Assert.Equal(k < 10, rig.Card(k).ActiveSelf));
        Assert.True(rig.Shown(rig.Menu.mainMenuObj));
        Assert.False(rig.Shown(rig.Menu.levelSelectionObj));
        // Starting the menu raises this counter, so a fresh save reads 1 after one load.
        Assert.Equal(1, rig.Saved.GetInt(GameConstants.RateUsCounter, 0));
        Assert.True(GameConstants.sceneTransition);
        Assert.Contains("MainMenuScene:Started", rig.Events);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(40, 40)]
    [InlineData(41, 40)]
    [InlineData(1000, 40)]
    public void Saved_unlocks_open_that_many_cards_and_never_more_than_there_are(int unlocked, int open)
    {
        using var rig = new MenuRig(s => s.SetInt(GameConstants.LevelsUnlocked, unlocked));
        // Counts open cards among the forty. A save of 41 or 1000 stops at 40 instead of running
        // past the last card.
        Assert.Equal(open, Enumerable.Range(0, 40).Count(k => !rig.Locked(k)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_tier_shows_its_ten_cards_and_shuts_its_own_button(int tier)
    {
        using var rig = new MenuRig();
        rig.Menu.PlayGame();
        // The second round presses the tier already shown, which must change nothing.
        for (int press = 0; press < 2; press++)
        {
            rig.Menu.LevelDifficultyButtonPressed(tier);
            // Integer division gives the tier of a card: cards 10 to 19 give 1, so tier 1 shows
            // exactly those.
            Assert.All(Enumerable.Range(0, 40), k => Assert.Equal(k / 10 == tier, rig.Card(k).ActiveSelf));
            var buttons = new[] { rig.Menu.easyLevels!, rig.Menu.mediumLevels!, rig.Menu.hardLevels!, rig.Menu.impossibleLevels! };
            // Only the shown tier's button is shut; the other three stay usable, including the one
            // shut before.
            Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(t != tier, buttons[t].Interactable));
        }
        // Tiers run from 0 to 3, so 7 must be ignored and leave the current cards in place.
        rig.Menu.LevelDifficultyButtonPressed(7);
        Assert.All(Enumerable.Range(0, 40), k => Assert.Equal(k / 10 == tier, rig.Card(k).ActiveSelf));
    }

    [Fact]
    public void The_arrows_step_through_the_tiers_and_stop_at_the_ends()
    {
        using var rig = new MenuRig();
        rig.Menu.PlayGame();
        // Already at the first tier, so this must neither wrap round to the last one nor hide the
        // cards.
        rig.Menu.PreviousTier();
        Assert.True(rig.Card(0).ActiveSelf);
        // Five steps from tier 0 would reach 5; the menu stops at 3, whose first card is 30.
        for (int i = 0; i < 5; i++) rig.Menu.NextTier();
        Assert.True(rig.Card(30).ActiveSelf);
        Assert.False(rig.Card(29).ActiveSelf);
    }

    [Fact]
    public void Left_and_right_swap_the_visible_card_and_stop_at_the_ends()
    {
        using var rig = new MenuRig();
        // Card 0 is the lower end, so the index stays 0 and does not become -1.
        rig.Menu.Left();
        rig.Host.Step();
        Assert.Equal(0, rig.Menu.levelVisible);
        rig.Menu.Right();
        rig.Host.Step();
        Assert.Equal(1, rig.Menu.levelVisible);
        Assert.False(rig.Card(0).ActiveSelf);
        Assert.True(rig.Card(1).ActiveSelf);
        // Jumps straight to the last index, 39, to test the upper end without 38 presses.
        rig.Menu.levelVisible = 39;
        rig.Menu.Right();
        rig.Host.Step();
        Assert.Equal(39, rig.Menu.levelVisible);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(-2)]
    public void Any_mode_but_zero_is_the_free_mode_and_opens_the_garage(int mode)
    {
        using var rig = new MenuRig();
        rig.Menu.PlayGame();
        rig.Menu.ModeSelected(mode);
        // The default of -1 tells a value that was really saved from a missing key.
        Assert.Equal(GameConstants.FreeModeLevel, rig.Saved.GetInt(GameConstants.LevelSelected, -1));
        Assert.True(rig.Shown(rig.Menu.vehicleSelectionObj));
        Assert.False(rig.Shown(rig.Menu.levelSelectionObj));
        // The mode is kept as given, even -2; only the saved level is reduced to the free mode.
        Assert.Equal(mode, rig.Menu.mode);
        Assert.Equal(0, rig.Menu.bikeVisible);

        // Mode 0 is the one that leads back to the level selection, and it replaces the free
        // mode's saved level with 0.
        rig.Menu.ModeSelected(0);
        Assert.Equal(0, rig.Saved.GetInt(GameConstants.LevelSelected, -1));
        Assert.True(rig.Shown(rig.Menu.levelSelectionObj));
    }

    [Fact]
    public void Play_back_and_a_card_move_between_the_panels_with_the_transition_values()
    {
        using var rig = new MenuRig();
        rig.Menu.Back(); // only from the level selection
        Assert.True(rig.Shown(rig.Menu.mainMenuObj));
        rig.Menu.PlayGame();
        Assert.Equal(1, rig.Transition);
        Assert.False(rig.Shown(rig.Menu.mainMenuObj));
        rig.Menu.LevelSelected(0);
        Assert.Equal(2, rig.Transition);
        Assert.True(rig.Shown(rig.Menu.vehicleSelectionObj));
        // Back acts only from the level selection; the garage has its own BackToLevelSelection, so
        // the panel must not change here.
        rig.Menu.Back(); // nothing from the garage
        Assert.True(rig.Shown(rig.Menu.vehicleSelectionObj));
        Assert.Equal(0, rig.Saved.GetInt(MainMenu.LevelKey, -1));
        Assert.Contains("Level0Button:Pressed", rig.Events);
        rig.Menu.BackToLevelSelection();
        Assert.Equal(1, rig.Transition);
        rig.Menu.Back();
        // Now the level selection is open, so the same Back that did nothing twice returns to the
        // main menu.
        Assert.Equal(0, rig.Transition);
        Assert.True(rig.Shown(rig.Menu.mainMenuObj));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_from_a_level_opens_the_level_selection_only_after_next(bool next)
    {
        // The flag is static and read when the menu starts, so it is set in the action that runs
        // before the load.
        using var rig = new MenuRig(_ => MainMenu.levelselect_next = next);
        Assert.Equal(next, rig.Shown(rig.Menu.levelSelectionObj));
        Assert.Equal(!next, rig.Shown(rig.Menu.mainMenuObj));
        if (next) Assert.Equal(1, rig.Transition);
    }

    [Fact]
    public void The_menu_keys_choose_a_card_and_a_bike()
    {
        using var rig = new MenuRig(s => s.SetString(MainMenu.DailyRewardDayKey, "2026-12-24"));
        rig.Tap(Key.Enter); // PLAY has the focus first
        Assert.True(rig.Shown(rig.Menu.levelSelectionObj));
        rig.Tap(Key.Enter); // the first card
        Assert.True(rig.Shown(rig.Menu.vehicleSelectionObj));
        // The arrows change the bike here instead of moving a button focus; going right and then
        // left returns to bike 0, which a fresh save can ride.
        rig.Tap(Key.Right);
        Assert.Equal(1, rig.Menu.bikeVisible);
        rig.Tap(Key.Left);
        rig.Tap(Key.Enter); // RIDE
        // Covers the one-second delay after RIDE and the frames in which the scene changes.
        rig.Host.RunSeconds(1.3f);
        Assert.Equal(GameConstants.GamePlayScene, rig.Scene);
        Assert.Equal(1, rig.GamePlayLoads);
    }

    [Fact]
    public void Without_a_gameplay_scene_the_loading_panel_says_so_and_the_loading_scene_comes_back()
    {
        // The gameplay scene is left out of the catalog, so the delayed load finds nothing to
        // open.
        using var rig = new MenuRig(withGamePlay: false);
        rig.Menu.LevelSelected(0);
        rig.Menu.BikeSelected();
        // Past the one-second delay: the loading panel is up and carries the message instead of
        // leading to a level.
        rig.Host.RunSeconds(1.2f);
        Assert.True(rig.Shown(rig.Menu.loadingScreenObj));
        Assert.Equal(APPCONSTANTS.NO_INTERNET_CONNECTION_MSG, rig.Menu.loadingMessage!.Text);
        // The message stays for a while before the menu gives up; 3.4 s after the choice the
        // loading scene is active.
        rig.Host.RunSeconds(2.2f);
        Assert.Equal(Content.LoadingScene.Name, rig.Scene);
    }

    [Fact]
    public void The_mouse_moves_the_focus_and_the_arrows_go_on_from_there()
    {
        using var rig = new MenuRig(s => s.SetString(MainMenu.DailyRewardDayKey, "2026-12-24"));
        var focus = rig.Menu.mainMenuObj!.GetComponent<KeyFocus>()!;
        Assert.Equal("Button_Play", focus.Focused?.Owner.Name);
        var at = rig.Button("Button_RateUs").Rect!.ScreenRect.Center;
        // The rectangle's Y axis runs opposite to the pointer's, so Y is taken from the screen
        // height. Without that the pointer would land on the mirrored spot.
        rig.Host.Script.PointerMove(rig.Host.Frame, new System.Numerics.Vector2(at.X, rig.Director.Input.ScreenSize.Y - at.Y));
        rig.Host.RunFrames(2);
        Assert.Equal("Button_RateUs", focus.Focused?.Owner.Name);
        // Starting from RATE US, not from PLAY, shows that hovering moved the one shared focus and
        // not merely a highlight.
        rig.Tap(Key.Right);
        Assert.Equal("Button_MoreGames", focus.Focused?.Owner.Name);
        rig.Tap(Key.Enter);
        Assert.Equal(new[] { MainMenu.MoreGamesAddress }, rig.Browser.Opened);
        Assert.True(focus.ring!.Owner.ActiveSelf);
    }
}
