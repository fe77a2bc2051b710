using System.Diagnostics.Tracing;
using System.Globalization;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `levelalloc [first level] [last level] [bike|all] [types] [where]`: bytes allocated per frame
/// over a whole level ridden by the autopilot, headless, after the level's first two seconds
/// (layouts, first stunts, the JIT). A first ride of the same level with the same bike warms up the
/// process; the second is measured. With "where", each part of the frame that allocated (a
/// behaviour's callback, a routine's step, a system's stage), by its own bytes, not its callees'.
/// </summary>
public static class LevelAllocBench
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        var numbers = args.Where(a => a.All(char.IsAsciiDigit)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        int first = numbers.Length > 0 ? numbers[0] : 0;
        int last = numbers.Length > 1 ? numbers[1] : first;
        int[] bikes = args.Contains("all") ? [0, 1, 2, 3] : [numbers.Length > 2 ? numbers[2] : 0];
        bool where = args.Contains("where");
        using var sampler = args.Contains("types") ? new AllocationSampler() : null;
        Console.WriteLine("level  bike  frames  allocating frames  bytes/frame (main thread)  bytes/frame (all threads)  gen-0 GCs  outcome");
        long totalBytes = 0, totalFrames = 0;
        foreach (int bike in bikes)
        for (int level = first; level <= last; level++)
        {
            using (var warm = Load(level, bike)) warm.Run();
            using var session = Load(level, bike);
            session.Host.RunFrames(WarmUpFrames);
            var probe = where ? new AllocationProbe() : null;
            session.Director.Probe = probe;
            GC.Collect();
            long main = GC.GetAllocatedBytesForCurrentThread();
            long all = GC.GetTotalAllocatedBytes(precise: true);
            int gcs = GC.CollectionCount(0);
            int frames = 0;
            if (sampler is not null) sampler.On = true;
            int allocating = 0;
            probe?.Reset();
            long before = GC.GetAllocatedBytesForCurrentThread() - (probe?.OwnBytes ?? 0);
            while (session.Result is null && frames < 60 * 400)
            {
                session.Host.Step();
                probe?.EndFrame(frames);
                frames++;
                long now = GC.GetAllocatedBytesForCurrentThread() - (probe?.OwnBytes ?? 0);
                if (now != before) allocating++;
                before = now;
            }
            if (sampler is not null) sampler.On = false;
            session.Director.Probe = null;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - main - (probe?.OwnBytes ?? 0);
            double perMain = (double)bytes / frames;
            double perAll = (double)(GC.GetTotalAllocatedBytes(precise: true) - all - (probe?.OwnBytes ?? 0)) / frames;
            totalBytes += bytes;
            totalFrames += frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {bike,4}  {frames,6}  {allocating,17}  {perMain,25:0.0}  {perAll,25:0.0}  {GC.CollectionCount(0) - gcs,9}  {session.Result?.Line}"));
            probe?.Print();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all    {totalBytes} bytes on the main thread over {totalFrames} frames: {(double)totalBytes / Math.Max(1, totalFrames):0.00} bytes per frame"));
        if (sampler is not null)
            foreach (var (type, n) in sampler.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  sampled {n,4}×  {type}");
        return 0;
    }

    private static AutopilotSession Load(int level, int bike)
    {
        var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        return session.Load(level);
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
