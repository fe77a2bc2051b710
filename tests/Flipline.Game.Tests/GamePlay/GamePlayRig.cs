using Flipline.Content.GamePlay;
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.GamePlay;

/// <summary>The authored gameplay scene in a headless session, with short-cuts to its controller, hub, buttons and dialogs.</summary>
internal sealed class GamePlayRig : IDisposable
{
    public AutopilotSession Session { get; } = new(GamePlayScene.RouteOf, GamePlayScene.Source);
    public Director Director => Session.Director;
    public Engine.Hosting.HeadlessHost Host => Session.Host;

    public Gameplay Gameplay => Gameplay.gameplayInstance!;
    public controlHub Hub => Find<controlHub>();
    public GamePlayKeyMap Keys => Find<GamePlayKeyMap>();

    public T Find<T>() where T : class =>
        Director.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).First();

    /// <summary>Loads a level with an autopilot that rides (or idles), without running it.</summary>
    public GamePlayRig Load(int level, AutopilotMode mode = AutopilotMode.Ride)
    {
        Session.Load(level, mode);
        return this;
    }

    /// <summary>Loads a level with no autopilot and runs until the objective dialog is open.</summary>
    public GamePlayRig LoadToObjective(int level)
    {
        Director.MakeCurrent();
        Engine.Storage.Progress.SetInt(GameConstants.LevelSelected, level);
        Assert.True(Director.LoadSceneNow(GameConstants.GamePlayScene));
        // The intro is skipped as a player in a hurry does.
        Assert.True(Host.RunUntil(() => Keys.skip is { } s && s.Owner.ActiveInHierarchy, 60), "the intro's skip button never showed");
        Keys.skip!.Press();
        Assert.True(Host.RunUntil(() => Gameplay.dialogs.levelObjective!.ActiveSelf, 300), "the objective dialog never opened");
        return this;
    }

    /// <summary>Closes the objective dialog with its button and lets a frame run.</summary>
    public void Go()
    {
        Assert.True(Keys.confirm[0]!.Press());
        Host.Step();
    }

    public IEnumerable<string> CustomEvents =>
        AnalyticsJournal.For(Director).Recent.Where(e => e.Service == AnalyticsService.Custom).Select(e => e.Name);

    public UiButton Card(int index) => Gameplay.dialogs.levelSelection.levels!.Transform.GetChild(index).Owner.GetComponent<UiButton>()!;

    public void Dispose() => Session.Dispose();
}
