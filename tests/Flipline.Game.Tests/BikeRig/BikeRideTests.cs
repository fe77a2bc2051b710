/*
 * Rides whole manoeuvres and judges the outcome by ranges, not exact values: top speed, stopping
 * distance, self-righting, turning, crashing and jumping. Each test builds a Ride, usually settles
 * it on its wheels, and then feeds Hub inputs step by step. A step is 0.02 s, so loop counts
 * convert directly to seconds, 1500 steps being 30 s. Inputs stay as set until they are changed,
 * which is why some calls to Step follow without setting the throttle again.
 */
using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Game;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>How bike 0 rides: whole manoeuvres with real physics, judged as a rider would.</summary>
public sealed class BikeRideTests
{
    /// <summary>
    /// About 0.899, kept just under 0.9 so that it gives ordinary drive; a throttle of 1 is the
    /// booster.
    /// </summary>
    private const float ForwardFull = 1f / 1.112f;

    [Fact]
    public void Throttle_takes_it_to_30_kmh_quickly_and_to_a_steady_top_speed_and_the_booster_runs_faster_without_a_crash()
    {
        using var ride = new Ride().Settled();
        // −1 means not reached yet. If the bike never gets to 30 km/h the value stays −1 and fails
        // the range check. Reaching it at i = 99 would record 2 s.
        float reached30 = -1;
        for (int i = 0; i < 1500; i++)
        {
            ride.Hub.Vertical = ForwardFull;
            ride.Step();
            if (reached30 < 0 && bicycle_code.bikeSpeed >= 30) reached30 = (i + 1) * 0.02f;
        }
        Assert.InRange(reached30, 1.5f, 4f);
        float top = bicycle_code.bikeSpeed;
        Assert.InRange(top, 34f, 46f);
        ride.Step(50);
        // Compared as whole km/h, so a flicker of a tenth does not normally count as a change of
        // top speed.
        Assert.Equal(top, bicycle_code.bikeSpeed, 0);

        // Four seconds of booster.
        ride.Hub.Vertical = 1f;
        ride.Step(200);
        Assert.False(ride.Bike.crashed);
        Assert.True(bicycle_code.bikeSpeed > top + 3f, $"booster {bicycle_code.bikeSpeed} km/h against {top}");
        Assert.InRange(ride.Pitch, -30f, 5f);
        Assert.InRange(MathF.Abs(ride.Position.X), 0f, 0.5f);
    }

    /// <summary>
    /// 35 km/h is 9.72 m/s, so by v² / 2d stopping within 12 m takes an even deceleration of about
    /// 3.9 m/s², and within 16 m about 3 m/s².
    /// </summary>
    public static TheoryData<bool, float> Brakes => new()
    {
        // front brake (else the rear), longest stop in metres from 35 km/h
        { true, 12f },
        { false, 16f },
    };

    [Theory]
    [MemberData(nameof(Brakes))]
    public void Either_brake_stops_it_straight_and_upright(bool front, float metres)
    {
        using var ride = new Ride().Settled();
        ride.RideUpTo(35);
        var start = ride.Position;
        int steps = 0;
        // The limit of 500 steps, 10 s, keeps a brake that does nothing from looping for ever. The
        // speed check after the loop tells a stop from a timeout.
        for (; steps < 500 && bicycle_code.bikeSpeed > 1; steps++)
        {
            ride.Hub.Vertical = front ? -1 : 0;
            ride.Hub.rearBrakeOn = !front;
            ride.Step();
        }
        Assert.True(bicycle_code.bikeSpeed <= 1, $"still at {bicycle_code.bikeSpeed} km/h");
        Assert.InRange(ride.Position.Z - start.Z, 3f, metres);
        Assert.InRange(MathF.Abs(ride.Position.X), 0f, 0.3f);
        Assert.False(ride.Bike.crashed);
        Assert.InRange(MathF.Abs(ride.Roll), 0f, 2f);
    }

    [Fact]
    public void Knocked_off_line_it_rights_itself_and_rides_straight_for_twenty_seconds()
    {
        using var ride = new Ride().Settled();
        float maxRoll = 0;
        for (int i = 0; i < 1000; i++)
        {
            ride.Hub.Vertical = ForwardFull;
            // A twitch of the bars and a shove from the side.
            ride.Hub.Horizontal = i is >= 150 and < 160 ? 0.6f : 0f;
            // A single impulse at 6 s, well after the bars were twitched at 3 s, so the bike has
            // time to recover from one knock before the next.
            if (i == 300) ride.Body.AddForce(new Vector3(300, 0, 0), ForceMode.Impulse);
            ride.Step();
            maxRoll = MathF.Max(maxRoll, MathF.Abs(ride.Roll));
            Assert.False(ride.Bike.crashed, $"crashed at {i * 0.02f:0.00} s");
        }
        // Shows that the knocks really tipped the bike; otherwise the upright checks would pass on
        // an undisturbed ride.
        Assert.True(maxRoll > 2f, "the knocks did nothing");
        Assert.InRange(maxRoll, 0f, 45f);
        Assert.InRange(MathF.Abs(ride.Roll), 0f, 1f);
        // Heading straight again: no more turning in the last seconds.
        float yaw = ride.Euler.Y;
        ride.Step(150);
        // The difference is wrapped because the heading jumps at 360: from 359.8 to 0.1 is a turn
        // of 0.3, not of −359.7.
        Assert.InRange(MathF.Abs(Rotations.Wrap180(ride.Euler.Y - yaw)), 0f, 1f);
        Assert.True(bicycle_code.bikeSpeed > 30);
    }

