using System.Numerics;
using Flipline.Engine.Core;
using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Flipline.Engine.UI;

/// <summary>
/// Draws the UI with Raylib in the open window: sprites become textures on first use (again when
/// they change), text uses a TTF font found on the system at a few sizes, or the built-in font.
/// Nothing is allocated per frame once everything drawn has been uploaded.
/// </summary>
public sealed unsafe class RaylibUiBackend : IUiBackend, IDisposable
{
    /// <summary>Font files tried in order; the first one that loads is used.</summary>
    public static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    };

    // Atlases at these pixel sizes; text is drawn from the smallest one at least as large.
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128 };
    private const int MeasureBucket = 4; // 64 px: measuring is size-independent up to hinting
    private const int PruneEvery = 600;
    private const int MaxStackText = 512;

    private readonly Font[] _fonts = new Font[Sizes.Length];
    private readonly bool[] _tried = new bool[Sizes.Length];
    private readonly string? _fontPath;
    private bool _usingDefaultFont;
    private readonly Dictionary<Sprite, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new(64);
    private int _frame;
    private int _screenHeight;

    private struct Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }

    /// <param name="fontPath">A TTF file to use; when null the candidates (and the FLIPLINE_FONT variable) are searched.</param>
    public RaylibUiBackend(string? fontPath = null)
    {
        _fontPath = fontPath ?? FindFont();
        if (_fontPath is null) Log.Warning("no TTF font found; the UI uses the built-in font");
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath => _usingDefaultFont ? null : _fontPath;

    public static string? FindFont()
    {
        var chosen = Environment.GetEnvironmentVariable("FLIPLINE_FONT");
        if (!string.IsNullOrEmpty(chosen) && File.Exists(chosen)) return chosen;
        foreach (var path in FontCandidates)
            if (File.Exists(path)) return path;
        return null;
    }

    public void Begin(int screenWidth, int screenHeight)
    {
        _screenHeight = screenHeight;
        _frame++;
        if (_frame % PruneEvery == 0) Prune();
    }

    public void End() { }

    // ---- pictures ----------------------------------------------------------------------------

    public void DrawQuad(RectF rect, RectF uv, Sprite? sprite, Color color)
    {
        var c = ToColor(color);
        if (sprite is null)
        {
            RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), c);
            return;
        }
        var texture = TextureOf(sprite);
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        RL.DrawTexturePro(texture, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, c);
    }

    public void DrawFan(ReadOnlySpan<UiVertex> vertices, Sprite? sprite, Color color)
    {
        if (vertices.Length < 3) return;
        uint texture = sprite is null ? Rlgl.GetTextureIdDefault() : TextureOf(sprite).Id;
        var c = ToColor(color);
        Rlgl.CheckRenderBatchLimit((vertices.Length - 2) * 4);
        // Triangles go in as quads with a repeated corner, the draw mode the rest of the UI uses, so
        // the batch keeps its texture (switching modes resets it).
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var centre = vertices[0];
        for (int i = 1; i + 1 < vertices.Length; i++)
        {
            var a = vertices[i];
            var b = vertices[i + 1];
            // Raylib culls triangles that are clockwise on screen; put each one the right way round.
            var ab = a.Position - centre.Position;
            var ac = b.Position - centre.Position;
            if (ab.X * ac.Y - ab.Y * ac.X > 0) (a, b) = (b, a);
            Vertex(centre);
            Vertex(a);
            Vertex(b);
            Vertex(b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(UiVertex v)
        {
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
    }

    private Texture2D TextureOf(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry))
        {
            if (entry.Version != sprite.Version)
            {
                if (entry.Texture.Width == sprite.Width && entry.Texture.Height == sprite.Height)
                {
                    fixed (byte* p = sprite.Pixels) RL.UpdateTexture(entry.Texture, p);
                }
                else
                {
                    RL.UnloadTexture(entry.Texture);
                    entry.Texture = Upload(sprite);
                }
                entry.Version = sprite.Version;
            }
            entry.LastUsed = _frame;
            _textures[sprite] = entry;
            return entry.Texture;
        }
        var texture = Upload(sprite);
        _textures[sprite] = new Entry { Texture = texture, Version = sprite.Version, LastUsed = _frame };
        return texture;
    }

    private static Texture2D Upload(Sprite sprite)
    {
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Clamped, so a stretched picture's edge never picks up texels from its opposite edge.
            RL.SetTextureWrap(texture, Raylib_cs.TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>Releases textures of sprites nothing has drawn for a while.</summary>
    private void Prune()
    {
        _stale.Clear();
        foreach (var (sprite, entry) in _textures)
            if (_frame - entry.LastUsed > PruneEvery) _stale.Add(sprite);
        foreach (var sprite in _stale)
        {
            RL.UnloadTexture(_textures[sprite].Texture);
            _textures.Remove(sprite);
        }
        _stale.Clear();
    }

    // ---- text --------------------------------------------------------------------------------

    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color)
    {
        int bucket = BucketFor(pixelSize);
        var font = FontAt(bucket);
        int length = Math.Min(text.Length, MaxStackText);
        int* codepoints = stackalloc int[length];
        int count = ToCodepoints(text.AsSpan(0, length), codepoints);
        // Whole pixels keep small text crisp.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        RL.DrawTextCodepoints(font, codepoints, count, at, pixelSize, Spacing(pixelSize), ToColor(color));
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (!RL.IsWindowReady()) return EstimatedTextMeasurer.Instance.MeasureWidth(text, fontSize);
        var font = FontAt(MeasureBucket);
        if (font.BaseSize <= 0 || font.GlyphCount <= 0) return EstimatedTextMeasurer.Instance.MeasureWidth(text, fontSize);
        float scale = fontSize / font.BaseSize;
        float width = 0;
        int glyphs = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            int index = RL.GetGlyphIndex(font, cp);
            float advance = font.Glyphs[index].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[index].Width + font.Glyphs[index].OffsetX) * scale;
            glyphs++;
        }
        return width + (glyphs > 1 ? (glyphs - 1) * Spacing(fontSize) : 0);
    }

    private float Spacing(float size) => _usingDefaultFont ? size / 10f : 0f;

    private static int BucketFor(float pixelSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize) return i;
        return Sizes.Length - 1;
    }

    private Font FontAt(int bucket)
    {
        if (_usingDefaultFont) return RL.GetFontDefault();
        if (_tried[bucket]) return _fonts[bucket];
        _tried[bucket] = true;
        if (_fontPath is not null)
        {
            var codepoints = AllCodepoints;
            var font = RL.LoadFontEx(_fontPath, Sizes[bucket], codepoints, codepoints.Length);
            if (RL.IsFontValid(font) && font.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _fonts[bucket] = font;
                return font;
            }
            Log.Warning($"font '{_fontPath}' did not load; the UI uses the built-in font");
        }
        _usingDefaultFont = true;
        return RL.GetFontDefault();
    }

    // Dashes, quotes, bullet, ellipsis, euro, arrows, star and tick: what the game's texts use beyond Latin-1.
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713];

    // Made once: a font size is loaded when a text first needs it, which may be in play.
    private static readonly int[] AllCodepoints = Codepoints();

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    private static int ToCodepoints(ReadOnlySpan<char> text, int* output)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            output[n++] = cp;
        }
        return n;
    }

    private static RColor ToColor(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var entry in _textures.Values) RL.UnloadTexture(entry.Texture);
        _textures.Clear();
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_tried[i] && _fonts[i].Texture.Id != 0 && _fonts[i].Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(_fonts[i]);
            _tried[i] = false;
            _fonts[i] = default;
        }
    }
}

/// <summary>Puts the UI of a director on the window (call once the window is open).</summary>
public static class RaylibUi
{
    public static RaylibUiBackend Install(Director director, string? fontPath = null)
    {
        var backend = new RaylibUiBackend(fontPath);
        var system = UiSystem.For(director);
        (system.Backend as IDisposable)?.Dispose();
        system.Backend = backend;
        return backend;
    }
}
