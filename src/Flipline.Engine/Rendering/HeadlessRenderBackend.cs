using System.Numerics;

namespace Flipline.Engine.Rendering;

/// <summary>What the headless backend saw of one view.</summary>
public sealed record ViewRecord(string Camera, int Opaque, int Transparent, int ShadowCasters, int Particles, int Lights, Material? Sky,
    IReadOnlyList<object> Sources, IReadOnlyList<DrawItem> Items);

/// <summary>
/// Draws nothing, but keeps what it would have drawn (views in order, draw counts, which
/// components asked) and plays the GPU's part for meshes, counting full and partial uploads.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly Dictionary<Mesh, int> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<ViewRecord> _frame = new();

    public HeadlessRenderBackend(int width = 1280, int height = 720) => ScreenSize = new Vector2(width, height);

    public Vector2 ScreenSize { get; set; }

    /// <summary>Keep the list of draw sources per view (tests); off, the backend allocates nothing per frame.</summary>
    public bool RecordSources { get; set; } = true;

    /// <summary>The views of the last frame, in drawing order.</summary>
    public IReadOnlyList<ViewRecord> LastFrame { get; private set; } = Array.Empty<ViewRecord>();

    public int Frames { get; private set; }
    public int BlankFrames { get; private set; }
    public int FullUploads { get; private set; }
    public int PartialUploads { get; private set; }

    /// <summary>Vertices sent by partial uploads so far.</summary>
    public int PartialVerticesUploaded { get; private set; }

    public void BeginFrame() => _frame.Clear();

    public void DrawView(RenderView view)
    {
        Sync(view.ShadowCasters);
        Sync(view.Opaque);
        Sync(view.Transparent);
        if (!RecordSources) return;
        var items = new List<DrawItem>();
        items.AddRange(view.Opaque.Items);
        items.AddRange(view.Transparent.Items);
        var sources = items.ConvertAll(i => i.Source);
        _frame.Add(new ViewRecord(view.Camera.Name, view.Opaque.Count, view.Transparent.Count, view.ShadowCasters.Count,
            view.ParticleCount, view.LightCount, view.Clear == CameraClear.Sky ? view.Sky : null, sources, items));
    }

    public void EndFrame(int viewsDrawn)
    {
        Frames++;
        if (viewsDrawn == 0) BlankFrames++;
        if (RecordSources) LastFrame = _frame.ToArray();
    }

    private void Sync(DrawList list)
    {
        foreach (var item in list.Items)
        {
            var mesh = item.Mesh;
            _uploaded.TryGetValue(mesh, out int version);
            switch (MeshSync.Plan(mesh, version))
            {
                case MeshUpload.Full:
                    FullUploads++;
                    _uploaded[mesh] = mesh.Version;
                    (mesh as DynamicMesh)?.ClearDirtyRanges();
                    break;
                case MeshUpload.Partial:
                    var d = (DynamicMesh)mesh;
                    PartialUploads++;
                    PartialVerticesUploaded += d.DirtyVertices.Count;
                    d.ClearDirtyRanges();
                    break;
            }
        }
    }

    public void Dispose() => _uploaded.Clear();
}
