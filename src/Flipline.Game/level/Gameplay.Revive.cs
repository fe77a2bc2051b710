using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;

namespace Flipline.Game;

// The revive dialog after a hazard (free through a rewarded video, or for coins) and the continue
// from the last checkpoint after a failed level.
public sealed partial class Gameplay
{
    public const int RevivePrice = 100;
    public const float ReviveSeconds = 10f;
    public const float ReviveExtraTime = 30f;
    public const string RevivalCountDownName = "RevivalCountDown";

    /// <summary>Whether the revive dialog is open.</summary>
    public bool IsReviveOpen => revival.revivePanel is { ActiveSelf: true };

    // While a rewarded video for a revive plays, its countdown waits.
    private bool _reviveVideoPlaying;
    private bool _continueVideoPlaying;

    /// <summary>Opens the revive dialog; a second call while it is open restarts its one countdown.</summary>
    public void ShowRevivePanel()
    {
        revival.reviveTimerCountdown = ReviveSeconds;
        revival.reviveBGPanel?.SetActive(true);
        revival.moreCoinsBGPanel?.SetActive(false);
        revival.revivePanel?.SetActive(true);
        StopRoutine(RevivalCountDownName);
        StartRoutine(RevivalCountDown(), RevivalCountDownName);
    }

    /// <summary>The dialog's countdown, in real time, so it runs while the world stands still.</summary>
    public IEnumerator RevivalCountDown()
    {
        while (revival.reviveTimerCountdown > 0)
        {
            revival.reviveTimerCountdown -= 1;
            if (revive_bar is not null) revive_bar.FillAmount = revival.reviveTimerCountdown / ReviveSeconds;
            if (revival.reviveTimerText is not null) revival.reviveTimerText.Text = Timer.Format(revival.reviveTimerCountdown);
            yield return Wait.RealSeconds(1f);
            while (_reviveVideoPlaying) yield return Wait.NextFrame;
        }
        OnReviveCancel();
    }

    public void OnReviveButtonPressed(bool isRevivalFree)
    {
        if (isRevivalFree)
        {
            if (!Revive()) return;
            Timer.timerInstance?.IncreaseTimer(ReviveExtraTime);
            if (revive_bar is not null) revive_bar.FillAmount = 1f;
            return;
        }
        int coins = Progress.GetInt(GameConstants.Coins, 0);
        if (coins < RevivePrice)
        {
            revival.reviveBGPanel?.SetActive(false);
            revival.moreCoinsBGPanel?.SetActive(true);
            return;
        }
        // Charged only once the bike is really back on its reset point.
        if (!Revive()) return;
        Progress.SetInt(GameConstants.Coins, coins - RevivePrice);
        revival.freeReviveButton?.SetActive(false);
        revival.coinReviveButton?.SetActive(true);
        Timer.timerInstance?.IncreaseTimer(ReviveExtraTime);
    }

    /// <summary>A free revive, as the free control gives it.</summary>
    public void reviveBikePos()
    {
        if (!Revive()) return;
        if (revive_bar is not null) revive_bar.FillAmount = 1f;
        Timer.timerInstance?.IncreaseTimer(ReviveExtraTime);
    }

    /// <summary>Gives up the revive: the level fails.</summary>
    public void OnReviveCancel()
    {
        StopRoutine(RevivalCountDownName);
        revival.revivePanel?.SetActive(false);
        GameTime.Scale = 1f;
        LevelFail();
    }

    /// <summary>Puts the bike back and closes the offer; false (offer left open) while the bike cannot be placed yet.</summary>
    private bool Revive()
    {
        if (!PlaceAtResetPoint())
        {
            Log.Info("revive: the bike cannot be placed yet; the offer stays open");
            return false;
        }
        revival.revivePanel?.SetActive(false);
        GameTime.Scale = 1f;
        StopRoutine(RevivalCountDownName);
        return true;
    }

    /// <summary>
    /// The free revive behind a rewarded video: granted when the video is watched to its end, at
    /// once when no video can be shown; a skipped or failed video leaves the offer open.
    /// </summary>
    public void WatchVideoToRevive()
    {
        if (!IsReviveOpen) return;
        if (!PlayRewardedVideo(() => { _reviveVideoPlaying = false; if (IsReviveOpen) OnReviveButtonPressed(true); },
                () => _reviveVideoPlaying = false))
        {
            OnReviveButtonPressed(true);
            return;
        }
        _reviveVideoPlaying = true;
    }

    /// <summary>The fail dialog's CONTINUE: a rewarded video first when one can be shown, then the continue.</summary>
    public void WatchVideoToContinue()
    {
        if (_continueVideoPlaying) return;
        if (PlayRewardedVideo(() => { _continueVideoPlaying = false; ResumeGameAfterWatchVideo(); }, () => _continueVideoPlaying = false))
            _continueVideoPlaying = true;
        else
            ResumeGameAfterWatchVideo();
    }

    private static bool PlayRewardedVideo(Action finished, Action notFinished)
    {
        var ads = AdsManager.Instance;
        if (ads is null) return false;
        return ads.ShowRewardedVideoThen((int)AdScene.Rewarded, finished, notFinished);
    }

    /// <summary>Continues a failed level from its last checkpoint: the pose is saved and the level loads again.</summary>
    public void ResumeGameAfterWatchVideo()
    {
        loadFromCheckpoint = true;
        if (savedTransform is not null)
        {
            var p = savedTransform.Position;
            var e = savedTransform.EulerAngles;
            Progress.SetFloat(GameConstants.PX, p.X);
            Progress.SetFloat(GameConstants.PY, p.Y);
            Progress.SetFloat(GameConstants.PZ, p.Z);
            Progress.SetFloat(GameConstants.EX, e.X);
            Progress.SetFloat(GameConstants.EY, e.Y);
            Progress.SetFloat(GameConstants.EZ, e.Z);
        }
        Progress.SetInt(GameConstants.CheckpointCounter, currentCheckPoint);
        dialogs.levelFailed?.SetActive(false);
        GameTime.Scale = 1f;
        dialogs.loadingScreen?.SetActive(true);
        Scenes.Load(GameConstants.GamePlayScene);
    }

    /// <summary>A hazard's crash before any reset point: the bike is marked crashed and the level fails.</summary>
    public void CrashBike()
    {
        LatchCrash();
        if (shouldCallCompleteOrFailed) LevelFail();
    }

    private bool PlaceAtResetPoint()
    {
        if (Find.ObjectOfType<BikeCamera>() is not { } camera || !camera.ReviveBikePosition()) return false;
        // The bike rides on from there: a stunt rig that took the crash is restarted, or its
        // crash flag would fail the level again at the next frame.
        _crashLatched = false;
        if (Bike?.GetComponent<bicycle_code>() is { } rig) rig.crashed = false;
        if (Bike?.GetComponent<BikeControl>() is { } control) control.crash = false;
        if (hub is not null) hub.crashed = false;
        return true;
    }
}
