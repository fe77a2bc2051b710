/*
 * Plays whole runs of the authored game scene through a GamePlayRig and checks what they leave
 * behind: the run result, the dialogs, the stored progress and the scene or level that comes next.
 * A test loads a level, lets the session run it to a result, then presses dialog buttons and steps
 * the host so that the presses take effect. Level numbers start at 0 while LevelsUnlocked is a
 * count, so a stored 1 means that just level 0 is open. Progress, GameConstants and GameTime are
 * static, so their state is read while the rig is still alive.
 */
using System.Numerics;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>How a level run ends on the authored scene: the clock running out, a crash, and the way on to the next level.</summary>
public sealed class RunOutcomeTests
{
    [Fact]
    public void Standing_still_until_the_clock_runs_out_fails_the_level_without_pay_or_unlock()
    {
        using var rig = new GamePlayRig();
        rig.Director.MakeCurrent();
        // A balance other than zero, set before the load, lets the later check tell "no pay" from
        // a value that was never stored.
        Progress.SetInt(GameConstants.Coins, 40);
        // The counter is static and may already have been raised by other runs, so the test
        // compares the difference and not the value itself.
        int played = GameConstants.playedLevelsCounter;
        var result = rig.Load(0, AutopilotMode.Idle).Session.Run();

        Assert.False(result.Completed);
        Assert.Equal("time ran out", result.Reason);
        // The countdown ticks whole seconds of scaled time; the fail dialog follows half a second later.
        Assert.InRange(result.Seconds, GamePlayScene.Levels[0].LevelTime, GamePlayScene.Levels[0].LevelTime + 3f);
        Assert.Equal(0, result.CheckPointsPassed);
        Assert.True(rig.Gameplay.dialogs.levelFailed!.ActiveSelf);
        Assert.False(rig.Gameplay.dialogs.levelComplete!.ActiveSelf);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
        Assert.Equal(40, Progress.GetInt(GameConstants.Coins, 0));
        // The default of 1 makes this hold both when nothing was stored and when 1 was stored.
        Assert.Equal(1, Progress.GetInt(GameConstants.LevelsUnlocked, 1));
        Assert.Equal(played + 1, GameConstants.playedLevelsCounter);
        Assert.Contains("LevelFailedOnLevelNo:0", rig.CustomEvents);
        Assert.False(rig.Gameplay.BikeButtons!.ActiveSelf);
    }

