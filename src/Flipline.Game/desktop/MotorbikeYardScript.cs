using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// Rides the motorbikes of the yard test bed through a fixed programme, so each state can be
/// looked at: away in the first gears, the booster into a wheelie, hard braking with the brake
/// light on, then a crash; at night the police lights flash while the bikes cruise.
/// </summary>
public sealed class MotorbikeYardScript : Behaviour
{
    public List<BikeControl?> bikes = new();

    /// <summary>Shows the first bike from its side view while the booster lifts it.</summary>
    public BikeCamera? bikeCamera;
    public bool night;

    /// <summary>Seconds of scaled time at which each stage begins.</summary>
    public float boostAt = 4.5f, brakeAt = 7f, crashAt = 9f;

    private float _time;

    protected override void OnFrame()
    {
        _time += Director.Clock.FrameDelta;
        if (bikeCamera is not null && !night)
        {
            int view = _time >= boostAt && _time < brakeAt ? 1 : 0;
            if (bikeCamera.Switch != view) bikeCamera.CameraSwitch();
        }
        foreach (var bike in bikes)
        {
            if (bike is null) continue;
            MotorbikeGears.Shift(bike.Owner, Director.Input, bike.accelFwd > 0f);
            if (night)
            {
                bike.accelFwd = bike.speed < 35f ? 1f : 0f;
                if (bike.GetComponent<PoliceLights>() is { } lights) lights.activeLight = true;
                continue;
            }
            bool crashed = _time >= crashAt;
            bike.accelFwd = _time >= 0.5f && _time < brakeAt ? 1f : 0f;
            bike.shift = _time >= boostAt && _time < brakeAt;
            bike.accelBack = _time >= brakeAt && !crashed ? -1f : 0f;
            if (crashed && !bike.crash && _time < crashAt + 0.1f) bike.CrashBike();
        }
    }
}
