using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text drawn in its rectangle: font size in canvas units, alignment, word wrapping and an
/// optional best fit that shrinks the size until the text fits. Lines are laid out once and
/// again only when the text, its settings, its rectangle's size or the measuring backend change.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    private int _fontSize = 28;
    private TextAlign _alignment = TextAlign.MiddleCenter;
    private bool _wrap = true;
    private bool _bestFit;
    private int _minFontSize = 10;
    private int _maxFontSize = 40;
    private float _lineSpacing = 1f;

    private bool _layoutDirty = true;
    private Vector2 _laidOutSize;
    private ITextMeasurer? _laidOutWith;
    // Room for a few lines from the start, so a text first laid out in the middle of a ride (a
    // dialog shown at the finish) allocates nothing then.
    private readonly List<Line> _lines = new(4);
    // Lines cut from the current text, kept so that laying it out again (a resized rectangle, each
    // size tried by best fit) reuses them instead of cutting new strings every time.
    private readonly List<string> _pieces = new(4);
    private const int MaxPieces = 64;
    private int _resolvedSize;

    private readonly record struct Line(string Text, float Width);

    /// <summary>Line height as a multiple of the font size, before <see cref="LineSpacing"/>.</summary>
    public const float LineHeightFactor = 1.2f;

    [SceneField]
    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; _pieces.Clear(); _layoutDirty = true; } }

    /// <summary>Font size in canvas units (the size of the line box of one line).</summary>
    [SceneField]
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); _layoutDirty = true; } }

    [SceneField]
    public TextAlign Alignment { get => _alignment; set { _alignment = value; _layoutDirty = true; } }

    /// <summary>Breaks lines at spaces to fit the width (explicit line breaks always apply).</summary>
    [SceneField]
    public bool Wrap { get => _wrap; set { _wrap = value; _layoutDirty = true; } }

    /// <summary>Uses the largest size from <see cref="MaxFontSize"/> down to <see cref="MinFontSize"/> at which the text fits.</summary>
    [SceneField]
    public bool BestFit { get => _bestFit; set { _bestFit = value; _layoutDirty = true; } }

    [SceneField]
    public int MinFontSize { get => _minFontSize; set { _minFontSize = Math.Max(1, value); _layoutDirty = true; } }

    [SceneField]
    public int MaxFontSize { get => _maxFontSize; set { _maxFontSize = Math.Max(1, value); _layoutDirty = true; } }

    [SceneField]
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = float.IsFinite(value) ? value : 1f; _layoutDirty = true; } }

    /// <summary>A drop shadow drawn under the text when its alpha is above 0.</summary>
    public Color ShadowColor = Color.Clear;

    /// <summary>Offset of the shadow in canvas units (y up).</summary>
    public Vector2 ShadowOffset = new(2, -2);

    public UiText() => RaycastTarget = true;

    /// <summary>The size used after best fit.</summary>
    public int ResolvedFontSize { get { Layout(CurrentMeasurer()); return _resolvedSize; } }

    public int LineCount { get { Layout(CurrentMeasurer()); return _lines.Count; } }

    /// <summary>The text of one laid-out line.</summary>
    public string GetLine(int index) { Layout(CurrentMeasurer()); return _lines[index].Text; }

    /// <summary>The width of the widest laid-out line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            Layout(CurrentMeasurer());
            float w = 0;
            foreach (var line in _lines) w = MathF.Max(w, line.Width);
            return w;
        }
    }

    public float PreferredHeight { get { Layout(CurrentMeasurer()); return _lines.Count * LineHeight(_resolvedSize); } }

    private float LineHeight(float size) => size * LineHeightFactor * _lineSpacing;

    private ITextMeasurer CurrentMeasurer()
    {
        var director = IsAttached ? Owner.Director : null;
        ITextMeasurer? backend = director is null ? null : UiSystem.Find(director)?.Backend;
        return backend ?? EstimatedTextMeasurer.Instance;
    }

    private void Layout(ITextMeasurer measurer)
    {
        var size = Rect?.Size ?? Vector2.Zero;
        if (!_layoutDirty && ReferenceEquals(measurer, _laidOutWith) && (size == _laidOutSize || (!_wrap && !_bestFit)))
            return;
        _layoutDirty = false;
        _laidOutWith = measurer;
        _laidOutSize = size;

        if (!_bestFit)
        {
            _resolvedSize = _fontSize;
            BreakLines(measurer, _fontSize, size.X);
            return;
        }
        int low = Math.Min(_minFontSize, _maxFontSize), high = Math.Max(_minFontSize, _maxFontSize);
        // Sizes are tried by counting lines only; the lines are cut once, at the size chosen, so
        // a text that changes in play (a counter, a time) cuts no strings for the sizes passed over.
        int chosen = low;
        for (int s = high; s >= low; s--)
        {
            if (BreakLines(measurer, s, size.X, cut: false) && _lineCount * LineHeight(s) <= size.Y + 0.01f)
            {
                chosen = s;
                break;
            }
        }
        _resolvedSize = chosen;
        BreakLines(measurer, chosen, size.X);
    }

    /// <summary>Fills the line list; true when every line fits the width.</summary>
    private bool BreakLines(ITextMeasurer measurer, float size, float width, bool cut = true)
    {
        _cut = cut;
        _lineCount = 0;
        _lines.Clear();
        bool fits = true;
        var text = _text;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            fits &= BreakParagraph(measurer, text, start, end, size, width);
            if (end >= text.Length) break;
            start = end + 1;
        }
        return fits;
    }

    private bool BreakParagraph(ITextMeasurer m, string text, int start, int end, float size, float width)
    {
        if (end > start && text[end - 1] == '\r') end--;
        float whole = m.MeasureWidth(text.AsSpan(start, end - start), size);
        if (!_wrap || whole <= width + 0.01f)
        {
            AddLine(text, start, end, whole);
            return whole <= width + 0.01f;
        }
        bool fits = true;
        int lineStart = start;
        while (lineStart < end)
        {
            // Take words while they fit; a word wider than the line goes on a line of its own.
            int lineEnd = lineStart, scan = lineStart;
            while (scan < end)
            {
                int wordEnd = scan;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float w = m.MeasureWidth(text.AsSpan(lineStart, wordEnd - lineStart), size);
                if (w > width + 0.01f && lineEnd > lineStart) break;
                lineEnd = wordEnd;
                scan = wordEnd;
                if (w > width + 0.01f) { fits = false; break; }
            }
            AddLine(text, lineStart, lineEnd, m.MeasureWidth(text.AsSpan(lineStart, lineEnd - lineStart), size));
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
        return fits;
    }

    // Whether a layout pass keeps its lines or only counts them (best fit trying a size).
    private bool _cut = true;
    private int _lineCount;

    private void AddLine(string text, int start, int end, float width)
    {
        _lineCount++;
        if (!_cut) return;
        _lines.Add(new Line(start == 0 && end == text.Length ? text : Piece(text.AsSpan(start, end - start)), width));
    }

    private string Piece(ReadOnlySpan<char> span)
    {
        foreach (var p in _pieces)
            if (span.SequenceEqual(p)) return p;
        var s = span.ToString();
        if (_pieces.Count < MaxPieces) _pieces.Add(s);
        return s;
    }

    internal override void Draw(IUiBackend backend, float screenHeight)
    {
        var uiRect = Rect;
        if (uiRect is null || _text.Length == 0) return;
        var color = DrawColor;
        if (color.A <= 0) return;
        Layout(backend);
        var rect = uiRect.Rect;
        var scale = uiRect.PixelScale;
        float size = _resolvedSize;
        float pixelSize = size * MathF.Abs(scale.Y);
        if (pixelSize < 0.5f) return;
        float lineHeight = LineHeight(size);
        float block = _lines.Count * lineHeight;
        int column = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - block) * 0.5f,
            _ => rect.Y + block,
        };
        bool shadow = ShadowColor.A > 0;
        var shadowColor = ShadowColor * Tint;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            // The glyph box sits in the middle of the line box.
            float y = top - i * lineHeight - (lineHeight - size) * 0.5f;
            if (shadow) Emit(backend, uiRect, line.Text, new Vector2(x, y) + ShadowOffset, pixelSize, shadowColor, screenHeight);
            Emit(backend, uiRect, line.Text, new Vector2(x, y), pixelSize, color, screenHeight);
        }
    }

    private static void Emit(IUiBackend backend, UiRect rect, string text, Vector2 localTopLeft, float pixelSize, Color color, float screenHeight)
    {
        var screen = rect.LocalToScreen(localTopLeft);
        backend.DrawText(text, new Vector2(screen.X, screenHeight - screen.Y), pixelSize, color);
    }
}
