using System.Numerics;

namespace Flipline.Engine.Physics;

/// <summary>Where a grounded wheel touches, and how it grips there.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The tyre's rolling direction on the ground.</summary>
    public Vector3 ForwardDir;
    /// <summary>The tyre's sideways direction on the ground (to its right).</summary>
    public Vector3 SidewaysDir;
    /// <summary>The suspension force in newtons.</summary>
    public float Force;
    /// <summary>Slip ratio along the rolling direction: positive when the wheel spins faster than it rolls.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians: positive when the tyre slides to its right.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}
