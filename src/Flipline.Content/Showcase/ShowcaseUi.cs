/*
 * Builds the whole widget tree in one pass and wires it to a ShowcaseUiDriver, which keeps it up
 * to date afterwards. Build puts the driver on the canvas object first, then stores the widgets
 * that will change in its fields and adds its methods as listeners. Text, Row and Button give the
 * parts a common look and place; Row measures down from the panel's top. Report has to run last,
 * because it walks the finished tree and would miss anything created after it.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Content.Showcase;

/// <summary>
/// The showcase's screen: a control panel (weather, particles and camera buttons, a camera
/// distance slider, a pulsing bar and a ring counting down to the next weather), a panel that
/// slides in and names the widget under the pointer, and a line of key hints.
/// </summary>
public static class ShowcaseUi
{
    public const float PanelWidth = 300;

    private static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 0.8f);
    private static readonly Color ButtonBlue = Color.FromHex("3D7BD9");
    private static readonly Color Caption = Color.FromHex("AEB8C8");
    private static readonly Color Shadow = new(0, 0, 0, 0.6f);

    /// <summary>Builds the widgets below <paramref name="uiRoot"/> (the scene's "UI" object).</summary>
    public static void Build(SceneObject uiRoot)
    {
        var canvasObject = new SceneObject("Canvas", uiRoot.Transform);
        canvasObject.AddComponent<UiRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // Added before any widget, because the code below fills its fields and binds its methods
        // as it goes.
        var driver = canvasObject.AddComponent<ShowcaseUiDriver>();

        var panelSprite = Sprites.RoundedRect(48, 48, 14, "Showcase Panel");
        var buttonSprite = Sprites.RoundedRect(32, 32, 9, "Showcase Button");
        var barSprite = Sprites.RoundedRect(24, 24, 9, "Showcase Bar");

        // The control panel, top left; rows are laid out from its top edge down.
        var panel = Ui.CreateImage("Control Panel", canvas, PanelColor, panelSprite);
        // Rows sit 20 units in from each side. The height follows from the last item: the ring
        // starts 392 down and is 80 tall, so it ends at 472 and leaves 14 below it. A new row
        // means moving the later ones and changing this height.
        panel.Rect!.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(PanelWidth, 486));

        var title = Text("Title", panel, "Showcase", 30, Color.White, TextAlign.MiddleLeft);
        Row(title.Rect!, 14, 40);
        driver.WeatherLabel = Text("Weather Label", panel, "Weather:", 18, Caption, TextAlign.MiddleLeft);
        Row(driver.WeatherLabel.Rect!, 56, 24);

        // Buttons are 44 tall, so tops at 92, 146 and 200 leave gaps of 10.
        driver.WeatherButton = Button("Next Weather Button", panel, "Next weather", ButtonBlue, buttonSprite, 92);
        driver.WeatherButton.OnClick.AddListener(driver.NextWeather);
        driver.ParticlesButton = Button("Particles Button", panel, "Particles: on", ShowcaseUiDriver.OnColor, buttonSprite, 146);
        driver.ParticlesButton.OnClick.AddListener(driver.ToggleParticles);
        driver.CameraButton = Button("Camera Button", panel, "Pause camera", ButtonBlue, buttonSprite, 200);
        driver.CameraButton.OnClick.AddListener(driver.ToggleCamera);

        driver.DistanceLabel = Text("Distance Label", panel, "", 18, Caption, TextAlign.MiddleLeft);
        Row(driver.DistanceLabel.Rect!, 262, 24);
        var slider = Ui.CreateSlider("Distance Slider", panel, new Color(1, 1, 1, 0.18f), ButtonBlue, barSprite,
            Sprites.Circle(48, "Showcase Handle"), 26);
        Row(slider.Rect!, 294, 14);
        slider.HandleRect!.SizeDelta = new Vector2(26, 12); // 26 × 26: taller than the track
        slider.MinValue = ShowcaseUiDriver.MinDistance;
        slider.MaxValue = ShowcaseUiDriver.MaxDistance;
        // Set without an event and before the listener is added, so building the screen does not
        // move the camera; ShowDistance below writes the label instead, and needs DistanceLabel to
        // be set by then.
        slider.SetValueWithoutNotify(24);
        slider.OnValueChanged.AddListener(driver.SetCameraDistance);
        driver.DistanceSlider = slider;
        driver.ShowDistance(24);

        driver.BoostLabel = Text("Boost Label", panel, "Boost", 18, Caption, TextAlign.MiddleLeft);
        Row(driver.BoostLabel.Rect!, 326, 24);
        var track = Ui.CreateImage("Boost Track", panel, new Color(1, 1, 1, 0.18f), barSprite);
        Row(track.Rect!, 356, 18);
        driver.BoostBar = Ui.CreateImage("Boost Bar", track, Color.FromHex("F2B33D"), barSprite);
        driver.BoostBar.Rect!.Stretch();
        driver.BoostBar.Type = ImageType.Filled;
        driver.BoostBar.FillMethod = FillMethod.Horizontal;
        // The fill lies over its track, so it gives up the pointer and Report gives it no
        // reporter; the track behind it can still be hit.
        driver.BoostBar.RaycastTarget = false;

        // A ring that fills up until the weather changes by itself.
        var ringSprite = Sprites.Ring(128, 18, "Showcase Ring");
        var ringBack = Ui.CreateImage("Weather Ring", panel, new Color(1, 1, 1, 0.15f), ringSprite);
        ringBack.Rect!.Place(new Vector2(0, 1), new Vector2(20, -392), new Vector2(80, 80));
        driver.WeatherRing = Ui.CreateImage("Weather Ring Fill", ringBack, Color.FromHex("7BD148"), ringSprite);
        driver.WeatherRing.Rect!.Stretch();
        driver.WeatherRing.Type = ImageType.Filled;
        driver.WeatherRing.FillMethod = FillMethod.Radial360;
        driver.WeatherRing.FillOrigin = FillOrigin.Top;
        driver.WeatherRing.RaycastTarget = false;
        driver.RingLabel = Text("Ring Label", ringBack, "", 22, Color.White, TextAlign.MiddleCenter);
        driver.RingLabel.Rect!.Stretch();
        driver.RingLabel.RaycastTarget = false;
        var ringCaption = Text("Ring Caption", panel, "Next weather\nchange", 18, Caption, TextAlign.MiddleLeft);
        // 116 is the ring's offset of 20 plus its width of 80 and a gap of 16; the width of 164
        // then ends 20 short of the panel's right side.
        ringCaption.Rect!.Place(new Vector2(0, 1), new Vector2(116, -392), new Vector2(PanelWidth - 136, 80));

        // The pointer panel slides in from beyond the right edge.
        var pointerPanel = Ui.CreateImage("Pointer Panel", canvas, PanelColor, panelSprite);
        pointerPanel.Rect!.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(280, 76));
        var caption = Text("Pointer Caption", pointerPanel, "Under the pointer", 16, Caption, TextAlign.MiddleLeft);
        caption.Rect!.Place(new Vector2(0, 1), new Vector2(16, -10), new Vector2(248, 22));
        driver.PointerLabel = Text("Pointer Label", pointerPanel, ShowcaseUiDriver.Nothing, 22, Color.White, TextAlign.MiddleLeft);
        driver.PointerLabel.Rect!.Place(new Vector2(0, 1), new Vector2(16, -36), new Vector2(248, 30));
        var slide = pointerPanel.Owner.AddComponent<PositionTween>();
        // 300 is more than the panel's width of 280, so all of it starts off the screen. To
        // repeats the position given to Place above, and the two must change together.
        slide.From = new Vector3(300, -20, 0);
        slide.To = new Vector3(-20, -20, 0);
        slide.Duration = 0.8f;
        slide.Ease = TweenEase.EaseOut;
        // Place has already put the panel at its end position, so the tween is wound back to From
        // here.
        slide.ResetToBeginning();

        var hints = Ui.CreateImage("Key Hints", canvas, new Color(0.06f, 0.08f, 0.12f, 0.6f), panelSprite);
        hints.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(480, 30));
        var keys = Text("Key Hints Text", hints, "W / Q  weather     P  particles     C  camera     L  police lights", 16, Color.White, TextAlign.MiddleCenter);
        keys.Rect!.Stretch();
        keys.RaycastTarget = false;

        // Everything the pointer can hit reports itself to the pointer label.
        Report(canvasObject.Transform, driver.PointerLabel);
    }

    /// <summary>
    /// Wrapping is off, so a caption stays on one line unless it holds its own break, as the ring
    /// caption does.
    /// </summary>
    private static UiText Text(string name, Component parent, string text, int size, Color color, TextAlign align)
    {
        var t = Ui.CreateText(name, parent, text, size, color, align);
        t.ShadowColor = Shadow;
        t.ShadowOffset = new Vector2(1, -1);
        t.Wrap = false;
        return t;
    }

    /// <summary>A full-width row of the control panel, <paramref name="top"/> units below its top edge.</summary>
    private static void Row(UiRect rect, float top, float height) =>
        rect.Place(new Vector2(0, 1), new Vector2(20, -top), new Vector2(PanelWidth - 40, height));

    private static UiButton Button(string name, UiImage panel, string label, Color color, Sprite sprite, float top)
    {
        var button = Ui.CreateButton(name, panel, color, sprite, label, 20);
        Row(button.Rect!, top, 44);
        // Tints multiply the colour: the normal look is a little dimmer so hovering can brighten it.
        button.Colors = new ControlColors
        {
            Normal = new Color(0.78f, 0.78f, 0.78f),
            Highlighted = Color.White,
            Pressed = new Color(0.58f, 0.58f, 0.66f),
            Disabled = new Color(0.5f, 0.5f, 0.5f, 0.6f),
        };
        // The label is looked up by the child name "Text", which the driver's SetLabel also relies
        // on; here a missing child throws.
        var text = button.Owner.Transform.Find("Text")!.Owner.GetComponent<UiText>()!;
        text.ShadowColor = Shadow;
        text.ShadowOffset = new Vector2(1, -1);
        return button;
    }

    /// <summary>
    /// Recurses through the children and gives each object with a graphic that takes the pointer
    /// one reporter, pointed at the shared label. Objects without such a graphic get none, but
    /// their children are still visited.
    /// </summary>
    private static void Report(Transform t, UiText label)
    {
        foreach (var c in t.Owner.Components)
        {
            if (c is UiGraphic { RaycastTarget: true })
            {
                t.Owner.AddComponent<ShowcasePointerReporter>().Label = label;
                // Stops at the first match: one reporter is enough, and the component list has
                // just been changed while it is being enumerated.
                break;
            }
        }
        foreach (var child in t.Children) Report(child, label);
    }
}
