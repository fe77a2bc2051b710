using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Input;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// Keyboard and gamepad for a menu panel: the arrows, the d-pad or the left stick move a visible
/// focus frame to the nearest button in that direction, Enter (pad A) presses the focused button,
/// and the mouse moves the focus to the button it hovers. Of all open panels the one with the
/// highest priority takes the keys; under a modal dialog or an advert only that dialog's panel does.
/// Left and right can instead press two buttons of the panel (the garage's previous and next bike).
/// </summary>
public sealed class KeyFocus : Behaviour
{
    private const float StickThreshold = 0.5f;
    private const float RingMargin = 10f;

    /// <summary>The panel whose buttons take the focus; this object when not set.</summary>
    public SceneObject? panel;

    /// <summary>The focus frame: an image straight under a canvas, placed over the focused button.</summary>
    public UiImage? ring;

    /// <summary>The button focused when the panel opens.</summary>
    public UiButton? first;

    /// <summary>Of two open panels, the higher one takes the keys.</summary>
    public int priority;

    /// <summary>When set and shown, Left and Right press these instead of moving the focus.</summary>
    public UiButton? leftButton;
    public UiButton? rightButton;

    private sealed class Scopes
    {
        public readonly List<KeyFocus> Open = new();
    }

    private readonly List<UiButton> _buttons = new();
    private UiButton? _focused;
    private Vector2 _stick;
    private Vector2 _pointer;
    private UiSystem? _ui;
    private Vector2? _lastCentre;

    /// <summary>The focused button, if any.</summary>
    public UiButton? Focused => _focused;

    private SceneObject Panel => panel ?? Owner;

    protected override void OnShown()
    {
        var open = RunState<Scopes>.For(Director).Open;
        if (!open.Contains(this)) open.Add(this);
        _focused = null;
        _lastCentre = null;
        // Only a pointer that moves while the panel is open takes the focus.
        _pointer = Director.Input.PointerPosition;
    }

    protected override void OnHidden()
    {
        if (Owner.Director is { } d) RunState<Scopes>.For(d).Open.Remove(this);
        _focused = null;
        ring?.Owner.SetActive(false);
    }

    protected override void OnFrame()
    {
        _ui ??= UiSystem.Find(Director);
        if (!TakesKeys())
        {
            if (ring is { Owner.ActiveSelf: true }) ring.Owner.SetActive(false);
            _focused = null;
            _pointer = Director.Input.PointerPosition;
            return;
        }

        _buttons.Clear();
        Panel.GetComponentsInChildren(_buttons);
        _buttons.RemoveAll(b => !b.IsInteractable);

        var input = Director.Input;
        FollowPointer(input);
        if (_focused is null || !_buttons.Contains(_focused))
        {
            // A button that went away (pressed and shut, or hidden) hands the focus to its nearest neighbour.
            _focused = first is not null && _buttons.Contains(first) && _lastCentre is null ? first
                : _lastCentre is { } at ? NearestTo(at) : TopLeft();
        }

        var step = Direction(input);
        if (step.X != 0 && (step.X < 0 ? leftButton : rightButton) is { IsInteractable: true } side) side.Press();
        else if (step != Vector2.Zero && _focused is not null) _focused = Nearest(_focused, step) ?? _focused;

        if ((Confirmed(input) || input.GetPadButtonDown(PadButton.South))
            && _focused is { IsInteractable: true } pressed)
            pressed.Press();

        if (_focused is not null) _lastCentre = Centre(_focused);
        PlaceRing();
    }

    // Alt+Enter switches fullscreen; it presses nothing.
    private static bool Confirmed(InputState input) =>
        input.GetKeyDown(Key.Enter) && !input.GetKey(Key.LeftAlt) && !input.GetKey(Key.RightAlt);

    /// <summary>Open, not under someone else's modal dialog, and the highest open panel.</summary>
    private bool TakesKeys()
    {
        if (!Panel.ActiveInHierarchy) return false;
        var open = RunState<Scopes>.For(Director).Open;
        for (int i = 0; i < open.Count; i++)
        {
            var other = open[i];
            if (other == this || !other.IsActiveAndEnabled || !other.Panel.ActiveInHierarchy || !other.Allowed()) continue;
            if (other.priority > priority || (other.priority == priority && i > open.IndexOf(this))) return false;
        }
        return Allowed();
    }

    private bool Allowed() => _ui?.ModalCanvas is not { } modal || Panel.Transform.IsChildOf(modal.Transform);

    private void FollowPointer(InputState input)
    {
        var at = input.PointerPosition;
        if (at == _pointer) return;
        _pointer = at;
        if (_ui?.ObjectUnderPointer?.GetComponentInParent<UiButton>() is { } hovered && _buttons.Contains(hovered)) _focused = hovered;
    }

    private Vector2 Direction(InputState input)
    {
        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
        var previous = _stick;
        _stick = stick;
        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DpadLeft) || (stick.X < -StickThreshold && previous.X >= -StickThreshold)) return new Vector2(-1, 0);
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DpadRight) || (stick.X > StickThreshold && previous.X <= StickThreshold)) return new Vector2(1, 0);
        // Screen space is y up; a pad's stick reads y down.
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DpadUp) || (stick.Y < -StickThreshold && previous.Y >= -StickThreshold)) return new Vector2(0, 1);
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DpadDown) || (stick.Y > StickThreshold && previous.Y <= StickThreshold)) return new Vector2(0, -1);
        return Vector2.Zero;
    }

    private static Vector2 Centre(UiButton b) => b.Rect?.ScreenRect.Center ?? Vector2.Zero;

    private UiButton? TopLeft()
    {
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            var c = Centre(b);
            float score = c.X - c.Y * 4f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private UiButton? NearestTo(Vector2 at)
    {
        UiButton? best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in _buttons)
        {
            float d = Vector2.DistanceSquared(Centre(b), at);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        return best;
    }

    /// <summary>The button nearest in <paramref name="direction"/>, sideways distance counting double.</summary>
    private UiButton? Nearest(UiButton from, Vector2 direction)
    {
        var origin = Centre(from);
        var side = new Vector2(-direction.Y, direction.X);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            var d = Centre(b) - origin;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f) continue;
            float score = ahead + 2f * MathF.Abs(Vector2.Dot(d, side));
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private void PlaceRing()
    {
        if (ring is null) return;
        if (_focused?.Rect is not { } target || ring.Rect is not { Canvas: { } canvas } rect)
        {
            ring.Owner.SetActive(false);
            return;
        }
        var screen = target.ScreenRect;
        float scale = MathF.Max(canvas.ScaleFactor, 1e-3f);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = screen.Center / scale;
        rect.SizeDelta = screen.Size / scale + new Vector2(RingMargin * 2, RingMargin * 2);
        if (!ring.Owner.ActiveSelf) ring.Owner.SetActive(true);
    }
}
