using System.Numerics;

namespace Flipline.Game;

/// <summary>
/// How the autopilot rides one level: a cruise speed, a slower speed for the ramps, how far along
/// the track it looks for its aim, and how hard it steers. Kept beside the level it proves.
/// </summary>
public sealed record RideScript(float CruiseKmh, float RampKmh, float Lookahead = 7f, float SteerGain = 2.2f, float SteerDamping = 0.35f, float GapKmh = 36f);

/// <summary>
/// Ground the autopilot takes at its own pace: from <see cref="Start"/> along <see cref="Direction"/>
/// for <see cref="Length"/> metres, <see cref="Width"/> to each side; at <see cref="Kmh"/> (0: the
/// script's ramp speed), keeping <see cref="Lane"/> metres to the right of the centre line.
/// </summary>
public readonly record struct RampZone(Vector3 Start, Vector3 Direction, Vector3 Right, float Length, float Width, float Kmh = 0, float Lane = 0);

/// <summary>
/// What the autopilot knows of a level: the track's centre line from the start through every
/// checkpoint, the ramps on it, the level's ride script, and how high the bike's root stands above
/// the ground.
/// </summary>
public sealed record AutopilotRoute(IReadOnlyList<Vector3> Points, IReadOnlyList<RampZone> Ramps, RideScript Script, float RideHeight);
