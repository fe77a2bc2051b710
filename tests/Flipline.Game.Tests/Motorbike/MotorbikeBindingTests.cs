using Flipline.Content.Motorbikes;
using Flipline.Engine.Input;

namespace Flipline.Game.Tests.Motorbike;

public sealed class MotorbikeBindingTests
{
    [Fact]
    public void A_rebound_gear_up_shifts_the_manual_gearbox_from_the_new_key_and_no_longer_from_the_old()
    {
        using var ride = new MotoRide(MotorbikeLineup.Police, setup: b => b.activeControl = true).Settled();
        var bike = ride.Bike;
        Assert.False(bike.bikeSetting.automaticGear);
        KeyBindings.For(ride.Host.Director).Replace(KeyBindings.GearUp, InputBinding.Of(Key.U));
        var input = ride.Host.Director.Input;
        int gear = bike.currentGear;

        input.TapKey(Key.PageUp);
        ride.Step(5);
        Assert.Equal(gear, bike.currentGear);

        input.TapKey(Key.U);
        ride.Step(5);
        Assert.NotEqual(gear, bike.currentGear);

        // Back to the defaults, Page Up shifts again (after the gearbox's one second between shifts).
        KeyBindings.For(ride.Host.Director).ResetToDefaults();
        ride.Step(60);
        gear = bike.currentGear;
        input.TapKey(Key.PageUp);
        ride.Step(5);
        Assert.NotEqual(gear, bike.currentGear);
    }

    [Fact]
    public void The_motorbike_actions_share_no_control_with_each_other_but_may_with_the_stunt_actions()
    {
        var map = new KeyBindings();
        // Space is the stunt bike's hop and the motorbike's hand brake: never usable at once.
        Assert.Contains(InputBinding.Of(Key.Space), map.Get(KeyBindings.HandBrake));
        Assert.Empty(map.ConflictsOf(KeyBindings.HandBrake));
        // R restarts the level for every bike, through the one restart action.
        Assert.Contains(InputBinding.Of(Key.R), map.Get(KeyBindings.Restart));
        map.Replace(KeyBindings.GearDown, InputBinding.Of(Key.Home));
        Assert.Equal(new[] { KeyBindings.RestartCheckpoint }, map.ConflictsOf(KeyBindings.GearDown));
        map.Replace(KeyBindings.PoliceLights, InputBinding.Of(Key.C));
        Assert.Equal(new[] { KeyBindings.CameraView }, map.ConflictsOf(KeyBindings.PoliceLights));
    }
}
