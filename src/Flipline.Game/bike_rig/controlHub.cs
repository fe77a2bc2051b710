using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The one meeting point between whatever steers the bike (keyboard, joystick panel, the level's
/// driving buttons) and the bike rig. Input sources write the axes and requests during frame
/// updates; the bike reads them in its physics step and writes back speed, crash and stunt state.
/// A plain record: one per gameplay scene, on the object named "gameScenario".
/// </summary>
public sealed class controlHub : Behaviour
{
    /// <summary>Name of the object that carries the hub; the rig finds it by this name.</summary>
    public const string ObjectName = "gameScenario";

    /// <summary>Throttle and brake, −1 … 1: above 0 drives, above 0.9 is full throttle, below 0 brakes the front wheel.</summary>
    public float Vertical;

    /// <summary>Steering, −1 (left) … 1 (right).</summary>
    public float Horizontal;

    /// <summary>Rider's weight shift fore/aft, −1 (back) … 1 (forward).</summary>
    public float VerticalMassShift;

    /// <summary>Rider's weight shift sideways, −1 … 1.</summary>
    public float HorizontalMassShift;

    /// <summary>Toggled by the panel's "Button_E"; nothing reads it.</summary>
    public bool ESPMode;

    public bool rearBrakeOn;

    /// <summary>While set, every physics step puts the bike upright where it is, a little higher and stopped.</summary>
    public bool restartBike;

    /// <summary>With <see cref="restartBike"/>: first move the bike to the fixed start point.</summary>
    public bool fullRestartBike;

    /// <summary>Reverse request; the bike clears it when it stands still.</summary>
    public bool reverse;

    /// <summary>Output: a scripted flip or turn is running.</summary>
    public bool inStunt;

    /// <summary>Output: speed in km/h with one decimal, one physics step behind the bike's own value.</summary>
    public float bikeSpeed;

    /// <summary>Output: the bike has crashed (rewritten by the bike every physics step).</summary>
    public bool crashed;

    /// <summary>Input: while set, the stunt rig keeps its own stunt flag raised (no crash test).</summary>
    public bool stuntIsOn;

    /// <summary>Input: ask the stunt rig for one automatic back flip; it clears the flag.</summary>
    public bool autoStunt;

    /// <summary>The hub on the scene's "gameScenario" object, or null (with one log line) when there is none.</summary>
    internal static controlHub? FindIn(out SceneObject? hubObject, string who)
    {
        hubObject = Find.Named(ObjectName);
        var hub = hubObject?.GetComponent<controlHub>();
        if (hub is null) Log.Error($"{who}: no control hub on an object named \"{ObjectName}\"");
        return hub;
    }
}
