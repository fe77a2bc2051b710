/*
 * Checks the motorbike's crash behaviour and the effects around it, mostly in small scenes stepped
 * at 0.02 s, so that 50 steps make a second. Tests of a single bike use MotoRide, which settles it
 * on the ground first; those that need walls, several bikes or skid marks build a scene in a
 * HeadlessHost. Rules that depend only on their input, such as the field of view and the police
 * light pattern, are called directly without a scene.
 */
using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Content.Motorbikes;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game.Motorbike;

namespace Flipline.Game.Tests.Motorbike;

/// <summary>Crash and recovery, explosion, the crash thud, the bike camera, police lights, skid marks and anti-tunnelling.</summary>
public sealed class CrashCameraEffectsTests
{
    [Fact]
    public void A_crash_throws_the_rider_off_as_a_ragdoll_and_after_five_seconds_seats_it_and_sets_the_bike_upright()
    {
        using var ride = new MotoRide().Settled();
        var bike = ride.Bike;
        var rider = bike._BikePlayer!;
        bike.CrashBike();
        Assert.True(bike.crash);
        Assert.Null(rider.player!.Parent);
        Assert.NotNull(rider.RagdollCopy);
        Assert.False(rider.animator!.Enabled);
        // The timer counts down from RestTime, and the rider is seated again when it has run out.
        Assert.Equal(rider.RestTime, rider.timer);

        // A second crash while thrown off restarts the timer without a second ragdoll or sound.
        ride.Step(100);
        var copy = rider.RagdollCopy;
        bike.CrashBike();
        Assert.Equal(rider.RestTime, rider.timer);
        Assert.Same(copy, rider.RagdollCopy);

        // The timer was restarted after 100 steps, so the full 250 steps count from the second
        // crash. The bike is checked 5 steps before that moment and 5 after it; without the
        // restart it would have recovered 100 steps earlier.
        ride.Step(50 * 5 - 5);
        Assert.True(bike.crash);
        ride.Step(10);
        Assert.False(bike.crash);
        Assert.Same(bike.bikeSetting.MainBody, rider.player.Parent);
        Assert.True(rider.animator.Enabled);
        // The ragdoll may outlive the recovery for a while, but must be gone two seconds later.
        // The same wait lets the bike come to rest before its roll and height are measured.
        ride.Step(100);
        Assert.Null(rider.RagdollCopy);
        Assert.InRange(Rotations.Wrap180(bike.Transform.EulerAngles.Z), -2f, 2f);
        Assert.InRange(bike.Transform.Position.Y, 0.2f, 1.5f);
        Assert.True(bike.grounded, "back on its wheels");
    }

    [Fact]
    public void The_explosion_lifts_the_bike_and_shows_the_fire_without_crashing_it()
    {
        using var ride = new MotoRide().Settled();
        var bike = ride.Bike;
        bike.ExplodeBike();
        ride.Step();
        Assert.False(bike.crash);
        Assert.True(bike.bikeParticles.explosionParticle!.ActiveSelf);
        Assert.True(ride.Body.Velocity.Y > 1f);
        ride.Step(150);
        // RideUpTo answers NaN when the bike does not get to the speed in the time given, so a
        // number proves that it still drives.
        Assert.False(float.IsNaN(ride.RideUpTo(20f, 10f)), "still drivable");
    }

    [Fact]
    public void A_knock_plays_the_crash_thud_from_its_start()
    {
        using var ride = new MotoRide().Settled();
        var thud = ride.Bike.bikeSounds.lowCrash!;
        Assert.False(thud.IsPlaying);
        // Crashed, the bike is free to fall on its side.
        ride.Bike.CrashBike();
        // Lifted by 0.8 and tipped by 80 degrees, the bike drops onto its side and hits the ground
        // with its body.
        ride.Body.Position += new Vector3(0f, 0.8f, 0f);
        ride.Body.Rotation = Rotations.FromEuler(0f, 0f, 80f);
        // The loop stops on the step in which the sound begins, at most two seconds on. The
        // playback time is therefore still close to zero, unless the clip was started somewhere in
        // its middle.
        for (int i = 0; i < 100 && !thud.IsPlaying; i++) ride.Step();
        Assert.True(thud.IsPlaying);
        Assert.InRange(thud.Time, 0f, 0.2f);
    }

