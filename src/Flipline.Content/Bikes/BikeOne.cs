using Flipline.Content.Riders;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Game;

namespace Flipline.Content.Bikes;

/// <summary>
/// Bike 1, the second stunt bike: a lighter, shorter bike on smaller wheels with a quicker
/// pull, its weight held a little higher so it answers the rider sooner. Found by riding it in
/// the simulation (docs/bike-tuning.md).
/// </summary>
public static class BikeOne
{
    public const float WheelRadius = 0.3f;
    public const float FrontAxleZ = 0.39f;
    public const float RearAxleZ = -0.66f;
    public const float RideHeight = 0.35f;
    public const float Mass = 75f;
    public const float NormalCoM = -0.55f;

    public static StuntBikeSpec Spec { get; } = new()
    {
        Prefix = "Bike1",
        Paint = Color.FromHex("#22b8a0"),
        Accent = Color.FromHex("#f2c230"),
        Metal = new Color(0.2f, 0.2f, 0.22f),
        Tyre = new Color(0.12f, 0.1f, 0.09f),
        Rider = new RiderLook("Bike1 Rider", Color.FromHex("#f07a1a"), Color.FromHex("#3a3f47"), Color.FromHex("#c98e6b"),
            Color.FromHex("#f2f2f2"), Color.FromHex("#22b8a0"), Color.FromHex("#101418")),
        WheelRadius = WheelRadius,
        FrontAxleZ = FrontAxleZ,
        RearAxleZ = RearAxleZ,
        RideHeight = RideHeight,
        WheelTopY = 0f,
        SuspensionDistance = 0.18f,
        RestExtension = 0.05f,
        SaddleHeight = 0.69f,
        Mass = Mass,
        NormalCoM = NormalCoM,
        CrashedCoM = 0f,
        // In proportion to each axle's load, so both sag 0.05 m and the bike stands level.
        FrontSpring = 9250f,
        RearSpring = 5460f,
        Damper = 760f,
        WheelMass = 10f,
        ForwardGrip = new WheelFrictionCurve(0.2f, 1.25f, 0.6f, 1.12f),
        SidewaysGrip = new WheelFrictionCurve(0.15f, 1.0f, 0.5f, 0.8f),
        ForcePointFront = 0.3f,
        ForcePointRear = -0.3f,
        LegsPower = 4.6f,
        FrontBrakePower = 17f,
        AirResistance = 7f,
        SteeringLimit = BikeZero.SteeringLimit,
        CrashRollFrom = BikeZero.CrashRollFrom,
        CrashRollTo = BikeZero.CrashRollTo,
        CrashPitchFrom = BikeZero.CrashPitchFrom,
        CrashPitchTo = BikeZero.CrashPitchTo,
        Stunts = Stunts,
    };

    /// <summary>Bike 1's stunt strengths (docs/bike-tuning.md).</summary>
    public static void Stunts(pedalControls p)
    {
        p.pedalSway = 0.002f;
        p.hopLift = 12500f;
        p.hopPullUp = 900f;
        p.hopPushDown = 700f;
        p.flipSpinTime = 0.6f;
        p.flipLift = 4.3f;
        p.flipDelay = 0.1f;
        p.turnSpinTime = 0.45f;
        p.turnLift = 2.5f;
        p.sideHopLift = 3f;
        p.sideHopShift = 3.4f;
    }
}
