/*
 * Checks the bike's rules one step at a time: drive, reverse, brakes, grip, restart, crash bands,
 * steering and weight shift. A test builds a Ride, sets inputs on its Hub or values on its Body
 * and Bike, calls Step, then reads the wheels, the body and the centre-of-mass marker back.
 * Standing supplies a stopped bike on the ground, Floating one in mid-air whose motion the test
 * dictates. Speed and the reverse state are static on bicycle_code, so they must be read before
 * another ride steps. Step counts matter, because the hub and the body receive some values a step
 * after the bike sets them.
 */
using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>The rules of one physics step of the bike, read back right after the step, on bike 0 with real physics.</summary>
public sealed class BicycleRulesTests
{
    /// <summary>
    /// The legs' torque at throttle 1, 5 × 30 = 150; the reverse test scales it by the throttle to
    /// find where the backward pull ends.
    /// </summary>
    private const float Legs = BikeZero.LegsPower * 30f;
    private const float FrontBrake = BikeZero.FrontBrakePower * 30f;
    /// <summary>
    /// About 0.89928, just under the 0.9 threshold, so this input gives drive in proportion to the
    /// throttle, 150 × 0.89928 = 134.892, without switching to full throttle.
    /// </summary>
    private const float ForwardFull = 1f / 1.112f;

    /// <summary>Standing still: the rear brake brings the start-up roll to a stop, then lets go.</summary>
    private static Ride Standing()
    {
        var ride = new Ride().Settled();
        ride.Hub.rearBrakeOn = true;
        // Forty steps with the brake held take the roll out. The single step after the release
        // lets the bike read the brake as off before a test adds its own input.
        ride.Step(40);
        ride.Hub.rearBrakeOn = false;
        ride.Step();
        // The reported speed moves in tenths of a km/h, so an exact 0 can be reached. A rig still
        // rolling fails here and not in the middle of a torque check.
        Assert.Equal(0f, bicycle_code.bikeSpeed);
        return ride;
    }

    /// <summary>Floating high above the course with gravity off, so speed and pose are whatever the test sets.</summary>
    private static Ride Floating()
    {
        // At a height of 50 no wheel meets the ground, and without gravity no falling speed mixes
        // into the speed a test sets.
        var ride = new Ride(new Vector3(0, 50, 0));
        ride.Body.UseGravity = false;
        ride.Step();
        return ride;
    }

    /// <summary>
    /// Up to and including 0.9 the torque is 150 × throttle, so 0.9 gives 135. Above that it is a
    /// flat 150 × 1.2 = 180, the same for 0.9001 and 1. Reverse takes half the pull with the sign
    /// turned: −150 × 1 / 2 = −75.
    /// </summary>
    public static TheoryData<string, float, bool, float> DriveCases => new()
    {
        // name, throttle, reverse request, rear motor torque (legs 5 × 30 = 150)
        { "forward", ForwardFull, false, 134.892f },
        { "forward at the threshold", 0.9f, false, 135f },
        { "full throttle", 0.9001f, false, 180f },
        { "booster", 1f, false, 180f },
        { "reverse", 1f, true, -75f },
    };

    [Theory]
    [MemberData(nameof(DriveCases))]
    public void Throttle_drives_forward_switches_to_full_throttle_only_above_point_nine_and_reverses_on_request(string name, float v, bool reverse, float motor)
    {
        using var ride = Standing();
        ride.Hub.Vertical = v;
        ride.Hub.reverse = reverse;
        ride.Step();

        // A reverse request wins over the threshold: the row with throttle 1 and reverse must keep
        // the normal rear spring, the low angular drag and the resting centre of mass.
        bool full = v > 0.9f && !reverse;
        var com = ride.Bike.CoM!.LocalPosition;
        Assert.True(MathF.Abs(motor - ride.Rear.MotorTorque) < 1e-3f, $"{name}: motor {ride.Rear.MotorTorque}, expected {motor}");
        Assert.Equal(0f, ride.Front.BrakeTorque);
        Assert.Equal(Color.Green, Ride.ColourOf(ride.Bike.meshRearWheel));
        Assert.Equal(Color.Black, Ride.ColourOf(ride.Bike.meshFrontWheel));
        if (full)
        {
            Assert.Equal(200000f, ride.Rear.Spring);
            Assert.Equal(20f, ride.Body.AngularDrag);
            // Wheelbase 1.1 m at a standstill: 1.1 / 1.4 - 1.38 and 1.1 / 2.8 - 0.995 + 0.002.
            Assert.Equal(-0.594286f, com.Z, 5);
            Assert.Equal(-0.600143f, com.Y, 5);
        }
        else
        {
            Assert.Equal(BikeZero.RearSpring, ride.Rear.Spring);
            Assert.True(ride.Body.AngularDrag < 8f, $"{name}: angular drag {ride.Body.AngularDrag}");
            Assert.Equal(BikeZero.NormalCoM, com.Y, 5);
            Assert.Equal(0f, com.Z, 5);
        }
        // The pedal stroke's sideways sway reaches the body at the bike's next change.
        Assert.Equal(com with { X = 0 }, ride.Body.CenterOfMass with { X = 0 });
        // At a standstill the reverse request ends in the very step that reads the speed as 0.
        Assert.False(ride.Hub.reverse);
        Assert.False(bicycle_code.isReverseOn);
    }

