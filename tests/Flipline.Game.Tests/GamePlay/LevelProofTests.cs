using Flipline.Content.GamePlay;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>
/// Every level of every tier can be ridden to the finish by the autopilot on every bike of the
/// scene, inside its time with room to spare (less room the harder the tier), and is paid and
/// unlocks the next. One class per tier, so the tiers run side by side.
/// </summary>
public abstract class LevelProof(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The share of its time the autopilot may use, by tier: the margin shrinks as levels get harder.</summary>
    public static readonly float[] TimeShare = { 0.75f, 0.8f, 0.85f, 0.9f };

    private static readonly Lazy<int> Bikes = new(() =>
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        session.Load(0, AutopilotMode.Idle);
        return Gameplay.gameplayInstance!.Bikes.Count;
    });

    /// <summary>One row per level of the tier and bike of the scene.</summary>
    protected static TheoryData<int, int> Rows(int tier)
    {
        var data = new TheoryData<int, int>();
        for (int level = tier * 10; level < Math.Min(GamePlayScene.Levels.Count, tier * 10 + 10); level++)
            for (int bike = 0; bike < Bikes.Value; bike++) data.Add(level, bike);
        return data;
    }

    protected void Prove(int level, int bike)
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        Progress.SetInt(GameConstants.LevelsUnlocked, level + 1);
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        Progress.SetInt(GameConstants.Coins, 7);
        var result = session.Load(level).Run();

        output.WriteLine($"bike {bike}: {result.Line}, longest air {session.Pilot!.longestAir:0.00} s, highest {session.Pilot.highest:0.00} m");
        Assert.True(result.Completed, $"bike {bike}: {result.Line}");
        var plan = GamePlayScene.Levels[level];
        float share = TimeShare[LevelPlans.TierOf(level)];
        Assert.Equal(plan.CheckPoints, result.CheckPointsPassed);
        Assert.True(result.Seconds <= plan.LevelTime * share, $"bike {bike}: {result.Line}: more than {share:P0} of its {plan.LevelTime} s");
        // Paid for the level, and for any coin picked up on the way.
        Assert.True(Progress.GetInt(GameConstants.Coins, 0) >= 7 + Gameplay.CoinsPerLevel);
        Assert.Equal(level + 2, Progress.GetInt(GameConstants.LevelsUnlocked, 1));

        // The ramps are ridden over, not round.
        var ramps = GamePlayScene.LayoutOf(level).Features.Where(f => f.Kind is FeatureKind.Table or FeatureKind.Kicker or FeatureKind.Gap or FeatureKind.BigKicker).ToList();
        if (ramps.Count > 0) Assert.True(session.Pilot!.highest > ramps.Min(f => f.Height) * 0.8f, $"highest {session.Pilot.highest:0.00} m");
        // A big kicker at riding speed gives real air (measured by the stunt rig's wheels).
        bool stuntBike = Gameplay.gameplayInstance?.Bike?.GetComponent<bicycle_code>() is not null;
        if (stuntBike && ramps.Any(f => f.Kind == FeatureKind.BigKicker)) Assert.True(session.Pilot!.longestAir >= 1f, $"longest air {session.Pilot.longestAir:0.00} s");
    }
}

public sealed class EasyLevelProofs(Xunit.Abstractions.ITestOutputHelper output) : LevelProof(output)
{
    public static TheoryData<int, int> Levels() => Rows(0);

    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_completes_the_level_inside_its_time_and_is_paid_and_unlocks_the_next(int level, int bike) => Prove(level, bike);
}

public sealed class MediumLevelProofs(Xunit.Abstractions.ITestOutputHelper output) : LevelProof(output)
{
    public static TheoryData<int, int> Levels() => Rows(1);

    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_completes_the_level_inside_its_time_and_is_paid_and_unlocks_the_next(int level, int bike) => Prove(level, bike);
}

public sealed class HardLevelProofs(Xunit.Abstractions.ITestOutputHelper output) : LevelProof(output)
{
    public static TheoryData<int, int> Levels() => Rows(2);

    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_completes_the_level_inside_its_time_and_is_paid_and_unlocks_the_next(int level, int bike) => Prove(level, bike);
}

public sealed class ImpossibleLevelProofs(Xunit.Abstractions.ITestOutputHelper output) : LevelProof(output)
{
    public static TheoryData<int, int> Levels() => Rows(3);

    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_completes_the_level_inside_its_time_and_is_paid_and_unlocks_the_next(int level, int bike) => Prove(level, bike);
}
