/*
 * Drives one autopilot session through level after level until the time is up, then turns the
 * collected counts into an exit code. A log handler counts errors during the rides, while the loop
 * counts completed rides and records a heap size at each report. The verdict needs all three to
 * hold: no logged errors, each ride completed, and heap growth within the limit. Bad options end
 * the program earlier with code 2, apart from the 1 of a failed soak.
 */
using System.Diagnostics;
using System.Globalization;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.Soak;

/// <summary>
/// Rides the levels back to back with the autopilot, every bike in turn, in one headless process for a set time and
/// watches for leaks: after every 100 level loads it prints the managed heap (after a full
/// collection). Fails (exit 1) when an exception or error reached the log, or when the heap grew
/// by more than the allowed bytes per load between the first report and the last.
/// </summary>
internal static class Program
{
    private const int ReportEvery = 100;

    private static int Main(string[] args)
    {
        double minutes = 5;
        long allowedPerLoad = 1024;
        // Options are read as name and value pairs, so the index moves by two.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--allowed-bytes-per-load": allowedPerLoad = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: Flipline.Soak [--minutes M] [--allowed-bytes-per-load B]");
                    return 2;
            }
        }

        int errors = 0;
        var firstErrors = new List<string>();
        Log.ConsoleEnabled = false;
        Log.Written += e =>
        {
            if (e.Level != LogLevel.Error) return;
            errors++;
            // All errors are counted, but only the first ten messages are kept, so a long failing
            // run does not swell the heap being measured.
            if (firstErrors.Count < 10) firstErrors.Add(e.Message);
        };

        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        var clock = Stopwatch.StartNew();
        var reports = new List<(int Loads, long Heap)>();
        var failures = new List<string>();
        int loads = 0, completed = 0;
        Console.WriteLine($"soak: riding {GamePlayScene.Levels.Count} levels with {GamePlayScene.BikeCount} bikes back to back for {minutes:0.#} min");
        // The time is checked only between rides, so a ride under way is finished first.
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            // The level changes with each load and the bike after a full round of levels. With 10
            // levels and 3 bikes, load 23 is level 3 on bike 2, and load 30 starts again at level
            // 0 on bike 0.
            int level = loads % GamePlayScene.Levels.Count;
            int bike = loads / GamePlayScene.Levels.Count % GamePlayScene.BikeCount;
            session.Director.MakeCurrent();
            // Load takes only the level; the bike goes in through this stored setting, so it is
            // written first.
            Flipline.Engine.Storage.Progress.SetInt(GameConstants.VehicleSelected, bike);
            var result = session.Load(level).Run();
            if (!result.Completed && failures.Count < 10) failures.Add($"bike {bike}: {result.Line}");
            loads++;
            if (result.Completed) completed++;
            if (loads % ReportEvery != 0) continue;
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            reports.Add((loads, heap));
            Console.WriteLine($"soak: {loads} loads, {completed} completed, managed heap {heap / 1024.0:0} KB, {clock.Elapsed.TotalSeconds:0} s");
        }

        Console.WriteLine($"soak: {loads} loads in {clock.Elapsed.TotalMinutes:0.0} min, {completed} completed, {errors} errors in the log");
        foreach (var e in firstErrors) Console.WriteLine($"  error: {e}");
        foreach (var f in failures) Console.WriteLine($"  not completed: {f}");
        bool ok = errors == 0 && completed == loads;
        if (reports.Count >= 2)
        {
            var (firstLoads, firstHeap) = reports[0];
            var (lastLoads, lastHeap) = reports[^1];
            // The first report is the baseline, which leaves start-up allocations out. Growing
            // from 10,000,000 bytes at load 100 to 10,400,000 at load 500 gives 1000 per load,
            // within the default 1024. A shrinking heap gives a negative figure and passes.
            double perLoad = (double)(lastHeap - firstHeap) / (lastLoads - firstLoads);
            Console.WriteLine($"soak: managed heap {perLoad:0} bytes per load between load {firstLoads} and load {lastLoads} (allowed {allowedPerLoad})");
            ok &= perLoad <= allowedPerLoad;
        }
        else
        {
            // With a single report or none, the verdict rests on errors and completed rides alone.
            Console.WriteLine($"soak: fewer than {2 * ReportEvery} loads, no heap trend; run longer");
        }
        Console.WriteLine(ok ? "soak: passed" : "soak: FAILED");
        return ok ? 0 : 1;
    }
}
