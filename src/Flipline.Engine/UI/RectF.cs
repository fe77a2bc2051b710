using System.Numerics;

namespace Flipline.Engine.UI;

/// <summary>
/// An axis-aligned rectangle. UI layout uses it with the origin at the bottom left and y up;
/// draw calls to a backend use window pixels with the origin at the top left and y down.
/// </summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>True for points inside or on the lower and left edges (shared edges belong to one side only).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The same rectangle in a space whose y axis runs the other way over a height of <paramref name="height"/>.</summary>
    public RectF FlipY(float height) => new(X, height - Y - Height, Width, Height);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}
