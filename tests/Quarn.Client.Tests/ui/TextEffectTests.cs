/*
 * Runs the mesh effects on vertex lists built by hand, so the expected positions and colours
 * follow from plain arithmetic and need no font. Each effect test puts a Text and the effect on
 * one object, passes a sink of glyph quads to ModifyVertices and reads the changed vertices back
 * from that sink. The vertical-text test calls a static function without a scene, and the adapter
 * test changes the screen size and steps the host so that the component can react.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>The mesh effects on hand-made glyph quads (generator order: top-left, top-right, bottom-right, bottom-left), and the background adapter.</summary>
public sealed class TextEffectTests : UiTest
{
    /// <summary>One 10 x 10 quad per glyph, glyph k at x = 20k, with the given colour.</summary>
    private static VertexSink Glyphs(int count, Color color)
    {
        var vh = new VertexSink();
        var q = new CanvasVertex[4];
        for (int k = 0; k < count; k++)
        {
            float x = 20 * k;
            // With y pointing up, corners 1 and 2 are the right-hand pair, which is why the
            // spacing test adds 10 to the expected x of those two.
            Vector3[] pos = [new(x, 10, 0), new(x + 10, 10, 0), new(x + 10, 0, 0), new(x, 0, 0)];
            for (int i = 0; i < 4; i++) q[i] = new CanvasVertex { position = pos[i], color = color };
            vh.AddQuad(q);
        }
        return vh;
    }

    /// <summary>
    /// A spacing of 5 moves three glyphs by 0, 5 and 10. A centred line is then pulled back by half
    /// of the last shift (5), a right-aligned one by all of it (10).
    /// </summary>
    [Theory]
    [InlineData(TextAlign.MiddleLeft, 0f, 5f, 10f)]
    [InlineData(TextAlign.MiddleCenter, -5f, 0f, 5f)]
    [InlineData(TextAlign.UpperRight, -10f, -5f, 0f)]
    public void Spacing_shifts_glyphs_and_keeps_centred_and_right_lines_in_place(TextAlign alignment, float d0, float d1, float d2)
    {
        var go = new GameObject("label", typeof(RectTransform));
        var label = go.AddComponent<Text>();
        label.text = "abc";
        label.alignment = alignment;
        var spacing = go.AddComponent<TextSpacing>();
        spacing._textSpacing = 5f;
        var vh = Glyphs(3, Color.white);
        spacing.ModifyVertices(vh);
        float[] expected = [d0, d1, d2];
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < 4; i++)
                Assert.Equal(20 * k + (i is 1 or 2 ? 10 : 0) + expected[k], vh.Vertices[k * 4 + i].position.X, 3);
    }

    [Fact]
    public void Spacing_restarts_at_each_line_whose_break_glyph_belongs_to_the_line_before()
    {
        var go = new GameObject("label", typeof(RectTransform));
        var label = go.AddComponent<Text>();
        label.text = "ab\ncd";
        var spacing = go.AddComponent<TextSpacing>();
        spacing._textSpacing = 5f;
        var vh = Glyphs(5, Color.white);
        spacing.ModifyVertices(vh);
        // The break takes quad 2 and still counts as the third glyph of the first line, hence 10;
        // the 'c' after it starts again at 0.
        float[] shift = [0f, 5f, 10f, 0f, 5f];
        for (int k = 0; k < 5; k++)
            Assert.Equal(20 * k + shift[k], vh.Vertices[k * 4].position.X, 3);
    }

    [Fact]
    public void Gradient_colours_top_middle_and_bottom_and_can_multiply_with_the_glyph_colour()
    {
        var go = new GameObject("label", typeof(RectTransform));
        go.AddComponent<Text>();
        var gradient = go.AddComponent<TextVerticalGradientColor>();
        var vh = Glyphs(1, Color.red);
        gradient.ModifyVertices(vh);
        Assert.Equal(12, vh.currentVertCount);
        var v = vh.Vertices;
        // The glyph was red, so white here shows that the gradient replaces the glyph colour by
        // default.
        Assert.Equal(Color.white, v[0].color);
        Assert.Equal(Color.FromBytes(128, 128, 128), v[2].color);
        Assert.Equal(new Vector3(10, 5, 0), v[2].position);
        Assert.Equal(Color.black, v[8].color);

        gradient.MultiplyTextColor = true;
        vh = Glyphs(1, Color.red);
        gradient.ModifyVertices(vh);
        Assert.Equal(Color.FromBytes(254, 0, 0, 254), vh.Vertices[0].color);
    }

    [Theory]
    [InlineData(10f, 0f, 0f, -10f)]
    [InlineData(30f, 0f, 0f, -30f)]
    [InlineData(10f, -20f, 20f, -10f)]
    public void Vertical_text_turns_a_glyph_centre_into_a_column(float x, float y, float ex, float ey)
    {
        // The rows amount to (x, y) becoming (-y, -x): (10, -20) gives (20, -10), so glyphs
        // further right end further down.
        var c = VirticalText.Turn(new Vector3(x, y, 0));
        Assert.Equal(ex, c.X, 4);
        Assert.Equal(ey, c.Y, 4);
    }

    [Fact]
    public void Adapter_matches_height_on_wide_screens_and_width_on_narrow_ones()
    {
        var root = new GameObject("_UIRoot", typeof(RectTransform));
        var scaler = root.AddComponent<ResolutionScaler>();
        Screen.SetSize(1334, 750);
        root.AddComponent<UIAdapter>();
        Host.Step();
        Screen.SetSize(2400, 1080);
        Host.Step();
        Assert.Equal(1f, scaler.fitBlend);
        Screen.SetSize(1024, 768);
        Host.Step();
        Assert.Equal(0f, scaler.fitBlend);
        // A 0 x 0 screen makes a plain width-to-height division 0/0, which is NaN and must not
        // reach the scaler.
        Screen.SetSize(0, 0);
        Host.Step();
        Assert.False(float.IsNaN(scaler.fitBlend));
    }
}
