using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>
/// A level played by the autopilot through the headless host: a director of its own, stand-in
/// scenes at the first build positions (where the level's ways out lead), the gameplay scene, and
/// fixed 1/60 s frames as fast as the machine goes.
/// </summary>
public sealed class AutopilotSession : IDisposable
{
    public HeadlessHost Host { get; }
    public Director Director => Host.Director;
    public Autopilot? Pilot { get; private set; }
    public AutopilotResult? Result => Pilot?.result;

    private readonly Func<int, AutopilotRoute?> _routes;

    /// <summary>Without <paramref name="gamePlay"/> the gameplay scene must come from a bundle loaded into <see cref="Director"/>.</summary>
    public AutopilotSession(Func<int, AutopilotRoute?> routes, SceneSource? gamePlay, float frameTime = 1f / 60f)
    {
        _routes = routes;
        Host = new HeadlessHost(frameTime: frameTime);
        PhysicsWorld.For(Director);
        Director.Catalog.AddToBuildList(new CodeSceneSource("Splash", _ => new SceneObject("splash")));
        Director.Catalog.AddToBuildList(new CodeSceneSource(GameConstants.MainMenuScene, _ => new SceneObject("menu")));
        if (gamePlay is not null) Director.Catalog.Add(gamePlay);
    }

    /// <summary>Loads level <paramref name="level"/> as the menu would (the saved level first) with an autopilot in it.</summary>
    public AutopilotSession Load(int level, AutopilotMode mode = AutopilotMode.Ride)
    {
        Director.MakeCurrent();
        Progress.SetInt(GameConstants.LevelSelected, level);
        if (!Director.LoadSceneNow(GameConstants.GamePlayScene)) throw new InvalidOperationException($"the gameplay scene did not load: {Director.LastError}");
        Pilot = AddTo(Director.ActiveScene, _routes, mode);
        return this;
    }

    /// <summary>Puts an autopilot into a loaded gameplay scene.</summary>
    public static Autopilot AddTo(Scene scene, Func<int, AutopilotRoute?> routes, AutopilotMode mode = AutopilotMode.Ride, Action<AutopilotResult>? finished = null)
    {
        var pilot = new SceneObject("Autopilot", scene).AddComponent<Autopilot>();
        pilot.routes = routes;
        pilot.mode = mode;
        pilot.finished = finished;
        return pilot;
    }

    /// <summary>Runs until the autopilot reports, at most <paramref name="maxSeconds"/> of frames.</summary>
    public AutopilotResult Run(float maxSeconds = 400f)
    {
        int frames = (int)(maxSeconds / Host.FrameTime);
        Host.RunUntil(() => Result is not null, frames);
        return Result ?? new AutopilotResult(Pilot?.result?.Level ?? -1, false, "no outcome", maxSeconds, 0, 0, GameConstants.levelTime);
    }

    /// <summary>Plays one level start to finish.</summary>
    public static AutopilotResult Play(Func<int, AutopilotRoute?> routes, SceneSource gamePlay, int level, AutopilotMode mode = AutopilotMode.Ride)
    {
        using var session = new AutopilotSession(routes, gamePlay);
        return session.Load(level, mode).Run();
    }

    public void Dispose() => Host.Dispose();
}
