using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>Something a canvas draws in its object's <see cref="UiRect"/>: an image or a text.</summary>
public abstract class UiGraphic : Behaviour
{
    private UiRect? _rect;

    /// <summary>The colour it is drawn with (multiplied into sprites and text).</summary>
    [SceneField]
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it. Transparent images still catch the pointer when set.</summary>
    public bool RaycastTarget = true;

    /// <summary>A multiplier that buttons and sliders set to show their state; not scene data.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour actually drawn.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>The rectangle of this object (null when the object has none, and then nothing is drawn).</summary>
    public UiRect? Rect
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed) _rect = IsAttached ? Owner.GetComponent<UiRect>() : null;
            return _rect;
        }
    }

    internal abstract void Draw(IUiBackend backend, float screenHeight);
}
