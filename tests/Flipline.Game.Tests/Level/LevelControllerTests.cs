/*
 * Checks the level controller from load to outcome: what is switched on, how dialogs hold time,
 * when the countdown runs, and how a level completes, fails or resumes. Whatever a load reads,
 * such as saved progress, loadFromCheckpoint or a preset levelTime, is set after the course is
 * built and before Load. EndCutscene or StartRiding then leads past the intro. Level 20 stands for
 * free mode, which has no level entry and no outcome. In level mode the outcome is tested each
 * frame until shouldCallCompleteOrFailed turns false, and the delayed dialogs need further time to
 * open.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.Level;

public sealed class LevelControllerTests
{
    [Fact]
    public void Level_mode_switches_on_the_chosen_level_and_bike_and_places_both_at_the_level_start()
    {
        using var course = new LevelCourse();
        Progress.SetInt(GameConstants.Coins, 250);
        // A wrong value on purpose: the 180 checked below can then only come from the entry of the
        // chosen level.
        GameConstants.levelTime = 1f;
        course.Load(level: 1);
        course.Host.Step();
        var s = course.Scene;

        Assert.Equal(new[] { false, true }, s.LevelRoots.Select(r => r.ActiveSelf));
        Assert.Equal(180f, GameConstants.levelTime);
        Assert.Same(s.Bike, course.Gameplay.Bike);
        Assert.True(s.Bike!.ActiveSelf);
        Assert.Same(s.Bike.Transform, s.Follow.Target);
        Assert.False(s.Keyboard.Enabled);
        Assert.Same(s.Hub, course.Gameplay.hub);
        AssertNear(s.Starts[1].Position, s.Bike.Transform.Position);
        // The saved pose starts out as the level start, so there is a place to continue from
        // before any checkpoint has been passed.
        AssertNear(s.Starts[1].Position, s.Saved.Position);
        AssertNear(new Vector3(-1, 0, 0), course.Gameplay.resetPosition);
        Assert.False(s.CoinBar.ActiveSelf);
        Assert.False(s.CoinObject.ActiveSelf);
        Assert.True(s.MapCanvas.ActiveSelf);
        Assert.Equal(Gameplay.LevelObjective, course.Gameplay.levels[1].ObjectiveText);
        Assert.Equal("250", s.CoinText.Text);
        Assert.Equal("250", s.ReviveCoins.Text);
        Assert.Contains("GamePlayLevelNo:1:Started", course.Events(AnalyticsService.Custom));
        Assert.Same(course.Gameplay, Gameplay.gameplayInstance);
    }

    [Fact]
    public void Free_mode_uses_no_level_entry_and_never_tests_for_an_outcome()
    {
        using var course = new LevelCourse(new LevelCourse.Setup { Levels = 2 });
        // With no level entry to overwrite it, this value must come through the load unchanged.
        GameConstants.levelTime = 77f;
        course.Load(level: 20);
        var s = course.Scene;
        // Taken before any riding, because free mode leaves the bike where the scene put it
        // instead of moving it to a level start.
        var scenePose = s.Bike!.Transform.Position;
        course.EndCutscene();
        course.Host.RunSeconds(1f);

        Assert.All(s.LevelRoots, r => Assert.False(r.ActiveSelf));
        Assert.Equal(77f, GameConstants.levelTime);
        Assert.True(s.CoinObject.ActiveSelf);
        Assert.False(s.CutSceneButton.ActiveSelf);
        Assert.False(s.MapCanvas.ActiveSelf);
        Assert.Equal("", s.ObjectiveText.Text);
        AssertNear(scenePose, s.Bike.Transform.Position);
        Assert.Contains("GamePlayLevelNo:20:Started", course.Events(AnalyticsService.Custom));

        course.Gameplay.HideObjectiveDialog();
        // In level mode an index past the chain would complete the level and the crash would fail
        // it. Here neither may open a dialog, and the flag that guards the outcome must stay true.
        course.Gameplay.currentCheckPoint = 99;
        course.Hub.crashed = true;
        course.Host.RunSeconds(1f);
        Assert.False(s.LevelComplete.ActiveSelf);
        Assert.False(s.LevelFailed.ActiveSelf);
        Assert.True(course.Gameplay.shouldCallCompleteOrFailed);
    }

    /// <summary>
    /// All four combinations of finish and crash. The first row is the one that shows the order of
    /// the two tests.
    /// </summary>
    public static TheoryData<bool, bool, string> OutcomeCases => new()
    {
        // finish reached, crashed, outcome
        { true, true, "complete" },
        { true, false, "complete" },
        { false, true, "fail" },
        { false, false, "none" },
    };

    [Theory]
    [MemberData(nameof(OutcomeCases))]
    public void The_per_frame_test_lets_a_completed_level_win_over_a_crash_in_the_same_frame(bool finished, bool crashed, string outcome)
    {
        using var course = new LevelCourse();
        course.Load().StartRiding();
        // The counter is static and carries over between tests, so only its growth is compared.
        int played = GameConstants.playedLevelsCounter;
        using var log = Log.Capture();

        // An index equal to the number of checkpoints means that all of them have been passed: 7
        // for a chain of 0 to 6.
        if (finished) course.Gameplay.currentCheckPoint = course.Scene.CheckPoints[0].Count;
        course.Hub.crashed = crashed;
        // Both conditions are set before this one step, so the controller meets them in the same
        // frame. The seconds that follow give the dialog time to open.
        course.Host.Step();
        course.Host.RunSeconds(3f);

        Assert.Equal(outcome == "complete", course.Scene.LevelComplete.ActiveSelf);
        Assert.Equal(outcome == "fail", course.Scene.LevelFailed.ActiveSelf);
        Assert.Equal(outcome == "none" ? 0 : 1, GameConstants.playedLevelsCounter - played);
        // When completion wins, the fail path must not run at all, not even behind the other
        // dialog.
        Assert.Equal(outcome == "fail" ? 1 : 0, log.Count("level fail called"));
        Assert.Equal(outcome != "none", !course.Gameplay.shouldCallCompleteOrFailed);
    }

    [Fact]
    public void A_crash_that_stays_reported_fails_the_level_once_but_direct_calls_repeat_every_step()
    {
        using var course = new LevelCourse();
        course.Load().StartRiding();
        int played = GameConstants.playedLevelsCounter;
        using var log = Log.Capture();

        // The flag stays set for the whole two seconds, so the test would fail the level again on
        // each frame if the first outcome did not stop it.
        course.Hub.crashed = true;
        course.Host.RunSeconds(2f);
        Assert.Equal(1, log.Count("level fail called"));
        Assert.Equal(1, GameConstants.playedLevelsCounter - played);
        Assert.Single(course.Events(AnalyticsService.Custom), e => e == "LevelFailedOnLevelNo:0");
        Assert.True(course.Gameplay.levelHasFailed);

        // A later fail (the timer running out, a hazard) is not guarded.
        course.Gameplay.LevelFail();
        course.Host.RunSeconds(2f);
        // A direct call goes round the per-frame guard, so the counter and the event rise a second
        // time. Callers have to see to it themselves that they fail a level only once.
        Assert.Equal(2, GameConstants.playedLevelsCounter - played);
        Assert.Equal(2, course.Events(AnalyticsService.Custom).Count(e => e == "LevelFailedOnLevelNo:0"));
        // Its dialog routine waits half a second of scaled time, which the open dialog holds still.
        Assert.Single(course.Events(AnalyticsService.Parameter), e => e == "LevelProgression Failed=Level0");
    }

    [Fact]
    public void Opening_a_level_shows_the_loading_screen_then_the_objective_dialog_which_holds_time_and_arms_the_countdown()
    {
        using var course = new LevelCourse();
        course.Load();
        var s = course.Scene;
        course.Host.Step();
        // During the intro all seven checkpoints are still on; the chain is cut down to its first
        // when the cutscene ends.
        Assert.Equal(7, s.CheckPoints[0].Count(c => c.ActiveSelf));

        course.EndCutscene();
        Assert.True(s.Loading.ActiveSelf);
        Assert.Equal(new[] { true, false, false, false, false, false, false }, s.CheckPoints[0].Select(c => c.ActiveSelf));
        Assert.All(s.CheckPoints[0].Skip(1), c => Assert.False(c.GetComponent<MiniMapItem>()!.Shown));
        Assert.True(s.CheckPoints[0][0].GetComponent<MiniMapItem>()!.Shown);

        // The loading screen has gone by 0.3 seconds and the objective dialog is open by 0.55. In
        // the gap between them neither is shown and the countdown has not yet written its label.
        course.Host.RunSeconds(0.3f);
        Assert.False(s.Loading.ActiveSelf);
        Assert.False(s.Objective.ActiveSelf);
        Assert.Equal("00:00", s.TimeLabel.Text);

        course.Host.RunSeconds(0.25f);
        Assert.True(s.Objective.ActiveSelf);
        Assert.Equal(Gameplay.LevelObjective, s.ObjectiveText.Text);
        Assert.Equal(Gameplay.DialogTimeScale, GameTime.Scale);
        // The countdown is now armed with 179 seconds left. The dialog's time scale keeps it
        // there, since it counts scaled time.
        Assert.Equal("02:59", s.TimeLabel.Text);
        Assert.False(s.MapCanvas.ActiveSelf);
        Assert.False(s.BikeButtons.ActiveSelf);

        // While the dialog is open the countdown does not move on.
        course.Host.RunSeconds(3f);
        Assert.Equal("02:59", s.TimeLabel.Text);

        course.Gameplay.HideObjectiveDialog();
        Assert.False(s.Objective.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
        // Just over one second at normal scale brings a single tick, from 179 to 178. The map and
        // the buttons, hidden by the slowed time, are back as well.
        course.Host.RunSeconds(1.05f);
        Assert.Equal("02:58", s.TimeLabel.Text);
        Assert.True(s.MapCanvas.ActiveSelf);
        Assert.True(s.BikeButtons.ActiveSelf);
        Assert.Equal(1.65f, s.Follow.Height);
    }

    /// <summary>
    /// The rows sit on either side of two limits: the map shows at 0.99 but not at 0.98, the button
    /// panels at 0.5 but not at 0.49. The last row shows that the loading screen hides the map and
    /// leaves the buttons.
    /// </summary>
    public static TheoryData<float, bool, bool, bool> PanelCases => new()
    {
        // time scale, loading screen shown, map shown, button panels shown
        { 1f, false, true, true },
        { 0.99f, false, true, true },
        { 0.98f, false, false, true },
        { 0.5f, false, false, true },
        { 0.49f, false, false, false },
        { Gameplay.DialogTimeScale, false, false, false },
        { 1f, true, false, true },
    };

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void The_map_and_the_button_panels_follow_the_time_scale_every_frame(float scale, bool loading, bool map, bool buttons)
    {
        using var course = new LevelCourse();
        course.Load().StartRiding();
        var s = course.Scene;
        // Scale and loading screen are set once riding has begun, and a single step must be enough
        // for the panels to follow.
        GameTime.Scale = scale;
        s.Loading.SetActive(loading);
        course.Host.Step();
        Assert.Equal(map, s.MapCanvas.ActiveSelf);
        Assert.Equal(buttons, s.BikeButtons.ActiveSelf);
        Assert.Equal(buttons, s.StuntsButtons.ActiveSelf);
    }

    [Fact]
    public void A_resumed_level_starts_at_the_saved_pose_with_only_the_saved_checkpoint_and_no_countdown()
    {
        using var course = new LevelCourse();
        // The checkpoint has to be saved and the flag raised before Load, which takes the index
        // and the pose from them.
        SaveCheckpoint(course, 3, new Vector3(35, 1.5f, 2), new Vector3(0, 45, 0));
        Gameplay.loadFromCheckpoint = true;
        course.Load();
        var s = course.Scene;
        course.Host.Step();

        Assert.Equal(3, course.Gameplay.currentCheckPoint);
        // Only checkpoint 3 is on: those before it count as passed and those after it wait their
        // turn.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i == 3), s.CheckPoints[0].Select(c => c.ActiveSelf));
        AssertNear(new Vector3(35, 1.5f, 2), s.Bike!.Transform.Position);
        Assert.Equal(45f, s.Bike.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal("3 / 7", s.CounterLabel.Text);
        Assert.True(s.Loading.ActiveSelf);

        // A fresh level opens its objective dialog about half a second after the intro, so three
        // seconds without one show that a resumed level skips it. The label at 00:00 shows that
        // the countdown was not armed either.
        course.Host.RunSeconds(3f);
        Assert.False(s.Loading.ActiveSelf);
        Assert.False(s.Objective.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal("00:00", s.TimeLabel.Text);

        // The handler is in step with the saved index: passing the saved checkpoint switches on the next.
        course.RideThrough(3);
        Assert.Equal(4, course.Gameplay.currentCheckPoint);
        Assert.True(s.CheckPoints[0][4].ActiveSelf);
        Assert.False(s.CheckPoints[0][3].ActiveSelf);
        Assert.Equal("4 / 7", s.CounterLabel.Text);
    }

    [Fact]
    public void A_level_resumed_past_its_last_checkpoint_hides_them_all_and_completes_on_the_first_frame()
    {
        using var course = new LevelCourse();
        // The chain has indices 0 to 6, so a saved 7 leaves no checkpoint to switch on and already
        // meets the condition for completion.
        SaveCheckpoint(course, 7, Vector3.Zero, Vector3.Zero);
        Gameplay.loadFromCheckpoint = true;
        course.Load();
        // This one step has to settle the outcome; the complete dialog itself opens later, which
        // is why more time is run before it is checked.
        course.Host.Step();
        Assert.All(course.Scene.CheckPoints[0], c => Assert.False(c.ActiveSelf));
        Assert.True(course.Gameplay.levels[0].objectiveCompleted);
        Assert.False(course.Gameplay.shouldCallCompleteOrFailed);
        course.Host.RunSeconds(3f);
        Assert.True(course.Scene.LevelComplete.ActiveSelf);
    }

    [Fact]
    public void Each_load_installs_its_own_controller_and_timer()
    {
        using var course = new LevelCourse();
        course.Load();
        var first = course.Gameplay;
        var firstTimer = course.Scene.Timer;
        Assert.Same(first, Gameplay.gameplayInstance);
        Assert.Same(firstTimer, Timer.timerInstance);
        // A second load must replace both static instances. If the old ones stayed, code that goes
        // through gameplayInstance or timerInstance would act on the level that was left.
        course.Load();
        Assert.NotSame(first, course.Gameplay);
        Assert.Same(course.Gameplay, Gameplay.gameplayInstance);
        Assert.Same(course.Scene.Timer, Timer.timerInstance);
    }

    /// <summary>
    /// Stores a checkpoint index with a position and Euler angles in degrees, each component under
    /// its own key. This alone does not resume anything: the caller also sets
    /// Gameplay.loadFromCheckpoint, and both must happen before Load.
    /// </summary>
    internal static void SaveCheckpoint(LevelCourse course, int index, Vector3 position, Vector3 euler)
    {
        Progress.SetInt(GameConstants.CheckpointCounter, index);
        Progress.SetFloat(GameConstants.PX, position.X);
        Progress.SetFloat(GameConstants.PY, position.Y);
        Progress.SetFloat(GameConstants.PZ, position.Z);
        Progress.SetFloat(GameConstants.EX, euler.X);
        Progress.SetFloat(GameConstants.EY, euler.Y);
        Progress.SetFloat(GameConstants.EZ, euler.Z);
    }

    /// <summary>
    /// Compares by straight-line distance and not by component, so small errors on several axes add
    /// up. Angles are not wrapped: 359.9 and 0.1 degrees count as 359.8 apart. A NaN fails the
    /// check, because the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
