using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// Stops a fast body from passing through thin colliders between two physics steps: when it moved
/// further than its smallest half-size, a ray along the move finds what it passed; a solid collider
/// stops it in front, a trigger hears about it as if entered.
/// </summary>
public sealed class DontGoThroughThings : Behaviour
{
    public bool sendTriggerMessage;
    public int layerMask = LayerMask.Everything;
    public float skinWidth = 0.1f;
    [RuntimeOnly] public float minimumExtent;
    [RuntimeOnly] public float partialExtent;
    [RuntimeOnly] public float sqrMinimumExtent;
    [RuntimeOnly] public Vector3 previousPosition;
    [RuntimeOnly] public RigidBody? myRigidbody;
    [RuntimeOnly] public Collider? myCollider;

    private PhysicsWorld? _world;

    protected override void BeforeFirstFrame()
    {
        myRigidbody = GetComponent<RigidBody>();
        myCollider = GetComponent<Collider>() ?? GetComponentInChildren<Collider>();
        _world = PhysicsWorld.For(Director);
        if (myRigidbody is null || myCollider is null) return;
        previousPosition = myRigidbody.Position;
        var e = myCollider.Bounds.Extents;
        minimumExtent = MathF.Min(MathF.Min(e.X, e.Y), e.Z);
        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    protected override void OnPhysicsStep()
    {
        var body = myRigidbody;
        if (body is null || myCollider is null || _world is null) return;
        var position = body.Position;
        var movement = position - previousPosition;
        float sqr = movement.LengthSquared();
        if (sqr > sqrMinimumExtent)
        {
            float length = MathF.Sqrt(sqr);
            // The body's own colliders lie along its path: the ray passes through them.
            if (_world.Raycast(previousPosition, movement / length, body, out var hit, length, layerMask, hitTriggers: true))
            {
                if (hit.Collider.IsTrigger) Director.SendTriggerEntered(hit.Collider.Owner, myCollider);
                else body.Position = hit.Point - movement / length * partialExtent;
            }
        }
        previousPosition = body.Position;
    }
}
