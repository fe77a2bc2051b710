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
/// the mark appears, with only the colours rewritten as the marks fade. A screen full of marks
/// costs one draw call. The bike's marks are laid straight into the batch (<see cref="Lay"/>):
/// the batch keeps their fade and their life itself, so a mark is a slot, not a scene object. A
/// decal copy made as a scene object still shows through its <see cref="SkidMarkPatch"/>.
/// </summary>
public sealed class SkidMarkBatch
{
    /// <summary>Marks drawn at most; a mark laid past it is not drawn.</summary>
    public const int Capacity = 4096;

    // Per slot, side by side, so the fade and the paint run through memory in order. Slots keep
    // their place while they live; a freed slot is drawn as a point until it is taken again.
    // A mark's alpha falls by its fade every step: it is kept as the colour it had at step
    // _since[slot] and worked out when asked for, so a fade step costs nothing per mark.
    private readonly Color[] _colors = new Color[Capacity];
    private readonly float[] _fades = new float[Capacity];
    private readonly long[] _since = new long[Capacity];
    // The slot was last painted fully faded and its fade goes on (or it is free): its colour cannot change.
    private readonly bool[] _settled = new bool[Capacity];
    private readonly bool[] _used = new bool[Capacity];
    // Bumped when a slot is freed, so a due time left in the queue for an older mark is ignored.
    private readonly int[] _generation = new int[Capacity];
    private readonly SkidMarkPatch?[] _patches = new SkidMarkPatch?[Capacity];
    private readonly Stack<int> _free = new(Capacity);
    private int _count;
    // Slots at and above this are free: the mesh draws only the slots below.
    private int _top;
    private long _steps;
    private readonly Director _director;
    private DynamicMesh? _mesh;
    private SkidMarkPainter? _painter;
    private double _lastDue;
    // Decal copies due to go, oldest first (they all live as long, so they come due in the order laid).
    private readonly Queue<(SceneObject Mark, double At)> _expiries = new(Capacity);
    // Laid marks due to go, by due time.
    private readonly PriorityQueue<(int Slot, int Generation), double> _laidExpiries = new(Capacity);
    private bool _layoutChanged;
    private int _stepsSincePaint = RepaintSteps;
    private const int RepaintSteps = 10;

    private SkidMarkBatch(Director director) => _director = director;

    public static SkidMarkBatch For(Director director) => director.GetOrCreateService(static d => new SkidMarkBatch(d));

    /// <summary>Marks being drawn now.</summary>
    public int Count => _painter is { IsDestroyed: false } ? _count : 0;

    /// <summary>Slots the mesh draws (the live marks sit below it; some below it may be free).</summary>
    public int Slots => _painter is { IsDestroyed: false } ? _top : 0;

    public DynamicMesh? Mesh => _mesh;

    /// <summary>Whether a mark lives in the slot.</summary>
    public bool IsLive(int slot) => (uint)slot < (uint)_top && _used[slot] && Count > 0;

    /// <summary>
    /// Lays a mark as a copy of the decal template would be: the template's patch child, at
    /// <paramref name="position"/> and <paramref name="rotation"/> with the template's scale, in the
    /// patch's colour and length, fading and removed by the template's <see cref="skidMarksDestroy"/>
    /// rules (none: it neither fades nor goes). Returns the slot, or -1 when the batch is full.
    /// </summary>
    public int Lay(Transform decal, SkidMarkPatch patch, skidMarksDestroy? rules, Vector3 position, Quaternion rotation)
    {
        EnsureRenderer();
        if (!TryTakeSlot(out int slot)) return -1;
        _patches[slot] = null;
        _colors[slot] = patch.color;
        _fades[slot] = rules?.alphaFade ?? 0f;
        _since[slot] = _steps;
        _settled[slot] = false;
        // The copy's pose as its transforms would work it out: the copy at the top of the scene
        // with the template's scale, the patch below it with its own local pose.
        var rootRotation = Quaternion.Normalize(rotation);
        var scale = decal.LocalScale;
        var pt = patch.Transform;
        var patchPosition = position + Vector3.Transform(pt.LocalPosition * scale, rootRotation);
        var patchRotation = Quaternion.Normalize(rootRotation * pt.LocalRotation);
        var patchScale = scale * pt.LocalScale;
        float l = patch.length;
        var v = _mesh!.Vertices;
        int at = slot * 4;
        v[at] = patchPosition + Vector3.Transform(new Vector3(-0.5f, 0f, 0f) * patchScale, patchRotation);
        v[at + 1] = patchPosition + Vector3.Transform(new Vector3(0.5f, 0f, 0f) * patchScale, patchRotation);
        v[at + 2] = patchPosition + Vector3.Transform(new Vector3(0.5f, 0f, l) * patchScale, patchRotation);
        v[at + 3] = patchPosition + Vector3.Transform(new Vector3(-0.5f, 0f, l) * patchScale, patchRotation);
        WriteColor(slot);
        _mesh.MarkVerticesChanged(at, 4);
        if (rules is not null)
        {
            float delay = rules.destoryThisTime;
            if (!float.IsFinite(delay) || delay < 0) delay = 0;
            _laidExpiries.Enqueue((slot, _generation[slot]), _director.Clock.Time + delay);
        }
        return slot;
    }

