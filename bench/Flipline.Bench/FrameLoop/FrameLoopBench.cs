/*
 * Times the engine's frame loop with almost no user work in it, so the printed cost is that of
 * dispatching callbacks and resuming routines. Run passes five scenarios to Measure, each as a
 * label and a set-up action that fills a fresh HeadlessHost with behaviours. Measure runs that
 * action, lets 600 frames pass unmeasured, then reports time, allocated bytes and gen-0
 * collections over 3,000 frames. The nested behaviours are the loads: empty callbacks, a yield
 * every frame, or a timed wait.
 */
using System.Collections;
using System.Diagnostics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Bench;

/// <summary>Frame-loop overhead: many behaviours with empty callbacks, many running routines.</summary>
public static class FrameLoopBench
{
    private sealed class Empty : Behaviour
    {
        protected override void OnPhysicsStep() { }
        protected override void OnFrame() { }
        protected override void AfterFrame() { }
    }

    private sealed class Looper : Behaviour
    {
        public IEnumerator Spin()
        {
            while (true) yield return null;
        }
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// One instance serves all waiters, so yielding it adds no garbage to the bytes measured.
        /// </summary>
        private static readonly WaitSeconds Tick = new(0.05f);

        public IEnumerator Pulse()
        {
            while (true) yield return Tick;
        }
    }

    private sealed class Sleeper : Behaviour
    {
        public float Seconds;

        public IEnumerator Doze()
        {
            // Made once per routine, when its body first runs, and yielded again on each turn of
            // the loop.
            var wait = new WaitSeconds(Seconds);
            while (true) yield return wait;
        }
    }

    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        Measure($"{count} behaviours, empty physics/frame/after-frame callbacks", count, host =>
        {
            for (int i = 0; i < count; i++) new SceneObject("b" + i).AddComponent<Empty>();
        });
        Measure($"{count} routines yielding every frame", count, host =>
        {
            for (int i = 0; i < count; i++) new SceneObject("r" + i).AddComponent<Looper>().StartRoutine(nameof(Looper.Spin));
        });
        Measure($"{count} routines waiting 0.05 s of scaled time", count, host =>
        {
            for (int i = 0; i < count; i++) new SceneObject("w" + i).AddComponent<Waiter>().StartRoutine(nameof(Waiter.Pulse));
        });
        const int many = 100_000;
        // None falls due because the run simulates only (600 + 3,000) / 60 = 60 s.
        Measure($"{many} routines waiting 1,000 s (none due)", many, host =>
        {
            var o = new SceneObject("sleepers");
            for (int i = 0; i < many; i++) Sleep(o, 1000f);
        });
        Measure($"{many} routines waiting 1–10 s each (a few due each frame)", many, host =>
        {
            // The fixed seed repeats the same waits on each run. First wake-ups spread over 9 s,
            // or 540 frames: about 185 a frame.
            var random = new Random(3);
            var o = new SceneObject("dozers");
            for (int i = 0; i < many; i++) Sleep(o, 1f + 9f * random.NextSingle());
        });
        return 0;
    }

    private static void Sleep(SceneObject on, float seconds)
    {
        // Seconds must be set before the routine starts, since Doze reads it only once.
        var sleeper = new Sleeper { Seconds = seconds };
        on.AddComponent(sleeper);
        sleeper.StartRoutine(nameof(Sleeper.Doze));
    }

    private static void Measure(string label, int count, Action<HeadlessHost> setUp)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        setUp(host);
        host.RunFrames(600); // warm up: JIT, list growth, tiering
        const int frames = 3000;
        GC.Collect();
        // Counts this thread's allocations only; it is read again before the report's strings are
        // built, which keeps them out of the figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{label}: {sw.Elapsed.TotalMicroseconds / frames:F1} µs/frame, " +
                          $"{(double)allocated / frames:F1} bytes/frame, {GC.CollectionCount(0) - gcs} gen-0 collections in {frames} frames");
    }
}
