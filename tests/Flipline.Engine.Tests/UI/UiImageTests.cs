/*
 * Checks what filled and sliced images put on the screen, by running one frame and reading the
 * recorded draw calls: their kind, rectangle, texture part and vertices. Filled builds the scene
 * for the plain and radial fills, and its 200 by 100 image at a known place gives the numbers they
 * expect. Properties are set before the host steps, since the calls are read after that frame. The
 * last test reads pixels of the painted sprites directly and needs no scene.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Engine.Tests.UI;

public sealed class UiImageTests
{
    /// <summary>An image of 200×100 whose lower-left corner sits at (100, 100), y up: (100, 520) in the window.</summary>
    private static (UiTestScene Ui, UiImage Image) Filled(FillMethod method, FillOrigin origin, float amount, bool clockwise = true)
    {
        var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var image = Ui.CreateImage("Bar", canvas, Color.White, Sprites.Circle(16));
        // Window y runs down: a height of 720 minus the offset 100 and the image's own 100 gives
        // 520 for the top edge.
        image.Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        ui.Host.Step();
        return (ui, image);
    }

    /// <summary>
    /// Right at 0.25 keeps 50 of 200 pixels, so x is 100 + 150 = 250 and u starts at 0.75. Bottom
    /// at 0.3 keeps 30 of 100, so y is 520 + 70 = 590 and v starts at 0.7, as v also runs down. A
    /// radial fill of 1 is a plain quad, not a fan.
    /// </summary>
    [Theory]
    // method, origin, amount, drawn rectangle (window pixels) and texture part
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100f, 520f, 50f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250f, 520f, 50f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.3f, 100f, 590f, 200f, 30f, 0f, 0.7f, 1f, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.3f, 100f, 520f, 200f, 30f, 0f, 0f, 1f, 0.3f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 1f, 100f, 520f, 200f, 100f, 0f, 0f, 1f, 1f)]
    public void Linear_fills_cut_the_rectangle_and_the_picture_alike(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var (ui, _) = Filled(method, origin, amount);
        // Deconstruction cannot declare a using variable, so a second name takes over the
        // disposal.
        using var _ui = ui;
        var call = Assert.Single(ui.Drawn.Calls);
        Assert.Equal(UiDrawKind.Quad, call.Kind);
        AssertNear(new RectF(x, y, w, h), call.Rect);
        AssertNear(new RectF(u, v, uw, vh), call.Uv);
    }

    private static void AssertNear(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0.125f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.375f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.625f, true)]
    [InlineData(0.75f, false)]
    [InlineData(0.875f, true)]
    public void Radial_fills_cover_their_share_and_sweep_the_chosen_way(float amount, bool clockwise)
    {
        var (ui, _) = Filled(FillMethod.Radial360, FillOrigin.Bottom, amount, clockwise);
        using var _ui = ui;
        var call = Assert.Single(ui.Drawn.Calls);
        Assert.Equal(UiDrawKind.Fan, call.Kind);
        var fan = ui.Drawn.VerticesOf(call).ToArray();

        // The fan starts at the centre and then at the middle of the bottom edge.
        Assert.Equal(new Vector2(200, 570), fan[0].Position);
        Assert.Equal(new Vector2(200, 620), fan[1].Position);
        // Squashed to a square, the swept part has the same share of the area as the amount.
        float area = 0;
        // Adds the signed areas of the triangles between the centre and each pair of neighbouring
        // edge points, half a cross product each. For 0.25 their size is 100 * 50 = 5000, and 5000
        // / 20000 is 0.25 again. The sign depends on the sweep direction, hence the Abs below.
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            var a = fan[i].Position - fan[0].Position;
            var b = fan[i + 1].Position - fan[0].Position;
            area += (a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        Assert.Equal(amount, MathF.Abs(area) / (200 * 100), 4);
        // Clockwise on screen from the bottom heads left first: the second edge point lies left of centre.
        Assert.Equal(clockwise, fan[2].Position.X < 200);
        // Texture coordinates follow the positions.
        foreach (var vertex in fan)
        {
            // The bottom middle (200, 620) must get (0.5, 1): the picture stays in place and is
            // uncovered, not squeezed into the sector.
            Assert.Equal((vertex.Position.X - 100) / 200, vertex.Uv.X, 4);
            Assert.Equal((vertex.Position.Y - 520) / 100, vertex.Uv.Y, 4);
        }
    }

    [Fact]
    public void A_quarter_turn_from_the_bottom_clockwise_covers_the_lower_left_quarter()
    {
        var (ui, image) = Filled(FillMethod.Radial360, FillOrigin.Bottom, 0.25f);
        using var _ui = ui;
        var fan = ui.Drawn.VerticesOf(ui.Drawn.Calls[0]).ToArray().Select(v => v.Position);
        // The corner (100, 620) has to be a point of its own, or a straight edge would cut it off.
        Assert.Equal(new[] { new Vector2(200, 570), new Vector2(200, 620), new Vector2(100, 620), new Vector2(100, 570) }, fan);

        image.FillAmount = 0;
        ui.Host.Step();
        Assert.Empty(ui.Drawn.Calls);
        image.FillAmount = 7; // clamped to a full picture
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void Sliced_images_keep_their_corners_at_the_canvas_scale_and_native_size_uses_the_sprite()
    {
        // At this window size one canvas unit is two pixels, so the 300 by 100 panel covers 600 by
        // 200 and its top is at 1440 - 200 = 1240.
        using var ui = new UiTestScene(width: 2560, height: 1440);
        var canvas = Ui.CreateCanvas("Canvas");
        var sprite = Sprites.RoundedRect(64, 32, 10);
        Assert.Equal(new Vector4(10, 10, 10, 10), sprite.Border);
        var image = Ui.CreateImage("Panel", canvas, Color.White, sprite);
        Assert.Equal(ImageType.Sliced, image.Type);
        image.Rect!.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 100));
        ui.Host.Step();

        Assert.Equal(9, ui.Drawn.Calls.Count);
        var corner = ui.Drawn.Calls[0];
        AssertNear(new RectF(0, 1240, 20, 20), corner.Rect);
        AssertNear(new RectF(0, 0, 10f / 64, 10f / 32), corner.Uv);
        // The centre comes fifth of nine. It loses 20 pixels on each side: 600 - 40 = 560 and 200
        // - 40 = 160, while the corners keep their size.
        var middle = ui.Drawn.Calls[4];
        AssertNear(new RectF(20, 1260, 560, 160), middle.Rect);

        image.Rect.SetAnchors(Vector2.Zero, Vector2.One);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.Rect.Size);
    }

    [Fact]
    public void A_linear_fill_of_a_bordered_sprite_keeps_its_rounded_end_and_is_cut_straight()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var bar = Ui.CreateImage("Booster", canvas, Color.White, Sprites.RoundedRect(64, 32, 10));
        bar.Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        ui.Host.Step();

        // Left column and the cut middle column, three rows each; nothing past the cut.
        Assert.Equal(6, ui.Drawn.Calls.Count);
        // The cut lies at 100 + 0.25 * 200 = 150; the extra 0.001 allows for rounding.
        Assert.All(ui.Drawn.Calls, c => Assert.True(c.Rect.XMax <= 150.001f, c.Rect.ToString()));
        var corner = ui.Drawn.Calls[0];
        AssertNear(new RectF(100, 520, 10, 10), corner.Rect);
        AssertNear(new RectF(0, 0, 10f / 64, 10f / 32), corner.Uv);
        // The middle slice stops at the cut with its texture cut in proportion.
        var middle = ui.Drawn.Calls[1];
        AssertNear(new RectF(110, 520, 40, 10), middle.Rect);
        // Texture share per pixel of the middle slice: uncut it spans 180 pixels and 1 - 20/64 =
        // 0.6875 of the texture, so the 40 pixels kept take about 0.153.
        float du = (1 - 20f / 64) / 180;
        AssertNear(new RectF(10f / 64, 0, 40 * du, 10f / 32), middle.Uv);
    }

    [Fact]
    public void Painted_sprites_are_opaque_inside_clear_outside_and_soft_at_the_edge()
    {
        var circle = Sprites.Circle(32);
        Assert.Equal(1f, circle.GetPixel(16, 16).A);
        Assert.Equal(0f, circle.GetPixel(0, 0).A);
        Assert.Contains(Enumerable.Range(0, 32 * 32), i => circle.GetPixel(i % 32, i / 32).A is > 0.2f and < 0.8f);
        // Clear pixels keep a white colour so filtering never darkens a tinted edge.
        Assert.Equal(Color.FromBytes(255, 255, 255, 0), circle.GetPixel(0, 0));
        var lockIcon = Sprites.Lock(64);
        // The two points belong to this lock's drawing at size 64 and must move with it if the
        // shape changes.
        Assert.Equal(0f, lockIcon.GetPixel(32, 41).A); // the keyhole
        Assert.Equal(1f, lockIcon.GetPixel(20, 50).A); // the body
    }
}
