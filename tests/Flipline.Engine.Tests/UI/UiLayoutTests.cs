using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    private static void Near(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    // window, scale factor, bottom-right pad (x, y, w, h), stretched panel (x, y, w, h); all in window pixels, y up
    [InlineData(1280, 720, 1f, 1060f, 20f, 200f, 150f, 100f, 50f, 1080f, 620f)]
    [InlineData(2560, 1440, 2f, 2120f, 40f, 400f, 300f, 200f, 100f, 2160f, 1240f)]
    [InlineData(1920, 720, 1.22474f, 1650.556f, 24.495f, 244.949f, 183.712f, 122.474f, 61.237f, 1675.051f, 597.526f)]
    [InlineData(1000, 1000, 1.04167f, 770.833f, 20.833f, 208.333f, 156.25f, 104.167f, 52.083f, 791.667f, 895.833f)]
    public void Anchored_rectangles_follow_the_window(int width, int height, float scale,
        float padX, float padY, float padW, float padH, float panelX, float panelY, float panelW, float panelH)
    {
        // The same screen is first laid out at the reference size, then the window changes.
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var pad = Ui.CreateImage("Pad", canvas, Color.White).Rect!
            .Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 150));
        var panel = Ui.CreateImage("Panel", canvas, Color.White).Rect!.Stretch(100, 50, 100, 50);
        var bar = Ui.CreateImage("Bar", panel, Color.White).Rect!
            .Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(300, 40));
        bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        ui.Host.Step();
        Assert.Equal(new RectF(1060, 20, 200, 150), pad.ScreenRect);

        ui.Director.Input.ScreenSize = new Vector2(width, height);
        ui.Host.Step();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Near(new RectF(padX, padY, padW, padH), pad.ScreenRect);
        Near(new RectF(panelX, panelY, panelW, panelH), panel.ScreenRect);
        // The bar hangs off the panel's left edge, scaled to half its width about its left-middle pivot.
        var p = panel.ScreenRect;
        Near(new RectF(p.X + 10 * scale, p.Center.Y - 20 * scale, 150 * scale, 40 * scale), bar.ScreenRect);

        // What was drawn is the same rectangle in window coordinates (y down).
        var drawn = ui.Drawn.Calls.Single(c => c.Kind == UiDrawKind.Quad && MathF.Abs(c.Rect.Width - padW) < 0.01f);
        Near(new RectF(padX, height - padY - padH, padW, padH), drawn.Rect);
    }

    [Fact]
    public void Layout_is_recomputed_when_a_rectangle_or_an_ancestor_changes_and_reused_otherwise()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var parent = Ui.CreateRect("Parent", canvas).Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 200));
        var child = Ui.CreateRect("Child", parent).Place(new Vector2(1, 1), Vector2.Zero, new Vector2(50, 50));
        Assert.Equal(new RectF(450, 250, 50, 50), child.ScreenRect);
        int version = child.LayoutVersion;
        _ = child.ScreenRect;
        Assert.Equal(version, child.LayoutVersion);

        parent.AnchoredPosition = new Vector2(200, 100);
        Assert.Equal(new RectF(550, 250, 50, 50), child.ScreenRect);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scaled about the parent's lower-left pivot: the child's corner moves out with it.
        Assert.Equal(new RectF(900, 400, 100, 100), child.ScreenRect);

        // Moving the child under another parent lays it out against that one.
        child.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        Assert.Equal(new RectF(1230, 670, 50, 50), child.ScreenRect);
    }

    [Theory]
    // pointer over the pad (fractions of its width and height from its lower-left corner) → stick deflection
    [InlineData(0f, 1f, -1f, 1f)]
    [InlineData(1f, 0f, 1f, -1f)]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.75f, 0.25f, 0.5f, -0.5f)]
    public void A_pad_pivoted_at_its_lower_right_maps_the_pointer_onto_minus_one_to_one(float fx, float fy, float dx, float dy)
    {
        using var ui = new UiTestScene(width: 2560, height: 1440);
        var canvas = Ui.CreateCanvas("Canvas");
        var pad = Ui.CreateRect("Pad", canvas).Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 200));
        var r = pad.ScreenRect;
        var local = pad.ScreenToLocal(new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height));
        var p = local / pad.Size;
        Assert.Equal(dx, 2 * p.X + 1, 4);
        Assert.Equal(dy, 2 * p.Y - 1, 4);
    }
}
