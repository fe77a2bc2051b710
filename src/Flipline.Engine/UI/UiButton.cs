namespace Flipline.Engine.UI;

/// <summary>
/// A button: a click (pointer down and up on it) runs <see cref="OnClick"/>; holding it runs
/// <see cref="OnPress"/> when it goes down and <see cref="OnRelease"/> when it comes up, for
/// controls held like pedals. Nothing runs while it is not interactable.
/// </summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    /// <summary>Runs when the pointer (or code) pushes the button down.</summary>
    public UiEvent OnPress = new();

    /// <summary>Runs when a push that went down on this button is let go, wherever the pointer is.</summary>
    public UiEvent OnRelease = new();

    protected override void OnCreate()
    {
        OnClick.Prepare();
        OnPress.Prepare();
        OnRelease.Prepare();
    }

    /// <summary>Clicks the button as the key map or a gamepad does; false when it is not interactable or not shown.</summary>
    public bool Press()
    {
        if (!IsInteractable) return false;
        PointerEvents.Send(Owner, PointerEventKind.Click, CodeEvent());
        return true;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        base.OnPointerDown(eventData);
        OnPress.Invoke(this);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        bool wasHeld = IsHeld;
        base.OnPointerUp(eventData);
        if (wasHeld && !IsHeld) OnRelease.Invoke(this);
    }

    private protected override void LetGoWhenHidden() => OnRelease.Invoke(this);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        OnClick.Invoke(this);
    }
}
