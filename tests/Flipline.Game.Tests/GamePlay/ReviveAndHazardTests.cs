/*
 * Puts a ridden level into trouble and checks what the game makes of it: a revive offer, a failed
 * level, a continue from a checkpoint, or coins paid. Most tests start from the shared Riding
 * helper, place the bike by hand with PutBikeAt and step frames until the game reacts. Whether a
 * crash offers a revive depends on the bike's currentResetCheckPoint, which tests set directly
 * instead of riding to one. Tests that open the revive dialog themselves also stop time
 * themselves, so only real time can move the countdown.
 */
using System.Numerics;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>The revive dialog, the continue, hazards, coins, free mode and the outcome guard on the authored gameplay scene.</summary>
public sealed class ReviveAndHazardTests
{
    private static GamePlayRig Riding(int level) => LevelPlayTests.Riding(level);

    /// <summary>
    /// Looks the level up by its layout, so the tests do not depend on level numbers. First throws
    /// if no level has such a feature, which fails the test at once.
    /// </summary>
    private static int FirstLevelWith(FeatureKind kind) =>
        Enumerable.Range(0, GamePlayScene.Levels.Count).First(i => GamePlayScene.LayoutOf(i).Features.Any(f => f.Kind == kind));

    /// <summary>
    /// Moves the bike without riding there. Speed and spin are cleared so that the body does not
    /// carry its old motion on from the new place; rotation is kept as it was. A bike without a
    /// RigidBody on its root is only moved.
    /// </summary>
    private static void PutBikeAt(GamePlayRig rig, Vector3 position)
    {
        var bike = rig.Gameplay.Bike!;
        bike.Transform.Position = position;
        if (bike.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    private static BikeControl Control(GamePlayRig rig) => rig.Gameplay.Bike!.GetComponent<BikeControl>()!;

    /// <summary>
    /// Gives tests a reset point to assign to the bike as if it had been passed. The level must
    /// hold at least one, or First throws.
    /// </summary>
    private static ResetCheckPoint FirstResetPoint(GamePlayRig rig) =>
        rig.Gameplay.CurrentLevelEntry!.levelObject!.GetComponentsInChildren<ResetCheckPoint>().First();

    [Fact]
    public void The_revive_countdown_reads_nine_down_to_zero_in_real_seconds_then_fails_the_level()
    {
        using var rig = Riding(0);
        var g = rig.Gameplay;
        g.ShowRevivePanel();
        GameTime.Scale = 0f;
        var labels = new List<string>();
        for (int frame = 0; frame < 60 * 12 && !g.levelHasFailed; frame++)
        {
            var text = g.revival.reviveTimerText!.Text;
            // A label is noted only when it differs from the last one, so a second lasting many
            // frames gives one entry. The list must then be exactly 00:09 down to 00:00, ten
            // entries with none skipped or repeated.
            if (labels.Count == 0 || labels[^1] != text) labels.Add(text);
            rig.Host.Step();
        }
        Assert.Equal(Enumerable.Range(0, 10).Reverse().Select(s => $"00:{s:D2}"), labels);
        Assert.True(g.levelHasFailed);
        Assert.False(g.IsReviveOpen);
        // The failed dialog opens some time after the level is marked as failed, so it is waited
        // for.
        Assert.True(rig.Host.RunUntil(() => g.dialogs.levelFailed!.ActiveSelf, 120));
    }

    [Fact]
    public void Opening_the_dialog_again_restarts_its_one_countdown()
    {
        using var rig = Riding(0);
        var g = rig.Gameplay;
        g.ShowRevivePanel();
        GameTime.Scale = 0f;
        rig.Host.RunSeconds(4f);
        g.ShowRevivePanel();
        Assert.Equal("00:09", g.revival.reviveTimerText!.Text);
        // The first countdown had used 4 seconds. Left running, it would end about 6 seconds into
        // this wait and fail the level too early. The restarted one must outlast 9.5 seconds and
        // be over by 10.5.
        rig.Host.RunSeconds(9.5f);
        Assert.False(g.levelHasFailed);
        rig.Host.RunSeconds(1f);
        Assert.True(g.levelHasFailed);
    }

    /// <summary>
    /// The price itself, one coin short of it, and more than enough: 250 coins must leave 150.
    /// </summary>
    public static TheoryData<int, bool> CoinRevives => new() { { 100, true }, { 99, false }, { 250, true } };

    [Theory]
    [MemberData(nameof(CoinRevives))]
    public void A_coin_revive_costs_a_hundred_coins_or_shows_the_not_enough_panel(int coins, bool revived)
    {
        using var rig = Riding(FirstLevelWith(FeatureKind.Gap));
        var g = rig.Gameplay;
        Control(rig).currentResetCheckPoint = FirstResetPoint(rig);
        Progress.SetInt(GameConstants.Coins, coins);
        g.ShowRevivePanel();
        GameTime.Scale = 0f;
        float before = Timer.timerInstance!.remaningTime;
        g.OnReviveButtonPressed(false);

        Assert.Equal(revived ? coins - 100 : coins, Progress.GetInt(GameConstants.Coins, 0));
        Assert.Equal(!revived, g.IsReviveOpen);
        Assert.Equal(!revived, g.revival.moreCoinsBGPanel!.ActiveSelf);
        // The two panels swap only on a refusal. After a paid revive the offer panel keeps its own
        // active flag, although the dialog is closed.
        Assert.Equal(!revived, !g.revival.reviveBGPanel!.ActiveSelf);
        // No frame runs between reading the timer and this check, so the added 30 seconds can be
        // compared exactly.
        Assert.Equal(revived ? before + 30f : before, Timer.timerInstance.remaningTime);
        if (!revived)
        {
            // The offer still times out.
            rig.Host.RunSeconds(10.5f);
            Assert.True(g.levelHasFailed);
        }
    }

    [Fact]
    public void A_revive_the_bike_camera_refuses_charges_nothing_and_keeps_the_offer_open()
    {
        using var rig = Riding(FirstLevelWith(FeatureKind.Gap));
        var g = rig.Gameplay;
        Control(rig).currentResetCheckPoint = FirstResetPoint(rig);
        Progress.SetInt(GameConstants.Coins, 300);
        // Just placed: the camera's cool-down refuses another placement for a moment.
        Assert.True(Find.ObjectOfType<BikeCamera>()!.ReviveBikePosition());
        g.ShowRevivePanel();
        GameTime.Scale = 0f;
        float before = Timer.timerInstance!.remaningTime;
        // There are coins enough for the price, so only the camera's refusal can stop this revive.
        // The 300 coins must stay whole, which means nothing is charged unless the bike was really
        // placed.
        g.OnReviveButtonPressed(false);

        Assert.Equal(300, Progress.GetInt(GameConstants.Coins, 0));
        Assert.True(g.IsReviveOpen);
        Assert.Equal(before, Timer.timerInstance.remaningTime);
        // The free revive goes through the same refusal and must not close the offer either.
        g.OnReviveButtonPressed(true);
        Assert.True(g.IsReviveOpen);
        // The cool-down runs in real time: with time stopped under the dialog, the offer works again soon after.
        rig.Host.RunSeconds(2.5f);
        // After 2.5 seconds the cool-down is over but the countdown is not, so the same offer now
        // succeeds and takes 300 coins down to 200.
        g.OnReviveButtonPressed(false);
        Assert.False(g.IsReviveOpen);
        Assert.Equal(200, Progress.GetInt(GameConstants.Coins, 0));
    }

    [Fact]
    public void A_free_revive_puts_a_crashed_stunt_bike_back_on_its_reset_point_with_thirty_more_seconds_and_riding()
    {
        int level = FirstLevelWith(FeatureKind.Gap);
        using var rig = Riding(level);
        var g = rig.Gameplay;
        var point = FirstResetPoint(rig);
        Control(rig).currentResetCheckPoint = point;
        // The rig crashes: knocked over where it stands.
        var bike = g.Bike!.Transform;
        // A roll of 85 degrees lays the bike almost flat; the frames that follow let the game see
        // it lying there before the dialog opens.
        bike.Rotation = Rotations.FromEuler(0, 0, 85f);
        rig.Host.RunFrames(2);
        g.ShowRevivePanel();
        GameTime.Scale = 0f;
        float before = Timer.timerInstance!.remaningTime;
        // Pressing the scene's own button, not calling the method behind it, also checks that the
        // button is wired up.
        Assert.True(g.revival.freeReviveButton!.GetComponent<Engine.UI.UiButton>()!.Press());

        Assert.False(g.IsReviveOpen);
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal(before + 30f, Timer.timerInstance.remaningTime);
        Assert.True(Vector3.Distance(point.Transform.Position, bike.Position) < 0.5f, $"bike at {bike.Position}, reset point at {point.Transform.Position}");
        // Riding on for two seconds shows that the old crash does not count again once the bike is
        // back.
        rig.Host.RunSeconds(2f);
        Assert.False(g.levelHasFailed);
        Assert.False(g.OutcomeStarted);
    }

    [Fact]
    public void Continue_after_a_fail_saves_the_last_checkpoint_pose_and_the_level_resumes_there_without_a_countdown()
    {
        using var rig = new GamePlayRig();
        rig.Load(1);
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.currentCheckPoint >= 1, 60 * 60), "the first checkpoint was never passed");
        var g = rig.Gameplay;
        // Position and yaw are taken before the fail, because the continue loads a new scene and
        // the old objects no longer describe the ride.
        var pose = g.savedTransform!.Position;
        float yaw = g.savedTransform.EulerAngles.Y;
        g.LevelFail();
        Assert.True(rig.Host.RunUntil(() => g.dialogs.levelFailed!.ActiveSelf, 120));
        Assert.True(g.dialogs.levelFailed!.Find("Card/Button_Continue")!.GetComponent<Engine.UI.UiButton>()!.Press());
        rig.Host.Step();

        Assert.Equal(pose.X, Progress.GetFloat(GameConstants.PX, 0f), 3);
        Assert.Equal(pose.Y, Progress.GetFloat(GameConstants.PY, 0f), 3);
        Assert.Equal(pose.Z, Progress.GetFloat(GameConstants.PZ, 0f), 3);
        Assert.Equal(1, Progress.GetInt(GameConstants.CheckpointCounter, 0));
        // The rig is asked again because the reload made a new Gameplay; g still refers to the old
        // one.
        var again = rig.Gameplay;
        Assert.NotSame(g, again);
        rig.Host.RunFrames(30);
        Assert.Equal(1, again.currentCheckPoint);
        // Height is left out, so the bike may settle on the ground without failing the comparison.
        Assert.True(Vector3.Distance(pose with { Y = 0 }, again.Bike!.Transform.Position with { Y = 0 }) < 0.5f);
        Assert.Equal(yaw, again.Bike.Transform.EulerAngles.Y, 1);
        Assert.False(again.dialogs.levelObjective!.ActiveSelf);
        Assert.Equal("00:00", Timer.timerInstance!.timeField!.Text);
    }

