using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The motorbike's own buttons from the keyboard and a gamepad: the booster and the hand brake are
/// held while their key is (the keys the stunt buttons use, which a motorbike does not show). (Throttle, brake and steering are the level's buttons, pressed by the
/// level's key map; gears, reset, restart, police lights and the camera are keys of the bike and
/// its camera.)
/// </summary>
public sealed class MotorbikeKeyMap : Behaviour
{
    /// <summary>What the pause dialog shows for the motorbikes, after the level's rows.</summary>
    public static IReadOnlyList<(string Action, string Keys, string Pad)> Rows { get; } = new[]
    {
        ("Moto booster (held)", "Left Shift", "Y, right bumper"),
        ("Moto hand brake", "Space (held)", "B (held)"),
        ("Gears, camera view", "PgUp/PgDn, C", "d-pad up/dn, R3"),
        ("Reset, retry, police", "G, R, E", "Back, L3, LB"),
    };

    public UiButton? nos;
    public UiButton? handBrake;

    private bool _nosHeld, _brakeHeld;
    private UiSystem? _ui;

    protected override void BeforeFirstFrame() => _ui = UiSystem.Find(Director);

    protected override void OnFrame()
    {
        if (_ui is { InputBlocked: true }) return;
        var input = Director.Input;
        ButtonHold.Hold(nos, ref _nosHeld, input.GetKey(Key.LeftShift)
            || input.GetPadButton(PadButton.North) || input.GetPadButton(PadButton.RightBumper));
        ButtonHold.Hold(handBrake, ref _brakeHeld, input.GetKey(Key.Space) || input.GetPadButton(PadButton.East));
    }
}
