/*
 * Checks rigid bodies against worked-out mechanics or a tolerance band. Each test builds its own
 * PhysicsRig, acts on bodies through RigidBody or their transform, runs the rig and then compares.
 * Forces wait for the next step and a pose written to a transform is taken up there, so a Run
 * usually stands between an action and its check. Where a property must answer at once, the check
 * comes before any Run.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Must equal the rig's fixed step, because the expected values for drag, forces and torques
    /// are multiplied by it.
    /// </summary>
    private const float Dt = 0.02f;

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void A_dropped_box_comes_to_rest_on_the_ground(float groundTop)
    {
        using var rig = new PhysicsRig();
        rig.Ground(groundTop);
        // The start height is relative to the ground, so both cases fall equally far and the
        // raised ground shows that rest height follows the surface.
        var box = rig.Box("box", new Vector3(0, groundTop + 3f, 0), mass: 10f);
        rig.RunSeconds(3f);
        // Half the box's height above the ground, within Jitter's resting penetration.
        Assert.InRange(box.Transform.Position.Y, groundTop + 0.48f, groundTop + 0.505f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        // Exact equality: the transform and the body must report one and the same position, not
        // two close ones.
        Assert.Equal(box.Transform.Position, box.Position);
    }

    [Theory]
    // drag, angular drag, steps
    [InlineData(0f, 0f, 25)]
    [InlineData(0.5f, 0f, 50)]
    [InlineData(3f, 7f, 50)]
    [InlineData(0f, 20f, 10)]
    public void Drag_divides_the_velocity_by_one_plus_drag_times_dt_every_step(float drag, float angularDrag, int steps)
    {
        using var rig = new PhysicsRig();
        var rb = rig.Box("box", Vector3.Zero);
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        // Lifts the cap on spin so that only drag can slow the body.
        rb.MaxAngularVelocity = float.PositiveInfinity;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 4, 0);
        rig.Run(steps);
        // Dividing never turns the velocity round, however large the drag. With drag 3 the factor
        // is 1/1.06 a step, so 10 m/s becomes about 0.543 after 50 steps; angular drag 20 gives
        // 1/1.4, and 4 rad/s becomes about 0.138 after 10.
        float v = 10f * MathF.Pow(1f / (1f + drag * Dt), steps);
        float w = 4f * MathF.Pow(1f / (1f + angularDrag * Dt), steps);
        Assert.Equal(v, rb.Velocity.X, 3);
        Assert.Equal(w, rb.AngularVelocity.Y, 3);
    }

    [Theory]
    // mode, local axes, expected velocity change per unit of push for a 2 kg body
    [InlineData(ForceMode.Force, false, Dt / 2f)]
    [InlineData(ForceMode.Impulse, false, 0.5f)]
    [InlineData(ForceMode.VelocityChange, false, 1f)]
    [InlineData(ForceMode.Acceleration, false, Dt)]
    [InlineData(ForceMode.Force, true, Dt / 2f)]
    [InlineData(ForceMode.Impulse, true, 0.5f)]
    [InlineData(ForceMode.VelocityChange, true, 1f)]
    [InlineData(ForceMode.Acceleration, true, Dt)]
    public void Forces_torques_and_impulses_change_velocity_in_the_next_step(ForceMode mode, bool local, float perUnit)
    {
        using var rig = new PhysicsRig();
        // A 1 m cube of 2 kg has I = m/6 = 1/3 kg·m² about every axis.
        var rb = rig.Box("box", Vector3.Zero, mass: 2f);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        // The impulse case reaches 9 rad/s, which a cap on spin could cut short.
        rb.MaxAngularVelocity = float.PositiveInfinity;
        // Turned a quarter about Y: local +Z is world +X.
        rb.Transform.Rotation = Rotations.AngleAxis(90, Vector3.UnitY);
        // Lets the body take up the turned pose before any push, since the relative calls depend
        // on it.
        rig.Run(1);

        var push = new Vector3(0, 0, 30);
        var twist = new Vector3(0, 0, 3);
        if (local)
        {
            rb.AddRelativeForce(push, mode);
            rb.AddRelativeTorque(twist, mode);
        }
        else
        {
            rb.AddForce(push, mode);
            rb.AddTorque(twist, mode);
        }
        // Nothing happens before the step.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rig.Run(1);

        // The same local push along Z must come out along world X, because of the quarter turn.
        var dir = local ? Vector3.UnitX : Vector3.UnitZ;
        // The dot product checks the size along the expected axis, the cross product below that
        // nothing went sideways. For 30 units on 2 kg, Force gives 30 · 0.02 / 2 = 0.3 m/s and
        // Impulse gives 15.
        Assert.Equal(30f * perUnit, Vector3.Dot(rb.Velocity, dir), 3);
        Assert.True(Vector3.Cross(rb.Velocity, dir).Length() < 1e-4f);
        // Torque modes divide by the inertia where forces divide by the mass.
        float angularPerUnit = mode switch
        {
            ForceMode.Force => Dt * 3f,
            ForceMode.Impulse => 3f,
            ForceMode.VelocityChange => 1f,
            _ => Dt,
        };
        // With I = 1/3, a twist of 3 gives 3 · 0.02 · 3 = 0.18 rad/s as a Force and 9 as an
        // Impulse.
        Assert.Equal(3f * angularPerUnit, Vector3.Dot(rb.AngularVelocity, dir), 3);
    }

    [Fact]
    public void Moving_the_centre_of_mass_changes_how_an_off_centre_push_turns_the_body()
    {
        using var rig = new PhysicsRig();
        // A 2 m rod along X; a push up at its +X end.
        var rb = rig.Box("rod", Vector3.Zero, new Vector3(2, 0.2f, 0.2f), mass: 1f);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        rig.Run(1);
        var inertia = rb.InertiaTensor;
        // A box has I = m/12 · (x² + y²) about Z, here 4.04 / 12, about 0.337.
        Assert.Equal(1f / 12f * (4f + 0.04f), inertia.Z, 4);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);

        // Clears both velocities first, so the returned spin comes from one push over one step.
        // The push point is given in local space and stays at the rod's end even after earlier
        // pushes have moved or turned it.
        float SpinAfterPush()
        {
            rb.AngularVelocity = Vector3.Zero;
            rb.Velocity = Vector3.Zero;
            rb.AddForceAtPosition(new Vector3(0, 10, 0), rb.Transform.TransformPoint(new Vector3(1, 0, 0)));
            rig.Run(1);
            return rb.AngularVelocity.Z;
        }

        float centred = SpinAfterPush();
        // Spin is force · lever · time / inertia: 10 · 1 · 0.02 / 0.337, about 0.594 rad/s.
        Assert.Equal(10f * 1f * Dt / inertia.Z, centred, 3);

        // Halfway towards the end: half the lever arm, and the inertia is kept as it was.
        var before = rb.Transform.Position;
        rb.CenterOfMass = new Vector3(0.5f, 0, 0);
        // Moving the centre alone must not recompute the tensor; the halved spin below holds only
        // while the inertia is unchanged.
        Assert.Equal(inertia, rb.InertiaTensor);
        float shifted = SpinAfterPush();
        Assert.Equal(centred / 2f, shifted, 3);
        // The shapes stayed in place when the centre moved (only the push moved the rod).
        Assert.True(Vector3.Distance(before, rb.Transform.Position) < 0.05f);

        // Reading and writing the tensor back changes nothing.
        rb.InertiaTensor = rb.InertiaTensor;
        rb.InertiaTensorRotation = rb.InertiaTensorRotation;
        Assert.Equal(shifted, SpinAfterPush(), 4);

        // Asked for, the inertia is recomputed about the new centre (parallel axes: + m·0.5²).
        rb.ResetInertiaTensor();
        // The mass is 1 kg, so the shift adds 1 · 0.5² = 0.25, giving about 0.587.
        Assert.Equal(inertia.Z + 0.25f, rb.InertiaTensor.Z, 3);
    }

    [Fact]
    public void A_body_spins_about_its_centre_of_mass_not_its_origin()
    {
        using var rig = new PhysicsRig();
        var rb = rig.Box("rod", Vector3.Zero, new Vector3(2, 0.2f, 0.2f));
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        rb.CenterOfMass = new Vector3(0.8f, 0, 0);
        rig.Run(1);
        // Taken before the spin starts, as the fixed point that the later positions are measured
        // from.
        var pivot = rb.WorldCenterOfMass;
        rb.AngularVelocity = new Vector3(0, 3, 0);
        // 40 steps at 3 rad/s turn the rod by 2.4 rad, which carries its origin about 1.49 m from
        // where it began, well over the 0.3 m asked for below.
        rig.Run(40);
        Assert.True(Vector3.Distance(pivot, rb.WorldCenterOfMass) < 1e-3f);
        // The origin went round the pivot at 0.8 m.
        Assert.Equal(0.8f, Vector3.Distance(pivot, rb.Transform.Position), 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0), rb.Transform.Position) > 0.3f);
    }

    [Fact]
    public void Frozen_rotation_axes_are_the_bodys_own_axes()
    {
        using var rig = new PhysicsRig();
        var rb = rig.Box("bike", Vector3.Zero);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        // Heading along world +X: local Z (roll) is world X.
        rb.Transform.Rotation = Rotations.AngleAxis(90, Vector3.UnitY);
        // The mask names the body's own axis. Were it read as a world axis, the torque about world
        // X below would roll the body.
        rb.FrozenRotation = AxisMask.Z;
        rig.Run(1);

        // World X is the frozen local Z here, so none of the 5 rad/s may remain.
        rb.AddTorque(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        rig.Run(5);
        Assert.True(rb.AngularVelocity.Length() < 1e-5f, $"rolled at {rb.AngularVelocity}");

        // Pitch (local X = world −Z) and yaw stay free, and yawing keeps the roll frozen.
        rb.AddTorque(new Vector3(0, 1, -1), ForceMode.VelocityChange);
        rig.Run(30);
        // The body has yawed, so world X is no longer its roll axis. The conjugate of the rotation
        // brings the spin back into the body's own frame.
        var localSpin = Vector3.Transform(rb.AngularVelocity, Quaternion.Conjugate(rb.Rotation));
        Assert.True(MathF.Abs(localSpin.Z) < 1e-4f, $"local spin {localSpin}");
        // Guards against a freeze that stops the free axes as well; the spin asked for was about
        // 1.41 rad/s.
        Assert.True(rb.AngularVelocity.Length() > 1f);
    }

    [Fact]
    public void Kinematic_bodies_move_where_they_are_told_and_push_others()
    {
        using var rig = new PhysicsRig();
        var pusher = rig.Box("pusher", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        pusher.IsKinematic = true;
        var ball = rig.Ball("ball", new Vector3(1.05f, 0.5f, 0), 0.5f);
        ball.UseGravity = false;
        rig.Run(1);
        // Without a target, a step leaves a kinematic body exactly where it was.
        Assert.Equal(new Vector3(0, 0.5f, 0), pusher.Transform.Position);

        for (int i = 1; i <= 10; i++)
        {
            // The target is set before each step and reached in it. 0.05 m per 0.02 s is 2.5 m/s,
            // so the ball meets a moving surface and not a row of teleports.
            pusher.MovePosition(new Vector3(0.05f * i, 0.5f, 0));
            pusher.MoveRotation(Rotations.AngleAxis(3f * i, Vector3.UnitY));
            rig.Run(1);
        }
        Assert.Equal(0.5f, pusher.Transform.Position.X, 5);
        Assert.Equal(30f, Rotations.ToEuler(pusher.Transform.Rotation).Y, 3);
        Assert.True(ball.Transform.Position.X > 1.3f, $"ball at {ball.Transform.Position}");
        // Speed as well as place: the ball must have been given motion, not just shifted out of an
        // overlap.
        Assert.True(ball.Velocity.X > 0.5f);

        // Kinematic bodies ignore gravity and forces.
        pusher.AddForce(new Vector3(0, 1000, 0), ForceMode.VelocityChange);
        // A change of 1000 m/s would show in the height at once if it were applied.
        rig.Run(10);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 5);
    }

    [Fact]
    public void Switching_to_kinematic_and_back_clears_velocity_and_pending_forces()
    {
        using var rig = new PhysicsRig();
        var rb = rig.Box("bike", new Vector3(0, 5, 0), mass: 200f);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(3, 4, 5);
        rb.AngularVelocity = new Vector3(1, 0, 0);
        rig.Run(2);
        // Still pending when the body turns kinematic, as no step runs in between.
        rb.AddForce(new Vector3(0, 500000, 0));
        rb.IsKinematic = true;
        rb.IsKinematic = false;
        // The switch itself clears the velocity, before any step.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // A force left over from before the switch would add 500000 · 0.02 / 200 = 50 m/s in this
        // step.
        rig.Run(1);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void Teleporting_a_body_through_its_transform_or_position_keeps_it_there()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var rb = rig.Box("box", new Vector3(0, 0.5f, 0));
        rig.RunSeconds(0.5f);
        rb.Transform.Position = new Vector3(10, 0.5f, 3);
        rig.Run(1);
        // The step must take the new place from the transform and not write the old one back over
        // it.
        Assert.Equal(10f, rb.Transform.Position.X, 3);
        rb.Position = new Vector3(-4, 0.5f, 0);
        // Setting Position reaches the transform at once, with no step between.
        Assert.Equal(new Vector3(-4, 0.5f, 0), rb.Transform.Position);
        // Queries see the new place before any step.
        Assert.True(rig.World.Raycast(new Vector3(-4, 5, 0), -Vector3.UnitY, out var hit));
        // The ground lies under the same ray, so getting the box proves that it is found at its
        // new place.
        Assert.Equal(rb.Owner, hit.SceneObject);
    }

    [Fact]
    public void The_drawn_pose_is_interpolated_between_the_last_two_steps()
    {
        // A frame of 1/60 s is shorter than the 0.02 s step, so some frames run no step. Run
        // counts frames here.
        using var rig = new PhysicsRig(frameTime: 1f / 60f);
        var rb = rig.Box("box", new Vector3(0, 10, 0));
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(6, 0, 0);
        rb.UseGravity = false;
        var steps = new List<float>();
        var drawn = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            long before = rig.World.StepCount;
            rig.Run(1);
            rb.GetDrawPose(out var p, out _);
            drawn.Add(p.X);
            steps.Add(rb.Transform.Position.X);
            Assert.True(rig.World.StepCount - before <= 1);
        }
        // The drawn x moves every frame by 6 m/s × 1/60 s once two steps are known, even on frames without a step.
        for (int i = 4; i < drawn.Count; i++) Assert.Equal(0.1f, drawn[i] - drawn[i - 1], 3);
        // Drawing runs behind the simulation: the drawn x may not pass the latest step.
        Assert.True(drawn[^1] <= steps[^1] + 1e-5f);

        rb.Interpolation = RigidBodyInterpolation.None;
        rb.GetDrawPose(out var plain, out _);
        Assert.Equal(rb.Transform.Position, plain);
    }

    [Fact]
    public void A_sleeping_body_wakes_for_a_scripted_force()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var rb = rig.Box("box", new Vector3(0, 0.6f, 0));
        // Sleep has to come first, or the test would only push a body that is awake. The limit
        // ends the wait if it never comes.
        Assert.True(rig.Host.RunUntil(() => rb.IsSleeping, 500), "the box never fell asleep");
        rb.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        rig.Run(1);
        Assert.False(rb.IsSleeping);
        // Below the 5 m/s asked for, to leave room for friction with the ground.
        Assert.True(rb.Velocity.Z > 4f, $"velocity {rb.Velocity}");
        rig.Run(10);
        Assert.True(rb.Transform.Position.Z > 0.5f);
    }

    [Fact]
    public void Mass_and_centre_of_mass_come_from_several_colliders()
    {
        using var rig = new PhysicsRig();
        var root = new SceneObject("cart");
        root.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var child = new SceneObject("weight", root.Transform);
        // The child has a collider but no body of its own, so it counts towards the cart's body.
        // Two equal cubes 2 m apart put the centre halfway, at x = 1.
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 4f;
        rig.Run(1);
        Assert.Equal(new Vector3(1, 0, 0), rb.CenterOfMass);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // Two unit cubes of 2 kg each, 1 m either side of the centre, about the Z axis: 2·(2/6 + 2·1²).
        Assert.Equal(2f * (2f / 6f + 2f), rb.InertiaTensor.Z, 3);
        // The whole cart falls as one.
        rig.RunSeconds(0.5f);
        Assert.Equal(root.Transform.Position.Y, child.Transform.Position.Y, 4);
        // There is no ground in this rig, so nothing holds the cart up.
        Assert.True(root.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Bad_numbers_are_refused_with_one_line_and_never_reach_the_simulation()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var rb = rig.Box("box", new Vector3(0, 2, 0));
        rig.Run(2);
        // Opened after the setup, so the counts below cover the refusals only.
        using var log = Log.Capture();
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.AddTorque(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        // The force is fine and only the point is bad; that is enough to refuse the whole call.
        rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0));
        rb.Velocity = new Vector3(0, float.NegativeInfinity, 0);
        rb.AngularVelocity = new Vector3(float.NaN, 0, 0);
        rb.Position = new Vector3(float.NaN, 1, 1);
        rb.Mass = -3f;
        rb.CenterOfMass = new Vector3(0, float.NaN, 0);
        // Eight bad calls, one line each; a refusal that logged twice or kept silent would break
        // the count.
        Assert.Equal(8, log.Entries.Count);
        Assert.All(log.Messages, m => Assert.Contains("refused", m));

        // Code writing a broken pose straight into the transform is refused at the step, too.
        rb.Transform.Position = new Vector3(float.NaN, 0, 0);
        rig.Run(1);
        // The ninth line comes from the step and not from the write to the transform.
        Assert.Equal(9, log.Entries.Count);
        rig.RunSeconds(2f);
        Assert.True(PMathTest.Finite(rb.Transform.Position) && PMathTest.Finite(rb.Velocity));
        // The body goes on from a good pose and settles with its centre half its height above the
        // ground.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        // The refused mass of -3 leaves the old value in place.
        Assert.Equal(1f, rb.Mass);
    }

    [Fact]
    public void A_body_that_falls_out_of_the_world_is_reported_once_and_taken_out()
    {
        using var rig = new PhysicsRig();
        rig.World.Settings.KillHeight = -20f;
        var lost = new List<RigidBody>();
        // Subscribed before the fall; a second report would add a second entry to the list.
        rig.World.BodyFellOut += lost.Add;
        var rb = rig.Box("lost", new Vector3(0, 0, 0));
        using var log = Log.Capture();
        rig.RunSeconds(4f);
        Assert.Equal(new[] { rb }, lost);
        Assert.Equal(1, log.Count("fell below"));
        Assert.True(rb.IsOutOfWorld);
        var y = rb.Transform.Position.Y;
        rig.RunSeconds(1f);
        // Once out of the world the body no longer falls, so its height stays exactly the same.
        Assert.Equal(y, rb.Transform.Position.Y);

        // Put back on its feet, it takes part again.
        rb.Position = new Vector3(0, 5, 0);
        // Setting a position above the kill height brings the body back at once, before the next
        // step.
        Assert.False(rb.IsOutOfWorld);
        rig.Run(10);
        Assert.True(rb.Transform.Position.Y < 5f);
    }

    [Fact]
    public void Destroying_and_hiding_objects_takes_their_bodies_out_of_the_world()
    {
        // Held without using, because the test disposes the rig itself and looks at the world
        // afterwards.
        var rig = new PhysicsRig();
        rig.Ground();
        var a = rig.Box("a", new Vector3(0, 3, 0));
        var b = rig.Box("b", new Vector3(3, 3, 0));
        rig.Run(2);
        // Counted after both boxes have joined, so the check below depends only on the difference.
        int count = rig.World.JitterWorld.RigidBodies.Count;

        SceneObject.Destroy(a.Owner);
        // The removal is checked after a run, not straight after Destroy.
        rig.Run(1);
        Assert.Equal(count - 1, rig.World.JitterWorld.RigidBodies.Count);

        b.Owner.SetActive(false);
        var y = b.Transform.Position.Y;
        rig.Run(20);
        Assert.Equal(y, b.Transform.Position.Y);
        // The ray may still hit the ground, so only a hit on the hidden box counts as a failure.
        Assert.False(rig.World.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit, 100f, LayerMask.Everything) && hit.SceneObject == b.Owner);
        b.Owner.SetActive(true);
        rig.Run(20);
        // Shown again, the box goes on falling from the height where it was hidden.
        Assert.True(b.Transform.Position.Y < y);

        // Disposing the director disposes the world.
        rig.Dispose();
        Assert.True(rig.World.JitterWorld.IsDisposed);
    }
}

internal static class PMathTest
{
    /// <summary>
    /// One NaN or infinite component is enough to make the whole vector fail.
    /// </summary>
    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
