using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>
/// Triangle geometry in our coordinates (X right, Y up, Z forward). A triangle (a, b, c) faces
/// the side that (b − a) × (c − a) points to, the same rule the physics meshes use.
/// Pure data: nothing touches the GPU until a backend draws it. Assigning an array, or calling
/// <see cref="MarkChanged"/> after editing one in place, makes the backend upload it again.
/// </summary>
public class Mesh : Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector2[]? _uvs;
    private Color[]? _colors;
    private Vector4[]? _tangents;
    private int[] _triangles = Array.Empty<int>();
    private bool _boundsDirty = true;
    private Bounds _bounds;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    /// <summary>Bumped on every change; backends compare it with what they uploaded.</summary>
    public int Version { get; private set; } = 1;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    /// <summary>One per vertex, or null (the backend then lights the mesh as facing up).</summary>
    public Vector3[]? Normals
    {
        get => _normals;
        set { _normals = value; MarkChanged(); }
    }

    public Vector2[]? Uvs
    {
        get => _uvs;
        set { _uvs = value; MarkChanged(); }
    }

    /// <summary>Vertex colours, multiplied with the material colour; null means white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    /// <summary>Tangent xyz and handedness w, one per vertex, or null.</summary>
    public Vector4[]? Tangents
    {
        get => _tangents;
        set { _tangents = value; MarkChanged(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); MarkChanged(); }
    }

    public virtual int VertexCount => _vertices.Length;

    public virtual int IndexCount => _triangles.Length;

    public int TriangleCount => IndexCount / 3;

    /// <summary>Local-space box around the vertices (recomputed after a change).</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsDirty)
            {
                _bounds = Bounds.FromPoints(_vertices.AsSpan(0, Math.Min(VertexCount, _vertices.Length)));
                _boundsDirty = false;
            }
            return _bounds;
        }
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        Version++;
        _boundsDirty = true;
        OnChanged();
    }

    private protected virtual void OnChanged() { }

    private protected void InvalidateBounds() => _boundsDirty = true;

    /// <summary>Sets positions, triangles and optional attributes at once (one version bump).</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null, Vector4[]? tangents = null)
    {
        _vertices = vertices;
        _triangles = triangles;
        _normals = normals;
        _uvs = uvs;
        _colors = colors;
        _tangents = tangents;
        MarkChanged();
    }

    /// <summary>Smooth normals from the triangles (area-weighted, shared vertices averaged).</summary>
    public void RecalculateNormals()
    {
        var normals = _normals is { Length: var n } && n == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(normals);
        int count = IndexCount - IndexCount % 3;
        for (int i = 0; i < count; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        _normals = normals;
        MarkChanged();
    }

    /// <summary>Tangents along the direction in which u grows, for every vertex with a uv.</summary>
    public void RecalculateTangents()
    {
        if (_uvs is null || _uvs.Length != _vertices.Length) return;
        var tan = new Vector3[_vertices.Length];
        var bit = new Vector3[_vertices.Length];
        int count = IndexCount - IndexCount % 3;
        for (int i = 0; i < count; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var e1 = _vertices[b] - _vertices[a];
            var e2 = _vertices[c] - _vertices[a];
            var d1 = _uvs[b] - _uvs[a];
            var d2 = _uvs[c] - _uvs[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var t = (e1 * d2.Y - e2 * d1.Y) * r;
            var s = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += t; tan[b] += t; tan[c] += t;
            bit[a] += s; bit[b] += s; bit[c] += s;
        }
        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var n = _normals is not null && i < _normals.Length ? _normals[i] : Vector3.UnitY;
            var t = tan[i] - n * Vector3.Dot(n, tan[i]);
            if (t.LengthSquared() < 1e-12f) t = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(Vector3.UnitX, n) : Vector3.Cross(Vector3.UnitY, n);
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        _tangents = result;
        MarkChanged();
    }

    /// <summary>A deep copy (own arrays), e.g. to edit one object's geometry alone.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.Set((Vector3[])_vertices.Clone(), (int[])_triangles.Clone(), (Vector3[]?)_normals?.Clone(), (Vector2[]?)_uvs?.Clone(),
            (Color[]?)_colors?.Clone(), (Vector4[]?)_tangents?.Clone());
        return m;
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool IsEmpty => Min.X > Max.X;

    public static readonly Bounds Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return new Bounds(min, max);
    }

    public Bounds Encapsulate(Vector3 p) => IsEmpty ? new Bounds(p, p) : new Bounds(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new Bounds(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>The box around this box after a transform (row-vector matrix).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }
}
