using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public sealed class TextMeshBuilderTests
{
    private static TextLayoutSettings Settings(float width = 400, float height = 200, int size = 24,
        TextAlign anchor = TextAlign.UpperLeft, TextVertexLayout layout = TextVertexLayout.EveryCharacter,
        LineWrap wrap = LineWrap.Wrap, LineOverflow vertical = LineOverflow.Truncate) => new()
    {
        font = Font,
        fontSize = size,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0, 1), // vertices relative to the top-left corner: x right, y down negative
        textAlign = anchor,
        vertexLayout = layout,
        horizontalOverflow = wrap,
        verticalOverflow = vertical,
    };

    private static Quarn.Engine.Assets.Font? _font;
    private static Quarn.Engine.Assets.Font Font => _font ??= TestFont.Create();

    private static (Vector2 min, Vector2 max) Box(TextMeshBuilder g, int quad)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = g.verts[quad * 4 + i].position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    private static bool IsPoint(TextMeshBuilder g, int quad) => Box(g, quad) is var (min, max) && min == max;

    private const string Rich = "a <color=#ff0000>红</color>\n<b>b</b><quad name=star size=30 width=2/>c<size=40>大</size>";

    /// <summary>Where the characters that are no markup sit in <see cref="Rich"/>.</summary>
    private static readonly int A = 0, Red = Rich.IndexOf('红'), Break = Rich.IndexOf('\n'), B = Rich.IndexOf("b<", StringComparison.Ordinal),
        Placeholder = Rich.IndexOf("<quad", StringComparison.Ordinal), C = Rich.IndexOf("/>c", StringComparison.Ordinal) + 2, Big = Rich.IndexOf('大');

    [FontFact]
    public void Every_character_layout_gives_each_utf16_unit_its_own_quad()
    {
        var g = new TextMeshBuilder();
        Assert.True(g.Populate(Rich, Settings()));
        Assert.Equal(4 * Rich.Length, g.vertexCount);
        Assert.Equal(Rich.Length, g.characterCount);

        int quadAt = Placeholder;
        for (int k = 0; k < Rich.Length; k++)
        {
            bool shown = k == A || k == Red || k == B || k == C || k == Big || k == quadAt;
            Assert.True(shown != IsPoint(g, k), $"character {k} '{Rich[k]}'");
        }

        // The placeholder is the quad of the tag's '<': 30 high, 60 wide, on the baseline of its line,
        // transparent; vertex 4k + 3 is its bottom-left corner, and 'c' follows it.
        var (qmin, qmax) = Box(g, quadAt);
        Assert.Equal(new Vector2(60, 30), qmax - qmin);
        Assert.Equal(new Vector3(qmin.X, qmin.Y, 0), g.verts[4 * quadAt + 3].position);
        Assert.Equal(0f, g.verts[4 * quadAt].color.a);
        Assert.Equal(qmax.X, g.characters[C].cursorPos.X, 0);
        Assert.Equal([new TextQuad(quadAt, 4 * quadAt, "star", 30, 2, 0, 0, 1, 0)], g.quads);

        // Tag colours and the line break: 红 is red on line one, b starts line two at the left edge.
        var red = g.verts[4 * Red].color;
        Assert.Equal((1f, 0f, 0f, 1f), (red.r, red.g, red.b, red.a));
        Assert.Equal(Color.white, g.verts[4 * A].color);
        Assert.Equal(2, g.lineCount);
        Assert.Equal(Break + 1, g.lines[1].startCharIdx);
        Assert.InRange(Box(g, B).min.X, 0, 2);
        // The larger size sets the second line's height: 大 is taller than c.
        Assert.True((Box(g, Big).max - Box(g, Big).min).Y > 1.5f * (Box(g, C).max - Box(g, C).min).Y);
    }

    [FontFact]
    public void Skip_markup_layout_drops_tags_and_keeps_one_quad_per_placeholder()
    {
        var g = new TextMeshBuilder();
        Assert.True(g.Populate(Rich, Settings(layout: TextVertexLayout.SkipMarkup)));
        // a, space, 红, line break, b, the placeholder, c, 大.
        Assert.Equal(4 * 8, g.vertexCount);
        var every = new TextMeshBuilder();
        every.Populate(Rich, Settings());

        int[] original = [A, A + 1, Red, Break, B, Placeholder, C, Big];
        for (int k = 0; k < original.Length; k++)
            for (int v = 0; v < 4; v++)
                Assert.Equal(every.verts[4 * original[k] + v].position, g.verts[4 * k + v].position);
        Assert.Equal(4 * 5, g.quads.Single().VertexIndex);
    }

    [FontTheory]
    [InlineData("<foo>x</foo>")]
    [InlineData("</b>x")]
    [InlineData("<color=#12>x</color>")]
    [InlineData("<size=big>x")]
    public void Tags_that_are_not_markup_stay_visible_text(string text)
    {
        var g = new TextMeshBuilder();
        g.Populate(text, Settings(layout: TextVertexLayout.SkipMarkup));
        // Nothing was taken out: the '<' is drawn.
        Assert.True(g.vertexCount >= 4 * text.Replace("</color>", "").Length);
        Assert.False(IsPoint(g, 0));
    }

    [FontFact]
    public void Colour_tags_take_names_and_alpha_and_multiply_the_label_alpha()
    {
        var g = new TextMeshBuilder();
        var s = Settings() with { color = new Color(1, 1, 1, 0.5f) };
        g.Populate("<color=#00FF0080>a</color><color=yellow>b</color>c", s);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f * 0.5f), g.verts[4 * "<color=#00FF0080>".Length].color);
        Assert.Equal(new Color(1, 1, 0, 0.5f), g.verts[4 * "<color=#00FF0080>a</color><color=yellow>".Length].color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), g.verts[^1].color);
    }

    [FontFact]
    public void Without_rich_text_tags_are_plain_characters()
    {
        var g = new TextMeshBuilder();
        g.Populate("<b>x</b>", Settings(layout: TextVertexLayout.SkipMarkup) with { richText = false });
        Assert.Equal(4 * 8, g.vertexCount);
        Assert.False(IsPoint(g, 0));
    }

    [FontFact]
    public void Words_wrap_at_spaces_and_hanzi_anywhere_but_before_closing_punctuation()
    {
        var g = new TextMeshBuilder();
        // Latin is 12 px a character at 24: "aaa bbb" is 84 wide, "aaa bbb ccc" 132.
        g.Populate("aaa bbb ccc", Settings(width: 100));
        Assert.Equal(2, g.lineCount);
        Assert.Equal(8, g.lines[1].startCharIdx);

        // Hanzi are 24 wide: four fit in 100.
        g.Populate("一二三四五六七八九十", Settings(width: 100));
        Assert.Equal([0, 4, 8], g.lines.Select(l => l.startCharIdx));

        // A comma may not start a line: it takes the hanzi before it along.
        g.Populate("一二三四，五六", Settings(width: 100));
        Assert.Equal([0, 3], g.lines.Select(l => l.startCharIdx));

        // A word longer than the line breaks between characters.
        g.Populate("abcdefghijkl", Settings(width: 100));
        Assert.Equal([0, 8], g.lines.Select(l => l.startCharIdx));

        // Overflow never wraps.
        g.Populate("aaa bbb ccc", Settings(width: 100, wrap: LineWrap.Overflow));
        Assert.Equal(1, g.lineCount);
    }

    [FontTheory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAlign.UpperRight, 1f, 0f)]
    [InlineData(TextAlign.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlign.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAlign.LowerLeft, 0f, 1f)]
    [InlineData(TextAlign.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAlign.LowerRight, 1f, 1f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAlign anchor, float fx, float fy)
    {
        var g = new TextMeshBuilder();
        var s = Settings(width: 300, height: 200, anchor: anchor);
        g.Populate("加载\n加", s);
        float lineHeight = Font.Face!.LineHeightPixels(24);
        float total = 2 * lineHeight;
        // Line one is 48 wide, line two 24: each is placed on its own.
        Assert.Equal(MathF.Round((300 - 48) * fx), g.characters[0].cursorPos.X, 0);
        Assert.Equal(MathF.Round((300 - 24) * fx), g.characters[3].cursorPos.X, 0);
        // The block of lines: its top at the rectangle's top, middle or bottom minus its height.
        Assert.Equal(-(200 - total) * fy, g.lines[0].topY, 0);
        Assert.Equal(g.lines[0].topY - lineHeight, g.lines[1].topY, 1);
        // Glyphs stay inside their line.
        var (min, max) = Box(g, 0);
        Assert.InRange(max.Y, g.lines[0].topY - lineHeight, g.lines[0].topY + 1);
        Assert.InRange(min.Y, g.lines[0].topY - lineHeight - 1, g.lines[0].topY);
    }

    [FontFact]
    public void Preferred_sizes_measure_the_unwrapped_width_and_the_wrapped_height()
    {
        var g = new TextMeshBuilder();
        float lineHeight = Font.Face!.LineHeightPixels(24);
        Assert.Equal(48f, g.GetPreferredWidth("加载", Settings()), 2);
        // A space is 12; bold adds a pixel to each character.
        Assert.Equal(48f + 12f + 3 * 13f, g.GetPreferredWidth("加载 <b>abc</b>", Settings()), 2);
        Assert.Equal(lineHeight, g.GetPreferredHeight("加载", Settings()), 2);
        Assert.Equal(2 * lineHeight, g.GetPreferredHeight("加\n载", Settings()), 2);
        // The height follows the wrapping width; the width ignores it.
        Assert.Equal(2 * lineHeight, g.GetPreferredHeight("加载", Settings(width: 30)), 2);
        Assert.Equal(48f, g.GetPreferredWidth("加载", Settings(width: 30)), 2);
        // Scaled canvases measure in their pixels.
        Assert.Equal(96f, g.GetPreferredWidth("加载", Settings() with { scaleFactor = 2 }), 2);
        Assert.Equal(2 * lineHeight * 1.5f - 0.5f * lineHeight, g.GetPreferredHeight("加\n载", Settings() with { lineSpacing = 1.5f }), 2);
    }

    [FontFact]
    public void Lines_that_do_not_fit_are_truncated_unless_overflow_is_asked()
    {
        var g = new TextMeshBuilder();
        float lh = Font.Face!.LineHeightPixels(24);
        string text = "一\n二\n三";
        g.Populate(text, Settings(height: 2 * lh + 1));
        Assert.Equal(2, g.lineCount);
        Assert.Equal(4 * text.Length, g.vertexCount); // the layout still numbers every character
        Assert.True(IsPoint(g, 4));
        Assert.False(IsPoint(g, 2));

        g.Populate(text, Settings(height: 2 * lh + 1, vertical: LineOverflow.Overflow));
        Assert.Equal(3, g.lineCount);
        Assert.False(IsPoint(g, 4));
    }

    [FontFact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var g = new TextMeshBuilder();
        var s = Settings(width: 100, height: 60) with { resizeTextForBestFit = true, resizeTextMinSize = 8, resizeTextMaxSize = 60 };
        g.Populate("一二三四五六", s);
        int best = g.fontSizeUsedForBestFit;
        Assert.InRange(best, 8, 59);
        Assert.True(g.GetPreferredHeight("一二三四五六", s with { resizeTextForBestFit = false, fontSize = best }) <= 60.5f);
        Assert.True(g.GetPreferredHeight("一二三四五六", s with { resizeTextForBestFit = false, fontSize = best + 1 }) > 60.5f);
    }

    [FontFact]
    public void A_scale_factor_draws_larger_glyphs_at_proportional_positions()
    {
        var g1 = new TextMeshBuilder();
        var g2 = new TextMeshBuilder();
        g1.Populate("加载", Settings());
        g2.Populate("加载", Settings() with { scaleFactor = 2 });
        var (min1, max1) = Box(g1, 1);
        var (min2, max2) = Box(g2, 1);
        Assert.InRange(min2.X, 2 * min1.X - 1, 2 * min1.X + 1);
        Assert.InRange((max2 - min2).X, 2 * (max1 - min1).X - 2, 2 * (max1 - min1).X + 2);
        Assert.True(Font.Atlas!.Contains('载', 48));
    }

    [FontFact]
    public void Same_text_and_settings_are_not_laid_out_again()
    {
        var font = TestFont.Create();
        var g = new TextMeshBuilder();
        var s = Settings() with { font = font };
        g.Populate("加载", s);
        var first = g.verts[0];
        int drawn = font.Atlas!.RasterizedCount;
        Assert.True(g.Populate("加载", s));
        Assert.Equal(drawn, font.Atlas.RasterizedCount);
        // A grown atlas moves texture coordinates: the same text lays out again.
        font.Atlas.Request(GlyphAtlasTests.Hanzi(font.Face!, 400), 24);
        g.Populate("加载", s);
        Assert.NotEqual(first.uv0, g.verts[0].uv0);
        Assert.Equal(first.position, g.verts[0].position);
    }
}
