using System.Globalization;
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.UI;

/// <summary>
/// Lays out a string in a rectangle and makes its vertices: four per quad, in the order top-left,
/// top-right, bottom-right, bottom-left (triangles 0-1-2 and 2-3-0), positions in the rectangle's local
/// pixels (local units times the scale factor) relative to its pivot, texture coordinates into the
/// font's glyph atlas. Runs without a window.
/// <para>
/// Widgets built on labels do index arithmetic on these vertices, and they assume one of two rules,
/// chosen by <see cref="TextLayoutSettings.vertexLayout"/>:
/// </para>
/// <list type="bullet">
/// <item><see cref="TextVertexLayout.EveryCharacter"/> (the default): character k of the string, counted
/// in UTF-16 units, owns vertices 4k to 4k + 3, always. Markup characters, spaces, line breaks, the low
/// half of a surrogate pair, control characters and characters on truncated lines make zero-area quads
/// (the four vertices on one point: the pen position on the baseline, or the last visible pen position for
/// truncated lines). A <c>&lt;quad&gt;</c> tag's placeholder quad is the quad of the tag's first
/// character, '&lt;'; its other characters are zero-area quads. So vertex 4k + 3 of a quad tag starting
/// at character k is the placeholder's bottom-left corner.</item>
/// <item><see cref="TextVertexLayout.SkipMarkup"/>: rich-text markup (colour, bold, italic, size and
/// material tags) makes no vertices at all, a <c>&lt;quad&gt;</c> tag makes exactly one quad (its
/// placeholder), and every other character, spaces and line breaks included, makes one quad as above.
/// So character k of the string with the markup taken out and each quad tag counted as one character
/// owns vertices 4k to 4k + 3.</item>
/// </list>
/// <para>
/// Rich text: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c> or a colour name; <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c>, <c>&lt;size=n&gt;</c>, <c>&lt;material=n&gt;</c> (kept as markup, drawn with the
/// label's material), each closed by its <c>&lt;/...&gt;</c>; a closing tag with nothing open is text.
/// <c>&lt;quad name=... size=... width=... x=... y=... height=... material=.../&gt;</c> reserves a box
/// <c>size</c> high (default: the current font size) and <c>size</c> x <c>width</c> wide on the
/// baseline; its vertices are transparent with zero texture coordinates, for widgets to replace.
/// A tag's colour replaces the label colour's red, green and blue and multiplies its alpha.
/// </para>
/// </summary>
public sealed class TextMeshBuilder
{
    private enum Kind : byte { Glyph, Space, Break, Markup, Quad, Invisible }

    private struct Item
    {
        public Kind Kind;
        public bool Bold, Italic, Breakable;
        public int Codepoint;
        /// <summary>A &lt;size&gt; tag's size in local units, or 0 for the label's size.</summary>
        public float SizeTag;
        public Color Color;
        public float AdvanceUnits;
        public int QuadIndex;
        // Layout results.
        public int Line;
        public float X;
        public float Advance;
        public int Px;
    }

    private struct Line
    {
        public int Start, End; // items [Start, End)
        public float Width, Ascent, Descent, Height, Top;
        public bool Visible;
    }

    private Item[] _items = new Item[64];
    private int _count;
    private readonly List<Line> _lines = [];
    private readonly List<CanvasVertex> _verts = [];
    private readonly List<GlyphPlacement> _chars = [];
    private readonly List<LinePlacement> _lineInfos = [];
    private readonly List<TextQuad> _quads = [];
    private readonly List<(string name, float size, float width, float x, float y, float height, int material)> _quadTags = [];
    private readonly Stack<Color> _colorStack = new();
    private readonly Stack<float> _sizeStack = new();

    private string? _lastText;
    private TextLayoutSettings _lastSettings;
    private int _lastEpoch = -1;
    private bool _valid;

    /// <summary>The vertices of the last <see cref="Populate"/>.</summary>
    public IReadOnlyList<CanvasVertex> verts => _verts;
    public int vertexCount => _verts.Count;

    /// <summary>Where each character (UTF-16 unit) of the last string went.</summary>
    public IReadOnlyList<GlyphPlacement> characters => _chars;
    public int characterCount => _chars.Count;

    /// <summary>Characters that are drawn (not truncated, not markup); they come first in the string.</summary>
    public int characterCountVisible { get; private set; }

    public IReadOnlyList<LinePlacement> lines => _lineInfos;
    public int lineCount => _lineInfos.Count;

