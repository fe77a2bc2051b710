using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The on-screen counter: "passed / total" checkpoints in level mode, free coins picked up in free
/// mode.
/// </summary>
public sealed class CheckPointCounter : Behaviour
{
    [RuntimeOnly] public Gameplay? gameplay;

    private int countFreeCoins;
    private int totalcheckPoints;
    private UiText? checkPointCounter;
    // "passed / total" for every count of the level, made once so a pass makes no string.
    private string[] _labels = [];

    protected override void OnShown()
    {
        Checkpoint.NextCheckPointActive += CheckPointCount;
        CoinsManager.OnFreeCoinsCollection += CheckPointCount;
    }

    protected override void OnHidden()
    {
        Checkpoint.NextCheckPointActive -= CheckPointCount;
        CoinsManager.OnFreeCoinsCollection -= CheckPointCount;
    }

    protected override void BeforeFirstFrame()
    {
        checkPointCounter = GetComponent<UiText>();
        gameplay = Find.ObjectOfType<Gameplay>();
        if (IsLevelMode)
        {
            totalcheckPoints = Find.ObjectOfType<CheckPointHandler>()?.checkPoints.Count ?? 0;
            _labels = new string[totalcheckPoints + 1];
            for (int i = 0; i < _labels.Length; i++) _labels[i] = Label(i);
            CheckPointCount();
        }
        else if (checkPointCounter is not null)
        {
            checkPointCounter.Text = countFreeCoins.ToString(CultureInfo.InvariantCulture);
        }
    }

    private bool IsLevelMode => gameplay is not null && gameplay.IsLevelMode;

    private string LabelOf(int passed) => (uint)passed < (uint)_labels.Length ? _labels[passed] : Label(passed);

    private string Label(int passed) =>
        passed.ToString(CultureInfo.InvariantCulture) + " / " + totalcheckPoints.ToString(CultureInfo.InvariantCulture);

    /// <summary>Refreshes the label after a checkpoint or a free coin.</summary>
    public void CheckPointCount()
    {
        if (IsLevelMode)
        {
            if (checkPointCounter is not null)
                checkPointCounter.Text = LabelOf(gameplay!.currentCheckPoint);
        }
        else
        {
            countFreeCoins++;
            if (checkPointCounter is not null) checkPointCounter.Text = countFreeCoins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