    [Fact]
    public void Reverse_rolls_the_bike_backwards_slowly_while_the_request_is_renewed_and_full_throttle_then_ends()
    {
        using var ride = Standing();
        var start = ride.Position;
        for (int i = 0; i < 150; i++)
        {
            // Set again before each step, because a step that reads the speed as 0 clears the
            // request. Set once from a standstill, it would be gone after the first step.
            ride.Hub.reverse = true;
            ride.Hub.Vertical = ForwardFull;
            ride.Step();
        }
        Assert.True(bicycle_code.isReverseOn);
        Assert.True(ride.Position.Z < start.Z - 0.2f, $"moved {ride.Position.Z - start.Z:0.00} m");
        // The backwards torque fades out at LegsPower × V / 100 km/h.
        Assert.InRange(bicycle_code.bikeSpeed, 0.5f, Legs * ForwardFull / 100f + 0.3f);
        // 50 per km/h against half the legs' pull at this throttle: 150 × 0.89928 / 2.
        Assert.Equal(bicycle_code.bikeSpeed * 50f - 67.446f, ride.Rear.MotorTorque, 3);
    }

    [Fact]
    public void The_front_brake_grips_only_with_the_front_wheel_on_the_ground_and_moves_the_weight_up_and_forward()
    {
        // The braces end this ride before the airborne one is built, so the two rigs never exist
        // side by side.
        using (var ride = new Ride().Settled())
        {
            ride.RideUpTo(20);
            var before = ride.Bike.CoM!.LocalPosition;
            ride.Hub.Vertical = -1;
            ride.Step();
            Assert.False(ride.Bike.isFrontWheelInAir);
            Assert.Equal(FrontBrake, ride.Front.BrakeTorque);
            Assert.Equal(0f, ride.Rear.MotorTorque);
            Assert.Equal(Color.Red, Ride.ColourOf(ride.Bike.meshFrontWheel));
            Assert.True(ride.Bike.forgeBlocked);
            var com = ride.Bike.CoM.LocalPosition;
            // One step's shift is measured against the marker as read before braking: up by the
            // brake torque / 20000 and forward by 0.0025.
            Assert.Equal(before.Y + FrontBrake / 20000f, com.Y, 5);
            Assert.Equal(before.Z + 0.0025f, com.Z, 5);

            // Held on, the weight climbs to its cap and never above.
            ride.Step(30);
            Assert.Equal(-0.2f, ride.Bike.CoM.LocalPosition.Y, 5);
        }

        using (var ride = new Ride(new Vector3(0, 3, 0)))
        {
            // Three steps from a height of 3 end long before touchdown, so the brake input meets a
            // front wheel that is still in the air and must change neither torque nor weight.
            ride.Hub.Vertical = -1;
            ride.Step(3);
            Assert.True(ride.Bike.isFrontWheelInAir);
            Assert.Equal(0f, ride.Front.BrakeTorque);
            Assert.Equal(BikeZero.NormalCoM, ride.Bike.CoM!.LocalPosition.Y);
            Assert.Equal(Color.Black, Ride.ColourOf(ride.Bike.meshFrontWheel));
        }
    }