    public static TheoryData<bool> WithResetPoint => new() { false, true };

    [Theory]
    [MemberData(nameof(WithResetPoint))]
    public void A_hammer_crashes_the_bike_before_any_reset_point_and_offers_a_revive_after_one(bool withResetPoint)
    {
        int level = FirstLevelWith(FeatureKind.Hammer);
        using var rig = Riding(level);
        var g = rig.Gameplay;
        if (withResetPoint) Control(rig).currentResetCheckPoint = FirstResetPoint(rig);
        var hammer = g.CurrentLevelEntry!.levelObject!.GetComponentsInChildren<HammerHit>().First();
        bool hit = false;
        // The head keeps moving, so the bike is placed anew before each step. The point HammerArm
        // down the hammer's own axis is turned into world space, then its height is replaced by
        // 0.45 to keep the bike near the ground instead of lifting it with the head.
        for (int frame = 0; frame < 60 * 4 && !hit; frame++)
        {
            // Stand in the head's way as it swings.
            PutBikeAt(rig, hammer.Transform.TransformPoint(new Vector3(0, -PropMeshes.HammerArm, 0)) with { Y = 0.45f });
            rig.Host.Step();
            // Either outcome ends the loop, so a wrong one is caught by the checks below and not
            // reported as a miss.
            hit = g.IsReviveOpen || g.levelHasFailed;
        }
        Assert.True(hit, "the hammer never struck");
        if (withResetPoint)
        {
            Assert.True(g.IsReviveOpen);
            // This test never sets the time scale, so the zero shows that the game stops time when
            // it makes the offer.
            Assert.Equal(0f, GameTime.Scale);
            Assert.False(g.levelHasFailed);
        }
        else
        {
            Assert.False(g.IsReviveOpen);
            Assert.True(g.levelHasFailed);
        }
    }

