/*
 * Keeps a capsule's radius, total height and axis, and builds a Jitter capsule from them.
 * CreateShape always makes the capsule along Y and only picks the scales by direction;
 * AxisRotation supplies the turn, which WorldShapePose in the base class combines with the
 * object's rotation. The two must agree on what each direction means.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Flipline.Engine.Physics;

/// <summary>A capsule of total <see cref="Height"/> (caps included) along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    [SceneField]
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "capsule radius", value); return; }
            value = MathF.Abs(value);
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    [SceneField]
    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "capsule height", value); return; }
            value = MathF.Abs(value);
            if (_height == value) return;
            _height = value;
            Changed();
        }
    }

    [SceneField]
    public int Direction
    {
        get => _direction;
        set
        {
            value = Math.Clamp(value, 0, 2);
            if (_direction == value) return;
            _direction = value;
            Changed();
        }
    }

    internal override Quaternion AxisRotation => _direction switch
    {
        // The shape's own axis is Y: turn it onto X or Z.
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape? CreateShape(Vector3 scale, bool tagged)
    {
        float along = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // A capsule's cross-section stays round, so the larger of the two scales across the axis
        // sets the radius.
        float across = _direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = MathF.Max(_radius * across, 1e-4f);
        // Jitter takes the length of the straight part without the caps. Height 2 and radius 0.5
        // at scale 1 give length 1; doubling only the scale across gives radius 1 and length 0, a
        // sphere. Wider still, the length stays 0 and the shape is taller than Height asks.
        float length = MathF.Max(_height * along - 2 * r, 0f);
        return tagged ? new CapsulePart(this, r, length) : new CapsuleShape(r, length);
    }
}
