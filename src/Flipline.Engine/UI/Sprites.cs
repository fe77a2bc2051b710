/*
 * Draws UI pictures in code, painting afresh on each call, so nothing is cached or shared between
 * callers. Each method sets up a SpritePainter, which throws for a size below one pixel, chains
 * its shape calls and converts the result with ToSprite. Icon positions are fractions of the size,
 * measured from the top left with y down, so an icon keeps its proportions at any size. The
 * painter can only add coverage, so RoundedFrame and Lock make holes by painting a second picture
 * and subtracting its alpha from the first. Only RoundedRect and RoundedFrame set a border for
 * slicing.
 */
using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

public enum ArrowDirection { Left, Right, Up, Down }

/// <summary>
/// Ready-made pictures drawn by code: white shapes meant to be tinted by an image's colour, and a
/// few icons. Shapes with straight edges carry a border so they can be drawn sliced at any size.
/// </summary>
public static class Sprites
{
    /// <summary>A rounded rectangle; its border equals the radius, so it slices cleanly.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, string name = "RoundedRect")
    {
        var sprite = new SpritePainter(width, height).FillRoundedRect(0, 0, width, height, radius, Color.White)
            .ToSprite(name);
        // Stopping one pixel short of half the smaller side leaves a middle strip to stretch. A
        // 32×32 picture with radius 16 gets min(16, 15) = 15, which leaves 2 pixels; with radius 8
        // the border is simply 8.
        float b = MathF.Ceiling(MathF.Min(radius, MathF.Min(width, height) * 0.5f - 1));
        sprite.Border = new Vector4(b, b, b, b);
        return sprite;
    }

    /// <summary>A rounded rectangle outline of the given thickness.</summary>
    public static Sprite RoundedFrame(int width, int height, float radius, float thickness, string name = "RoundedFrame")
    {
        // The inside is cut out by painting a transparent-white hole: build it from two masks.
        var outer = new SpritePainter(width, height).FillRoundedRect(0, 0, width, height, radius, Color.White).ToSprite(name);
        // Reducing the radius by the thickness keeps both corner arcs on the same centre: radius
        // 12 and thickness 3 give an inner radius of 9. Twice the thickness must not exceed either
        // side, or the painter's radius clamp gets a negative upper limit and throws.
        var inner = new SpritePainter(width, height)
            .FillRoundedRect(thickness, thickness, width - 2 * thickness, height - 2 * thickness, MathF.Max(0, radius - thickness), Color.White)
            .ToSprite(name);
        // Alpha is every fourth byte, starting at 3. Where both shapes are solid, 255 - 255 leaves
        // a clear pixel, and a half-covered inner edge leaves 255 - 128 = 127. The colour stays
        // white, so tinted edges do not darken. MarkChanged is not needed because no backend has
        // seen the sprite yet.
        for (int i = 3; i < outer.Pixels.Length; i += 4)
            outer.Pixels[i] = (byte)Math.Max(0, outer.Pixels[i] - inner.Pixels[i]);
        // The larger value is used so that the fixed edges hold the whole line even when it is
        // thicker than the corner radius.
        float b = MathF.Ceiling(MathF.Max(radius, thickness));
        outer.Border = new Vector4(b, b, b, b);
        return outer;
    }

    public static Sprite Circle(int diameter, string name = "Circle") =>
        new SpritePainter(diameter, diameter).FillCircle(diameter * 0.5f, diameter * 0.5f, diameter * 0.5f, Color.White).ToSprite(name);

    /// <summary>
    /// The stroke is centred on its radius, so half the thickness is taken off to keep it inside
    /// the picture: diameter 64 and thickness 8 stroke radius 28, covering 24 to 32.
    /// </summary>
    public static Sprite Ring(int diameter, float thickness, string name = "Ring") =>
        new SpritePainter(diameter, diameter)
            .StrokeCircle(diameter * 0.5f, diameter * 0.5f, diameter * 0.5f - thickness * 0.5f, thickness, Color.White)
            .ToSprite(name);

    /// <summary>A vertical gradient, for backgrounds.</summary>
    public static Sprite Gradient(int width, int height, Color top, Color bottom, string name = "Gradient") =>
        new SpritePainter(width, height).VerticalGradient(top, bottom).ToSprite(name);

    // ---- icons (white on transparent, square) --------------------------------------------------

    public static Sprite Arrow(int size, ArrowDirection direction, string name = "Arrow")
    {
        float s = size;
        Span<Vector2> tri = stackalloc Vector2[3];
        switch (direction)
        {
            case ArrowDirection.Right: tri[0] = new(s * 0.28f, s * 0.15f); tri[1] = new(s * 0.82f, s * 0.5f); tri[2] = new(s * 0.28f, s * 0.85f); break;
            case ArrowDirection.Left: tri[0] = new(s * 0.72f, s * 0.15f); tri[1] = new(s * 0.18f, s * 0.5f); tri[2] = new(s * 0.72f, s * 0.85f); break;
            case ArrowDirection.Up: tri[0] = new(s * 0.15f, s * 0.72f); tri[1] = new(s * 0.5f, s * 0.18f); tri[2] = new(s * 0.85f, s * 0.72f); break;
            // Down, and any undefined value, ends here. With y down, the tip at 0.82 is the lowest
            // point.
            default: tri[0] = new(s * 0.15f, s * 0.28f); tri[1] = new(s * 0.5f, s * 0.82f); tri[2] = new(s * 0.85f, s * 0.28f); break;
        }
        return new SpritePainter(size, size).FillPolygon(tri, Color.White).ToSprite(name);
    }

    public static Sprite Play(int size, string name = "Play") => Arrow(size, ArrowDirection.Right, name);

