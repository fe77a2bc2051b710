using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

/// <summary>Static renderers of one material, shadow flags, layer and region, merged into a few meshes.</summary>
internal sealed class StaticBatch
{
    public readonly Material Material;
    public readonly bool CastShadows;
    public readonly bool ReceiveShadows;
    public readonly int Layer;
    public readonly List<MeshRenderer> Members = new();
    public readonly List<Mesh> Chunks = new();
    public readonly List<Bounds> ChunkBounds = new();
    public bool Dirty = true;
    public int Index;
    public (Material, bool, bool, int, int, int, int) Key;

    public StaticBatch(Material material, bool cast, bool receive, int layer, int index)
    {
        Material = material;
        CastShadows = cast;
        ReceiveShadows = receive;
        Layer = layer;
        Index = index;
    }

    public void Rebuild()
    {
        Dirty = false;
        Chunks.Clear();
        ChunkBounds.Clear();
        var parts = new List<MeshPart>();
        int vertices = 0;
        foreach (var r in Members)
        {
            var mesh = r.Mesh!;
            if (mesh.VertexCount == 0) continue;
            if (vertices + mesh.VertexCount > DynamicMesh.MaxVertices && parts.Count > 0)
            {
                Flush(parts);
                vertices = 0;
            }
            parts.Add(new MeshPart(mesh, r.Transform.LocalToWorld));
            vertices += mesh.VertexCount;
        }
        if (parts.Count > 0) Flush(parts);
    }

    private void Flush(List<MeshPart> parts)
    {
        var mesh = Meshes.Combine(parts, $"static {Material.Name} #{Index}.{Chunks.Count}");
        Chunks.Add(mesh);
        ChunkBounds.Add(mesh.Bounds);
        parts.Clear();
    }
}

/// <summary>Keeps static renderers in batches keyed by material, flags, layer and a coarse grid cell, and rebuilds the batches that changed.</summary>
internal sealed class StaticBatcher
{
    /// <summary>Side of the grid cells that split batches, so that culling still drops far-away geometry.</summary>
    public const float CellSize = 64f;

    private readonly Dictionary<(Material, bool, bool, int, int, int, int), StaticBatch> _byKey = new();
    public readonly List<StaticBatch> Batches = new();
    private bool _anyDirty;

    public int MemberCount { get; private set; }

    public void Add(MeshRenderer r)
    {
        var material = r.EffectiveMaterial;
        if (r.Mesh is null or DynamicMesh || material is null)
        {
            // Nothing to merge yet (or a mesh that changes every frame, which a batch would freeze):
            // draw it on its own; a later mesh or material brings it back here.
            r.InBatch = null;
            r.World!.Renderers.Add(r);
            return;
        }
        var center = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorld).Center;
        var cell = (X: (int)MathF.Floor(center.X / CellSize), Y: (int)MathF.Floor(center.Y / CellSize), Z: (int)MathF.Floor(center.Z / CellSize));
        var key = (material, r.CastShadows, r.ReceiveShadows, r.Owner.Layer, cell.X, cell.Y, cell.Z);
        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = new StaticBatch(material, r.CastShadows, r.ReceiveShadows, r.Owner.Layer, Batches.Count) { Key = key };
            _byKey[key] = batch;
            Batches.Add(batch);
        }
        batch.Members.Add(r);
        batch.Dirty = true;
        _anyDirty = true;
        r.InBatch = batch;
        MemberCount++;
    }

    public void Remove(MeshRenderer r)
    {
        var batch = r.InBatch;
        if (batch is null) return;
        batch.Members.Remove(r);
        batch.Dirty = true;
        _anyDirty = true;
        r.InBatch = null;
        MemberCount--;
        if (batch.Members.Count > 0) return;
        // Each scene load brings new materials: an emptied batch is forgotten at once, or the
        // table would grow with every load (a headless run never rebuilds).
        _byKey.Remove(batch.Key);
        Batches.RemoveAt(batch.Index);
        for (int i = batch.Index; i < Batches.Count; i++) Batches[i].Index = i;
    }

    /// <summary>Rebuilds the batches whose members changed; returns how many were rebuilt.</summary>
    public int RebuildDirty()
    {
        if (!_anyDirty) return 0;
        _anyDirty = false;
        int rebuilt = 0;
        foreach (var b in Batches)
        {
            if (!b.Dirty) continue;
            b.Rebuild();
            rebuilt++;
        }
        return rebuilt;
    }
}
