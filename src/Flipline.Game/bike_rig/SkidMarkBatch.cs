using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

/// <summary>
/// One skid-mark decal as it is drawn: a flat strip of the decal's width (its parent's scale x)
/// and <see cref="length"/> metres along its forward, in <see cref="color"/>, whose alpha the
/// decal's fade lowers. It lives on the decal's "skidPrefabMesh" child.
/// </summary>
public sealed class SkidMarkPatch : Behaviour
{
    /// <summary>The colour the mark starts with.</summary>
    public Color color = new(0.05f, 0.05f, 0.05f, 0.9f);
    public float length = 0.3f;

    /// <summary>Alpha taken off every physics step (set by the decal's fade).</summary>
    [RuntimeOnly] public float fade;

    [RuntimeOnly] public int slot = -1;

    /// <summary>The colour the mark is drawn in now.</summary>
    public Color CurrentColor => slot >= 0 ? SkidMarkBatch.For(Director).ColorAt(slot) : color;

    protected override void OnShown() => SkidMarkBatch.For(Director).Add(this);

    protected override void OnHidden() => SkidMarkBatch.For(Director).Remove(this);
}

/// <summary>
/// Draws every skid mark of a scene as one dynamic mesh: four vertices a mark, written once when
/// the mark appears, with only the colours rewritten each frame as the marks fade. A screen full
/// of marks costs one draw call.
/// </summary>
public sealed class SkidMarkBatch
{
    /// <summary>Marks drawn at most; past it the newest marks wait for old ones to go.</summary>
    public const int Capacity = 4096;

    private readonly List<SkidMarkPatch> _marks = new(Capacity);
    // Per slot, side by side, so the fade and the paint run through memory in order.
    // A mark's alpha falls by its fade every step: it is kept as the colour it had at step
    // _since[slot] and worked out when asked for, so a fade step costs nothing per mark.
    private readonly Color[] _colors = new Color[Capacity];
    private readonly float[] _fades = new float[Capacity];
    private readonly long[] _since = new long[Capacity];
    // The slot was last painted fully faded and its fade goes on: its colour cannot change.
    private readonly bool[] _settled = new bool[Capacity];
    private long _steps;
    private readonly Director _director;
    private DynamicMesh? _mesh;
    private SkidMarkPainter? _painter;
    private double _lastDue;
    // Marks due to go, oldest first (they all live as long, so they come due in the order laid).
    private readonly Queue<(SceneObject Mark, double At)> _expiries = new(Capacity);
    private bool _layoutChanged;
    private int _stepsSincePaint = RepaintSteps;
    private const int RepaintSteps = 10;

    private SkidMarkBatch(Director director) => _director = director;

    public static SkidMarkBatch For(Director director) => director.GetOrCreateService(static d => new SkidMarkBatch(d));

    /// <summary>Marks being drawn now.</summary>
    public int Count => _marks.Count;

    public DynamicMesh? Mesh => _mesh;

    internal void Add(SkidMarkPatch patch)
    {
        if (patch.slot >= 0 || _marks.Count >= Capacity) return;
        EnsureRenderer();
        patch.slot = _marks.Count;
        _marks.Add(patch);
        _colors[patch.slot] = patch.color;
        _fades[patch.slot] = patch.fade;
        _since[patch.slot] = _steps;
        _settled[patch.slot] = false;
        WriteCorners(patch.slot);
        _layoutChanged = true;
    }

    internal void Remove(SkidMarkPatch patch)
    {
        int slot = patch.slot;
        if (slot < 0 || slot >= _marks.Count || !ReferenceEquals(_marks[slot], patch)) return;
        // The last mark takes the freed place.
        int last = _marks.Count - 1;
        if (slot != last)
        {
            _marks[slot] = _marks[last];
            _marks[slot].slot = slot;
            _colors[slot] = _colors[last];
            _fades[slot] = _fades[last];
            _since[slot] = _since[last];
            _settled[slot] = _settled[last];
            WriteCorners(slot);
        }
        _marks.RemoveAt(last);
        patch.slot = -1;
        _layoutChanged = true;
    }

    private void EnsureRenderer()
    {
        // The painter goes with its scene; the next scene gets a new one.
        if (_painter is { IsDestroyed: false }) return;
        _expiries.Clear();
        Array.Clear(_settled);
        var scene = _director.ActiveScene;
        var o = new SceneObject("skidMarkBatch", scene);
        _mesh = new DynamicMesh(Capacity * 4, Capacity * 6, "Skid Marks");
        var t = _mesh.Triangles;
        for (int i = 0; i < Capacity; i++)
        {
            int v = i * 4, k = i * 6;
            t[k] = v; t[k + 1] = v + 2; t[k + 2] = v + 1;
            t[k + 3] = v; t[k + 4] = v + 3; t[k + 5] = v + 2;
        }
        var normals = _mesh.Normals!;
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        _mesh.MarkTrianglesChanged(0, t.Length);
        _mesh.MarkVerticesChanged(0, normals.Length);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = _mesh;
        renderer.Material = new Material("Skid Marks", Color.White) { Transparent = true, DoubleSided = true };
        renderer.CastShadows = false;
        _painter = o.AddComponent<SkidMarkPainter>();
        _painter.batch = this;
    }

