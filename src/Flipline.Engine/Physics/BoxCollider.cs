/*
 * Keeps a box's edge lengths and builds its Jitter shape from them, scaled axis by axis.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Flipline.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    [SceneField]
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!PMath.IsFinite(value)) { PhysicsWorld.Refuse(this, "box size", value); return; }
            // Made positive before the comparison, so setting -1 over 1 changes nothing and marks
            // nothing dirty.
            value = AbsScale(value);
            if (PMath.SameBits(_size, value)) return;
            _size = value;
            Changed();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, bool tagged)
    {
        // A zero edge or scale becomes 0.0001, so the box keeps some thickness on every axis.
        var s = Vector3.Max(_size * scale, new Vector3(1e-4f));
        var j = PMath.ToJitter(s);
        return tagged ? new BoxPart(this, j) : new BoxShape(j);
    }
}
