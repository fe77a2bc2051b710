using Flipline.Content.Riders;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Game;

namespace Flipline.Content.Bikes;

/// <summary>
/// Everything that makes one stunt bike differ from another: its look, geometry, mass and
/// tuning, and its stunt strengths. The figures of each bike and why: docs/bike-tuning.md.
/// </summary>
public sealed record StuntBikeSpec
{
    /// <summary>Names the bike's materials and meshes apart from the other bikes' ("Bike0").</summary>
    public required string Prefix { get; init; }
    public required Color Paint { get; init; }
    public required Color Accent { get; init; }
    public required Color Metal { get; init; }
    public required Color Tyre { get; init; }
    public required RiderLook Rider { get; init; }

    public required float WheelRadius { get; init; }
    public required float FrontAxleZ { get; init; }
    public required float RearAxleZ { get; init; }
    public required float RideHeight { get; init; }
    public float WheelTopY { get; init; }
    public required float SuspensionDistance { get; init; }
    public required float RestExtension { get; init; }
    /// <summary>Saddle height above the rear axle; the rider's hips sit on it.</summary>
    public required float SaddleHeight { get; init; }

    public required float Mass { get; init; }
    public required float NormalCoM { get; init; }
    public required float CrashedCoM { get; init; }
    public required float FrontSpring { get; init; }
    public required float RearSpring { get; init; }
    public required float Damper { get; init; }
    public float TargetPosition { get; init; } = 0.5f;
    public required float WheelMass { get; init; }
    public required WheelFrictionCurve ForwardGrip { get; init; }
    public required WheelFrictionCurve SidewaysGrip { get; init; }
    public required float ForcePointFront { get; init; }
    public required float ForcePointRear { get; init; }
    public required float LegsPower { get; init; }
    public required float FrontBrakePower { get; init; }
    public required float AirResistance { get; init; }
    public required Func<KeyCurve> SteeringLimit { get; init; }
    public required float CrashRollFrom { get; init; }
    public required float CrashRollTo { get; init; }
    public required float CrashPitchFrom { get; init; }
    public required float CrashPitchTo { get; init; }

    /// <summary>Gives the stunt rig this bike's stunt strengths.</summary>
    public required Action<pedalControls> Stunts { get; init; }
}
