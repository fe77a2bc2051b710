/*
 * Drives the on-screen joystick panel with scripted pointer events and checks the hub values,
 * stick vectors and knob positions that result. The constructor lays out pads and buttons at fixed
 * pixels, and the expected numbers are derived from that layout. Down, Move and Up each queue one
 * event and step one frame, so a check can follow directly. The pointer stays down between calls
 * until Up, which makes the order of calls within a test matter.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>
/// The joystick panel on a 1280 × 720 window: a full-screen panel, a 200-pixel right pad in the
/// bottom-right corner and a left pad in the bottom-left, both pivoted at their bottom-right corner
/// as the panel expects, and a row of buttons. Points are given y up, from the bottom left.
/// </summary>
public sealed class MobileControlsTests : IDisposable
{
    private const float Width = 1280, Height = 720;
    private readonly HeadlessHost _host = new();
    private readonly controlHub _hub;
    private readonly mobileControls _panel;

    public MobileControlsTests()
    {
        // The middle line at 640 and the right pad's edges follow from this size, so changing it
        // shifts the points used in the tests.
        _host.Director.Input.ScreenSize = new Vector2(Width, Height);
        UiSystem.For(_host.Director);
        _hub = new SceneObject("gameScenario").AddComponent<controlHub>();

        var canvas = Ui.CreateCanvas("Canvas");
        var panelImage = Ui.CreateImage("Panel", canvas, Color.Clear);
        panelImage.Rect!.Stretch();
        _panel = panelImage.Owner.AddComponent<mobileControls>();
        // Right pad: x 1040…1240, y 40…240. Left pad: x 40…240, y 10…160.
        _panel.bgImgJoyRight = Pad(panelImage, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(200, 200));
        _panel.bgImgJoyLeft = Pad(panelImage, new Vector2(0, 0), new Vector2(240, 10), new Vector2(200, 150));
        // The buttons are centred at x 100 to 500 and y 620. That is on the left half but well
        // above 170, so pressing one does not move the left stick.
        string[] buttons = ["Button_X", "Button_R", "Button_Rf", "Button_E", "Button_rev"];
        for (int i = 0; i < buttons.Length; i++)
            Ui.CreateImage(buttons[i], panelImage, Color.Gray).Rect!.Place(new Vector2(0, 1), new Vector2(100 + 100 * i, -100), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        _host.RunFrames(1);
    }

    private static UiImage Pad(UiImage panel, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var pad = Ui.CreateImage("Stick", panel, Color.Gray);
        // With this pivot the position is the pad's bottom-right corner. For the right pad, 1280 −
        // 40 = 1240 is the right edge and 1240 − 200 = 1040 the left.
        pad.Rect!.Place(anchor, position, size, pivot: new Vector2(1, 0));
        var knob = Ui.CreateImage("Knob", pad, Color.White);
        knob.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        // The knob sits over the pad's centre, so it must let the pointer through for a press
        // there to reach what lies beneath it.
        knob.RaycastTarget = false;
        return pad;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns a y-up point into the window's y-down form: y 140 becomes 720 − 140 = 580.
    /// </summary>
    private Vector2 Window(Vector2 p) => new(p.X, Height - p.Y);

    private void Down(float x, float y) { _host.Script.PointerDown(_host.Frame, Window(new(x, y))); _host.Step(); }
    private void Move(float x, float y) { _host.Script.PointerMove(_host.Frame, Window(new(x, y))); _host.Step(); }
    private void Up(float x, float y) { _host.Script.PointerUp(_host.Frame, Window(new(x, y))); _host.Step(); }

    /// <summary>
    /// The pad's centre is (1140, 140) and its half-size 100, so x 1190 gives (1190 − 1140) / 100 =
    /// 0.5. The corner gives (1, 1), whose length of about 1.414 is cut to 1, leaving 0.7071 on
    /// each axis.
    /// </summary>
    public static TheoryData<float, float, float, float> RightPadPoints => new()
    {
        // pointer x, y → Horizontal, Vertical. The pad maps onto −1 … 1 both ways.
        { 1140, 140, 0, 0 },
        { 1140, 240, 0, 1 },
        { 1140, 40, 0, -1 },
        { 1040, 140, -1, 0 },
        { 1190, 190, 0.5f, 0.5f },
        // Outside the pad the deflection is cut to length 1.
        { 1240, 240, 0.70710677f, 0.70710677f },
        { 1140, 600, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(RightPadPoints))]
    public void The_right_stick_maps_its_pad_onto_steering_and_throttle_and_moves_its_knob(float x, float y, float horizontal, float vertical)
    {
        // Pressing the stick counts as a drag there; then a move to the same point from elsewhere.
        Down(1140, 140);
        Move(x, y);
        Assert.Equal(horizontal, _hub.Horizontal, 5);
        Assert.Equal(vertical, _hub.Vertical, 5);
        Assert.Equal(new Vector3(horizontal, 0, vertical), _panel.inputVector);
        var knob = _panel.joystickImg!.Rect!.AnchoredPosition;
        // Full deflection moves the knob by half the pad's 200 pixels, so 0.5 means 50 pixels from
        // the centre.
        Assert.Equal(horizontal * 100, knob.X, 3);
        Assert.Equal(vertical * 100, knob.Y, 3);
        Assert.Equal(0f, _hub.VerticalMassShift);
    }

    [Fact]
    public void A_press_on_the_stick_already_deflects_it()
    {
        Down(1190, 190);
        Assert.Equal(0.5f, _hub.Vertical, 5);
        Assert.Equal(0.5f, _hub.Horizontal, 5);
        Up(1190, 190);
        // Near the pad's top edge the stick passes the full-throttle threshold.
        Down(1140, 238);
        // The press gives (238 − 140) / 100 = 0.98.
        Assert.True(_hub.Vertical > 0.9f);
    }

    [Fact]
    public void The_left_stick_shifts_the_weight_only_low_on_the_left_half_and_the_middle_line_moves_nothing()
    {
        // The left pad's centre, with half-sizes of 100 across and 75 up. The next move to y 160
        // gives (160 − 85) / 75 = 1, and x 190 gives 50 / 100 = 0.5.
        Down(140, 85);
        Move(140, 160);
        Assert.Equal(1f, _hub.VerticalMassShift, 5);
        Move(190, 85);
        Assert.Equal(0.5f, _hub.HorizontalMassShift, 5);
        Assert.Equal(0f, _hub.VerticalMassShift, 5);
        Assert.Equal(0f, _hub.Vertical);

        // At 170 pixels and above nothing moves; on the middle line neither stick does.
        Move(140, 170);
        Move(640, 100);
        Move(640, 500);
        // The 0.5 from the earlier move is still there, which shows that the dead areas write
        // nothing; a reset would have made it 0.
        Assert.Equal(0.5f, _hub.HorizontalMassShift, 5);
        Assert.Equal(0f, _hub.VerticalMassShift, 5);
        Assert.Equal(0f, _hub.Vertical);
        Assert.Equal(0f, _hub.Horizontal);

        // Just right of the middle line is the right stick, however high.
        Move(641, 500);
        // The offset (−4.99, 3.6) is cut to about (−0.81, 0.59). The drag began on the left pad,
        // so the pointer's present place picks the stick, not the place of the press.
        Assert.True(_hub.Horizontal < -0.5f && _hub.Vertical > 0.5f);
        Assert.Equal(1f, _panel.inputVector.Length(), 5);
        Assert.Equal(0.5f, _hub.HorizontalMassShift, 5);
    }

    /// <summary>
    /// Button_E is left out because it toggles its mode instead of holding a flag, and has its own
    /// test.
    /// </summary>
    public static TheoryData<string> Buttons => new() { "Button_X", "Button_R", "Button_Rf", "Button_rev" };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_sets_its_request_while_held_and_lifting_clears_everything_but_esp(string button)
    {
        var at = _panel.Owner.Find(button)!.GetComponent<UiRect>()!.ScreenRect.Center;
        // Non-zero values are planted first, so that the zeros after the lift can only come from
        // the lift clearing them.
        _hub.ESPMode = true;
        _hub.Vertical = 0.7f;
        _hub.VerticalMassShift = -0.4f;
        _panel.inputVectorLeft = new Vector3(0.2f, 0, 0.3f);
        Down(at.X, at.Y);
        bool[] flags = [_hub.rearBrakeOn, _hub.restartBike, _hub.fullRestartBike, _hub.reverse];
        string[] names = ["Button_X", "Button_R", "Button_Rf", "Button_rev"];
        // Flags and names are in the same order, so this demands the pressed button's flag and no
        // other.
        Assert.Equal(names.Select(n => n == button), flags);

        Up(at.X, at.Y);
        Assert.False(_hub.rearBrakeOn || _hub.restartBike || _hub.fullRestartBike || _hub.reverse);
        Assert.Equal(0f, _hub.Vertical);
        Assert.Equal(0f, _hub.VerticalMassShift);
        Assert.Equal(Vector3.Zero, _panel.inputVectorLeft);
        Assert.True(_hub.ESPMode);
    }

    [Fact]
    public void The_esp_button_toggles_and_lifting_recentres_both_knobs()
    {
        var esp = _panel.Owner.Find("Button_E")!.GetComponent<UiRect>()!.ScreenRect.Center;
        Down(esp.X, esp.Y);
        Up(esp.X, esp.Y);
        Assert.True(_hub.ESPMode);
        Down(esp.X, esp.Y);
        Up(esp.X, esp.Y);
        Assert.False(_hub.ESPMode);

        Down(1140, 140);
        Move(1200, 200);
        // Crossing to the left half without lifting leaves the right knob where it was, so both
        // knobs are off centre when the single lift comes.
        Move(100, 100);
        Assert.NotEqual(Vector2.Zero, _panel.joystickImg!.Rect!.AnchoredPosition);
        Assert.NotEqual(Vector2.Zero, _panel.joystickImgLeft!.Rect!.AnchoredPosition);
        Up(100, 100);
        Assert.Equal(Vector2.Zero, _panel.joystickImg.Rect.AnchoredPosition);
        Assert.Equal(Vector2.Zero, _panel.joystickImgLeft.Rect.AnchoredPosition);
        Assert.Equal(0f, _hub.Horizontal);
        Assert.Equal(0f, _hub.HorizontalMassShift);
    }
}
