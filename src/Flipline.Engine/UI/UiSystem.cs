using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Input;

namespace Flipline.Engine.UI;

/// <summary>
/// Runs the UI of a director: at <see cref="FrameStage.Input"/> it hit-tests the pointer against the
/// canvases (top-most canvas first, then the last-drawn, deepest object first; only raycast-target
/// graphics count) and sends pointer events, so this frame's updates see them; at
/// <see cref="FrameStage.Render"/> (order <see cref="RenderOrder"/>) it draws every canvas by
/// ascending sort order through <see cref="Backend"/>.
/// </summary>
public sealed class UiSystem : IEngineSystem, ISceneListener
{
    /// <summary>Where the UI joins the render stage: after the 3D renderer (0), before host overlays (1000).</summary>
    public const int RenderOrder = 100;

    private readonly Director _director;
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;
    private long _sequence;

    private readonly PointerEventData _pointer = new();
    private SceneObject? _press;
    private SceneObject? _clickTarget;
    private SceneObject? _drag;
    private List<SceneObject> _hoverChain = new();
    private List<SceneObject> _nextChain = new();
    private SceneObject? _hovered;

    private UiSystem(Director director) => _director = director;

    /// <summary>The director's UI system, created and added to its frame the first time it is asked for.</summary>
    public static UiSystem For(Director director) => director.GetOrCreateService(d =>
    {
        var system = new UiSystem(d);
        d.AddSystem(system, RenderOrder);
        return system;
    });

    /// <summary>The director's UI system if it has one.</summary>
    public static UiSystem? Find(Director director) => director.GetService<UiSystem>();

    /// <summary>Draws the canvases and measures text. Headless by default; the window installs its own.</summary>
    public IUiBackend Backend { get; set; } = new HeadlessUiBackend();

    /// <summary>True while a modal canvas is shown: the game beneath should take no input.</summary>
    public bool InputBlocked { get; private set; }

