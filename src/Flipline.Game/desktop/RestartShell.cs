using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>
/// The restart keys: the level again from its start at once (no dialog, no advert), or from the
/// pose of the last checkpoint passed (the level's start when none was), as a continue does.
/// </summary>
public sealed class RestartShell : Behaviour
{
    public void RestartFromStart()
    {
        var g = Gameplay.gameplayInstance;
        if (g is null || !g.IsLevelMode) return;
        Log.Info($"restart: level {g.currentLevel} from its start");
        g.RestartClicked();
    }

    public void RestartFromCheckpoint()
    {
        var g = Gameplay.gameplayInstance;
        if (g is null || !g.IsLevelMode) return;
        var pose = g.savedTransform;
        if (g.currentCheckPoint <= 0 || pose is null)
        {
            RestartFromStart();
            return;
        }
        Log.Info($"restart: level {g.currentLevel} from checkpoint {g.currentCheckPoint}");
        Gameplay.loadFromCheckpoint = true;
        var p = pose.Position;
        var e = pose.EulerAngles;
        Progress.SetFloat(GameConstants.PX, p.X);
        Progress.SetFloat(GameConstants.PY, p.Y);
        Progress.SetFloat(GameConstants.PZ, p.Z);
        Progress.SetFloat(GameConstants.EX, e.X);
        Progress.SetFloat(GameConstants.EY, e.Y);
        Progress.SetFloat(GameConstants.EZ, e.Z);
        Progress.SetInt(GameConstants.CheckpointCounter, g.currentCheckPoint);
        g.dialogs.levelFailed?.SetActive(false);
        GameTime.Scale = 1f;
        g.dialogs.loadingScreen?.SetActive(true);
        Scenes.Load(GameConstants.GamePlayScene);
    }
}
