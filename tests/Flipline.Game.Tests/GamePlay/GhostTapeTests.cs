/*
 * Records autopilot rides as tapes and plays them back in new sessions, where the finish step, the
 * seconds and the result line have to match. RecordAutopilotRide supplies the tape; a test then
 * loads the level in Replay mode and hands the tape to RideRecorder.Current, and to the GhostRider
 * where one is looked at, before it runs the session. The last two tests need no ride: they pass
 * times straight to LevelRecords, after making a rig's director current.
 */
using Flipline.Content.GamePlay;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>A ride kept as its inputs rides the same run again, to the physics step, and a tape for other data is refused.</summary>
public sealed class GhostTapeTests
{
    /// <summary>
    /// The session is disposed on return, so the tape comes back as a copy read from bytes. The
    /// record is still a component of the ended scene, and callers should read no more than its
    /// stored values.
    /// </summary>
    private static RideTape RecordAutopilotRide(int level, out AutopilotResult result, out CompleteRecord? record, int bike = 0)
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        // The bike is chosen before Load so that the level starts with it, and after MakeCurrent
        // because Progress is static.
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        result = session.Load(level).Run();
        Assert.True(result.Completed, result.Line);
        var recorder = RideRecorder.Current!;
        Assert.True(recorder.Finished);
        record = Gameplay.gameplayInstance!.dialogs.levelComplete!.GetComponent<CompleteRecord>();
        // Through the file format, as the program keeps it.
        var bytes = new MemoryStream();
        recorder.tape!.Write(bytes);
        // Writing leaves the position at the end of the stream, where Read would find nothing.
        bytes.Position = 0;
        return RideTape.Read(bytes, out var error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>
    /// One case per bike, counted from MainMenu, so a bike added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Bikes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < MainMenu.BikeCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_recorded_ride_replayed_headless_finishes_on_the_same_step_and_the_complete_dialog_keeps_it_as_the_best(int bike)
    {
        var tape = RecordAutopilotRide(0, out var ridden, out var record, bike);
        Assert.True(record!.record!.Value.NewBest);
        Assert.Equal(tape.RideSeconds, record.record.Value.Seconds);
        Assert.Equal(bike, tape.Bike);

        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        // The tape holds inputs, and the same inputs on another bike would give another ride, so
        // the choice is repeated in this session's own progress.
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        session.Load(0, AutopilotMode.Replay);
        var recorder = RideRecorder.Current!;
        // The recorder exists only once the level is loaded, and it needs the tape before the
        // first frame of Run.
        recorder.replay = tape;
        var replayed = session.Run();

        Assert.True(replayed.Completed, replayed.Line);
        Assert.False(recorder.replayRefused);
        // There is no tolerance: a replay that ends a single physics step early or late fails.
        Assert.Equal(tape.FinishStep, recorder.FinishStep);
        Assert.Equal(tape.RideSeconds, replayed.Seconds);
        Assert.StartsWith("autopilot: level 0 complete in ", replayed.Line);
        Assert.Equal(ridden.Line, replayed.Line);
    }

    [Fact]
    public void A_tape_made_before_the_level_changed_is_refused_and_its_ghost_not_shown()
    {
        var tape = RecordAutopilotRide(0, out _, out _);

        // The level's data changes: its first checkpoint stands a metre further on.
        var moved = new Engine.Core.CodeSceneSource(GameConstants.GamePlayScene, scene =>
        {
            GamePlayScene.Build(scene);
            var g = scene.Roots.Select(r => r.GetComponentInChildren<Gameplay>()).First(c => c is not null)!;
            // The edit is made inside the source's callback, right after the normal Build, so the
            // level already differs when the recorder compares it with the tape.
            g.levels[0].checkPoints!.Transform.GetChild(0).LocalPosition += new System.Numerics.Vector3(0, 0, 1);
        });
        using var session = new AutopilotSession(GamePlayScene.RouteOf, moved);
        session.Load(0, AutopilotMode.Replay);
        var recorder = RideRecorder.Current!;
        recorder.replay = tape;
        var ghost = session.Director.ActiveScene.Roots.Select(r => r.GetComponentInChildren<GhostRider>()).First(g => g is not null)!;
        // The ghost is given the tape separately from the recorder, and each has to refuse it: the
        // recorder sets replayRefused, the ghost creates no body.
        ghost.tape = tape;
        // A limit is passed because nobody rides after a refusal and the level would not be
        // completed.
        var result = session.Run(30);

        Assert.True(recorder.replayRefused);
        Assert.False(result.Completed);
        Assert.Contains("does not fit", result.Line);
        Assert.Null(ghost.Body);
    }

    [Fact]
    public void The_ghost_rides_the_best_tape_in_step_beside_the_player()
    {
        var tape = RecordAutopilotRide(0, out _, out _);
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Load(0, AutopilotMode.Replay);
        RideRecorder.Current!.replay = tape;
        var ghost = session.Director.ActiveScene.Roots.Select(r => r.GetComponentInChildren<GhostRider>()).First(g => g is not null)!;
        ghost.tape = tape;
        var bike = Gameplay.gameplayInstance!.Bike!.Transform;
        // At the start line the two would be close whatever the ghost did, so they are compared
        // 600 steps after the go.
        session.Host.RunUntil(() => RideRecorder.Current!.Step > tape.GoStep + 600, 3000);

        // Replaying its own tape, the ghost sits on the bike.
        Assert.NotNull(ghost.Body);
        Assert.True(System.Numerics.Vector3.Distance(bike.Position, ghost.Body!.Transform.Position) < 0.3f,
            $"bike {bike.Position}, ghost {ghost.Body.Transform.Position}");
    }

    /// <summary>
    /// Without explicit thresholds, 100 s gives edges at 40 and 20 s left, both inclusive: 60 s
    /// leaves 40 and earns three stars, 60.01 s leaves 39.99 and earns two. At 130 s the time left
    /// is -30, and one star remains the minimum.
    /// </summary>
    [Theory]
    [InlineData(100f, 60f, 3)] // 40 s left of 100: the derived three-star edge
    [InlineData(100f, 60.01f, 2)]
    [InlineData(100f, 80f, 2)] // 20 s left: the two-star edge
    [InlineData(100f, 80.01f, 1)]
    [InlineData(100f, 130f, 1)] // over time (a revive added some): still one
    public void Stars_follow_the_time_left_against_the_derived_thresholds(float levelTime, float seconds, int stars)
    {
        using var rig = new GamePlayRig();
        rig.Director.MakeCurrent();
        Assert.Equal(stars, LevelRecords.Finish(3, seconds, levelTime).Stars);
    }

    [Fact]
    public void Explicit_thresholds_win_and_the_best_time_and_stars_only_improve()
    {
        using var rig = new GamePlayRig();
        rig.Director.MakeCurrent();
        var first = LevelRecords.Finish(5, 70f, 100f, threeStarsLeft: 50f, twoStarsLeft: 25f);
        Assert.Equal((2, true), (first.Stars, first.NewBest));
        // This ride tells the explicit limits from the derived ones: 20 s left is below 25 and
        // gives one star, where the derived edge of 20 would give two. The best time and stars
        // stay at 70 and 2.
        var slower = LevelRecords.Finish(5, 80f, 100f, 50f, 25f);
        Assert.Equal((1, false, 70f, 2), (slower.Stars, slower.NewBest, slower.BestSeconds, slower.BestStars));
        var faster = LevelRecords.Finish(5, 45f, 100f, 50f, 25f);
        Assert.Equal((3, true, 45f, 3), (faster.Stars, faster.NewBest, faster.BestSeconds, faster.BestStars));
        Assert.Equal(45f, LevelRecords.BestTime(5));
        // A level that was never finished has no best time at all, which is different from a time
        // of 0.
        Assert.Null(LevelRecords.BestTime(6));
        Assert.Equal("1:05.32", LevelRecords.FormatTime(65.32f));
    }
}
