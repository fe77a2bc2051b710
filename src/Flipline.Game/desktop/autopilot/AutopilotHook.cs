using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>
/// Puts an autopilot into the gameplay scene as soon as it loads (from the bundle or not), prints
/// its one-line outcome and ends the program. The program's exit code follows the outcome. With
/// levels queued in <see cref="FollowingLevels"/>, each outcome is printed as it comes and the
/// gameplay scene is loaded again for the next level.
/// </summary>
public sealed class AutopilotHook : IEngineSystem, ISceneListener
{
    private readonly Director _director;
    private readonly TextWriter _output;
    private readonly Func<int, AutopilotRoute?> _routes;
    private bool _placed;
    private double _quitAt = -1;
    private int _failedEarlier;

    private AutopilotHook(Director director, TextWriter output, Func<int, AutopilotRoute?> routes)
    {
        _director = director;
        _output = output;
        _routes = routes;
    }

    public AutopilotResult? Result { get; private set; }

    /// <summary>Levels to ride after the current one, in this order.</summary>
    public Queue<int> FollowingLevels { get; } = new();

    public static AutopilotHook Attach(Director director, TextWriter output, Func<int, AutopilotRoute?> routes)
    {
        var hook = new AutopilotHook(director, output, routes);
        director.AddSystem(hook);
        return hook;
    }

    /// <summary>A tape to ride instead of the autopilot's own riding.</summary>
    public RideTape? Replay { get; set; }

    /// <summary>Real seconds the outcome dialog stays on screen before the program ends (0 headless).</summary>
    public float Linger { get; set; }

    public void OnStage(FrameStage stage)
    {
        if (stage == FrameStage.EndOfFrame && _quitAt >= 0 && _director.Clock.RealTime >= _quitAt && !_director.QuitRequested) _director.Quit();
    }

    public void SceneUnloading(Scene scene) { }

    public void SceneLoaded(Scene scene)
    {
        if (_placed || scene.Name != GameConstants.GamePlayScene) return;
        _placed = true;
        if (Replay is not null)
        {
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<RideRecorder>() is { } recorder) recorder.replay = Replay;
        }
        AutopilotSession.AddTo(scene, _routes, Replay is null ? AutopilotMode.Ride : AutopilotMode.Replay, Finished);
    }

    private void Finished(AutopilotResult result)
    {
        if (FollowingLevels.Count > 0)
        {
            _output.WriteLine(result.Line);
            if (!result.Completed) _failedEarlier++;
            Progress.SetInt(GameConstants.LevelSelected, FollowingLevels.Dequeue());
            _placed = false;
            _director.LoadScene(GameConstants.GamePlayScene);
            return;
        }
        Result = result;
        _quitAt = _director.Clock.RealTime + Linger;
    }

    /// <summary>Prints the outcome as the program's last line, or why there is none.</summary>
    public void Report(int level)
    {
        var line = Result?.Line
            ?? $"autopilot: level {level} failed: {(_placed ? "the program stopped before the level ended" : "the gameplay scene never loaded")}";
        _output.WriteLine(line);
        _output.Flush();
    }

    /// <summary>Whether every level ridden was completed.</summary>
    public bool Completed => Result is { Completed: true } && _failedEarlier == 0;
}
