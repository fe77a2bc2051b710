using System.Numerics;
using Flipline.Content.Bikes;
using Flipline.Content.Motorbikes;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;

namespace Flipline.Game.Tests.Motorbike;

/// <summary>A motorbike on the flat test course, one physics step per frame (0.02 s), its inputs written as the on-screen buttons would.</summary>
internal sealed class MotoRide : IDisposable
{
    public HeadlessHost Host { get; } = new(frameTime: 0.02f);
    public BikeControl Bike { get; }
    public RigidBody Body { get; }

    public MotoRide(MotorbikeStyle? style = null, Action<Scene>? course = null, Action<BikeControl>? setup = null)
    {
        var scene = Host.Director.ActiveScene;
        Host.Director.MakeCurrent();
        BikeTestCourse.Build(scene);
        course?.Invoke(scene);
        var root = MotorbikeModel.Build(scene, style ?? MotorbikeLineup.Sport);
        Bike = root.GetComponent<BikeControl>()!;
        setup?.Invoke(Bike);
        Body = root.GetComponent<RigidBody>()!;
    }

    public void Dispose() => Host.Dispose();

    public void Step(int steps = 1) => Host.RunFrames(steps);

    public MotoRide Settled()
    {
        Step(50);
        return this;
    }

    public float Seconds => (float)Host.Director.Clock.Time;

    /// <summary>Holds the throttle until the speed reaches <paramref name="speed"/> (the bike's unit); returns the seconds it took, or NaN.</summary>
    public float RideUpTo(float speed, float limitSeconds = 60f)
    {
        Bike.accelFwd = 1f;
        float start = Seconds;
        for (int i = 0; i < limitSeconds * 50 && Bike.speed < speed; i++) Step();
        Bike.accelFwd = 0f;
        return Bike.speed >= speed ? Seconds - start : float.NaN;
    }

    public Vector3 Position => Bike.Transform.Position;
    public float Pitch => Rotations.Wrap180(Bike.Transform.EulerAngles.X);
    public float Roll => Rotations.Wrap180(Bike.Transform.EulerAngles.Z);
}
