using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// A head-on hit throws the rider forward over the bars. The bike rides as one body whose centre
/// of mass is held low (so it stands and leans like a pendulum); when the frame or the rider's body
/// runs into something at speed, the rider's weight goes high and forward for a moment, as it does
/// under hard front braking, so the bike goes over the front instead of bouncing back upright.
/// Landing from a jump leaned far over throws the rider's weight to that side the same way.
/// </summary>
public sealed class RiderThrow : Behaviour
{
    /// <summary>Speed into a wall-like surface (m/s) from which the rider is thrown.</summary>
    public float throwSpeed = 5f;

    /// <summary>Where the weight goes while the rider is thrown, in the bike's own axes.</summary>
    public Vector3 thrownCoM = new(0f, 0.7f, 1f);

    /// <summary>How long the weight stays there (s).</summary>
    public float throwTime = 1.2f;

    /// <summary>Seconds in the air after which touching down is a landing, and the lean (degrees) past which the rider cannot hold it.</summary>
    public float landingAirTime = 0.3f;
    public float landingLean = 35f;

    [RuntimeOnly] public float thrown;
    [RuntimeOnly] public float airTime;

    private Vector3 _thrownTo;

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
        Throw(thrownCoM);
    }

    private void Throw(Vector3 com)
    {
        _thrownTo = com;
        thrown = throwTime;
    }

    /// <summary>Touching down after a jump leaned past <see cref="landingLean"/>: the weight goes over to that side.</summary>
    private void WatchLanding()
    {
        var bike = _bike!;
        bool grounded = (bike.coll_frontWheel?.IsGrounded ?? false) || (bike.coll_rearWheel?.IsGrounded ?? false);
        if (!grounded)
        {
            airTime += Director.Clock.FixedDelta;
            return;
        }
        bool landed = airTime >= landingAirTime;
        airTime = 0f;
        if (!landed || bike.crashed || _stunt is { stuntIsOn: true }) return;
        float roll = Rotations.Wrap180(Transform.LocalEulerAngles.Z);
        if (MathF.Abs(roll) < landingLean) return;
        // A positive roll lowers the right side (-x goes up): the weight falls to the low side.
        Throw(new Vector3(roll > 0 ? -0.6f : 0.6f, thrownCoM.Y, 0f));
    }

    protected override void OnPhysicsStep()
    {
        if (_body is null || _bike is null) return;
        WatchLanding();
        if (thrown <= 0f) return;
        thrown -= Director.Clock.FixedDelta;
        if (_bike.crashed)
        {
            thrown = 0f;
            return;
        }
        if (_bike.CoM is { } com) com.LocalPosition = _thrownTo;
        _body.CenterOfMass = _thrownTo;
    }
}
