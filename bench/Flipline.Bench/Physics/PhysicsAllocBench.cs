using System.Globalization;
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Game;

namespace Flipline.Bench;

/// <summary>
/// `physicsalloc [first level] [last level]`: every level ridden by the autopilot headless, and the
/// bytes allocated inside the physics world's steps (syncing, wheels, Jitter, write-back, triggers,
/// contact reports and the behaviours' trigger handlers they call) per step after the first
/// 120 steps, per checkpoint passed (a pass shows the next checkpoint from its handler), and the
/// whole frame's bytes for comparison.
/// </summary>
public static class PhysicsAllocBench
{
    private const int WarmSteps = 120;

    public static int Run(string[] args)
    {
        int first = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        int last = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : GamePlayScene.Levels.Count - 1;
        Log.ConsoleEnabled = false;
        // Warm up the JIT on one ride, so the figures are the steady state.
        AutopilotSession.Play(GamePlayScene.RouteOf, GamePlayScene.Source, first);

        Console.WriteLine("level  steps  bytes in physics steps  per step  per checkpoint passed  whole frames, bytes per frame  outcome");
        long allBytes = 0, allSteps = 0;
        for (int level = first; level <= last; level++)
        {
            using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
            session.Load(level);
            var counting = new CountingStepper(PhysicsWorld.For(session.Director));
            session.Director.Physics = counting;
            session.Host.RunUntil(() => counting.Steps >= WarmSteps, 10_000);
            counting.Reset();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread();
            int frames = session.Host.Frame;
            var result = session.Run();
            frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
            frames = session.Host.Frame - frames;
            allBytes += counting.Bytes;
            allSteps += counting.Steps;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {counting.Steps,5}  {counting.Bytes,22}  {(double)counting.Bytes / counting.Steps,8:0.00}  {(double)counting.Bytes / Math.Max(result.CheckPointsPassed, 1),21:0}  {(double)frameBytes / frames,29:0.0}  {result.Line}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all    {allSteps} steps, {allBytes} bytes in physics steps: {(double)allBytes / allSteps:0.000} per step"));
        return 0;
    }

    /// <summary>Steps the world and counts what the steps allocate on this thread.</summary>
    private sealed class CountingStepper(PhysicsWorld world) : IPhysicsStepper
    {
        public long Bytes { get; private set; }
        public long Steps { get; private set; }

        public void Reset() => (Bytes, Steps) = (0, 0);

        public void Step(float dt)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(dt);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Steps++;
        }
    }
}
