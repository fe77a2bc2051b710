using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>
/// A mesh rewritten every frame (skid marks, trails). Its arrays are made once at full capacity;
/// callers write into them, set the used counts and mark the changed ranges, and the backend
/// uploads only those ranges into buffers it made once.
/// </summary>
public sealed class DynamicMesh : Mesh
{
    private int _usedVertices;
    private int _usedIndices;
    private int _dirtyVertexStart = int.MaxValue, _dirtyVertexEnd;
    private int _dirtyIndexStart = int.MaxValue, _dirtyIndexEnd;

    public DynamicMesh(int vertexCapacity, int indexCapacity, string name = "DynamicMesh")
    {
        if (vertexCapacity is <= 0 or > MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(vertexCapacity), vertexCapacity, $"1…{MaxVertices} vertices");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(indexCapacity);
        Name = name;
        Set(new Vector3[vertexCapacity], new int[indexCapacity], new Vector3[vertexCapacity], new Vector2[vertexCapacity],
            new Color[vertexCapacity], new Vector4[vertexCapacity]);
    }

    /// <summary>Backends index vertices with 16 bits.</summary>
    public const int MaxVertices = 65535;

    public int VertexCapacity => Vertices.Length;
    public int IndexCapacity => Triangles.Length;

    public override int VertexCount => _usedVertices;
    public override int IndexCount => _usedIndices;

    /// <summary>How many vertices (from the start of the arrays) are in use.</summary>
    public int UsedVertices
    {
        get => _usedVertices;
        set
        {
            if (value < 0 || value > VertexCapacity) throw new ArgumentOutOfRangeException(nameof(value), value, $"0…{VertexCapacity}");
            _usedVertices = value;
            InvalidateBounds();
        }
    }

    /// <summary>How many indices (from the start of the triangle array) are in use; a multiple of 3.</summary>
    public int UsedIndices
    {
        get => _usedIndices;
        set
        {
            if (value < 0 || value > IndexCapacity || value % 3 != 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"a multiple of 3 in 0…{IndexCapacity}");
            _usedIndices = value;
        }
    }

    /// <summary>Vertex attributes in [start, start + count) were written.</summary>
    public void MarkVerticesChanged(int start, int count)
    {
        if (count <= 0) return;
        _dirtyVertexStart = Math.Min(_dirtyVertexStart, Math.Max(0, start));
        _dirtyVertexEnd = Math.Min(VertexCapacity, Math.Max(_dirtyVertexEnd, start + count));
        InvalidateBounds();
    }

    /// <summary>Only colours (or other attributes that leave positions alone) in [start, start + count) were written: the bounds stand.</summary>
    public void MarkColorsChanged(int start, int count)
    {
        if (count <= 0) return;
        _dirtyVertexStart = Math.Min(_dirtyVertexStart, Math.Max(0, start));
        _dirtyVertexEnd = Math.Min(VertexCapacity, Math.Max(_dirtyVertexEnd, start + count));
    }

    /// <summary>Indices in [start, start + count) were written.</summary>
    public void MarkTrianglesChanged(int start, int count)
    {
        if (count <= 0) return;
        _dirtyIndexStart = Math.Min(_dirtyIndexStart, Math.Max(0, start));
        _dirtyIndexEnd = Math.Min(IndexCapacity, Math.Max(_dirtyIndexEnd, start + count));
    }

    /// <summary>Empties the mesh (nothing drawn) without touching the buffers.</summary>
    public void Clear()
    {
        _usedVertices = 0;
        _usedIndices = 0;
        InvalidateBounds();
    }

    public bool HasDirtyRanges => _dirtyVertexEnd > 0 || _dirtyIndexEnd > 0;

    /// <summary>The vertex range written since the last upload (count 0 when none).</summary>
    public (int Start, int Count) DirtyVertices => _dirtyVertexEnd > 0 ? (_dirtyVertexStart, _dirtyVertexEnd - _dirtyVertexStart) : (0, 0);

    public (int Start, int Count) DirtyIndices => _dirtyIndexEnd > 0 ? (_dirtyIndexStart, _dirtyIndexEnd - _dirtyIndexStart) : (0, 0);

    /// <summary>Backends call this once they uploaded the dirty ranges.</summary>
    public void ClearDirtyRanges()
    {
        _dirtyVertexStart = int.MaxValue;
        _dirtyVertexEnd = 0;
        _dirtyIndexStart = int.MaxValue;
        _dirtyIndexEnd = 0;
    }

    private protected override void OnChanged()
    {
        // A whole new array means a whole new upload; stale ranges would only repeat part of it.
        ClearDirtyRanges();
        if (_usedVertices > Vertices.Length) _usedVertices = Vertices.Length;
        if (_usedIndices > Triangles.Length) _usedIndices = Triangles.Length - Triangles.Length % 3;
    }
}
