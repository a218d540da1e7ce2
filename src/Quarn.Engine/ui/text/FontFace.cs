using System.Buffers.Binary;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Quarn.Engine.UI;

/// <summary>
/// One TrueType face read from a font file's bytes: metrics and coverage bitmaps, without any window
/// or GPU. A font collection (.ttc) gives its first face. Sizes are em sizes in pixels: at size 24 a
/// full-width CJK glyph advances about 24 pixels. Thread-safe (calls are serialised).
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly object _gate = new();
    private bool _disposed;

    private FontFace(StbTrueType.stbtt_fontinfo info, int unitsPerEm, bool fromCollection)
    {
        _info = info;
        UnitsPerEm = unitsPerEm;
        FromCollection = fromCollection;
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        Ascent = a;
        Descent = d;
        LineGap = g;
    }

    /// <summary>Font units per em (the unit of the metrics below).</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>True when the bytes were a collection and its first face was taken.</summary>
    public bool FromCollection { get; }

    public int GlyphCount => _info.numGlyphs;

    /// <summary>Pixels per font unit at an em size.</summary>
    public float Scale(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>Ascent at an em size, in pixels.</summary>
    public float AscentPixels(float pixelSize) => Ascent * Scale(pixelSize);

    /// <summary>Depth below the baseline at an em size, in pixels (positive).</summary>
    public float DescentPixels(float pixelSize) => -Descent * Scale(pixelSize);

    /// <summary>Distance between baselines of single-spaced lines at an em size, in pixels.</summary>
    public float LineHeightPixels(float pixelSize) => (Ascent - Descent + LineGap) * Scale(pixelSize);

    /// <summary>
    /// Reads a face from font file bytes. Throws <see cref="InvalidDataException"/> with the reason when
    /// the bytes are no TrueType or OpenType font.
    /// </summary>
    public static FontFace Load(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new InvalidDataException("not a TrueType font: the data is too short");
        bool collection = data.AsSpan(0, 4).SequenceEqual("ttcf"u8);
        if (!collection && !Assets.Font.LooksLikeFont(data))
            throw new InvalidDataException("not a TrueType or OpenType font (bad signature)");
        int offset = 0;
        if (collection)
        {
            // A collection stores one table directory per face; face 0 is the one used.
            if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)) == 0)
                throw new InvalidDataException("font collection without faces");
            offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
            if (offset <= 0 || offset + 12 > data.Length) throw new InvalidDataException("font collection with a bad face offset");
        }
        int unitsPerEm = ReadUnitsPerEm(data, offset);
        var info = CreateFont(data, offset);
        if (info is null) throw new InvalidDataException("not a usable TrueType font: required tables (cmap, head, hhea, hmtx) are missing");
        return new FontFace(info, unitsPerEm, collection);
    }

    /// <summary>
    /// The first face of a collection as stand-alone font bytes (its table directory copied to the start;
    /// the tables keep their absolute offsets), for consumers that read single fonts only. Other bytes
    /// come back unchanged.
    /// </summary>
    public static byte[] FirstFaceOfCollection(byte[] data)
    {
        if (data.Length < 16 || !data.AsSpan(0, 4).SequenceEqual("ttcf"u8)) return data;
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (offset + 12 > data.Length) throw new InvalidDataException("font collection with a bad face offset");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        int dirLength = 12 + 16 * numTables;
        if (offset + dirLength > data.Length) throw new InvalidDataException("font collection with a truncated table directory");
        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, offset, copy, 0, dirLength);
        return copy;
    }

    private static int ReadUnitsPerEm(byte[] data, int faceOffset)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(faceOffset + 4));
        for (int i = 0; i < numTables; i++)
        {
            int rec = faceOffset + 12 + 16 * i;
            if (rec + 16 > data.Length) break;
            if (!data.AsSpan(rec, 4).SequenceEqual("head"u8)) continue;
            int table = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            if (table + 20 > data.Length) break;
            int upem = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(table + 18));
            return upem is >= 16 and <= 16384 ? upem : throw new InvalidDataException($"font with an implausible em size {upem}");
        }
        throw new InvalidDataException("not a usable TrueType font: no 'head' table");
    }

    /// <summary>True when the font has a glyph of its own for the code point.</summary>
    public bool HasGlyph(int codepoint)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return stbtt_FindGlyphIndex(_info, codepoint) != 0;
        }
    }

    public GlyphMetrics GetMetrics(int codepoint, float pixelSize)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            int glyph = stbtt_FindGlyphIndex(_info, codepoint);
            return MetricsOf(glyph, Scale(pixelSize));
        }
    }

    private GlyphMetrics MetricsOf(int glyph, float scale)
    {
        int adv, lsb, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        // stb's box has y growing downwards from the baseline.
        return new GlyphMetrics(adv * scale, x0, -y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0), glyph != 0);
    }

    /// <summary>
    /// Draws the glyph's coverage (one byte per pixel, top row first) and returns its metrics. The
    /// bitmap has <see cref="GlyphMetrics.BitmapWidth"/> x <see cref="GlyphMetrics.BitmapHeight"/> bytes.
    /// </summary>
    public GlyphMetrics Rasterize(int codepoint, float pixelSize, out byte[] coverage)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            int glyph = stbtt_FindGlyphIndex(_info, codepoint);
            float scale = Scale(pixelSize);
            var m = MetricsOf(glyph, scale);
            coverage = new byte[m.BitmapWidth * m.BitmapHeight];
            if (coverage.Length > 0)
                fixed (byte* p = coverage)
                    stbtt_MakeGlyphBitmap(_info, p, m.BitmapWidth, m.BitmapHeight, m.BitmapWidth, scale, scale, glyph);
            return m;
        }
    }

    private readonly Dictionary<int, float> _advanceUnits = [];

    /// <summary>
    /// How far the pen moves after the character, in font units (multiply by <see cref="Scale"/>). Cached:
    /// layout measures the same characters at many sizes (best fit) without drawing them.
    /// </summary>
    public float AdvanceUnits(int codepoint)
    {
        lock (_gate)
        {
            if (_advanceUnits.TryGetValue(codepoint, out var a)) return a;
            ObjectDisposedException.ThrowIf(_disposed, this);
            int adv, lsb;
            stbtt_GetGlyphHMetrics(_info, stbtt_FindGlyphIndex(_info, codepoint), &adv, &lsb);
            _advanceUnits[codepoint] = adv;
            return adv;
        }
    }

    /// <summary>True when the face has a kerning table (otherwise <see cref="Kerning"/> is always 0).</summary>
    public bool HasKerning => _info.kern != 0 || _info.gpos != 0;

    /// <summary>Extra advance between two characters from the font's kerning table, in pixels.</summary>
    public float Kerning(int left, int right, float pixelSize)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _info.kern == 0 && _info.gpos == 0 ? 0 : stbtt_GetCodepointKernAdvance(_info, left, right) * Scale(pixelSize);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _info.Dispose();
        }
    }
}
