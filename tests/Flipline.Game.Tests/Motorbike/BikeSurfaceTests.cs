/*
 * Rides the bikes of the full gameplay scene and checks what the level relies on, whichever kind
 * of bike was selected. Riding stores the vehicle choice, loads the scene, starts the level and
 * hands back the rig, the bike's controller and the camera. Most tests start there; the one for a
 * crash without a level uses a bare MotoRide instead. Crashes are followed through to the fail
 * dialog and the played-levels counter, placements through to the position, rotation and velocity
 * of the body.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Game.Tests.GamePlay;

namespace Flipline.Game.Tests.Motorbike;

/// <summary>What every bike of the gameplay scene offers the level: the controller found from any of its colliders, the crash, and the placements.</summary>
public sealed class BikeSurfaceTests
{
    /// <summary>
    /// The choice of bike must be stored before LoadToObjective, since the scene picks its bike
    /// while loading. The 30 frames let the bike settle after the start. The caller owns the
    /// returned rig and has to dispose it, which the tests do through a using variable.
    /// </summary>
    private static (GamePlayRig Rig, BikeControl Control, BikeCamera Camera) Riding(int bike = 0)
    {
        var rig = new GamePlayRig();
        rig.Director.MakeCurrent();
        Engine.Storage.Progress.SetInt(GameConstants.VehicleSelected, bike);
        rig.LoadToObjective(0);
        rig.Go();
        rig.Host.RunFrames(30);
        var control = rig.Gameplay.Bike!.GetComponent<BikeControl>()!;
        return (rig, control, rig.Find<BikeCamera>());
    }

    [Fact]
    public void A_stunt_bike_holds_a_dormant_controller_that_builds_nothing_and_is_found_from_its_tagged_collider()
    {
        var (rig, control, _) = Riding();
        using var _rig = rig;
        Assert.False(control.Enabled);
        Assert.False(control.IsMotorbike);
        Assert.Empty(control.wheels);
        Assert.DoesNotContain(control.Owner.GetComponentsInChildren<WheelCollider>(), w => w.Owner.Name.EndsWith("WheelCollider", StringComparison.Ordinal));

        // Single also demands that exactly one collider carries the player tag. It sits on a child
        // object, so BikeControl.Of has to find the controller from an object that does not hold
        // it.
        var tagged = control.Owner.GetComponentsInChildren<Collider>().Single(c => c.Owner.CompareTag(GameConstants.PlayerTag));
        Assert.NotSame(control.Owner, tagged.Owner);
        Assert.Same(control, BikeControl.Of(tagged));
    }

    [Fact]
    public void A_motorbike_crash_fails_the_level_once_and_shows_only_the_motorbike_buttons()
    {
        var (rig, control, _) = Riding(2);
        using var _rig = rig;
        Assert.True(control.IsMotorbike);
        Assert.False(rig.Gameplay.Bikes[0]!.GetComponent<BikeControl>()!.IsMotorbike);
        var hud = rig.Find<MotorbikeHud>();
        Assert.All(hud.motorbikeOnly, o => Assert.True(o!.ActiveSelf));
        Assert.All(hud.stuntOnly, o => Assert.False(o!.ActiveSelf));
        Assert.Null(rig.Gameplay.StuntsButtons);

        // The level's throttle button drives the motorbike.
        Assert.True(rig.Keys.throttle!.PointerDownByCode());
        rig.Host.RunFrames(120);
        Assert.True(control.speed > 10f, $"speed {control.speed}");
        Assert.True(rig.Hub.bikeSpeed > 5f);
        rig.Keys.throttle.PointerUpByCode();

        // The counter is static and may already have been raised by other tests, so only its
        // growth is compared. Two crashes must add 1, not 2.
        int played = GameConstants.playedLevelsCounter;
        control.CrashBike();
        control.CrashBike();
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.dialogs.levelFailed!.ActiveSelf, 600));
        Assert.Equal(played + 1, GameConstants.playedLevelsCounter);
    }

    [Fact]
    public void A_crash_without_a_level_controller_only_crashes_the_bike()
    {
        using var ride = new MotoRide().Settled();
        // Guards the premise: with a gameplay instance left over, the crash would also reach a
        // level.
        Assert.Null(Gameplay.gameplayInstance);
        ride.Bike.CrashBike();
        ride.Step();
        Assert.True(ride.Bike.crash);
    }

    [Fact]
    public void A_crash_sent_to_a_stunt_bike_crashes_its_rig_and_fails_the_level_once()
    {
        var (rig, control, _) = Riding();
        using var _rig = rig;
        int played = GameConstants.playedLevelsCounter;
        control.CrashBike();
        control.CrashBike();
        // The fail dialog follows half a second of slowed time later.
        Assert.True(rig.Host.RunUntil(() => rig.Gameplay.dialogs.levelFailed!.ActiveSelf, 600));
        Assert.True(control.GetComponent<bicycle_code>()!.crashed);
        Assert.True(rig.Gameplay.levelHasFailed);
        Assert.Equal(played + 1, GameConstants.playedLevelsCounter);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_revive_places_the_bike_only_with_a_reset_point_and_outside_the_cool_down(int bike)
    {
        var (rig, control, camera) = Riding(bike);
        using var _rig = rig;
        var body = control.GetComponent<RigidBody>()!;
        // No reset point is set yet, so the revive must refuse and report false.
        Assert.False(camera.ReviveBikePosition());

        var point = new SceneObject("reset here", rig.Director.ActiveScene).AddComponent<ResetCheckPoint>();
        point.Transform.Position = new Vector3(3f, 0.6f, 40f);
        point.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        control.currentResetCheckPoint = point;
        // Upside down and moving: the placement puts it as the point stands, at rest.
        body.Rotation = Rotations.FromEuler(0f, 0f, 180f);
        body.Velocity = new Vector3(0f, 0f, 12f);

        Assert.True(camera.ReviveBikePosition());
        Assert.Equal(point.Transform.Position, control.Transform.Position);
        Assert.True(Rotations.Angle(point.Transform.Rotation, control.Transform.Rotation) < 0.01f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // A point is still set, so this refusal comes from the cool-down that the placement just
        // started.
        Assert.False(camera.ReviveBikePosition());
        rig.Host.Step();
        Assert.True(control.Transform.Position.Y < 1f, "the placement threw the bike up");

        // Waits out the cool-down at 60 frames a second, with 5 frames to spare; without the wait
        // the next placement would be refused. RestBike then uses the level's resetPosition, not
        // the reset point.
        rig.Host.RunFrames((int)(BikeCamera.PlacementCoolDown * 60) + 5);
        Assert.True(camera.RestBike());
        Assert.Equal(rig.Gameplay.resetPosition, control.Transform.Position);
        Assert.InRange(Rotations.Wrap180(control.Transform.EulerAngles.Z), -0.01f, 0.01f);
    }
}
