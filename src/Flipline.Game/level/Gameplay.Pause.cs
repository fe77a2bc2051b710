using Flipline.Engine.Core;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game;

// Pause and the settings dialog with its music and sound switches; losing the window's focus
// pauses a level that could be paused by hand.
public sealed partial class Gameplay
{
    /// <summary>Whether an outcome (complete or fail) has started; from then on the level no longer changes it.</summary>
    public bool OutcomeStarted => !shouldCallCompleteOrFailed;

    /// <summary>Whether the pause dialog is open.</summary>
    public bool IsPaused => dialogs.PauseMenu is { ActiveSelf: true };

    /// <summary>
    /// Whether a player could press pause now: riding, no dialog over the level (they all slow time
    /// below 0.5), no outcome under way, the driving buttons on screen.
    /// </summary>
    public bool PauseIsReachable =>
        GameTime.Scale >= 0.5f && !IsPaused && !OutcomeStarted && (BikeButtons is null || BikeButtons.ActiveInHierarchy);

    public void PauseButtonPressed()
    {
        dialogs.PauseMenu?.SetActive(true);
        BikeButtons?.SetActive(false);
        StuntsButtons?.SetActive(false);
        GameTime.Scale = DialogTimeScale;
        AdsManager.Instance?.ShowInterstitial((int)AdScene.Pause);
    }

    public void ResumeButtonPressed()
    {
        dialogs.PauseMenu?.SetActive(false);
        BikeButtons?.SetActive(true);
        StuntsButtons?.SetActive(true);
        GameTime.Scale = 1f;
    }

    public void SettingsClicked()
    {
        var s = dialogs.settings;
        s.Settings?.SetActive(true);
        ShowSwitch(s.musicImage, Progress.GetInt(GameConstants.Music, 1));
        ShowSwitch(s.soundImage, Progress.GetInt(GameConstants.Sound, 1));
    }

    public void HideSettings() => dialogs.settings.Settings?.SetActive(false);

    public void toggleMusic() => Toggle(GameConstants.Music, dialogs.settings.musicImage);

    public void toggleSound() => Toggle(GameConstants.Sound, dialogs.settings.soundImage);

    private void Toggle(string key, UiImage? picture)
    {
        int stored = Progress.GetInt(key, 1) == 0 ? 1 : 0;
        Progress.SetInt(key, stored);
        ShowSwitch(picture, stored);
    }

    private void ShowSwitch(UiImage? picture, int value)
    {
        if (picture is null) return;
        var sprite = value == 1 ? dialogs.settings.ON : dialogs.settings.OFF;
        if (sprite is not null) picture.Sprite = sprite;
    }

    protected override void OnShown() => Director.FocusChanged += FocusChanged;

    protected override void OnHidden() => Director.FocusChanged -= FocusChanged;

    // A dialog that holds time already covers the level; pausing under it would resume the level
    // behind that dialog when the pause dialog is closed.
    private void FocusChanged(bool focused)
    {
        if (!focused && PauseIsReachable) PauseButtonPressed();
    }
}