    public static TheoryData<float, float> FullLock => new()
    {
        // steering, km/h
        { 1f, 10f },
        { -1f, 20f },
        { 1f, 40f },
    };

    [Theory]
    [MemberData(nameof(FullLock))]
    public void Full_lock_at_riding_speed_leans_it_into_the_turn_inside_its_crash_angle(float steer, float kmh)
    {
        using var ride = new Ride().Settled();
        ride.RideUpTo(kmh);
        float maxLean = 0, lean = 0, turned = 0, yaw = ride.Euler.Y;
        for (int i = 0; i < 250; i++)
        {
            // The throttle switches on and off around the target speed, so the turn is judged at
            // that speed and not at whatever full drive would reach.
            ride.Hub.Vertical = bicycle_code.bikeSpeed < kmh ? ForwardFull : 0f;
            ride.Hub.Horizontal = steer;
            ride.Step();
            // A right turn (positive steering) leans right, which is a negative roll.
            lean = -ride.Roll * MathF.Sign(steer);
            maxLean = MathF.Max(maxLean, MathF.Abs(ride.Roll));
            // Summed step by step, since the heading alone starts again at 360. The sign makes a
            // turn towards the steered side positive, so turning the wrong way counts against the
            // total.
            turned += Rotations.Wrap180(ride.Euler.Y - yaw) * MathF.Sign(steer);
            yaw = ride.Euler.Y;
        }
        Assert.False(ride.Bike.crashed);
        Assert.True(lean > 5f, $"lean {lean}");
        Assert.InRange(maxLean, 0f, BikeZero.CrashRollFrom - 10f);
        Assert.True(turned > 90f, $"turned {turned}°");
    }

    [Fact]
    public void Tipped_part_way_it_rights_itself_but_tipped_past_its_crash_angle_it_crashes_until_restarted()
    {
        using var ride = new Ride().Settled();
        ride.Bike.Transform.Rotation = Rotations.FromEuler(0, 0, 50);
        ride.Step(150);
        Assert.False(ride.Bike.crashed);
        Assert.InRange(MathF.Abs(ride.Roll), 0f, 3f);

        ride.Bike.Transform.Rotation = Rotations.FromEuler(0, 0, -(BikeZero.CrashRollFrom + 2f));
        // The bike notices the crash in this step; the hub's flag follows in the next one.
        ride.Step();
        Assert.True(ride.Bike.crashed);
        ride.Step();
        Assert.True(ride.Hub.crashed);
        // It falls over and stays crashed, drive or not.
        ride.Hub.Vertical = ForwardFull;
        ride.Step(150);
        Assert.True(ride.Hub.crashed);
        Assert.Equal(0f, ride.Rear.MotorTorque);
        Assert.InRange(MathF.Abs(ride.Roll), 70f, 110f);

        ride.Hub.Vertical = 0;
        ride.Hub.restartBike = true;
        ride.Step();
        // Held for a single step, because the bike is lifted again on each step that sees the
        // request. The hundred steps after it let the bike drop and settle.
        ride.Hub.restartBike = false;
        ride.Step(100);
        Assert.False(ride.Hub.crashed);
        Assert.InRange(MathF.Abs(ride.Roll), 0f, 3f);
        ride.RideUpTo(15);
        Assert.True(bicycle_code.bikeSpeed >= 15);
    }

    [Fact]
    public void It_climbs_a_fifteen_degree_ramp_from_a_standstill_and_lands_the_drop_off_its_top()
    {
        // 20 m of 15° slope to a 5.2 m high deck, 10 m long, then a drop to the ground.
        using var ride = new Ride(course: s => BikeTestCourse.Ramp(s, new Vector3(0, 0, 1), 15f, 20f, topLength: 10f));
        float highest = 0;
        bool landed = false;
        for (int i = 0; i < 600; i++)
        {
            ride.Hub.Vertical = ForwardFull;
            ride.Step();
            highest = MathF.Max(highest, ride.Position.Y);
            Assert.False(ride.Bike.crashed, $"crashed at {ride.Position}");
            // Past z = 35 the deck is well behind, so both wheels on the ground there means the
            // drop was landed. Once true it stays true.
            landed |= ride.Position.Z > 35f && ride.Front.IsGrounded && ride.Rear.IsGrounded;
        }
        Assert.True(highest > 5f, $"only got up to {highest:0.0} m");
        Assert.True(landed);
        Assert.InRange(MathF.Abs(ride.Roll), 0f, 3f);
    }
}
