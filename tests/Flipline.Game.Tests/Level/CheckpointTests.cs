/*
 * Moves a bike through the trigger boxes of a LevelCourse and checks what a pass changes: the
 * checkpoint index, the counter label, the saved pose and the remembered reset point. Positions
 * are set directly, and frames are run after each move so that physics can report the overlap. For
 * a pass to count as an entry the bike is first placed outside the box. Level mode follows a chain
 * of seven checkpoints, while free mode just counts passes.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Engine.Physics;
using static Flipline.Game.Tests.Level.LevelControllerTests;

namespace Flipline.Game.Tests.Level;

public sealed class CheckpointTests
{
    [Fact]
    public void Riding_the_chain_advances_the_index_and_the_label_and_switches_each_next_checkpoint_on()
    {
        using var course = new LevelCourse();
        course.Load().StartRiding();
        var s = course.Scene;
        var chain = s.CheckPoints[0];
        int finishes = 0;
        // The delegate is kept in a variable because the event is static: the same instance has to
        // be removed at the end, or it would go on counting for later tests.
        NextCheckPoint onFinish = () => finishes++;
        Checkpoint.OnparticlesEmission += onFinish;
        Assert.Equal("0 / 7", s.CounterLabel.Text);

        // The first six checkpoints hand over to the next one. After i = 0 the index is 1, the
        // label reads "1 / 7", checkpoint 0 is off with its map marker, checkpoint 1 is on, and
        // the reset position is that of checkpoint 0.
        for (int i = 0; i < 6; i++)
        {
            course.RideThrough(i);
            Assert.Equal(i + 1, course.Gameplay.currentCheckPoint);
            Assert.Equal($"{i + 1} / 7", s.CounterLabel.Text);
            Assert.False(chain[i].ActiveSelf);
            Assert.False(chain[i].GetComponent<MiniMapItem>()!.Shown);
            Assert.True(chain[i + 1].ActiveSelf);
            AssertNear(chain[i].Transform.Position, course.Gameplay.resetPosition);
        }
        Assert.Equal(0, finishes);
        Assert.False(course.Gameplay.levels[0].objectiveCompleted);

        course.RideThrough(6);
        Assert.Equal("7 / 7", s.CounterLabel.Text);
        Assert.Equal(1, finishes);
        // Unlike the six before it, the last checkpoint is not switched off when it is passed.
        Assert.True(chain[6].ActiveSelf);
        Assert.True(course.Gameplay.levels[0].objectiveCompleted);

        // The finish stays: riding through it again counts again and fires the particles again.
        course.RideThrough(6);
        // The index is not capped at the chain length, so code that uses it to look up a
        // checkpoint must expect values of 7 and above.
        Assert.Equal(8, course.Gameplay.currentCheckPoint);
        Assert.Equal(2, finishes);
        Checkpoint.OnparticlesEmission -= onFinish;
    }

    [Fact]
    public void The_continue_pose_is_one_unit_above_the_bike_as_it_passed_with_its_rotation()
    {
        using var course = new LevelCourse();
        course.Load().StartRiding();
        var s = course.Scene;
        var bike = s.Bike!;
        bike.Transform.Position = new Vector3(7, 0.5f, 0);
        bike.Transform.EulerAngles = new Vector3(0, 30, 10);
        // These frames let the bike be seen outside the trigger, so that the next move is a fresh
        // entry.
        course.Host.RunFrames(2);
        // The uneven height and Z, together with the rotation, tell the bike's own pose from the
        // checkpoint's. The saved position should be (10, 1.75, 0.5).
        var at = new Vector3(10, 0.75f, 0.5f);
        bike.Transform.Position = at;
        course.Host.RunFrames(2);

        Assert.Equal(1, course.Gameplay.currentCheckPoint);
        AssertNear(at + Vector3.UnitY, s.Saved.Position);
        // Angles get a tolerance of 0.01 degrees, ten times that used for the position.
        AssertNear(new Vector3(0, 30, 10), s.Saved.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Only_a_collider_tagged_Bike_passes_a_checkpoint()
    {
        using var course = new LevelCourse();
        course.Load().StartRiding();
        var s = course.Scene;
        var other = new SceneObject("crate");
        other.Transform.Position = new Vector3(7, 0.5f, 0);
        other.AddComponent<BoxCollider>();
        // A kinematic body is not pulled down by gravity, so the crate stays where it is put and
        // goes through the trigger much as a bike would, but without the tag.
        other.AddComponent<RigidBody>().IsKinematic = true;
        course.Host.RunFrames(2);
        other.Transform.Position = new Vector3(10, 0.5f, 0);
        course.Host.RunFrames(3);

        Assert.Equal(0, course.Gameplay.currentCheckPoint);
        Assert.True(s.CheckPoints[0][0].ActiveSelf);
        Assert.Equal("0 / 7", s.CounterLabel.Text);
    }

    [Fact]
    public void In_free_mode_the_counter_counts_notifications_from_zero()
    {
        using var course = new LevelCourse(new LevelCourse.Setup { Levels = 1 });
        course.Load(level: 20);
        course.Host.Step();
        var s = course.Scene;
        // With no chain to finish, the label shows a bare count and no total.
        Assert.Equal("0", s.CounterLabel.Text);

        // Free mode has no level entry: the level's checkpoints are not in the scene's play,
        // so a checkpoint placed in the scene itself is what notifies.
        var cp = new SceneObject("free checkpoint");
        cp.Transform.Position = new Vector3(0, 0.5f, 30);
        var box = cp.AddComponent<BoxCollider>();
        // The box is 2 deep around Z = 30, so it covers Z 29 to 31 and leaves the bike's waiting
        // place at Z = 25 outside.
        box.Size = new Vector3(6, 4, 2);
        box.IsTrigger = true;
        cp.AddComponent<Checkpoint>();
        cp.Tag = Checkpoint.FinishTag;
        var bike = s.Bike!;
        // Each pass starts outside the box, because a bike that stayed inside would not enter a
        // second time. The label reads "1" after the first round and "2" after the second, so the
        // checkpoint has to survive its first pass.
        for (int pass = 1; pass <= 2; pass++)
        {
            bike.Transform.Position = new Vector3(0, 0.5f, 25);
            course.Host.RunFrames(3);
            bike.Transform.Position = new Vector3(0, 0.5f, 30);
            course.Host.RunFrames(3);
            Assert.Equal(pass.ToString(System.Globalization.CultureInfo.InvariantCulture), s.CounterLabel.Text);
        }
    }

    [Fact]
    public void A_bike_remembers_only_the_last_reset_point_it_rode_through()
    {
        using var course = new LevelCourse();
        course.Load().StartRiding();
        var bike = course.Scene.Bike!;
        var holder = bike.AddComponent<ResetHolder>();
        // ToArray runs the lazy Select once. Without it each enumeration would build new objects,
        // and the identity checks below would have no fixed points to compare with.
        var points = new[] { 15f, 25f }.Select(x =>
        {
            var o = new SceneObject($"reset {x}");
            o.Transform.Position = new Vector3(x, 0.5f, 0);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(1, 4, 6);
            c.IsTrigger = true;
            return o.AddComponent<ResetCheckPoint>();
        }).ToArray();

        Assert.Null(holder.ResetPoint);
        // The boxes are 1 wide, so X = 20 lies outside both: leaving the first point must not
        // clear it, and only entering the second replaces it.
        foreach (var (x, expected) in new[] { (15f, points[0]), (20f, points[0]), (25f, points[1]) })
        {
            bike.Transform.Position = new Vector3(x, 0.5f, 0);
            course.Host.RunFrames(3);
            Assert.Same(expected, holder.ResetPoint);
        }

        // A body without the "Bike" tag leaves it alone.
        bike.Tag = "Untagged";
        // Z = 10 is outside the box, which reaches 3 to either side. The move back to Z = 0 is
        // therefore a real entry into the first point, which would replace the second if the tag
        // were ignored.
        bike.Transform.Position = new Vector3(15f, 0.5f, 10f);
        course.Host.RunFrames(3);
        bike.Transform.Position = new Vector3(15f, 0.5f, 0);
        course.Host.RunFrames(3);
        Assert.Same(points[1], holder.ResetPoint);
    }

    /// <summary>
    /// A bare holder for the bike, so that the reset points have somewhere to write; it stays null
    /// until one does.
    /// </summary>
    private sealed class ResetHolder : Behaviour, IResetPointHolder
    {
        public ResetCheckPoint? ResetPoint { get; set; }
    }
}
