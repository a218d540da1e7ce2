using Quarn.Engine.Assets;

namespace Quarn.Engine.UI;

/// <summary>
/// The glyphs of one face, drawn on demand into one texture at every pixel size and weight asked for
/// (a glyph is keyed by code point, pixel size and weight). One texture per font, not per size, because
/// one label's rich text mixes sizes and weights and a graphic draws with a single texture. The texture
/// starts small and doubles (copying what it holds, never drawing a glyph again) up to
/// <see cref="MaxSize"/> a side. Only when that is full does the atlas start over empty: then, and
/// whenever the texture grows (texture coordinates change), <see cref="Rebuilt"/> fires so the texts
/// using it lay out again. The texture is white with the coverage in alpha, so the ordinary UI material
/// draws it tinted by vertex colours. Main thread only: the renderer uploads the texture lazily.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph so bilinear sampling never reads a neighbour.</summary>
    private const int Padding = 1;
    private const int InitialSize = 256;

    /// <summary>Glyphs by <see cref="Key"/>.</summary>
    private readonly Dictionary<int, AtlasGlyph> _glyphs = [];
    private readonly List<Shelf> _shelves = [];
    private int _shelfTop;
    private byte[] _pixels;

    private struct Shelf
    {
        public int Y, Height, NextX;
    }

    /// <summary>Largest pixel size an atlas draws (larger requests are drawn at this size).</summary>
    public const int MaxPixelSize = 511;

    public GlyphAtlas(FontFace face, int maxSize = 4096, int initialSize = InitialSize)
    {
        ArgumentNullException.ThrowIfNull(face);
        Face = face;
        MaxSize = Math.Max(64, maxSize);
        int size = Math.Clamp(initialSize, 16, MaxSize);
        _pixels = NewPixels(size, size);
        Texture = new Texture2D(size, size, _pixels) { name = "glyphs" };
    }

    public FontFace Face { get; }

    public int MaxSize { get; }

    /// <summary>The dictionary key of a glyph: 21 bits of code point, 9 of pixel size, 1 of weight.</summary>
    private static int Key(int codepoint, int pixelSize, bool bold) =>
        (codepoint & 0x1FFFFF) | (pixelSize << 21) | (bold ? 1 << 30 : 0);

    public static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 1, MaxPixelSize);

    public Texture2D Texture { get; }

    /// <summary>Glyphs in the atlas now.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Glyph bitmaps drawn since the atlas was made (a glyph already in the atlas is never drawn again).</summary>
    public int RasterizedCount { get; private set; }

    /// <summary>Times the texture grew.</summary>
    public int GrowCount { get; private set; }

    /// <summary>Times the atlas was full at its largest size and started over.</summary>
    public int ResetCount { get; private set; }

    /// <summary>The texture's size or content layout changed: texture coordinates handed out earlier are stale.</summary>
    public event Action<GlyphAtlas>? Rebuilt;

    public bool Contains(int codepoint, int pixelSize, bool bold = false) => _glyphs.ContainsKey(Key(codepoint, ClampSize(pixelSize), bold));

    /// <summary>
    /// The glyph of the code point at a pixel size, drawn into the atlas first when it is not there yet.
    /// Bold glyphs are thickened by a pixel (faces rarely carry a bold weight of their own).
    /// </summary>
    public AtlasGlyph Get(int codepoint, int pixelSize, bool bold = false)
    {
        pixelSize = ClampSize(pixelSize);
        if (_glyphs.TryGetValue(Key(codepoint, pixelSize, bold), out var g)) return g;
        g = Add(codepoint, pixelSize, bold);
        Texture.Apply();
        return g;
    }

    /// <summary>Counts of starting over so far; a caller that fetched several glyphs compares it to know they are all still there.</summary>
    public int Generation => ResetCount;

    /// <summary>
    /// Makes sure every character of the text is in the atlas (surrogate pairs as one code point). True
    /// when nothing already handed out moved (the texture did not grow or start over).
    /// </summary>
    public bool Request(ReadOnlySpan<char> text, int pixelSize, bool bold = false)
    {
        pixelSize = ClampSize(pixelSize);
        int grows = GrowCount, resets = ResetCount;
        bool added = false;
        for (int pass = 0; pass < 2; pass++)
        {
            int passResets = ResetCount;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(text[i], text[++i]);
                if (cp < 32 || _glyphs.ContainsKey(Key(cp, pixelSize, bold))) continue;
                Add(cp, pixelSize, bold);
                added = true;
            }
            // Starting over dropped the glyphs this text asked for before it: ask once more.
            if (passResets == ResetCount) break;
        }
        if (added) Texture.Apply();
        return grows == GrowCount && resets == ResetCount;
    }

    /// <summary>Texture coordinates of a glyph (min and max corners), for the texture's current size.</summary>
    public (float uMin, float vMin, float uMax, float vMax) UV(in AtlasGlyph g)
    {
        float w = Texture.width, h = Texture.height;
        return (g.X / w, g.Y / h, (g.X + g.Width) / w, (g.Y + g.Height) / h);
    }

    private AtlasGlyph Add(int codepoint, int pixelSize, bool bold)
    {
        var m = Face.Rasterize(codepoint, pixelSize, out var coverage);
        RasterizedCount++;
        int bw = m.BitmapWidth, bh = m.BitmapHeight;
        if (bold && bw > 0)
        {
            coverage = Embolden(coverage, bw, bh);
            bw++;
            m = m with { BitmapWidth = bw, Advance = m.Advance + 1 };
        }
        if (bw == 0 || bh == 0 || bw + 2 * Padding > MaxSize || bh + 2 * Padding > MaxSize)
        {
            var empty = new AtlasGlyph(0, 0, 0, 0, m);
            _glyphs[Key(codepoint, pixelSize, bold)] = empty;
            return empty;
        }

        var (x, y) = Place(bw + Padding, bh + Padding);
        // Coverage rows come top first; texture rows are stored bottom first.
        int stride = Texture.width * 4;
        for (int row = 0; row < bh; row++)
        {
            int dst = (y + bh - 1 - row) * stride + x * 4;
            int src = row * bw;
            for (int col = 0; col < bw; col++)
                _pixels[dst + col * 4 + 3] = coverage[src + col];
        }
        var g = new AtlasGlyph(x, y, bw, bh, m);
        _glyphs[Key(codepoint, pixelSize, bold)] = g;
        return g;
    }

    /// <summary>A one-pixel horizontal dilation: the usual stand-in for a bold weight.</summary>
    private static byte[] Embolden(byte[] src, int w, int h)
    {
        int w2 = w + 1;
        var dst = new byte[w2 * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w2; x++)
            {
                int a = x < w ? src[y * w + x] : 0;
                int b = x > 0 ? src[y * w + x - 1] : 0;
                dst[y * w2 + x] = (byte)Math.Max(a, b);
            }
        return dst;
    }

    /// <summary>Finds room for a w x h box (padding included) and returns its lower-left corner.</summary>
    private (int x, int y) Place(int w, int h)
    {
        while (true)
        {
            // The best shelf is the lowest one the box fits, not too much taller than the box.
            int best = -1;
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.Height < h || s.Height > h + h / 3 + 2 || s.NextX + w > Texture.width) continue;
                if (best < 0 || s.Height < _shelves[best].Height) best = i;
            }
            if (best >= 0)
            {
                var s = _shelves[best];
                int x = s.NextX;
                s.NextX += w;
                _shelves[best] = s;
                return (x + Padding, s.Y + Padding);
            }
            if (_shelfTop + h <= Texture.height && w <= Texture.width)
            {
                _shelves.Add(new Shelf { Y = _shelfTop, Height = h, NextX = w });
                int y = _shelfTop;
                _shelfTop += h;
                return (Padding, y + Padding);
            }
            if (!Grow()) StartOver();
        }
    }

    /// <summary>Doubles the shorter side (width first), keeping every placed glyph where it is in pixels.</summary>
    private bool Grow()
    {
        int w = Texture.width, h = Texture.height;
        int nw = w, nh = h;
        if (w <= h && w < MaxSize) nw = w * 2;
        else if (h < MaxSize) nh = h * 2;
        else if (w < MaxSize) nw = w * 2;
        else return false;

        var grown = NewPixels(nw, nh);
        // Rows are bottom-up, so growing upwards or to the right keeps every row index.
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(_pixels, row * w * 4, grown, row * nw * 4, w * 4);
        _pixels = grown;
        Texture.Reinitialize(nw, nh, grown);
        GrowCount++;
        Rebuilt?.Invoke(this);
        return true;
    }

    private void StartOver()
    {
        _glyphs.Clear();
        _shelves.Clear();
        _shelfTop = 0;
        FillWhite(_pixels);
        Texture.Apply();
        ResetCount++;
        Rebuilt?.Invoke(this);
    }

    private static byte[] NewPixels(int w, int h)
    {
        var p = new byte[w * h * 4];
        FillWhite(p);
        return p;
    }

    /// <summary>White with no coverage: filtering at glyph edges blends towards white, never black.</summary>
    private static void FillWhite(byte[] p)
    {
        for (int i = 0; i < p.Length; i += 4)
        {
            p[i] = 255;
            p[i + 1] = 255;
            p[i + 2] = 255;
            p[i + 3] = 0;
        }
    }
}
