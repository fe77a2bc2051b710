/*
 * Builds the settings user interface in code and hands it over as one SettingsScreen component.
 * Build lays a full-canvas dim image, puts that component on it, and hangs two cards beneath it:
 * the settings page and the key map. The small helpers create and place the widgets, and Build
 * stores the ones that matter in the screen's fields. Clicks and slider moves travel the other
 * way, as persistent calls that name a method of the screen, so this code holds no settings
 * itself.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

/// <summary>
/// The settings screen as a panel any scene can carry: volumes, graphics, window and interface
/// scale on its first page, and the key map, one row per action, on its controls page. It starts
/// hidden; <see cref="SettingsScreen.Open"/> shows it.
/// </summary>
internal static class SettingsPanel
{
    /// <summary>
    /// With seven rows the list is 7 * 52 = 364 high and ends 468 below the top of the 600-high
    /// card. The footer buttons begin at 504, so an eighth row would run into them.
    /// </summary>
    private const float RowHeight = 52f;
    // Tight enough for every action of the key map in two columns above the hint and the buttons.
    private const float RowPitch = 40f;
    /// <summary>
    /// The cells of one column end at 365 + 180 = 545, which leaves 15 before the second column
    /// starts.
    /// </summary>
    private const float ColumnWidth = 560f;

    /// <summary>
    /// Changes the canvas it is given as well as adding to it, so anything else on that canvas
    /// shares the modal state and the fixed scale.
    /// </summary>
    public static SettingsScreen Build(Canvas canvas, GamePlayLook look)
    {
        // Modal while shown: the scene's own keys (pause, the exit dialog, menu focus) stand aside.
        canvas.Modal = true;
        // It must stay reachable at any interface scale it sets.
        canvas.FollowsInterfaceScale = false;
        // Parent of both cards, so switching its owner on or off shows or hides the whole panel.
        var dim = Ui.CreateImage("SettingsScreen", canvas, GamePlayLook.Dim);
        dim.Rect!.Stretch();
        var screen = dim.Owner.AddComponent<SettingsScreen>();

        var page = Card("SettingsPage", dim, look, "SETTINGS", new Vector2(760, 600));
        screen.page = page.Owner;
        var rows = Ui.CreateRect("Rows", page).Place(new Vector2(0.5f, 1f), new Vector2(0, -104), new Vector2(660, RowHeight * 7), new Vector2(0.5f, 1f));
        (screen.musicSlider, screen.musicValue) = SliderRow(rows, look, 0, "MUSIC", screen, nameof(SettingsScreen.SetMusicVolume));
        (screen.soundSlider, screen.soundValue) = SliderRow(rows, look, 1, "SOUND", screen, nameof(SettingsScreen.SetSoundVolume));
        screen.graphicsValue = ChoiceRow(rows, look, 2, "GRAPHICS", screen, nameof(SettingsScreen.CycleGraphics));
        screen.fullscreenValue = ChoiceRow(rows, look, 3, "FULLSCREEN", screen, nameof(SettingsScreen.ToggleFullscreen));
        screen.vsyncValue = ChoiceRow(rows, look, 4, "VSYNC", screen, nameof(SettingsScreen.ToggleVSync));
        screen.frameCapValue = ChoiceRow(rows, look, 5, "FRAME RATE CAP", screen, nameof(SettingsScreen.CycleFrameCap));
        screen.scaleValue = ChoiceRow(rows, look, 6, "INTERFACE SCALE", screen, nameof(SettingsScreen.CycleInterfaceScale));
        FooterRow(page, look, (GamePlayLook.Steer, "CONTROLS", 220, nameof(SettingsScreen.OpenControls), null),
            (GamePlayLook.Go, "BACK", 200, nameof(SettingsScreen.Close), b => screen.back = b), screen);

        var controls = Card("ControlsPage", dim, look, "CONTROLS", new Vector2(1160, 700));
        screen.controlsPage = controls.Owner;
        // Rounds up, so an odd count puts the extra action in the left column: 13 actions give 7
        // and 6.
        int perColumn = (KeyBindings.Actions.Count + 1) / 2;
        // The extra 36 is the header line. Ten rows make 436 and end 528 below the card's top,
        // clear of the hint, which starts at 566.
        var table = Ui.CreateRect("Table", controls).Place(new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(1100, RowPitch * perColumn + 36), new Vector2(0.5f, 1f));
        for (int c = 0; c < 2; c++)
        {
            float x0 = c * ColumnWidth;
            Cell(table, "ACTION", x0, 190, 0, GamePlayLook.Gold);
            Cell(table, "KEYS", x0 + 195, 165, 0, GamePlayLook.Gold);
            Cell(table, "GAMEPAD", x0 + 365, 180, 0, GamePlayLook.Gold);
        }
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
        {
            // Whole-number division picks the column and the remainder picks the row. With 7 per
            // column, action 8 lands in column 1, row 1: x0 = 560, y = -76.
            float x0 = i / perColumn * ColumnWidth;
            float y = -36 - i % perColumn * RowPitch;
            // Raised by 8, while the conflict text below is lowered by 16, so the two lines share
            // the space left of one row's buttons.
            var label = Cell(table, KeyBindings.Actions[i].Label, x0, 190, y + 8, GamePlayLook.Cream);
            label.FontSize = 19;
            // The three lists grow together in action order, so entry i of each belongs to action
            // i, the same index the button passes to the screen.
            screen.keyTexts.Add(BindingButton(table, look, $"Keys {i}", x0 + 195, 165, y, screen, nameof(SettingsScreen.CaptureKey), i));
            screen.padTexts.Add(BindingButton(table, look, $"Pad {i}", x0 + 365, 180, y, screen, nameof(SettingsScreen.CapturePad), i));
            var conflict = Cell(table, "", x0, 190, y - 16, GamePlayLook.Stop);
            conflict.FontSize = 14;
            screen.conflictTexts.Add(conflict);
        }
        screen.hint = Label(controls, "", 20, GamePlayLook.Cream);
        screen.hint.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 106), new Vector2(1000, 28), new Vector2(0.5f, 0f));
        FooterRow(controls, look, (GamePlayLook.Stop, "RESET TO DEFAULTS", 320, nameof(SettingsScreen.ResetControls), null),
            (GamePlayLook.Go, "BACK", 200, nameof(SettingsScreen.CloseControls), b => screen.controlsBack = b), screen);
        // Only this card is switched off on its own; the settings page stays active under the dim
        // image and is the one seen first.
        controls.Owner.SetActive(false);

        dim.Owner.SetActive(false);
        return screen;
    }

    private static UiImage Card(string name, Component parent, GamePlayLook look, string title, Vector2 size)
    {
        var card = Ui.CreateImage(name, parent, GamePlayLook.Panel, look.Round);
        card.Type = ImageType.Sliced;
        card.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var edge = Ui.CreateImage("Edge", card, GamePlayLook.PanelEdge, look.Frame);
        edge.Type = ImageType.Sliced;
        edge.Rect!.Stretch();
        // The edge covers the whole card, so it must not take pointer hits meant for what lies
        // there.
        edge.RaycastTarget = false;
        var heading = Label(card, title, 44, GamePlayLook.Gold);
        heading.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(size.X - 40, 60), new Vector2(0.5f, 1f));
        return card;
    }

    private static (UiSlider, UiText) SliderRow(UiRect rows, GamePlayLook look, int row, string label, SettingsScreen screen, string method)
    {
        // Offsets run down from the top, hence the minus: row 2 sits at -104. Text, slider and
        // button are all centred 24 below that.
        float y = -row * RowHeight;
        Cell(rows, label, 0, 280, y, GamePlayLook.Cream);
        var slider = Ui.CreateSlider(label + " Slider", rows, GamePlayLook.HudBack, GamePlayLook.Go, look.Pill, look.Disc, 30);
        slider.Rect!.Place(new Vector2(0f, 1f), new Vector2(300, y - 12), new Vector2(240, 24), new Vector2(0f, 1f));
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // Added after the range is set, so setting the range cannot call into the screen.
        slider.OnValueChanged.AddCall(PersistentCall.WithEventValue(screen, method));
        var value = Cell(rows, "", 572, 100, y, GamePlayLook.Gold);
        return (slider, value);
    }

    private static UiText ChoiceRow(UiRect rows, GamePlayLook look, int row, string label, SettingsScreen screen, string method)
    {
        float y = -row * RowHeight;
        Cell(rows, label, 0, 280, y, GamePlayLook.Cream);
        var button = Button(rows, look, label + " Button", GamePlayLook.Steer, "", 24);
        button.Rect!.Place(new Vector2(0f, 1f), new Vector2(300, y - 3), new Vector2(240, 42), new Vector2(0f, 1f));
        button.OnClick.AddCall(PersistentCall.Of(screen, method));
        // Relies on CreateButton making a text child even for an empty label; the screen needs
        // that text to show the current choice.
        return button.Owner.GetComponentInChildren<UiText>()!;
    }

    /// <summary>
    /// Unlike a choice button, it passes its row along, so one capture method serves all the
    /// actions.
    /// </summary>
    private static UiText BindingButton(UiRect table, GamePlayLook look, string name, float x, float width, float y, SettingsScreen screen, string method, int row)
    {
        var button = Button(table, look, name, GamePlayLook.Neutral, "", 18);
        button.Rect!.Place(new Vector2(0f, 1f), new Vector2(x, y - 2), new Vector2(width, 36), new Vector2(0f, 1f));
        button.OnClick.AddCall(PersistentCall.Of(screen, method, row));
        return button.Owner.GetComponentInChildren<UiText>()!;
    }

    /// <summary>Buttons in a row along the card's bottom edge, centred, with room to the border.</summary>
    private static void FooterRow(UiImage card, GamePlayLook look, (Color Colour, string Label, float Width, string Method, Action<UiButton>? Keep) a,
        (Color Colour, string Label, float Width, string Method, Action<UiButton>? Keep) b, SettingsScreen screen)
    {
        const float gap = 24f;
        float total = a.Width + b.Width + gap;
        // Starts at the left end of the centred pair. Widths 220 and 200 total 444, so x starts at
        // -222 and the button centres fall at -112 and 122.
        float x = -total / 2;
        foreach (var (colour, label, width, method, keep) in new[] { a, b })
        {
            // Names come from labels, so both cards have a "Button_BACK"; the Keep callback is
            // what tells them apart for the screen.
            var button = Button(card, look, "Button_" + label.Replace(' ', '_'), colour, label, 28);
            button.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(x + width / 2, 30), new Vector2(width, 66), new Vector2(0.5f, 0f));
            button.OnClick.AddCall(PersistentCall.Of(screen, method));
            keep?.Invoke(button);
            x += width + gap;
        }
    }

    private static UiButton Button(Component parent, GamePlayLook look, string name, Color colour, string label, int fontSize)
    {
        var b = Ui.CreateButton(name, parent, colour, look.Round, label, fontSize, GamePlayLook.Cream);
        b.Owner.GetComponent<UiImage>()!.Type = ImageType.Sliced;
        return b;
    }

    /// <summary>
    /// Here x and y give the top left corner, measured from the table's own, with y negative going
    /// down.
    /// </summary>
    private static UiText Cell(UiRect table, string text, float x, float width, float y, Color colour)
    {
        var cell = Ui.CreateText("Cell", table, text, 22, colour, TextAlign.MiddleLeft);
        // As tall as the row's buttons, so the text sits level with theirs.
        cell.Rect!.Place(new Vector2(0f, 1f), new Vector2(x, y - 2), new Vector2(width, 44), new Vector2(0f, 1f));
        cell.ShadowColor = new Color(0, 0, 0, 0.55f);
        cell.RaycastTarget = false;
        return cell;
    }

    /// <summary>
    /// Leaves the label unplaced; the caller must call Place on its Rect.
    /// </summary>
    private static UiText Label(Component parent, string text, int size, Color colour)
    {
        var label = Ui.CreateText("Label", parent, text, size, colour);
        label.ShadowColor = new Color(0, 0, 0, 0.55f);
        label.RaycastTarget = false;
        return label;
    }
}
