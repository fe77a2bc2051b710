/*
 * Drives a bike round a closed course on a bumpy mesh, once to see that it gets round upright and
 * then to see that equal runs end in equal bits. DemoCourse.Build lays out the scene and hands its
 * CourseDriver the bike and waypoints before any frame runs. From then on the driver steers,
 * powers and brakes in each physics step, and the tests read its counters. The determinism test
 * adds crates and a ragdoll and reduces the final poses of the bodies to one hash.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

/// <summary>Steers a test bike from waypoint to waypoint, the way game code drives wheel colliders.</summary>
internal sealed class CourseDriver : Behaviour
{
    public TestBike Bike = null!;
    /// <summary>
    /// Must be filled before the first physics step, because Next indexes it without a check.
    /// </summary>
    public Vector3[] Waypoints = Array.Empty<Vector3>();
    public float Cruise = 7f;
    public int Next;
    /// <summary>
    /// Keeps counting while Next wraps to 0, so a full round shows as Passed reaching the number of
    /// waypoints.
    /// </summary>
    public int Passed;
    public float TopSpeed;

    protected override void OnPhysicsStep()
    {
        var body = Bike.Body;
        var local = body.Transform.InverseTransformPoint(Waypoints[Next]);
        // The distance is taken in the body's own XZ plane, so a difference in height along its up
        // axis does not keep a waypoint from counting.
        if (new Vector2(local.X, local.Z).Length() < 3f)
        {
            Passed++;
            Next = (Next + 1) % Waypoints.Length;
            local = body.Transform.InverseTransformPoint(Waypoints[Next]);
        }
        // Zero means straight ahead along local +Z, and positive angles lie towards +X.
        float angle = MathF.Atan2(local.X, local.Z) * Rotations.Rad2Deg;
        Bike.Front.SteerAngle = Math.Clamp(angle, -20f, 20f);
        float speed = Bike.Speed;
        TopSpeed = MathF.Max(TopSpeed, speed);
        // Slows for turns: at 45° the factor is 0.5, or 3.5 m/s at the default cruise. From 54° on
        // it stays at 0.4, so the bike keeps rolling at 2.8 m/s and can still turn.
        float want = Cruise * (1f - MathF.Min(MathF.Abs(angle) / 90f, 0.6f));
        // At the wanted speed a torque of 20 remains; 1 m/s too slow asks for 170 and is cut to
        // 150. The brake joins in only beyond 1.5 m/s too fast, so the two do not alternate around
        // the target.
        Bike.Rear.MotorTorque = Math.Clamp(20f + (want - speed) * 150f, -100f, 150f);
        Bike.Brake(speed > want + 1.5f ? 150f : 0f);
    }
}

/// <summary>A bumpy track mesh, a bike with a driver, loose crates and a ragdoll: a small level for whole-scene tests.</summary>
internal static class DemoCourse
{
    public static readonly Vector3[] Waypoints =
    {
        new(0, 0, 24), new(22, 0, 30), new(30, 0, 6), new(14, 0, -8), new(0, 0, 0),
    };

    public static CourseDriver Build(PhysicsRig rig, int crates = 0, bool ragdoll = false)
    {
        var track = new SceneObject("track");
        track.AddComponent<MeshCollider>().Mesh = Meshes.Grid(60, 60, 2f, (x, z) => 0.15f * MathF.Sin(x / 4f) * MathF.Cos(z / 5f));
        var bike = new TestBike(150f, 30000f, at: new Vector3(0, 1.0f, -2f));
        bike.Front.ForceAppPointDistance = TestBike.Radius;
        bike.Rear.ForceAppPointDistance = TestBike.Radius;
        var driver = bike.Root.AddComponent<CourseDriver>();
        driver.Bike = bike;
        driver.Waypoints = Waypoints;
        for (int i = 0; i < crates; i++)
        {
            // Placement depends only on i, with no random numbers, so each build is the same.
            // Successive crates turn by about 137.5° on rings of 3, 6 and 9 m around (-12, 12), at
            // four heights.
            float a = i * 2.39996f;
            var crate = rig.Box("crate" + i, new Vector3(-12f + 3f * MathF.Cos(a) * (1 + i % 3), 0.6f + 1.1f * (i % 4), 12f + 3f * MathF.Sin(a) * (1 + i % 3)), new Vector3(0.8f, 0.8f, 0.8f), 20f);
            crate.Transform.Rotation = Rotations.AngleAxis(i * 37f, Vector3.UnitY);
        }
        if (ragdoll) _ = new TestRagdoll(new Vector3(-20, 0.6f, -10));
        return driver;
    }
}

public sealed class CourseDemoTests
{
    [Fact]
    public void A_driven_two_wheel_body_gets_round_the_course()
    {
        using var rig = new PhysicsRig(frameTime: 1f / 60f);
        var driver = DemoCourse.Build(rig);
        // The limit is 5,400 frames of 1/60 s, that is 90 seconds of simulated time.
        bool round = rig.Host.RunUntil(() => driver.Passed >= DemoCourse.Waypoints.Length, 60 * 90);
        Assert.True(round, $"stuck after waypoint {driver.Passed} at {driver.Bike.Position}");
        Assert.True(driver.TopSpeed > 5f, $"top speed {driver.TopSpeed}");
        // Upright and on its wheels all the way.
        var euler = Rotations.ToEuler(driver.Bike.Body.Rotation);
        Assert.True(MathF.Abs(Rotations.Wrap180(euler.X)) < 10f, $"pitch {euler.X}");
        // Roll is held about the body's own axis; pitching and turning over bumps lets the angle drift a little.
        Assert.True(MathF.Abs(Rotations.Wrap180(euler.Z)) < 5f, $"roll {euler.Z}");
        Assert.True(driver.Bike.Front.IsGrounded && driver.Bike.Rear.IsGrounded);
    }
}

public sealed class DeterminismTests
{
    private static (long Hash, Vector3 Bike) Run(int steps, bool threads = false)
    {
        using var rig = new PhysicsRig();
        rig.World.Settings.Multithreaded = threads;
        var driver = DemoCourse.Build(rig, crates: 30, ragdoll: true);
        rig.Run(steps);
        long hash = 17;
        var bodies = new List<RigidBody>();
        foreach (var root in rig.Director.ActiveScene.Roots) bodies.AddRange(root.GetComponentsInChildren<RigidBody>());
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            // Hashing raw float bits makes even a last-digit difference count, and multiplying by
            // 31 makes the order of bodies and values count too. Overflow simply wraps.
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                hash = unchecked(hash * 31 + BitConverter.SingleToInt32Bits(f));
        }
        return (hash, driver.Bike.Position);
    }

    [Fact]
    public void The_same_scene_and_inputs_give_the_same_trajectory_bit_for_bit()
    {
        var first = Run(2000);
        var second = Run(2000);
        // Compared before the hash, because a differing position says more in a failure message
        // than two differing numbers.
        Assert.Equal(first.Bike, second.Bike);
        Assert.Equal(first.Hash, second.Hash);
        // Jitter's worker threads solve in the same fixed order.
        var threaded = Run(2000, threads: true);
        Assert.Equal(first.Hash, threaded.Hash);
        // And it did go somewhere.
        Assert.True(first.Bike.Length() > 5f);
    }
}
