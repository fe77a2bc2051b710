using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Flipline.Engine.Physics;

/// <summary>How a force call changes the body.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next step.</summary>
    Force,
    /// <summary>An impulse in newton-seconds, applied at the next step.</summary>
    Impulse,
    /// <summary>A change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting over the next step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>How renderers are given the pose of a body between two physics steps.</summary>
public enum RigidBodyInterpolation
{
    /// <summary>Draw the pose of the last step.</summary>
    None,
    /// <summary>Draw between the last two steps (smooth, one step behind).</summary>
    Interpolate,
    /// <summary>Draw ahead of the last step along its velocity.</summary>
    Extrapolate,
}

/// <summary>A set of the three axes X, Y and Z.</summary>
[Flags]
public enum AxisMask
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = 7,
}

/// <summary>
/// A simulated body: the object and its children's colliders move as one. The object's transform
/// gets the simulated pose after each physics step; the centre of mass, inertia, drag, forces and
/// frozen rotation axes are the engine's own on top of Jitter2 (see docs/physics.md).
/// </summary>
public sealed class RigidBody : Component, IDrawPoseProvider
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

    // Forces gathered until the next step, in world axes.
    private Vector3 _force, _impulse, _velocityChange, _acceleration;
    private Vector3 _torque, _angularImpulse, _angularVelocityChange, _angularAcceleration;
    private bool _hasForces;

    // Requested kinematic moves.
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;
    private bool _moving;
    private Vector3 _moveTargetPosition;
    private Quaternion _moveTargetRotation;

    internal PhysicsWorld? World;
    internal JBody? JBody;
    internal readonly List<Collider> Parts = new(2);
    internal readonly List<Collider> Triggers = new(0);
    internal readonly List<WheelCollider> Wheels = new(0);
    internal Vector3 AppliedCom;
    internal bool MassDirty = true;
    internal bool ShapesDirty = true;
    internal bool Live;
    // Step stamps: set to the world's step count when it happens in that step.
    internal long TeleportedAt = -1;
    internal long WroteAt = -1;
    /// <summary>The body moved in that step (its trigger overlaps were tested anew).</summary>
    internal long MovedAt = -1;
    internal long PreparedAt = -1;
    internal long FinishedAt = -1;
    /// <summary>Something asked of the body (forces, moves, a new centre of mass) waits for the next step.</summary>
    internal bool Pending;
    private bool _activeAtPrepare;
    internal RigidBody? ParentBody;
    internal int Depth;

    private Vector3 _seenPosition;
    private Quaternion _seenRotation = Quaternion.Identity;
    private Vector3 _prevPosition, _currPosition;
    private Quaternion _prevRotation = Quaternion.Identity, _currRotation = Quaternion.Identity;
    private bool _hasPoses;
    private float _appliedLinearDamping = -1, _appliedAngularDamping = -1;

    // ---- scene data -------------------------------------------------------------------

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

    // ---- run-time state ---------------------------------------------------------------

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
        _movePosition = position;
        MarkPending();
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step; a dynamic body is turned at the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PMath.IsFinite(rotation)) { Refuse("move rotation", rotation); return; }
        _moveRotation = Quaternion.Normalize(rotation);
        MarkPending();
    }

    // ---- forces ---------------------------------------------------------------------

    /// <summary>Adds a force in world axes through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(force)) { Refuse("force", force); return; }
        switch (mode)
        {
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            default: _force += force; break;
        }
        _hasForces = true;
        MarkPending();
    }

    /// <summary>Adds a force in the body's local axes through the centre of mass.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(force)) { Refuse("force", force); return; }
        AddForce(Vector3.Transform(force, Rotation), mode);
    }

    /// <summary>Adds a torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(torque)) { Refuse("torque", torque); return; }
        switch (mode)
        {
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            default: _torque += torque; break;
        }
        _hasForces = true;
        MarkPending();
    }

    /// <summary>Adds a torque in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(torque)) { Refuse("torque", torque); return; }
        AddTorque(Vector3.Transform(torque, Rotation), mode);
    }

    /// <summary>Adds a force in world axes at a world point: it pushes and turns about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PMath.IsFinite(force)) { Refuse("force", force); return; }
        if (!PMath.IsFinite(position)) { Refuse("force position", position); return; }
        var arm = position - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) =>
        GetPointVelocity(Position + Vector3.Transform(localPoint, Rotation));

    // ---- drawing ----------------------------------------------------------------------

    public void GetDrawPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        if (!_hasPoses || Interpolation == RigidBodyInterpolation.None || !Live) return;
        // Moved by code since the step: draw where it was put.
        if (!PMath.SameBits(position, _seenPosition) || !PMath.SameBits(rotation, _seenRotation)) return;
        float alpha = Math.Clamp(World?.Alpha ?? 1f, 0f, 1f);
        if (Interpolation == RigidBodyInterpolation.Interpolate)
        {
            position = Vector3.Lerp(_prevPosition, _currPosition, alpha);
            rotation = Quaternion.Slerp(_prevRotation, _currRotation, alpha);
            return;
        }
        float ahead = alpha * (World?.StepLength ?? 0.02f);
        position = _currPosition + Velocity * ahead;
        var w = AngularVelocity;
        float angle = w.Length() * ahead;
        if (angle > 1e-7f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * _currRotation);
    }

    // ---- attachment -----------------------------------------------------------------

    protected internal override void OnAttached() => PhysicsWorld.ForAttaching(this)?.Register(this);

    protected internal override void OnActiveChanged(bool active) => World?.MarkStructureDirty();

    protected internal override void OnDetached() => World?.Unregister(this);

    // ---- used by the world ------------------------------------------------------------

    internal bool IsDynamic => !_isKinematic && !IsOutOfWorld;

    private long Now => World?.StepCount ?? 0;

    internal bool TeleportedThisStep => TeleportedAt == Now;

    /// <summary>Puts the body on the world's list for the next step.</summary>
    private void MarkPending()
    {
        if (Pending) return;
        Pending = true;
        World?.AddPending(this);
    }

    internal bool AutoCenterOfMass => _autoCom;

    internal Vector3 CenterOfMassRaw => _com;

    internal void Refuse(string what, object value) => PhysicsWorld.Refuse(this, what, value);

    internal MotionAxes AllowedMotion()
    {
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
        ClearForces();
        _movePosition = null;
        _moveRotation = null;
    }

    private void ClearForces()
    {
        _force = _impulse = _velocityChange = _acceleration = Vector3.Zero;
        _torque = _angularImpulse = _angularVelocityChange = _angularAcceleration = Vector3.Zero;
        _hasForces = false;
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
        jb.Position = PMath.ToJitter(position + Vector3.Transform(AppliedCom, rotation));
        if (_isKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        jb.SetActivationState(true);
        _seenPosition = Transform.Position;
        _seenRotation = Transform.Rotation;
        _hasPoses = false;
        TeleportedAt = World?.StepCount ?? 0;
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
        Pending = false;
        MarkPending();
        ApplySleepPolicy();
        _seenPosition = t.Position;
        _seenRotation = t.Rotation;
        _hasPoses = false;
        _appliedLinearDamping = _appliedAngularDamping = -1;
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
        _hasPoses = false;
    }

    /// <summary>
    /// Mass, centre of mass and inertia from the solid parts (unit density, scaled to the mass),
    /// unless they were set by hand.
    /// </summary>
    internal void UpdateMassProperties()
    {
        MassDirty = false;
        if (!_autoCom && !_autoInertia) { UpdateInverseInertia(); return; }
        float total = 0;
        var weighted = Vector3.Zero;
        var pieces = World!.ScratchPieces;
        pieces.Clear();
        foreach (var part in Parts)
        {
            if (part.IsMesh) continue;
            var shape = part.CreateShape(Collider.AbsScale(part.Transform.LossyScale), tagged: false);
            if (shape is null) continue;
            shape.CalculateMassInertia(out JSymmetricMatrix ji, out JVector jc, out float m);
            if (!(m > 0) || !float.IsFinite(m)) continue;
            BodyFramePose(part, out var p, out var q);
            var local = new Sym3(ji.M11, ji.M12, ji.M13, ji.M22, ji.M23, ji.M33);
            var c = p + Vector3.Transform(PMath.ToVector(jc), q);
            pieces.Add((m, c, local.Rotated(q)));
            total += m;
            weighted += c * m;
        }
        if (_autoCom) _com = total > 0 ? weighted / total : Vector3.Zero;
        if (_autoInertia)
        {
            if (total > 0)
            {
                var sum = Sym3.Zero;
                foreach (var (m, c, i) in pieces) sum = sum + i + Sym3.PointMass(m, c - _com);
                _inertia = sum * (_mass / total);
            }
            else
            {
                _inertia = Sym3.Diagonal(new Vector3(0.1f * _mass));
            }
        }
        UpdateInverseInertia();
    }

    private void UpdateInverseInertia()
    {
        if (!_inertia.TryInvert(out var inv) || !inv.IsFinite) inv = Sym3.Zero;
        InverseInertiaLocal = inv.Projected(_frozenRotation);
        JBody?.SetMassInertia(InverseInertiaLocal.ToJitter(), 1f / _mass, setAsInverse: true);
    }

    /// <summary>Pose of a collider's shape frame in the body frame (relative to the object's origin and axes).</summary>
    internal void BodyFramePose(Collider part, out Vector3 position, out Quaternion rotation)
    {
        var bt = Transform;
        part.WorldShapePose(out var wp, out var wr);
        var inv = Quaternion.Conjugate(bt.Rotation);
        position = Vector3.Transform(wp - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * wr);
    }

    /// <summary>Moves the simulated origin onto the requested centre of mass without moving the shapes in the world.</summary>
    internal void ShiftCenterOfMass()
    {
        var jb = JBody;
        if (jb is null || PMath.SameBits(_com, AppliedCom)) return;
        ref var data = ref jb.Data;
        var rot = PMath.ToQuaternion(data.Orientation);
        var oldCom = PMath.ToVector(data.Position);
        var newCom = oldCom + Vector3.Transform(_com - AppliedCom, rot);
        data.Position = PMath.ToJitter(newCom);
        if (jb.MotionType == MotionType.Dynamic)
            data.Velocity = PMath.ToJitter(PMath.ToVector(data.Velocity) + Vector3.Cross(PMath.ToVector(data.AngularVelocity), newCom - oldCom));
        AppliedCom = _com;
    }

    /// <summary>Inverse inertia in world axes for the current rotation.</summary>
    internal Sym3 InverseInertiaWorld(Quaternion rotation) => InverseInertiaLocal.Rotated(rotation);

    internal Vector3 RemoveFrozen(Vector3 angular, Quaternion rotation)
    {
        if (_frozenRotation == AxisMask.None) return angular;
        var local = Vector3.Transform(angular, Quaternion.Conjugate(rotation));
        if ((_frozenRotation & AxisMask.X) != 0) local.X = 0;
        if ((_frozenRotation & AxisMask.Y) != 0) local.Y = 0;
        if ((_frozenRotation & AxisMask.Z) != 0) local.Z = 0;
        return Vector3.Transform(local, rotation);
    }

    private Vector3 LimitAngular(Vector3 w)
    {
        float max = _maxAngularVelocity;
        float l2 = w.LengthSquared();
        if (float.IsPositiveInfinity(max) || l2 <= max * max) return w;
        return w * (max / MathF.Sqrt(l2));
    }

    /// <summary>Before the world step: follow the transform, moves, centre of mass, forces, drag.</summary>
    internal void Prepare(float dt)
    {
        var jb = JBody!;
        var t = Transform;
        Pending = false;
        _activeAtPrepare = jb.IsActive;

        // Code moved the object since the last step (its change flag is ours to clear): jump there.
        if (t.HasChanged)
        {
            t.HasChanged = false;
            var tp = t.Position;
            var tr = t.Rotation;
            if (!PMath.SameBits(tp, _seenPosition) || !PMath.SameBits(tr, _seenRotation))
            {
                if (PMath.IsFinite(tp) && PMath.IsFinite(tr))
                {
                    PlaceAt(tp, Quaternion.Normalize(tr));
                }
                else
                {
                    Refuse("transform pose", tp);
                    WriteBack();
                }
            }
        }

        // Resting and untouched: nothing to do (most props, most of the time).
        if (!TeleportedThisStep && !_hasForces && _movePosition is null && _moveRotation is null && !_activeAtPrepare
            && PMath.SameBits(_com, AppliedCom) && !_isKinematic) return;

        // A part moved to another layer: drop the contacts made under the old one.
        bool relayered = false;
        for (int i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            if (part.LayerNow == part.PlacedLayer) continue;
            part.PlacedLayer = part.LayerNow;
            relayered = true;
        }
        if (relayered) jb.ClearContactCache();

        var rot = PMath.ToQuaternion(jb.Orientation);

        // A moved centre of mass: shift the simulated origin, keep the shapes where they are.
        if (!PMath.SameBits(_com, AppliedCom)) World!.ShiftCenter(this, replaceParts: true);

        if (_isKinematic)
        {
            // Kinematic moves become this step's velocity; the pose is landed exactly afterwards.
            var velocity = Vector3.Zero;
            var angular = Vector3.Zero;
            _moving = _movePosition is not null || _moveRotation is not null;
            if (_moving)
            {
                var com = PMath.ToVector(jb.Position);
                var origin = com - Vector3.Transform(AppliedCom, rot);
                _moveTargetPosition = _movePosition ?? origin;
                _moveTargetRotation = _moveRotation ?? rot;
                velocity = (_moveTargetPosition + Vector3.Transform(AppliedCom, _moveTargetRotation) - com) / dt;
                angular = PMath.AngularVelocityBetween(rot, _moveTargetRotation, dt);
                jb.SetActivationState(true);
            }
            _movePosition = null;
            _moveRotation = null;
            jb.Velocity = PMath.ToJitter(velocity);
            jb.AngularVelocity = PMath.ToJitter(angular);
            ClearForces();
            return;
        }

        if (IsOutOfWorld)
        {
            ClearForces();
            _movePosition = null;
            _moveRotation = null;
            return;
        }

        // A dynamic body asked to move is placed, keeping its velocity.
        if (_movePosition is not null || _moveRotation is not null)
        {
            ref var data = ref jb.Data;
            var newRot = _moveRotation ?? rot;
            var origin = _movePosition ?? PMath.ToVector(data.Position) - Vector3.Transform(AppliedCom, rot);
            data.Orientation = PMath.ToJitter(newRot);
            data.Position = PMath.ToJitter(origin + Vector3.Transform(AppliedCom, newRot));
            rot = newRot;
            _movePosition = null;
            _moveRotation = null;
            jb.SetActivationState(true);
        }

        // Velocities are written only when they change: a write restarts Jitter's sleep countdown.
        ref var state = ref jb.Data;
        var v0 = PMath.ToVector(state.Velocity);
        var w0 = PMath.ToVector(state.AngularVelocity);
        var v = v0;
        var w = w0;
        if (_hasForces)
        {
            float invMass = 1f / _mass;
            v += (_force * dt + _impulse) * invMass + _velocityChange + _acceleration * dt;
            var invI = InverseInertiaWorld(rot);
            w += invI.Times(_torque * dt + _angularImpulse) + RemoveFrozen(_angularVelocityChange + _angularAcceleration * dt, rot);
            ClearForces();
            jb.SetActivationState(true);
        }
        w = LimitAngular(RemoveFrozen(w, rot));
        if (PMath.IsFinite(v) && PMath.IsFinite(w))
        {
            if (!PMath.SameBits(v, v0)) jb.Velocity = PMath.ToJitter(v);
            if (!PMath.SameBits(w, w0)) jb.AngularVelocity = PMath.ToJitter(w);
        }

        // Drag as Jitter's per-step damping factor: v·(1 − f) = v / (1 + drag·dt).
        float lin = _drag * dt / (1f + _drag * dt);
        float ang = _angularDrag * dt / (1f + _angularDrag * dt);
        if (lin != _appliedLinearDamping || ang != _appliedAngularDamping)
        {
            jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            _appliedLinearDamping = lin;
            _appliedAngularDamping = ang;
        }
    }

    /// <summary>After the world step: the transform gets the simulated pose. False for a body that did not move.</summary>
    internal bool AfterStep()
    {
        var jb = JBody!;
        if (_isKinematic)
        {
            if (!_moving) return TeleportedThisStep;
            // Land exactly on the requested pose.
            jb.Data.Orientation = PMath.ToJitter(_moveTargetRotation);
            jb.Data.Position = PMath.ToJitter(_moveTargetPosition + Vector3.Transform(AppliedCom, _moveTargetRotation));
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            _moving = false;
            WriteBack();
            RecordPose();
            return true;
        }
        bool active = jb.IsActive;
        // A resting body under a body that moved was carried along by its transform: put it back.
        bool carried = ParentBody is { } parent && parent.WroteAt == Now;
        if (!active && !_activeAtPrepare && !TeleportedThisStep && !carried) return false;
        _activeAtPrepare = false;
        if (!IsOutOfWorld && active && (_frozenRotation != AxisMask.None || float.IsFinite(_maxAngularVelocity)))
        {
            ref var data = ref jb.Data;
            var w = PMath.ToVector(data.AngularVelocity);
            var limited = LimitAngular(RemoveFrozen(w, PMath.ToQuaternion(data.Orientation)));
            if (!PMath.SameBits(limited, w)) jb.AngularVelocity = PMath.ToJitter(limited);
        }
        WriteBack();
        RecordPose();
        return true;
    }

    /// <summary>Copies the simulated pose onto the transform.</summary>
    internal void WriteBack()
    {
        var jb = JBody!;
        WroteAt = Now;
        ref var data = ref jb.Data;
        var rot = PMath.ToQuaternion(data.Orientation);
        var com = PMath.ToVector(data.Position);
        var pos = AppliedCom == Vector3.Zero ? com : com - Vector3.Transform(AppliedCom, rot);
        var t = Transform;
        if (PMath.IsFinite(pos) && PMath.IsFinite(rot) && (!PMath.SameBits(pos, _seenPosition) || !PMath.SameBits(rot, _seenRotation)))
        {
            if (t.Parent is null) t.SetLocalPositionAndRotation(pos, rot);
            else t.SetPositionAndRotation(pos, rot);
        }
        _seenPosition = t.Position;
        _seenRotation = t.Rotation;
        t.HasChanged = false;
    }

    private void RecordPose()
    {
        if (!_hasPoses)
        {
            _prevPosition = _currPosition = _seenPosition;
            _prevRotation = _currRotation = _seenRotation;
            _hasPoses = true;
            return;
        }
        _prevPosition = _currPosition;
        _prevRotation = _currRotation;
        _currPosition = _seenPosition;
        _currRotation = _seenRotation;
    }

    /// <summary>Takes the body out of the simulation where it is (it fell out of the world).</summary>
    internal void TakeOut()
    {
        IsOutOfWorld = true;
        ClearMotion();
        if (JBody is null) return;
        JBody.Velocity = JVector.Zero;
        JBody.AngularVelocity = JVector.Zero;
        JBody.MotionType = MotionType.Kinematic;
    }

    /// <summary>Puts a body that fell out back into play (a teleport or a kinematic toggle does it).</summary>
    internal void BringBack()
    {
        if (!IsOutOfWorld) return;
        IsOutOfWorld = false;
        if (JBody is not null && !_isKinematic) JBody.MotionType = MotionType.Dynamic;
    }
}
