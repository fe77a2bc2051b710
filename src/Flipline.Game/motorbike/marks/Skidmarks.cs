using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.Rendering;

namespace Flipline.Game.Motorbike;

/// <summary>
/// The motorbikes' skid marks: one ring of the last <see cref="maxMarks"/> sections of every
/// wheel's trails, drawn as one mesh in world space. The writers on the wheels add sections.
/// </summary>
public sealed class Skidmarks : Behaviour
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public int indexShift;

    /// <summary>Sections ever added.</summary>
    [RuntimeOnly] public int numMarks;

    [RuntimeOnly] public markSection[] skidmarks = Array.Empty<markSection>();

    /// <summary>The mesh is rebuilt after this frame.</summary>
    [RuntimeOnly] public bool updated;

    /// <summary>The wheels have their writers.</summary>
    [RuntimeOnly] public bool skidmake;

    private DynamicMesh? _mesh;

    public struct markSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;

        /// <summary>The number of the trail's previous section, −1 where the trail starts.</summary>
        public int lastIndex;
    }

    /// <summary>The mesh the marks are drawn with.</summary>
    public DynamicMesh? Mesh => _mesh;

    protected override void OnCreate()
    {
        if (maxMarks < 1) maxMarks = 1;
        skidmarks = new markSection[maxMarks];
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            if (renderer.Mesh is DynamicMesh dynamic && dynamic.VertexCapacity >= maxMarks * 4) _mesh = dynamic;
            else renderer.Mesh = _mesh = new DynamicMesh(Math.Min(maxMarks * 4, DynamicMesh.MaxVertices), maxMarks * 6, "Skidmarks");
        }
        else
        {
            _mesh = new DynamicMesh(Math.Min(maxMarks * 4, DynamicMesh.MaxVertices), maxMarks * 6, "Skidmarks");
        }
    }

    protected override void BeforeFirstFrame()
    {
        // The sections are in world coordinates.
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Adds a section and returns its number, or −1 when nothing was added (negative intensity).</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f) intensity = 1f;
        if (!(intensity >= 0f) || skidmarks.Length == 0) return -1;
        int slot = numMarks % skidmarks.Length;
        ref var mark = ref skidmarks[slot];
        mark.pos = pos + normal * groundOffset;
        mark.normal = normal;
        mark.intensity = intensity;
        mark.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[lastIndex % skidmarks.Length];
            var side = Vector3.Cross(mark.pos - last.pos, normal);
            float length = side.Length();
            // Two sections on one spot give no direction: keep the previous one's.
            side = length > 1e-6f ? side / length : new Vector3(last.tangent.X, last.tangent.Y, last.tangent.Z);
            float half = markWidth * 0.5f;
            mark.posl = mark.pos + side * half;
            mark.posr = mark.pos - side * half;
            mark.tangent = new Vector4(side, 1f);
            if (last.lastIndex == -1)
            {
                last.tangent = mark.tangent;
                last.posl = last.pos + side * half;
                last.posr = last.pos - side * half;
            }
        }
        int number = numMarks;
        numMarks++;
        updated = true;
        return number;
    }

    protected override void AfterFrame()
    {
        if (!skidmake)
        {
            HandOutWriters();
            skidmake = true;
        }
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    // Writers go on the wheels of the motorbikes only: the stunt bikes draw their own marks.
    private void HandOutWriters()
    {
        var found = new List<WheelCollider>();
        foreach (var root in Director.ActiveScene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        foreach (var wheel in found)
        {
            if (BikeControl.Of(wheel) is not { IsMotorbike: true }) continue;
            if (wheel.Owner.GetComponent<WheelSkidmarks>() is null) wheel.Owner.AddComponent<WheelSkidmarks>();
        }
    }

    private void Rebuild()
    {
        var mesh = _mesh;
        if (mesh is null) return;
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        var t = mesh.Tangents!;
        var c = mesh.Colors!;
        var uv = mesh.Uvs!;
        var tri = mesh.Triangles;
        int count = Math.Min(numMarks, skidmarks.Length);
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            ref var mark = ref skidmarks[i];
            if (mark.lastIndex == -1 || mark.lastIndex <= numMarks - skidmarks.Length) continue;
            ref var last = ref skidmarks[mark.lastIndex % skidmarks.Length];
            int b = k * 4;
            if (b + 4 > v.Length) break;
            v[b] = last.posl;
            v[b + 1] = last.posr;
            v[b + 2] = mark.posl;
            v[b + 3] = mark.posr;
            n[b] = n[b + 1] = last.normal;
            n[b + 2] = n[b + 3] = mark.normal;
            t[b] = t[b + 1] = last.tangent;
            t[b + 2] = t[b + 3] = mark.tangent;
            c[b] = c[b + 1] = new Color(0f, 0f, 0f, last.intensity);
            c[b + 2] = c[b + 3] = new Color(0f, 0f, 0f, mark.intensity);
            uv[b] = new Vector2(0f, 0f);
            uv[b + 1] = new Vector2(1f, 0f);
            uv[b + 2] = new Vector2(0f, 1f);
            uv[b + 3] = new Vector2(1f, 1f);
            int ti = k * 6;
            tri[ti] = b;
            tri[ti + 1] = b + 2;
            tri[ti + 2] = b + 1;
            tri[ti + 3] = b + 2;
            tri[ti + 4] = b + 3;
            tri[ti + 5] = b + 1;
            k++;
        }
        mesh.UsedVertices = k * 4;
        mesh.UsedIndices = k * 6;
        mesh.MarkVerticesChanged(0, k * 4);
        mesh.MarkTrianglesChanged(0, k * 6);
    }

    /// <summary>Segments the mesh draws now.</summary>
    public int SegmentCount => _mesh is null ? 0 : _mesh.UsedIndices / 6;
}
