using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

// A caller that needs to know how its rewarded video ended: told once, when the video was watched
// to its end or when it went away without a reward.
public sealed partial class AdsManager
{
    private Action? _rewardFinished;
    private Action? _rewardNotFinished;

    /// <summary>
    /// Shows a rewarded video for the screen and tells the caller how it ended; false (and no call)
    /// when no video could be shown.
    /// </summary>
    public bool ShowRewardedVideoThen(int sceneIndex, Action finished, Action notFinished)
    {
        _rewardFinished = finished;
        _rewardNotFinished = notFinished;
        if (ShowRewardedVideo(sceneIndex))
        {
            StartRoutine(WatchRewardedVideo(), nameof(WatchRewardedVideo));
            return true;
        }
        _rewardFinished = _rewardNotFinished = null;
        return false;
    }

    private void RewardFinished()
    {
        var finished = _rewardFinished;
        _rewardFinished = _rewardNotFinished = null;
        finished?.Invoke();
    }

    // The video holds the input while it plays; once it lets go without a reward it was skipped or failed.
    private IEnumerator WatchRewardedVideo()
    {
        var ui = UiSystem.Find(Director);
        yield return Wait.NextFrame;
        while (ui is { InputBlocked: true } && _rewardFinished is not null) yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        var notFinished = _rewardNotFinished;
        _rewardFinished = _rewardNotFinished = null;
        notFinished?.Invoke();
    }
}
