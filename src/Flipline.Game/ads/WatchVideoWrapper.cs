using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// Operations for "watch a video" buttons. None of them asks for an advert: a reward for a
/// finished video is only reported by <see cref="AdsManager.RewardedAdCompletedCallback"/>.
/// </summary>
public sealed class WatchVideoWrapper : Behaviour
{
    public void WatchVideoBonusClicked() { }

    public void WatchVideoToContinue() { }

    public void WatchVideoToContinueAfterLevelFail() { }

    /// <summary>Tells the menu from the gameplay scene, and does nothing in either.</summary>
    public void WatchVideoToPlayBonusLevel()
    {
        var scene = Director.ActiveScene.Name;
        bool inMenu = scene == GameConstants.MainMenuScene;
        bool inLevel = scene == GameConstants.GamePlayScene;
        _ = inMenu || inLevel;
    }
}
