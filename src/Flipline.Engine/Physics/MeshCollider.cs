using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Flipline.Engine.Physics;

/// <summary>
/// Static triangle geometry (the track). Only colliders without a body, or on kinematic bodies
/// that never turn dynamic, should carry one: a moving dynamic body ignores its mesh colliders.
/// Triangles are solid from the side that <c>(B−A)×(C−A)</c> faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? _mesh;

    [SceneField]
    public CollisionMesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Changed();
        }
    }

    internal override bool IsMesh => true;

    internal override RigidBodyShape? CreateShape(Vector3 scale, bool tagged) => null;

    internal override void CreateTriangles(Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = _mesh?.GetTriangleMesh(scale, Center * scale);
        if (mesh is null) return;
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TrianglePart(this, mesh, i));
    }
}
