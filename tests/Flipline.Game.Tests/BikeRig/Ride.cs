using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>
/// Bike 0 on the flat test course, stepped one physics step per frame (frame time 0.02 s), with
/// the hub written directly as the level's driving buttons would.
/// </summary>
internal sealed class Ride : IDisposable
{
    public HeadlessHost Host { get; } = new(frameTime: 0.02f);
    public controlHub Hub { get; }
    public bicycle_code Bike { get; }
    public RigidBody Body { get; }
    public WheelCollider Front => Bike.coll_frontWheel!;
    public WheelCollider Rear => Bike.coll_rearWheel!;
    public pedalControls Stunt { get; }
    public biker_logic_mecanim Rider { get; }

    public Ride(Vector3 ground = default, Action<Scene>? course = null, StuntBikeSpec? spec = null)
    {
        var scene = Host.Director.ActiveScene;
        Hub = BikeTestCourse.Build(scene);
        course?.Invoke(scene);
        var parts = StuntBike.Build(scene, spec ?? BikeZero.Spec, ground);
        Bike = parts.Bike;
        Body = parts.Root.GetComponent<RigidBody>()!;
        Stunt = parts.Stunt;
        Rider = parts.Rider;
    }

    /// <summary>Bike <paramref name="index"/> in garage order.</summary>
    public static StuntBikeSpec SpecOf(int index) => StuntBikes.Specs[index];

    public bool Grounded => Front.IsGrounded || Rear.IsGrounded;

    /// <summary>Holds about <paramref name="kmh"/> the way the autopilot does (throttle on below, off above) for one step.</summary>
    public void Cruise(float kmh)
    {
        Hub.Vertical = bicycle_code.bikeSpeed < kmh ? 1f / 1.112f : 0f;
        Step();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Physics steps (one per frame).</summary>
    public void Step(int steps = 1) => Host.RunFrames(steps);

    /// <summary>Lets the bike come to rest on its wheels (the front spring recovers from its start-up drop).</summary>
    public Ride Settled()
    {
        Step(60);
        return this;
    }

    /// <summary>Holds the throttle until the bike reaches <paramref name="kmh"/> (or gives up after a minute).</summary>
    public void RideUpTo(float kmh)
    {
        for (int i = 0; i < 3000 && bicycle_code.bikeSpeed < kmh; i++)
        {
            Hub.Vertical = 1f / 1.112f;
            Step();
        }
        Hub.Vertical = 0;
    }

    public Vector3 Euler => Bike.Transform.LocalEulerAngles;
    public float Roll => Rotations.Wrap180(Euler.Z);
    public float Pitch => Rotations.Wrap180(Euler.X);
    public Vector3 Position => Bike.Transform.Position;

    public static Color ColourOf(SceneObject? wheel) => wheel!.GetComponent<MeshRenderer>()!.EffectiveMaterial!.Color;
}
