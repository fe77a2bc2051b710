using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>
/// The root of a tree of UI objects. It lays its tree out in canvas units over the whole window,
/// scaled from <see cref="ReferenceResolution"/> to the window size. Canvases draw by ascending
/// <see cref="SortOrder"/>; the pointer goes to the top-most one first.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    private Vector2 _referenceResolution = new(1280, 720);
    private float _match = 0.5f;
    private Vector2 _seenScreen;
    private bool _dirty = true;
    private float _seenChosen = 1f;
    private UiSystem? _system;

    /// <summary>Canvases with a higher order draw later and get the pointer first.</summary>
    [SceneField]
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            _system?.CanvasOrderChanged();
        }
    }

    /// <summary>The window size the layout is authored for; canvas units equal pixels at this size.</summary>
    [SceneField]
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
            _dirty = true;
        }
    }

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two.</summary>
    [SceneField]
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = Math.Clamp(float.IsFinite(value) ? value : 0.5f, 0f, 1f);
            _dirty = true;
        }
    }

    /// <summary>
    /// While a modal canvas is shown, canvases below it get no pointer input and
    /// <see cref="UiSystem.InputBlocked"/> is true (adverts and dialogs that stop the game).
    /// </summary>
    public bool Modal;

    /// <summary>Off for a canvas that must always fit the window, whatever interface scale the player chose (the settings screen that sets it).</summary>
    public bool FollowsInterfaceScale = true;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get { Refresh(); return _scale; } }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size { get { Refresh(); return _size; } }

    private float _scale = 1f;
    private Vector2 _size = new(1280, 720);

    /// <summary>Changes whenever the canvas's scale or size changes, so cached layouts know to recompute.</summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>Order of registration, to keep canvases of equal sort order stable.</summary>
    internal long Sequence { get; set; }

    internal Vector2 ScreenSize
    {
        get
        {
            var screen = Owner.Director?.Input.ScreenSize ?? new Vector2(1280, 720);
            return new Vector2(MathF.Max(1, screen.X), MathF.Max(1, screen.Y));
        }
    }

    internal void Refresh()
    {
        if (!IsAttached) return;
        var screen = ScreenSize;
        float chosen = FollowsInterfaceScale ? _system?.InterfaceScale ?? 1f : 1f;
        if (!_dirty && screen == _seenScreen && chosen == _seenChosen) return;
        _seenScreen = screen;
        _seenChosen = chosen;
        _dirty = false;
        float logW = MathF.Log(screen.X / _referenceResolution.X);
        float logH = MathF.Log(screen.Y / _referenceResolution.Y);
        float scale = MathF.Exp(logW + (logH - logW) * _match) * chosen;
        var size = screen / scale;
        if (scale == _scale && size == _size && LayoutVersion != 0) return;
        _scale = scale;
        _size = size;
        LayoutVersion++;
    }

    protected internal override void OnAttached()
    {
        UiRect.StructureChanged();
        var director = Owner.Director;
        if (director is null) return;
        _system = UiSystem.For(director);
        _system.Register(this);
    }

    protected internal override void OnDetached()
    {
        UiRect.StructureChanged();
        _system?.Unregister(this);
        _system = null;
    }
}