    [Fact]
    public void Knocking_the_bike_over_mid_level_fails_it_and_try_again_replays_the_same_level_from_its_start()
    {
        using var rig = new GamePlayRig();
        rig.Load(1);
        // The autopilot rides to the first checkpoint by itself; the cap turns a ride that gets
        // stuck into a failed assertion instead of an endless wait.
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.currentCheckPoint >= 1, 60 * 60), "the first checkpoint was never passed");
        var bike = rig.Gameplay.Bike!.Transform;
        // The heading is kept and the bike is rolled 85 degrees. The hub's crash flag is not set
        // here, so the game has to notice the crash itself.
        bike.Rotation = Rotations.FromEuler(0, bike.EulerAngles.Y, 85f);
        var result = rig.Session.Run(30f);

        Assert.False(result.Completed);
        Assert.Equal("crashed", result.Reason);
        Assert.Equal(1, result.CheckPointsPassed);
        Assert.True(rig.Gameplay.dialogs.levelFailed!.ActiveSelf);
        Assert.Equal(1, Progress.GetInt(GameConstants.LevelsUnlocked, 1));

        // Kept so that the reload can be proved by identity: the same level number alone would not
        // show that a new controller took over.
        var failed = rig.Gameplay;
        Assert.True(rig.Keys.confirm[3]!.Press());
        rig.Host.Step();
        var again = rig.Gameplay;
        Assert.NotSame(failed, again);
        Assert.Equal(1, again.currentLevel);
        Assert.Equal(0, again.currentCheckPoint);
        // The fail dialog had slowed time, so a replay that kept that scale would hardly move.
        Assert.Equal(1f, GameTime.Scale);
        var start = GamePlayScene.LayoutOf(1).Points[0];
        // Zeroing the bike's Y keeps its ride height out of the distance, which leaves half a unit
        // of tolerance along the ground.
        Assert.True(Vector3.Distance(start, again.Bike!.Transform.Position with { Y = 0 }) < 0.5f, $"bike at {again.Bike.Transform.Position}");
        // The intro flies its course and opens the level by itself.
        Assert.True(rig.Host.RunUntil(() => again.dialogs.levelObjective!.ActiveSelf, 600), "the replayed level never showed its objective");
    }

    /// <summary>
    /// Chooses the button a case presses; it is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Way { Menu, Levels }

    [Theory]
    [InlineData(Way.Menu)]
    [InlineData(Way.Levels)]
    public void The_fail_dialog_leads_to_the_menu_two_real_seconds_later_or_to_the_level_list(Way way)
    {
        using var rig = new GamePlayRig();
        Assert.Equal("time ran out", rig.Load(0, AutopilotMode.Idle).Session.Run().Reason);
        var card = rig.Gameplay.dialogs.levelFailed!.Transform.GetChild(0);
        var button = card.Owner.Find(way == Way.Menu ? "Button_Menu" : "Button_Levels")!.GetComponent<Engine.UI.UiButton>()!;
        Assert.True(button.Press());
        // The level list opens within the same scene on the next step, while the menu needs a
        // loading screen and a scene change, so the two ways are checked apart.
        if (way == Way.Levels)
        {
            rig.Host.Step();
            Assert.True(rig.Gameplay.dialogs.levelSelection.levelSelectionObj!.ActiveSelf);
            Assert.Equal(1f, GameTime.Scale);
            // The failed run unlocked nothing, so the second card stays closed.
            Assert.False(rig.Card(1).Interactable);
            return;
        }
        Assert.True(rig.Gameplay.dialogs.loadingScreen!.ActiveSelf);
        // The two waits bracket the limit: after 1.9 seconds the game scene is still active, after
        // 2.1 the scene with build index 0 is.
        rig.Host.RunSeconds(1.9f);
        Assert.Equal(GameConstants.GamePlayScene, rig.Director.ActiveScene.Name);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(0, rig.Director.ActiveScene.BuildIndex);
    }

    [Fact]
    public void After_the_first_level_its_next_button_offers_the_second_and_its_card_loads_it()
    {
        using var rig = new GamePlayRig();
        Assert.True(rig.Load(0).Session.Run().Completed);
        Assert.Equal(2, Progress.GetInt(GameConstants.LevelsUnlocked, 1));
        Assert.True(rig.Gameplay.dialogs.levelComplete!.ActiveSelf);

        Assert.True(rig.Keys.confirm[2]!.Press());
        rig.Host.RunFrames(30);
        Assert.True(rig.Gameplay.dialogs.levelSelection.levelSelectionObj!.ActiveSelf);
        // With two levels unlocked, cards 0 and 1 can be pressed; card 2 cannot, and its second
        // child is shown instead.
        for (int i = 0; i < 3; i++)
        {
            bool open = i < 2;
            Assert.Equal(open, rig.Card(i).Interactable);
            Assert.Equal(!open, rig.Card(i).Transform.GetChild(1).Owner.ActiveSelf);
        }
        Assert.False(rig.Card(10).Owner.ActiveSelf);

        Assert.True(rig.Card(1).Press());
        rig.Host.Step();
        // The default is 0, so reading 1 proves that the card press stored the choice.
        Assert.Equal(1, Progress.GetInt(GameConstants.LevelSelected, 0));
        var next = rig.Gameplay;
        Assert.Equal(1, next.currentLevel);
        Assert.True(next.levels[1].levelObject!.ActiveSelf);
        Assert.False(next.levels[0].levelObject!.ActiveSelf);
        Assert.Equal(GamePlayScene.Levels[1].LevelTime, GameConstants.levelTime);
    }
}
