/*
 * Checks how input becomes gear, torque, steering and balance on the motorbike. The gearbox rule
 * and the steering angle are static functions, tested row by row without a scene; the rest runs a
 * MotoRide, which is settled first, given input through the bike's fields and then stepped. A step
 * is 0.02 s, so 50 steps make a second, and waits of 51 steps are there to get just past one. Gear
 * 0 serves for both reverse and neutral, and NeutralGear tells them apart.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game.Tests.Motorbike;

/// <summary>The motorbike's drive model: gearbox, reverse, neutral, booster, engine speed, brakes, wheelie and steering.</summary>
public sealed class DriveModelTests
{
    /// <summary>
    /// Shared by the gearbox rows and only read, so the thresholds there are those of a setting
    /// nobody has changed.
    /// </summary>
    private static readonly BikeControl.BikeSetting Defaults = new();

    /// <summary>
    /// The expected value is a change, not a gear: -1 from gear 1 leads to gear 0, which is
    /// reverse, and +1 from gear 0 leads back to first.
    /// </summary>
    [Theory]
    // gear, accel, speed, rpm, brake → change; the first matching rule wins.
    [InlineData(1, -1f, 0.5f, 100f, false, -1)]   // stopped with the back input: into reverse
    [InlineData(1, -1f, 3f, 100f, false, 0)]      // still rolling: no reverse yet
    [InlineData(0, 1f, 4f, 0f, false, 1)]         // throttle in reverse below 5: out of it
    [InlineData(0, 1f, 6f, 0f, false, 0)]
    [InlineData(2, 1f, 40f, 4100f, false, 1)]     // high revs under throttle: up
    [InlineData(2, 1f, 40f, 4100f, true, 0)]      // not while braking
    [InlineData(2, 0f, 40f, 4100f, false, 0)]     // not without throttle
    [InlineData(2, 1f, 9f, 4100f, false, 0)]      // not below speed 10
    [InlineData(5, 1f, 40f, 1400f, false, -1)]    // low revs: down
    [InlineData(1, 1f, 40f, 1400f, false, 0)]     // never below first by revs
    [InlineData(0, 1f, 2f, 9000f, false, 1)]      // the reverse rule comes before the revs rule
    public void The_automatic_gearbox_takes_the_first_rule_that_matches(int gear, float accel, float speed, float rpm, bool brake, int change) =>
        Assert.Equal(change, BikeControl.AutomaticShift(gear, accel, speed, rpm, brake, Defaults));

    /// <summary>
    /// The lock is divided by speed / 30, held between 1 and 30. Speed 60 gives 30 / 2 = 15; speed
    /// 5000 would divide by 166.7, is held at 30 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(30f, 30f)]
    [InlineData(60f, 15f)]
    [InlineData(220f, 900f / 220f)]
    [InlineData(5000f, 1f)]                      // the divisor stops at the largest angle
    public void Full_lock_shrinks_with_speed_above_the_largest_angle(float speed, float angle) =>
        Assert.Equal(angle, BikeControl.SteerAngle(1f, 30f, speed, 30f), 3);

    /// <summary>
    /// With a largest angle of 0.5 the upper bound of the divisor would fall below its lower bound
    /// of 1. The divisor then has to be 1, which leaves the full 0.5. The last call passes a
    /// largest angle of zero, by which the speed must not be divided.
    /// </summary>
    [Fact]
    public void A_largest_steer_angle_below_one_never_divides_by_zero_or_flips_the_clamp()
    {
        Assert.True(float.IsFinite(BikeControl.SteerAngle(1f, 0.5f, 50f, 0.5f)));
        Assert.Equal(0.5f, BikeControl.SteerAngle(1f, 0.5f, 50f, 0.5f), 3);
        Assert.True(float.IsFinite(BikeControl.SteerAngle(1f, 30f, 50f, 0f)));
    }

    /// <summary>
    /// A negative engine speed and NaN give the same 0.6 as standing still, so neither may lead to
    /// a place outside the table.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(1800f, 1.0f)]
    [InlineData(5300f, 0.05f)]
    [InlineData(-50f, 0.6f)]
    [InlineData(float.NaN, 0.6f)]
    public void Efficiency_comes_from_the_table_by_engine_speed(float rpm, float efficiency)
    {
        using var ride = new MotoRide();
        Assert.Equal(efficiency, ride.Bike.Efficiency(rpm), 3);
    }

    [Fact]
    public void The_bike_starts_in_reverse_without_neutral_and_is_upright_on_its_wheels_in_the_middle_plane()
    {
        using var ride = new MotoRide().Settled();
        var bike = ride.Bike;
        Assert.Equal(0, bike.currentGear);
        Assert.False(bike.NeutralGear);
        Assert.True(bike.grounded);
        Assert.Equal(2, bike.wheels.Length);
        Assert.All(bike.wheels, w => Assert.Equal(0f, w.collider!.Transform.LocalPosition.X, 4));
        Assert.InRange(ride.Pitch, -2f, 2f);
        // Standing: brake light full on, the idle layer settling.
        Assert.InRange(bike.bikeLights.brakeLights[0]!.Intensity, BikeControl.BrakeLightOn - 0.2f, BikeControl.BrakeLightOn);
        Assert.InRange(bike.bikeSounds.IdleEngine!.Volume, 0.25f, 0.31f);
    }

    [Fact]
    public void Throttle_runs_up_the_gears_and_the_back_input_brakes_then_reverses_below_speed_one_up_to_the_reverse_limit()
    {
        using var ride = new MotoRide().Settled();
        var bike = ride.Bike;
        Assert.False(float.IsNaN(ride.RideUpTo(60f, 20f)));
        Assert.True(bike.currentGear >= 2, $"gear {bike.currentGear}");

        bike.accelBack = -1f;
        ride.Step(5);
        Assert.True(bike.currentGear >= 1);
        Assert.True(bike.wheels[0].collider!.BrakeTorque > 0 && bike.wheels[1].collider!.BrakeTorque > 0);
        Assert.True(bike.bikeLights.brakeLights[0]!.Intensity > 1f, "the brake light comes on with the back input");
        // Gear 0 is forbidden for as long as the bike rolls at speed 1 or more. The limit on the
        // ride's clock ends the loop if the brakes never get it that slow.
        while (bike.speed >= 1f && ride.Seconds < 60f) { Assert.NotEqual(0, bike.currentGear); ride.Step(); }

        // Stopped: reverse, driven backwards, held below the reverse limit.
        ride.Step(400);
        Assert.Equal(0, bike.currentGear);
        Assert.True(bike.Backward);
        // Speed stays positive in both directions, so the sign of the velocity along the bike's
        // forward axis is what proves that it goes backwards.
        Assert.True(Vector3.Dot(ride.Body.Velocity, bike.Transform.Forward) < -1f, "backwards");
        Assert.InRange(bike.speed, 10f, bike.bikeSetting.LimitBackwardSpeed + 8f);
    }

    [Fact]
    public void In_neutral_the_wheel_gets_no_torque_and_the_engine_follows_the_throttle()
    {
        // With the automatic gearbox switched off, the bike starts in neutral instead of reverse.
        using var ride = new MotoRide(setup: b => b.bikeSetting.automaticGear = false).Settled();
        var bike = ride.Bike;
        Assert.True(bike.NeutralGear);
        bike.accelFwd = 0.1f;
        ride.Step(200);
        Assert.Equal(0f, bike.wheels[1].collider!.MotorTorque);
        Assert.InRange(bike.speed, 0f, 1f);
        // The sample is twice the idle speed times the throttle, geared like any sample (gear 0's ratio).
        Assert.Equal(2f * bike.bikeSetting.idleRPM * 0.1f * 10f, bike.motorRPM, 0);
        bike.accelFwd = 1f;
        ride.Step(100);
        Assert.Equal(0f, bike.wheels[1].collider!.MotorTorque);
        Assert.InRange(bike.motorRPM, 4000f, BikeControl.MaxRpm);
    }

    [Fact]
    public void The_manual_gearbox_runs_reverse_neutral_first_and_takes_a_second_between_up_shifts()
    {
        using var ride = new MotoRide(setup: b => b.bikeSetting.automaticGear = false).Settled();
        var bike = ride.Bike;
        // Clears any wait left from the start, so that the shifts below depend only on each other.
        // The order going up is reverse (0, false), neutral (0, true), first (1, false).
        bike.shiftDelay = 0f;
        bike.ShiftDown();
        Assert.Equal((0, false), (bike.currentGear, bike.NeutralGear));    // reverse
        // Ten steps are enough here, because a down shift does not make the next up shift wait;
        // only an up shift does.
        ride.Step(10);
        bike.ShiftUp();
        Assert.Equal((0, true), (bike.currentGear, bike.NeutralGear));     // neutral
        bike.ShiftUp();
        Assert.Equal((0, true), (bike.currentGear, bike.NeutralGear));     // refused within a second
        ride.Step(51);
        bike.ShiftUp();
        Assert.Equal((1, false), (bike.currentGear, bike.NeutralGear));
        // The time until the next shift differs by direction: 1 after this up shift, 2 after the
        // down shift below.
        Assert.Equal(1f, bike.shiftTime);
        ride.Step(51);
        bike.ShiftDown();
        Assert.Equal((0, true), (bike.currentGear, bike.NeutralGear));     // back to neutral
        Assert.Equal(2f, bike.shiftTime);
    }

    [Fact]
    public void An_engine_speed_over_the_limit_drops_to_5200_in_one_step()
    {
        using var ride = new MotoRide().Settled();
        // 6000 lies above the limit. A single step must land exactly on the limiter's value, so
        // the drop is a jump and not a gradual approach.
        ride.Bike.motorRPM = 6000f;
        ride.Step();
        Assert.Equal(BikeControl.RevLimiterRpm, ride.Bike.motorRPM);
    }

    [Fact]
    public void The_booster_fires_above_speed_15_in_second_gear_drains_at_20_refills_at_30_and_rearms_above_20()
    {
        using var ride = new MotoRide().Settled();
        var bike = ride.Bike;
        ride.RideUpTo(40f, 20f);
        bike.accelFwd = 1f;
        Assert.True(bike.currentGear >= 2);
        ride.Step(20);
        bike.shift = true;
        ride.Step();
        Assert.True(bike.shifting);
        // Measured while the booster already runs, so the 50 steps that follow cover one whole
        // second of draining, which costs 20.
        float before = bike.powerShift;
        ride.Step(50);
        Assert.Equal(before - 20f, bike.powerShift, 0);
        Assert.True(bike.Wheelie > 0f, "the booster lifts the front");
        Assert.InRange(bike.Wheelie, 0f, bike.bikeSetting.maxWheelie + 2f);

        // A full reserve of 100 lasts 5 s, or 250 steps, at 20 a second; 400 steps leave room for
        // that.
        for (int i = 0; i < 400 && bike.shifmotor; i++) ride.Step();   // spent: the latch opens at 0
        Assert.False(bike.shifmotor);
        Assert.InRange(bike.powerShift, 0f, 1f);
        ride.Step();
        Assert.False(bike.shifting, "held, but spent");
        // The button stays pressed. From 0 at 30 a second the reserve passes 20 after about 34
        // steps, gaining 0.6 in each, which is why the value found must be only just above 20.
        for (int i = 0; i < 100 && !bike.shifting; i++) ride.Step();   // refilling while still held
        Assert.True(bike.shifting, "re-armed once the reserve passed 20");
        Assert.InRange(bike.powerShift, 19.5f, 22f);

        bike.shift = false;
        float low = bike.powerShift;
        ride.Step(50);
        // The refill stops at 100, so the expected gain of 30 is cut off there if the reserve was
        // already high.
        Assert.Equal(Math.Min(100f, low + 30f), bike.powerShift, 0);
        for (int i = 0; i < 200; i++) ride.Step();
        Assert.Equal(0f, bike.Wheelie);
    }

    [Fact]
    public void The_booster_does_not_fire_in_first_gear_or_at_speed_15_or_less()
    {
        using var ride = new MotoRide().Settled();
        var bike = ride.Bike;
        bike.shift = true;
        bike.accelFwd = 1f;
        for (int i = 0; i < 200 && bike.speed <= 15f; i++)
        {
            ride.Step();
            // Checked after each step, because the gear and the speed change during the run: one
            // unmet condition is enough to keep the booster off. The full reserve at the end
            // confirms that nothing was spent.
            if (bike.currentGear <= 1 || bike.speed <= 15f) Assert.False(bike.shifting);
        }
        Assert.Equal(100f, bike.powerShift, 0);
    }

    [Fact]
    public void The_hand_brake_with_throttle_loosens_the_rear_tyre_and_locks_the_rear_wheel()
    {
        using var ride = new MotoRide().Settled();
        var bike = ride.Bike;
        ride.RideUpTo(40f, 20f);
        bike.accelFwd = 1f;
        bike.brake = true;
        ride.Step(100);
        // Slip rests at about 1 and grows while the hand brake and the throttle are held. It
        // divides the sideways stiffness, so a slip of 1.25 would leave 80 per cent of the grip.
        Assert.True(bike.slip > 1.2f, $"slip {bike.slip}");
        var rear = bike.wheels[1].collider!;
        Assert.Equal(bike.bikeSetting.stiffness / bike.slip, rear.SidewaysFriction.Stiffness, 3);
        Assert.Equal(bike.bikeSetting.brakePower, rear.BrakeTorque);
        // The throttle is still fully open, yet the braked wheel must get no drive.
        Assert.Equal(0f, rear.MotorTorque);
        bike.brake = false;
        ride.Step(200);
        Assert.InRange(bike.slip, 0.95f, 1.05f);
    }

    [Fact]
    public void With_both_wheels_in_the_air_the_centre_of_mass_rises_and_the_front_hangs_out()
    {
        using var ride = new MotoRide().Settled();
        // From 5 up, three steps are far too short to land, so the bike is certain to be airborne
        // when it is checked.
        ride.Body.Position += new Vector3(0f, 5f, 0f);
        ride.Step(3);
        Assert.False(ride.Bike.grounded);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), ride.Body.CenterOfMass);
        var front = ride.Bike.wheels[0];
        // With no ground under it, the wheel hangs at the full suspension distance below its
        // starting height.
        Assert.Equal(front.startPos.Y - ride.Bike.bikeWheels.setting.Distance, front.axle!.LocalPosition.Y, 4);
    }

    [Fact]
    public void The_roll_is_held_about_the_bike_own_forward_axis_so_it_can_pitch_on_any_heading()
    {
        using var ride = new MotoRide().Settled();
        Assert.Equal(AxisMask.Z, ride.Body.FrozenRotation);
        // Heading 90 turns the bike's forward axis onto the world's X axis. A roll lock tied to
        // the world's Z axis would then block the pitch and leave the roll of 15 degrees; held
        // about the bike's own axis, the roll has to be gone within five steps.
        ride.Body.Rotation = Rotations.FromEuler(0f, 90f, 15f);
        ride.Step(5);
        Assert.InRange(Rotations.Wrap180(ride.Bike.Transform.EulerAngles.Z), -1f, 1f);
    }
}
