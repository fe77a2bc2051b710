using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>One mesh placed for <see cref="Meshes.Combine"/>: the mesh, its transform and a colour baked into its vertices.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Tint)
{
    public MeshPart(Mesh mesh, Matrix4x4 transform) : this(mesh, transform, Color.White) { }
}

/// <summary>Procedural meshes (all centred on the origin, faces outward, with normals, uvs and tangents) and mesh combining.</summary>
public static class Meshes
{
    /// <summary>A box with hard edges; <paramref name="size"/> is the full size.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitZ * -1, h.Z, h.Y);
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitZ, h.Z, h.Y);
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitX, h.X, h.Z);
        b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, Vector3.UnitX, h.X, h.Z);
        b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitX, h.X, h.Y);
        b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, -Vector3.UnitX, h.X, h.Y);
        return b.Build(name);
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle on the XZ plane facing up, split into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var b = new Builder();
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                float u = (float)x / cellsX, v = (float)z / cellsZ;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
                b.Quad(z * row + x, z * row + x + 1, (z + 1) * row + x + 1, (z + 1) * row + x);
        return b.Build(name);
    }

    /// <summary>A smooth sphere of latitude rings and longitude segments.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                var n = Polar(theta, phi, pole: r == 0 || r == rings);
                b.Vertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        b.Grid(0, segments + 1, rings);
        return b.Build(name);
    }

    /// <summary>Unit direction at polar angle theta from +Y and azimuth phi; exact at the poles so pole triangles collapse cleanly.</summary>
    private static Vector3 Polar(float theta, float phi, bool pole)
    {
        if (pole) return new Vector3(0, MathF.Cos(theta) > 0 ? 1 : -1, 0);
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }

    /// <summary>A cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        int side = b.Count;
        for (int i = 0; i <= 1; i++)
        {
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(n * radius + new Vector3(0, i == 0 ? -h : h, 0), n, new Vector2((float)s / segments, i));
            }
        }
        b.Grid(side, segments + 1, 1);
        b.Disc(new Vector3(0, h, 0), Vector3.UnitY, radius, segments);
        b.Disc(new Vector3(0, -h, 0), -Vector3.UnitY, radius, segments);
        return b.Build(name);
    }

    /// <summary>A cone along Y: base at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        float slope = radius / height;
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments, am = (a0 + a1) * 0.5f;
            Vector3 N(float a) => Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a)));
            int i0 = b.Vertex(new Vector3(MathF.Cos(a0) * radius, -h, MathF.Sin(a0) * radius), N(a0), new Vector2((float)s / segments, 0));
            int i1 = b.Vertex(new Vector3(MathF.Cos(a1) * radius, -h, MathF.Sin(a1) * radius), N(a1), new Vector2((float)(s + 1) / segments, 0));
            int tip = b.Vertex(new Vector3(0, h, 0), N(am), new Vector2((s + 0.5f) / segments, 1));
            b.Triangle(i0, i1, tip);
        }
        b.Disc(new Vector3(0, -h, 0), -Vector3.UnitY, radius, segments);
        return b.Build(name);
    }

    /// <summary>A capsule along Y; <paramref name="height"/> is the full height including both caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height * 0.5f - radius);
        var b = new Builder();
        int start = b.Count;
        int rows = 0;
        // Top cap from the pole to the equator, then the bottom cap from the equator to its pole.
        for (int part = 0; part < 2; part++)
        {
            for (int r = 0; r <= capRings; r++)
            {
                float theta = part == 0 ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f * (1 + (float)r / capRings);
                float yOff = part == 0 ? half : -half;
                for (int s = 0; s <= segments; s++)
                {
                    float phi = 2 * MathF.PI * s / segments;
                    var n = Polar(theta, phi, pole: (part == 0 && r == 0) || (part == 1 && r == capRings));
                    var p = n * radius + new Vector3(0, yOff, 0);
                    b.Vertex(p, n, new Vector2((float)s / segments, 0.5f + p.Y / MathF.Max(height, 1e-6f)));
                }
                rows++;
            }
        }
        b.Grid(start, segments + 1, rows - 1);
        return b.Build(name);
    }

    /// <summary>A torus around the Y axis: ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public static Mesh Torus(float major, float minor, int majorSegments = 32, int minorSegments = 16, string name = "Torus")
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        var b = new Builder();
        for (int i = 0; i <= majorSegments; i++)
        {
            float a = 2 * MathF.PI * i / majorSegments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= minorSegments; j++)
            {
                float t = 2 * MathF.PI * j / minorSegments;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Vertex(dir * major + n * minor, n, new Vector2((float)i / majorSegments, (float)j / minorSegments));
            }
        }
        b.Grid(0, minorSegments + 1, majorSegments);
        return b.Build(name);
    }

    /// <summary>A wheel rolling along Z (axle on X): a tyre torus around a flat hub.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 32, string name = "Wheel")
    {
        float tube = width * 0.5f;
        var toAxleX = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f);
        var tyre = Torus(MathF.Max(radius - tube, tube * 0.5f), tube, segments, 12);
        var hub = Cylinder(MathF.Max(radius - tube, 0.01f), width * 0.6f, segments);
        var wheel = Combine(new[] { new MeshPart(tyre, toAxleX), new MeshPart(hub, toAxleX) }, name);
        return wheel;
    }

    /// <summary>
    /// A wedge for ramps: footprint <paramref name="width"/> × <paramref name="length"/>, rising along +Z
    /// from 0 at the back edge to <paramref name="height"/> at the front, base on y = 0.
    /// </summary>
    public static Mesh Ramp(float width, float height, float length, string name = "Ramp")
    {
        var b = new Builder();
        float w = width * 0.5f, l = length * 0.5f;
        var bl = new Vector3(-w, 0, -l); var br = new Vector3(w, 0, -l);
        var fl = new Vector3(-w, 0, l); var fr = new Vector3(w, 0, l);
        var tl = new Vector3(-w, height, l); var tr = new Vector3(w, height, l);
        b.Polygon(new[] { bl, br, fr, fl }, -Vector3.UnitY);             // bottom
        b.Polygon(new[] { fl, fr, tr, tl }, Vector3.UnitZ);              // front wall
        var slopeN = Vector3.Normalize(new Vector3(0, length, -height));
        b.Polygon(new[] { bl, tl, tr, br }, slopeN);                     // slope
        b.Polygon(new[] { bl, fl, tl }, -Vector3.UnitX);                 // left side
        b.Polygon(new[] { br, tr, fr }, Vector3.UnitX);                  // right side
        return b.Build(name);
    }

    /// <summary>
    /// Merges meshes into one, each placed by its transform (row-vector matrix) and tinted into its
    /// vertex colours; for batching static level geometry that shares a material.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<MeshPart> parts, string name = "Combined")
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var p in parts)
        {
            vertexCount += p.Mesh.VertexCount;
            indexCount += p.Mesh.IndexCount - p.Mesh.IndexCount % 3;
        }
        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var c = new Color[vertexCount];
        var t = new Vector4[vertexCount];
        var idx = new int[indexCount];
        int vo = 0, io = 0;
        foreach (var p in parts) AppendTransformed(p, v, n, uv, c, t, idx, ref vo, ref io);
        var mesh = new Mesh(name);
        mesh.Set(v, idx, n, uv, c, t);
        return mesh;
    }

    internal static void AppendTransformed(in MeshPart part, Vector3[] v, Vector3[] n, Vector2[] uv, Color[] c, Vector4[] t, int[] idx, ref int vo, ref int io)
    {
        var m = part.Mesh;
        var xf = part.Transform;
        Matrix4x4.Invert(xf, out var inv);
        var normalXf = Matrix4x4.Transpose(inv);
        bool mirrored = xf.GetDeterminant() < 0;
        int count = m.VertexCount;
        var mv = m.Vertices; var mn = m.Normals; var muv = m.Uvs; var mc = m.Colors; var mt = m.Tangents;
        for (int i = 0; i < count; i++)
        {
            v[vo + i] = Vector3.Transform(mv[i], xf);
            var nn = mn is not null && i < mn.Length ? Vector3.TransformNormal(mn[i], normalXf) : Vector3.UnitY;
            n[vo + i] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
            uv[vo + i] = muv is not null && i < muv.Length ? muv[i] : Vector2.Zero;
            c[vo + i] = (mc is not null && i < mc.Length ? mc[i] : Color.White) * part.Tint;
            if (mt is not null && i < mt.Length)
            {
                var tt = Vector3.TransformNormal(new Vector3(mt[i].X, mt[i].Y, mt[i].Z), xf);
                t[vo + i] = new Vector4(tt.LengthSquared() > 1e-20f ? Vector3.Normalize(tt) : Vector3.UnitX, mirrored ? -mt[i].W : mt[i].W);
            }
            else
            {
                t[vo + i] = new Vector4(1, 0, 0, 1);
            }
        }
        var tris = m.Triangles;
        int ic = m.IndexCount - m.IndexCount % 3;
        for (int i = 0; i < ic; i += 3)
        {
            idx[io + i] = tris[i] + vo;
            // A mirroring transform turns faces inside out; swap two corners to keep them facing out.
            idx[io + i + 1] = (mirrored ? tris[i + 2] : tris[i + 1]) + vo;
            idx[io + i + 2] = (mirrored ? tris[i + 1] : tris[i + 2]) + vo;
        }
        vo += count;
        io += ic;
    }

    /// <summary>Collects vertices and triangles; every triangle is wound to face its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _idx = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Adds a triangle, turned if needed so that it faces the way its normals point.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (face.LengthSquared() < 1e-18f) return; // collapsed at a pole
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _idx.Add(a); _idx.Add(b); _idx.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Quads between <paramref name="rows"/> + 1 rows of <paramref name="rowLength"/> vertices.</summary>
        public void Grid(int start, int rowLength, int rows)
        {
            for (int r = 0; r < rows; r++)
                for (int s = 0; s < rowLength - 1; s++)
                {
                    int a = start + r * rowLength + s;
                    Quad(a, a + 1, a + rowLength + 1, a + rowLength);
                }
        }

        /// <summary>A flat rectangle centred at <paramref name="center"/>, half sizes along u and along normal × u.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 u, float halfU, float halfV)
        {
            var v = Vector3.Cross(normal, u);
            int i0 = Vertex(center - u * halfU - v * halfV, normal, new Vector2(0, 0));
            int i1 = Vertex(center + u * halfU - v * halfV, normal, new Vector2(1, 0));
            int i2 = Vertex(center + u * halfU + v * halfV, normal, new Vector2(1, 1));
            int i3 = Vertex(center - u * halfU + v * halfV, normal, new Vector2(0, 1));
            Quad(i0, i1, i2, i3);
        }

        public void Disc(Vector3 center, Vector3 normal, float radius, int segments)
        {
            int mid = Vertex(center, normal, new Vector2(0.5f, 0.5f));
            int first = Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                Vertex(center + d * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int s = 0; s < segments; s++) Triangle(mid, first + s, first + s + 1);
        }

        /// <summary>A flat convex polygon with one normal (fan from the first corner).</summary>
        public void Polygon(Vector3[] corners, Vector3 normal)
        {
            var u = Vector3.Normalize(corners[1] - corners[0]);
            var w = Vector3.Cross(normal, u);
            int first = Count;
            foreach (var p in corners)
            {
                var d = p - corners[0];
                Vertex(p, normal, new Vector2(Vector3.Dot(d, u), Vector3.Dot(d, w)));
            }
            for (int i = 1; i < corners.Length - 1; i++) Triangle(first, first + i, first + i + 1);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.Set(_v.ToArray(), _idx.ToArray(), _n.ToArray(), _uv.ToArray());
            mesh.RecalculateTangents();
            return mesh;
        }
    }
}