    /// <summary>The &lt;quad&gt; tags of the last string and the index of their first vertex.</summary>
    public IReadOnlyList<TextQuad> quads => _quads;

    /// <summary>The size a best-fit text was laid out at (local units), else the label's size.</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>The generation rectangle in output pixels, relative to the pivot.</summary>
    public RectF rectExtents { get; private set; }

    /// <summary>Forgets the last result, so the next <see cref="Populate"/> lays out again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Lays out the string unless it and the settings equal the last ones (and the font's atlas did not
    /// move since). False when there is no usable font (nothing is generated).
    /// </summary>
    public bool Populate(string? text, TextLayoutSettings settings)
    {
        text ??= "";
        var font = settings.font;
        if (font is null || !font.IsAlive || font.Face is null)
        {
            Clear();
            _valid = false;
            return false;
        }
        if (_valid && settings == _lastSettings && string.Equals(text, _lastText, StringComparison.Ordinal) && _lastEpoch == font.AtlasEpoch)
            return true;

        Generate(text, settings, font);
        _lastText = text;
        _lastSettings = settings;
        _lastEpoch = font.AtlasEpoch;
        _valid = true;
        return true;
    }

    /// <summary>Width of the widest line with no wrapping, in output pixels.</summary>
    public float GetPreferredWidth(string? text, TextLayoutSettings settings)
    {
        var face = settings.font is { } f && f.IsAlive ? f.Face : null;
        if (face is null) return 0;
        Parse(text ?? "", settings);
        Measure(face, settings, settings.fontSize);
        float sf = ScaleOf(settings);
        BreakLines(face, settings, wrapWidth: float.PositiveInfinity, sf);
        float w = 0;
        foreach (var l in _lines) w = Math.Max(w, l.Width);
        _valid = false; // the item buffers now hold this measurement, not the last generated text
        return w;
    }

    /// <summary>Height of the text laid out in the settings' width (wrapping as they say) at the label's size, no lines dropped, in output pixels.</summary>
    public float GetPreferredHeight(string? text, TextLayoutSettings settings)
    {
        var face = settings.font is { } f && f.IsAlive ? f.Face : null;
        if (face is null) return 0;
        Parse(text ?? "", settings);
        // Like the width, at the label's own size: best fit depends on the height being asked for.
        Measure(face, settings, settings.fontSize);
        float sf = ScaleOf(settings);
        float wrap = settings.horizontalOverflow == LineWrap.Wrap ? settings.generationExtents.X * sf : float.PositiveInfinity;
        BreakLines(face, settings, wrap, sf);
        _valid = false;
        return TotalHeight(settings);
    }

    private static float ScaleOf(in TextLayoutSettings s) => s.scaleFactor > 0 && float.IsFinite(s.scaleFactor) ? s.scaleFactor : 1f;

    private void Clear()
    {
        _verts.Clear();
        _chars.Clear();
        _lineInfos.Clear();
        _quads.Clear();
        _lines.Clear();
        characterCountVisible = 0;
    }

    // ---- generation --------------------------------------------------------------------------------

    private void Generate(string text, in TextLayoutSettings settings, Font font)
    {
        Clear();
        var face = font.Face!;
        float sf = ScaleOf(settings);
        float width = Math.Max(0, settings.generationExtents.X) * sf;
        float height = Math.Max(0, settings.generationExtents.Y) * sf;
        rectExtents = new RectF(-settings.pivot.X * width, -settings.pivot.Y * height, width, height);

        Parse(text, settings);
        int size = settings.resizeTextForBestFit ? BestFitSize(face, settings) : settings.fontSize;
        fontSizeUsedForBestFit = size;
        Measure(face, settings, size);
        float wrap = settings.horizontalOverflow == LineWrap.Wrap ? width : float.PositiveInfinity;
        BreakLines(face, settings, wrap, sf);
        Truncate(settings, height);
        Emit(font, settings, width, height);
    }

