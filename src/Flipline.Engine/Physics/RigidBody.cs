using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

/// <summary>
/// A simulated body: the object and its children's colliders move as one. The object's transform
/// gets the simulated pose after each physics step; the centre of mass, inertia, drag, forces and
/// frozen rotation axes are the engine's own on top of Jitter2 (see docs/physics.md).
/// </summary>
public sealed partial class RigidBody : Component, IDrawPoseProvider
{
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private AxisMask _frozenRotation;
    private AxisMask _frozenPosition;
    private bool _continuous;
    private bool _canSleep = true;
    private float _maxAngularVelocity = 7f;

    // Mass properties in the body frame (origin at the transform, axes of its rotation, metres).
    private Vector3 _com;
    private bool _autoCom = true;
    private Sym3 _inertia = Sym3.Diagonal(new Vector3(0.1f));
    private bool _autoInertia = true;
    internal Sym3 InverseInertiaLocal;

    // Velocities kept here while the body is not in the simulation.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Scene data.

    /// <summary>Mass in kilograms (positive).</summary>
    [SceneField]
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) { Refuse("mass", value); return; }
            if (_mass == value) return;
            _mass = value;
            MassDirty = true;
            World?.MarkStructureDirty();
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag·dt).</summary>
    [SceneField]
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) { Refuse("drag", value); return; }
            _drag = value;
        }
    }

    /// <summary>Angular drag: each step the angular velocity is multiplied by 1 / (1 + drag·dt).</summary>
    [SceneField]
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0) { Refuse("angular drag", value); return; }
            _angularDrag = value;
        }
    }

    [SceneField]
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (JBody is not null) JBody.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// A kinematic body is moved by its transform and by <see cref="MovePosition"/> /
    /// <see cref="MoveRotation"/>, pushes dynamic bodies and is not pushed. Switching either way
    /// clears the velocities and the forces gathered for the next step.
    /// </summary>
    [SceneField]
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ClearMotion();
            IsOutOfWorld = false;
            MarkPending();
            if (JBody is not null)
            {
                JBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                JBody.Velocity = JVector.Zero;
                JBody.AngularVelocity = JVector.Zero;
                JBody.SetActivationState(true);
            }
        }
    }

    [SceneField]
    public RigidBodyInterpolation Interpolation { get; set; }

    /// <summary>Rotation about these local axes is held (a bike holds its roll about Z).</summary>
    [SceneField]
    public AxisMask FrozenRotation
    {
        get => _frozenRotation;
        set
        {
            value &= AxisMask.All;
            if (_frozenRotation == value) return;
            _frozenRotation = value;
            UpdateInverseInertia();
            if (JBody is not null) JBody.AngularVelocity = PMath.ToJitter(RemoveFrozen(PMath.ToVector(JBody.AngularVelocity), Rotation));
        }
    }

    /// <summary>Movement along these world axes is held.</summary>
    [SceneField]
    public AxisMask FrozenPosition
    {
        get => _frozenPosition;
        set
        {
            value &= AxisMask.All;
            if (_frozenPosition == value) return;
            _frozenPosition = value;
            if (JBody is not null) JBody.AllowedMotion = AllowedMotion();
        }
    }

    /// <summary>Continuous collision detection for fast bodies.</summary>
    [SceneField]
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (JBody is not null) JBody.EnableCcd = value;
        }
    }

    /// <summary>Whether the body may fall asleep when it rests (forces and velocity changes wake it).</summary>
    [SceneField]
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (JBody is not null) ApplySleepPolicy();
        }
    }

    /// <summary>Angular speed limit in radians per second.</summary>
    [SceneField]
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (float.IsNaN(value) || value < 0) { Refuse("maximum angular velocity", value); return; }
            _maxAngularVelocity = value;
        }
    }

    // Run-time state.

    /// <summary>Velocity of the centre of mass in m/s.</summary>
    public Vector3 Velocity
    {
        get => JBody is null ? _velocity : PMath.ToVector(JBody.Velocity);
        set
        {
            if (!PMath.IsFinite(value)) { Refuse("velocity", value); return; }
            if (JBody is null) { _velocity = value; return; }
            if (JBody.MotionType != MotionType.Dynamic) return;
            JBody.Velocity = PMath.ToJitter(value);
            JBody.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody is null ? _angularVelocity : PMath.ToVector(JBody.AngularVelocity);
        set
        {
            if (!PMath.IsFinite(value)) { Refuse("angular velocity", value); return; }
            value = LimitAngular(RemoveFrozen(value, Rotation));
            if (JBody is null) { _angularVelocity = value; return; }
            if (JBody.MotionType != MotionType.Dynamic) return;
            JBody.AngularVelocity = PMath.ToJitter(value);
            JBody.SetActivationState(true);
        }
    }

    /// <summary>
    /// Centre of mass relative to the object, in its local axes. Moving it keeps the inertia tensor
    /// (call <see cref="ResetInertiaTensor"/> to recompute it about the new point).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get { World?.EnsureStructure(); return _com; }
        set
        {
            if (!PMath.IsFinite(value)) { Refuse("centre of mass", value); return; }
            World?.EnsureStructure();
            _autoCom = false;
            _com = value;
            MarkPending();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _autoCom = true;
        MassDirty = true;
        World?.MarkStructureDirty();
        World?.EnsureStructure();
    }

    /// <summary>Principal moments of inertia (kg·m²) about the centre of mass.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            World?.EnsureStructure();
            _inertia.Eigen(out var moments, out _);
            return moments;
        }
        set
        {
            if (!PMath.IsFinite(value) || value.X < 0 || value.Y < 0 || value.Z < 0) { Refuse("inertia tensor", value); return; }
            World?.EnsureStructure();
            _inertia.Eigen(out _, out var axes);
            _inertia = Sym3.Diagonal(value).Rotated(axes);
            _autoInertia = false;
            UpdateInverseInertia();
        }
    }

    /// <summary>Rotation of the principal axes of inertia relative to the object.</summary>
    public Quaternion InertiaTensorRotation
    {
        get
        {
            World?.EnsureStructure();
            _inertia.Eigen(out _, out var axes);
            return axes;
        }
        set
        {
            if (!PMath.IsFinite(value)) { Refuse("inertia tensor rotation", value); return; }
            World?.EnsureStructure();
            _inertia.Eigen(out var moments, out _);
            _inertia = Sym3.Diagonal(moments).Rotated(Quaternion.Normalize(value));
            _autoInertia = false;
            UpdateInverseInertia();
        }
    }

    /// <summary>Recomputes the inertia tensor from the colliders and the mass, about the current centre of mass.</summary>
    public void ResetInertiaTensor()
    {
        _autoInertia = true;
        MassDirty = true;
        World?.MarkStructureDirty();
        World?.EnsureStructure();
    }

    /// <summary>World position of the object; setting it moves the body there at once.</summary>
    public Vector3 Position
    {
        get
        {
            if (JBody is null || !Live) return IsAttached ? Transform.Position : Vector3.Zero;
            var rot = PMath.ToQuaternion(JBody.Orientation);
            return PMath.ToVector(JBody.Position) - Vector3.Transform(AppliedCom, rot);
        }
        set
        {
            if (!PMath.IsFinite(value)) { Refuse("position", value); return; }
            Transform.Position = value;
            Teleport();
        }
    }

    /// <summary>World rotation of the object; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => JBody is null || !Live ? (IsAttached ? Transform.Rotation : Quaternion.Identity) : PMath.ToQuaternion(JBody.Orientation);
        set
        {
            if (!PMath.IsFinite(value)) { Refuse("rotation", value); return; }
            Transform.Rotation = Quaternion.Normalize(value);
            Teleport();
        }
    }

    /// <summary>True while the body rests asleep.</summary>
    public bool IsSleeping => JBody is not null && Live && !JBody.IsActive;

    /// <summary>True after the body fell below the kill height and was taken out of the simulation.</summary>
    public bool IsOutOfWorld { get; internal set; }

    public void WakeUp() => JBody?.SetActivationState(true);

    public void Sleep() => JBody?.SetActivationState(false);

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next step (it pushes what is
    /// in the way); a dynamic body is simply placed there at the next step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!PMath.IsFinite(position)) { Refuse("move position", position); return; }
        Solver.MovePosition = position;
        MarkPending();
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step; a dynamic body is turned at the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PMath.IsFinite(rotation)) { Refuse("move rotation", rotation); return; }
        Solver.MoveRotation = Quaternion.Normalize(rotation);
        MarkPending();
    }

    // Attachment.

    protected internal override void OnAttached() => PhysicsWorld.ForAttaching(this)?.Register(this);

    protected internal override void OnActiveChanged(bool active) => World?.MarkStructureDirty();

    protected internal override void OnDetached() => World?.Unregister(this);
}
