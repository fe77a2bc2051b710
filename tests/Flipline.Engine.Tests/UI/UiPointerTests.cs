/*
 * Checks how the UI system routes a scripted pointer: which object hears an event, when a button
 * clicks, how canvas order and modal canvases decide who is reachable, and how holds begin and
 * end. A test builds a UiTestScene, 1280 by 720 here, places widgets in y-up pixels, and queues
 * pointer steps against host frame numbers. Running frames then plays those steps, so they have to
 * be queued before the frame they name. Results are read from a PointerProbe, a click counter or a
 * journal of button events, and from the state of the UI system itself.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Engine.Tests.UI;

public sealed class UiPointerTests
{
    [Fact]
    public void A_panel_hears_down_drag_and_up_with_the_name_of_the_object_under_the_pointer()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        // The image is fully transparent yet still a pointer target: once the pointer leaves the
        // stick, the later events name Panel.
        var panel = Ui.CreateImage("Panel", canvas, Color.Clear).Rect!.Stretch();
        // The probe sits on the panel alone. The child images have no handlers of their own, so
        // events that hit them reach the panel, carrying the child's name.
        var probe = panel.Owner.AddComponent<PointerProbe>();
        Ui.CreateImage("Button_X", panel, Color.Red).Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(80, 80));
        Ui.CreateImage("Stick", panel, Color.Blue).Rect!.Place(Vector2.Zero, new Vector2(900, 100), new Vector2(200, 200));
        // A child drawn on top of the stick that the pointer passes through.
        var knob = Ui.CreateImage("Knob", panel, Color.White);
        knob.Rect!.Place(Vector2.Zero, new Vector2(950, 150), new Vector2(50, 50));
        knob.RaycastTarget = false;

        var s = ui.Host.Script;
        // The host has not run yet, so these are absolute frame numbers, and the eight frames run
        // below play steps 0 to 7. Frame 5 repeats the position of frame 4 to show that a still
        // pointer sends no drag.
        s.PointerDown(0, ui.Window(120, 120));
        s.PointerUp(1, ui.Window(120, 120));
        s.PointerDown(3, ui.Window(960, 160));
        s.PointerMove(4, ui.Window(990, 150));
        s.PointerMove(5, ui.Window(990, 150));
        s.PointerMove(6, ui.Window(600, 600));
        s.PointerUp(7, ui.Window(600, 600));
        ui.Host.RunFrames(8);

        // The pointer at (960, 160) is inside the knob, yet Stick is named because the knob is no
        // raycast target. The second press starts over Stick and ends over bare panel, and still
        // counts as a click because the panel is the handler at both ends.
        Assert.Equal(new[]
        {
            "down Button_X", "up Button_X", "click Button_X",
            "down Stick", "drag Stick", "drag Panel", "up Panel", "click Panel",
        }, probe.Events);
        // Drags report movement in y-up pixels, and only frames that moved send one.
        Assert.Equal(new[] { new Vector2(30, -10), new Vector2(-390, 450) }, probe.DragDeltas);
        // Both forms of one point: y 600 measured upwards is 720 - 600 = 120 measured down from
        // the window's top.
        Assert.Equal(new Vector2(600, 600), probe.Last!.Position);
        Assert.Equal(new Vector2(600, 120), probe.Last.WindowPosition);
    }

    /// <summary>
    /// Tallies clicks on a scene object. Count is reached by name through a PersistentCall, while
    /// other listeners change Clicks directly, so the field has to stay accessible to the tests.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Clicks;
        public void Count() => Clicks++;
    }

    [Fact]
    public void With_drawing_off_nothing_is_drawn_and_buttons_still_take_clicks_where_they_are_laid_out()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var counter = canvas.Owner.AddComponent<Counter>();
        var button = Ui.CreateButton("Button", canvas, Color.White, label: "Go");
        button.Rect!.Place(Vector2.Zero, new Vector2(150, 150), new Vector2(100, 100));
        button.OnClick.AddCall(PersistentCall.Of(counter, nameof(Counter.Count)));
        ui.Host.RunFrames(1);
        // Taken after one drawn frame, as the baseline for the two frame counts compared below.
        int drawn = ui.Drawn.Frames;

        ui.System.Drawing = false;
        ui.Click(new Vector2(200, 200));
        // Moved while nothing draws: the click follows the layout, not the last picture.
        button.Rect!.Place(Vector2.Zero, new Vector2(600, 150), new Vector2(100, 100));
        ui.Click(new Vector2(650, 200));
        // The button now spans x 600 to 700, so its old place is empty and this third click adds
        // nothing to the two already counted.
        ui.Click(new Vector2(200, 200));
        Assert.Equal(2, counter.Clicks);
        // Three clicks ran two frames each, and none of the six reached the backend.
        Assert.Equal(drawn, ui.Drawn.Frames);

        ui.System.Drawing = true;
        ui.Host.RunFrames(1);
        Assert.Equal(drawn + 1, ui.Drawn.Frames);
    }

    [Fact]
    public void Clicks_need_down_and_up_on_the_same_button_and_skip_buttons_that_cannot_take_them()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var counter = canvas.Owner.AddComponent<Counter>();
        var below = Ui.CreateButton("Below", canvas, Color.White);
        below.Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300));
        // Adding 100 here against 1 for the upper button lets a single total tell which of the two
        // was clicked.
        below.OnClick.AddListener(() => counter.Clicks += 100);
        var button = Ui.CreateButton("Button", canvas, Color.White, label: "Go");
        button.Rect!.Place(Vector2.Zero, new Vector2(150, 150), new Vector2(100, 100));
        button.OnClick.AddCall(PersistentCall.Of(counter, nameof(Counter.Count)));

        ui.Click(new Vector2(200, 200));
        Assert.Equal(1, counter.Clicks);

        // Down on the button, up elsewhere: no click.
        ui.Host.Script.PointerDown(ui.Host.Frame, ui.Window(200, 200)).PointerUp(ui.Host.Frame + 1, ui.Window(700, 700));
        // One frame for the press and one for the release.
        ui.Host.RunFrames(2);
        Assert.Equal(1, counter.Clicks);

        // Not interactable: it ignores the click, but still covers the button beneath it.
        button.Interactable = false;
        Assert.Equal(ControlState.Disabled, button.State);
        ui.Click(new Vector2(200, 200));
        Assert.Equal(1, counter.Clicks);
        // A press from code is refused too, and says so through its return value.
        Assert.False(button.Press());

        // A disabled button component takes nothing either; its picture still covers the one below.
        button.Interactable = true;
        button.Enabled = false;
        ui.Click(new Vector2(200, 200));
        Assert.Equal(1, counter.Clicks);

        // Hidden, it is not hit at all: the one below gets the click.
        button.Owner.SetActive(false);
        ui.Click(new Vector2(200, 200));
        // 101 is the one early click on the upper button plus 100 from the lower one, so none of
        // the clicks in between reached either.
        Assert.Equal(101, counter.Clicks);
    }

    [Fact]
    public void The_top_most_canvas_takes_the_pointer_whatever_the_order_they_were_made_in()
    {
        using var ui = new UiTestScene();
        var high = Ui.CreateCanvas("High", sortOrder: 5);
        var low = Ui.CreateCanvas("Low", sortOrder: 0);
        Ui.CreateImage("HighImage", high, Color.White).Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        Ui.CreateImage("LowImage", low, Color.White).Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));

        ui.Host.Step();
        // Both images fill the same rectangle, so (150, 150) lies in each and the sort order alone
        // decides. The high canvas was made first, which rules out creation order as the reason.
        Assert.Equal("HighImage", ui.System.Raycast(new Vector2(150, 150))?.Name);
        // Drawn bottom first: the low canvas's image comes before the high one's.
        Assert.Equal(2, ui.Drawn.Calls.Count);

        // A changed order is picked up by the next frame, hence the step before the pointer is
        // tested again.
        low.SortOrder = 10;
        ui.Host.Step();
        Assert.Equal("LowImage", ui.System.Raycast(new Vector2(150, 150))?.Name);
        // Canvases are listed from bottom to top: High at 5 now comes before Low at 10.
        Assert.Equal(new[] { "High", "Low" }, ui.System.Canvases.Select(c => c.Name));
    }

    [Fact]
    public void A_modal_canvas_whose_dialogs_are_all_hidden_blocks_nothing_and_the_top_shown_one_is_named()
    {
        using var ui = new UiTestScene();
        var game = Ui.CreateCanvas("Game");
        var pedal = Ui.CreateButton("Pedal", game, Color.White);
        pedal.Rect!.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        int clicks = 0;
        pedal.OnClick.AddListener(() => clicks++);
        var question = Ui.CreateCanvas("Question", sortOrder: 50);
        question.Modal = true;
        var dialog = Ui.CreateImage("Dialog", question, Color.Black);
        dialog.Rect!.Stretch();
        var exit = Ui.CreateCanvas("Exit", sortOrder: 90);
        exit.Modal = true;
        var exitDialog = Ui.CreateImage("Dialog", exit, Color.Black);
        exitDialog.Rect!.Stretch();
        // Only the dialog is hidden. The Exit canvas stays active and modal, which is the case
        // under test: a modal canvas with nothing shown.
        exitDialog.Owner.SetActive(false);

        ui.Host.Step();
        // Exit has the higher order, 90 against 50, but is passed over while its dialog is hidden.
        Assert.Same(question, ui.System.ModalCanvas);
        ui.Click(new Vector2(100, 100));
        Assert.Equal(0, clicks);

        exitDialog.Owner.SetActive(true);
        ui.Host.Step();
        // With both dialogs shown, the canvas with the higher sort order is the one named.
        Assert.Same(exit, ui.System.ModalCanvas);

        exitDialog.Owner.SetActive(false);
        dialog.Owner.SetActive(false);
        ui.Host.Step();
        Assert.Null(ui.System.ModalCanvas);
        Assert.False(ui.System.InputBlocked);
        // The same point as before, inside the pedal's 300 by 300 square. Both canvases are still
        // modal, but with no dialog shown the click goes through.
        ui.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_modal_canvas_blocks_every_canvas_beneath_it_until_it_is_hidden()
    {
        using var ui = new UiTestScene();
        var game = Ui.CreateCanvas("Game");
        var pedal = Ui.CreateButton("Pedal", game, Color.White);
        pedal.Rect!.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(300, 300));
        int clicks = 0;
        pedal.OnClick.AddListener(() => clicks++);

        var advert = Ui.CreateCanvas("Advert", sortOrder: 100);
        advert.Modal = true;
        var close = Ui.CreateButton("Close", advert, Color.White);
        // Anchored to the top-right corner, the button spans x 1210 to 1270 and y 650 to 710, so
        // the later click at (1240, 680) lands on its centre.
        close.Rect!.Place(Vector2.One, new Vector2(-10, -10), new Vector2(60, 60));
        bool closed = false;
        // The listener hides the canvas its own button belongs to, so the canvas goes away while
        // the click is still being delivered.
        close.OnClick.AddListener(() => { closed = true; advert.Owner.SetActive(false); });

        ui.Host.Step();
        Assert.True(ui.System.InputBlocked);
        ui.Click(new Vector2(100, 100));
        Assert.Equal(0, clicks);
        // The pointer is over the pedal, but nothing of the advert is at that point, and the
        // objects beneath a modal canvas are not reported.
        Assert.Null(ui.System.ObjectUnderPointer);

        ui.Click(new Vector2(1240, 680));
        Assert.True(closed);
        // The block is read after one more frame, since the canvas was hidden during the last one.
        ui.Host.Step();
        Assert.False(ui.System.InputBlocked);
        ui.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_and_code_presses_send_the_same_events_as_the_pointer()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var gas = Ui.CreateButton("Gas", canvas, Color.White);
        gas.Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        var probe = gas.Owner.AddComponent<PointerProbe>();
        var journal = new List<string>();
        gas.OnPress.AddListener(() => journal.Add("press"));
        gas.OnRelease.AddListener(() => journal.Add("release"));
        gas.OnClick.AddListener(() => journal.Add("click"));
        // The button tints the image on its own object, so State and Tint are checked side by
        // side.
        var image = gas.GetComponent<UiImage>()!;

        ui.Host.Script.PointerMove(ui.Host.Frame, ui.Window(150, 150));
        ui.Host.Step();
        Assert.Equal(ControlState.Highlighted, gas.State);
        Assert.Equal(gas.Colors.Highlighted, image.Tint);
        // Host.Frame is the number of the frame about to run, so a step queued with it is played
        // by the very next Step.
        ui.Host.Script.PointerDown(ui.Host.Frame, ui.Window(150, 150));
        ui.Host.Step();
        Assert.Equal(ControlState.Pressed, gas.State);
        Assert.Equal(gas.Colors.Pressed, image.Tint);
        // Released off the button: the hold ends, but it is no click.
        ui.Host.Script.PointerUp(ui.Host.Frame, ui.Window(700, 500));
        ui.Host.Step();
        Assert.Equal(ControlState.Normal, gas.State);
        Assert.Equal(new[] { "press", "release" }, journal);

        // Both records are emptied so that the lists below hold just what the calls from code
        // send.
        journal.Clear();
        probe.Events.Clear();
        Assert.True(gas.PointerDownByCode());
        Assert.True(gas.IsHeld);
        Assert.True(gas.PointerUpByCode());
        Assert.True(gas.Press());
        // Down by code gives press, up by code gives release and click, and Press gives a click
        // alone with no hold around it. That makes two clicks for one press and one release.
        Assert.Equal(new[] { "press", "release", "click", "click" }, journal);
        Assert.Equal(new[] { "down Gas (code)", "up Gas", "click Gas", "click Gas" }, probe.Events);
        // The hold has already ended, so there is nothing to let go and the call reports false.
        Assert.False(gas.PointerUpByCode());

        gas.Owner.SetActive(false);
        // A hidden button refuses both ways of being pressed from code.
        Assert.False(gas.Press());
        Assert.False(gas.PointerDownByCode());
    }

    /// <summary>
    /// The hold is started once from code and once by the scripted pointer, because both must end
    /// the same way when the panel goes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_held_button_whose_panel_is_hidden_lets_go_once_and_is_not_held_when_shown_again(bool byCode)
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.CreateRect("Panel", canvas).Stretch();
        var gas = Ui.CreateButton("Gas", panel, Color.White);
        gas.Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        var journal = new List<string>();
        gas.OnPress.AddListener(() => journal.Add("press"));
        gas.OnRelease.AddListener(() => journal.Add("release"));
        gas.OnClick.AddListener(() => journal.Add("click"));
        ui.Host.Step();
        if (byCode) Assert.True(gas.PointerDownByCode());
        else
        {
            ui.Host.Script.PointerDown(ui.Host.Frame, ui.Window(150, 150));
            ui.Host.Step();
        }
        Assert.True(gas.IsHeld);

        // A dialog hides the panel while the button is held: the hold ends, with no click.
        panel.Owner.SetActive(false);
        // No frame has run since the panel was hidden, so the release is sent from within
        // SetActive itself. Code that hides a held control should expect its release listeners to
        // run at once.
        Assert.Equal(new[] { "press", "release" }, journal);
        // The scripted pointer is still down at this point. Its later release must not add a
        // second "release" or a click.
        if (!byCode)
        {
            ui.Host.Script.PointerUp(ui.Host.Frame, ui.Window(150, 150));
            ui.Host.Step();
        }
        panel.Owner.SetActive(true);
        ui.Host.Step();
        Assert.False(gas.IsHeld);
        // Showing the panel again does not revive the old hold, so there is nothing for code to
        // release.
        Assert.False(gas.PointerUpByCode());
        Assert.Equal(new[] { "press", "release" }, journal);
    }

    [Fact]
    public void Without_a_pointer_nothing_is_under_it_until_a_script_points()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        // A full-window panel: at the window's corner, where a pointer that never reported would be.
        var panel = Ui.CreateImage("Panel", canvas, Color.Clear).Rect!.Stretch();
        var probe = panel.Owner.AddComponent<PointerProbe>();
        // No pointer step is scripted for these frames, so the full-window panel must stay
        // untouched.
        ui.Host.RunFrames(3);
        Assert.Null(ui.System.ObjectUnderPointer);
        Assert.False(ui.System.PointerOverUi);
        Assert.Empty(probe.Events);

        ui.Host.Script.PointerMove(ui.Host.Frame, ui.Window(10, 700));
        ui.Host.RunFrames(1);
        // One scripted move is enough to give the pointer a position, and the transparent panel is
        // then found under it.
        Assert.Same(panel.Owner, ui.System.ObjectUnderPointer);
        ui.Click(new System.Numerics.Vector2(10, 700));
        Assert.Contains("click Panel", probe.Events);
    }
}
