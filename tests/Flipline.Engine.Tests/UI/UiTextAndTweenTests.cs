/*
 * Checks text layout and position tweens by running a UiTestScene for an exact number of frames.
 * The text test compares a label's lines, sizes and draw calls with numbers worked out from its
 * rectangle. The tween tests pick a frame time of 0.05 s, so that progress after a given number of
 * frames is a known fraction of the duration.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Engine.Tests.UI;

public sealed class UiTextTests
{
    [Fact]
    public void Text_wraps_at_spaces_shrinks_to_fit_and_is_placed_by_its_alignment()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var label = Ui.CreateText("Message", canvas, "A NEW VERSION IS AVAILABLE, DOWNLOADING.", 20, Color.White, TextAlign.UpperLeft);
        label.Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 300));
        // The lines are measured again here at the label's size, so wrapping is checked by width
        // and not against a fixed list of breaks.
        var m = EstimatedTextMeasurer.Instance;

        Assert.True(label.LineCount > 1);
        var lines = Enumerable.Range(0, label.LineCount).Select(label.GetLine).ToList();
        // A line break takes the place of one space, so joining the lines with spaces must give
        // the text back with no word lost or repeated.
        Assert.Equal(label.Text, string.Join(" ", lines));
        Assert.All(lines, l => Assert.True(m.MeasureWidth(l, 20) <= 200, l));
        // Each line is as long as it can be: the next word would not have fitted.
        for (int i = 0; i + 1 < lines.Count; i++)
            Assert.True(m.MeasureWidth(lines[i] + " " + lines[i + 1].Split(' ')[0], 20) > 200);

        ui.Host.Step();
        var first = ui.Drawn.Calls.First(c => c.Kind == UiDrawKind.Text);
        // Upper left: the first line box starts at the rectangle's top-left corner (window y of the top is
        // 720 - 400), and the glyphs sit in the middle of their line box, which is 1.2 times the size.
        Assert.Equal(100f, first.Rect.X, 3);
        // The line box is 1.2 × 20 = 24 high, which leaves 4 spare pixels, 2 of them above the
        // glyphs.
        Assert.Equal(320f + 2f, first.Rect.Y, 3);
        Assert.Equal(20f, first.PixelSize, 3);

        label.Text = "57%";
        label.Alignment = TextAlign.MiddleRight;
        ui.Host.Step();
        // The recorded calls are those of the latest frame, so the several lines drawn earlier are
        // gone and one remains.
        var percent = Assert.Single(ui.Drawn.Calls, c => c.Kind == UiDrawKind.Text);
        Assert.Equal(300f, percent.Rect.XMax, 3);
        // The rectangle's middle is at y 250, or 470 from the window's top, and half the glyph
        // height of 20 lies above it: 460.
        Assert.Equal(720 - 250 - 10, percent.Rect.Y, 3);

        // Best fit: the largest size at which the whole text fits on the lines it has room for.
        label.Text = "Ride your bike and make it to the finish point!";
        label.Rect.SizeDelta = new Vector2(400, 60);
        label.BestFit = true;
        label.MinFontSize = 8;
        label.MaxFontSize = 60;
        int size = label.ResolvedFontSize;
        // Strictly inside the limits of 8 and 60, so the fit chose the size and neither limit did.
        Assert.InRange(size, 9, 59);
        Assert.True(label.PreferredHeight <= 60.01f && label.PreferredWidth <= 400.01f);
        // Pinning both limits to one size larger forces that size, which must overflow in height
        // or width if the chosen one was really the largest.
        label.MaxFontSize = size + 1;
        label.MinFontSize = size + 1;
        Assert.True(label.PreferredHeight > 60.01f || label.PreferredWidth > 400.01f);
    }
}

public sealed class PositionTweenTests
{
    [Fact]
    public void A_tween_slides_its_rectangle_in_real_time_even_while_the_game_is_nearly_stopped()
    {
        using var ui = new UiTestScene(frameTime: 0.05f);
        var canvas = Ui.CreateCanvas("Canvas");
        var cards = Ui.CreateRect("Levels", canvas);
        var tween = cards.Owner.AddComponent<PositionTween>();
        tween.Enabled = false;
        tween.Duration = 0.25f;
        tween.From = new Vector3(900, 0, 0);
        tween.To = Vector3.Zero;
        int finished = 0;
        tween.OnFinished.AddListener(() => finished++);

        ui.Host.RunFrames(3);
        Assert.Equal(Vector2.Zero, cards.AnchoredPosition); // disabled: it does not play by itself

        // With the game clock almost stopped, a tween running on scaled time would hardly move, so
        // the progress below can only come from real time.
        ui.Director.Clock.Scale = 0.00001f;
        tween.ResetToBeginning();
        // The reset writes the start position at once, without a frame and while the tween is
        // still disabled.
        Assert.Equal(new Vector2(900, 0), cards.AnchoredPosition);
        tween.PlayForward();
        ui.Host.RunFrames(2);
        // Two frames are 0.1 s of 0.25 s, so 40% of the way is done and 60% of the 900 remains.
        Assert.Equal(900 * 0.6f, cards.AnchoredPosition.X, 2);
        ui.Host.RunFrames(3);
        Assert.Equal(Vector2.Zero, cards.AnchoredPosition);
        Assert.False(tween.Enabled);
        // Five frames complete the duration. The tween then disables itself, and the three extra
        // frames below must not raise the event again.
        Assert.Equal(1, finished);
        ui.Host.RunFrames(3);
        Assert.Equal(1, finished);

        // Replayed: back to the start and in again.
        tween.ResetToBeginning();
        tween.PlayForward();
        ui.Host.RunFrames(1);
        Assert.Equal(900 * 0.8f, cards.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_tween_in_scaled_time_waits_for_the_game_and_moves_plain_objects_by_their_local_position()
    {
        using var ui = new UiTestScene(frameTime: 0.05f);
        // This object has no UI rectangle, so the tween moves its transform's local position
        // instead.
        var bike = new SceneObject("Bike");
        var tween = bike.AddComponent<PositionTween>();
        tween.UseRealTime = false;
        tween.Duration = 1f;
        tween.From = new Vector3(-5, 0, 2);
        tween.To = new Vector3(5, 0, 2);
        tween.ResetToBeginning();

        ui.Director.Clock.Scale = 0f;
        ui.Host.RunFrames(10);
        Assert.Equal(new Vector3(-5, 0, 2), bike.Transform.LocalPosition);

        ui.Director.Clock.Scale = 0.5f;
        ui.Host.RunFrames(10); // 0.25 s of scaled time
        // 10 frames × 0.05 s × 0.5 = 0.25 s of a 1 s duration, a quarter of the way from -5 to 5.
        Assert.Equal(-2.5f, bike.Transform.LocalPosition.X, 3);
        tween.PlayReverse();
        // Going back needs the same 0.25 s, or 10 frames. The other 30 show that it stops at the
        // start and switches itself off.
        ui.Host.RunFrames(40);
        Assert.Equal(-5f, bike.Transform.LocalPosition.X, 3);
        Assert.False(tween.Enabled);
    }
}