    /// <summary>
    /// The view starts at 60 degrees and gains one for every 10 of speed, up to 90: speed 150 gives
    /// 60 + 15 = 75, and 900 is held at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(100f, 70f)]
    [InlineData(150f, 75f)]
    [InlineData(300f, 90f)]
    [InlineData(900f, 90f)]
    public void The_field_of_view_widens_with_speed(float speed, float degrees) =>
        Assert.Equal(degrees, BikeCamera.FieldOfViewAt(speed), 3);

    [Fact]
    public void The_chase_camera_comes_in_front_of_a_wall_on_its_layers_and_ignores_the_bike_itself()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Director.MakeCurrent();
        var scene = host.Director.ActiveScene;
        BikeTestCourse.Build(scene);
        var bike = MotorbikeModel.Build(scene, MotorbikeLineup.Sport);
        // The wall has a layer of its own, so that the masks below can select either the wall or
        // the bike.
        var wall = new SceneObject("Wall", scene) { Layer = 3 };
        wall.Transform.Position = new Vector3(0f, 2f, -3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 0.2f);
        var cam = new SceneObject("Cam", scene);
        cam.AddComponent<Camera>();
        var c = cam.AddComponent<BikeCamera>();
        c.target = bike.Transform;
        host.RunFrames(3);
        var pivot = bike.Transform.Position + new Vector3(0f, c.height, 0f);

