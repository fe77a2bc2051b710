using System.Diagnostics;
using System.Globalization;
using Flipline.Bundler;
using Flipline.Content;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `prepare [rounds]`: the check of the gameplay scene's document that a bundle read runs on a
/// thread of its own (fields read, components checked, nothing built), on the calling thread alone
/// and spread over the cores, alternating; wall time and the calling thread's CPU time. Also the
/// whole bundle read from memory, which runs that check beside the asset decoding.
/// </summary>
public static class PrepareBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        var registry = ContentComponents.CreateRegistry();
        var built = GameBundles.Build(GameBundles.FindGamePlayScene(), registry);
        var options = new BundleLoadOptions { Registry = registry };
        var bundle = Bundle.Read(built.GameBundle, "gameplay", ContentHash.Zero, options);
        var document = ((BundleSceneSource)bundle.FindScene(GameConstants.GamePlayScene)!).Document;
        var assets = bundle.Frozen;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{GameConstants.GamePlayScene}: {built.GameBundle.Length / 1e6:0.0} MB bundle, {Environment.ProcessorCount} cores"));

        // Warm-up: the JIT and the member tables, both ways.
        for (int i = 0; i < 3; i++)
        {
            document.Prepare(registry, assets, inParallel: false);
            document.Prepare(registry, assets, inParallel: true);
        }
        var wall = new[] { new List<double>(), new List<double>() };
        var cpu = new[] { new List<double>(), new List<double>() };
        var read = new[] { new List<double>(), new List<double>() };
        for (int r = 0; r < rounds; r++)
        {
            for (int way = 0; way < 2; way++)
            {
                double cpu0 = ThreadCpu.Seconds();
                var clock = Stopwatch.StartNew();
                document.Prepare(registry, assets, inParallel: way == 1);
                wall[way].Add(clock.Elapsed.TotalMilliseconds);
                cpu[way].Add((ThreadCpu.Seconds() - cpu0) * 1000);
            }
            // The bundle read as the program makes it (its check spread or not depends on the build).
            var c2 = Stopwatch.StartNew();
            Bundle.Read(built.GameBundle, "gameplay", ContentHash.Zero, options);
            read[r % 2].Add(c2.Elapsed.TotalMilliseconds);
        }
        Report("check on the calling thread alone: wall", wall[0]);
        Report("check on the calling thread alone: thread CPU", cpu[0]);
        Report("check spread over the cores: wall", wall[1]);
        Report("check spread over the cores: calling thread CPU", cpu[1]);
        Report("whole bundle read from memory", [.. read[0], .. read[1]]);
        return 0;
    }

    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: min {ms[0]:0.0} ms, median {ms[ms.Count / 2]:0.0} ms, max {ms[^1]:0.0} ms ({ms.Count} rounds)"));
    }
}
