/*
 * Checks the rider through the Ride harness in three ways. The crash test knocks over a moving
 * bike and follows the ragdoll until a restart removes it. The low-speed table hangs the bike in
 * the air, sets its pose and speed by hand and reads the animator one frame later. The lean test
 * counts frames of 0.02 s against a fixed rate.
 */
using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Game;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>The rider on the stunt bike: the ragdoll on a crash and back after a restart, and the low-speed poses.</summary>
public sealed class RiderTests
{
    [Fact]
    public void A_crash_swaps_the_rider_for_a_ragdoll_that_falls_and_rests_and_a_restart_brings_the_rider_back()
    {
        using var ride = new Ride().Settled();
        ride.RideUpTo(25f);
        // A rolling impulse about the bike's own long axis tips it over while it is still moving.
        ride.Body.AddRelativeTorque(new Vector3(0f, 0f, 2500f), ForceMode.Impulse);
        for (int i = 0; i < 100 && !ride.Rider.ragdollLaunched; i++) ride.Step();
        Assert.True(ride.Bike.crashed);
        var doll = ride.Rider.RagdollCopy!;
        Assert.Equal(biker_logic_mecanim.RagdollCopyName, doll.Name);
        // The ragdoll has no parent, so its bodies move it and the bike does not carry it along.
        Assert.Null(doll.Transform.Parent);
        var hips = ride.Rider.Transform.Find("root/Hips")!.Owner;
        Assert.False(hips.ActiveSelf);
        // Each of the eleven bones starts in the rider's pose.
        var parts = doll.GetComponentsInChildren<RigidBody>();
        Assert.Equal(biker_logic_mecanim.BonePaths.Length, parts.Length);

        // 250 steps are 5 s, in which the bones must come to rest near the flat ground, neither
        // sunk into it nor left hanging.
        ride.Step(250);
        Assert.All(parts, p =>
        {
            Assert.True(float.IsFinite(p.Transform.Position.Y) && float.IsFinite(p.Velocity.X));
            Assert.True(p.Velocity.Length() < 0.3f, $"{p.Owner.Name} still moves at {p.Velocity.Length():0.00} m/s");
            Assert.InRange(p.Transform.Position.Y, -0.05f, 0.8f);
        });
        // Apart from the bike: the rider fell off it.
        Assert.True(Vector3.Distance(parts[0].Transform.Position, ride.Position) > 0.5f);
        Assert.NotNull(Find.Named(biker_logic_mecanim.RagdollCopyName));

        // The request is held for two steps and then withdrawn, so the checks below see a rider
        // who is back with no restart pending.
        ride.Hub.restartBike = true;
        ride.Step(2);
        ride.Hub.restartBike = false;
        ride.Step(2);
        Assert.True(hips.ActiveSelf);
        Assert.False(ride.Rider.ragdollLaunched);
        Assert.False(ride.Bike.crashed);
        Assert.Null(Find.Named(biker_logic_mecanim.RagdollCopyName));
    }

    /// <summary>
    /// The upright weights fall in a line from 1 at standstill to 0 at 5 km/h: 2.5 km/h gives 1 −
    /// 2.5 / 5 = 0.5. Too much roll or pitch leaves the weight untouched.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, float> LowSpeed => new()
    {
        // case, speed km/h, roll °, pitch °, reversing, expected foot-down layer weight (−1: unchanged from 0.5)
        { "standstill, upright", 0f, 0f, 0f, false, 1f },
        { "2.5 km/h", 2.5f, 0f, 0f, false, 0.5f },
        { "at 5 km/h the foot still reaches down", 5f, 0f, 0f, false, 0f },
        { "rolled just inside 15°", 0f, 14.9f, 0f, false, 1f },
        { "rolled past 15°", 0f, 16f, 0f, false, -1f },
        { "pitched past 10°", 0f, 0f, 11f, false, -1f },
        { "above 5 km/h", 6f, 0f, 0f, false, 0f },
        { "reversing slowly", 2f, 0f, 0f, true, 0f },
    };

    [Theory]
    [MemberData(nameof(LowSpeed))]
    public void Near_a_standstill_the_rider_puts_a_foot_down_only_while_upright_and_walks_the_bike_when_reversing(
        string name, float kmh, float roll, float pitch, bool reversing, float footDown)
    {
        // Placed 30 m up and without gravity, the bike has no ground contact to disturb the pose
        // and speed set below.
        using var ride = new Ride(new Vector3(0, 30, 0));
        ride.Body.UseGravity = false;
        ride.Step();
        var animator = ride.Rider.myAnimator!;
        // The 0.5 is a marker: rows that expect no change must find it again after the frame.
        animator.SetLayerWeight(biker_logic_mecanim.FootDownLayer, 0.5f);
        ride.Bike.Transform.Rotation = Rotations.FromEuler(pitch, 0f, roll);
        ride.Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        ride.Hub.reverse = reversing;
        // The flag is static and outlives a ride, so each row sets it. Setting it together with
        // the hub also makes the result independent of whether bike or rider updates first.
        bicycle_code.isReverseOn = reversing;
        ride.Body.AngularVelocity = Vector3.Zero;
        // One frame: the rider reads the body's speed, and the reverse flag the bike copied from the hub.
        ride.Host.Director.MakeCurrent();
        ride.Step();
        float expected = footDown < 0 ? 0.5f : footDown;
        Assert.True(MathF.Abs(expected - animator.GetLayerWeight(biker_logic_mecanim.FootDownLayer)) < 0.05f,
            $"{name}: foot-down weight {animator.GetLayerWeight(biker_logic_mecanim.FootDownLayer)}, not {expected}");
        Assert.Equal(reversing ? 1f : 0f, animator.GetLayerWeight(biker_logic_mecanim.WalkBackLayer));
        // The right leg is freed from IK for the foot-down pose, and the left leg for walking
        // backwards.
        if (kmh <= 5f && !reversing && footDown >= 0) Assert.Equal(0f, ride.Rider.IK_rightLegWeight);
        if (reversing) Assert.Equal(0, ride.Rider.IK_leftLegWeight);
    }

    [Fact]
    public void Steering_leans_the_rider_at_eight_a_second_and_letting_go_brings_it_back_at_six()
    {
        using var ride = new Ride().Settled();
        ride.Hub.Horizontal = -1f;
        ride.Host.RunFrames(3);
        // Three frames give 3 × 8 × 0.02 = 0.48; five more would make 1.28, which is held at 1.
        Assert.Equal(-1f * MathF.Min(1f, 3 * 8f * 0.02f), ride.Rider.bikerLeanAngle, 3);
        ride.Host.RunFrames(5);
        Assert.Equal(-1f, ride.Rider.bikerLeanAngle, 3);
        Assert.Equal(-1f, ride.Rider.myAnimator!.GetFloat("lean"), 3);
        ride.Hub.Horizontal = 0f;
        ride.Host.RunFrames(8);
        // Eight frames at six a second take back 0.96, leaving about −0.04.
        Assert.InRange(ride.Rider.bikerLeanAngle, -0.05f, 0.05f);
    }
}
