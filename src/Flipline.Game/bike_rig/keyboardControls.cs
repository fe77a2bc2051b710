using Flipline.Engine.Core;
using Flipline.Engine.Input;

namespace Flipline.Game;

/// <summary>
/// Drives the control hub from the keyboard (and, through the named axes, a gamepad's left stick).
/// The level controller switches it off in the game; it stays for free riding and tests.
/// </summary>
public sealed class keyboardControls : Behaviour
{
    // Full forward on the axis gives 1 / 1.112, just under the full-throttle threshold.
    private const float ThrottleDivisor = 1.112f;

    public SceneObject? ctrlHub;
    public controlHub? outsideControls;

    protected override void BeforeFirstFrame()
    {
        outsideControls = controlHub.FindIn(out ctrlHub, nameof(keyboardControls));
    }

    protected override void OnFrame()
    {
        var hub = outsideControls;
        if (hub is null) return;
        var input = Director.Input;
        bool boost = input.GetKey(Key.D2);

        if (!boost)
        {
            float axis = input.GetAxis("Vertical");
            hub.Vertical = axis / ThrottleDivisor;
            // Braking passes through unscaled.
            if (axis < 0) hub.Vertical *= ThrottleDivisor;
        }
        hub.Horizontal = input.GetAxis("Horizontal");
        if (boost) hub.Vertical = 1.0f;

        // Holding both keys of a pair leaves the shift where it was (+0.1 then −0.1).
        bool forward = input.GetKey(Key.F), back = input.GetKey(Key.V);
        if (forward) hub.VerticalMassShift = MathF.Min(hub.VerticalMassShift + 0.1f, 1.0f);
        if (back) hub.VerticalMassShift = MathF.Max(hub.VerticalMassShift - 0.1f, -1.0f);
        if (!forward && !back) hub.VerticalMassShift = 0;

        bool right = input.GetKey(Key.E), left = input.GetKey(Key.Q);
        if (right) hub.HorizontalMassShift = MathF.Min(hub.HorizontalMassShift + 0.1f, 1.0f);
        if (left) hub.HorizontalMassShift = MathF.Max(hub.HorizontalMassShift - 0.1f, -1.0f);
        if (!right && !left) hub.HorizontalMassShift = 0;

        hub.rearBrakeOn = input.GetKey(Key.X);
        hub.restartBike = input.GetKey(Key.R);
        hub.fullRestartBike = input.GetKey(Key.RightShift);
        // One frame only: a physics step sees it only if one runs in this frame.
        hub.reverse = input.GetKeyDown(Key.C);
    }
}
