using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Physics;

/// <summary>
/// A ray-cast wheel on a rigid body: the object's position (plus <see cref="Center"/>) is the
/// suspension's top; the wheel hangs along the object's down axis, at most
/// <see cref="SuspensionDistance"/> below it. A spring and damper hold the body up; tyre forces
/// come from the friction curves; motor and brake torques spin the wheel. The body is the nearest
/// <see cref="RigidBody"/> up the tree.
/// </summary>
public sealed class WheelCollider : Component
{
    private bool _enabled = true;
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;
    private SuspensionSpring _spring = new(35000f, 4500f, 0.5f);
    private float _mass = 20f;
    private float _forceAppPointDistance;
    private float _rollingResistance;
    private WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve _sideways = WheelFrictionCurve.DefaultSideways;
    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    internal PhysicsWorld? World;
    internal RigidBody? Body;

    // State of the last step.
    internal float Omega;
    internal float SpinDegrees;
    internal bool Grounded;
    internal float LastLoad;
    internal WheelHit Hit;
    internal float Extension;
    internal Vector3 HardPoint;
    internal Vector3 UpAxis = Vector3.UnitY;
    internal Quaternion SteeredRotation = Quaternion.Identity;
    internal bool HasPose;
    // The last ground ray cast, met again while the wheel rests (see WheelSolver).
    internal GroundRay LastRay;
    internal long GroundReused;

    internal struct GroundRay
    {
        public TrianglePart? Triangle;
        public long Version;
        public Vector3 Top, Up;
        public float Length;
        public int Mask;
    }

    [SceneField]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Grounded = false;
            World?.MarkStructureDirty();
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>The suspension's top in the object's local space.</summary>
    [SceneField]
    public Vector3 Center
    {
        get => _center;
        set { if (PMath.IsFinite(value)) _center = value; else PhysicsWorld.Refuse(this, "wheel centre", value); }
    }

    [SceneField]
    public float Radius
    {
        get => _radius;
        set { if (float.IsFinite(value) && value > 0) _radius = value; else PhysicsWorld.Refuse(this, "wheel radius", value); }
    }

