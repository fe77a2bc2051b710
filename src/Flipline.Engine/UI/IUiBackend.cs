using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

/// <summary>A corner of a drawn triangle: window pixels (origin top left, y down) and texture coordinates (0…1, v down).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>Measures text in the same units as the font size it is given.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>
/// Draws the UI. Every coordinate it receives is in window pixels with the origin at the top left
/// and y down; the UI system has already laid out, scaled and ordered everything.
/// </summary>
public interface IUiBackend : ITextMeasurer
{
    void Begin(int screenWidth, int screenHeight);

    /// <summary>A rectangle showing the part <paramref name="uv"/> of <paramref name="sprite"/> (or plain colour when null).</summary>
    void DrawQuad(RectF rect, RectF uv, Sprite? sprite, Color color);

    /// <summary>A convex fan of triangles around its first vertex (radial fills).</summary>
    void DrawFan(ReadOnlySpan<UiVertex> vertices, Sprite? sprite, Color color);

    /// <summary>One line of text whose line box has its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float pixelSize, Color color);

    void End();
}

/// <summary>
/// A deterministic width estimate for text without a font: a fixed advance per kind of character,
/// close to a bold sans-serif face. Headless runs and tests lay text out with it.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float em = 0;
        foreach (char c in text) em += Advance(c);
        return em * fontSize;
    }

    /// <summary>Advance of one character, in ems.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.35f,
        'i' or 'j' or 'l' or '!' or '|' or '\'' or '.' or ',' or ':' or ';' => 0.34f,
        'f' or 't' or 'r' or 'I' or 'J' or '(' or ')' or '[' or ']' or '-' => 0.46f,
        'm' or 'w' or 'M' or 'W' or '%' or '@' => 1.0f,
        >= '0' and <= '9' => 0.7f,
        >= 'a' and <= 'z' => 0.66f,
        >= 'A' and <= 'Z' => 0.76f,
        _ => 0.7f,
    };
}
