using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>
/// Paints anti-aliased shapes into an RGBA picture and turns it into a <see cref="Sprite"/>.
/// Coordinates are pixels from the top-left corner, y down. Each call paints one shape over what
/// is there; the parts of a stroke or polygon never double their edges.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] _rgba;
    private readonly float[] _mask;

    public int Width { get; }
    public int Height { get; }

    /// <summary>A transparent picture. Its clear colour is white so that filtered edges do not darken when tinted.</summary>
    public SpritePainter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
        _mask = new float[width * height];
        for (int i = 0; i < _rgba.Length; i += 4) { _rgba[i] = 1; _rgba[i + 1] = 1; _rgba[i + 2] = 1; }
    }

    public SpritePainter Fill(Color color)
    {
        Array.Fill(_mask, 1f);
        return Composite(color);
    }

    /// <summary>A vertical gradient over the whole picture, from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public SpritePainter VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Color.Lerp(top, bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Blend(y * Width + x, c, 1f);
        }
        return this;
    }

    public SpritePainter FillRoundedRect(float x, float y, float width, float height, float radius, Color color)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        float cx = x + hx, cy = y + hy;
        float r = Math.Clamp(radius, 0, MathF.Min(hx, hy));
        Cover(x - 1, y - 1, x + width + 1, y + height + 1, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - (hx - r), qy = MathF.Abs(py - cy) - (hy - r);
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        });
        return Composite(color);
    }

    public SpritePainter FillCircle(float cx, float cy, float radius, Color color)
    {
        Cover(cx - radius - 1, cy - radius - 1, cx + radius + 1, cy + radius + 1,
            (px, py) => new Vector2(px - cx, py - cy).Length() - radius);
        return Composite(color);
    }

    /// <summary>A circle's outline of the given thickness, centred on <paramref name="radius"/>.</summary>
    public SpritePainter StrokeCircle(float cx, float cy, float radius, float thickness, Color color)
    {
        float outer = radius + thickness * 0.5f;
        Cover(cx - outer - 1, cy - outer - 1, cx + outer + 1, cy + outer + 1,
            (px, py) => MathF.Abs(new Vector2(px - cx, py - cy).Length() - radius) - thickness * 0.5f);
        return Composite(color);
    }

    /// <summary>A line with round ends.</summary>
    public SpritePainter StrokeLine(float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        AddSegment(new Vector2(x0, y0), new Vector2(x1, y1), thickness * 0.5f);
        return Composite(color);
    }

    /// <summary>Connected lines with round joints and ends.</summary>
    public SpritePainter StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Color color)
    {
        for (int i = 0; i + 1 < points.Length; i++) AddSegment(points[i], points[i + 1], thickness * 0.5f);
        return Composite(color);
    }

    /// <summary>
    /// An arc from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>; 0° points right and
    /// angles grow clockwise on the picture (y down).
    /// </summary>
    public SpritePainter StrokeArc(float cx, float cy, float radius, float thickness, float startDegrees, float endDegrees, Color color)
    {
        int steps = Math.Max(4, (int)(MathF.Abs(endDegrees - startDegrees) / 6f));
        var previous = PointOnCircle(cx, cy, radius, startDegrees);
        for (int i = 1; i <= steps; i++)
        {
            var next = PointOnCircle(cx, cy, radius, startDegrees + (endDegrees - startDegrees) * i / steps);
            AddSegment(previous, next, thickness * 0.5f);
            previous = next;
        }
        return Composite(color);
    }

    /// <summary>A filled polygon (any winding; overlaps fill by the even-odd rule), sampled 4×4 per pixel.</summary>
    public SpritePainter FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return this;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(points, x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) inside++;
                int i = y * Width + x;
                _mask[i] = MathF.Max(_mask[i], inside / 16f);
            }
        }
        return Composite(color);
    }

    /// <summary>The picture as a sprite; <paramref name="border"/> (left, bottom, right, top) marks sliced edges.</summary>
    public Sprite ToSprite(string name, Vector4 border = default)
    {
        var bytes = new byte[_rgba.Length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_rgba[i] * 255f), 0, 255);
        return new Sprite(name, Width, Height, bytes) { Border = border };
    }

    // ---- shapes into the coverage mask, then onto the picture ------------------------------

    private static Vector2 PointOnCircle(float cx, float cy, float r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }

    private void AddSegment(Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        Cover(MathF.Min(a.X, b.X) - halfWidth - 1, MathF.Min(a.Y, b.Y) - halfWidth - 1,
            MathF.Max(a.X, b.X) + halfWidth + 1, MathF.Max(a.Y, b.Y) + halfWidth + 1, (px, py) =>
            {
                var ap = new Vector2(px, py) - a;
                float t = len2 == 0 ? 0 : Math.Clamp(Vector2.Dot(ap, ab) / len2, 0, 1);
                return (ap - ab * t).Length() - halfWidth;
            });
    }

    /// <summary>Adds the coverage of a shape given by its signed distance (pixels, negative inside).</summary>
    private void Cover(float minX, float minY, float maxX, float maxY, Func<float, float, float> distance)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float coverage = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                int i = y * Width + x;
                if (coverage > _mask[i]) _mask[i] = coverage;
            }
        }
    }

    private SpritePainter Composite(Color color)
    {
        for (int i = 0; i < _mask.Length; i++)
        {
            if (_mask[i] <= 0) continue;
            Blend(i, color, _mask[i]);
            _mask[i] = 0;
        }
        return this;
    }

    private void Blend(int pixel, Color color, float coverage)
    {
        int i = pixel * 4;
        float a = color.A * coverage;
        if (a <= 0) return;
        float below = _rgba[i + 3];
        float outA = a + below * (1 - a);
        float keep = below * (1 - a);
        _rgba[i] = (color.R * a + _rgba[i] * keep) / outA;
        _rgba[i + 1] = (color.G * a + _rgba[i + 1] * keep) / outA;
        _rgba[i + 2] = (color.B * a + _rgba[i + 2] * keep) / outA;
        _rgba[i + 3] = outA;
    }

    private static bool Inside(ReadOnlySpan<Vector2> poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
