/*
 * Times autopilot rides and sums up what the physics world holds during them. Run makes one ride
 * without statistics, then has Ride play each level several times, with a new Stats and a new
 * session each time, and prints the results. Ride steps the headless host until there is an
 * outcome or a frame limit is reached, adding to running totals as it goes; Run turns these into
 * averages by dividing by Frames or Steps. Frame times are medians over the rounds, while the
 * world, stage and fingerprint lines come from the last round alone.
 */
using System.Diagnostics;
using System.Globalization;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Game;
using Jitter2;

namespace Flipline.Bench;

/// <summary>
/// `ridestats [first level] [last level] [bike] [rounds]`: each level ridden by the autopilot
/// (warmed up by one ride first), frame by frame: wall time per frame and per physics step, the
/// share of Jitter's own stages, what the Jitter world holds while riding (bodies, awake bodies,
/// broadphase proxies, contacts, islands) and a fingerprint of the ridden path (every frame's
/// bike position and rotation summed), which must not move when a change is meant to be neutral.
/// </summary>
public static class RideStatsBench
{
    public static int Run(string[] args)
    {
        int first = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        int last = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : first;
        int bike = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3;

        Ride(first, bike, null);
        for (int level = first; level <= last; level++)
        {
            var frames = new List<double>();
            var cpus = new List<double>();
            Stats? stats = null;
            for (int r = 0; r < rounds; r++)
            {
                var s = new Stats();
                Ride(level, bike, s);
                frames.Add(s.Wall * 1e6 / s.Frames);
                cpus.Add(s.Cpu * 1e6 / s.Frames);
                stats = s;
            }
            // Once sorted, index 0 is the best round and Count / 2 the median: index 1 of 3
            // rounds, or index 2, the upper of the middle two, of 4.
            frames.Sort();
            cpus.Sort();
            var st = stats!;
            double jitterShare = st.JitterMs / (st.Wall * 1000.0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level} bike {bike}: {st.Frames} frames, {st.Steps} steps, {frames[frames.Count / 2]:0.0} µs per frame (best {frames[0]:0.0}; thread CPU {cpus[cpus.Count / 2]:0.0}, best {cpus[0]:0.0}), " +
                $"{st.Game / st.Wall:0}× real time; Jitter's stages {jitterShare:P0} of the frame"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  world on average: {st.Bodies / st.Steps:0} bodies, {st.Active / st.Steps:0.0} awake, {st.Proxies / st.Steps:0} proxies, " +
                $"{st.Contacts / st.Steps:0.0} contacts, {st.Islands / st.Steps:0.0} islands, {st.Pairs / st.Steps:0} broadphase pairs, {st.Updated / st.Steps:0.0} proxies updated, {st.Slots / st.Steps:0} pair slots scanned in {st.ScanMs * 1000 / st.Steps:0.0} µs"));
            Console.WriteLine("  awake at frame 900: " + st.Awake);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the ride's first frame (the level's bodies and colliders go into the world): {st.FirstFrameMs:0.0} ms; {st.Passes}"));
            var names = Enum.GetNames<World.Timings>();
            var parts = new List<string>();
            // Stages[i] is the total for enum value i, so names and totals pair up by index.
            // Milliseconds become microseconds per step: 600 ms over 4,000 steps is 600 * 1000 /
            // 4000 = 150. Stages that took no time are left out.
            for (int i = 0; i < st.Stages.Length; i++)
                if (st.Stages[i] > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{names[i]} {st.Stages[i] * 1000.0 / st.Steps:0.0}"));
            Console.WriteLine("  Jitter µs per step: " + string.Join(", ", parts));
            var treeNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
            parts.Clear();
            for (int i = 0; i < st.TreeStages.Length; i++)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{treeNames[i]} {st.TreeStages[i] * 1000.0 / st.Steps:0.00}"));
            Console.WriteLine("  broad phase µs per step: " + string.Join(", ", parts));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  path fingerprint {st.Fingerprint:R}; {st.Line}"));
        }
        return 0;
    }

    /// <summary>
    /// Totals of one ride, filled by Ride and read by Run. Wall, Cpu and Game are in seconds,
    /// JitterMs, ScanMs and both stage arrays in milliseconds; the world counts are sums that mean
    /// something only once divided by Steps.
    /// </summary>
    private sealed class Stats
    {
        public int Frames;
        public long Steps;
        public double FirstFrameMs, Cpu, Slots, ScanMs, Wall, Game, JitterMs, Bodies, Active, Proxies, Contacts, Islands, Pairs, Updated, Fingerprint;
        public string Awake = "";
        public string Passes = "";
        public readonly double[] Stages = new double[(int)World.Timings.Last];
        public readonly double[] TreeStages = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        public string Line = "";
    }

    private static void Ride(int level, int bike, Stats? stats)
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        Engine.Storage.Progress.SetInt(GameConstants.VehicleSelected, bike);
        session.Load(level);
        var physics = PhysicsWorld.For(session.Director);
        var world = physics.JitterWorld;
        var host = session.Host;
        double start = session.Director.Clock.Time;
        long stepsBefore = physics.StepCount;
        var clock = new Stopwatch();
        // Caps the ride at 400 s of host time, which at a frame time of 0.02 s would be 20,000
        // frames. A ride that hits the cap has no Result and is reported as "no outcome".
        int frames = (int)(400f / host.FrameTime);
        Transform? bikeBody = null;
        for (int f = 0; f < frames && session.Result is null; f++)
        {
            long before = physics.StepCount;
            double cpu0 = ThreadCpu.Seconds();
            // The stopwatch is never reset, so it adds up the host's steps alone; the gathering
            // below, including the timed structure passes, happens while it is stopped.
            clock.Start();
            host.Step();
            clock.Stop();
            if (stats is not null) stats.Cpu += ThreadCpu.Seconds() - cpu0;
            if (stats is not null && f == 0) stats.FirstFrameMs = clock.Elapsed.TotalMilliseconds;
            if (stats is null) continue;
            stats.Frames++;
            // A frame without a physics step adds nothing here, since the world would still show
            // the previous step's figures and they would count twice.
            if (physics.StepCount != before)
            {
                foreach (var t in world.DebugTimings) stats.JitterMs += t;
                for (int i = 0; i < stats.Stages.Length; i++) stats.Stages[i] += world.DebugTimings[i];
                for (int i = 0; i < stats.TreeStages.Length; i++) stats.TreeStages[i] += world.DynamicTree.DebugTimings[i];
                var data = world.RawData;
                stats.Bodies += data.RigidBodies.Length;
                stats.Active += data.ActiveRigidBodies.Length;
                stats.Contacts += data.ActiveContacts.Length;
                stats.Proxies += world.DynamicTree.Proxies.Count;
                stats.Islands += world.Islands.Active.Length;
                stats.Pairs += world.DynamicTree.HashSetInfo.Count;
                stats.Updated += world.DynamicTree.UpdatedProxyCount;
                // Awake stays empty if the ride ends before frame 900 or no physics step falls in
                // that frame.
                if (stats.Frames == 900) stats.Awake = DescribeAwake(world);
                stats.Slots += world.DynamicTree.HashSetInfo.TotalSize;
                long t0 = Stopwatch.GetTimestamp();
                world.DynamicTree.EnumerateOverlaps(Nothing);
                stats.ScanMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            bikeBody ??= FindBike(session.Director);
            if (stats.Frames == 600) stats.Passes = TimeStructurePasses(physics, session.Director);
            if (bikeBody is not null)
            {
                var p = bikeBody.Position;
                var q = bikeBody.Rotation;
                // Different weights per axis make swapped coordinates show: a position of (1, 2,
                // 0) adds 5, but (2, 1, 0) adds 4. Run prints the sum in round-trip format, so
                // even a difference in the last digit is visible.
                stats.Fingerprint += p.X + 2.0 * p.Y + 3.0 * p.Z + q.X + q.Y + q.Z + q.W;
            }
        }
        if (stats is null) return;
        stats.Steps = physics.StepCount - stepsBefore;
        stats.Wall = clock.Elapsed.TotalSeconds;
        stats.Game = session.Director.Clock.Time - start;
        stats.Line = session.Result?.Line ?? "no outcome";
    }

    // What bringing the world in line costs: everything again, or one collider shown or hidden.
    private static string TimeStructurePasses(PhysicsWorld physics, Director director)
    {
        // The break leaves only the inner loop, so the trigger used is the first one under the
        // last root that has any. With no trigger at all, the second timed loop does no work and
        // its figure is close to zero.
        Collider? one = null;
        foreach (var root in director.ActiveScene.Roots)
            foreach (var c in root.GetComponentsInChildren<Collider>())
                if (c.IsTrigger) { one = c; break; }
        const int n = 20;
        long t0 = Stopwatch.GetTimestamp();
        // The mark is set anew on each pass so that EnsureStructure has the whole world to bring
        // in line again; the result is the mean of 20 passes.
        for (int i = 0; i < n; i++) { physics.MarkStructureDirty(); physics.EnsureStructure(); }
        double full = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / n;
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n && one is not null; i++) { physics.MarkColliderDirty(one!); physics.EnsureStructure(); }
        double single = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / n;
        return string.Create(CultureInfo.InvariantCulture, $"structure pass: everything {full:0} µs, one trigger shown or hidden {single:0.0} µs");
    }

    /// <summary>
    /// Does nothing, so that the timed enumeration in Ride measures the walk over the pairs and not
    /// the work of a callback.
    /// </summary>
    private static readonly Action<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy> Nothing = (_, _) => { };

    private static string DescribeAwake(World world)
    {
        var parts = new List<string>();
        foreach (var jb in world.RigidBodies.Active)
        {
            string name = jb.Tag switch { RigidBody rb => rb.Transform.PathName, Component c => c.Transform.PathName, _ => "?" };
            parts.Add($"{name} ({jb.Shapes.Count} shapes, {jb.Contacts.Count} contacts)");
        }
        return string.Join("; ", parts);
    }

    // The ridden bike: the awake dynamic body with the largest mass.
    private static Transform? FindBike(Director director)
    {
        // IsDynamic and mass alone decide, and on equal masses the first body found stays. Null
        // means there is no dynamic body: Ride then adds nothing to the fingerprint and searches
        // again after the next frame.
        RigidBody? best = null;
        foreach (var root in director.ActiveScene.Roots)
            foreach (var b in root.GetComponentsInChildren<RigidBody>())
                if (b.IsDynamic && (best is null || b.Mass > best.Mass)) best = b;
        return best?.Transform;
    }
}