    [Theory]
    [MemberData(nameof(WithResetPoint))]
    public void Falling_into_a_gap_fails_the_level_before_any_reset_point_and_offers_a_revive_after_one(bool withResetPoint)
    {
        int level = FirstLevelWith(FeatureKind.Gap);
        using var rig = Riding(level);
        var g = rig.Gameplay;
        if (withResetPoint) Control(rig).currentResetCheckPoint = FirstResetPoint(rig);
        var zone = g.CurrentLevelEntry!.levelObject!.GetComponentsInChildren<OnFallDeath>().First();
        PutBikeAt(rig, zone.Transform.Position + new Vector3(0, 1.5f, 0));
        Assert.True(rig.Host.RunUntil(() => g.IsReviveOpen || g.levelHasFailed, 120), "the fall was never noticed");
        Assert.Equal(withResetPoint, g.IsReviveOpen);
        Assert.Equal(!withResetPoint, g.levelHasFailed);

        // Once the level has failed, a fall sells no revive.
        if (!withResetPoint)
        {
            // With a reset point now set, the failed level is the only thing left that can hold
            // back an offer.
            Control(rig).currentResetCheckPoint = FirstResetPoint(rig);
            // The bike is first lifted well above the zone for a few frames, so that the next
            // placement is a new fall and not the rest of the first one.
            PutBikeAt(rig, zone.Transform.Position + new Vector3(0, 8f, 0));
            rig.Host.RunFrames(5);
            PutBikeAt(rig, zone.Transform.Position + new Vector3(0, 1.5f, 0));
            rig.Host.RunFrames(10);
            Assert.False(g.IsReviveOpen);
        }
    }

