/*
 * Compares the cost of a physics step through the engine's layer with the same scene in a bare
 * Jitter2 world. For each case Run builds an OurScene and a BareScene from the same Track and
 * PropLayout, settles both, then times them in alternating blocks and prints medians, bests and
 * ratios. Both Step methods feed the bike from Drive, step the world, add up Jitter's stage
 * timings and return elapsed seconds. The layer's own cost is the block time less Jitter's share.
 * Geometry, masses and suspension figures must stay equal on both sides, or the ratio loses its
 * meaning.
 */
using System.Diagnostics;
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using RigidBody = Flipline.Engine.Physics.RigidBody;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Bench;

/// <summary>
/// Physics step cost, side by side: (a) a bike (body and two wheel colliders) on a 20,000-triangle
/// track with 200 loose props (clear of the bike's path) through our layer; (b) the same bodies and shapes stepped by a bare
/// Jitter2 world with hand-written suspension forces. Blocks of the two alternate in one run.
/// Arguments: [steps per block] [blocks] ["rest": only the rows with the props asleep].
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    /// <summary>
    /// Two triangles per cell give 100 × 100 × 2 = 20,000, on a square 200 m wide.
    /// </summary>
    private const int Cells = 100;
    private const float Cell = 2f;
    private const int Props = 200;
    private const float BikeMass = 150f;
    private const float Spring = 30000f;
    private const float Radius = 0.35f;
    private const float Travel = 0.3f;
    /// <summary>
    /// The wheelbase is 1.2 m, so the 6° of steer from Drive gives a circle of 1.2 / tan 6° ≈ 11.4
    /// m. PropLayout clears props around that circle, so a change here or to the steer must be
    /// carried over there.
    /// </summary>
    private const float HalfBase = 0.6f;
    private const float ParkingBrake = 2000f;
    // Off the mesh's grid lines: a bare ray exactly along an edge misses both triangles.
    private static readonly Vector3 Start = new(0.37f, 0, 0.41f);

    public static int Run(string[] args)
    {
        // Missing or unparsable text keeps the default, so any non-number holds a place when only
        // a later argument matters.
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 200;
        int blocks = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 20;
        Log.ConsoleEnabled = false;
        Console.WriteLine($"track {Cells * Cells * 2} triangles, {Props} props, a bike on two wheels driving a circle; " +
                          $"{blocks} blocks of {steps} steps per side, interleaved, order alternating");
        bool restOnly = args.Length > 2 && args[2] == "rest";
        // Each tuple is (parked, awake, threads). "rest" drops the rows with awake set, which
        // leaves the first three.
        var cases = new[] { (true, false, false), (false, false, false), (true, false, true), (false, true, false), (false, true, true) };
        foreach (var (parked, awake, threads) in restOnly ? cases.Where(c => !c.Item2).ToArray() : cases)
        {
            using var ours = new OurScene(awake, threads, parked);
            using var bare = new BareScene(awake, threads, parked);
            // Settle the props and let the JIT tier up both paths.
            for (int i = 0; i < 10; i++)
            {
                ours.Step(100);
                bare.Step(100);
            }
            // Drops the 1,000 settling steps (20 s simulated) from the timings and step counts.
            // Travelled is not reset, so the printed distances include them.
            ours.ResetCounters();
            bare.ResetCounters();
            var tOurs = new List<double>();
            var tBare = new List<double>();
            var own = new List<double>();
            long bytes = 0;
            for (int i = 0; i < blocks; i++)
            {
                // Bare goes first in odd blocks and second in even ones, so slow drift such as
                // heat or clock speed weighs on both sides alike. Seconds per block become
                // microseconds per step.
                if (i % 2 == 1) tBare.Add(bare.Step(steps) / steps * 1e6);
                // This counter covers the calling thread only; what Jitter's worker threads
                // allocate is not in the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                double jitterBefore = ours.JitterMicroseconds;
                double t = ours.Step(steps) / steps * 1e6;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                tOurs.Add(t);
                // Jitter's own stage timings over the block: what is left is our layer.
                own.Add(t - (ours.JitterMicroseconds - jitterBefore) / steps);
                if (i % 2 == 0) tBare.Add(bare.Step(steps) / steps * 1e6);
            }
            double mo = Median(tOurs), mb = Median(tBare);
            // These are means over all measured steps while the other figures are medians of
            // blocks, so the printed parts need not add up exactly to the total.
            double jo = ours.JitterMicroseconds / ours.Steps, jb = bare.JitterMicroseconds / bare.Steps;
            double lo = Median(own);
            Console.WriteLine($"{(parked ? "bike parked, brakes on" : "bike driving")}, {(awake ? "props kept awake" : "props asleep after settling")}{(threads ? ", Jitter's worker threads" : ", one thread")}: " +
                              $"ours median {mo:F1} µs/step (best {tOurs.Min():F1}), bare Jitter2 median {mb:F1} µs/step (best {tBare.Min():F1}), " +
                              $"ratio of medians {mo / mb:F2}, of bests {tOurs.Min() / tBare.Min():F2}; " +
                              $"Jitter's own time (mean) {jo:F1} µs (ours) and {jb:F1} µs (bare), our layer's own median {lo:F1} µs/step (best {own.Min():F1}); " +
                              $"{(double)bytes / (steps * blocks):F1} bytes/step allocated by ours; bikes travelled {ours.Travelled:F0} m and {bare.Travelled:F0} m; " +
                              $"wheels reused their ground ray in {ours.WheelReuses * 50.0 / ours.Steps:F0} % of our steps");
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list alone. An even count averages the middle two: 4,
    /// 1, 3, 2 gives 2.5. At least one value is needed, as an empty list would index element -1.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
    }

    /// <summary>Jitter's own account of its last step (its stage timings, in milliseconds), in microseconds.</summary>
    private static double StageTime(World world)
    {
        // The timings describe the latest step only, so callers must read them after each step and
        // add them up themselves.
        double ms = 0;
        foreach (var t in world.DebugTimings) ms += t;
        return ms * 1000;
    }

    /// <summary>
    /// Gentle bumps within ±0.15 m. Track and PropLayout share this function, which keeps the
    /// props' starting heights in line with the mesh.
    /// </summary>
    private static float Height(float x, float z) => 0.15f * MathF.Sin(x / 4f) * MathF.Cos(z / 5f);

    private static (Vector3[] Vertices, int[] Indices) Track()
    {
        var verts = new Vector3[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
            {
                // Centres the grid on the origin: x and z run from -100 m to 100 m.
                float px = (x - Cells / 2f) * Cell, pz = (z - Cells / 2f) * Cell;
                verts[z * (Cells + 1) + x] = new Vector3(px, Height(px, pz), pz);
            }
        var idx = new List<int>(Cells * Cells * 6);
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                // Vertices lie row by row, 101 to a row, so the first cell has a = 0, bq = 1, c =
                // 101, d = 102 and yields (0, 101, 1) and (1, 101, 102). Both wind so that their
                // normals point up; swapping two indices would turn a face downwards.
                int a = z * (Cells + 1) + x, bq = a + 1, c = a + Cells + 1, d = c + 1;
                idx.AddRange(new[] { a, c, bq, bq, c, d });
            }
        return (verts, idx.ToArray());
    }

    /// <summary>
    /// Each enumeration seeds its own generator, so both scenes get identical props. The order of
    /// the random draws matters: adding or moving one changes all the props after it.
    /// </summary>
    private static IEnumerable<(Vector3 Position, float Size, float Yaw)> PropLayout()
    {
        var rng = new Random(1234);
        for (int i = 0; i < Props; i++)
        {
            // Both lie within ±60 m. The 32 m shift below moves a prop out of the cleared square
            // on its nearer side: x = 5, z = 0 goes to x = -27. Shifted props still stay within 60
            // m of the origin.
            float x = (float)(rng.NextDouble() * 120 - 60), z = (float)(rng.NextDouble() * 120 - 60);
            // Clear of the bikes' circle (radius 11.4 m about x = 11.8): both sides do the same work every block.
            if (MathF.Abs(x - 11.8f) < 16 && MathF.Abs(z) < 16) x += x < 11.8f ? -32f : 32f;
            float size = 0.6f + (float)rng.NextDouble() * 0.4f;
            // The centre sits a full edge length above the ground, so each box starts with half
            // its size of air beneath it and drops during settling.
            yield return (new Vector3(x, Height(x, z) + size, z), size, (float)(rng.NextDouble() * 360));
        }
    }

    /// <summary>Circle driving: a little steer and a cruise control on the rear wheel.</summary>
    private static (float Steer, float Motor) Drive(float speed) => (6f, Math.Clamp(20f + (6f - speed) * 150f, -100f, 150f));

    // ---- (a) through our layer --------------------------------------------------------

    private sealed class OurScene : IDisposable
    {
        private readonly HeadlessHost _host = new(frameTime: Dt);
        private readonly PhysicsWorld _world;
        private readonly RigidBody _bike;
        private readonly WheelCollider _front;
        private readonly WheelCollider _rear;

        private readonly bool _parked;

        public OurScene(bool awake, bool threads, bool parked)
        {
            _parked = parked;
            _world = PhysicsWorld.For(_host.Director);
            _world.Settings.Multithreaded = threads;
            var (verts, idx) = Track();
            new SceneObject("track").AddComponent<MeshCollider>().Mesh = new CollisionMesh(verts, idx) { Name = "track" };
            foreach (var (pos, size, yaw) in PropLayout())
            {
                var o = new SceneObject("prop");
                o.Transform.SetPositionAndRotation(pos, Rotations.AngleAxis(yaw, Vector3.UnitY));
                o.AddComponent<BoxCollider>().Size = new Vector3(size);
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = 20f;
                rb.CanSleep = !awake;
            }
            var root = new SceneObject("bike");
            // 0.85 m up: the 0.65 m reach of an extended wheel plus 0.2 m of drop. The chassis box
            // is centred 0.3 m above this origin, which BareScene has to add because its body's
            // position is the box centre.
            root.Transform.Position = new Vector3(Start.X, Radius + Travel + 0.2f, Start.Z);
            var chassis = root.AddComponent<BoxCollider>();
            chassis.Size = new Vector3(0.3f, 0.3f, 1.2f);
            chassis.Center = new Vector3(0, 0.3f, 0);
            _bike = root.AddComponent<RigidBody>();
            _bike.Mass = BikeMass;
            // Two wheels in line cannot balance the bike, so roll is locked; BareScene gets the
            // same from its inertia and HoldRoll.
            _bike.FrozenRotation = AxisMask.Z;
            _front = Wheel(root, HalfBase);
            _rear = Wheel(root, -HalfBase);
        }

        private static WheelCollider Wheel(SceneObject root, float z)
        {
            var o = new SceneObject("wheel", root.Transform);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var w = o.AddComponent<WheelCollider>();
            w.Radius = Radius;
            w.SuspensionDistance = Travel;
            // The damper is 0.7 of critical for half the bike's mass on each wheel: 1.4 × √(30,000
            // × 75) = 2,100. Suspension computes the same value.
            w.SuspensionSpring = new SuspensionSpring(Spring, 2f * 0.7f * MathF.Sqrt(Spring * BikeMass / 2f), 0f);
            w.Mass = 15f;
            w.ForceAppPointDistance = Radius;
            return w;
        }

        public float Travelled { get; private set; }
        public double JitterMicroseconds { get; private set; }
        public double TotalMicroseconds { get; private set; }
        public long Steps { get; private set; }

        public void ResetCounters()
        {
            (JitterMicroseconds, TotalMicroseconds, Steps) = (0, 0, 0);
            _front.GroundReused = _rear.GroundReused = 0;
        }

        /// <summary>
        /// A sum over two wheels, hence the factor 50 in the report: 300 reuses in 200 steps is 75
        /// %.
        /// </summary>
        public long WheelReuses => _front.GroundReused + _rear.GroundReused;

        /// <summary>
        /// Returns the wall time in seconds of the whole block, including the input and bookkeeping
        /// around each step; BareScene.Step carries much the same extras, so the two compare
        /// fairly.
        /// </summary>
        public double Step(int steps)
        {
            _host.Director.MakeCurrent();
            long start = Stopwatch.GetTimestamp();
            double jitter = 0;
            for (int i = 0; i < steps; i++)
            {
                float speed = Vector3.Dot(_bike.Velocity, _bike.Transform.Forward);
                // Drive's motor torque follows the speed: 150 at standstill (920 before the
                // clamp), 20 at 6 m/s, -55 at 6.5 m/s and -100 at 7 m/s.
                var (steer, motor) = _parked ? (0f, 0f) : Drive(speed);
                _front.SteerAngle = steer;
                _rear.MotorTorque = motor;
                _front.BrakeTorque = _rear.BrakeTorque = _parked ? ParkingBrake : 0f;
                _world.Step(Dt);
                jitter += StageTime(_world.JitterWorld);
                Travelled += MathF.Abs(speed) * Dt;
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            JitterMicroseconds += jitter;
            TotalMicroseconds += seconds * 1e6;
            Steps += steps;
            return seconds;
        }

        public void Dispose() => _host.Dispose();
    }

    // ---- (b) bare Jitter2 -------------------------------------------------------------

    private sealed class BareScene : IDisposable
    {
        private readonly World _world = new();
        private readonly JBody _bike;
        private readonly JSymmetricMatrix _invInertia;
        private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _notBike;
        /// <summary>
        /// Inputs for Suspension, which Jitter calls with nothing but the time step; Step must set
        /// them before it steps the world.
        /// </summary>
        private float _steer, _motor;

        private readonly bool _threads;
        private readonly bool _parked;

        public BareScene(bool awake, bool threads, bool parked)
        {
            _threads = threads;
            _parked = parked;
            _world.SolveMode = SolveMode.Deterministic;
            var (verts, idx) = Track();
            var track = _world.CreateRigidBody();
            // Preserve leaves mass and inertia alone; the track becomes static on the next line
            // and needs neither.
            track.AddShapes(TriangleShape.CreateAllShapes(TriangleMesh.Create<Vector3>(verts, idx)), MassInertiaUpdateMode.Preserve);
            track.MotionType = MotionType.Static;
            foreach (var (pos, size, yaw) in PropLayout())
            {
                var rb = _world.CreateRigidBody();
                rb.Position = pos;
                rb.Orientation = Rotations.AngleAxis(yaw, Vector3.UnitY);
                rb.AddShape(new BoxShape(size));
                rb.SetMassInertia(20f);
                rb.Damping = (0f, 0f);
                // A prop sleeps only after resting this long, and a default run simulates about
                // 100 s.
                if (awake) rb.DeactivationTime = TimeSpan.FromDays(1);
            }
            _bike = _world.CreateRigidBody();
            _bike.Position = new JVector(Start.X, Radius + Travel + 0.2f + 0.3f, Start.Z);
            _bike.AddShape(new BoxShape(0.3f, 0.3f, 1.2f));
            _bike.SetMassInertia(BikeMass);
            _bike.Damping = (0f, 0f);
            _bike.DeactivationTime = TimeSpan.FromDays(1);
            // Roll held in the bike's own frame: no inverse inertia about local Z.
            var inv = _bike.InverseInertia;
            _invInertia = new JSymmetricMatrix(inv.M11, 0, 0, inv.M22, 0, 0);
            // The final true marks both values as inverses, hence 1 / BikeMass. The shape and mass
            // must be set earlier, because the inverse inertia read above comes from them.
            _bike.SetMassInertia(_invInertia, 1f / BikeMass, true);
            // Keeps the wheel rays from taking the bike's own chassis for ground; the track and
            // props still count.
            _notBike = p => p is RigidBodyShape s && s.RigidBody != _bike;
            _world.PreStep += Suspension;
        }

        public float Travelled { get; private set; }
        public double JitterMicroseconds { get; private set; }
        public long Steps { get; private set; }

        public void ResetCounters() => (JitterMicroseconds, Steps) = (0, 0);

        public double Step(int steps)
        {
            long start = Stopwatch.GetTimestamp();
            double jitter = 0;
            for (int i = 0; i < steps; i++)
            {
                var fwd = JVector.Transform(JVector.UnitZ, _bike.Orientation);
                float speed = _bike.Velocity * fwd;
                (_steer, _motor) = _parked ? (0f, 0f) : Drive(speed);
                _world.Step(Dt, _threads);
                jitter += StageTime(_world);
                // Runs after each step, so that the next one starts without roll.
                HoldRoll();
                Travelled += MathF.Abs(speed) * Dt;
            }
            JitterMicroseconds += jitter;
            Steps += steps;
            return Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        /// <summary>
        /// Takes out the part of the spin along the bike's own Z axis: with z = (0, 0, 1), a spin
        /// of (0, 1, 2) becomes (0, 1, 0). Zero inverse inertia alone is not enough, since the axis
        /// turns with the bike while the angular velocity is kept in world space.
        /// </summary>
        private void HoldRoll()
        {
            var z = JVector.Transform(JVector.UnitZ, _bike.Orientation);
            var w = _bike.AngularVelocity;
            _bike.AngularVelocity = w - z * (w * z);
        }

        /// <summary>Spring, damper and tyre impulses per wheel, applied before the step.</summary>
        private void Suspension(TimeStep step)
        {
            float dt = step.StepDt;
            var q = _bike.Orientation;
            var up = JVector.Transform(JVector.UnitY, q);
            var fwd0 = JVector.Transform(JVector.UnitZ, q);
            float c = 2f * 0.7f * MathF.Sqrt(Spring * BikeMass / 2f);
            for (int i = 0; i < 2; i++)
            {
                // The suspension's upper end, 0.3 m below the box centre, which is the height of
                // the wheel objects in OurScene. Index 0 is the front wheel, 1 the rear.
                var top = _bike.Position + JVector.Transform(new JVector(0, -0.3f, i == 0 ? HalfBase : -HalfBase), q);
                var down = -up;
                // The direction has unit length, so lambda is a distance in metres, at most 0.65.
                // A miss or a degenerate normal means the wheel is off the ground and gives no
                // impulse.
                if (!_world.DynamicTree.RayCast(top, down, Travel + Radius, _notBike, null, out _, out var n, out float lambda) || n.LengthSquared() < 1e-6f)
                    continue;
                var contact = top + down * lambda;
                var arm = contact - _bike.Position;
                // Velocity of the body at the contact point: % is the cross product, and * between
                // two vectors the dot product.
                var vp = _bike.Velocity + (_bike.AngularVelocity % arm);
                // Zero at full extension (lambda = 0.65); at lambda = 0.6 it is 0.05 m, which
                // gives 1,500 N of spring force at rest.
                float compression = Travel - (lambda - Radius);
                // The lower bound stops a fast rebound from pulling the bike down to the ground.
                float force = MathF.Max(0f, Spring * compression - c * (vp * up));
                var fwd = i == 0 ? JVector.Transform(fwd0, JQuaternion.CreateFromAxisAngle(up, _steer * MathF.PI / 180f)) : fwd0;
                // Laid into the contact plane, so that tyre forces run along the ground and not
                // into it.
                fwd = JVector.Normalize(fwd - n * (n * fwd));
                var side = n % fwd;
                float vx = vp * fwd, vy = vp * side;
                // The force that would stop half the bike's sideways slip within one step, capped
                // at the wheel's load, as with a friction coefficient of 1. A slip of 0.1 m/s asks
                // for 0.1 × 75 / 0.02 = 375 N.
                float lateral = Math.Clamp(-vy * BikeMass * 0.5f / dt, -force, force);
                float drive = i == 1 ? _motor / Radius : 0f;
                // Brakes on: the tyre holds the contact still along its rolling direction too.
                float rolling = Math.Clamp(_parked ? -vx * BikeMass * 0.5f / dt : drive, -force, force);
                var impulse = (up * force + side * lateral + fwd * rolling) * dt;
                // Acts one radius above the contact, matching ForceAppPointDistance in OurScene; a
                // lower point would pitch the bike more under drive and braking.
                var apply = contact + up * Radius;
                _bike.ApplyImpulse(impulse, apply);
            }
        }

        public void Dispose() => _world.Dispose();
    }
}
