using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The pause dialog's two operations: pausing holds the level nearly still, hides the driving and
/// stunt buttons and asks for the pause advert; resuming undoes it.
/// </summary>
public sealed class PauseShell : Behaviour
{
    public SceneObject? pauseMenu;
    public SceneObject? bikeButtons;
    public SceneObject? stuntsButtons;

    public bool IsPaused => pauseMenu is { ActiveSelf: true };

    public void PauseButtonPressed()
    {
        pauseMenu?.SetActive(true);
        bikeButtons?.SetActive(false);
        stuntsButtons?.SetActive(false);
        GameTime.Scale = Gameplay.DialogTimeScale;
        AdsManager.Instance?.ShowInterstitial((int)AdScene.Pause);
    }

    public void ResumeButtonPressed()
    {
        pauseMenu?.SetActive(false);
        bikeButtons?.SetActive(true);
        stuntsButtons?.SetActive(true);
        GameTime.Scale = 1f;
    }
}
