using Flipline.Engine.Core;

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
        // The same way back as the fail dialog's continue: the pose is saved and the level loads again.
        g.ResumeGameAfterWatchVideo();
    }
}
