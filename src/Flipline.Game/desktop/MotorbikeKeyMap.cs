using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// Holds the motorbike's booster and hand brake buttons while their actions of the key map are
/// held. (Gears, back on the track, police lights and the camera view are read by the bike and its
/// camera; the level's buttons by the level's key map.)
/// </summary>
public sealed class MotorbikeKeyMap : Behaviour
{
    public UiButton? nos;
    public UiButton? handBrake;

    private bool _nosHeld, _brakeHeld;
    private UiSystem? _ui;

    protected override void BeforeFirstFrame() => _ui = UiSystem.Find(Director);

    protected override void OnFrame()
    {
        if (_ui is { InputBlocked: true }) return;
        var input = Director.Input;
        var keys = KeyBindings.For(Director);
        ButtonHold.Hold(nos, ref _nosHeld, keys.IsHeld(KeyBindings.Booster, input));
        ButtonHold.Hold(handBrake, ref _brakeHeld, keys.IsHeld(KeyBindings.HandBrake, input));
    }
}
