using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;

namespace Flipline.Content.GamePlay;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for one batched mesh, and separately the
/// triangles the bike can ride on for one collision mesh. Faces are given with their corners
/// counter-clockwise seen from outside, so (b − a) × (c − a) points out of the face.
/// </summary>
internal sealed class WorldMesh
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private readonly List<Vector3> _cv = new();
    private readonly List<int> _ci = new();

    public int VertexCount => _v.Count;
    public bool HasCollision => _ci.Count > 0;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, bool solid = false)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        int at = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(at); _i.Add(at + 1); _i.Add(at + 2);
        if (solid) SolidTriangle(a, b, c);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, bool solid = false)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        int at = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        for (int k = 0; k < 4; k++) { _n.Add(n); _c.Add(color); }
        _i.Add(at); _i.Add(at + 1); _i.Add(at + 2);
        _i.Add(at); _i.Add(at + 2); _i.Add(at + 3);
        if (solid)
        {
            SolidTriangle(a, b, c);
            SolidTriangle(a, c, d);
        }
    }

    public void SolidTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int at = _cv.Count;
        _cv.Add(a); _cv.Add(b); _cv.Add(c);
        _ci.Add(at); _ci.Add(at + 1); _ci.Add(at + 2);
    }

    /// <summary>A box turned <paramref name="yaw"/> degrees about Y, standing with its centre at <paramref name="centre"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, float yaw, Color color, Color? top = null, bool solid = false)
    {
        var r = LevelPlans.RightOf(yaw) * (size.X * 0.5f);
        var f = LevelPlans.Direction(yaw) * (size.Z * 0.5f);
        var u = new Vector3(0, size.Y * 0.5f, 0);
        Vector3 P(int x, int y, int z) => centre + r * x + u * y + f * z;
        var side = color;
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color, solid);   // top
        // No bottom: everything stands on the ground or hangs above the eye.
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), side, solid);            // front
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), side, solid);        // back
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Shade(side, 0.9f), solid); // right
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), Shade(side, 0.9f), solid); // left
    }

    /// <summary>An unseen box that collides: the solid shell of a prop drawn with round shapes.</summary>
    public void SolidBox(Vector3 centre, Vector3 size, float yaw)
    {
        var r = LevelPlans.RightOf(yaw) * (size.X * 0.5f);
        var f = LevelPlans.Direction(yaw) * (size.Z * 0.5f);
        var u = new Vector3(0, size.Y * 0.5f, 0);
        Vector3 P(int x, int y, int z) => centre + r * x + u * y + f * z;
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            SolidTriangle(a, b, c);
            SolidTriangle(a, c, d);
        }
        Face(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Face(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));
        Face(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));
        Face(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
    }

    /// <summary>Appends a procedural mesh placed by <paramref name="transform"/>, tinted.</summary>
    public void Mesh(Mesh mesh, Matrix4x4 transform, Color color)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
            Triangle(Vector3.Transform(verts[tris[t]], transform), Vector3.Transform(verts[tris[t + 1]], transform), Vector3.Transform(verts[tris[t + 2]], transform), color);
    }

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.Set(_v.ToArray(), _i.ToArray(), _n.ToArray(), null, _c.ToArray());
        return mesh;
    }

    public CollisionMesh ToCollisionMesh(string name) => new(_cv.ToArray(), _ci.ToArray()) { Name = name };
}
