using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>The colours a control gives its target graphic in each state (multiplied into its colour).</summary>
public sealed class ControlColors
{
    public Color Normal = Color.White;
    public Color Highlighted = new(0.93f, 0.93f, 0.93f);
    public Color Pressed = new(0.75f, 0.75f, 0.75f);
    public Color Disabled = new(0.7f, 0.7f, 0.7f, 0.55f);
}

public enum ControlState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// The part buttons and sliders share: an interactable flag and a tint on a target graphic that
/// follows hover, press and disabled states. A control that is not interactable ignores the
/// pointer but still catches it, so nothing beneath it is hit.
/// </summary>
public abstract class UiSelectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pointerHeld;
    private bool _codeHeld;
    // Made with the control: a first press by code is often a moment of play.
    private readonly PointerEventData _codeEvent = new() { ByCode = true };

    /// <summary>The graphic tinted by state; the first graphic of this object when not set.</summary>
    public UiGraphic? TargetGraphic;

    public ControlColors Colors = new();

    /// <summary>This control's rectangle.</summary>
    public UiRect? Rect => IsAttached ? Owner.GetComponent<UiRect>() : null;

    [SceneField]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pointerHeld = _codeHeld = false;
            UpdateVisual();
        }
    }

    public ControlState State =>
        !_interactable ? ControlState.Disabled
        : _pointerHeld || _codeHeld ? ControlState.Pressed
        : _hovered ? ControlState.Highlighted
        : ControlState.Normal;

    /// <summary>Whether the pointer or code holds the control down.</summary>
    public bool IsHeld => _pointerHeld || _codeHeld;

    /// <summary>True when the control would react to a press now.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    protected override void OnShown() => UpdateVisual();

    protected override void OnHidden()
    {
        bool wasHeld = IsHeld;
        _hovered = _pointerHeld = _codeHeld = false;
        UpdateVisual();
        if (wasHeld) LetGoWhenHidden();
    }

    /// <summary>A held control was hidden (its panel closed): what the hold drives must stop, as if it were let go.</summary>
    private protected virtual void LetGoWhenHidden() { }

    protected internal override void OnAttached() => UpdateVisual();

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        UpdateVisual();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        if (eventData.ByCode) _codeHeld = true;
        else _pointerHeld = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.ByCode) _codeHeld = false;
        else _pointerHeld = false;
        UpdateVisual();
    }

    /// <summary>
    /// Holds the control down as the pointer would: every handler on this object gets a pointer-down
    /// event. Nothing happens when it is not interactable or not shown.
    /// </summary>
    public bool PointerDownByCode()
    {
        if (!IsInteractable || _codeHeld) return false;
        PointerEvents.Send(Owner, PointerEventKind.Down, CodeEvent());
        return true;
    }

    /// <summary>Lets go of a hold begun by <see cref="PointerDownByCode"/>: pointer-up, then a click, as a pointer would.</summary>
    public bool PointerUpByCode()
    {
        if (!_codeHeld) return false;
        var data = CodeEvent();
        PointerEvents.Send(Owner, PointerEventKind.Up, data);
        if (IsInteractable) PointerEvents.Send(Owner, PointerEventKind.Click, data);
        return true;
    }

    private protected PointerEventData CodeEvent()
    {
        var data = _codeEvent;
        var rect = GetComponent<UiRect>();
        var centre = rect?.ScreenRect.Center ?? default;
        data.Position = data.PressPosition = centre;
        float height = Owner.Director?.Input.ScreenSize.Y ?? 0;
        data.WindowPosition = new System.Numerics.Vector2(centre.X, height - centre.Y);
        data.ObjectUnderPointer = data.PressedObject = Owner;
        data.Canvas = rect?.Canvas;
        data.CanvasPosition = data.Canvas is null ? centre : centre / data.Canvas.ScaleFactor;
        return data;
    }

    protected void UpdateVisual()
    {
        if (!IsAttached) return;
        var graphic = TargetGraphic ?? GetComponent<UiGraphic>();
        if (graphic is null) return;
        graphic.Tint = State switch
        {
            ControlState.Disabled => Colors.Disabled,
            ControlState.Pressed => Colors.Pressed,
            ControlState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
    }
}
