using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>Switches on a level's checkpoints one after another as they are passed.</summary>
public sealed class CheckPointHandler : Behaviour
{
    [RuntimeOnly] public List<Checkpoint> checkPoints = new();

    private int currentCheckPoint;

    protected override void OnCreate()
    {
        checkPoints.Clear();
        foreach (var child in Transform.Children)
            if (child.Owner.ActiveSelf) child.Owner.GetComponentsInChildren(checkPoints);
        // A resumed level starts at the saved checkpoint, in step with the level controller.
        currentCheckPoint = Gameplay.loadFromCheckpoint ? Progress.GetInt(GameConstants.CheckpointCounter, 0) : 0;
        if (currentCheckPoint >= 0 && currentCheckPoint < checkPoints.Count) checkPoints[currentCheckPoint].Owner.SetActive(true);
    }

    protected override void OnShown()
    {
        Checkpoint.NextCheckPointActive += NextCheckPoint;
        Gameplay.disableCheckPoints += CutSceneCheckPointDisable;
    }

    protected override void OnHidden()
    {
        Checkpoint.NextCheckPointActive -= NextCheckPoint;
        Gameplay.disableCheckPoints -= CutSceneCheckPointDisable;
    }

    /// <summary>Switches on the checkpoint after the one passed.</summary>
    public void NextCheckPoint()
    {
        currentCheckPoint++;
        if (currentCheckPoint < checkPoints.Count) checkPoints[currentCheckPoint].Owner.SetActive(true);
    }

    /// <summary>Switches off every checkpoint but the first.</summary>
    public void CutSceneCheckPointDisable()
    {
        for (int i = 1; i < checkPoints.Count; i++) checkPoints[i].Owner.SetActive(false);
    }
}
