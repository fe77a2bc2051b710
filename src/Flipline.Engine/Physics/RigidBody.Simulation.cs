/*
 * Ties the component to its Jitter body, whose position is the centre of mass while the transform
 * holds the object's origin, so placements here add an offset turned by the rotation. CreateBody
 * builds the body from the stored settings and velocities, and ForgetBody saves a dynamic body's
 * velocities for the next CreateBody. Both CreateBody and PlaceAt record the transform's pose in
 * Solver as seen, which lets Prepare recognise a later move made by code.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

// The body's place in the world: its Jitter body, colliders and wheels, creation and teleports.
public sealed partial class RigidBody
{
    internal PhysicsWorld? World;
    internal JBody? JBody;
    internal readonly List<Collider> Parts = new(2);
    internal readonly List<Collider> Triggers = new(0);
    internal readonly List<WheelCollider> Wheels = new(0);
    /// <summary>
    /// Offset the Jitter body is placed with now; _com can differ until ShiftCenterOfMass or
    /// CreateBody copies it here, so pose conversions use this value.
    /// </summary>
    internal Vector3 AppliedCom;
    internal bool MassDirty = true;
    internal bool ShapesDirty = true;
    internal bool Live;
    internal RigidBody? ParentBody;
    internal int Depth;
    internal BodySolverState Solver = new();

    internal bool IsDynamic => !_isKinematic && !IsOutOfWorld;

    private long Now => World?.StepCount ?? 0;

    internal bool TeleportedThisStep => Solver.TeleportedAt == Now;

    /// <summary>Puts the body on the world's list for the next step.</summary>
    private void MarkPending()
    {
        if (Solver.Pending) return;
        Solver.Pending = true;
        World?.AddPending(this);
    }

    internal bool AutoCenterOfMass => _autoCom;

    internal Vector3 CenterOfMassRaw => _com;

    internal void Refuse(string what, object value) => PhysicsWorld.Refuse(this, what, value);

    internal MotionAxes AllowedMotion()
    {
        // Rotation axes stay free even under FrozenRotation: that mask is in local axes and is
        // held by the inverse inertia and RemoveFrozen.
        var m = MotionAxes.All;
        if ((_frozenPosition & AxisMask.X) != 0) m &= ~MotionAxes.LinearX;
        if ((_frozenPosition & AxisMask.Y) != 0) m &= ~MotionAxes.LinearY;
        if ((_frozenPosition & AxisMask.Z) != 0) m &= ~MotionAxes.LinearZ;
        return m;
    }

    internal void ApplySleepPolicy()
    {
        if (JBody is null) return;
        // Bodies on wheels never sleep: the wheels push them every step.
        bool sleepy = _canSleep && Wheels.Count == 0;
        JBody.DeactivationTime = sleepy ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(1);
    }

    private void ClearMotion()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        Solver.ClearForces();
        Solver.MovePosition = null;
        Solver.MoveRotation = null;
    }

    /// <summary>Moves the simulated body to the transform's pose now (queries see it at once).</summary>
    private void Teleport()
    {
        if (JBody is null || !Live) return;
        var t = Transform;
        PlaceAt(t.Position, t.Rotation);
    }

    private void PlaceAt(Vector3 position, Quaternion rotation)
    {
        var jb = JBody!;
        jb.Orientation = PMath.ToJitter(rotation);
        // With AppliedCom (0, 1, 0) and a half turn about Z the offset becomes (0, -1, 0), so an
        // object at y = 5 puts the Jitter body at y = 4.
        jb.Position = PMath.ToJitter(position + Vector3.Transform(AppliedCom, rotation));
        if (_isKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        jb.SetActivationState(true);
        // Read back from the transform, since Prepare passes a normalised rotation whose bits may
        // differ and later checks compare bit by bit.
        Solver.SeenPosition = Transform.Position;
        Solver.SeenRotation = Transform.Rotation;
        // Drops the recorded poses so that drawing does not blend across the jump; the next
        // RecordPose fills both from the new pose.
        Solver.HasPoses = false;
        Solver.TeleportedAt = World?.StepCount ?? 0;
        BringBack();
    }

    /// <summary>Creates the Jitter body at the transform's pose (the world adds the shapes).</summary>
    internal void CreateBody(Jitter2.World world)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = this;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = _useGravity;
        jb.EnableCcd = _continuous;
        jb.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var t = Transform;
        jb.Orientation = PMath.ToJitter(t.Rotation);
        jb.Position = PMath.ToJitter(t.Position + Vector3.Transform(_com, t.Rotation));
        AppliedCom = _com;
        if (jb.MotionType == MotionType.Dynamic)
        {
            jb.Velocity = PMath.ToJitter(_velocity);
            jb.AngularVelocity = PMath.ToJitter(_angularVelocity);
        }
        if (_frozenPosition != AxisMask.None) jb.AllowedMotion = AllowedMotion();
        JBody = jb;
        // The flag may have been set without a world, when nothing was listed; left set, it would
        // make MarkPending return early.
        Solver.Pending = false;
        MarkPending();
        ApplySleepPolicy();
        Solver.SeenPosition = t.Position;
        Solver.SeenRotation = t.Rotation;
        Solver.HasPoses = false;
        // Drag factors are not negative, so -1 matches none and the first Prepare to reach the
        // drag writes Damping.
        Solver.AppliedLinearDamping = Solver.AppliedAngularDamping = -1;
    }

    /// <summary>Keeps the velocities for a later return to the simulation.</summary>
    internal void ForgetBody()
    {
        if (JBody is { IsValid: true } && JBody.MotionType == MotionType.Dynamic)
        {
            _velocity = PMath.ToVector(JBody.Velocity);
            _angularVelocity = PMath.ToVector(JBody.AngularVelocity);
        }
        JBody = null;
        Live = false;
        Solver.HasPoses = false;
    }
}
