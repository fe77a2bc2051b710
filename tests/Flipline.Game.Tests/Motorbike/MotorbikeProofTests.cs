using Flipline.Content.GamePlay;
using Flipline.Content.Motorbikes;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.Motorbike;

/// <summary>Every authored level can be ridden to the finish by the autopilot on each motorbike, through the level's buttons, inside its time.</summary>
public sealed class MotorbikeProofTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float Margin = 0.75f;

    public static TheoryData<int, int> LevelsAndMotorbikes()
    {
        var data = new TheoryData<int, int>();
        for (int bike = BikeLineup.FirstMotorbike; bike < BikeLineup.FirstMotorbike + 2; bike++)
            for (int i = 0; i < GamePlayScene.Levels.Count; i++) data.Add(i, bike);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndMotorbikes))]
    public void The_autopilot_rides_the_motorbike_to_the_finish_inside_the_level_time(int level, int bike)
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        var result = session.Load(level).Run();

        output.WriteLine($"bike {bike}: {result.Line}");
        Assert.True(result.Completed, $"bike {bike}: {result.Line}");
        var plan = GamePlayScene.Levels[level];
        Assert.Equal(plan.CheckPoints, result.CheckPointsPassed);
        Assert.True(result.Seconds <= plan.LevelTime * Margin, $"bike {bike}: {result.Line}: more than {Margin:P0} of its {plan.LevelTime} s");
        var ridden = Gameplay.gameplayInstance!.Bike!;
        Assert.Same(ridden, Gameplay.gameplayInstance.Bikes[bike]);
        var control = ridden.GetComponent<BikeControl>()!;
        Assert.True(control.IsMotorbike);
        // A manual gearbox was worked with the keys: out of neutral and through the gears.
        if (!control.bikeSetting.automaticGear) Assert.True(control.HighestGear >= 2, $"highest gear {control.HighestGear}");

        // The ramps are ridden over, not round.
        var ramps = GamePlayScene.LayoutOf(level).Features.Where(f => f.Kind is FeatureKind.Table or FeatureKind.Kicker).ToList();
        if (ramps.Count > 0) Assert.True(session.Pilot!.highest > ramps.Min(f => f.Height) * 0.8f, $"highest {session.Pilot.highest:0.00} m");
    }
}
