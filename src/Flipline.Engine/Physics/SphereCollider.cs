/*
 * Turns a radius and the owner's scale into a Jitter sphere shape, and calls Changed only when the
 * stored radius really differs.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Flipline.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    [SceneField]
    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { PhysicsWorld.Refuse(this, "sphere radius", value); return; }
            // The sign is dropped before the comparison, so setting -0.5 over 0.5 changes nothing.
            value = MathF.Abs(value);
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, bool tagged)
    {
        // A sphere can't stretch, so the largest axis wins: radius 0.5 at scale (1, 3, 2) gives
        // 1.5. The floor keeps a zero radius from reaching the shape.
        float r = MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);
        return tagged ? new SpherePart(this, r) : new SphereShape(r);
    }
}
