using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Flipline.Content.GamePlay;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `rider [frames] [marks]`: frame cost of level 3 ridden by the autopilot on bike 0 with the animated
/// rider, its IK and a screen full of skid marks, against the same ride with the rider frozen and
/// no marks; headless host with the headless renderer, 1/60 s frames, one thread. Medians of seven
/// rounds.
/// </summary>
public static class RiderBench
{
    // The main thread's own CPU time: the machine's load shows in wall time, much less in this.
    private static double ThreadCpuMicroseconds() => ThreadCpu.Seconds() * 1e6;

    private const int Level = 2;
    private const int WarmFrames = 60;
    private static bool UseWall;
    private static bool Verbose;
    private static bool Callgrind, Counting;

    private static void CallgrindControl(string what)
    {
        using var p = Process.Start(new ProcessStartInfo("callgrind_control", $"{what} {Environment.ProcessId}") { RedirectStandardOutput = true });
        p!.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1200;
        int marks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
        UseWall = args.Length > 2 && args[2] == "wall";
        (bool Animated, int Marks)[] cases = [(true, marks), (false, 0), (false, marks), (true, 0)];
        // `rider F M only=N`: case N alone, warmed and then ridden ten times, for a profiler.
        if (args.Length > 2 && args[2].StartsWith("only=", StringComparison.Ordinal))
        {
            Verbose = true;
            var only = cases[int.Parse(args[2].AsSpan(5), CultureInfo.InvariantCulture)];
            int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;
            // Under `valgrind --tool=callgrind --instr-atstart=no` with RIDER_CALLGRIND=1 set, only
            // the last round's timed frames are counted.
            Callgrind = Environment.GetEnvironmentVariable("RIDER_CALLGRIND") == "1";
            double sum = 0;
            for (int round = 0; round <= rounds; round++)
            {
                Counting = Callgrind && round == rounds;
                double t = Measure(only.Animated, only.Marks, frames);
                if (round > 0) sum += t;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"animated {only.Animated}, {only.Marks} marks: {sum / Math.Max(rounds, 1):0.0} µs a frame"));
            return 0;
        }
        Console.WriteLine(UseWall ? "wall time per frame" : "main thread's CPU time per frame");
        // Four cases, each warmed up first (the JIT settles on whichever ran most), then run in
        // turns with the order flipped every round so that the machine's load weighs on all alike.
        var times = new List<double>[cases.Length];
        for (int c = 0; c < cases.Length; c++)
        {
            times[c] = new List<double>();
            Measure(cases[c].Animated, cases[c].Marks, frames);
        }
        for (int round = 0; round < 7; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int c = round % 2 == 0 ? k : cases.Length - 1 - k;
                times[c].Add(Measure(cases[c].Animated, cases[c].Marks, frames));
            }
        var median = new double[cases.Length];
        for (int c = 0; c < cases.Length; c++)
        {
            times[c].Sort();
            median[c] = times[c][times[c].Count / 2];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"static rider with the {marks} marks: {median[2]:0.0} µs a frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"animated rider + IK, no marks: {median[3]:0.0} µs a frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"animated rider + IK + {marks} skid marks: {median[0]:0.0} µs a frame; static rider, no marks: {median[1]:0.0} µs a frame; ratio {median[0] / median[1]:0.000}"));
        return 0;
    }

    private static double Measure(bool animated, int marks, int frames)
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        // Without the draw lists kept for tests: they allocate every frame, as no window does.
        RenderSystem.Install(session.Director, new HeadlessRenderBackend { RecordSources = false });
        session.Director.MakeCurrent();
        Progress.SetInt(GameConstants.VehicleSelected, 0);
        session.Load(Level);
        var bike = Gameplay.gameplayInstance!.Bike!;
        var rider = bike.GetComponentInChildren<biker_logic_mecanim>()!;
        // The rider starts in every case (its start keeps its ragdoll off the bike, a physics rule of
        // the level); the static rider is frozen from the next frame on.
        session.Host.RunFrames(1);
        if (!animated)
        {
            rider.Enabled = false;
            if (rider.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        }
        // A screen full of marks along the start of the track, laid as the bike lays them.
        var decal = bike.Transform.Find("skidMark")!;
        var patch = decal.Find(skidMarks.PatchName)!.Owner.GetComponent<SkidMarkPatch>()!;
        var rules = decal.Owner.GetComponent<skidMarksDestroy>();
        var batch = SkidMarkBatch.For(session.Director);
        var start = bike.Transform.Position;
        for (int i = 0; i < marks; i++)
            batch.Lay(decal, patch, rules, start + new Vector3((i % 20) * 0.3f - 3f, -0.35f, i / 20 * 0.3f), Quaternion.Identity);
        // Timed warm: the marks' first-frame calls are done and the new objects have left the
        // young generation, so the clock sees steady frames only, alike for every case.
        session.Host.RunFrames(WarmFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var clock = Stopwatch.StartNew();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        if (Counting)
        {
            CallgrindControl("-i on");
            CallgrindControl("-z");
        }
        double cpu = ThreadCpuMicroseconds();
        session.Host.RunFrames(frames);
        cpu = ThreadCpuMicroseconds() - cpu;
        if (Counting)
        {
            CallgrindControl("-d");
            CallgrindControl("-i off");
        }
        if (Verbose)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames:0} bytes a frame; collections {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}; {cpu / frames:0.0} µs"));
        double wall = clock.Elapsed.TotalMilliseconds * 1000.0;
        return (UseWall ? wall : cpu) / frames;
    }
}
