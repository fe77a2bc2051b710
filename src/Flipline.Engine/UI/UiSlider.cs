using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle that
/// spans the track up to the value and a handle placed at it. Dragging on it sets the value when it
/// is interactable; a bar that only shows progress can be left not interactable.
/// </summary>
public sealed class UiSlider : UiSelectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    /// <summary>Stretched along the track from the start to the value (its anchors are set by the slider).</summary>
    public UiRect? FillRect;

    /// <summary>Anchored at the value along the track.</summary>
    public UiRect? HandleRect;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>Runs with the new value whenever it changes.</summary>
    public UiFloatEvent OnValueChanged = new();

    [SceneField]
    public float MinValue { get => _min; set { _min = value; SetValue(_value, notify: false); } }

    [SceneField]
    public float MaxValue { get => _max; set { _max = value; SetValue(_value, notify: false); } }

    [SceneField]
    public float Value { get => _value; set => SetValue(value, notify: true); }

    /// <summary>The value as a fraction of the range, 0…1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    protected override void OnCreate()
    {
        OnValueChanged.Prepare();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable && !eventData.ByCode) SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable) SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var rect = GetComponent<UiRect>();
        if (rect is null) return;
        var local = rect.ScreenToLocal(screenPoint);
        var r = rect.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height == 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width == 0 ? 0 : (local.X - r.X) / r.Width);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }

    private void SetValue(float value, bool notify)
    {
        if (!float.IsFinite(value)) value = _min;
        float low = MathF.Min(_min, _max), high = MathF.Max(_min, _max);
        value = Math.Clamp(value, low, high);
        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        // Values set while an object is being built or copied are data, not changes.
        if (changed && notify && IsAttached) OnValueChanged.Invoke(value, this);
    }

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect is not null)
        {
            switch (Direction)
            {
                case SliderDirection.LeftToRight: FillRect.SetAnchors(Vector2.Zero, new Vector2(t, 1)); break;
                case SliderDirection.RightToLeft: FillRect.SetAnchors(new Vector2(1 - t, 0), Vector2.One); break;
                case SliderDirection.BottomToTop: FillRect.SetAnchors(Vector2.Zero, new Vector2(1, t)); break;
                default: FillRect.SetAnchors(new Vector2(0, 1 - t), Vector2.One); break;
            }
        }
        if (HandleRect is not null)
        {
            switch (Direction)
            {
                case SliderDirection.LeftToRight: HandleRect.SetAnchors(new Vector2(t, 0), new Vector2(t, 1)); break;
                case SliderDirection.RightToLeft: HandleRect.SetAnchors(new Vector2(1 - t, 0), new Vector2(1 - t, 1)); break;
                case SliderDirection.BottomToTop: HandleRect.SetAnchors(new Vector2(0, t), new Vector2(1, t)); break;
                default: HandleRect.SetAnchors(new Vector2(0, 1 - t), new Vector2(1, 1 - t)); break;
            }
        }
    }
}
