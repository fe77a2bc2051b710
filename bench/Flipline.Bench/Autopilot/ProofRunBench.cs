using System.Diagnostics;
using System.Globalization;
using Flipline.Content.GamePlay;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `proofrun [passes]`: the whole proof run of the level tests, every level with every bike of the
/// scene, headless on one thread, each run from its scene build to its outcome, <c>passes</c> times
/// (2 by default: the first pays for the JIT's tiers as a fresh test process does, the second is
/// warm). Reports simulated seconds (scaled game time) per wall-clock second of each pass, and its
/// slowest level.
/// </summary>
public static class ProofRunBench
{
    public static int Run(string[] args)
    {
        int passes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2;
        // Warm up: the synthesized sounds, the layouts and the JIT.
        AutopilotSession.Play(GamePlayScene.RouteOf, GamePlayScene.Source, 0);
        int bikes;
        using (var probe = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source))
        {
            probe.Load(0, AutopilotMode.Idle);
            bikes = Gameplay.gameplayInstance!.Bikes.Count;
        }

        int failed = 0;
        for (int pass = 1; pass <= passes; pass++) failed += Pass(pass, bikes);
        return failed == 0 ? 0 : 1;
    }

    private static int Pass(int pass, int bikes)
    {
        double totalGame = 0, totalWall = 0, slowestWall = 0;
        string slowest = "";
        int failed = 0;
        var all = Stopwatch.StartNew();
        for (int level = 0; level < GamePlayScene.Levels.Count; level++)
            for (int bike = 0; bike < bikes; bike++)
            {
                using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
                session.Director.MakeCurrent();
                Progress.SetInt(GameConstants.VehicleSelected, bike);
                var clock = Stopwatch.StartNew();
                session.Load(level);
                double startGame = session.Director.Clock.Time;
                var result = session.Run();
                double wall = clock.Elapsed.TotalSeconds;
                double game = session.Director.Clock.Time - startGame;
                totalGame += game;
                totalWall += wall;
                if (!result.Completed) failed++;
                if (wall > slowestWall)
                {
                    slowestWall = wall;
                    slowest = string.Create(CultureInfo.InvariantCulture, $"level {level} on bike {bike}: {game:0.0} s of play in {wall:0.000} s ({game / wall:0}×)");
                }
            }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pass {pass}: {GamePlayScene.Levels.Count} levels × {bikes} bikes: {totalGame:0.0} s of play in {totalWall:0.00} s ({all.Elapsed.TotalSeconds:0.00} s with set-up): {totalGame / totalWall:0}× real time; {failed} not completed"));
        Console.WriteLine("  slowest: " + slowest);
        return failed;
    }
}
