using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;

namespace Tumble.Engine.Raylib;

/// <summary>
/// The UI font: rasterised once at a large size with mipmaps, so any smaller size stays smooth, and
/// laid out here (alignment in a rectangle, words wrapped at its width).
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private const int BaseSize = 96;
    // Wide enough that glyphs do not bleed into each other down to the 1/8 mip level.
    private const int GlyphPadding = 8;
    private const float LineSpacing = 1.15f;
    private const float BoldOffset = 0.035f;

    private readonly RlFont _font;
    private readonly bool _ownsFont;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly int _fallbackGlyph;
    private readonly List<Line> _lines = new();

    /// <summary>Uploads the rasterised font (see <see cref="Rasterise"/>); without one, raylib's built-in font.</summary>
    public TextRenderer(FontImage? image, string? fontPath, Log log)
    {
        if (image is { } ready)
        {
            _font = new RlFont
            {
                BaseSize = BaseSize, GlyphCount = ready.Count, GlyphPadding = GlyphPadding,
                Glyphs = ready.Glyphs, Recs = ready.Recs, Texture = LoadTextureFromImage(ready.Atlas),
            };
            UnloadImage(ready.Atlas);
            SetTextureFilter(_font.Texture, GpuResources.Filter);
            _ownsFont = true;
        }
        else
        {
            log.Error($"Font {fontPath ?? "(none given)"} could not be loaded; using raylib's built-in font");
            _font = GetFontDefault();
        }
        for (int i = 0; i < _font.GlyphCount; i++) _glyphIndex.TryAdd(_font.Glyphs[i].Value, i);
        _fallbackGlyph = _glyphIndex.GetValueOrDefault('?');
    }

    /// <summary>The codepoints the UI can show: ASCII, Latin-1, and the few symbols the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c <= 126; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var c in "×上前…★←↑→↓↔↕↺↻") set.Add(c);
        return [.. set];
    }

    /// <summary>
    /// Rasterises the font's glyphs into an atlas with its mipmaps, all on the CPU: no window is
    /// needed, so the host does this while the window opens. Null when the file is missing or no font.
    /// </summary>
    public static FontImage? Rasterise(string? fontPath)
    {
        if (fontPath == null || !File.Exists(fontPath)) return null;
        var file = File.ReadAllBytes(fontPath);
        var codepoints = Codepoints();
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            // A software GL makes mipmaps many times slower than this.
            ImageMipmaps(&atlas);
            return new FontImage(glyphs, recs, atlas, codepoints.Length);
        }
    }

    /// <summary>
    /// Draws text of the given pixel size inside a top-left-origin rectangle, wrapped at its width
    /// when asked (line breaks in the text always count).
    /// </summary>
    public void Draw(string text, Rectangle rect, float size, TextAlign align, bool wrap, bool bold, RlColor tint)
    {
        if (text.Length == 0 || size <= 0f) return;
        float scale = size / _font.BaseSize;
        BreakLines(text, wrap ? rect.Width / scale : float.PositiveInfinity);
        float lineHeight = size * LineSpacing;
        float height = size + lineHeight * (_lines.Count - 1);
        float y = Along(Vertical(align), rect.Y, rect.Height, height);
        foreach (var line in _lines)
        {
            float x = Along(Horizontal(align), rect.X, rect.Width, line.Width * scale);
            // Whole pixels keep the glyphs sharp.
            var start = new Vector2(MathF.Round(x), MathF.Round(y));
            DrawLine(text, line, start, size, scale, tint);
            // The font has one weight; bold is the same line again, a little to the right.
            if (bold) DrawLine(text, line, start + new Vector2(MathF.Max(1f, size * BoldOffset), 0), size, scale, tint);
            y += lineHeight;
        }
    }

    /// <summary>
    /// The box that <see cref="Draw"/> with the same arguments puts the glyphs in, with room for their
    /// overhang: text that does not fit its rectangle reaches beyond it.
    /// </summary>
    public Rectangle Extent(string text, Rectangle rect, float size, TextAlign align, bool wrap, bool bold)
    {
        if (text.Length == 0 || size <= 0f) return new Rectangle(rect.X, rect.Y, 0, 0);
        float scale = size / _font.BaseSize;
        BreakLines(text, wrap ? rect.Width / scale : float.PositiveInfinity);
        float height = size + size * LineSpacing * (_lines.Count - 1);
        float widest = 0f;
        foreach (var line in _lines) widest = MathF.Max(widest, line.Width * scale);
        float margin = size / 4f + (bold ? MathF.Max(1f, size * BoldOffset) : 0f);
        return new Rectangle(Along(Horizontal(align), rect.X, rect.Width, widest) - margin,
            Along(Vertical(align), rect.Y, rect.Height, height) - margin, widest + 2f * margin, height + 2f * margin);
    }

    /// <summary>Where a span of this length starts in a room along one axis: at its start (0), centred (1) or at its end (2).</summary>
    private static float Along(int place, float start, float room, float length) => place switch
    {
        0 => start,
        1 => start + (room - length) / 2f,
        _ => start + room - length,
    };

    private void DrawLine(string text, Line line, Vector2 position, float size, float scale, RlColor tint)
    {
        for (int i = line.Start; i < line.End;)
        {
            int cp = Next(text, ref i);
            if (cp > ' ') DrawTextCodepoint(_font, cp, position, size, tint);
            position.X += Advance(cp) * scale;
        }
    }

    /// <summary>Splits the text into lines no wider than maxWidth (font units), breaking after spaces where it can.</summary>
    private void BreakLines(string text, float maxWidth)
    {
        _lines.Clear();
        int start = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        for (int i = 0; i < text.Length;)
        {
            int at = i;
            int cp = Next(text, ref i);
            if (cp == '\n')
            {
                _lines.Add(new Line(start, at, width));
                start = i;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            float advance = Advance(cp);
            if (cp == ' ')
            {
                lastSpace = at;
                widthAtSpace = width;
            }
            else if (width + advance > maxWidth && at > start)
            {
                if (lastSpace >= start)
                {
                    _lines.Add(new Line(start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    width = Measure(text, start, at);
                }
                else
                {
                    _lines.Add(new Line(start, at, width));
                    start = at;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += advance;
        }
        _lines.Add(new Line(start, text.Length, width));
    }

    private float Measure(string text, int start, int end)
    {
        float width = 0f;
        for (int i = start; i < end;) width += Advance(Next(text, ref i));
        return width;
    }

    private float Advance(int codepoint)
    {
        if (codepoint == '\r') return 0f;
        int index = _glyphIndex.TryGetValue(codepoint, out var found) ? found : _fallbackGlyph;
        var glyph = _font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width;
    }

    private static int Next(string text, ref int i)
    {
        Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
        i += Math.Max(used, 1);
        return rune.Value;
    }

    /// <summary>0 upper, 1 middle, 2 lower.</summary>
    private static int Vertical(TextAlign align) => (int)align / 3;

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int Horizontal(TextAlign align) => (int)align % 3;

    public void Dispose()
    {
        if (_ownsFont) UnloadFont(_font);
    }

    private readonly record struct Line(int Start, int End, float Width);
}

/// <summary>A font's glyphs and atlas image, rasterised but not yet on the GPU.</summary>
internal readonly unsafe struct FontImage(GlyphInfo* glyphs, Rectangle* recs, RlImage atlas, int count)
{
    public GlyphInfo* Glyphs { get; } = glyphs;
    public Rectangle* Recs { get; } = recs;
    public RlImage Atlas { get; } = atlas;
    public int Count { get; } = count;
}
