using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The stunt rig on the bike's pedal crank (the object named "bicycle_pedals"). It carries the two
/// flags the bike reads: while <see cref="stuntIsOn"/> is set the bike skips its
/// crash test and its coasting rule, and <see cref="inStunt"/> is forwarded to the hub so the
/// level can tell that a flip or turn is still in the air.
/// </summary>
public class pedalControls : Behaviour
{
    /// <summary>Name of the crank object the bike finds the rig on.</summary>
    public const string ObjectName = "bicycle_pedals";

    /// <summary>A flip, turn or stunt hold is on.</summary>
    [RuntimeOnly]
    public bool stuntIsOn;

    /// <summary>A flip or turn is running.</summary>
    [RuntimeOnly]
    public bool inStunt;
}
