/*
 * Covers what the player sees and hears of a slide, and the rules of the rig camera. The skid
 * tests ride up to speed, hold the rear brake and read the director's SkidMarkBatch or the
 * bike_sound component as steps pass. The marks live in one shared mesh, a slot each, and fade
 * with the step count until they are removed after 30 s. The camera tests need no ride: they call
 * camSwitcher's static functions directly.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>Skid marks, the skid sound and the rig camera's rules.</summary>
public sealed class FeedbackTests
{
    private static int Marks(Ride ride) => SkidMarkBatch.For(ride.Host.Director).Count;

    [Fact]
    public void A_rear_brake_slide_lays_marks_that_fade_and_are_gone_after_thirty_seconds_and_none_below_one_kmh()
    {
        using var ride = new Ride().Settled();
        ride.RideUpTo(30f);
        for (int i = 0; i < 80; i++)
        {
            ride.Hub.rearBrakeOn = true;
            ride.Step();
        }
        int laid = Marks(ride);
        Assert.True(laid > 10, $"{laid} marks");
        var mesh = SkidMarkBatch.For(ride.Host.Director).Mesh!;
        // A mark is drawn as two triangles, hence six indices each.
        Assert.Equal(laid * 6, mesh.UsedIndices);
        // Stopped: no more marks however long the brake is held.
        for (int i = 0; i < 400 && bicycle_code.bikeSpeed > 0.5f; i++) ride.Step();
        Assert.True(bicycle_code.bikeSpeed <= 1f);
        int stopped = Marks(ride);
        // The brake is still held here, so an unchanged count shows that the speed limit stops the
        // marks and not the release.
        ride.Step(100);
        Assert.Equal(stopped, Marks(ride));

        // Fading: 0.001 alpha a step, in the template's colour.
        ride.Hub.rearBrakeOn = false;
        ride.Step(300);
        var batch = SkidMarkBatch.For(ride.Host.Director);
        var template = ride.Bike.Transform.Find("skidMark/" + skidMarks.PatchName)!.Owner.GetComponent<SkidMarkPatch>()!;
        int first = Enumerable.Range(0, batch.Slots).First(batch.IsLive);
        var color = batch.ColorAt(first);
        // 300 steps at 0.001 should take off 0.3. The check asks for 0.25 to leave some margin.
        Assert.True(color.A < template.color.A - 0.25f, $"alpha {color.A}");
        Assert.Equal(template.color.R, color.R);
        // The marks are no scene objects; they all go after their 30 s.
        Assert.Null(Find.ObjectOfType<skidMarksDestroy>());
        // 50 steps make a second, so after another 30 s even the last mark laid has outlived its
        // time.
        ride.Step(30 * 50);
        Assert.Equal(0, Marks(ride));
        Assert.Equal(0, batch.Mesh!.UsedIndices);
    }

    [Fact]
    public void The_drawn_colours_follow_the_marks_as_they_fade_out_and_stay_clear_once_faded()
    {
        using var ride = new Ride().Settled();
        ride.RideUpTo(30f);
        for (int i = 0; i < 80; i++)
        {
            ride.Hub.rearBrakeOn = true;
            ride.Step();
        }
        ride.Hub.rearBrakeOn = false;
        var batch = SkidMarkBatch.For(ride.Host.Director);
        // Half faded, just faded out, long faded out (the marks live 30 s).
        foreach (int steps in new[] { 450, 500, 300 })
        {
            ride.Step(steps);
            var colors = batch.Mesh!.Colors!;
            for (int slot = 0; slot < batch.Slots; slot++)
            {
                if (!batch.IsLive(slot)) continue;
                var c = batch.ColorAt(slot);
                // The batch's own alpha may run below zero, but the painted colour stops at clear,
                // so the value is floored before the two are compared.
                if (c.A < 0f) c = c with { A = 0f };
                // Painted every tenth fade step: at most ten steps' fade behind.
                var drawn = colors[slot * 4];
                Assert.InRange(drawn.A - c.A, 0f, 10 * 0.001f + 1e-5f);
                Assert.Equal(c.R, drawn.R);
            }
        }
        // Unused slots are skipped above, so this makes sure that there were marks to compare.
        Assert.True(batch.Count > 10, $"{batch.Count} marks");
    }

    [Fact]
    public void The_skid_sound_plays_while_the_rear_slides_stops_below_one_kmh_and_is_muted_with_the_sound_switch()
    {
        using var ride = new Ride().Settled();
        ride.Host.Director.MakeCurrent();
        var sound = ride.Bike.GetComponent<bike_sound>()!;
        ride.RideUpTo(25f);
        Assert.False(sound.skidSound!.IsPlaying);
        for (int i = 0; i < 40; i++)
        {
            ride.Hub.rearBrakeOn = true;
            ride.Step();
        }
        Assert.True(sound.isSkidingRear);
        Assert.True(sound.skidSound.IsPlaying);
        Assert.False(sound.skidSound.Mute);

        Progress.SetInt(GameConstants.Sound, 0);
        // The switch is read while stepping, so the mute shows after the next step. The setting is
        // then put back to 1.
        ride.Step();
        Assert.True(sound.skidSound.Mute);
        Progress.SetInt(GameConstants.Sound, 1);

        for (int i = 0; i < 400 && bicycle_code.bikeSpeed > 1f; i++) ride.Step();
        // The loop ends as soon as the speed is low enough; one more step lets the sound react to
        // it.
        ride.Step();
        Assert.False(sound.isSkidingRear);
        Assert.False(sound.skidSound.IsPlaying);
    }

    /// <summary>
    /// In 0.1 s a full throttle moves the view by 2, the result is held to 50 to 85, and then it
    /// drifts 1 towards 60. So 84.5 + 2 is cut to 85 and ends at 84, while 45 − 2 is raised to 50
    /// and ends at 51.
    /// </summary>
    public static TheoryData<float, float, float> Views => new()
    {
        // field of view, throttle, the next field of view after 0.1 s
        { 60f, 1f, 60f + 2f - 1f },
        { 84.5f, 1f, 85f - 1f },
        { 60f, -1f, 60f - 2f + 1f },
        { 45f, -1f, 50f + 1f },
        { 60f, 0f, 60f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_rig_camera_widens_with_the_throttle_within_fifty_to_eighty_five_and_drifts_back_to_sixty(float fov, float throttle, float next)
    {
        Assert.Equal(next, camSwitcher.FieldOfView(fov, throttle, 0.1f), 4);
    }

    /// <summary>
    /// Angles past 180 count as negative: 330 is −30, which gives −3. Both 0 and 180 leave the
    /// current roll of 5 as it was.
    /// </summary>
    [Theory]
    [InlineData(30f, 5f, 3f)]
    [InlineData(330f, 5f, -3f)]
    [InlineData(0f, 5f, 5f)]
    [InlineData(180f, 5f, 5f)]
    public void The_rig_camera_rolls_a_tenth_of_the_bikes_lean_and_keeps_its_roll_when_level(float z, float current, float roll)
    {
        Assert.Equal(roll, camSwitcher.Roll(z, current), 4);
    }
}
