using Flipline.Content.GamePlay;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>Every authored level can be ridden to the finish by the autopilot on each stunt bike, inside its time with room to spare.</summary>
public sealed class LevelProofTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The autopilot must finish in at most this share of the level's time.</summary>
    private const float Margin = 0.75f;

    public static TheoryData<int, int> AllLevels()
    {
        var data = new TheoryData<int, int>();
        for (int bike = 0; bike < Content.Bikes.StuntBikes.Specs.Count; bike++)
        for (int i = 0; i < GamePlayScene.Levels.Count; i++) data.Add(i, bike);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_autopilot_completes_the_level_inside_its_time_and_is_paid_and_unlocks_the_next(int level, int bike)
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        Progress.SetInt(GameConstants.LevelsUnlocked, level + 1);
        Progress.SetInt(GameConstants.Coins, 7);
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        var result = session.Load(level).Run();

        output.WriteLine(result.Line);
        Assert.True(result.Completed, result.Line);
        var plan = GamePlayScene.Levels[level];
        Assert.Equal(plan.CheckPoints, result.CheckPointsPassed);
        Assert.True(result.Seconds <= plan.LevelTime * Margin, $"{result.Line}: more than {Margin:P0} of its {plan.LevelTime} s");
        Assert.Equal(7 + Gameplay.CoinsPerLevel, Progress.GetInt(GameConstants.Coins, 0));
        Assert.Equal(level + 2, Progress.GetInt(GameConstants.LevelsUnlocked, 1));

        // The ramps are ridden over, not round.
        var ramps = GamePlayScene.LayoutOf(level).Features.Where(f => f.Kind is FeatureKind.Table or FeatureKind.Kicker).ToList();
        if (ramps.Count > 0) Assert.True(session.Pilot!.highest > ramps.Min(f => f.Height) * 0.8f, $"highest {session.Pilot.highest:0.00} m");
    }
}
