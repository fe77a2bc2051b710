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
/// within a few per cent of the bold sans-serif face the window uses. Headless runs and tests lay text out with it.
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
        ' ' or 'i' or 'j' or 'l' or 'I' or 'J' or '!' or '|' or '\'' or '.' or ',' or ':' or ';' => 0.3f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' or '/' or '\\' or '"' or '*' or '?' => 0.4f,
        'c' or 's' or 'z' => 0.5f,
        'k' or 'v' or 'x' or 'y' or 'L' => 0.55f,
        'a' or 'e' or 'o' or 'E' or 'F' or 'T' or '$' => 0.58f,
        >= '0' and <= '9' => 0.59f,
        'S' or 'Y' or 'Z' or 'P' or 'C' or 'B' => 0.62f,
        >= 'a' and <= 'z' and not ('m' or 'w') => 0.61f,
        'm' or 'M' or '@' or '%' => 0.86f,
        'w' => 0.78f,
        'W' => 0.94f,
        >= 'A' and <= 'Z' => 0.68f,
        _ => 0.66f,
    };
}
