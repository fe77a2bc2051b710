using System.Collections;
using Flipline.Engine.Core;

namespace Flipline.Game;

// The on-screen driving buttons, the speed booster and the stunt checks: they write the control
// hub that the bike reads every physics step.
public sealed partial class Gameplay
{
    /// <summary>A full throttle press stays just under the bike's full-throttle threshold of 0.9.</summary>
    public const float ThrottleDivisor = 1.112f;

    public const float ReverseThrottle = 0.8992806f;
    public const float BoosterThreshold = 0.95f;
    public const float BoosterThrottle = 1.0f;
    public const float BoosterDrainRate = 0.25f;
    public const float BoosterRefillRate = 0.02f;

    /// <summary>Throttle: positive requests are scaled down, the rest pass unchanged.</summary>
    public void Accelerate(float val)
    {
        // The routine below does all its work before its first wait, so a press applies it at once
        // rather than starting a routine each time (as starting one would, an inactive object ignores it).
        if (Owner.ActiveInHierarchy && !IsDestroyed) SetThrottle(val);
    }

    public IEnumerator AccelerationDown(float val)
    {
        SetThrottle(val);
        yield return Wait.NextFrame;
    }

    private void SetThrottle(float val)
    {
        if (hub is not null) hub.Vertical = val > 0 ? val / ThrottleDivisor : val;
    }

    public void Brake(bool val)
    {
        if (hub is not null) hub.rearBrakeOn = val;
        brakePressed = val;
    }

    public void Steer(float val)
    {
        if (hub is not null) hub.Horizontal = val;
    }

    /// <summary>Holding the brake at a standstill turns into reverse throttle; letting go ends it.</summary>
    public void Reverse()
    {
        if (hub is null) return;
        if (brakePressed && hub.bikeSpeed == 0f)
        {
            hub.reverse = true;
            hub.rearBrakeOn = false;
        }
        if (brakePressed && hub.reverse) hub.Vertical = ReverseThrottle;
        if (!brakePressed && hub.reverse)
        {
            hub.reverse = false;
            hub.Vertical = 0f;
        }
    }

    /// <summary>Starts the booster when its bar is nearly full.</summary>
    public void SpeedBooster()
    {
        if (BossterFiller is not null && BossterFiller.FillAmount >= BoosterThreshold)
            StartRoutine(Booster(), nameof(Booster));
    }

    /// <summary>Full throttle until the bar is drained.</summary>
    public IEnumerator Booster()
    {
        boosterPressed = true;
        if (hub is not null) hub.Vertical = BoosterThrottle;
        while (BossterFiller is not null && BossterFiller.FillAmount > 0f)
        {
            BossterFiller.FillAmount = MathF.Max(0f, BossterFiller.FillAmount - BoosterDrainRate * Director.Clock.FrameDelta);
            yield return Wait.NextFrame;
        }
        if (hub is not null) hub.Vertical = 0f;
        boosterPressed = false;
    }

    // ---- stunt checks -------------------------------------------------------------------

    /// <summary>The stunt rig of the bike being ridden (stunt bikes only).</summary>
    private pedalControls? StuntRig => Bike?.GetComponentInChildren<pedalControls>();

    public void DoAFlip360()
    {
        StuntRig?.DoBackFlip360();
        StartRoutine(CheckFlip360Finish(), nameof(CheckFlip360Finish));
        soundManager?.PlayVoiceOverSound();
    }

    public void DoAFlip180()
    {
        StuntRig?.DoFlip180();
        StartRoutine(CheckFlip180Finish(), nameof(CheckFlip180Finish));
        soundManager?.PlayVoiceOverSound();
    }

    public void DoABunnyHop()
    {
        StuntRig?.DoBunnyHop();
        stunts.BunnyHop?.SetActive(false);
        StartRoutine(CheckBunnyHopFinish(), nameof(CheckBunnyHopFinish));
        soundManager?.PlayVoiceOverSound();
    }

    public IEnumerator CheckFlip360Finish() => CheckStunt(StuntKind.Flip360);

    public IEnumerator CheckFlip180Finish() => CheckStunt(StuntKind.Flip180);

    public IEnumerator CheckBunnyHopFinish() => CheckStunt(StuntKind.BunnyHop);

    private enum StuntKind { Flip360, Flip180, BunnyHop }

    private IEnumerator CheckStunt(StuntKind kind)
    {
        // The rig raises inStunt when the move begins, so give it a moment first.
        yield return Wait.Seconds(0.1f);
        while (hub is not null && hub.inStunt) yield return Wait.NextFrame;
        yield return _halfSecond;
        if (hub is null || !hub.crashed)
        {
            switch (kind)
            {
                case StuntKind.Flip360: Flip360Count++; break;
                case StuntKind.Flip180: Flip180Count++; break;
                default: BunnyHopCount++; break;
            }
        }
        AppreciationTextObj?.SetActive(true);
        if (kind == StuntKind.BunnyHop) stunts.BunnyHop?.SetActive(true);
    }
}
