/*
 * Turns swing and twist limits in degrees into Jitter constraints between two bodies. The setters
 * only store a checked, clamped value and call Changed; BuildConstraints reads the stored fields,
 * so a new limit reaches the solver only when the constraints are built. The ball socket is added
 * in every case, while a limit left at its full range adds no constraint.
 */
using Flipline.Engine.Core;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Flipline.Engine.Physics;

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
            // Math.Clamp passes NaN through unchanged, so non-finite values are turned away first
            // and the old limit stays.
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
        // Near 180 degrees the axis is free and needs no cone. A limit of 0 is widened to half a
        // degree, so the cone never gets an empty range.
        if (_swing < 179.9f)
        {
            var cone = world.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(axis, AngularLimit.FromDegree(0, MathF.Max(_swing, 0.5f)));
            into.Add(cone);
        }
        if (_twistMin > -179.9f || _twistMax < 179.9f)
        {
            // The setters do not compare the two ends, so they can be stored in either order:
            // TwistMin 40 with TwistMax -20 gives the range -20 to 40.
            float lo = MathF.Min(_twistMin, _twistMax), hi = MathF.Max(_twistMin, _twistMax);
            var twist = world.CreateConstraint<TwistAngle>(b1, b2);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
            into.Add(twist);
        }
        return null;
    }
}
