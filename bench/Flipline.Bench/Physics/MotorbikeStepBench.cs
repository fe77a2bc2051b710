using System.Diagnostics;
using System.Globalization;
using Flipline.Content.Bikes;
using Flipline.Content.Motorbikes;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `motorbikestep [steps]`: one physics step per frame (0.02 s) of a bike riding on the flat test
/// course at full throttle, bike 0 against each motorbike, after a warm-up; median of five rounds
/// of the time per frame (the bike's physics step, the world step and its frame callbacks).
/// </summary>
public static class MotorbikeStepBench
{
    public static int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        double stunt = Measure("bike 0 (stunt)", steps, scene =>
        {
            var hub = BikeTestCourse.Build(scene);
            BikeZero.Build(scene);
            return () => hub.Vertical = 1f / Gameplay.ThrottleDivisor;
        });
        foreach (var style in new[] { MotorbikeLineup.Sport, MotorbikeLineup.Police })
        {
            double moto = Measure(style.Name, steps, scene =>
            {
                BikeTestCourse.Build(scene);
                var bike = MotorbikeModel.Build(scene, style).GetComponent<BikeControl>()!;
                // Up to cruising pace and held there, like a ride.
                return () => bike.accelFwd = bike.speed < 40f ? 1f : 0f;
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{style.Name}: {moto / stunt:0.00}× bike 0's step (goal ≤ 1.3)"));
        }
        return 0;
    }

    private static double Measure(string name, int steps, Func<Scene, Action> build)
    {
        var rounds = new List<double>();
        for (int round = 0; round < 6; round++)
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            host.Director.MakeCurrent();
            var drive = build(host.Director.ActiveScene);
            for (int i = 0; i < 200; i++) { drive(); host.Step(); }
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) { drive(); host.Step(); }
            if (round > 0) rounds.Add(clock.Elapsed.TotalMilliseconds * 1000.0 / steps);
        }
        rounds.Sort();
        double median = rounds[rounds.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-18} {median,7:0.0} µs per step"));
        return median;
    }
}
