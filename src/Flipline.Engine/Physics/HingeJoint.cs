/*
 * Makes a Jitter hinge from the world-space anchor and axis that Joint.Build passes in. An
 * accepted setting calls Changed, which raises the joint's version and marks the world's structure
 * dirty, so IsBuiltFor then reports the built hinge as out of date.
 */
using Flipline.Engine.Core;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Flipline.Engine.Physics;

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
            // NaN or infinity is refused and the old limit stays.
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
        // The limits may be set in either order, so they are sorted here: a minimum of 30 with a
        // maximum of -10 gives -10 to 30.
        var limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_min, _max), MathF.Max(_min, _max))
            : AngularLimit.Full;
        var hinge = new JHinge(world, b1, b2, anchor, axis, limit, JointDrive.None);
        // The base class checks these for validity, while Remove uses the returned hinge.
        into.AddRange(hinge.Constraints);
        return hinge;
    }
}