    [Fact]
    public void A_fail_trigger_fails_the_level_even_when_two_physics_steps_run_in_one_frame()
    {
        using var rig = Riding(0);
        // Longer frames let more than one physics step run between two updates, the case this test
        // is about.
        rig.Host.FrameTime = 0.04f;
        var g = rig.Gameplay;
        var trigger = new SceneObject("FailTrigger", rig.Director.ActiveScene);
        // Built 40 units away so that the bike is outside it at first. The step before the bike is
        // moved lets the new trigger join the scene.
        trigger.Transform.Position = g.Bike!.Transform.Position + new Vector3(0, 0, 40f);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 4, 1);
        trigger.AddComponent<LevelFail>();
        rig.Host.Step();
        PutBikeAt(rig, trigger.Transform.Position);
        rig.Host.RunFrames(3);
        Assert.True(g.levelHasFailed);
    }

    [Fact]
    public void A_coin_pays_once_and_its_area_brings_it_back_on_the_next_visit()
    {
        int level = Enumerable.Range(0, GamePlayScene.Levels.Count).First(i => GamePlayScene.LayoutOf(i).Coins.Count > 0);
        using var rig = Riding(level);
        var g = rig.Gameplay;
        Progress.SetInt(GameConstants.Coins, 10);
        // The count on screen is kept apart from the saved coins, so its own starting value is
        // needed: the saved 10 must become 11 while the shown count rises by one.
        int shown = g.coinsObj.coinCount;
        var area = g.CurrentLevelEntry!.levelObject!.GetComponentsInChildren<CoinArea>().First();
        var coin = area.Transform.GetChild(0).Owner;
        var at = coin.Transform.Position;

        PutBikeAt(rig, at);
        rig.Host.RunFrames(10);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(11, Progress.GetInt(GameConstants.Coins, 0));
        Assert.Equal(shown + 1, g.coinsObj.coinCount);
        Assert.True(g.coinsObj.coinAnimation!.ActiveSelf);

        // Going 30 units up leaves the area, and leaving alone must not bring coins back.
        PutBikeAt(rig, at + new Vector3(0, 30f, 0));
        rig.Host.RunFrames(20);
        Assert.All(area.Transform.Children, c => Assert.False(c.Owner.ActiveSelf));
        // At 2.2 units above the coin the bike is inside the area but does not touch the coin, so
        // the return of the coins can be seen before one is taken. Touching it then pays again,
        // from 11 to 12.
        PutBikeAt(rig, at + new Vector3(0, 2.2f, 0));
        rig.Host.RunFrames(20);
        Assert.All(area.Transform.Children, c => Assert.True(c.Owner.ActiveSelf));
        PutBikeAt(rig, at);
        rig.Host.RunFrames(10);
        Assert.Equal(12, Progress.GetInt(GameConstants.Coins, 0));
    }

    [Fact]
    public void Free_mode_has_no_countdown_never_times_out_and_pays_its_coins_into_the_saved_coins()
    {
        using var rig = Riding(GameConstants.FreeModeLevel);
        var g = rig.Gameplay;
        Progress.SetInt(GameConstants.Coins, 5);
        // The shown count is set to match the saved coins, so one pickup must bring both to 6.
        g.coinsObj.coinCount = 5;
        rig.Host.RunSeconds(240f);
        Assert.False(g.levelHasFailed);
        Assert.False(g.dialogs.levelFailed!.ActiveSelf);
        Assert.Equal("00:00", Timer.timerInstance!.timeField!.Text);

        // Free mode coins hang under CoinObject, not under a level's own object.
        var coin = g.coinsObj.CoinObject!.GetComponentsInChildren<CoinsManager>().First();
        PutBikeAt(rig, coin.Transform.Position);
        rig.Host.RunFrames(10);
        Assert.Equal(6, Progress.GetInt(GameConstants.Coins, 0));
        Assert.Equal("6", g.coinsObj.coinText!.Text);
        Assert.True(g.coinsObj.coinBar!.ActiveInHierarchy);
    }

    [Fact]
    public void Once_a_level_is_complete_the_clock_no_longer_fails_it_even_with_time_running_behind_the_level_list()
    {
        using var rig = new GamePlayRig();
        Assert.True(rig.Load(0).Session.Run().Completed);
        var g = rig.Gameplay;
        Assert.True(rig.Keys.confirm[2]!.Press());
        Assert.Equal(1f, GameTime.Scale);
        // Runs longer than the level's whole allowance, so a clock still able to fail the level
        // would have run out whatever time the ride left.
        rig.Host.RunSeconds(GamePlayScene.Levels[0].LevelTime + 5f);
        Assert.False(g.levelHasFailed);
        Assert.False(g.dialogs.levelFailed!.ActiveSelf);
        Assert.DoesNotContain("LevelFailedOnLevelNo:0", rig.CustomEvents);
    }
}