    /// <summary>The largest size between the settings' bounds at which the text fits its rectangle.</summary>
    private int BestFitSize(FontFace face, in TextLayoutSettings settings)
    {
        float sf = ScaleOf(settings);
        int lo = Math.Max(1, settings.resizeTextMinSize), hi = Math.Max(lo, settings.resizeTextMaxSize);
        float width = settings.generationExtents.X * sf, height = settings.generationExtents.Y * sf;
        bool wrap = settings.horizontalOverflow == LineWrap.Wrap;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Measure(face, settings, mid);
            BreakLines(face, settings, wrap ? width : float.PositiveInfinity, sf);
            bool fits = TotalHeight(settings) <= height + 0.5f;
            if (fits && !wrap)
                foreach (var l in _lines) fits &= l.Width <= width + 0.5f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>Height of all lines: each line's height times the line spacing, the last line's own height.</summary>
    private float TotalHeight(in TextLayoutSettings settings)
    {
        if (_lines.Count == 0) return 0;
        var last = _lines[^1];
        return last.Top + last.Height;
    }

    private void Parse(string text, in TextLayoutSettings settings)
    {
        _count = text.Length;
        if (_items.Length < _count) _items = new Item[Math.Max(_count, _items.Length * 2)];
        _quadTags.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        bool styleBold = settings.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool styleItalic = settings.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int bold = 0, italic = 0, material = 0;
        var baseColor = settings.color;

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            var color = _colorStack.Count > 0 ? _colorStack.Peek() : baseColor;
            float sizeTag = _sizeStack.Count > 0 ? _sizeStack.Peek() : 0;
            if (c == '<' && settings.richText && TryTag(text, i, out int len, out var tag))
            {
                bool known = true;
                int quad = -1;
                switch (tag.kind)
                {
                    case TagKind.Bold: bold++; break;
                    case TagKind.BoldEnd: if (bold > 0) bold--; else known = false; break;
                    case TagKind.Italic: italic++; break;
                    case TagKind.ItalicEnd: if (italic > 0) italic--; else known = false; break;
                    case TagKind.Color: _colorStack.Push(new Color(tag.color.r, tag.color.g, tag.color.b, tag.color.a * baseColor.a)); break;
                    case TagKind.ColorEnd: if (_colorStack.Count > 0) _colorStack.Pop(); else known = false; break;
                    case TagKind.Size: _sizeStack.Push(tag.number); break;
                    case TagKind.SizeEnd: if (_sizeStack.Count > 0) _sizeStack.Pop(); else known = false; break;
                    case TagKind.Material: material++; break;
                    case TagKind.MaterialEnd: if (material > 0) material--; else known = false; break;
                    case TagKind.Quad:
                        quad = _quadTags.Count;
                        _quadTags.Add((tag.name, tag.number > 0 ? tag.number : 0, tag.width, tag.x, tag.y, tag.height, tag.material));
                        break;
                }
                if (known)
                {
                    for (int k = 0; k < len; k++)
                    {
                        ref var m = ref _items[i + k];
                        m = default;
                        m.Kind = k == 0 && quad >= 0 ? Kind.Quad : Kind.Markup;
                        m.QuadIndex = quad;
                        m.Color = k == 0 && quad >= 0 ? Color.clear : color;
                        m.SizeTag = sizeTag;
                    }
                    i += len;
                    continue;
                }
            }

            ref var it = ref _items[i];
            it = default;
            it.Color = color;
            it.SizeTag = sizeTag;
            it.Bold = styleBold || bold > 0;
            it.Italic = styleItalic || italic > 0;
            it.Codepoint = c;
            switch (c)
            {
                case '\n':
                    it.Kind = Kind.Break;
                    break;
                case ' ':
                case '\t':
                case '\u3000':
                    it.Kind = Kind.Space;
                    it.Breakable = true;
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        it.Kind = Kind.Glyph;
                        it.Codepoint = char.ConvertToUtf32(c, text[i + 1]);
                        ref var low = ref _items[i + 1];
                        low = it;
                        low.Kind = Kind.Invisible;
                        it.Breakable = IsCjk(it.Codepoint);
                        i += 2;
                        continue;
                    }
                    if (c < ' ' || c is '\u200B' or '\u200C' or '\u200D' or '\uFEFF' || char.IsSurrogate(c))
                        it.Kind = Kind.Invisible;
                    else
                    {
                        it.Kind = Kind.Glyph;
                        it.Breakable = IsCjk(c);
                    }
                    break;
            }
            i++;
        }
    }

    /// <summary>Ideographs, kana and hangul: a line may break before and after each of them.</summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Punctuation that must not start a line (it stays with the character before it).</summary>
    private static bool NoLineStart(int cp) => cp switch
    {
        '，' or '。' or '、' or '；' or '：' or '？' or '！' or '）' or '」' or '』' or '】' or '》' or '〉' or '”' or '’' or '…' or '～' or
        ',' or '.' or ';' or ':' or '?' or '!' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    /// <summary>Punctuation that must not end a line (it goes with the character after it).</summary>
    private static bool NoLineEnd(int cp) => cp is '（' or '「' or '『' or '【' or '《' or '〈' or '“' or '‘' or '(' or '[' or '{';

    /// <summary>Sets each item's pixel size and advance for a label size (local units).</summary>
    private void Measure(FontFace face, in TextLayoutSettings settings, int labelSize)
    {
        float sf = ScaleOf(settings);
        float upem = face.UnitsPerEm;
        float spaceUnits = face.AdvanceUnits(' ');
        bool kern = face.HasKerning;
        int prevGlyph = -1;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            float local = it.SizeTag > 0 ? it.SizeTag : labelSize;
            it.Px = GlyphAtlas.ClampSize((int)MathF.Round(local * sf));
            switch (it.Kind)
            {
                case Kind.Glyph:
                    if (it.AdvanceUnits == 0) it.AdvanceUnits = face.AdvanceUnits(it.Codepoint);
                    it.Advance = it.AdvanceUnits * it.Px / upem + (it.Bold ? 1 : 0);
                    if (kern && prevGlyph >= 0 && _items[prevGlyph].Px == it.Px)
                        _items[prevGlyph].Advance += face.Kerning(_items[prevGlyph].Codepoint, it.Codepoint, it.Px);
                    prevGlyph = i;
                    break;
                case Kind.Space:
                    it.Advance = it.Codepoint switch
                    {
                        '\t' => 4 * spaceUnits * it.Px / upem,
                        '\u3000' => it.Px,
                        _ => spaceUnits * it.Px / upem,
                    };
                    prevGlyph = -1;
                    break;
                case Kind.Quad:
                {
                    var q = _quadTags[it.QuadIndex];
                    float h = (q.size > 0 ? q.size : local) * sf;
                    it.Advance = h * (q.width > 0 ? q.width : 1);
                    prevGlyph = -1;
                    break;
                }
                case Kind.Break:
                    it.Advance = 0;
                    prevGlyph = -1;
                    break;
                default:
                    it.Advance = 0;
                    break;
            }
        }
    }

    /// <summary>Splits the items into lines no wider than <paramref name="wrapWidth"/> and sets their pen positions and heights.</summary>
    private void BreakLines(FontFace face, in TextLayoutSettings settings, float wrapWidth, float sf)
    {
        _lines.Clear();
        int start = 0;
        float x = 0;
        int lastBreak = -1; // the line may end after this item
        const float Slack = 0.01f;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.Kind == Kind.Break)
            {
                it.X = x;
                AddLine(start, i + 1);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (BreaksBefore(i, start)) lastBreak = Math.Max(lastBreak, i - 1);
            while (it.Advance > 0 && it.Kind != Kind.Space && x + it.Advance > wrapWidth + Slack && HasInk(start, i))
            {
                int end = lastBreak >= start ? lastBreak + 1 : i;
                // Punctuation that may not start a line pulls the character before it along.
                if (end == i && end - 1 > start && NoLineStart(it.Codepoint)) end--;
                AddLine(start, end);
                start = end;
                lastBreak = -1;
                x = 0;
                for (int k = start; k < i; k++)
                {
                    if (BreaksBefore(k, start)) lastBreak = Math.Max(lastBreak, k - 1);
                    _items[k].X = x;
                    x += _items[k].Advance;
                    if (IsBreakAfter(k)) lastBreak = k;
                }
                if (BreaksBefore(i, start)) lastBreak = Math.Max(lastBreak, i - 1);
            }
            it.X = x;
            x += it.Advance;
            if (IsBreakAfter(i)) lastBreak = i;
        }
        if (start < _count || _count == 0 || _items[_count - 1].Kind == Kind.Break) AddLine(start, _count);

        // Heights: each line as tall as its largest size; the spacing applies between baselines.
        float top = 0;
        float spacing = settings.lineSpacing;
        int basePx = GlyphAtlas.ClampSize((int)MathF.Round(settings.fontSize * sf));
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float asc = 0, desc = 0, gap = 0;
            bool any = false;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var it = ref _items[i];
                if (it.Kind is Kind.Markup or Kind.Invisible) continue;
                any = true;
                if (it.Kind == Kind.Quad)
                {
                    var q = _quadTags[it.QuadIndex];
                    asc = Math.Max(asc, (q.size > 0 ? q.size * sf : it.Px));
                    desc = Math.Max(desc, face.DescentPixels(it.Px));
                }
                else
                {
                    asc = Math.Max(asc, face.AscentPixels(it.Px));
                    desc = Math.Max(desc, face.DescentPixels(it.Px));
                }
                gap = Math.Max(gap, face.LineGap * face.Scale(it.Px));
            }
            if (!any)
            {
                asc = face.AscentPixels(basePx);
                desc = face.DescentPixels(basePx);
                gap = face.LineGap * face.Scale(basePx);
            }
            line.Ascent = asc;
            line.Descent = desc;
            line.Height = asc + desc + gap;
            line.Top = top;
            line.Visible = true;
            top += line.Height * spacing;
            _lines[l] = line;
        }
    }

    /// <summary>A line may end just before a CJK character (unless punctuation rules forbid it).</summary>
    private bool BreaksBefore(int i, int lineStart)
    {
        ref var it = ref _items[i];
        return it.Breakable && it.Kind == Kind.Glyph && i > lineStart && !NoLineStart(it.Codepoint) && !NoLineEnd(PrevCodepoint(i));
    }

    private int PrevCodepoint(int i)
    {
        for (int k = i - 1; k >= 0; k--)
            if (_items[k].Kind is Kind.Glyph or Kind.Space) return _items[k].Codepoint;
        return 0;
    }

    private bool IsBreakAfter(int i)
    {
        ref var it = ref _items[i];
        if (it.Kind == Kind.Space) return true;
        if (!it.Breakable || NoLineEnd(it.Codepoint)) return false;
        // After a CJK character, unless the next visible character may not start a line.
        for (int k = i + 1; k < _count; k++)
        {
            var n = _items[k];
            if (n.Kind is Kind.Markup or Kind.Invisible) continue;
            return !(n.Kind == Kind.Glyph && NoLineStart(n.Codepoint));
        }
        return true;
    }

    private bool HasInk(int start, int end)
    {
        for (int k = start; k < end; k++)
            if (_items[k].Advance > 0) return true;
        return false;
    }

    private void AddLine(int start, int end)
    {
        float w = 0;
        // The width ends at the last character that is not a space: trailing spaces hang outside.
        for (int k = end - 1; k >= start; k--)
        {
            ref var it = ref _items[k];
            if (it.Kind is Kind.Glyph or Kind.Quad) { w = it.X + it.Advance; break; }
        }
        for (int k = start; k < end; k++) _items[k].Line = _lines.Count;
        _lines.Add(new Line { Start = start, End = end, Width = w });
    }

    private void Truncate(in TextLayoutSettings settings, float height)
    {
        if (settings.verticalOverflow != LineOverflow.Truncate || settings.generateOutOfBounds) return;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            if (line.Top + line.Ascent + line.Descent <= height + 0.5f) continue;
            for (int k = l; k < _lines.Count; k++)
            {
                var hidden = _lines[k];
                hidden.Visible = false;
                _lines[k] = hidden;
            }
            break;
        }
    }

    private void Emit(Font font, in TextLayoutSettings settings, float width, float height)
    {
        var atlas = font.Atlas!;
        // Fetch every glyph first: if the atlas must start over midway, fetch again so that all of them
        // are there; texture coordinates are taken afterwards, for the texture's final size.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int gen = atlas.Generation;
            for (int i = 0; i < _count; i++)
            {
                ref var it = ref _items[i];
                if (it.Kind == Kind.Glyph && _lines[it.Line].Visible) atlas.Get(it.Codepoint, it.Px, it.Bold);
            }
            if (gen == atlas.Generation) break;
        }

        float total = 0;
        foreach (var l in _lines)
            if (l.Visible) total = l.Top + l.Height;
        int va = (int)settings.textAlign / 3, ha = (int)settings.textAlign % 3;
        float left = -settings.pivot.X * width;
        float top = (1 - settings.pivot.Y) * height;
        float yOffset = va switch { 0 => 0, 1 => (height - total) / 2, _ => height - total };

        bool skipMarkup = settings.vertexLayout == TextVertexLayout.SkipMarkup;
        var lastPen = new Vector2(left, top);
        int visible = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float lineX = MathF.Round(left + ha switch { 0 => 0, 1 => (width - line.Width) / 2, _ => width - line.Width });
            float lineTop = top - yOffset - line.Top;
            float baseline = MathF.Round(lineTop - line.Ascent);
            if (line.Visible)
                _lineInfos.Add(new LinePlacement
                {
                    startCharIdx = line.Start,
                    height = (int)MathF.Ceiling(line.Height),
                    topY = lineTop,
                    leading = li == 0 ? 0 : line.Height * (settings.lineSpacing - 1),
                });

            for (int i = line.Start; i < line.End; i++)
            {
                ref var it = ref _items[i];
                float penX = MathF.Round(lineX + it.X);
                var pen = line.Visible ? new Vector2(penX, baseline) : lastPen;
                _chars.Add(new GlyphPlacement { cursorPos = new Vector2(pen.X, line.Visible ? lineTop : lastPen.Y), charWidth = line.Visible ? it.Advance : 0 });
                if (skipMarkup && it.Kind == Kind.Markup) continue;

                if (line.Visible && it.Kind == Kind.Glyph)
                {
                    var g = atlas.Get(it.Codepoint, it.Px, it.Bold);
                    if (g.Width > 0)
                    {
                        var (u0, v0, u1, v1) = atlas.UV(g);
                        float x0 = penX + g.Metrics.BitmapLeft, x1 = x0 + g.Width;
                        float y1 = baseline + g.Metrics.BitmapTop, y0 = y1 - g.Height;
                        float slantTop = it.Italic ? (y1 - baseline) * 0.2f : 0, slantBottom = it.Italic ? (y0 - baseline) * 0.2f : 0;
                        AddQuad(new Vector3(x0 + slantTop, y1, 0), new Vector3(x1 + slantTop, y1, 0), new Vector3(x1 + slantBottom, y0, 0), new Vector3(x0 + slantBottom, y0, 0),
                            it.Color, new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0));
                        visible++;
                        lastPen = new Vector2(penX + it.Advance, baseline);
                        continue;
                    }
                }
                else if (line.Visible && it.Kind == Kind.Quad)
                {
                    var q = _quadTags[it.QuadIndex];
                    float h = q.size > 0 ? q.size * ScaleOf(settings) : it.Px;
                    _quads.Add(new TextQuad(i, _verts.Count, q.name, q.size, q.width, q.x, q.y, q.height, q.material));
                    AddQuad(new Vector3(penX, baseline + h, 0), new Vector3(penX + it.Advance, baseline + h, 0), new Vector3(penX + it.Advance, baseline, 0), new Vector3(penX, baseline, 0),
                        Color.clear, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                    visible++;
                    lastPen = new Vector2(penX + it.Advance, baseline);
                    continue;
                }
                else if (it.Kind == Kind.Quad)
                {
                    var q = _quadTags[it.QuadIndex];
                    _quads.Add(new TextQuad(i, _verts.Count, q.name, q.size, q.width, q.x, q.y, q.height, q.material));
                }

                // Zero-area quad: keeps the vertex numbering of the layout.
                var p = new Vector3(pen.X, pen.Y, 0);
                AddQuad(p, p, p, p, it.Color, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                if (line.Visible && it.Kind != Kind.Markup)
                {
                    visible++;
                    lastPen = new Vector2(penX + it.Advance, baseline);
                }
            }
        }
        characterCountVisible = visible;
    }

    private void AddQuad(Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Color c, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl)
    {
        var v = CanvasVertex.simpleVert;
        v.color = c;
        v.position = tl; v.uv0 = new Vector4(uvTl, 0, 0); _verts.Add(v);
        v.position = tr; v.uv0 = new Vector4(uvTr, 0, 0); _verts.Add(v);
        v.position = br; v.uv0 = new Vector4(uvBr, 0, 0); _verts.Add(v);
        v.position = bl; v.uv0 = new Vector4(uvBl, 0, 0); _verts.Add(v);
    }

    // ---- tags --------------------------------------------------------------------------------------

    private enum TagKind { Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd, Material, MaterialEnd, Quad }

    private struct Tag
    {
        public TagKind kind;
        public Color color;
        public float number, width, x, y, height;
        public int material;
        public string name;
    }

    /// <summary>Reads the tag starting at '&lt;' at <paramref name="at"/>; false when it is no tag this generator knows.</summary>
    private static bool TryTag(string s, int at, out int length, out Tag tag)
    {
        tag = default;
        tag.name = "";
        length = 0;
        int close = s.IndexOf('>', at + 1);
        if (close < 0 || close - at > 256) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        if (body.IndexOf('<') >= 0) return false;
        length = close - at + 1;
        switch (body)
        {
            case "b": tag.kind = TagKind.Bold; return true;
            case "/b": tag.kind = TagKind.BoldEnd; return true;
            case "i": tag.kind = TagKind.Italic; return true;
            case "/i": tag.kind = TagKind.ItalicEnd; return true;
            case "/color": tag.kind = TagKind.ColorEnd; return true;
            case "/size": tag.kind = TagKind.SizeEnd; return true;
            case "/material": tag.kind = TagKind.MaterialEnd; return true;
        }
        if (body.StartsWith("color="))
        {
            tag.kind = TagKind.Color;
            return TryColor(Unquote(body[6..]), out tag.color);
        }
        if (body.StartsWith("size="))
        {
            tag.kind = TagKind.Size;
            return TryNumber(Unquote(body[5..]), out tag.number) && tag.number > 0;
        }
        if (body.StartsWith("material="))
        {
            tag.kind = TagKind.Material;
            return TryNumber(Unquote(body[9..]), out _);
        }
        if (body.StartsWith("quad") && (body.Length == 4 || body[4] is ' ' or '/'))
        {
            tag.kind = TagKind.Quad;
            tag.width = 1;
            tag.height = 1;
            var rest = body[4..].Trim();
            if (rest.EndsWith("/")) rest = rest[..^1];
            while (!rest.IsEmpty)
            {
                rest = rest.TrimStart();
                if (rest.IsEmpty) break;
                int eq = rest.IndexOf('=');
                if (eq <= 0) return false;
                var key = rest[..eq].Trim();
                rest = rest[(eq + 1)..].TrimStart();
                ReadOnlySpan<char> value;
                if (!rest.IsEmpty && rest[0] is '"' or '\'')
                {
                    int end = rest[1..].IndexOf(rest[0]);
                    if (end < 0) return false;
                    value = rest.Slice(1, end);
                    rest = rest[(end + 2)..];
                }
                else
                {
                    int end = rest.IndexOf(' ');
                    value = end < 0 ? rest : rest[..end];
                    rest = end < 0 ? default : rest[end..];
                }
                switch (key)
                {
                    case "name": tag.name = value.ToString(); break;
                    case "size": if (!TryNumber(value, out tag.number)) return false; break;
                    case "width": if (!TryNumber(value, out tag.width)) return false; break;
                    case "height": if (!TryNumber(value, out tag.height)) return false; break;
                    case "x": if (!TryNumber(value, out tag.x)) return false; break;
                    case "y": if (!TryNumber(value, out tag.y)) return false; break;
                    case "material": if (!TryNumber(value, out float m)) return false; tag.material = (int)m; break;
                    default: break; // other attributes are kept as markup and ignored
                }
            }
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && v[0] is '"' or '\'' && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>A number; a trailing '%' is accepted (and ignored) as the markup some widgets write allows it.</summary>
    private static bool TryNumber(ReadOnlySpan<char> v, out float n)
    {
        if (v.EndsWith("%")) v = v[..^1];
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out n) && float.IsFinite(n);
    }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Rgb(0x00FFFF), ["cyan"] = Rgb(0x00FFFF), ["black"] = Rgb(0x000000), ["blue"] = Rgb(0x0000FF),
        ["brown"] = Rgb(0xA52A2A), ["darkblue"] = Rgb(0x0000A0), ["fuchsia"] = Rgb(0xFF00FF), ["magenta"] = Rgb(0xFF00FF),
        ["green"] = Rgb(0x008000), ["grey"] = Rgb(0x808080), ["gray"] = Rgb(0x808080), ["lightblue"] = Rgb(0xADD8E6),
        ["lime"] = Rgb(0x00FF00), ["maroon"] = Rgb(0x800000), ["navy"] = Rgb(0x000080), ["olive"] = Rgb(0x808000),
        ["orange"] = Rgb(0xFFA500), ["purple"] = Rgb(0x800080), ["red"] = Rgb(0xFF0000), ["silver"] = Rgb(0xC0C0C0),
        ["teal"] = Rgb(0x008080), ["white"] = Rgb(0xFFFFFF), ["yellow"] = Rgb(0xFFFF00),
    };

    private static Color Rgb(int v) => Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x)) return false;
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            color = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(v, out color);
    }
}