    /// <summary>Length of the suspension travel in metres.</summary>
    [SceneField]
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set { if (float.IsFinite(value) && value >= 0) _suspensionDistance = value; else PhysicsWorld.Refuse(this, "suspension distance", value); }
    }

    [SceneField]
    public SuspensionSpring SuspensionSpring
    {
        get => _spring;
        set
        {
            if (!value.IsValid) { PhysicsWorld.Refuse(this, "suspension spring", $"{value.Spring}/{value.Damper}/{value.TargetPosition}"); return; }
            value.TargetPosition = Math.Clamp(value.TargetPosition, 0f, 1f);
            _spring = value;
        }
    }

    /// <summary>Spring stiffness in N/m (the same as <see cref="SuspensionSpring"/>'s).</summary>
    public float Spring
    {
        get => _spring.Spring;
        set => SuspensionSpring = new SuspensionSpring(value, _spring.Damper, _spring.TargetPosition);
    }

    /// <summary>Damper in N·s/m.</summary>
    public float Damper
    {
        get => _spring.Damper;
        set => SuspensionSpring = new SuspensionSpring(_spring.Spring, value, _spring.TargetPosition);
    }

    /// <summary>Rest point along the travel, 0 (fully out) … 1 (fully in).</summary>
    public float TargetPosition
    {
        get => _spring.TargetPosition;
        set => SuspensionSpring = new SuspensionSpring(_spring.Spring, _spring.Damper, value);
    }

    /// <summary>Mass of the wheel in kilograms; its spin inertia is that of a disc, m·r²/2.</summary>
    [SceneField]
    public float Mass
    {
        get => _mass;
        set { if (float.IsFinite(value) && value > 0) _mass = value; else PhysicsWorld.Refuse(this, "wheel mass", value); }
    }

    /// <summary>
    /// Height of the point where the tyre forces act, measured up from the bottom of the wheel at its
    /// rest position. Higher points roll the body less in turns.
    /// </summary>
    [SceneField]
    public float ForceAppPointDistance
    {
        get => _forceAppPointDistance;
        set { if (float.IsFinite(value)) _forceAppPointDistance = value; else PhysicsWorld.Refuse(this, "force application point distance", value); }
    }

    /// <summary>
    /// Rolling resistance coefficient (0 by default): a braking torque of coefficient × load × radius
    /// that slows a free-rolling wheel; about 0.01–0.02 for tyres on tarmac.
    /// </summary>
    [SceneField]
    public float RollingResistance
    {
        get => _rollingResistance;
        set { if (float.IsFinite(value) && value >= 0) _rollingResistance = value; else PhysicsWorld.Refuse(this, "rolling resistance", value); }
    }

    [SceneField]
    public WheelFrictionCurve ForwardFriction
    {
        get => _forward;
        set { if (value.IsFinite) _forward = value; else PhysicsWorld.Refuse(this, "forward friction", value.Stiffness); }
    }

    [SceneField]
    public WheelFrictionCurve SidewaysFriction
    {
        get => _sideways;
        set { if (value.IsFinite) _sideways = value; else PhysicsWorld.Refuse(this, "sideways friction", value.Stiffness); }
    }

    /// <summary>Drive torque on the wheel in N·m (negative drives backwards).</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set { if (float.IsFinite(value)) _motorTorque = value; else PhysicsWorld.Refuse(this, "motor torque", value); }
    }

    /// <summary>Brake torque in N·m; it slows the spin and never reverses it.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set { if (float.IsFinite(value)) _brakeTorque = MathF.Abs(value); else PhysicsWorld.Refuse(this, "brake torque", value); }
    }

    /// <summary>Steering angle in degrees about the object's up axis (positive turns right).</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set { if (float.IsFinite(value)) _steerAngle = value; else PhysicsWorld.Refuse(this, "steer angle", value); }
    }

    /// <summary>Spin speed in revolutions per minute (positive rolls forward).</summary>
    public float Rpm => Omega * 60f / (2f * MathF.PI);

    /// <summary>Whether the wheel touched the ground in the last step.</summary>
    public bool IsGrounded => Grounded && _enabled;

    /// <summary>The body the wheel pushes.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            World?.EnsureStructure();
            return Body;
        }
    }

    /// <summary>Spin angle of the wheel in degrees (0…360), for drawing.</summary>
    public float SpinAngle => SpinDegrees;

    /// <summary>How far the wheel hangs below the suspension's top, in metres (0 … <see cref="SuspensionDistance"/>).</summary>
    public float SuspensionExtension => Extension;

    /// <summary>The ground contact of the last step; false (and a cleared hit) when airborne.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!IsGrounded)
        {
            hit = default;
            return false;
        }
        hit = Hit;
        return true;
    }

    /// <summary>
    /// World pose to draw the wheel at: its centre where the suspension holds it, turned by the
    /// steering and spun by <see cref="SpinAngle"/> about its axle.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var top = t.TransformPoint(_center);
        var up = t.Up;
        float extension = HasPose ? Extension : _suspensionDistance;
        position = top - up * extension;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * Rotations.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinDegrees * Rotations.Deg2Rad);
        rotation = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    protected internal override void OnAttached() => PhysicsWorld.ForAttaching(this)?.Register(this);

    protected internal override void OnActiveChanged(bool active)
    {
        if (!active) Grounded = false;
        World?.MarkStructureDirty();
    }

    protected internal override void OnDetached() => World?.Unregister(this);

    internal float SpinInertia => MathF.Max(0.5f * _mass * _radius * _radius, 1e-4f);

    /// <summary>After the world step: a wheel that was not part of it lets go of the ground.</summary>
    internal void AfterStep()
    {
        if (Body is null || !IsActiveAndEnabled) Grounded = false;
    }
}
