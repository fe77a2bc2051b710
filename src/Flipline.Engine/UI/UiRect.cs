using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>
/// The rectangle of a UI object, anchored to its parent's rectangle (or to the canvas). Units are
/// canvas units, y up. The anchors are fractions of the parent's rectangle; the pivot is the
/// fraction of this rectangle that <see cref="AnchoredPosition"/> places, relative to the anchors'
/// reference point. The object's transform scale (x, y) scales it about its pivot.
/// The result is cached and computed again only when an input changed.
/// </summary>
public sealed class UiRect : Component
{
    private static int s_structure;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // What the cached layout was computed from.
    private int _seenStructure = -1;
    private Transform? _seenParentTransform;
    private Canvas? _ownCanvas;
    private UiRect? _parentRect;
    private Canvas? _parentCanvas;
    private int _seenParentVersion = -1;
    private Vector2 _seenScale;
    private bool _dirty = true;

    // The cached layout: local rectangle (relative to the pivot) and its mapping to window pixels (y up).
    private Vector2 _localMin;
    private Vector2 _size;
    private Vector2 _origin;
    private Vector2 _scale = Vector2.One;
    private RectF _screenRect;
    private int _version;

    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    [SceneField]
    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; _dirty = true; } }

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    [SceneField]
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; _dirty = true; } }

    /// <summary>The point of this rectangle that is placed and scaled about, as fractions of its size.</summary>
    [SceneField]
    public Vector2 Pivot { get => _pivot; set { _pivot = value; _dirty = true; } }

    /// <summary>Where the pivot sits relative to the anchors' reference point, in canvas units.</summary>
    [SceneField]
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; _dirty = true; } }

    /// <summary>The size minus the distance between the anchors (the whole size when both anchors meet).</summary>
    [SceneField]
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; _dirty = true; } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            _dirty = true;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            _dirty = true;
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot (x, y is the lower-left corner).</summary>
    public RectF Rect
    {
        get
        {
            EnsureLayout();
            return new RectF(_localMin.X, _localMin.Y, _size.X, _size.Y);
        }
    }

    /// <summary>Width and height in canvas units, before the transform's scale.</summary>
    public Vector2 Size { get { EnsureLayout(); return _size; } }

    /// <summary>The rectangle in window pixels, origin at the bottom left, y up.</summary>
    public RectF ScreenRect { get { EnsureLayout(); return _screenRect; } }

    /// <summary>The rectangle in the canvas's units (origin at its bottom left).</summary>
    public RectF CanvasRect
    {
        get
        {
            var r = ScreenRect;
            float s = Canvas?.ScaleFactor ?? 1f;
            return new RectF(r.X / s, r.Y / s, r.Width / s, r.Height / s);
        }
    }

    /// <summary>The canvas this rectangle is laid out in, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Resolve();
            return _ownCanvas ?? _parentCanvas ?? _parentRect?.Canvas;
        }
    }

    /// <summary>Window pixels per unit of this rectangle on each axis (canvas scale times transform scales).</summary>
    public Vector2 PixelScale { get { EnsureLayout(); return _scale; } }

    /// <summary>Whether a point in window pixels (y up) lies inside.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>A point in window pixels (y up) in this rectangle's local units, relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        EnsureLayout();
        var d = screenPoint - _origin;
        return new Vector2(_scale.X == 0 ? 0 : d.X / _scale.X, _scale.Y == 0 ? 0 : d.Y / _scale.Y);
    }

    /// <summary>A local point (relative to the pivot) in window pixels, y up.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLayout();
        return _origin + _scale * local;
    }

    // ---- placing, for code that builds screens ---------------------------------------------

    /// <summary>Anchors and pivot at one point of the parent, at an offset, with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
        _dirty = true;
        return this;
    }

    /// <summary>Fills the parent, less the given insets on each side.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        _dirty = true;
        return this;
    }

    /// <summary>Spans the parent between two anchor points with no offsets.</summary>
    public UiRect SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        _dirty = true;
        return this;
    }

    // ---- layout ------------------------------------------------------------------------------

    /// <summary>A canvas or rectangle was added or removed somewhere: parents must be found again.</summary>
    internal static void StructureChanged() => Interlocked.Increment(ref s_structure);

    internal int LayoutVersion { get { EnsureLayout(); return _version; } }

    protected internal override void OnAttached() => StructureChanged();

    protected internal override void OnDetached() => StructureChanged();

    private void Resolve()
    {
        var parent = IsAttached ? Transform.Parent : null;
        int structure = Volatile.Read(ref s_structure);
        if (structure == _seenStructure && parent == _seenParentTransform) return;
        _seenStructure = structure;
        _seenParentTransform = parent;
        Canvas? ownCanvas = IsAttached ? Owner.GetComponent<Canvas>() : null;
        UiRect? parentRect = null;
        Canvas? parentCanvas = null;
        if (ownCanvas is null)
        {
            for (var t = parent; t is not null; t = t.Parent)
            {
                parentRect = t.Owner.GetComponent<UiRect>();
                if (parentRect is not null) break;
                parentCanvas = t.Owner.GetComponent<Canvas>();
                if (parentCanvas is not null) break;
            }
        }
        // Something was added or removed somewhere; lay out again only if it was our parent.
        if (ownCanvas == _ownCanvas && parentRect == _parentRect && parentCanvas == _parentCanvas) return;
        _ownCanvas = ownCanvas;
        _parentRect = parentRect;
        _parentCanvas = parentCanvas;
        _dirty = true;
    }

    private void EnsureLayout()
    {
        Resolve();
        Vector2 parentMin, parentSize, parentOrigin, parentScale;
        int parentVersion;
        var root = _ownCanvas ?? _parentCanvas;
        if (root is not null)
        {
            root.Refresh();
            parentVersion = root.LayoutVersion;
            parentMin = Vector2.Zero;
            parentSize = root.Size;
            parentOrigin = Vector2.Zero;
            parentScale = new Vector2(root.ScaleFactor);
        }
        else if (_parentRect is not null)
        {
            _parentRect.EnsureLayout();
            parentVersion = _parentRect._version;
            parentMin = _parentRect._localMin;
            parentSize = _parentRect._size;
            parentOrigin = _parentRect._origin;
            parentScale = _parentRect._scale;
        }
        else
        {
            // Not under a canvas: laid out against the window in pixels.
            parentVersion = 0;
            parentMin = Vector2.Zero;
            parentSize = IsAttached ? Owner.Director?.Input.ScreenSize ?? Vector2.Zero : Vector2.Zero;
            parentOrigin = Vector2.Zero;
            parentScale = Vector2.One;
        }

        var scale3 = IsAttached ? Transform.LocalScale : Vector3.One;
        var ownScale = new Vector2(scale3.X, scale3.Y);
        if (!_dirty && parentVersion == _seenParentVersion && ownScale == _seenScale) return;
        _dirty = false;
        _seenParentVersion = parentVersion;
        _seenScale = ownScale;

        if (_ownCanvas is not null)
        {
            // The canvas's own rectangle is the whole window.
            _localMin = Vector2.Zero;
            _size = parentSize;
            _origin = Vector2.Zero;
            _scale = parentScale;
        }
        else
        {
            var anchorLow = parentMin + _anchorMin * parentSize;
            var anchorHigh = parentMin + _anchorMax * parentSize;
            var span = anchorHigh - anchorLow;
            _size = span + _sizeDelta;
            var pivotInParent = anchorLow + span * _pivot + _anchoredPosition;
            _localMin = -_pivot * _size;
            _origin = parentOrigin + parentScale * pivotInParent;
            _scale = parentScale * ownScale;
        }
        var a = _origin + _scale * _localMin;
        var b = _origin + _scale * (_localMin + _size);
        _screenRect = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        _version++;
    }
}