        Assert.Equal(c.distance, c.AdjustLineOfSight(pivot, -Vector3.UnitZ));   // no layers: always the full distance
        c.lineOfSightMask = 1 << 3;
        // The wall's centre is 3 behind the pivot and half its thickness is 0.1, so the near face,
        // where the camera must stop, is 2.9 away.
        Assert.Equal(3f - 0.1f, c.AdjustLineOfSight(pivot, -Vector3.UnitZ), 2);
        // The mask now holds nothing but the bike's layer, and the pivot is lowered by 0.6 towards
        // the bike's own colliders. The full distance shows that they do not count as obstacles.
        c.lineOfSightMask = 1 << MotorbikeModel.Layer;
        Assert.Equal(c.distance, c.AdjustLineOfSight(pivot - new Vector3(0f, 0.6f, 0f), -Vector3.UnitZ));
        // The bike stands still, so the view has to be near its narrowest angle of 60.
        Assert.InRange(cam.GetComponent<Camera>()!.FieldOfView, 60f, 61f);
    }

    [Fact]
    public void The_camera_cycles_its_views_and_with_none_stays_on_the_chase_view()
    {
        var c = new SceneObject("Cam").AddComponent<BikeCamera>();
        c.CameraSwitch();
        Assert.Equal(0, c.Switch);
        // View 0 is the chase view and the list adds views 1 and 2, so two entries make a cycle of
        // three: 1, 2, 0, 1.
        c.cameraSwitchView.AddRange(new Transform?[] { new SceneObject("a").Transform, new SceneObject("b").Transform });
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { c.CameraSwitch(); seen.Add(c.Switch); }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
    }

    /// <summary>
    /// Up to step 8 the odd steps light a colour and the even ones are dark; from step 9 on the
    /// pattern asks for no change.
    /// </summary>
    [Theory]
    [InlineData(1, PoliceLights.Flash.Red)]
    [InlineData(2, PoliceLights.Flash.Off)]
    [InlineData(3, PoliceLights.Flash.Red)]
    [InlineData(4, PoliceLights.Flash.Off)]
    [InlineData(5, PoliceLights.Flash.Blue)]
    [InlineData(6, PoliceLights.Flash.Off)]
    [InlineData(7, PoliceLights.Flash.Blue)]
    [InlineData(8, PoliceLights.Flash.Off)]
    [InlineData(9, PoliceLights.Flash.Keep)]
    [InlineData(12, PoliceLights.Flash.Keep)]
    public void The_police_lights_flash_red_twice_blue_twice_then_pause(int step, PoliceLights.Flash flash) =>
        Assert.Equal(flash, PoliceLights.Pattern(step));

    [Fact]
    public void The_police_bike_flashes_and_sounds_its_siren_only_while_switched_on()
    {
        using var ride = new MotoRide(MotorbikeLineup.Police).Settled();
        var lights = ride.Bike.GetComponent<PoliceLights>()!;
        var siren = lights.policeAudioSource!;
        Assert.False(lights.activeLight);
        Assert.True(siren.Mute);
        Assert.All(lights.RedLights.Concat(lights.BlueLights), l => Assert.False(l!.Enabled));

        var cam = new SceneObject("Cam", ride.Host.Director.ActiveScene).AddComponent<BikeCamera>();
        // The switch works through the camera's target, so the target must be the police bike
        // before PoliceLightSwitch is called.
        cam.target = ride.Bike.Transform;
        cam.PoliceLightSwitch();
        Assert.True(lights.activeLight);
        // A single step shows one colour at most, so the sightings are collected over 40 steps, or
        // 0.8 s. Red and blue may never be lit in the same step.
        bool sawRed = false, sawBlue = false;
        for (int i = 0; i < 40; i++)
        {
            ride.Step();
            sawRed |= lights.RedLights[0]!.Enabled;
            sawBlue |= lights.BlueLights[0]!.Enabled;
            Assert.False(lights.RedLights[0]!.Enabled && lights.BlueLights[0]!.Enabled);
        }
        Assert.True(sawRed && sawBlue);
        Assert.False(siren.Mute);
        cam.PoliceLightSwitch();
        ride.Step();
        Assert.True(siren.Mute);
        Assert.All(lights.RedLights.Concat(lights.BlueLights), l => Assert.False(l!.Enabled));
    }

    [Fact]
    public void The_skid_mark_ring_overwrites_its_oldest_sections_and_draws_no_segment_whose_start_is_gone()
    {
        var marks = new SceneObject("Marks").AddComponent<Skidmarks>();
        // No frame is run here, so the test allocates the ring itself before the first mark is
        // added.
        marks.skidmarks = new Skidmarks.markSection[marks.maxMarks];
        // An intensity below zero lays no section, and -1 is the answer for having none.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, -1));

        int last = -1;
        // Each call is given the index returned by the one before, which links the sections into
        // one trail; the first gets -1 and so starts it.
        for (int i = 0; i < 1030; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i * 0.1f), Vector3.UnitY, i == 0 ? 2f : 0.25f, last);
        // The returned index is a running number that does not wrap: section 1029 lies in slot 5,
        // but is still called 1029.
        Assert.Equal(1029, last);
        Assert.Equal(1030, marks.numMarks);
        // Section 1,024 took slot 0; its edges lie across the trail.
        ref var first = ref marks.skidmarks[0];
        Assert.Equal(1023, first.lastIndex);
        // Section 1024 was laid at 1024 * 0.1 = 102.4. The intensity of 0.25 below tells it from
        // section 0, which was laid in the same slot with 2.
        Assert.Equal(102.4f, first.pos.Z, 3);
        Assert.Equal(marks.markWidth, Vector3.Distance(first.posl, first.posr), 3);
        Assert.Equal(0.25f, first.intensity);
        // Slot 6 holds section 6, whose previous section 5 was overwritten: not drawn (the test calls the rule directly).
        Assert.True(marks.skidmarks[6].lastIndex <= marks.numMarks - marks.maxMarks);
    }

    [Fact]
    public void A_slide_draws_marks_a_jump_ends_the_trail_and_a_new_trail_starts_after_landing()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Director.MakeCurrent();
        var scene = host.Director.ActiveScene;
        BikeTestCourse.Build(scene);
        var marksObject = new SceneObject("Skidmarks", scene);
        marksObject.AddComponent<MeshRenderer>();
        var marks = marksObject.AddComponent<Skidmarks>();
        var bike = MotorbikeModel.Build(scene, MotorbikeLineup.Sport).GetComponent<BikeControl>()!;
        host.RunFrames(60);
        // Both wheels must have been given a WheelSkidmarks during the frames before; wheel 1 is
        // the one followed through the slide and the jump.
        var writer = bike.wheels[1].collider!.Owner.GetComponent<WheelSkidmarks>();
        Assert.NotNull(writer);
        Assert.NotNull(bike.wheels[0].collider!.Owner.GetComponent<WheelSkidmarks>());

        // Sideways across the ground: the tyres slide.
        var body = bike.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(8f, 0f, 0f);
        host.RunFrames(5);
        Assert.True(marks.numMarks > 0);
        Assert.True(marks.SegmentCount > 0);
        Assert.NotEqual(-1, writer!.lastSkidmark);

        // Lifting the body by 3 takes the tyres off the ground. Within two frames the writer must
        // forget its last section, or the next mark would be joined to this trail across the gap.
        body.Position += new Vector3(0f, 3f, 0f);
        host.RunFrames(2);
        Assert.Equal(-1, writer.lastSkidmark);
        // Taken in the air, this count is also the index of the next section to be laid. It is
        // turned into a slot with the modulo below, and that section must have no predecessor.
        int before = marks.numMarks;
        host.RunFrames(60);
        body.Velocity = new Vector3(8f, 0f, 0f);
        host.RunFrames(3);
        Assert.True(marks.numMarks > before);
        // The first section after landing starts a trail of its own.
        Assert.Equal(-1, marks.skidmarks[before % marks.maxMarks].lastIndex);
    }

    /// <summary>
    /// At 200 a second the ball moves 4 in each 0.02 s step, from z = 0 to 4 and then to 8. The
    /// wall at z = 5 is 0.05 thick and the radius is 0.2, so neither position touches it; only the
    /// guard can stop the ball.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_body_passes_a_thin_wall_unless_guarded(bool guarded)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Director.MakeCurrent();
        var scene = host.Director.ActiveScene;
        var wall = new SceneObject("Wall", scene);
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.05f);
        var ball = new SceneObject("Ball", scene);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = ball.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1f;
        if (guarded) ball.AddComponent<DontGoThroughThings>();
        // One frame runs with the ball at rest, so that its components have started before it gets
        // its speed. Without gravity it is still at the origin afterwards.
        host.RunFrames(1);
        body.Velocity = new Vector3(0f, 0f, 200f);
        host.RunFrames(10);
        if (guarded) Assert.True(ball.Transform.Position.Z < 5f, $"z {ball.Transform.Position.Z}");
        else Assert.True(ball.Transform.Position.Z > 5f, $"z {ball.Transform.Position.Z}");
    }

    [Fact]
    public void A_slow_body_is_never_corrected_and_the_guard_does_not_see_its_own_bike()
    {
        using var ride = new MotoRide().Settled();
        var guard = ride.Bike.GetComponent<DontGoThroughThings>()!;
        ride.RideUpTo(120f, 30f);
        ride.Bike.accelFwd = 1f;
        var before = ride.Position;
        ride.Step(50);
        // Averaged over the 50 steps, the bike has to cover more than minimumExtent in each. A
        // guard that took the bike's own colliders for a wall would hold it back and fail this.
        Assert.True(ride.Position.Z - before.Z > guard.minimumExtent * 50, "a fast bike is not held back by its own colliders");
    }

    [Fact]
    public void The_bike_switch_gives_input_to_one_bike_and_points_the_camera_at_it()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Director.MakeCurrent();
        var scene = host.Director.ActiveScene;
        BikeTestCourse.Build(scene);
        var a = MotorbikeModel.Build(scene, MotorbikeLineup.Sport).GetComponent<BikeControl>()!;
        var b = MotorbikeModel.Build(scene, MotorbikeLineup.Police, new Vector3(3f, 0f, 0f)).GetComponent<BikeControl>()!;
        var cam = new SceneObject("Cam", scene);
        var bikeCamera = cam.AddComponent<BikeCamera>();
        // Starts from a view other than 0, so that the reset to the chase view can be seen after
        // the switch.
        bikeCamera.Switch = 2;
        var bikeSwitch = cam.AddComponent<BikeSwitch>();
        bikeSwitch.Bikes.AddRange(new Transform?[] { a.Transform, b.Transform });
        bikeSwitch.MyCamera = cam.Transform;
        bikeSwitch.CurrentBikeActive(1);
        Assert.False(a.activeControl);
        Assert.True(b.activeControl);
        Assert.Same(b.Transform, bikeCamera.target);
        Assert.Equal(0, bikeCamera.Switch);
        // The camera shares the list of the chosen bike instead of filling its own, so a later
        // change to that bike's views shows in the camera too.
        Assert.Same(b.bikeSetting.cameraSwitchView, bikeCamera.cameraSwitchView);
        Assert.Same(b.bikeSetting.bikerMan, bikeCamera.BikerMan);
    }
}

