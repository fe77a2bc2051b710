/*
 * Records a frame's draw calls in one list and the corners of its fans in a second list, which
 * calls index by start and count. Begin empties both, so the records stay readable after End until
 * the next Begin.
 */
using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

public enum UiDrawKind { Quad, Fan, Text }

/// <summary>One recorded draw call. Fans keep their vertices in <see cref="HeadlessUiBackend.Vertices"/>.</summary>
public readonly record struct UiDrawCall(UiDrawKind Kind, RectF Rect, RectF Uv, Sprite? Sprite, Color Color,
    string? Text, float PixelSize, int FirstVertex, int VertexCount);

/// <summary>
/// Draws nothing and records what would be drawn in the last frame, so tests can check layout,
/// order and fill geometry without a window. Text is measured with the deterministic estimate.
/// </summary>
public sealed class HeadlessUiBackend : IUiBackend
{
    private readonly List<UiDrawCall> _calls = new(256);
    private readonly List<UiVertex> _vertices = new(256);

    public IReadOnlyList<UiDrawCall> Calls => _calls;
    public IReadOnlyList<UiVertex> Vertices => _vertices;
    public Vector2 ScreenSize { get; private set; }
    public int Frames { get; private set; }

    /// <summary>
    /// The span points into the list's own storage, so read it before another fan is drawn or Begin
    /// runs. Quads and text give an empty span.
    /// </summary>
    public ReadOnlySpan<UiVertex> VerticesOf(UiDrawCall call) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices).Slice(call.FirstVertex, call.VertexCount);

    public void Begin(int screenWidth, int screenHeight)
    {
        _calls.Clear();
        _vertices.Clear();
        ScreenSize = new Vector2(screenWidth, screenHeight);
        Frames++;
    }

    public void DrawQuad(RectF rect, RectF uv, Sprite? sprite, Color color) =>
        _calls.Add(new UiDrawCall(UiDrawKind.Quad, rect, uv, sprite, color, null, 0, 0, 0));

    public void DrawFan(ReadOnlySpan<UiVertex> vertices, Sprite? sprite, Color color)
    {
        // The bounds start inverted so that the first vertex replaces them; corners (10, 20), (30,
        // 20) and (10, 50) give a 20 by 30 rectangle at (10, 20).
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in vertices)
        {
            minX = MathF.Min(minX, v.Position.X); minY = MathF.Min(minY, v.Position.Y);
            maxX = MathF.Max(maxX, v.Position.X); maxY = MathF.Max(maxY, v.Position.Y);
        }
        // Must come before the corners are appended, while the list's count is still this fan's
        // first index: after one fan of 4, the next starts at 4.
        _calls.Add(new UiDrawCall(UiDrawKind.Fan, vertices.Length == 0 ? default : new RectF(minX, minY, maxX - minX, maxY - minY),
            default, sprite, color, null, 0, _vertices.Count, vertices.Length));
        foreach (var v in vertices) _vertices.Add(v);
    }

    /// <summary>
    /// The rectangle's width is estimated: "Wi" at size 10 is (0.94 + 0.3) * 10 = 12.4 wide and 10
    /// high.
    /// </summary>
    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) =>
        _calls.Add(new UiDrawCall(UiDrawKind.Text, new RectF(topLeft.X, topLeft.Y, MeasureWidth(text, pixelSize), pixelSize),
            default, null, color, text, pixelSize, 0, 0));

    public void End() { }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => EstimatedTextMeasurer.Instance.MeasureWidth(text, fontSize);
}
