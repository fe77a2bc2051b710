/*
 * Builds RGBA pixel buffers on the CPU and fills them with procedural patterns. Each static
 * generator creates a texture, writes it through SetPixel and may then adjust filtering or
 * wrapping to suit the pattern. Noise layers ValueNoise, which blends Hash values taken at the
 * corners of a wrapped grid. Pixel writes leave Version alone, so code that edits a texture after
 * it was drawn must call MarkChanged once its batch of edits is done.
 */
using Flipline.Engine.Core;

namespace Flipline.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }

/// <summary>RGBA pixels made in code (8 bits per channel, rows from the top). Uploaded when first drawn.</summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a texture size");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>R, G, B, A bytes per pixel, row by row.</summary>
    public byte[] Pixels { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Repeat outside 0…1 (else clamp).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend uploads again when it differs.</summary>
    public int Version { get; private set; } = 1;

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        // Only the array bounds are checked, so callers keep x below Width: in a 4-pixel-wide
        // texture, (4, 0) addresses the same bytes as (0, 1).
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Squares of two colours, <paramref name="cells"/> across.</summary>
    public static Texture Checker(int size, int cells, Color a, Color b, string name = "Checker")
    {
        var t = new Texture(size, size, name);
        // Both Max calls keep the divisors above zero. The division rounds down: size 10 with 4
        // cells gives 2-pixel squares.
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Filter = TextureFilter.Point;
        return t;
    }

    /// <summary>A vertical blend from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Texture Gradient(int width, int height, Color top, Color bottom, string name = "Gradient")
    {
        var t = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the last row exactly bottom; a single row would give
            // 0/0, so it takes top.
            var c = Color.Lerp(top, bottom, height == 1 ? 0 : (float)y / (height - 1));
            for (int x = 0; x < width; x++) t.SetPixel(x, y, c);
        }
        t.Repeat = false;
        return t;
    }

    /// <summary>Smooth value noise between two colours that tiles; the same seed gives the same pixels.</summary>
    public static Texture Noise(int size, int seed, Color low, Color high, int octaves = 4, string name = "Noise")
    {
        var t = new Texture(size, size, name);
        int baseCells = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float sum = 0, amp = 0.5f, norm = 0;
                int cells = baseCells;
                for (int o = 0; o < octaves; o++)
                {
                    // The period equals this octave's cell count, so the right and bottom edges
                    // blend back into the first column and row.
                    sum += amp * ValueNoise((float)x / size * cells, (float)y / size * cells, cells, seed + o * 101);
                    norm += amp;
                    amp *= 0.5f;
                    cells *= 2;
                }
                // Four octaves weigh 0.9375 in total; dividing by that restores the full 0…1
                // range. At least one octave is needed, or this is 0/0.
                t.SetPixel(x, y, Color.Lerp(low, high, sum / norm));
            }
        }
        return t;
    }

    /// <summary>A white disc fading to transparent at its rim (particles).</summary>
    public static Texture SoftDisc(int size, string name = "SoftDisc")
    {
        var t = new Texture(size, size, name);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measuring from pixel centres keeps the disc symmetric: at size 4, the outer
                // columns give -0.75 and 0.75.
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Repeat = false;
        return t;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Easing flattens the slope at grid lines, hiding creases between cells.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        // C# remainders keep the sign, hence the second step: with period 4, -1 becomes 3 and 4
        // becomes 0.
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        // Relies on integer overflow wrapping silently; checked arithmetic would throw.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // 24 bits fit a float exactly, so results span 0 to 1 inclusive.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