    internal void Add(SkidMarkPatch patch)
    {
        if (patch.slot >= 0) return;
        EnsureRenderer();
        if (!TryTakeSlot(out int slot)) return;
        patch.slot = slot;
        _patches[slot] = patch;
        _colors[slot] = patch.color;
        _fades[slot] = patch.fade;
        _since[slot] = _steps;
        _settled[slot] = false;
        WriteCorners(slot, patch.Transform, patch.length);
    }

    internal void Remove(SkidMarkPatch patch)
    {
        int slot = patch.slot;
        if ((uint)slot >= (uint)_top || !ReferenceEquals(_patches[slot], patch)) return;
        patch.slot = -1;
        FreeSlot(slot);
    }

    private bool TryTakeSlot(out int slot)
    {
        slot = -1;
        while (_free.TryPop(out int freed))
        {
            // Freed slots above the top were dropped with it; a slot may be listed twice.
            if (freed >= _top || _used[freed]) continue;
            slot = freed;
            break;
        }
        if (slot < 0)
        {
            if (_top >= Capacity) return false;
            slot = _top++;
        }
        _used[slot] = true;
        _count++;
        _layoutChanged = true;
        return true;
    }

    private void FreeSlot(int slot)
    {
        _used[slot] = false;
        _patches[slot] = null;
        _generation[slot]++;
        _settled[slot] = true;
        _count--;
        // Drawn as a point until it is taken again.
        var v = _mesh!.Vertices;
        int at = slot * 4;
        v[at + 1] = v[at + 2] = v[at + 3] = v[at];
        var colors = _mesh.Colors!;
        colors[at] = colors[at + 1] = colors[at + 2] = colors[at + 3] = default;
        _mesh.MarkVerticesChanged(at, 4);
        _free.Push(slot);
        while (_top > 0 && !_used[_top - 1]) _top--;
        _layoutChanged = true;
    }

    private void EnsureRenderer()
    {
        // The painter goes with its scene, and the marks with it; the next scene gets a new one.
        if (_painter is { IsDestroyed: false }) return;
        _expiries.Clear();
        _laidExpiries.Clear();
        _free.Clear();
        Array.Clear(_used);
        Array.Clear(_patches);
        Array.Clear(_settled);
        _count = 0;
        _top = 0;
        _layoutChanged = true;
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

    private void WriteCorners(int slot, Transform t, float l)
    {
        var mesh = _mesh!;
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

    /// <summary>Removes the marks whose time is up; they go at the end of this frame, like a due delayed destroy.</summary>
    internal void Expire()
    {
        double now = _director.Clock.Time;
        while (_expiries.TryPeek(out var e) && !(e.At > now + 1e-9))
        {
            _expiries.Dequeue();
            SceneObject.Destroy(e.Mark);
        }
        while (_laidExpiries.TryPeek(out var m, out double at) && !(at > now + 1e-9))
        {
            _laidExpiries.Dequeue();
            if (_used[m.Slot] && _generation[m.Slot] == m.Generation && _patches[m.Slot] is null) FreeSlot(m.Slot);
        }
    }

    /// <summary>The colour the mark in the slot is drawn in now (its alpha may have fallen below 0).</summary>
    public Color ColorAt(int slot)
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
        int n = _top;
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
        // One tight pass over the slots side by side; only the range that still fades is uploaded.
        int first = -1, last = -1;
        var settled = _settled;
        var colors = _colors;
        var fades = _fades;
        var since = _since;
        var drawn = mesh.Colors!;
        long steps = _steps;
        for (int i = 0; i < n; i++)
        {
            if (settled[i]) continue;
            if (first < 0) first = i;
            last = i;
            var c = colors[i];
            float fade = fades[i];
            float alpha = c.A - fade * (steps - since[i]);
            if (alpha <= 0f)
            {
                alpha = 0f;
                if (fade >= 0f) settled[i] = true;
            }
            var d = new Color(c.R, c.G, c.B, alpha);
            int at = i * 4;
            drawn[at] = d;
            drawn[at + 1] = d;
            drawn[at + 2] = d;
            drawn[at + 3] = d;
        }
        if (first >= 0) mesh.MarkColorsChanged(first * 4, (last - first + 1) * 4);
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
