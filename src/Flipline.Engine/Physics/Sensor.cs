using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Flipline.Engine.Physics;

/// <summary>A trigger's shape in the sensor tree: placed in world space, tested against bodies after each step.</summary>
internal sealed class Sensor : IDynamicTreeProxy, IRayCastable
{
    public readonly Collider Collider;
    public readonly RigidBodyShape Shape;
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;
    /// <summary>A static trigger that code moved since the last overlap test.</summary>
    public bool Moved;
    private JBoundingBox _box;

    public Sensor(Collider collider, RigidBodyShape shape)
    {
        Collider = collider;
        Shape = shape;
    }

    public void Place(Vector3 position, Quaternion rotation)
    {
        Position = PMath.ToJitter(position);
        Orientation = PMath.ToJitter(rotation);
        Shape.CalculateBoundingBox(Orientation, Position, out _box);
    }

    public int NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => _box;
    public int SetIndex { get; set; } = -1;

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        NarrowPhase.RayCast(Shape, Orientation, Position, origin, direction, out lambda, out normal);
}
