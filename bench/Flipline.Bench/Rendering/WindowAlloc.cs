using System.Globalization;
using Flipline.Content.GamePlay;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `rendering window [first level] [last level] [low|medium|high] [bike] [where]` (under Xvfb): each
/// level ridden by the autopilot to its end in a real window host — input polling, the director's
/// frame, the Raylib render and UI backends, the audio backend (silent without a sound card), the
/// host's overlays — with fixed 1/60 s frames, as fast as the machine draws them. A first ride of
/// the level warms up the process; the second is measured after its first two seconds: bytes per
/// frame on the main thread, how many frames allocated. With "where", the parts of the frame that
/// allocated, as `levelalloc` reports them (what the host does outside the director's frame shows as
/// the frame loop itself).
/// </summary>
internal static class WindowAlloc
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        var numbers = args.Where(a => a.All(char.IsAsciiDigit)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        int first = numbers.Length > 0 ? numbers[0] : 0;
        int last = numbers.Length > 1 ? numbers[1] : first;
        int bike = numbers.Length > 2 ? numbers[2] : 0;
        var preset = args.Select(GraphicsSettings.ParsePreset).FirstOrDefault(p => p is not null) ?? GraphicsSettings.DefaultPreset;
        var graphics = GraphicsSettings.For(preset);
        bool where = args.Contains("where");

        var folder = Directory.CreateTempSubdirectory("flipline-window-alloc-");
        try
        {
            var paths = new AppPaths(Path.Combine(folder.FullName, "data"), Path.Combine(folder.FullName, "cache"),
                Path.Combine(folder.FullName, "state"), Path.Combine(folder.FullName, "pictures"));
            using var director = new Director();
            PhysicsWorldFor(director);
            director.Catalog.AddToBuildList(new CodeSceneSource("Splash", s => GC.KeepAlive(new SceneObject("splash", s))));
            director.Catalog.AddToBuildList(new CodeSceneSource(GameConstants.MainMenuScene, s => GC.KeepAlive(new SceneObject("menu", s))));
            director.Catalog.Add(GamePlayScene.Source);
            using var host = new WindowHost(director, paths, new WindowOptions { Multisample = graphics.Multisample });
            DisplaySettings.For(director).FrameCap = 0;
            UiSystem.For(director);
            using var render = RenderSystem.Install(director, new RaylibRenderBackend(graphics));
            RaylibUi.Install(director);
            AudioMixer.Install(director, RaylibAudioBackend.OpenOrSilent());

            Console.WriteLine($"preset {preset}: {graphics}");
            Console.WriteLine("level  bike  frames  allocating frames  bytes/frame (main thread)  fps  outcome");
            for (int level = first; level <= last; level++)
            {
                Ride(host, level, bike, null);
                var probe = where ? new AllocationProbe() : null;
                var (frames, allocating, bytes, seconds, outcome) = Ride(host, level, bike, probe);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{level,5}  {bike,4}  {frames,6}  {allocating,17}  {(double)bytes / frames,25:0.0}  {frames / seconds,4:0}  {outcome}"));
                probe?.Print();
            }
        }
        finally
        {
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }

    private static void PhysicsWorldFor(Director director) => Engine.Physics.PhysicsWorld.For(director);

    private static (int Frames, int Allocating, long Bytes, double Seconds, string Outcome) Ride(WindowHost host, int level, int bike, AllocationProbe? probe)
    {
        var director = host.Director;
        director.MakeCurrent();
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        Progress.SetInt(GameConstants.LevelSelected, level);
        if (!director.LoadSceneNow(GameConstants.GamePlayScene)) throw new InvalidOperationException(director.LastError);
        var pilot = AutopilotSession.AddTo(director.ActiveScene, GamePlayScene.RouteOf);
        for (int i = 0; i < WarmUpFrames; i++) host.Step(1 / 60f);
        director.Probe = probe;
        GC.Collect();
        int frames = 0, allocating = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        probe?.Reset();
        long start = GC.GetAllocatedBytesForCurrentThread();
        long before = start;
        while (pilot.result is null && frames < 60 * 400)
        {
            host.Step(1 / 60f);
            probe?.EndFrame(frames);
            frames++;
            long now = GC.GetAllocatedBytesForCurrentThread() - (probe?.OwnBytes ?? 0);
            if (now != before) allocating++;
            before = now;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start - (probe?.OwnBytes ?? 0);
        director.Probe = null;
        return (frames, allocating, bytes, clock.Elapsed.TotalSeconds, pilot.result?.Line ?? "no outcome");
    }
}