    /// <summary>
    /// The rows fit 0.9 − speed / 300: 150 km/h gives 0.9 − 0.5 = 0.4, and 210 km/h gives 0.9 − 0.7
    /// = 0.2.
    /// </summary>
    public static TheoryData<float, float> GripLossCaps => new()
    {
        // speed in km/h, the most grip the held rear brake can take away
        { 0f, 0.9f },
        { 30f, 0.8f },
        { 150f, 0.4f },
        { 210f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(GripLossCaps))]
    public void The_held_rear_brake_loosens_the_rear_tyre_up_to_a_cap_that_shrinks_with_speed_and_grip_returns_after(float kmh, float cap)
    {
        using var ride = Floating();
        var velocity = new Vector3(0, 0, kmh / 3.6f);
        var seen = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            // Written again before each step, since the brake and drag would otherwise lower the
            // speed on which the cap depends. Dividing by 3.6 turns km/h into m/s.
            ride.Body.Velocity = velocity;
            ride.Hub.rearBrakeOn = true;
            ride.Step();
            seen.Add(ride.Bike.stiffPowerGain);
        }
        Assert.Equal(kmh, bicycle_code.bikeSpeed, 3);
        // The first step's loss shrinks with speed too: 0.025 at a standstill, 0.022 at 30 km/h
        // and 0.004 at 210 km/h. The hundred steps give even the slowest build-up time to reach
        // its cap.
        Assert.Equal(0.025f - kmh / 10000f, seen[0], 5);
        Assert.Equal(cap, ride.Bike.stiffPowerGain, 4);
        // While the brake is held the rear grip counts down from 0.9, not 1, so the standstill cap
        // of 0.9 leaves the tyre with no sideways grip.
        Assert.Equal(0.9f - cap, ride.Rear.SidewaysFriction.Stiffness, 4);
        Assert.Equal(FrontBrake * 0.5f, ride.Rear.BrakeTorque);
        Assert.Equal(Color.Red, Ride.ColourOf(ride.Bike.meshRearWheel));
        Assert.Equal(0.25f, ride.Front.ForceAppPointDistance);
        Assert.Equal(1f, ride.Front.SidewaysFriction.Stiffness);

