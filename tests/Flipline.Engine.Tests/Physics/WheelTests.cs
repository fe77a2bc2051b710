/*
 * Checks wheel colliders by running a small two-wheeled bike and comparing it with hand-worked
 * physics: spring load, drive, braking, rolling loss, steering and grip. TestBike builds the
 * chassis and wheels; apart from the friction curve test, each test makes its own rig, ground and
 * bike and lets the bike settle before it disturbs or measures anything. Inputs go in through
 * torques, steer angle, wheel spin and body velocity, and results come back through GetGroundHit,
 * Rpm, the suspension extension and the body's motion. The bike faces +Z, so forward speed is
 * along Z until it steers.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Tests.Physics;

/// <summary>A two-wheel test bike: a chassis box on a rigid body, two wheel colliders on children, roll held.</summary>
internal sealed class TestBike
{
    public const float Radius = 0.35f;
    public const float Travel = 0.3f;
    public const float HalfBase = 0.6f;

    public RigidBody Body { get; }
    public WheelCollider Front { get; }
    public WheelCollider Rear { get; }
    public SceneObject Root => Body.Owner;

    /// <summary>
    /// Without a given damper the wheels get one for a damping ratio of 0.7, each carrying half the
    /// mass. For 150 kg on 30000 N/m that is 2 × 0.7 × √(30000 × 75) = 2100 N·s/m. An explicit 0 is
    /// kept as no damping, because only null selects the default.
    /// </summary>
    public TestBike(float mass, float spring, float? damper = null, Vector3? at = null, float target = 0f)
    {
        var root = new SceneObject("bike") { Tag = "Bike" };
        // The default height leaves the tyres 0.05 m above ground at y = 0 with the suspension
        // hanging at full travel: 0.7 - 0.3 - 0.35.
        root.Transform.Position = at ?? new Vector3(0, Radius + Travel + 0.05f, 0);
        var chassis = root.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(0.3f, 0.3f, 1.2f);
        chassis.Center = new Vector3(0, 0.3f, 0);
        Body = root.AddComponent<RigidBody>();
        Body.Mass = mass;
        // Two wheels in line give no support sideways, so without this lock on roll the bike could
        // fall over.
        Body.FrozenRotation = AxisMask.Z;
        float c = damper ?? 2f * 0.7f * MathF.Sqrt(spring * mass / 2f);
        Front = Wheel(root, "front", HalfBase, spring, c, target);
        Rear = Wheel(root, "rear", -HalfBase, spring, c, target);
    }

    /// <summary>
    /// The wheel object sits at the root's own height and the suspension extends down from it. The
    /// root is therefore one radius above the ground when the suspension is fully pushed in.
    /// </summary>
    private static WheelCollider Wheel(SceneObject root, string name, float z, float spring, float damper, float target)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var w = o.AddComponent<WheelCollider>();
        w.Radius = Radius;
        w.SuspensionDistance = Travel;
        w.SuspensionSpring = new SuspensionSpring(spring, damper, target);
        w.Mass = 15f;
        return w;
    }

    public Vector3 Position => Body.Transform.Position;

    /// <summary>
    /// Signed and measured along the bike's own forward direction, so it is negative when rolling
    /// back and leaves out sideways sliding.
    /// </summary>
    public float Speed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

    public void Brake(float torque)
    {
        Front.BrakeTorque = torque;
        Rear.BrakeTorque = torque;
    }

    /// <summary>Suspension compression of a wheel: how far it is pushed in from its rest point.</summary>
    public static float Compression(WheelCollider w) => w.SuspensionDistance * (1f - w.TargetPosition) - w.SuspensionExtension;
}

public sealed class WheelTests
{
    [Theory]
    // bike mass, spring stiffness
    [InlineData(50f, 2000f)]
    [InlineData(100f, 20000f)]
    [InlineData(250f, 35000f)]
    [InlineData(1000f, 60000f)]
    [InlineData(1000f, 200000f)]
    public void A_bike_on_flat_ground_settles_at_the_springs_static_compression(float mass, float spring)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var bike = new TestBike(mass, spring);
        rig.RunSeconds(4f);
        // Each wheel carries half the weight. The softest case gives 50 × 9.81 / 2 / 2000 ≈ 0.123
        // m, still inside the 0.3 m of travel, so the spring alone holds the bike in these cases.
        float expected = mass * 9.81f / 2f / spring;
        foreach (var w in new[] { bike.Front, bike.Rear })
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(expected, TestBike.Compression(w), expected * 0.05f);
            Assert.True(w.GetGroundHit(out var hit));
            // The tolerance is 2.5% of the whole weight, which is 5% of one wheel's share: 490.5 ±
            // 24.5 N for the 100 kg bike.
            Assert.Equal(mass * 9.81f / 2f, hit.Force, mass * 9.81f * 0.025f);
            Assert.Equal("ground", hit.Collider!.Name);
        }
        Assert.True(bike.Body.Velocity.Length() < 1e-3f, $"still moving {bike.Body.Velocity}");
    }

    [Theory]
    // mass, spring, damper: the corners of the range, soft to very stiff, light to heavy
    [InlineData(50f, 200000f, 3000f)]
    [InlineData(50f, 200000f, 0f)]
    [InlineData(1000f, 200000f, 20000f)]
    [InlineData(50f, 200f, 100f)]
    [InlineData(1000f, 200f, 0f)]
    [InlineData(250f, 0f, 4000f)]
    public void Springs_and_masses_across_the_range_stay_stable_and_still(float mass, float spring, float damper)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // From 1.2 m the tyres drop 0.55 m, so the suspension takes a real landing. With 200 N/m
        // the 1000 kg bike would need about 24.5 m of compression, far beyond the travel, and must
        // end on the stop.
        var bike = new TestBike(mass, spring, damper, at: new Vector3(0, 1.2f, 0));
        rig.RunSeconds(5f);
        // The reference height is taken after five seconds, so the loop measures leftover jitter
        // and not the landing.
        var y = bike.Position.Y;
        float worst = 0;
        for (int i = 0; i < 50; i++)
        {
            rig.Run(1);
            worst = MathF.Max(worst, MathF.Abs(bike.Position.Y - y));
            Assert.True(PMathTest.Finite(bike.Position));
        }
        // No jitter: the last second moves it less than a millimetre.
        Assert.True(worst < 1e-3f, $"bounced {worst} m");
        Assert.True(bike.Body.Velocity.Length() < 0.02f, $"moving {bike.Body.Velocity}");
        // Soft springs bottom out on the stop instead of sinking through the ground.
        Assert.True(bike.Position.Y > TestBike.Radius - 0.01f, $"sank to {bike.Position.Y}");
        Assert.True(MathF.Abs(bike.Position.X) + MathF.Abs(bike.Position.Z) < 1e-3f, $"crept to {bike.Position}");
    }

    [Fact]
    public void Motor_torque_drives_the_bike_and_the_wheels_turn_at_speed_over_radius()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var bike = new TestBike(150f, 30000f);
        rig.RunSeconds(1f);
        // 120 N·m at a radius of 0.35 m pushes with about 343 N, or some 2.3 m/s² for 150 kg. The
        // limits of 5 m/s and 8 m after four seconds leave ample room for losses.
        bike.Rear.MotorTorque = 120f;
        rig.RunSeconds(4f);
        float v = bike.Speed;
        Assert.True(v > 5f, $"only {v} m/s");
        Assert.True(bike.Position.Z > 8f);
        // Speed over radius is rad/s, and 60 / 2π turns that into revolutions per minute: 7 m/s
        // gives 20 rad/s, or about 191 rpm.
        float rpmFromSpeed = v / TestBike.Radius * 60f / (2f * MathF.PI);
        // The free wheel rolls with the ground (lagging a hair while it is spun up) ...
        Assert.True(bike.Front.GetGroundHit(out var front));
        Assert.InRange(front.ForwardSlip, -0.02f, 0f);
        Assert.Equal(rpmFromSpeed, bike.Front.Rpm, rpmFromSpeed * 0.01f);
        // ... the driven one turns faster by the slip its friction curve needs for 120 N·m on its load.
        Assert.True(bike.Rear.GetGroundHit(out var rear));
        Assert.InRange(rear.ForwardSlip, 0.04f, 0.12f);
        Assert.Equal(rpmFromSpeed * (1f + rear.ForwardSlip), bike.Rear.Rpm, rpmFromSpeed * 0.01f);
        Assert.True(MathF.Abs(rear.SidewaysSlip) < 0.01f);

        // Too much torque spins the wheel up: a big slip is reported.
        bike.Rear.MotorTorque = 3000f;
        // 3000 N·m asks for about 8570 N at the tyre, while the whole bike weighs only about 1470
        // N.
        rig.Run(10);
        Assert.True(bike.Rear.GetGroundHit(out rear) && rear.ForwardSlip > 0.5f, $"wheelspin slip {rear.ForwardSlip}");
    }

    [Fact]
    public void Brake_torque_stops_the_bike_and_holds_it()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var bike = new TestBike(150f, 30000f);
        rig.RunSeconds(1f);
        bike.Body.Velocity = new Vector3(0, 0, 12f);
        // The spin has to match the new body speed, 12 / 0.35 ≈ 34.3 rad/s; otherwise the tyres
        // would start out skidding and slow the bike before the brakes go on.
        bike.Front.Omega = bike.Rear.Omega = 12f / TestBike.Radius;
        rig.Run(5);
        bike.Brake(120f);
        Assert.True(rig.Host.RunUntil(() => MathF.Abs(bike.Speed) < 0.01f, 400), $"still at {bike.Speed} m/s");
        float stoppedAt = bike.Position.Z;
        Assert.Equal(0f, bike.Rear.Rpm, 1);
        rig.RunSeconds(2f);
        Assert.True(MathF.Abs(bike.Position.Z - stoppedAt) < 0.01f);
        // Locked wheels at speed slide: the slip is reported as −1.
        bike.Body.Velocity = new Vector3(0, 0, 10f);
        // Here the spin is left alone after the body is thrown to 10 m/s, so the wheels start
        // almost still and this torque keeps the ground from turning them.
        bike.Brake(50000f);
        rig.Run(3);
        Assert.True(bike.Rear.GetGroundHit(out var hit) && hit.ForwardSlip < -0.9f, $"slip {hit.ForwardSlip}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void A_parked_bike_with_brakes_on_does_not_creep(float slopeDegrees)
    {
        using var rig = new PhysicsRig();
        var ground = rig.Ground(0f, 80f);
        ground.Transform.Rotation = Rotations.AngleAxis(slopeDegrees, Vector3.UnitX);
        var start = new Vector3(0, 1.2f, 0);
        var bike = new TestBike(200f, 30000f, at: start);
        // The bike is tilted with the ground so that both wheels meet the slope alike. At 12
        // degrees gravity pulls the 200 kg along it with about 408 N, which tyre friction must
        // hold without any slow slide.
        bike.Body.Transform.Rotation = ground.Transform.Rotation;
        bike.Brake(2000f);
        rig.RunSeconds(2f);
        // Measured only after two seconds, so movement during the landing does not count as creep.
        var settled = bike.Position;
        rig.RunSeconds(10f);
        Assert.True(Vector3.Distance(settled, bike.Position) < 0.005f, $"crept {Vector3.Distance(settled, bike.Position)} m");
        Assert.True(bike.Body.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void A_bike_at_rest_meets_ground_that_moves_or_appears_under_it_in_the_next_step()
    {
        using var rig = new PhysicsRig();
        // A track mesh of two triangles, solid from above.
        var ground = new SceneObject("track");
        // The index order 0, 2, 1 makes the right-handed normal point up, towards the bike. With
        // the order reversed the faces would point down.
        ground.AddComponent<MeshCollider>().Mesh = new CollisionMesh(
            [new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(20, 0, 20), new Vector3(-20, 0, 20)],
            [0, 2, 1, 0, 3, 2]) { Name = "track" };
        var bike = new TestBike(150f, 30000f);
        bike.Brake(2000f);
        rig.RunSeconds(3f);
        // At rest the wheels test the triangle they found before without searching for it again.
        long reused = bike.Front.GroundReused;
        rig.Run(10);
        Assert.True(bike.Front.GroundReused - reused >= 10, $"{bike.Front.GroundReused - reused} of 10 steps reused the ground");
        Assert.True(bike.Front.GetGroundHit(out var before));

        // The ground moves through its transform alone, and a single step must show the new
        // height. A wheel that kept trusting its remembered triangle at the old place would report
        // the old contact point.
        ground.Transform.Position += new Vector3(0, 0.05f, 0);
        rig.Run(1);
        Assert.True(bike.Front.GetGroundHit(out var raised));
        Assert.Equal(before.Point.Y + 0.05f, raised.Point.Y, 3);

        var block = new SceneObject("block");
        // The ground is now at 0.05, so a centre 0.04 higher stands the 0.08 m block right on it.
        // It reaches from z = 0.4 to 0.8, under the front wheel only.
        block.Transform.Position = new Vector3(0, 0.05f + 0.04f, TestBike.HalfBase);
        block.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.08f, 0.4f);
        rig.Run(1);
        Assert.True(bike.Front.GetGroundHit(out var onBlock));
        Assert.Equal("block", onBlock.Collider!.Name);
        Assert.True(bike.Rear.GetGroundHit(out var rear) && rear.Collider!.Owner == ground);
    }

    [Fact]
    public void A_free_rolling_bike_at_rest_on_flat_ground_stays_put()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var bike = new TestBike(120f, 25000f);
        rig.RunSeconds(2f);
        var settled = bike.Position;
        rig.RunSeconds(10f);
        Assert.True(Vector3.Distance(settled, bike.Position) < 0.002f, $"drifted {Vector3.Distance(settled, bike.Position)} m");
    }

    [Fact]
    public void Rolling_resistance_slows_a_free_rolling_bike_at_its_coefficient_times_g()
    {
        using var rig = new PhysicsRig();
        rig.Ground(0f, 200f);
        var bike = new TestBike(120f, 25000f);
        bike.Front.RollingResistance = bike.Rear.RollingResistance = 0.02f;
        rig.RunSeconds(1f);
        bike.Body.Velocity = new Vector3(0, 0, 4f);
        // Wheel spin is set along with body speed, so the bike starts out rolling and the loss
        // measured comes from rolling resistance, not from tyres catching up.
        bike.Front.Omega = bike.Rear.Omega = 4f / TestBike.Radius;
        rig.RunSeconds(1f);
        float v1 = bike.Speed;
        rig.RunSeconds(1f);
        // 0.02 × 9.81 ≈ 0.2 m/s² (the wheels' own spin adds a little inertia).
        Assert.InRange(v1 - bike.Speed, 0.15f, 0.21f);
        // Losing about 0.2 m/s each second, the bike needs some 20 s to stop from 4 m/s, well
        // within the 1500 frames allowed.
        Assert.True(rig.Host.RunUntil(() => MathF.Abs(bike.Speed) < 0.005f, 50 * 30), $"still rolling at {bike.Speed}");
        var stopped = bike.Position;
        rig.RunSeconds(3f);
        Assert.True(Vector3.Distance(stopped, bike.Position) < 0.01f);
    }

    [Fact]
    public void Sideways_friction_holds_a_steady_turn()
    {
        using var rig = new PhysicsRig();
        rig.Ground(0f, 200f);
        var bike = new TestBike(150f, 30000f);
        bike.Front.ForceAppPointDistance = TestBike.Radius;
        bike.Rear.ForceAppPointDistance = TestBike.Radius;
        rig.RunSeconds(1f);
        const float steer = 3f;
        const float speed = 8f;
        bike.Front.SteerAngle = steer;
        var yawRates = new List<float>();
        var positions = new List<Vector3>();
        // The first 250 steps only bring the bike up to speed and let the turn settle; samples
        // from the second half give the mean and the spread.
        for (int i = 0; i < 500; i++)
        {
            // A simple cruise control on the rear wheel.
            bike.Rear.MotorTorque = Math.Clamp(20f + (speed - bike.Speed) * 150f, -100f, 150f);
            rig.Run(1);
            if (i >= 250)
            {
                yawRates.Add(bike.Body.AngularVelocity.Y);
                positions.Add(bike.Position);
            }
        }
        Assert.Equal(speed, bike.Speed, 0.5f);
        // Geometry of a bicycle: radius ≈ wheelbase / tan(steer); the tyres slip a little, so allow some understeer.
        float geometric = 2f * TestBike.HalfBase / MathF.Tan(steer * Rotations.Deg2Rad);
        float mean = yawRates.Average();
        float radius = speed / mean;
        // The geometric radius is 1.2 / tan(3°) ≈ 22.9 m, so about 21.8 to 32.1 m passes. The wide
        // upper side allows understeer. The yaw rate must also be positive, since a turn the other
        // way gives a negative radius.
        Assert.InRange(radius, geometric * 0.95f, geometric * 1.4f);
        float spread = yawRates.Max() - yawRates.Min();
        Assert.True(spread < 0.05f * mean, $"yaw rate wobbles by {spread}");
        // Turning right, the tyres are pushed right by the ground, so they slide a little to their left.
        Assert.True(bike.Front.GetGroundHit(out var hit));
        // The lower bound rules out a skid: the tyre may slip just enough to make its cornering
        // force.
        Assert.True(hit.SidewaysSlip < -0.002f && hit.SidewaysSlip > -0.2f, $"front sideways slip {hit.SidewaysSlip}");
        Assert.True(bike.Rear.GetGroundHit(out var rear) && rear.SidewaysSlip < -0.001f, $"rear sideways slip {rear.SidewaysSlip}");
    }

    [Fact]
    public void A_centre_of_mass_moved_back_lifts_the_front_wheel_under_power()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var bike = new TestBike(120f, 30000f);
        rig.RunSeconds(1f);
        bike.Rear.MotorTorque = 150f;
        rig.RunSeconds(0.5f);
        Assert.True(bike.Front.IsGrounded, "the front must stay down with the centre of mass in the middle");

        var normal = bike.Body.CenterOfMass;
        // This puts the mass 0.05 m ahead of the rear axle instead of about 0.6 m. Gravity then
        // holds the nose down with only 120 × 9.81 × 0.05 ≈ 59 N·m, which the unchanged motor
        // torque can overcome.
        bike.Body.CenterOfMass = new Vector3(0, 0.3f, -0.55f);
        Assert.True(rig.Host.RunUntil(() => !bike.Front.IsGrounded, 100), "no wheelie");
        Assert.True(bike.Rear.IsGrounded);
        // The angle is wrapped to ±180 so that a raised nose reads as a small negative pitch and
        // not as one near 360.
        var pitch = Rotations.Wrap180(Rotations.ToEuler(bike.Body.Transform.Rotation).X);
        Assert.True(pitch < -1f, $"pitch {pitch}");

        bike.Rear.MotorTorque = 0;
        bike.Body.CenterOfMass = normal;
        Assert.True(rig.Host.RunUntil(() => bike.Front.IsGrounded, 200), "the front never came down");
    }

    [Fact]
    public void Wheels_report_their_pose_for_drawing_and_lose_the_ground_when_airborne()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var bike = new TestBike(100f, 20000f);
        rig.RunSeconds(2f);
        bike.Front.GetWorldPose(out var p, out var q);
        Assert.Equal(TestBike.Radius, p.Y, 0.01f);
        Assert.Equal(bike.Front.Transform.Position.Z, p.Z, 0.001f);
        // No step runs between setting the angle and reading the pose, so the pose must follow the
        // steer angle at once. Steering by 90 degrees turns the wheel's forward from +Z to +X.
        bike.Front.SteerAngle = 90f;
        bike.Front.GetWorldPose(out _, out q);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, q), Vector3.UnitX) > 0.99f);

        bike.Body.Position = new Vector3(0, 10, 0);
        rig.Run(2);
        Assert.False(bike.Front.IsGrounded);
        Assert.False(bike.Front.GetGroundHit(out var hit));
        Assert.Null(hit.Collider);
        // With a target of 0 the rest point is full travel, so a wheel in the air hangs at 0.3 m.
        Assert.Equal(TestBike.Travel, bike.Front.SuspensionExtension, 4);

        // A disabled wheel neither holds nor reports.
        rig.RunSeconds(2f);
        // The fall of about 9.4 m takes roughly 1.4 s, so two seconds bring the wheels back to the
        // ground. This check shows that the later loss of contact comes from disabling the wheel.
        Assert.True(bike.Rear.IsGrounded);
        bike.Rear.Enabled = false;
        rig.Run(1);
        Assert.False(bike.Rear.IsGrounded);
    }

    [Theory]
    // slip, expected grip with extremum (0.4, 1), asymptote (0.8, 0.5)
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.4f, 1f)]
    [InlineData(0.6f, 0.75f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(5f, 0.5f)]
    [InlineData(-0.4f, -1f)]
    public void The_friction_curve_rises_to_its_extremum_and_settles_at_its_asymptote(float slip, float expected)
    {
        // The rise is not a straight line: slip 0.2 is halfway to the extremum yet already gives
        // 0.75. Beyond slip 0.8 the grip stays at 0.5, and negative slip mirrors the sign.
        var curve = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
        Assert.Equal(expected, curve.Evaluate(slip), 4);
        // Stiffness scales the grip and leaves the slip positions alone, so halving it halves each
        // expected value.
        curve.Stiffness = 0.5f;
        Assert.Equal(expected * 0.5f, curve.Evaluate(slip), 4);
    }
}
