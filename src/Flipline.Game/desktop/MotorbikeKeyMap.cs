using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The motorbike's own buttons from the keyboard and a gamepad: the booster and the hand brake are
/// held while their key is. (Throttle, brake and steering are the level's buttons, pressed by the
/// level's key map; gears, reset, restart, police lights and the camera are keys of the bike and
/// its camera.)
/// </summary>
public sealed class MotorbikeKeyMap : Behaviour
{
    /// <summary>What the pause dialog shows for the motorbikes, after the level's rows.</summary>
    public static IReadOnlyList<(string Action, string Keys, string Pad)> Rows { get; } = new[]
    {
        ("Motorbike booster (held)", "Space, Shift", "Y, right bumper"),
        ("Motorbike hand brake", "B", "B"),
        ("Gear up / down (manual)", "Page Up / Page Down", "d-pad up / down"),
        ("Bike back on the track", "G", "Back"),
        ("Restart the level", "R", "left stick press"),
        ("Police lights", "E", "left bumper"),
        ("Camera view", "C", "right stick press"),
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
        ButtonHold.Hold(nos, ref _nosHeld, input.GetKey(Key.Space) || input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)
            || input.GetPadButton(PadButton.North) || input.GetPadButton(PadButton.RightBumper));
        ButtonHold.Hold(handBrake, ref _brakeHeld, input.GetKey(Key.B) || input.GetPadButton(PadButton.East));
    }
}