        ride.Body.Velocity = velocity;
        ride.Hub.rearBrakeOn = false;
        ride.Step();
        // One released step gives back 0.05, with 0 as the floor: a loss of 0.9 becomes 0.85. Both
        // wheels now count from 1, so the front, which kept its full grip during braking, drops to
        // 0.15 together with the rear.
        float left = MathF.Max(cap - 0.05f, 0f);
        Assert.Equal(left, ride.Bike.stiffPowerGain, 4);
        Assert.Equal(1f - left, ride.Rear.SidewaysFriction.Stiffness, 4);
        Assert.Equal(1f - left, ride.Front.SidewaysFriction.Stiffness, 4);
        Assert.Equal(0f, ride.Rear.BrakeTorque);
    }

    public static TheoryData<bool> RestartKinds => new() { false, true };

    [Theory]
    [MemberData(nameof(RestartKinds))]
    public void Restart_stands_the_bike_up_stopped_and_a_little_higher_every_step_while_held(bool full)
    {
        using var ride = new Ride().Settled();
        ride.Bike.Transform.SetPositionAndRotation(new Vector3(3, 0.6f, 4), Rotations.FromEuler(10, 30, 70));
        ride.Body.Velocity = new Vector3(2, 0, 3);
        ride.Bike.crashed = true;
        var heights = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Both requests are set before each step to stand for a held button.
            ride.Hub.restartBike = true;
            ride.Hub.fullRestartBike = full;
            ride.Step();
            heights.Add(ride.Position.Y);
            Assert.False(ride.Bike.crashed);
            var e = ride.Euler;
            // The partial restart is compared with the bike's own heading, so here it proves just
            // that pitch and roll are gone. That the heading stayed at 30 is checked after the
            // loop.
            Assert.True(Rotations.Angle(ride.Bike.Transform.Rotation, Rotations.FromEuler(0, full ? 0 : e.Y, 0)) < 0.5f);
            Assert.Equal(new Vector3(0, BikeZero.NormalCoM, 0), ride.Bike.CoM!.LocalPosition);
            Assert.Equal(0f, ride.Rear.MotorTorque);
        }
        // Each step puts it 0.1 higher (less the one step of falling that follows); a full
        // restart starts every step from the start point again.
        for (int i = 1; i < heights.Count; i++)
        {
            // A full restart ends each step near 1 + 0.1, less up to 0.01 of falling. A partial
            // one builds on the height before it, so the differences are compared: from 0.6 the
            // bike climbs to nearly 1 in four steps.
            if (full) Assert.InRange(heights[i], 1.09f, 1.1f);
            else Assert.InRange(heights[i] - heights[i - 1], 0.09f, 0.1f);
        }
        var p = ride.Position;
        var expected = full ? new Vector2(0, -11) : new Vector2(3, 4);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), expected) < 0.1f, $"at {p}");
        Assert.Equal(full ? 0f : 30f, ride.Euler.Y, 1);
    }

    public static TheoryData<bool, int, bool> CrashEdges => new()
    {
        // roll band (else pitch), which end is moved onto the bike's angle (−1 low, +1 high) or just past it (±2), crash expected
        { true, -1, true },
        { true, 1, true },
        { true, -2, false },
        { true, 2, false },
        { false, -1, true },
        { false, 1, true },
        { false, -2, false },
        { false, 2, false },
    };

    [Theory]
    [MemberData(nameof(CrashEdges))]
    public void The_crash_bands_include_both_ends_exactly(bool roll, int edge, bool crash)
    {
        using var ride = Floating();
        ride.Bike.Transform.Rotation = roll ? Rotations.FromEuler(0, 0, 33.3f) : Rotations.FromEuler(21.7f, 0, 0);
        // The angle is read back from the rig, because turning 33.3 or 21.7 into a rotation and
        // back can change its last bits, and the band ends are tested to the neighbouring float.
        var e = ride.Euler;
        float angle = roll ? e.Z : e.X;
        float low = 1f, high = 359f;
        // Codes ±1 put one end exactly on the angle. Codes ±2 move that end a single float step
        // past it, so the angle lies just outside. The other end stays at 1 or 359, far from the
        // angle.
        switch (edge)
        {
            case -1: low = angle; break;
            case 1: high = angle; break;
            case -2: low = MathF.BitIncrement(angle); break;
            case 2: high = MathF.BitDecrement(angle); break;
        }
        // The axis not under test gets the band 90 to 270, and its angle near 0 stays out of that,
        // so a crash can come from the tested band alone.
        var b = ride.Bike;
        (b.crashAngle01, b.crashAngle02, b.crashAngle03, b.crashAngle04) = roll ? (low, high, 90f, 270f) : (90f, 270f, low, high);
        ride.Step();
        Assert.Equal(crash, b.crashed);
        if (!crash) return;
        Assert.Equal(new Vector3(0, BikeZero.CrashedCoM, 0), b.CoM!.LocalPosition);
        Assert.Equal(0.01f, ride.Body.AngularDrag);
        // The hub hears of it one step later.
        Assert.False(ride.Hub.crashed);
        ride.Step();
        Assert.True(ride.Hub.crashed);
    }

    [Fact]
    public void A_stunt_keeps_the_crash_test_off_and_the_test_resumes_when_it_ends()
    {
        using var ride = Floating();
        ride.Stunt.stuntIsOn = true;
        ride.Stunt.inStunt = true;
        // Upside down is inside the bike's roll band, as the crash at the end of the test shows,
        // so nothing but the stunt flags holds the crash back until then.
        ride.Bike.Transform.Rotation = Rotations.FromEuler(0, 0, 180);
        ride.Step();
        Assert.False(ride.Bike.crashed);
        ride.Step();
        Assert.True(ride.Hub.inStunt);

        ride.Stunt.stuntIsOn = false;
        ride.Stunt.inStunt = false;
        ride.Step();
        Assert.True(ride.Bike.crashed);
        Assert.False(ride.Hub.inStunt);
    }

    [Fact]
    public void The_hub_gets_the_speed_one_step_late_and_the_bikes_own_crash_flag_overrides_the_fail_trigger()
    {
        using var ride = new Ride().Settled();
        var own = new List<float>();
        var hub = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            ride.Hub.Vertical = ForwardFull;
            ride.Step();
            own.Add(bicycle_code.bikeSpeed);
            hub.Add(ride.Hub.bikeSpeed);
        }
        // Without this check a bike that never moved would pass the comparison below with a row of
        // zeros.
        Assert.True(own[^1] > 10f);
        for (int i = 1; i < own.Count; i++) Assert.Equal(own[i - 1], hub[i]);
        // One decimal: ten times the speed is a whole number.
        Assert.All(own, s => Assert.Equal(MathF.Round(s * 10f), s * 10f, 3));

        // Set by hand as a fail trigger would set it. The bike itself has not crashed, so its next
        // step writes its own false over the flag.
        ride.Hub.crashed = true;
        ride.Step();
        Assert.False(ride.Hub.crashed);
    }

    /// <summary>
    /// At 25 km/h u is 0.25, so 3u² − 2u³ = 0.1875 − 0.03125 = 0.15625, and 20 − 19 × 0.15625 =
    /// 17.03125.
    /// </summary>
    public static TheoryData<float, float> DefaultSteeringLimit => new()
    {
        // km/h, degrees: 20 − 19·(3u² − 2u³), u = speed / 100, flat past 100 km/h
        { 0f, 20f },
        { 25f, 17.03125f },
        { 50f, 10.5f },
        { 100f, 1f },
        { 160f, 1f },
    };

    [Theory]
    [MemberData(nameof(DefaultSteeringLimit))]
    public void The_default_steering_limit_eases_from_twenty_degrees_to_one_at_a_hundred_kmh(float kmh, float degrees)
    {
        // A bare instance outside any scene, so this is the curve the field starts with and not
        // one a rig has set.
        var curve = new bicycle_code().wheelbarRestrictCurve;
        Assert.Equal(degrees, curve.Evaluate(kmh), 4);
    }

    [Fact]
    public void Steering_follows_the_limit_for_the_speed_and_a_crashed_bike_does_not_steer()
    {
        using var ride = Standing();
        ride.Hub.Horizontal = 0.5f;
        ride.Step();
        Assert.Equal(ride.Bike.wheelbarRestrictCurve.Evaluate(0f) * 0.5f, ride.Front.SteerAngle, 4);
        ride.RideUpTo(25);
        ride.Hub.Horizontal = -1f;
        ride.Step();
        // The limit is looked up at the speed left by this same step: the bike steers by its fresh
        // speed, while the hub still holds the one before.
        Assert.Equal(-ride.Bike.wheelbarRestrictCurve.Evaluate(bicycle_code.bikeSpeed), ride.Front.SteerAngle, 4);
        Assert.Equal(ride.Bike.tempMaxWheelAngle, -ride.Front.SteerAngle, 4);

        ride.Bike.crashed = true;
        ride.Step();
        Assert.Equal(0f, ride.Front.SteerAngle);
    }

    [Fact]
    public void Weight_shift_moves_the_centre_of_mass_and_its_release_reaches_the_body_a_step_later()
    {
        using var ride = Standing();
        ride.Hub.VerticalMassShift = 1f;
        ride.Hub.HorizontalMassShift = -1f;
        ride.Step();
        // A full shift moves the centre of mass 1 / 12.5 = 0.08 along the bike, and −1 sideways
        // moves it 1 / 40 = 0.025 towards negative X. The height does not change.
        Assert.Equal(new Vector3(-1f / 40f, BikeZero.NormalCoM, 1f / 12.5f), ride.Body.CenterOfMass);
        Assert.Equal(1f / 12.5f, ride.Bike.tmpMassShift, 6);

        ride.Hub.VerticalMassShift = 0;
        ride.Hub.HorizontalMassShift = 0;
        ride.Step();
        Assert.Equal(Vector3.Zero with { Y = BikeZero.NormalCoM }, ride.Bike.CoM!.LocalPosition);
        Assert.Equal(0f, ride.Bike.tmpMassShift);
        // The coasting rule applied the marker before it went back.
        Assert.Equal(1f / 12.5f, ride.Body.CenterOfMass.Z, 6);
        ride.Step();
        Assert.Equal(ride.Bike.CoM.LocalPosition, ride.Body.CenterOfMass);
    }

    [Fact]
    public void The_front_spring_drops_after_front_braking_and_climbs_back_by_500_a_step()
    {
        // Not settled first, because the spring's climb starts with the very first step and
        // settling would use it up.
        using var ride = new Ride();
        var springs = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            ride.Step();
            springs.Add(ride.Front.Spring);
        }
        // The first step counts as the end of a braking phase.
        Assert.Equal(Enumerable.Range(1, 24).Select(k => MathF.Min(500f * k, BikeZero.FrontSpring)), springs);
        Assert.Equal((int)BikeZero.FrontSpring, ride.Bike.normalFrontSuspSpring);

        ride.Hub.Vertical = -1;
        // Under braking the spring stands at its full value. The drop to 500 comes on the first
        // step without the brake, which starts the climb over again.
        ride.Step(5);
        Assert.Equal(BikeZero.FrontSpring, ride.Front.Spring);
        ride.Hub.Vertical = 0;
        ride.Step();
        Assert.Equal(500f, ride.Front.Spring);
    }
}
