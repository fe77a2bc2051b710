using System.Diagnostics;
using System.Globalization;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `autopilot [runs] [first level] [last level] [bike]`: whole level runs by the autopilot through the
/// headless host on one thread, timed from the scene load to the outcome. Reports simulated seconds
/// (scaled game time) per wall-clock second for each level, and the scene build apart.
/// </summary>
public static class AutopilotBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        int first = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        int last = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : GamePlayScene.Levels.Count - 1;
        int bike = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;

        // Warm up: the synthesized sounds, the layouts and the JIT.
        AutopilotSession.Play(GamePlayScene.RouteOf, GamePlayScene.Source, first);

        Console.WriteLine("level  build ms  ride s (game)  ride s (wall)  speed-up  outcome");
        double totalGame = 0, totalWall = 0;
        for (int level = first; level <= last; level++)
        {
            var builds = new List<double>();
            var rides = new List<double>();
            AutopilotResult? result = null;
            double game = 0;
            for (int r = 0; r < runs; r++)
            {
                using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
                session.Director.MakeCurrent();
                Engine.Storage.Progress.SetInt(GameConstants.VehicleSelected, bike);
                var clock = Stopwatch.StartNew();
                session.Load(level);
                builds.Add(clock.Elapsed.TotalMilliseconds);
                double startGame = session.Director.Clock.Time;
                clock.Restart();
                result = session.Run();
                rides.Add(clock.Elapsed.TotalSeconds);
                game = session.Director.Clock.Time - startGame;
            }
            builds.Sort();
            rides.Sort();
            double wall = rides[rides.Count / 2];
            totalGame += game;
            totalWall += wall;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {builds[builds.Count / 2],8:0}  {game,13:0.0}  {wall,13:0.000}  {game / wall,7:0}×  {result!.Line}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all    {totalGame:0.0} s of play in {totalWall:0.00} s: {totalGame / totalWall:0}× real time"));
        return 0;
    }
}
