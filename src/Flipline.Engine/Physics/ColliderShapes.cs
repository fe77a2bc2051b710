/*
 * Extends Jitter's shapes with a reference to the owning collider, so code holding a shape can
 * test for IColliderShape and get back to the component. Colliders create these when asked for
 * tagged shapes and plain Jitter shapes otherwise. The geometry goes unchanged to the base class;
 * only TrianglePart also replaces behaviour, with its own ray test.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Flipline.Engine.Physics;

/// <summary>Jitter shapes that know which collider they belong to.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class BoxPart : BoxShape, IColliderShape
{
    public BoxPart(Collider collider, JVector size) : base(size) => Collider = collider;
    public Collider Collider { get; }
}

internal sealed class SpherePart : SphereShape, IColliderShape
{
    public SpherePart(Collider collider, float radius) : base(radius) => Collider = collider;
    public Collider Collider { get; }
}

internal sealed class CapsulePart : CapsuleShape, IColliderShape
{
    public CapsulePart(Collider collider, float radius, float length) : base(radius, length) => Collider = collider;
    public Collider Collider { get; }
}

internal sealed class OffsetPart : TransformedShape, IColliderShape
{
    public OffsetPart(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation) => Collider = collider;
    public Collider Collider { get; }
}

internal sealed class TrianglePart : TriangleShape, IColliderShape
{
    /// <summary>
    /// Slack in barycentric units, so it grows with the triangle: on an edge 2 units long it allows
    /// 0.00002 units.
    /// </summary>
    private const float EdgeTolerance = 1e-5f;

    public TrianglePart(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;
    public Collider Collider { get; }

    /// <summary>
    /// Front-face ray test that also hits exactly on edges and corners: a ray down a line of the
    /// mesh (a wheel riding along a seam) must not fall between two triangles.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        var tri = Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var e1 = Mesh.Vertices[tri.IndexB] - a;
        var e2 = Mesh.Vertices[tri.IndexC] - a;
        var n = e1 % e2;
        float facing = direction * n;
        // The normal follows the winding A, B, C. A ray running along the triangle or out through
        // its back has a dot product of zero or more and misses.
        if (facing >= 0) return false;
        var p = direction % e2;
        float det = e1 * p;
        if (MathF.Abs(det) < 1e-20f) return false;
        float inv = 1f / det;
        var t = origin - a;
        // The hit point is a + u·e1 + v·e2, inside the triangle while u and v are at least 0 and
        // their sum at most 1.
        float u = (t * p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = t % e1;
        float v = (direction * q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float l = (e2 * q) * inv;
        // The plane lies behind the origin. Lambda counts multiples of the direction vector, so it
        // is a distance only when that has unit length.
        if (l < 0) return false;
        lambda = l;
        normal = JVector.Normalize(n);
        return true;
    }
}
