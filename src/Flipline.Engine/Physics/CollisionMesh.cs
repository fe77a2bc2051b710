/*
 * Holds the checked triangles of a mesh collider and turns them into a Jitter TriangleMesh for a
 * given scale and offset. The constructor rejects bad indices and non-finite vertices, so
 * GetTriangleMesh can index without further checks. The last mesh built is kept with its scale and
 * offset, and a call with a different placement replaces it.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Flipline.Engine.Physics;

/// <summary>Triangle geometry for mesh colliders: vertices and three indices per triangle.</summary>
public sealed class CollisionMesh : Asset
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private TriangleMesh? _cached;
    private Vector3 _cachedScale;
    private Vector3 _cachedOffset;

    public CollisionMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("a collision mesh needs three indices per triangle", nameof(indices));
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        foreach (var v in vertices)
            if (!PMath.IsFinite(v)) throw new ArgumentException("a collision mesh vertex is not a finite number", nameof(vertices));
        // The arrays are kept by reference, so the caller hands them over and must leave them
        // unchanged.
        _vertices = vertices;
        _indices = indices;
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The mesh scaled and shifted for one placement, without degenerate triangles (shared between equal placements).</summary>
    internal TriangleMesh? GetTriangleMesh(Vector3 scale, Vector3 offset)
    {
        if (_cached is not null && PMath.SameBits(scale, _cachedScale) && PMath.SameBits(offset, _cachedOffset)) return _cached;
        var verts = new Vector3[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = _vertices[i] * scale + offset;
        var kept = new List<int>(_indices.Length);
        for (int t = 0; t < _indices.Length; t += 3)
        {
            var a = verts[_indices[t]];
            var b = verts[_indices[t + 1]];
            var c = verts[_indices[t + 2]];
            // The cross product's length is twice the triangle's area, tested after scaling. Legs
            // of 0.0001 at a right angle give 1e-16 and are dropped; legs of 0.001 give 1e-12 and
            // stay.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            kept.Add(_indices[t]);
            kept.Add(_indices[t + 1]);
            kept.Add(_indices[t + 2]);
        }
        // With no triangle left the result is null, and the mesh cached for an earlier placement
        // stays.
        if (kept.Count == 0) return null;
        _cached = TriangleMesh.Create<Vector3>(verts, kept.ToArray());
        _cachedScale = scale;
        _cachedOffset = offset;
        return _cached;
    }
}
