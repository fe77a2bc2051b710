/*
 * Draws an endless trail from a fixed pool of quads. OnCreate makes the mesh and hands it to the
 * object's MeshRenderer; OnFrame moves a point along Path and, once it is far enough from the last
 * one, writes a single quad joining the previous pair of edge points to the new pair from Edges.
 * The saved point and edges carry over between frames, so after the first frame they change only
 * when a quad is written.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Showcase;

/// <summary>
/// Drives a point along a figure of eight and lays a skid strip behind it into a ring of
/// sections of one dynamic mesh, writing only the newest section each time.
/// </summary>
public sealed class ShowcaseSkidWriter : Behaviour
{
    /// <summary>
    /// Sizes the mesh in OnCreate and wraps the slots in OnFrame, so raising it after creation
    /// would index past the mesh.
    /// </summary>
    public int MaxSections = 512;
    public float Width = 0.3f;
    public float Speed = 6f;
    public float SectionLength = 0.35f;

    private DynamicMesh? _mesh;
    private float _t;
    private Vector3 _last;
    private Vector3 _lastLeft, _lastRight;
    private int _sections;
    private bool _started;

    protected override void OnCreate()
    {
        _mesh = new DynamicMesh(MaxSections * 4, MaxSections * 6, "Skid Strip");
        var r = GetComponent<MeshRenderer>();
        if (r is not null) r.Mesh = _mesh;
    }

    private static Vector3 Path(float t) => new(MathF.Sin(t) * 11, 0.02f, MathF.Sin(t) * MathF.Cos(t) * 9);

    protected override void OnFrame()
    {
        if (_mesh is null) return;
        _t += Director.Clock.Delta * Speed / 10f;
        var p = Path(_t);
        if (!_started)
        {
            _started = true;
            _last = p;
            (_lastLeft, _lastRight) = Edges(p, Path(_t + 0.01f) - p);
            return;
        }
        if (Vector3.Distance(p, _last) < SectionLength) return;
        var (left, right) = Edges(p, p - _last);
        // With 512 sections, the 513th write has _sections at 512 and gets slot 0, replacing the
        // oldest quad. Every quad owns its four vertices, so its neighbours keep their shape.
        int slot = _sections % MaxSections;
        int v = slot * 4, i = slot * 6;
        var vs = _mesh.Vertices;
        vs[v] = _lastLeft; vs[v + 1] = _lastRight; vs[v + 2] = left; vs[v + 3] = right;
        float intensity = 0.5f + 0.5f * MathF.Abs(MathF.Sin(_t * 3));
        var c = new Color(1, 1, 1, intensity);
        var cs = _mesh.Colors!;
        cs[v] = cs[v + 1] = cs[v + 2] = cs[v + 3] = c;
        var ns = _mesh.Normals!;
        ns[v] = ns[v + 1] = ns[v + 2] = ns[v + 3] = Vector3.UnitY;
        var uv = _mesh.Uvs!;
        uv[v] = new Vector2(0, 0); uv[v + 1] = new Vector2(1, 0); uv[v + 2] = new Vector2(0, 1); uv[v + 3] = new Vector2(1, 1);
        var tr = _mesh.Triangles;
        tr[i] = v; tr[i + 1] = v + 2; tr[i + 2] = v + 1;
        tr[i + 3] = v + 2; tr[i + 4] = v + 3; tr[i + 5] = v + 1;
        _sections++;
        int used = Math.Min(_sections, MaxSections);
        _mesh.UsedVertices = used * 4;
        _mesh.UsedIndices = used * 6;
        _mesh.MarkVerticesChanged(v, 4);
        _mesh.MarkTrianglesChanged(i, 6);
        _last = p;
        _lastLeft = left;
        _lastRight = right;
    }

    private (Vector3 Left, Vector3 Right) Edges(Vector3 p, Vector3 along)
    {
        var side = Vector3.Cross(along, Vector3.UnitY);
        // Zero or straight-up travel gives a zero cross product, which cannot be normalized, so
        // the X axis stands in and avoids NaN edges.
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (Width * 0.5f) : Vector3.UnitX * (Width * 0.5f);
        return (p + side, p - side);
    }
}
