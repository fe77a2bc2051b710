using System.Numerics;

namespace Flipline.Engine.Physics;

/// <summary>
/// What the world keeps of one body from step to step: the requests waiting for the next step,
/// when things last happened, and the poses the body was seen at. It lives inside its
/// <see cref="RigidBody"/>, so reading it costs no extra lookup.
/// </summary>
internal struct BodySolverState
{
    // Forces gathered until the next step, in world axes.
    public Vector3 Force, Impulse, VelocityChange, Acceleration;
    public Vector3 Torque, AngularImpulse, AngularVelocityChange, AngularAcceleration;
    public bool HasForces;

    // Requested moves, and the pose a kinematic move lands on after the step.
    public Vector3? MovePosition;
    public Quaternion? MoveRotation;
    public bool Moving;
    public Vector3 MoveTargetPosition;
    public Quaternion MoveTargetRotation;

    // Step stamps: set to the world's step count when it happens in that step.
    public long TeleportedAt;
    public long WroteAt;
    /// <summary>The body moved in that step (its trigger overlaps were tested anew).</summary>
    public long MovedAt;
    public long PreparedAt;
    public long FinishedAt;
    /// <summary>Something asked of the body (forces, moves, a new centre of mass) waits for the next step.</summary>
    public bool Pending;
    public bool ActiveAtPrepare;

    // The transform's pose as the body last wrote or read it, and the last two steps' poses for drawing.
    public Vector3 SeenPosition;
    public Quaternion SeenRotation;
    public Vector3 PrevPosition, CurrPosition;
    public Quaternion PrevRotation, CurrRotation;
    public bool HasPoses;

    // Damping last handed to Jitter (a write only when the drag changes).
    public float AppliedLinearDamping, AppliedAngularDamping;

    public BodySolverState()
    {
        TeleportedAt = WroteAt = MovedAt = PreparedAt = FinishedAt = -1;
        MoveTargetRotation = SeenRotation = PrevRotation = CurrRotation = Quaternion.Identity;
        AppliedLinearDamping = AppliedAngularDamping = -1;
    }

    public void ClearForces()
    {
        Force = Impulse = VelocityChange = Acceleration = Vector3.Zero;
        Torque = AngularImpulse = AngularVelocityChange = AngularAcceleration = Vector3.Zero;
        HasForces = false;
    }
}
