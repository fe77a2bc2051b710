using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The on-screen panel with two sticks and a row of buttons. The right stick (right half of the
/// screen) gives throttle and steering, the left stick (left half, low down) the rider's weight
/// shift; the buttons set the hub's requests while pressed. Lifting the pointer lets go of everything.
/// </summary>
public sealed class mobileControls : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    // The left stick only reacts this close to the bottom of the screen, in pixels.
    private const float LeftStickReach = 170f;

    public UiImage? bgImgJoyRight;
    public UiImage? bgImgJoyLeft;
    public UiImage? joystickImg;
    public UiImage? joystickImgLeft;
    public Vector3 inputVector;
    public Vector3 inputVectorLeft;
    public SceneObject? ctrlHub;
    public controlHub? outsideControls;

    protected override void BeforeFirstFrame()
    {
        outsideControls = controlHub.FindIn(out ctrlHub, nameof(mobileControls));
        joystickImg = FirstChildImage(bgImgJoyRight);
        joystickImgLeft = FirstChildImage(bgImgJoyLeft);
    }

    private static UiImage? FirstChildImage(UiImage? pad) =>
        pad is not null && pad.Transform.ChildCount > 0 ? pad.Transform.GetChild(0).Owner.GetComponent<UiImage>() : null;

    public void OnPointerDown(PointerEventData eventData)
    {
        var hub = outsideControls;
        if (hub is null) return;
        switch (eventData.NameUnderPointer)
        {
            case "Stick": OnDrag(eventData); break;
            case "Button_X": hub.rearBrakeOn = true; break;
            case "Button_R": hub.restartBike = true; break;
            case "Button_Rf": hub.fullRestartBike = true; break;
            case "Button_E": hub.ESPMode = !hub.ESPMode; break;
            case "Button_rev": hub.reverse = true; break;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        var hub = outsideControls;
        if (hub is null) return;
        var p = eventData.Position;
        int middle = (int)Director.Input.ScreenSize.X / 2;
        if (p.X > middle)
        {
            inputVector = Deflect(bgImgJoyRight, joystickImg, p);
            hub.Vertical = inputVector.Z;
            hub.Horizontal = inputVector.X;
        }
        else if (p.X < middle && p.Y < LeftStickReach)
        {
            inputVectorLeft = Deflect(bgImgJoyLeft, joystickImgLeft, p);
            hub.VerticalMassShift = inputVectorLeft.Z;
            hub.HorizontalMassShift = inputVectorLeft.X;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        inputVector = Vector3.Zero;
        inputVectorLeft = Vector3.Zero;
        CentreKnob(joystickImg);
        CentreKnob(joystickImgLeft);
        var hub = outsideControls;
        if (hub is null) return;
        hub.rearBrakeOn = false;
        hub.restartBike = false;
        hub.fullRestartBike = false;
        hub.reverse = false;
        hub.Vertical = 0;
        hub.Horizontal = 0;
        hub.VerticalMassShift = 0;
        hub.HorizontalMassShift = 0;
    }

    /// <summary>
    /// The stick's deflection for a pointer position: the pad's local point as fractions of its size,
    /// mapped onto −1 … 1 for a pad pivoted at its bottom-right corner, and at most 1 long.
    /// </summary>
    private static Vector3 Deflect(UiImage? pad, UiImage? knob, Vector2 screenPoint)
    {
        var rect = pad?.Rect;
        if (rect is null) return Vector3.Zero;
        var size = rect.Size;
        var local = rect.ScreenToLocal(screenPoint);
        var fraction = new Vector2(size.X == 0 ? 0 : local.X / size.X, size.Y == 0 ? 0 : local.Y / size.Y);
        var deflection = new Vector3(2 * fraction.X + 1, 0, 2 * fraction.Y - 1);
        if (deflection.LengthSquared() > 1) deflection = Vector3.Normalize(deflection);
        if (knob?.Rect is { } knobRect) knobRect.AnchoredPosition = new Vector2(deflection.X * size.X * 0.5f, deflection.Z * size.Y * 0.5f);
        return deflection;
    }

    private static void CentreKnob(UiImage? knob)
    {
        if (knob?.Rect is { } rect) rect.AnchoredPosition = Vector2.Zero;
    }
}
