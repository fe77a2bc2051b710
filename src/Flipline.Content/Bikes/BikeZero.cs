using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;
using Flipline.Game;
using Flipline.Content.Riders;

namespace Flipline.Content.Bikes;

/// <summary>
/// Bike 0, the free stunt bike: one rigid body on two wheel colliders, ridden by
/// <see cref="bicycle_code"/>. The root sits <see cref="RideHeight"/> above the ground between the
/// wheels; its centre of mass is held low, below the tyres' contact line, so the bike rights
/// itself like a pendulum and leans into turns. The numbers were found by riding it in the
/// simulation (docs/bike-tuning.md).
/// </summary>
public static class BikeZero
{
    public const string RootName = "rigid_bike";

    // Geometry, in the root's axes (metres).
    public const float WheelRadius = 0.33f;
    public const float FrontAxleZ = 0.48f;
    public const float RearAxleZ = -0.62f;
    /// <summary>Height of the root above flat ground when the bike stands on its wheels.</summary>
    public const float RideHeight = 0.38f;
    /// <summary>Height of the wheel colliders' suspension tops above the root.</summary>
    public const float WheelTopY = 0.0f;
    public const float SuspensionDistance = 0.2f;
    /// <summary>How far the wheels hang below their suspension tops when the bike stands still.</summary>
    public const float RestExtension = 0.05f;
    /// <summary>The swing arm turns 100° per metre of wheel travel, which is the angle of an arm this long.</summary>
    public const float SwingArmLength = 0.573f;

    // Mass and ride.
    public const float Mass = 90f;
    public const float NormalCoM = -0.6f;
    public const float CrashedCoM = 0f;
    // The front axle is nearer the centre of mass, so its spring is stiffer in proportion: both
    // sag alike and the bike stands level (a pitched body creeps on free wheels).
    public const float FrontSpring = 10000f;
    public const float RearSpring = 7700f;
    public const float Damper = 900f;
    public const float TargetPosition = 0.5f;
    public const float WheelMass = 12f;
    /// <summary>Grip holds up past the peak, so a wheel pushed beyond it does not spin up without end.</summary>
    public static readonly WheelFrictionCurve ForwardGrip = new(0.2f, 1.2f, 0.6f, 1.1f);
    public static readonly WheelFrictionCurve SidewaysGrip = new(0.15f, 1.0f, 0.5f, 0.8f);
    public const float ForcePointFront = 0.3f;
    public const float ForcePointRear = -0.3f;
    public const float LegsPower = 5f;
    public const float FrontBrakePower = 20f;
    public const float AirResistance = 8f;
    /// <summary>
    /// Largest steering angle against speed: the steer buttons give full lock, so it closes in fast
    /// enough that full lock at riding speed leans the bike well inside its crash angle.
    /// </summary>
    public static KeyCurve SteeringLimit() => new(
        new CurveKey(0f, 20f), new CurveKey(12f, 9f, -0.5f, -0.5f), new CurveKey(30f, 3.5f, -0.05f, -0.05f), new CurveKey(50f, 3f), new CurveKey(100f, 1f));

    public const float CrashRollFrom = 60f, CrashRollTo = 300f;
    public const float CrashPitchFrom = 70f, CrashPitchTo = 290f;

    public const float SaddleHeight = 0.715f;

    /// <summary>Bike 0 as the stunt bike builder takes it.</summary>
    public static StuntBikeSpec Spec { get; } = new()
    {
        Prefix = "Bike0",
        Paint = Color.FromHex("#e0452b"),
        Accent = Color.FromHex("#2a2a30"),
        Metal = new Color(0.72f, 0.74f, 0.78f),
        Tyre = Color.Black,
        Rider = new RiderLook("Bike0 Rider", Color.FromHex("#2b5fd9"), Color.FromHex("#23283a"), Color.FromHex("#e8b58f"),
            Color.FromHex("#202024"), Color.FromHex("#f2f2f2"), Color.FromHex("#1a1e26")),
        WheelRadius = WheelRadius,
        FrontAxleZ = FrontAxleZ,
        RearAxleZ = RearAxleZ,
        RideHeight = RideHeight,
        WheelTopY = WheelTopY,
        SuspensionDistance = SuspensionDistance,
        RestExtension = RestExtension,
        SaddleHeight = SaddleHeight,
        Mass = Mass,
        NormalCoM = NormalCoM,
        CrashedCoM = CrashedCoM,
        FrontSpring = FrontSpring,
        RearSpring = RearSpring,
        Damper = Damper,
        TargetPosition = TargetPosition,
        WheelMass = WheelMass,
        ForwardGrip = ForwardGrip,
        SidewaysGrip = SidewaysGrip,
        ForcePointFront = ForcePointFront,
        ForcePointRear = ForcePointRear,
        LegsPower = LegsPower,
        FrontBrakePower = FrontBrakePower,
        AirResistance = AirResistance,
        SteeringLimit = SteeringLimit,
        CrashRollFrom = CrashRollFrom,
        CrashRollTo = CrashRollTo,
        CrashPitchFrom = CrashPitchFrom,
        CrashPitchTo = CrashPitchTo,
        Stunts = Stunts,
    };

    /// <summary>Bike 0's stunt strengths (docs/bike-tuning.md).</summary>
    public static void Stunts(pedalControls p)
    {
        p.pedalSway = 0.002f;
        p.hopLift = 15000f;
        p.hopPullUp = 1200f;
        p.hopPushDown = 900f;
        p.flipSpinTime = 0.65f;
        p.flipLift = 4.5f;
        p.flipDelay = 0.1f;
        p.turnSpinTime = 0.5f;
        p.turnLift = 2.5f;
        p.sideHopLift = 3f;
        p.sideHopShift = 3.2f;
    }

    /// <summary>Builds the bike into <paramref name="scene"/> standing on the ground point <paramref name="ground"/>, facing <paramref name="yaw"/> degrees.</summary>
    public static SceneObject Build(Scene scene, Vector3 ground = default, float yaw = 0f) => StuntBike.Build(scene, Spec, ground, yaw).Root;

    /// <summary>Builds the bike under <paramref name="parent"/>, standing on <paramref name="ground"/> in the parent's space.</summary>
    public static SceneObject Build(Transform parent, Vector3 ground = default, float yaw = 0f) => StuntBike.Build(parent, Spec, ground, yaw).Root;
}
