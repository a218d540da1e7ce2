/*
 * Pins down what FontFace reports for a known CJK font: metrics at a pixel size, glyph presence,
 * coverage bitmaps, the handling of font collections and the refusal of malformed bytes. Tests
 * that need the font load it from TestFont.Bytes and are skipped by FontFact or FontTheory where
 * it is not installed; the malformed-byte theory is a plain Theory and runs without it. No
 * collection file is needed, because WrapInCollection builds one in memory around the same font,
 * so both forms can be compared value for value.
 */
using System.Buffers.Binary;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public sealed class FontFaceTests
{
    // The test font is a GB2312 face: full-width hanzi one em wide, half-width Latin.
    [FontTheory]
    [InlineData('加', 24, 24f)]
    [InlineData('载', 24, 24f)]
    [InlineData('加', 37, 37f)]
    [InlineData('A', 24, 12f)]
    [InlineData('i', 24, 12f)]
    [InlineData(' ', 24, 12f)]
    public void Advances_follow_the_em_size(char c, int size, float advance)
    {
        using var face = FontFace.Load(TestFont.Bytes);
        var m = face.GetMetrics(c, size);
        Assert.True(m.Present);
        Assert.Equal(advance, m.Advance, 3);
    }

    [FontFact]
    public void Glyph_boxes_sit_on_the_baseline_within_the_line()
    {
        using var face = FontFace.Load(TestFont.Bytes);
        float ascent = face.AscentPixels(24), descent = face.DescentPixels(24);
        Assert.InRange(face.LineHeightPixels(24), 23f, 26f);
        foreach (char c in "加载A")
        {
            var m = face.GetMetrics(c, 24);
            // BitmapTop is measured upwards from the baseline, so top minus height is the bottom
            // edge, negative below the baseline. Descent is a positive distance, hence the minus
            // sign; the extra 1 leaves room for rounding to whole pixels.
            Assert.InRange(m.BitmapTop, 12, (int)MathF.Ceiling(ascent) + 1);
            Assert.InRange(m.BitmapTop - m.BitmapHeight, -(int)MathF.Ceiling(descent) - 1, 1);
            Assert.InRange(m.BitmapLeft + m.BitmapWidth, 1, (int)m.Advance + 1);
        }
        // A hanzi fills most of its em square; a capital is about two thirds of it high.
        Assert.InRange(face.GetMetrics('加', 24).BitmapHeight, 19, 25);
        Assert.InRange(face.GetMetrics('A', 24).BitmapHeight, 13, 18);
        // A space is present and has an advance, yet its bitmap is 0 by 0, so an empty box must
        // not be read as a missing glyph.
        Assert.Equal((0, 0), (face.GetMetrics(' ', 24).BitmapWidth, face.GetMetrics(' ', 24).BitmapHeight));
    }

    [FontFact]
    public void Characters_without_a_glyph_are_reported_missing()
    {
        using var face = FontFace.Load(TestFont.Bytes);
        Assert.True(face.HasGlyph('加'));
        Assert.False(face.HasGlyph(0x1F600)); // an emoji: not in a GB2312 face
        // A missing glyph comes back as metrics with Present false, not as an exception.
        Assert.False(face.GetMetrics(0x1F600, 24).Present);
    }

    [FontFact]
    public void Rasterised_glyphs_have_ink_and_differ_from_each_other()
    {
        using var face = FontFace.Load(TestFont.Bytes);
        var jia = face.Rasterize('加', 24, out var a);
        face.Rasterize('载', 24, out var b);
        // One byte per pixel with no row padding, so a 20 by 22 box gives 440 bytes.
        Assert.Equal(jia.BitmapWidth * jia.BitmapHeight, a.Length);
        int inked = a.Count(v => v > 128);
        // The lower bound catches an empty bitmap, the upper one a solid block: of 400 pixels, 40
        // to 300 may be inked.
        Assert.InRange(inked, 40, a.Length * 3 / 4);
        Assert.NotEqual(a, b);
    }

    [FontFact]
    public void A_collection_gives_its_first_face_and_can_be_turned_into_a_single_font()
    {
        byte[] ttc = WrapInCollection(TestFont.Bytes);
        using var plain = FontFace.Load(TestFont.Bytes);
        using (var fromTtc = FontFace.Load(ttc))
        {
            Assert.True(fromTtc.FromCollection);
            Assert.Equal(plain.GetMetrics('加', 24), fromTtc.GetMetrics('加', 24));
            fromTtc.Rasterize('载', 24, out var x);
            plain.Rasterize('载', 24, out var y);
            Assert.Equal(y, x);
        }

        // Table offsets in a collection count from the start of the collection, so the extracted
        // font loads only if they have been moved back to its own start.
        byte[] single = FontFace.FirstFaceOfCollection(ttc);
        Assert.True(Quarn.Engine.Assets.Font.LooksLikeFont(single));
        using var extracted = FontFace.Load(single);
        Assert.False(extracted.FromCollection);
        Assert.Equal(plain.GetMetrics('A', 30), extracted.GetMetrics('A', 30));
    }

    [FontFact]
    public void A_collection_in_a_bundle_loads_as_its_first_face()
    {
        using var host = new Quarn.Engine.Hosting.HeadlessHost();
        using var folder = new Assets.BundleFolder("fonts/collection.ab");
        folder.Add("default", "Font", "default.ttc", WrapInCollection(TestFont.Bytes));
        var bundle = Quarn.Engine.Assets.Bundles.LoadedBundle.OpenFile(folder.Pack());
        try
        {
            var font = Assert.IsType<Quarn.Engine.Assets.Font>(bundle!.LoadAsset("default"));
            Assert.True(Quarn.Engine.Assets.Font.LooksLikeFont(font.Data));
            using var plain = FontFace.Load(TestFont.Bytes);
            Assert.Equal(plain.GetMetrics('载', 24), font.Face!.GetMetrics('载', 24));
            // False here shows that the bundle loader stored the extracted single font, not the
            // collection bytes it was packed with.
            Assert.False(font.Face.FromCollection);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle does not stay loaded for later
            // tests.
            bundle?.Unload(true);
        }
    }

    /// <summary>
    /// The third row carries the collection tag with a face count of zero; the fourth has a valid
    /// single-font signature but a table count of zero, so the search for 'head' finds nothing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "too short")]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "bad signature")]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "without faces")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "no 'head' table")]
    public void Bytes_that_are_no_font_are_refused_with_the_reason(byte[] data, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => FontFace.Load(data));
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>A one-face collection around a font: header, then the font with its table offsets moved.</summary>
    internal static byte[] WrapInCollection(byte[] ttf)
    {
        // The 12-byte collection header plus one 4-byte face offset; the font starts right behind
        // them.
        const int shift = 16;
        var ttc = new byte[ttf.Length + shift];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), shift);
        ttf.CopyTo(ttc, shift);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < numTables; i++)
        {
            // The table directory starts 12 bytes into the font, with 16 bytes per entry and the
            // table's offset at byte 8 of the entry. For the first table that is 16 + 12 + 8 = 36
            // in the collection.
            var offset = ttc.AsSpan(shift + 12 + 16 * i + 8, 4);
            // Offsets count from the start of the whole data, so without the added 16 each table
            // would be read 16 bytes too early.
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + shift);
        }
        return ttc;
    }
}
