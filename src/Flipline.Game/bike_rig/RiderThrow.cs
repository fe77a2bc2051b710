using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// A head-on hit throws the rider forward over the bars. The bike rides as one body whose centre
/// of mass is held low (so it stands and leans like a pendulum); when the frame or the rider's body
/// runs into something at speed, the rider's weight goes high and forward for a moment, as it does
/// under hard front braking, so the bike goes over the front instead of bouncing back upright.
/// </summary>
public sealed class RiderThrow : Behaviour
{
    /// <summary>Speed into a wall-like surface (m/s) from which the rider is thrown.</summary>
    public float throwSpeed = 5f;

    /// <summary>Where the weight goes while the rider is thrown, in the bike's own axes.</summary>
    public Vector3 thrownCoM = new(0f, 0.7f, 1f);

    /// <summary>How long the weight stays there (s).</summary>
    public float throwTime = 1.2f;

    [RuntimeOnly] public float thrown;

    private RigidBody? _body;
    private bicycle_code? _bike;
    private pedalControls? _stunt;

    protected override void BeforeFirstFrame()
    {
        _body = GetComponent<RigidBody>();
        _bike = GetComponent<bicycle_code>();
        _stunt = Owner.GetComponentInChildren<pedalControls>();
    }

    protected override void OnCollisionBegan(Collision collision)
    {
        var body = _body;
        if (body is null || _bike is { crashed: true } || _stunt is { stuntIsOn: true } || collision.Collider.IsTrigger) return;
        var n = collision.Normal;
        // A wall, not the ground: the surface faces mostly sideways.
        if (n.LengthSquared() < 1e-6f || MathF.Abs(Vector3.Normalize(n).Y) > 0.5f) return;
        n = Vector3.Normalize(n);
        var other = collision.Body is { } b ? b.GetPointVelocity(collision.Point) : Vector3.Zero;
        var v = body.Velocity - other;
        // Head on: into the surface, along the bike's heading.
        if (MathF.Abs(Vector3.Dot(v, n)) < throwSpeed || Vector3.Dot(v, Transform.Forward) < throwSpeed) return;
        thrown = throwTime;
    }

    protected override void OnPhysicsStep()
    {
        if (thrown <= 0f || _body is null || _bike is null) return;
        thrown -= Director.Clock.FixedDelta;
        if (_bike.crashed)
        {
            thrown = 0f;
            return;
        }
        if (_bike.CoM is { } com) com.LocalPosition = thrownCoM;
        _body.CenterOfMass = thrownCoM;
    }
}