    public static Sprite Pause(int size, string name = "Pause")
    {
        float s = size;
        return new SpritePainter(size, size)
            .FillRoundedRect(s * 0.22f, s * 0.16f, s * 0.2f, s * 0.68f, s * 0.05f, Color.White)
            .FillRoundedRect(s * 0.58f, s * 0.16f, s * 0.2f, s * 0.68f, s * 0.05f, Color.White)
            .ToSprite(name);
    }

    public static Sprite Lock(int size, string name = "Lock")
    {
        float s = size;
        // With y down, 180° to 360° passes over the top, from x = 0.5 - 0.19 = 0.31 to 0.69, where
        // the two straight legs take over. The legs run to 0.5, past the body's top at 0.48, so no
        // gap shows.
        var p = new SpritePainter(size, size)
            .StrokeArc(s * 0.5f, s * 0.42f, s * 0.19f, s * 0.09f, 180, 360, Color.White)
            .StrokeLine(s * 0.31f, s * 0.42f, s * 0.31f, s * 0.5f, s * 0.09f, Color.White)
            .StrokeLine(s * 0.69f, s * 0.42f, s * 0.69f, s * 0.5f, s * 0.09f, Color.White)
            .FillRoundedRect(s * 0.2f, s * 0.48f, s * 0.6f, s * 0.42f, s * 0.07f, Color.White);
        // The keyhole is punched out of the body.
        var sprite = p.ToSprite(name);
        var hole = new SpritePainter(size, size)
            .FillCircle(s * 0.5f, s * 0.64f, s * 0.06f, Color.White)
            .StrokeLine(s * 0.5f, s * 0.64f, s * 0.5f, s * 0.78f, s * 0.06f, Color.White)
            .ToSprite(name);
        for (int i = 3; i < sprite.Pixels.Length; i += 4) sprite.Pixels[i] = (byte)Math.Max(0, sprite.Pixels[i] - hole.Pixels[i]);
        return sprite;
    }

    public static Sprite Star(int size, string name = "Star")
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        float c = size * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            // Even points are the five tips and odd ones the notches between them, 36° apart.
            float r = i % 2 == 0 ? size * 0.47f : size * 0.2f;
            float a = (-90 + i * 36) * MathF.PI / 180f;
            // Starting at -90° puts the first tip at the top. The lower tips reach down only about
            // 0.38 of the size, so the 0.03 shift evens the margins to about 0.06 above and 0.09
            // below.
            pts[i] = new Vector2(c + r * MathF.Cos(a), c + 0.03f * size + r * MathF.Sin(a));
        }
        return new SpritePainter(size, size).FillPolygon(pts, Color.White).ToSprite(name);
    }

    public static Sprite Check(int size, string name = "Check")
    {
        float s = size;
        Span<Vector2> pts = stackalloc Vector2[] { new(s * 0.2f, s * 0.52f), new(s * 0.42f, s * 0.74f), new(s * 0.8f, s * 0.28f) };
        // One polyline merges both strokes in the mask before blending, so their soft edges are
        // not blended twice at the joint.
        return new SpritePainter(size, size).StrokePolyline(pts, s * 0.13f, Color.White).ToSprite(name);
    }

    public static Sprite Cross(int size, string name = "Cross")
    {
        float s = size;
        return new SpritePainter(size, size)
            .StrokeLine(s * 0.24f, s * 0.24f, s * 0.76f, s * 0.76f, s * 0.13f, Color.White)
            .StrokeLine(s * 0.76f, s * 0.24f, s * 0.24f, s * 0.76f, s * 0.13f, Color.White)
            .ToSprite(name);
    }

    public static Sprite Home(int size, string name = "Home")
    {
        float s = size;
        Span<Vector2> roof = stackalloc Vector2[] { new(s * 0.1f, s * 0.5f), new(s * 0.5f, s * 0.13f), new(s * 0.9f, s * 0.5f) };
        // The body starts at 0.47, above the roof's base at 0.5, to hide the seam. Its outline
        // steps around the doorway, so no hole has to be subtracted.
        Span<Vector2> body = stackalloc Vector2[]
        {
            new(s * 0.22f, s * 0.47f), new(s * 0.78f, s * 0.47f), new(s * 0.78f, s * 0.88f), new(s * 0.58f, s * 0.88f),
            new(s * 0.58f, s * 0.66f), new(s * 0.42f, s * 0.66f), new(s * 0.42f, s * 0.88f), new(s * 0.22f, s * 0.88f),
        };
        return new SpritePainter(size, size).FillPolygon(roof, Color.White).FillPolygon(body, Color.White).ToSprite(name);
    }

    public static Sprite Restart(int size, string name = "Restart")
    {
        float s = size;
        float c = s * 0.5f, r = s * 0.3f;
        // An open circle going clockwise, with an arrow head at its end.
        float end = -60f * MathF.PI / 180f;
        var tip = new Vector2(c + r * MathF.Cos(end), c + r * MathF.Sin(end));
        // The three corners surround this point, so it is near the middle of the head, not at a
        // corner.
        Span<Vector2> head = stackalloc Vector2[]
        {
            tip + new Vector2(-s * 0.16f, -s * 0.06f), tip + new Vector2(s * 0.1f, -s * 0.12f), tip + new Vector2(s * 0.02f, s * 0.15f),
        };
        // The arc sweeps 290° and leaves a 70° gap at the top, from 250° to 320° (the same as
        // -40°). The head sits at 300°, inside that gap and overlapping the arc's -40° end, so
        // changing either angle means moving the head too.
        return new SpritePainter(size, size)
            .StrokeArc(c, c, r, s * 0.1f, -40, 250, Color.White)
            .FillPolygon(head, Color.White)
            .ToSprite(name);
    }
}
