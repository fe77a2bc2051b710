using System.Diagnostics.Tracing;
using System.Globalization;
using Flipline.Content.GamePlay;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `levelalloc [first level] [last level]`: bytes allocated per frame over a whole level ridden by
/// the autopilot, headless, after the level's first two seconds (layouts, first stunts, the JIT).
/// A first ride of the same level warms up the process; the second is measured.
/// </summary>
public static class LevelAllocBench
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        int first = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        int last = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : first;
        using var sampler = args.Contains("types") ? new AllocationSampler() : null;
        Console.WriteLine("level  frames  allocating frames  bytes/frame (main thread)  bytes/frame (all threads)  gen-0 GCs  outcome");
        for (int level = first; level <= last; level++)
        {
            AutopilotSession.Play(GamePlayScene.RouteOf, GamePlayScene.Source, level);
            using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source).Load(level);
            session.Host.RunFrames(WarmUpFrames);
            GC.Collect();
            long main = GC.GetAllocatedBytesForCurrentThread();
            long all = GC.GetTotalAllocatedBytes(precise: true);
            int gcs = GC.CollectionCount(0);
            int frames = 0;
            if (sampler is not null) sampler.On = true;
            int allocating = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (session.Result is null && frames < 60 * 400)
            {
                session.Host.Step();
                frames++;
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (now != before) allocating++;
                before = now;
            }
            if (sampler is not null) sampler.On = false;
            double perMain = (double)(GC.GetAllocatedBytesForCurrentThread() - main) / frames;
            double perAll = (double)(GC.GetTotalAllocatedBytes(precise: true) - all) / frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {frames,6}  {allocating,17}  {perMain,25:0.0}  {perAll,25:0.0}  {GC.CollectionCount(0) - gcs,9}  {session.Result?.Line}"));
        }
        if (sampler is not null)
            foreach (var (type, n) in sampler.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  sampled {n,4}×  {type}");
        return 0;
    }

    /// <summary>With "types": the runtime's allocation samples (one per ~100 kB) by type, while a level is measured.</summary>
    private sealed class AllocationSampler : EventListener
    {
        public volatile bool On;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
            int at = e.PayloadNames!.IndexOf("TypeName");
            if (at >= 0) Counts.AddOrUpdate(e.Payload[at]?.ToString() ?? "?", 1, (_, n) => n + 1);
        }
    }
}