    /// <summary>The player's interface scale (0.5…2), on top of the scale that fits the canvases to the window.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set { if (float.IsFinite(value)) _interfaceScale = Math.Clamp(value, 0.5f, 2f); }
    }

    private float _interfaceScale = 1f;

    /// <summary>The top-most modal canvas shown this frame, if any (whose dialog the keys belong to).</summary>
    public Canvas? ModalCanvas { get; private set; }

    /// <summary>The top-most raycast target under the pointer this frame.</summary>
    public SceneObject? ObjectUnderPointer { get; private set; }

    /// <summary>Whether the pointer is over any UI this frame (or a modal canvas holds it).</summary>
    public bool PointerOverUi => ObjectUnderPointer is not null || InputBlocked;

    /// <summary>The object that took the pointer when it went down, until it goes up.</summary>
    public SceneObject? PressedObject => _press;

    public IReadOnlyList<Canvas> Canvases { get { SortIfNeeded(); return _canvases; } }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Sequence = _sequence++;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void CanvasOrderChanged() => _orderDirty = true;

    /// <summary>
    /// Whether the canvases are drawn each frame (on by default). A headless run that nobody watches
    /// switches it off; pointer events and hit tests work the same either way.
    /// </summary>
    public bool Drawing { get; set; } = true;

    public void OnStage(FrameStage stage)
    {
        if (stage == FrameStage.Input) ProcessPointer();
        else if (stage == FrameStage.Render && Drawing) Draw();
    }

    public void SceneUnloading(Scene scene) { }

    public void SceneLoaded(Scene scene)
    {
        // Objects of the old scene are gone; forget the pointer's hold on them.
        _press = _clickTarget = _drag = null;
        _hovered = null;
        _hoverChain.Clear();
        // The persistent calls of every control, shown or not, are resolved now rather than at
        // the first press, which is often a moment of play (a dialog's first button).
        foreach (var root in scene.RootList) PrepareCalls(root);
    }

    private static void PrepareCalls(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
        {
            switch (c)
            {
                case UiButton b:
                    b.OnClick.Prepare();
                    b.OnPress.Prepare();
                    b.OnRelease.Prepare();
                    break;
                case UiSlider s:
                    s.OnValueChanged.Prepare();
                    break;
            }
        }
        foreach (var child in obj.Transform.ChildList) PrepareCalls(child.Owner);
    }

    // ---- hit-testing ------------------------------------------------------------------------

    /// <summary>The top-most raycast target at a point in window pixels (y up), and its canvas.</summary>
    public SceneObject? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        SortIfNeeded();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = HitTree(c.Owner, screenPoint, root: true);
            if (hit is not null)
            {
                canvas = c;
                return hit;
            }
            if (c.Modal && ShowsSomething(c)) break;
        }
        canvas = null;
        return null;
    }

    public SceneObject? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    private static SceneObject? HitTree(SceneObject obj, Vector2 p, bool root)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        var components = obj.Components;
        if (!root)
        {
            // A nested canvas is tested on its own, by its own sort order.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas) return null;
        }
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i].Owner, p, root: false);
            if (hit is not null) return hit;
        }
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is UiGraphic { RaycastTarget: true, Enabled: true, IsDestroyed: false } g && g.Rect is { } rect && rect.Contains(p))
                return obj;
        }
        return null;
    }

    private void UpdateModal()
    {
        SortIfNeeded();
        Canvas? top = null;
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].Modal && _canvases[i].IsActiveAndEnabled && ShowsSomething(_canvases[i])) { top = _canvases[i]; break; }
        ModalCanvas = top;
        InputBlocked = top is not null;
    }

    // A modal canvas whose dialogs are all hidden (an answered question) blocks nothing.
    private static bool ShowsSomething(Canvas canvas)
    {
        var children = canvas.Owner.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Owner.ActiveSelf) return true;
        return false;
    }

    // ---- pointer events ---------------------------------------------------------------------

    private void ProcessPointer()
    {
        var input = _director.Input;
        float height = MathF.Max(1, input.ScreenSize.Y);
        var window = input.PointerPosition;
        var position = new Vector2(window.X, height - window.Y);
        UpdateModal();
        // With no pointer at all (a headless run no script points in) nothing is under it.
        if (!input.HasPointer)
        {
            ObjectUnderPointer = null;
            return;
        }

        var hit = Raycast(position, out var canvas);
        ObjectUnderPointer = hit;
        var data = _pointer;
        data.Position = position;
        data.WindowPosition = window;
        data.Delta = new Vector2(input.PointerDelta.X, -input.PointerDelta.Y);
        data.ObjectUnderPointer = hit;
        data.ByCode = false;
        data.Button = PointerButton.Left;
        var scaleCanvas = canvas ?? TopCanvas();
        data.Canvas = canvas;
        data.CanvasPosition = scaleCanvas is null ? position : position / scaleCanvas.ScaleFactor;

        UpdateHover(hit, data);

        if (input.GetPointerButtonDown(PointerButton.Left))
        {
            data.PressPosition = position;
            var down = PointerEvents.FindHandler(hit, PointerEventKind.Down);
            _clickTarget = PointerEvents.FindHandler(hit, PointerEventKind.Click);
            _press = down ?? _clickTarget;
            _drag = PointerEvents.FindHandler(hit, PointerEventKind.Drag);
            data.PressedObject = _press;
            data.DraggedObject = _drag;
            PointerEvents.Send(down, PointerEventKind.Down, data);
            if (_drag is not null) PointerEvents.Send(_drag, PointerEventKind.BeginDrag, data);
        }
        else if (input.GetPointerButton(PointerButton.Left) && _drag is not null && data.Delta != Vector2.Zero)
        {
            PointerEvents.Send(_drag, PointerEventKind.Drag, data);
        }

        if (input.GetPointerButtonUp(PointerButton.Left))
        {
            PointerEvents.Send(_press, PointerEventKind.Up, data);
            if (_clickTarget is not null && PointerEvents.FindHandler(hit, PointerEventKind.Click) == _clickTarget)
                PointerEvents.Send(_clickTarget, PointerEventKind.Click, data);
            if (_drag is not null) PointerEvents.Send(_drag, PointerEventKind.EndDrag, data);
            _press = _clickTarget = _drag = null;
            data.PressedObject = data.DraggedObject = null;
        }
    }

    private Canvas? TopCanvas()
    {
        SortIfNeeded();
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].IsActiveAndEnabled) return _canvases[i];
        return null;
    }

    private void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        if (hit == _hovered) return;
        _hovered = hit;
        _nextChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _nextChain.Add(t.Owner);
        foreach (var old in _hoverChain)
            if (!_nextChain.Contains(old)) PointerEvents.Send(old, PointerEventKind.Exit, data);
        foreach (var entered in _nextChain)
            if (!_hoverChain.Contains(entered)) PointerEvents.Send(entered, PointerEventKind.Enter, data);
        (_hoverChain, _nextChain) = (_nextChain, _hoverChain);
    }

    // ---- drawing ----------------------------------------------------------------------------

    private void Draw()
    {
        var screen = _director.Input.ScreenSize;
        int width = Math.Max(1, (int)screen.X), height = Math.Max(1, (int)screen.Y);
        SortIfNeeded();
        var backend = Backend;
        backend.Begin(width, height);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled) DrawTree(backend, c.Owner, height, root: true, _director.Probe);
        }
        backend.End();
    }

    private static void DrawTree(IUiBackend backend, SceneObject obj, float height, bool root, IFrameProbe? probe)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        if (!root)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas) return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { Enabled: true, IsDestroyed: false } g)
            {
                probe?.Enter(g, "Draw");
                try { g.Draw(backend, height); }
                catch (Exception e) { Log.Exception($"{g.GetType().Name} on '{obj.Transform.PathName}' failed to draw", e); }
                probe?.Leave();
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(backend, children[i].Owner, height, root: false, probe);
    }

    private void SortIfNeeded()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, no allocation, and the list is short and nearly sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);
    }
}