    private void WriteCorners(int slot)
    {
        var mesh = _mesh!;
        var patch = _marks[slot];
        var t = patch.Transform;
        float l = patch.length;
        var v = mesh.Vertices;
        int at = slot * 4;
        v[at] = t.TransformPoint(new Vector3(-0.5f, 0f, 0f));
        v[at + 1] = t.TransformPoint(new Vector3(0.5f, 0f, 0f));
        v[at + 2] = t.TransformPoint(new Vector3(0.5f, 0f, l));
        v[at + 3] = t.TransformPoint(new Vector3(-0.5f, 0f, l));
        WriteColor(slot);
        mesh.MarkVerticesChanged(at, 4);
    }

    /// <summary>
    /// Removes the mark after <paramref name="delay"/> seconds of scaled time, as a delayed destroy
    /// would, but without the mark sitting in the director's destroy list, which is walked every
    /// frame: only the oldest mark is looked at.
    /// </summary>
    internal void DestroyAfter(SceneObject mark, float delay)
    {
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        double at = _director.Clock.Time + delay;
        EnsureRenderer();
        if (_expiries.Count > 0 && at < _lastDue)
        {
            // Out of order (a shorter life than the marks before it): the director keeps it.
            SceneObject.Destroy(mark, delay);
            return;
        }
        _expiries.Enqueue((mark, at));
        _lastDue = at;
    }

    /// <summary>Destroys the marks whose time is up; they go at the end of this frame, like a due delayed destroy.</summary>
    internal void Expire()
    {
        double now = _director.Clock.Time;
        while (_expiries.TryPeek(out var e) && !(e.At > now + 1e-9))
        {
            _expiries.Dequeue();
            SceneObject.Destroy(e.Mark);
        }
    }

    internal Color ColorAt(int slot)
    {
        var c = _colors[slot];
        return c with { A = c.A - _fades[slot] * (_steps - _since[slot]) };
    }

    internal void SetFade(SkidMarkPatch patch, float fade)
    {
        patch.fade = fade;
        int slot = patch.slot;
        if (slot < 0) return;
        _colors[slot] = ColorAt(slot);
        _since[slot] = _steps;
        _fades[slot] = fade;
        _settled[slot] = false;
    }

    /// <summary>One fade step for every mark at once: each alpha follows from the count of steps.</summary>
    internal void Fade()
    {
        _stepsSincePaint++;
        _steps++;
    }

    /// <summary>Writes the used counts when marks came or went, and every mark's colour every few fade steps; run once a frame.</summary>
    internal void Paint()
    {
        var mesh = _mesh;
        if (mesh is null) return;
        int n = _marks.Count;
        if (_layoutChanged)
        {
            mesh.UsedVertices = n * 4;
            mesh.UsedIndices = n * 6;
            _layoutChanged = false;
        }
        // The fade is redrawn every tenth of its steps (a hundredth of alpha at the usual fade):
        // rewriting every mark's colour every step would upload the whole mesh every frame.
        if (_stepsSincePaint < RepaintSteps) return;
        _stepsSincePaint = 0;
        for (int i = 0; i < n; i++)
        {
            if (_settled[i]) continue;
            if (WriteColor(i) <= 0f && _fades[i] >= 0f) _settled[i] = true;
        }
        if (n > 0) mesh.MarkColorsChanged(0, n * 4);
    }

    /// <summary>Writes the slot's colour; returns its alpha before clamping.</summary>
    private float WriteColor(int slot)
    {
        var c = ColorAt(slot);
        float alpha = c.A;
        if (c.A < 0f) c = c with { A = 0f };
        var colors = _mesh!.Colors!;
        int at = slot * 4;
        colors[at] = c;
        colors[at + 1] = c;
        colors[at + 2] = c;
        colors[at + 3] = c;
        return alpha;
    }
}

/// <summary>Fades the scene's skid marks every physics step and paints them after the frame's updates.</summary>
public sealed class SkidMarkPainter : Behaviour
{
    [RuntimeOnly] public SkidMarkBatch? batch;

    protected override void OnPhysicsStep() => batch?.Fade();

    protected override void AfterFrame()
    {
        if (batch is null) return;
        batch.Expire();
        batch.Paint();
    }
}
