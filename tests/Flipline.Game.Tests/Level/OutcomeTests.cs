/*
 * Checks how a level ends, by finishing, crashing or running out of time, and what the buttons
 * offered afterwards do. Each test creates its own LevelCourse, writes Progress, loads the scene,
 * triggers one outcome and steps the host until the dialog or scene is due. Some of the state is
 * static: Gameplay.loadFromCheckpoint, GameTime.Scale, MainMenu.levelselect_next and
 * GameConstants.playedLevelsCounter. The tests therefore set such values just before the action,
 * or compare a difference, instead of relying on what an earlier test left.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.Level;

public sealed class OutcomeTests
{
    /// <summary>
    /// Levels count from 0 while the unlocked value is a count, so the highest open level is
    /// unlocked - 1. Level 0 with 1 unlocked and level 2 with 3 unlocked raise the count; level 0
    /// of 3 and level 1 of 5 leave it alone.
    /// </summary>
    [Theory]
    // levels unlocked before, level completed, levels unlocked after
    [InlineData(1, 0, 2)]
    [InlineData(3, 2, 4)]
    [InlineData(3, 0, 3)]
    [InlineData(5, 1, 5)]
    public void Riding_through_every_checkpoint_pays_100_coins_and_unlocks_the_next_level_only_from_the_highest(int unlockedBefore, int level, int unlockedAfter)
    {
        // With three levels, the row that ends at 4 also shows that the count may pass the number
        // of levels in the scene.
        using var course = new LevelCourse(new LevelCourse.Setup { Levels = 3, CheckPoints = 3 });
        Progress.SetInt(GameConstants.Coins, 40);
        Progress.SetInt(GameConstants.LevelsUnlocked, unlockedBefore);
        // Differs from the level index so that the event value Level12 can only come from this
        // key.
        Progress.SetInt(Gameplay.MenuLevelKey, 12);
        course.Load(level).StartRiding();
        // Set to true so that finding it false later proves the completion cleared it.
        Gameplay.loadFromCheckpoint = true;
        // The counter is static and may hold any value here, so only its increase is checked.
        int played = GameConstants.playedLevelsCounter;
        using var log = Log.Capture();

        for (int i = 0; i < 3; i++) course.RideThrough(i);

        // 40 + 100. Checked before waiting for the dialog: the coins are paid at the finish, not
        // when the dialog opens.
        Assert.Equal(140, Progress.GetInt(GameConstants.Coins, 0));
        Assert.Equal(1, GameConstants.playedLevelsCounter - played);
        Assert.True(course.Host.RunUntil(() => course.Scene.LevelComplete.ActiveSelf, 300));
        Assert.Equal(unlockedAfter, Progress.GetInt(GameConstants.LevelsUnlocked, 1));
        // This log line must appear exactly when the unlocked count rose.
        Assert.Equal(unlockedAfter != unlockedBefore, log.Contains("COMPLETEEEEEEEEEE "));
        Assert.True(log.Contains("LEVEL Accomplished  "));
        Assert.False(Gameplay.loadFromCheckpoint);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
        Assert.False(course.Scene.BikeButtons.ActiveSelf);
        Assert.False(course.Scene.StuntsButtons.ActiveSelf);
        Assert.False(course.Scene.LevelFailed.ActiveSelf);
        Assert.Contains("LevelProgression Completed=Level12", course.Events(AnalyticsService.Parameter));

        // The coins are paid once per completion, however long the dialog stays open.
        course.Host.RunSeconds(2f);
        Assert.Equal(140, Progress.GetInt(GameConstants.Coins, 0));
    }

    [Fact]
    public void An_outcome_slows_time_to_a_quarter_in_three_frames_and_shows_its_dialog_half_a_scaled_second_later()
    {
        using var course = new LevelCourse();
        course.Load().StartRiding();
        Gameplay.loadFromCheckpoint = true;
        var scales = new List<float>();

        // Only the flag is set; the game reacts to it during the steps that follow.
        course.Hub.crashed = true;
        // The fourth frame shows that the fall stops at 0.25. Multiples of a quarter are exact in
        // a float, so the list can be compared without a tolerance.
        for (int i = 0; i < 4; i++)
        {
            course.Host.Step();
            scales.Add(GameTime.Scale);
        }
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0.25f }, scales);
        Assert.False(Gameplay.loadFromCheckpoint);
        Assert.False(course.Scene.BikeButtons.ActiveSelf);

        // 0.5 s of scaled time at a quarter speed: about two seconds of real time.
        course.Host.RunSeconds(1.8f);
        Assert.False(course.Scene.LevelFailed.ActiveSelf);
        course.Host.RunSeconds(0.3f);
        Assert.True(course.Scene.LevelFailed.ActiveSelf);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
    }

    [Fact]
    public void Running_out_of_time_fails_the_level_on_the_tick_after_the_label_reads_00_00()
    {
        using var course = new LevelCourse(new LevelCourse.Setup { LevelTime = 3f }, frameTime: 0.05f);
        course.Load().StartRiding();
        var s = course.Scene;
        // Two more ticks fit into the 2.1 s below and bring the label to 00:00; the third, within
        // the following second, fails the level.
        Assert.Equal("00:02", s.TimeLabel.Text);

        course.Host.RunSeconds(2.1f);
        Assert.Equal("00:00", s.TimeLabel.Text);
        Assert.False(course.Gameplay.levelHasFailed);

        course.Host.RunSeconds(1f);
        Assert.True(course.Gameplay.levelHasFailed);
        Assert.Contains("LevelFailedOnLevelNo:0", course.Events(AnalyticsService.Custom));
        // The custom event is logged at the failure itself; the progression event is checked only
        // once the dialog is up.
        Assert.True(course.Host.RunUntil(() => s.LevelFailed.ActiveSelf, 200));
        Assert.Contains("LevelProgression Failed=Level0", course.Events(AnalyticsService.Parameter));
    }

    /// <summary>
    /// A null in the third column means the exit must leave the menu flag as it was; a null in the
    /// last means it must log no progression event.
    /// </summary>
    public static TheoryData<string, string, bool?, string?> LeaveCases => new()
    {
        // operation, scene loaded, menu opens on level selection, analytics event
        { "home", GameConstants.MainMenuScene, false, null },
        { "next", "Splash", true, "LevelProgression Next=Level6" },
        { "main menu", "Splash", null, null },
        { "restart", GameConstants.GamePlayScene, null, "LevelProgression Restart=Level6" },
        { "level 5", GameConstants.GamePlayScene, null, null },
    };

    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void Every_way_out_resets_time_shows_the_loading_screen_and_forgets_the_checkpoint(string how, string scene, bool? levelSelectNext, string? analytics)
    {
        using var course = new LevelCourse();
        Progress.SetInt(Gameplay.MenuLevelKey, 6);
        course.Load(level: 1).StartRiding();
        // Failing first, then waiting past the two seconds the dialog needs, makes each exit start
        // from slowed time, so the later check for a scale of 1 sees a real change.
        course.Gameplay.LevelFail();
        course.Host.RunSeconds(3f);
        Gameplay.loadFromCheckpoint = true;
        // Rows with null start at true and must stay true; "next" starts at false and must end at
        // true.
        MainMenu.levelselect_next = levelSelectNext is null;
        var g = course.Gameplay;
        // Taken before the exit, because a reload replaces course.Scene and its loading screen
        // would be a new, inactive one.
        var loading = course.Scene.Loading;
        int loads = course.Loads;

        switch (how)
        {
            case "home": g.HomeClicked(); break;
            case "next": g.NextClicked(); break;
            case "main menu": g.MMClicked(); break;
            case "restart": g.RestartClicked(); break;
            default: g.LevelSelected(5); break;
        }
        Assert.Equal(1f, GameTime.Scale);
        Assert.True(loading.ActiveSelf);
        Assert.False(Gameplay.loadFromCheckpoint);
        if (levelSelectNext is { } next) Assert.Equal(next, MainMenu.levelselect_next);
        else Assert.True(MainMenu.levelselect_next);

        // The delayed ones wait two seconds of real time, whatever the time scale.
        bool delayed = how is "next" or "main menu";
        // Stopping scaled time separates the two clocks: a delay counted in scaled time would
        // never end.
        GameTime.Scale = 0f;
        // One frame is enough for the exits without a delay to change the scene.
        course.Host.Step();
        Assert.Equal(delayed ? "GamePlay" : scene, course.Director.ActiveScene.Name);
        if (delayed)
        {
            // The step above plus 1.9 s stays under two seconds; another 0.2 s goes past it.
            course.Host.RunSeconds(1.9f);
            Assert.Equal("GamePlay", course.Director.ActiveScene.Name);
            course.Host.RunSeconds(0.2f);
            Assert.Equal(scene, course.Director.ActiveScene.Name);
        }
        // Restart and level choice end in a scene of the same name, so the load count is what
        // proves a new one was built.
        if (scene == GameConstants.GamePlayScene) Assert.Equal(loads + 1, course.Loads);

        // The LevelFail call in the setup logs its own Failed event, which is dropped here to
        // leave only what the exit logged.
        var progression = course.Events(AnalyticsService.Parameter).Where(e => !e.Contains("Failed", StringComparison.Ordinal));
        Assert.Equal(analytics is null ? Array.Empty<string>() : new[] { analytics }, progression);
        // Only choosing a level stores a new selection; the other exits keep the 1 written by
        // Load.
        Assert.Equal(how == "level 5" ? 5 : 1, Progress.GetInt(GameConstants.LevelSelected, 0));
        Assert.Equal(6, Progress.GetInt(Gameplay.MenuLevelKey, 0));
    }

    /// <summary>
    /// A count of 5 starts again at 0, while 4 is kept.
    /// </summary>
    [Theory]
    // played levels before, after opening the in-game level selection
    [InlineData(5, 0)]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    public void Opening_the_in_game_level_selection_locks_the_cards_past_the_unlocked_levels_and_slides_them_in(int playedBefore, int playedAfter)
    {
        using var course = new LevelCourse(new LevelCourse.Setup { Cards = 12 });
        Progress.SetInt(GameConstants.LevelsUnlocked, 3);
        course.Load();
        course.Host.Step();
        var s = course.Scene;
        // Starts from the slowed scale so that the return to 1 can be seen.
        GameTime.Scale = Gameplay.DialogTimeScale;
        GameConstants.playedLevelsCounter = playedBefore;

        course.Gameplay.NextLevelClicked();

        Assert.Equal(playedAfter, GameConstants.playedLevelsCounter);
        Assert.Equal(1f, GameTime.Scale);
        Assert.True(s.SelectionDialog.ActiveSelf);
        // The number comes from the controller's levelToPlay, which Build sets to 7, although
        // level 0 was loaded.
        Assert.Contains("NextLevelPressed:LevelNo:7Started", course.Events(AnalyticsService.Custom));
        for (int i = 0; i < s.Cards.Count; i++)
        {
            bool open = i < 3;
            // With 3 levels unlocked, cards 0 to 2 are open and 3 to 11 locked. Child 1 of a card
            // is its lock, active when the card is closed.
            Assert.Equal(!open, s.Cards[i].Transform.GetChild(1).Owner.ActiveSelf);
            Assert.Equal(open, s.Cards[i].GetComponent<Engine.UI.UiButton>()!.Interactable);
        }

        // The slide is sampled at 0, 0.1 and 0.3 s: not begun, under way, then finished and
        // switched off. The wide middle range avoids tying the test to an exact curve.
        var tween = course.Gameplay.dialogs.levelSelection.levelsTween!;
        Assert.Same(s.CardParent, tween.Owner);
        Assert.Equal(0f, tween.Factor);
        course.Host.RunSeconds(0.1f);
        Assert.InRange(tween.Factor, 0.2f, 0.6f);
        course.Host.RunSeconds(0.2f);
        Assert.Equal(1f, tween.Factor);
        Assert.False(tween.Enabled);

        course.Gameplay.BackToLevelComplete();
        Assert.False(s.SelectionDialog.ActiveSelf);
    }

    /// <summary>
    /// Tier t shows cards 10t to 10t + 9. A firstShown of -1 marks a tier outside 0 to 3, which
    /// must change nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(2, 20)]
    [InlineData(3, 30)]
    [InlineData(4, -1)]
    [InlineData(-1, -1)]
    public void A_tier_button_shows_its_ten_cards_of_the_first_forty_and_locks_itself(int tier, int firstShown)
    {
        // Two cards more than the four tiers cover. Card 40 stays on and card 41 is switched off
        // below, so a press that touched either would be noticed.
        using var course = new LevelCourse(new LevelCourse.Setup { Cards = 42 });
        course.Load();
        var s = course.Scene;
        // The easy tier is the locked one after a load, though all forty cards are still showing.
        Assert.Equal(new[] { false, true, true, true }, s.Tiers.Select(t => t.Interactable));
        Assert.Equal(42, course.Gameplay.dialogs.levelSelection.allLevels.Count);
        s.Cards[41].SetActive(false);

        course.Gameplay.LevelDifficultyButtonPressed(tier);

        for (int i = 0; i < 40; i++)
            Assert.Equal(firstShown < 0 || (i >= firstShown && i < firstShown + 10), s.Cards[i].ActiveSelf);
        Assert.True(s.Cards[40].ActiveSelf);
        Assert.False(s.Cards[41].ActiveSelf);
        if (firstShown >= 0) Assert.Equal(Enumerable.Range(0, 4).Select(t => t != tier), s.Tiers.Select(t => t.Interactable));
        else Assert.Equal(new[] { false, true, true, true }, s.Tiers.Select(t => t.Interactable));
    }
}
