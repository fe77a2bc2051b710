using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Flipline.Engine.Physics;

/// <summary>
/// Joins this object's rigid body to <see cref="ConnectedBody"/> (or to the world when empty) at
/// <see cref="Anchor"/>. The pose at the moment the joint is made is its rest pose. Joints do not break.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _enableCollision;
    private bool _enabled = true;
    private int _version;
    private int _builtVersion = -1;

    internal PhysicsWorld? World;
    internal JBody? Body1;
    internal JBody? Body2;
    private readonly List<Constraint> _constraints = new(3);
    private Jitter2.Dynamics.Constraints.Joint? _jitterJoint;

    /// <summary>The body this one hangs from; empty means a fixed point in the world.</summary>
    [SceneField]
    public RigidBody? ConnectedBody
    {
        get => _connected;
        set { if (_connected != value) { _connected = value; Changed(); } }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    [SceneField]
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (!PMath.IsFinite(value)) { PhysicsWorld.Refuse(this, "joint anchor", value); return; }
            _anchor = value;
            Changed();
        }
    }

    /// <summary>The joint's main axis in this object's local space (the bone for a ball joint, the hinge line for a hinge).</summary>
    [SceneField]
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!PMath.IsFinite(value) || value.LengthSquared() < 1e-12f) { PhysicsWorld.Refuse(this, "joint axis", value); return; }
            _axis = Vector3.Normalize(value);
            Changed();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    [SceneField]
    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision != value) { _enableCollision = value; Changed(); } }
    }

    [SceneField]
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; Changed(); } }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// <summary>Settings changed: the joint is made again at the current pose.</summary>
    protected void Changed()
    {
        _version++;
        World?.MarkStructureDirty();
    }

    protected internal override void OnAttached() => PhysicsWorld.ForAttaching(this)?.Register(this);

    protected internal override void OnActiveChanged(bool active) => World?.MarkStructureDirty();

    protected internal override void OnDetached() => World?.Unregister(this);

    internal bool UsesBody(JBody body) => Body1 == body || Body2 == body;

    /// <summary>The point-holding parts of the joint (their anchors follow a moved centre of mass).</summary>
    internal IEnumerable<BallSocket> Sockets
    {
        get
        {
            foreach (var c in _constraints)
                if (c is BallSocket s) yield return s;
        }
    }

    internal bool IsBuiltFor(JBody b1, JBody b2)
    {
        if (Body1 != b1 || Body2 != b2 || _builtVersion != _version) return false;
        foreach (var c in _constraints)
            if (!c.IsValid) return false;
        return true;
    }

    internal void Build(JWorld world, JBody b1, JBody b2)
    {
        Body1 = b1;
        Body2 = b2;
        _builtVersion = _version;
        var t = Transform;
        var anchor = PMath.ToJitter(t.TransformPoint(_anchor));
        var axis = PMath.ToJitter(Vector3.Normalize(t.TransformDirection(_axis)));
        _jitterJoint = BuildConstraints(world, b1, b2, anchor, axis, _constraints);
    }

    internal void Remove(JWorld world)
    {
        if (_jitterJoint is not null)
        {
            bool valid = true;
            foreach (var c in _jitterJoint.Constraints) valid &= c.IsValid;
            if (valid && !world.IsDisposed) _jitterJoint.Remove();
            _jitterJoint = null;
        }
        foreach (var c in _constraints)
            if (c.IsValid && !world.IsDisposed) world.Remove(c);
        Forget();
    }

    internal void Forget()
    {
        _constraints.Clear();
        _jitterJoint = null;
        Body1 = null;
        Body2 = null;
        _builtVersion = -1;
    }

    /// <summary>Makes the Jitter constraints for world-space <paramref name="anchor"/> and <paramref name="axis"/>.</summary>
    private protected abstract Jitter2.Dynamics.Constraints.Joint? BuildConstraints(JWorld world, JBody b1, JBody b2, Jitter2.LinearMath.JVector anchor, Jitter2.LinearMath.JVector axis, List<Constraint> into);
}

/// <summary>
/// A ball-and-socket joint (a shoulder, a hip): free to turn, with the bone's swing away from
/// <see cref="Joint.Axis"/> held within <see cref="SwingLimit"/> degrees and its twist about the
/// axis within <see cref="TwistMin"/>…<see cref="TwistMax"/>.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private float _swing = 180f;
    private float _twistMin = -180f;
    private float _twistMax = 180f;

    /// <summary>Largest swing of the axis in degrees (180 = free).</summary>
    [SceneField]
    public float SwingLimit
    {
        get => _swing;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "swing limit", value); return; }
            _swing = Math.Clamp(value, 0f, 180f);
            Changed();
        }
    }

    [SceneField]
    public float TwistMin
    {
        get => _twistMin;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "twist limit", value); return; }
            _twistMin = Math.Clamp(value, -180f, 180f);
            Changed();
        }
    }

    [SceneField]
    public float TwistMax
    {
        get => _twistMax;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "twist limit", value); return; }
            _twistMax = Math.Clamp(value, -180f, 180f);
            Changed();
        }
    }

    private protected override Jitter2.Dynamics.Constraints.Joint? BuildConstraints(JWorld world, JBody b1, JBody b2, Jitter2.LinearMath.JVector anchor, Jitter2.LinearMath.JVector axis, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor);
        into.Add(socket);
        if (_swing < 179.9f)
        {
            var cone = world.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(axis, AngularLimit.FromDegree(0, MathF.Max(_swing, 0.5f)));
            into.Add(cone);
        }
        if (_twistMin > -179.9f || _twistMax < 179.9f)
        {
            float lo = MathF.Min(_twistMin, _twistMax), hi = MathF.Max(_twistMin, _twistMax);
            var twist = world.CreateConstraint<TwistAngle>(b1, b2);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
            into.Add(twist);
        }
        return null;
    }
}

/// <summary>A hinge (a knee, an elbow): turns only about <see cref="Joint.Axis"/>, optionally within <see cref="MinAngle"/>…<see cref="MaxAngle"/> degrees.</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private float _min = -90f;
    private float _max = 90f;

    [SceneField]
    public bool UseLimits
    {
        get => _useLimits;
        set { if (_useLimits != value) { _useLimits = value; Changed(); } }
    }

    [SceneField]
    public float MinAngle
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "hinge limit", value); return; }
            _min = Math.Clamp(value, -180f, 180f);
            Changed();
        }
    }

    [SceneField]
    public float MaxAngle
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "hinge limit", value); return; }
            _max = Math.Clamp(value, -180f, 180f);
            Changed();
        }
    }

    private protected override Jitter2.Dynamics.Constraints.Joint? BuildConstraints(JWorld world, JBody b1, JBody b2, Jitter2.LinearMath.JVector anchor, Jitter2.LinearMath.JVector axis, List<Constraint> into)
    {
        var limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_min, _max), MathF.Max(_min, _max))
            : AngularLimit.Full;
        var hinge = new JHinge(world, b1, b2, anchor, axis, limit, JointDrive.None);
        into.AddRange(hinge.Constraints);
        return hinge;
    }
}
