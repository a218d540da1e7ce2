/*
 * Exercises the glyph atlas of a font, which draws a glyph once per character, size and boldness
 * into one texture, grows that texture when it is full and starts over once it may grow no
 * further. Request places a batch and returns false when earlier coordinates stopped being valid,
 * while Get returns the rectangle of a single glyph. Each test creates its own font, because the
 * assertions on the draw, grow and reset counters rely on a start from zero. AssertAtlasHoldsGlyph
 * compares the texture's pixels with a fresh rasterisation.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public sealed class GlyphAtlasTests
{
    /// <summary>The first <paramref name="count"/> hanzi the test font has, in code point order.</summary>
    internal static string Hanzi(FontFace face, int count)
    {
        var sb = new System.Text.StringBuilder();
        // The whole range lies below 0x10000, so the cast to char loses nothing. The result is
        // shorter than count when the font runs out of glyphs.
        for (int cp = 0x4E00; cp <= 0x9FFF && sb.Length < count; cp++)
            if (face.HasGlyph(cp)) sb.Append((char)cp);
        return sb.ToString();
    }

    [FontFact]
    public void Three_thousand_hanzi_fill_a_grown_texture_each_drawn_once_and_kept_intact()
    {
        var font = TestFont.Create();
        var atlas = font.Atlas!;
        string text = Hanzi(font.Face!, 3000);
        // Guards the exact counts below: a font with fewer hanzi would otherwise fail them
        // misleadingly.
        Assert.Equal(3000, text.Length);
        int startSide = atlas.Texture.width;

        Assert.False(atlas.Request(text, 24)); // the texture had to grow: coordinates moved
        Assert.Equal(3000, atlas.RasterizedCount);
        // Comparing areas accepts growth in only one direction as well.
        Assert.True(atlas.GrowCount > 0 && atlas.Texture.width * atlas.Texture.height > startSide * startSide);
        Assert.Equal(0, atlas.ResetCount);

        // Asking again, one by one or all at once, draws nothing.
        Assert.True(atlas.Request(text, 24));
        foreach (char c in text) atlas.Get(c, 24);
        Assert.Equal(3000, atlas.RasterizedCount);
        // Another size is another set of glyphs in the same texture.
        atlas.Get(text[0], 30);
        Assert.Equal(3001, atlas.RasterizedCount);

        // Rectangles stay inside the texture and never overlap (each pixel claimed once).
        var owner = new int[atlas.Texture.width * atlas.Texture.height];
        for (int i = 0; i < text.Length; i++)
        {
            var g = atlas.Get(text[i], 24);
            Assert.True(g.Width > 0 && g.X >= 0 && g.Y >= 0 && g.X + g.Width <= atlas.Texture.width && g.Y + g.Height <= atlas.Texture.height);
            for (int y = g.Y; y < g.Y + g.Height; y++)
                for (int x = g.X; x < g.X + g.Width; x++)
                {
                    // Holds the glyph's index plus one, so that 0 can mean a free pixel; the
                    // failure message subtracts the one again.
                    ref int o = ref owner[y * atlas.Texture.width + x];
                    Assert.True(o == 0, $"glyph {i} overlaps glyph {o - 1}");
                    o = i + 1;
                }
        }

        // Glyphs placed before the texture grew still hold their own pixels (the copy kept every row).
        foreach (int i in new[] { 0, 1, 500, 1700, 2999 })
            AssertAtlasHoldsGlyph(atlas, text[i], 24);
    }

    /// <summary>
    /// Rasterises the glyph afresh and compares it with the atlas pixel by pixel. With Y = 10 and
    /// Height = 20, coverage row 0 is looked up in texture row 29 and row 19 in texture row 10.
    /// </summary>
    private static void AssertAtlasHoldsGlyph(GlyphAtlas atlas, char c, int size)
    {
        var g = atlas.Get(c, size);
        atlas.Face.Rasterize(c, size, out var coverage);
        var pixels = atlas.Texture.GetRawTextureData();
        for (int row = 0; row < g.Height; row++)
            for (int col = 0; col < g.Width; col++)
            {
                // Coverage rows are top first, texture rows bottom first.
                int ti = ((g.Y + g.Height - 1 - row) * atlas.Texture.width + g.X + col) * 4;
                Assert.Equal(coverage[row * g.Width + col], pixels[ti + 3]);
                // Coverage sits in the fourth byte alone; the first stays 255 even where the glyph
                // has no ink.
                Assert.Equal(255, pixels[ti]);
            }
    }

    [FontFact]
    public void Texture_coordinates_follow_the_texture_as_it_grows()
    {
        var font = TestFont.Create();
        var atlas = font.Atlas!;
        var first = atlas.Get('加', 24);
        int epoch = font.AtlasEpoch, rebuilt = 0;
        Action<Font> onRebuilt = f => { if (f == font) rebuilt++; };
        // The event is static and reports other fonts too, so the handler filters by font and has
        // to be removed in the finally block.
        Font.textureRebuilt += onRebuilt;
        try
        {
            int version = atlas.Texture.Version;
            atlas.Request(Hanzi(font.Face!, 600), 24);
            Assert.True(atlas.Texture.Version > version);
            // GrowCount covers the atlas's whole life, rebuilt only the time since subscribing;
            // they agree because the single glyph placed before caused no growth.
            Assert.Equal(atlas.GrowCount, rebuilt);
            Assert.Equal(epoch + rebuilt, font.AtlasEpoch);
            Assert.True(rebuilt > 0);
        }
        finally
        {
            Font.textureRebuilt -= onRebuilt;
        }
        // Same pixels, new coordinates for the bigger texture.
        var again = atlas.Get('加', 24);
        // Growing keeps the pixel rectangle and changes only the divisor: X = 64 is u 0.25 in a
        // texture 256 wide and 0.125 in one 512 wide.
        Assert.Equal(first, again);
        var (u0, v0, u1, v1) = atlas.UV(again);
        Assert.Equal(again.X / (float)atlas.Texture.width, u0, 6);
        Assert.Equal((again.Y + again.Height) / (float)atlas.Texture.height, v1, 6);
        Assert.True(u1 > u0 && v1 > v0);
    }

    [FontFact]
    public void A_full_atlas_at_its_largest_size_starts_over_and_still_serves_the_request()
    {
        var font = TestFont.Create(maxAtlasSize: 128);
        var atlas = font.Atlas!;
        string early = Hanzi(font.Face!, 30);
        atlas.Request(early, 24);
        int rebuilt = 0;
        // Subscribed after the early glyphs are in, so only rebuilds caused by the second request
        // count.
        atlas.Rebuilt += _ => rebuilt++;

        // 40 glyphs of 24 px need more than 128 x 128 pixels: drawing them all overflows once.
        string text = Hanzi(font.Face!, 70)[30..];
        // At a full 24 by 24 the 40 new glyphs cover 23,040 pixels, against 16,384 in the texture.
        // The reset drops earlier placements, so the answer is false.
        Assert.False(atlas.Request(text, 24));
        Assert.True(atlas.ResetCount >= 1);
        Assert.True(rebuilt >= 1);
        Assert.Equal(128, atlas.Texture.width);
        foreach (char c in text[^10..]) Assert.True(atlas.Contains(c, 24));
        AssertAtlasHoldsGlyph(atlas, text[^1], 24);
    }

    [FontFact]
    public void Bold_glyphs_are_a_pixel_wider_and_kept_apart_from_regular_ones()
    {
        var font = TestFont.Create();
        var atlas = font.Atlas!;
        var regular = atlas.Get('A', 24);
        var bold = atlas.Get('A', 24, bold: true);
        // The extra column goes with an extra pixel of advance, 13 instead of 12 for this letter,
        // so bold text also measures wider.
        Assert.Equal(regular.Width + 1, bold.Width);
        Assert.Equal(regular.Metrics.Advance + 1, bold.Metrics.Advance);
        Assert.NotEqual((regular.X, regular.Y), (bold.X, bold.Y));
        Assert.Equal(2, atlas.RasterizedCount);
    }
}
