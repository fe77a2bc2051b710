using Flipline.Content.GamePlay;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>
/// A level ridden headless makes no garbage on the main thread once it is under way: from after the
/// objective dialog and the first press of the throttle up to the frame before the finish, every
/// checkpoint pass, steering pulse, sound and (in the rain) splash included. Bytes are counted, not
/// time: GC.GetAllocatedBytesForCurrentThread over the frames the test steps itself.
/// </summary>
public sealed class RideAllocationTests
{
    // Past the objective dialog, GO and the first throttle press (which starts the ride's tape).
    private const int WarmUpFrames = 300;

    /// <summary>Level, bike and what the level adds: level 0 plain, level 28 in the rain on the first motorbike.</summary>
    public static TheoryData<int, int> Rides() => new() { { 0, 0 }, { 28, 2 } };

    [Theory, MemberData(nameof(Rides))]
    public void Riding_a_level_to_just_before_its_finish_allocates_nothing_on_the_main_thread(int level, int bike)
    {
        // A first ride in this process runs every path once (the JIT, first-use caches).
        using (var warm = Load(level, bike)) Assert.True(warm.Run().Completed);

        // The rides repeat to the bit, so garbage the game makes shows in every ride. On a loaded
        // machine the runtime now and then charges a one-off piece of its own work to this thread
        // (seen: one frame of 8 KB in one ride of many); that does not come back in the next ride.
        var first = Measure(level, bike);
        if (first.Bytes == 0) return;
        var second = Measure(level, bike);
        Assert.True(second.Bytes == 0, $"{second.Bytes} bytes in {second.Allocating} of {second.Frames} frames, the first at frame {second.First} (the ride before: {first.Bytes} bytes in {first.Allocating} frames, the first at frame {first.First})");
    }

    private static (long Bytes, int Allocating, int Frames, int First) Measure(int level, int bike)
    {
        using var session = Load(level, bike);
        session.Host.RunFrames(WarmUpFrames);
        var g = Gameplay.gameplayInstance!;
        int total = g.CurrentLevelEntry!.checkPoints!.Transform.ChildCount;
        int passedAtStart = g.currentCheckPoint;
        long bytes = 0;
        int frames = 0, allocating = 0, firstAllocating = -1;
        while (frames < 60 * 400)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Host.Step();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // The finish starts the complete sequence; the stretch ends just before it.
            if (g.currentCheckPoint >= total || session.Result is not null) break;
            frames++;
            if (spent == 0) continue;
            bytes += spent;
            allocating++;
            if (firstAllocating < 0) firstAllocating = WarmUpFrames + frames;
        }

        Assert.True(g.currentCheckPoint >= total, $"the ride did not reach the finish ({g.currentCheckPoint} of {total} checkpoints)");
        Assert.True(total - passedAtStart >= 2, "the stretch should include checkpoint passes");
        return (bytes, allocating, frames, firstAllocating);
    }

    private static AutopilotSession Load(int level, int bike)
    {
        var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        Progress.SetInt(GameConstants.LevelsUnlocked, level + 1);
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        return session.Load(level);
    }
}
