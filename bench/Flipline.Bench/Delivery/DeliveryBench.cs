/*
 * Measures how long a player waits for the gameplay scene when it comes as a bundle from a local
 * server. Measure builds and serves the bundle once for each of two scenes, the game's own and a
 * generated one, then has UntilLoadable start a new headless host twice per round on the same user
 * folder: first with nothing cached, then with what the first start left behind. Report prints the
 * median, best and first time of each series.
 */
using System.Diagnostics;
using Flipline.AssetServer;
using Flipline.Bundler;
using Flipline.Content;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// The game-bundle download end to end on loopback: from the loading scene's start until the
/// gameplay scene can be loaded, cold (empty cache: manifest, version file and bundle download)
/// and warm (the cache holds the bundle of the saved hash), plus the bundle's size and the time to
/// build the gameplay scene from the loaded bundle.
/// </summary>
public static class DeliveryBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 7;
        var registry = ContentComponents.CreateRegistry();
        Measure("content", GameBundles.FindGamePlayScene(), registry, rounds);
        Measure("synthetic: 40 level groups x 125 objects, 40 meshes of 2,400 vertices", Synthetic(), registry, rounds);
        return 0;
    }

    private static void Measure(string title, SceneSource gameplay, ComponentRegistry registry, int rounds)
    {
        // The served files and the user folders share one temporary root, which the finally block
        // removes; the server is disposed before that, as its using lies within the try.
        var root = Directory.CreateTempSubdirectory("flipline-bench-delivery-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            var built = GameBundles.Build(gameplay, registry);
            double buildMs = clock.Elapsed.TotalMilliseconds;
            var served = Path.Combine(root, "served");
            GameBundles.WriteTo(served, built);
            // Port 0 lets the system pick a free port, so the address has to be read back from
            // BaseAddress.
            using var server = BundleServer.Start(new BundleServerOptions { Root = served, Urls = "http://127.0.0.1:0" });

            Console.WriteLine($"{title}: gameplay bundle {built.GameBundle.Length:N0} bytes, manifest {built.ManifestBundle.Length} bytes, built in {buildMs:0} ms");
            var cold = new List<double>();
            var warm = new List<double>();
            var scene = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                // A folder of its own makes the round's first start cold. The second start reuses
                // it and must come after, since it relies on the bundle and saved hash the first
                // one left; only its scene build time is kept.
                var data = Path.Combine(root, $"user{i}");
                cold.Add(UntilLoadable(data, server.BaseAddress.AbsoluteUri, registry, press: true, out _));
                warm.Add(UntilLoadable(data, server.BaseAddress.AbsoluteUri, registry, press: false, out var sceneMs));
                scene.Add(sceneMs);
            }
            Report("  cold start to gameplay loadable (download)", cold, goal: null);
            Report("  warm start to gameplay loadable (cache)", warm, goal: 300);
            Report("  gameplay scene built from the loaded bundle", scene, goal: 200);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A scene of about the real one's bulk: level groups of objects drawing generated meshes.</summary>
    private static CodeSceneSource Synthetic() => new CodeSceneSource(GameConstants.GamePlayScene, scene =>
    {
        var random = new Random(7);
        var meshes = new List<Flipline.Engine.Rendering.Mesh>();
        for (int m = 0; m < 40; m++)
        {
            var v = new System.Numerics.Vector3[2400];
            // Each run of three consecutive vertices forms a triangle, so 2,400 vertices give
            // 2,398 triangles and 7,194 indices.
            var tri = new int[(v.Length - 2) * 3];
            for (int i = 0; i < v.Length; i++) v[i] = new System.Numerics.Vector3(random.NextSingle() * 50, random.NextSingle() * 5, i * 0.1f);
            for (int i = 0; i + 2 < v.Length; i++) { tri[i * 3] = i; tri[i * 3 + 1] = i + 1; tri[i * 3 + 2] = i + 2; }
            var mesh = new Flipline.Engine.Rendering.Mesh($"Level{m:D2}Track");
            mesh.Set(v, tri);
            mesh.RecalculateNormals();
            meshes.Add(mesh);
        }
        for (int level = 0; level < 40; level++)
        {
            var group = new SceneObject($"Level {level + 1}", scene);
            group.SetActive(level == 0);
            for (int k = 0; k < 125; k++)
            {
                var o = new SceneObject($"Piece {k}", group.Transform);
                o.Transform.LocalPosition = new System.Numerics.Vector3(k * 2f, 0, level * 3f);
                o.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, k * 7 % 360, 0);
                // The 5,000 objects share 40 meshes, shifted by one per level: piece 39 of level
                // index 3 draws mesh (3 + 39) % 40 = 2.
                o.AddComponent<Flipline.Engine.Rendering.MeshRenderer>().Mesh = meshes[(level + k) % meshes.Count];
            }
        }
    });

    /// <summary>Milliseconds from loading the loading scene until the gameplay scene resolves from the bundle.</summary>
    private static double UntilLoadable(string data, string url, ComponentRegistry registry, bool press, out double sceneMs)
    {
        var paths = new AppPaths(data, Path.Combine(data, "cache"), Path.Combine(data, "state"), Path.Combine(data, "pictures"));
        using var host = new HeadlessHost();
        var d = host.Director;
        d.SetService(paths);
        SavedProgress.Attach(d, paths);
        BundleRegistry.For(d).Options = new BundleLoadOptions { Registry = registry };
        ContentDelivery.For(d).ServerUrl = url;
        d.Catalog.AddToBuildList(new CodeSceneSource("Splash", _ => { }));
        d.Catalog.AddToBuildList(LoadingScene.Source);

        var clock = Stopwatch.StartNew();
        d.LoadSceneNow(LoadingScene.Name);
        if (press) Find.ObjectOfType<AssetsLoadingScript>()!.LoadDLCButton();
        while (d.Catalog.Find(GameConstants.GamePlayScene) is null)
        {
            // Without this limit a failed download would keep the loop going forever. The
            // exception ends the bench, but Measure's finally block still tries to remove the
            // temporary folder.
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("the game bundle never became loadable");
            host.Step();
        }
        // Taken before the two extra frames, so that writing the saved progress isn't in the
        // figure.
        double ms = clock.Elapsed.TotalMilliseconds;
        host.RunFrames(2); // saved progress reaches its file

        clock.Restart();
        d.LoadSceneNow(GameConstants.GamePlayScene);
        sceneMs = clock.Elapsed.TotalMilliseconds;
        return ms;
    }

    private static void Report(string what, List<double> ms, double? goal)
    {
        // Order makes a sorted copy, so ms[0] remains the first round's time. With 7 rounds the
        // median is index 3. A median equal to the goal counts as missed; the verdict is only
        // printed and doesn't change Run's return value.
        var sorted = ms.Order().ToList();
        double median = sorted[sorted.Count / 2];
        var verdict = goal is { } g ? (median < g ? $"  goal < {g} ms: met" : $"  goal < {g} ms: MISSED") : "";
        Console.WriteLine($"{what}: median {median:0.0} ms, best {sorted[0]:0.0} ms, first {ms[0]:0.0} ms over {ms.Count} rounds{verdict}");
    }
}
