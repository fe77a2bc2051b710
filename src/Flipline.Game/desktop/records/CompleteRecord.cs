using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// On the level-complete dialog: when it opens, scores the finish (stars by the time left, the
/// ride's time to the physics step), saves a new best time with its tape for the ghost, and shows
/// the stars earned and the time ("NEW BEST" when it beat the saved one).
/// </summary>
public sealed class CompleteRecord : Behaviour
{
    public List<UiImage?> stars = new();
    public UiText? timeText;
    public Color earned = new(1f, 0.8f, 0.25f);
    public Color missing = new(0.3f, 0.3f, 0.35f, 0.8f);

    [RuntimeOnly] public FinishRecord? record;

    protected override void OnShown()
    {
        var g = Gameplay.gameplayInstance;
        if (g?.CurrentLevelEntry is not { } entry) return;
        var recorder = RideRecorder.Current;
        if (recorder is { resumedAtCheckpoint: true })
        {
            // Part of a ride: stars by the clock, but no best time and no ghost.
            int earned = LevelRecords.StarsFor(Timer.timerInstance?.remaningTime ?? 0f, entry.levelTime, entry.threeStarsTimeLeft, entry.twoStarsTimeLeft);
            ShowStars(earned);
            if (timeText is not null) timeText.Text = "RESUMED AT A CHECKPOINT: NO BEST TIME";
            return;
        }
        float seconds = recorder is { Finished: true }
            ? recorder.RideSeconds
            : entry.levelTime - (Timer.timerInstance?.remaningTime ?? 0f);
        var result = LevelRecords.Finish(g.currentLevel, seconds, entry.levelTime, entry.threeStarsTimeLeft, entry.twoStarsTimeLeft);
        record = result;
        if (result.NewBest && recorder is { Finished: true, Replaying: false, tape: { } tape }) GhostStore.For(Director).Save(tape);

        ShowStars(result.Stars);
        if (timeText is not null)
            timeText.Text = result.NewBest
                ? "NEW BEST  " + LevelRecords.FormatTime(result.Seconds)
                : "TIME " + LevelRecords.FormatTime(result.Seconds) + "   BEST " + LevelRecords.FormatTime(result.BestSeconds);
        Log.Info($"level {g.currentLevel} finished in {LevelRecords.FormatTime(result.Seconds)}: {result.Stars} stars{(result.NewBest ? ", new best" : "")}");
    }

    private void ShowStars(int count)
    {
        for (int i = 0; i < stars.Count; i++)
            if (stars[i] is { } star) star.Color = i < count ? earned : missing;
    }
}
