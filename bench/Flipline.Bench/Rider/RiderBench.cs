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
/// no marks; headless host with the headless renderer, 1/60 s frames, one thread. Medians of five
/// rounds.
/// </summary>
public static class RiderBench
{
    private const int Level = 2;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1200;
        int marks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
        Measure(true, marks, 300);
        var animated = new List<double>();
        var still = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            animated.Add(Measure(true, marks, frames));
            still.Add(Measure(false, 0, frames));
        }
        animated.Sort();
        still.Sort();
        double a = animated[2], s = still[2];
        var marksOnly = new List<double>();
        for (int round = 0; round < 3; round++) marksOnly.Add(Measure(false, marks, frames));
        marksOnly.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"static rider with the {marks} marks: {marksOnly[1]:0.0} µs a frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"animated rider + IK + {marks} skid marks: {a:0.0} µs a frame; static rider, no marks: {s:0.0} µs a frame; ratio {a / s:0.000}"));
        return 0;
    }

    private static double Measure(bool animated, int marks, int frames)
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        RenderSystem.Install(session.Director, new HeadlessRenderBackend());
        session.Director.MakeCurrent();
        Progress.SetInt(GameConstants.VehicleSelected, 0);
        session.Load(Level);
        var bike = Gameplay.gameplayInstance!.Bike!;
        var rider = bike.GetComponentInChildren<biker_logic_mecanim>()!;
        if (!animated)
        {
            rider.Enabled = false;
            if (rider.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        }
        // A screen full of marks along the start of the track.
        var decal = bike.Transform.Find("skidMark")!.Owner;
        var start = bike.Transform.Position;
        for (int i = 0; i < marks; i++)
        {
            var copy = SceneObject.Instantiate(decal, start + new Vector3((i % 20) * 0.3f - 3f, -0.35f, i / 20 * 0.3f), Quaternion.Identity);
            copy.SetActive(true);
        }
        var clock = Stopwatch.StartNew();
        session.Host.RunFrames(frames);
        return clock.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}
