using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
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
