using Flipline.Engine.Core;
using Flipline.Engine.Input;

namespace Flipline.Game;

/// <summary>
/// How the autopilot works a motorbike's manual gearbox: with the keys a player's key map gives
/// the gear actions, out of neutral when it wants to go, up on high revs, down on low revs.
/// </summary>
internal static class MotorbikeGears
{
    public static void Shift(SceneObject? bike, InputState input, bool throttle)
    {
        var control = bike?.GetComponent<BikeControl>();
        if (control is not { IsMotorbike: true } || control.bikeSetting.automaticGear) return;
        var s = control.bikeSetting;
        var keys = KeyBindings.For(control.Director);
        if (control.currentGear == 0)
        {
            if (throttle) input.TapKey(keys.FirstKey(KeyBindings.GearUp));
        }
        else if (control.motorRPM > s.shiftUpRPM && throttle && control.speed > 10f && control.currentGear < s.gears.Count - 1)
        {
            input.TapKey(keys.FirstKey(KeyBindings.GearUp));
        }
        else if (control.motorRPM < s.shiftDownRPM && control.currentGear >= 2)
        {
            input.TapKey(keys.FirstKey(KeyBindings.GearDown));
        }
    }
}
