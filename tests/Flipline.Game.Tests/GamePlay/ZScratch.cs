/*
 * Prints a trace of autopilot rides to be read by eye; it asserts nothing, so a case fails only if
 * something throws. The features of the level are listed first, then the session is stepped until
 * it has a result or 3600 frames have passed. The last line is the result, or "none" if the ride
 * did not end in time.
 */
using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;
namespace Flipline.Game.Tests.GamePlay;
public sealed class ZScratch(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(26, 2)]
    [InlineData(19, 2)]
    [InlineData(18, 2)]
    public void Trace(int level, int bike)
    {
        using var session = new AutopilotSession(GamePlayScene.RouteOf, GamePlayScene.Source);
        session.Director.MakeCurrent();
        Progress.SetInt(GameConstants.VehicleSelected, bike);
        session.Load(level);
        var layout = GamePlayScene.LayoutOf(level);
        foreach (var f in layout.Features) output.WriteLine($"{f.Kind} start {f.Start} len {f.Length:0.0} h {f.Height:0.0} gap {f.Deck:0.0}");
        for (int i = 0; i < 60 * 60 && session.Result is null; i++)
        {
            session.Host.Step();
            var g = Gameplay.gameplayInstance;
            // Every 15th frame gives four lines per second at 60 frames a second: i = 90 prints as
            // 1.5s.
            if (i % 15 == 0 && g?.Bike is { } b) output.WriteLine($"{i / 60f:0.0}s pos {b.Transform.Position} v {g.hub?.bikeSpeed:0.0} cp {g.currentCheckPoint} revive {g.IsReviveOpen} failed {g.levelHasFailed} scale {GameTime.Scale}");
        }
        output.WriteLine(session.Result?.Line ?? "none");
    }
}
