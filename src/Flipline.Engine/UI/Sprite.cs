using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>
/// A picture for UI images: RGBA pixels (8 bits each, straight alpha, rows from the top) made by
/// code. <see cref="Border"/> marks the edges kept unstretched when an image is drawn sliced.
/// Backends upload it on first use and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite() : this("", 1, 1, new byte[] { 255, 255, 255, 255 }) { }

    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs at least one pixel");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{width}×{height} RGBA pixels need {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Width × height × 4 bytes, rows from the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Unstretched edges in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    /// <summary>Pixels per canvas unit at native size.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Bumped by <see cref="MarkChanged"/>, so backends upload the pixels again.</summary>
    public int Version { get; private set; }

    /// <summary>The size at which one sprite pixel covers <see cref="PixelsPerUnit"/> canvas units.</summary>
    public Vector2 NativeSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Call after changing <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Replaces the pixels (and possibly the size).</summary>
    public void SetPixels(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
            throw new ArgumentException($"{width}×{height} RGBA pixels need {Math.Max(0, width * height * 4)} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
