using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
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
            Vector3[] pos = [new(x, 10, 0), new(x + 10, 10, 0), new(x + 10, 0, 0), new(x, 0, 0)];
            for (int i = 0; i < 4; i++) q[i] = new CanvasVertex { position = pos[i], color = color };
            vh.AddQuad(q);
        }
        return vh;
    }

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
        float[] shift = [0f, 5f, 10f, 0f, 5f];
        for (int k = 0; k < 5; k++)
            Assert.Equal(20 * k + shift[k], vh.Vertices[k * 4].position.X, 3);
    }

    [Fact]
    public void Spacing_without_a_label_logs_the_error_and_leaves_the_mesh_as_it_is()
    {
        var go = new GameObject("picture", typeof(RectTransform));
        var spacing = go.AddComponent<TextSpacing>();
        spacing._textSpacing = 5f;
        var vh = Glyphs(3, Color.white);
        var before = vh.Vertices.ToArray();
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level >= LogLevel.Error) errors.Add(e.Message);
        }
        Log.MessageReceived += OnLog;
        try
        {
            spacing.ModifyVertices(vh);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.Equal(["Missing Text component"], errors);
        Assert.Equal(before, vh.Vertices);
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
        var c = VirticalText.Turn(new Vector3(x, y, 0));
        Assert.Equal(ex, c.X, 4);
        Assert.Equal(ey, c.Y, 4);
    }

    /// <summary>The CJK font the content build copies from the system (scripts/ensure-deps.sh installs it).</summary>
    private const string FontPath = "/usr/share/fonts/truetype/arphic-gbsn00lp/gbsn00lp.ttf";

    private static T Label<T>(Transform canvas, Font font, string text) where T : Text
    {
        var label = Element(typeof(T).Name, canvas, new Vector2(300, 120)).gameObject.AddComponent<T>();
        label.font = font;
        label.fontSize = 24;
        label.text = text;
        return label;
    }

    private static Vector3 Centre(IReadOnlyList<CanvasVertex> v, int first, int count)
    {
        var sum = Vector3.Zero;
        for (int i = first; i < first + count; i++) sum += v[i].position;
        return sum / count;
    }

    [Fact]
    public void Vertical_text_stands_each_glyph_upright_in_a_column_that_runs_down_with_later_lines_to_the_right()
    {
        var font = new Font(File.ReadAllBytes(FontPath), "gbsn00lp");
        var canvas = new GameObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        const string text = "ab\ncd";
        var plain = Label<Text>(canvas.transform, font, text);
        var vertical = Label<VirticalText>(canvas.transform, font, text);
        Host.Step();

        // The plain label's quads: top-left, top-right, bottom-right, bottom-left per character.
        var quads = plain.GetMesh().vertices.Vertices;
        var column = vertical.GetMesh().vertices;
        var v = column.Vertices;
        Assert.Equal(6 * text.Length, column.currentVertCount);
        Assert.Equal(Enumerable.Range(0, v.Count), column.Indices);
        foreach (int k in new[] { 0, 1, 3, 4 })
        {
            var p = quads[4 * k].position;
            var q = quads[4 * k + 1].position;
            var r = quads[4 * k + 2].position;
            Assert.True(q.X - p.X > 1 && p.Y - r.Y > 1, $"glyph {k} has a size");
            float hw = (q.X - p.X) / 2, hh = (p.Y - r.Y) / 2;
            var m = (p + r) / 2;
            // The centre (x, y) turns to (-y, -x); the glyph keeps its size and stays upright.
            Vector2[] corners = [new(-hw, hh), new(hw, hh), new(hw, -hh), new(hw, -hh), new(-hw, -hh), new(-hw, hh)];
            int[] source = [0, 1, 2, 2, 3, 0];
            for (int i = 0; i < 6; i++)
            {
                var got = v[6 * k + i];
                Assert.Equal(-m.Y + corners[i].X, got.position.X, 3);
                Assert.Equal(-m.X + corners[i].Y, got.position.Y, 3);
                Assert.Equal(quads[4 * k + source[i]].uv0, got.uv0);
                Assert.Equal(quads[4 * k + source[i]].color, got.color);
            }
        }

        var a = Centre(v, 0, 6);
        var b = Centre(v, 6, 6);
        var c = Centre(v, 18, 6);
        // Glyph boxes differ in height, so a column wavers a little; lines lie well apart.
        Assert.True(b.Y < a.Y, "b below a");
        Assert.True(c.X > a.X, "the second line's column right of the first");
        Assert.True(MathF.Abs(b.X - a.X) < (c.X - a.X) / 2, $"a {a}, b {b}, c {c}: one column per line");
        Assert.True(MathF.Abs(c.Y - a.Y) < (a.Y - b.Y) / 2, $"a {a}, b {b}, c {c}: lines start level");
    }

    [Fact]
    public void Adapter_matches_height_on_wide_screens_and_width_on_narrow_ones()
    {
        var root = new GameObject("_UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<ResolutionScaler>();
        scaler.scaleRule = ResolutionScaler.ScaleRule.ScaleWithScreenSize;
        scaler.designResolution = new Vector2(1334, 750);
        var bg = Element("bg", root.transform, new Vector2(100, 50));
        bg.gameObject.AddComponent<Image>().sprite = Sprite.Create(new Texture2D(100, 50), new RectF(0, 0, 100, 50), new Vector2(0.5f, 0.5f));
        Screen.SetSize(1334, 750);
        var adapter = root.AddComponent<UIAdapter>();
        adapter.SetBG(bg);
        Host.Step();
        Assert.Equal(Vector3.One, bg.localScale);

        Screen.SetSize(2400, 1080);
        Host.Step();
        Assert.Equal(1f, scaler.fitBlend);
        Assert.Equal(Vector3.One, bg.localScale);
        // A frame later the background covers the root: 2400 x 1080 at match height is 1666.7 x 750 units.
        Host.Step();
        var rect = ((RectTransform)root.transform).rect;
        Assert.Equal(750f, rect.height, 2);
        float cover = rect.width / 100f;
        Assert.Equal(new Vector3(cover, cover, 1), bg.localScale);
        Assert.True(cover > 750f / 50f, "the width decides on a wide screen");

        Screen.SetSize(1024, 768);
        Host.Step();
        Assert.Equal(0f, scaler.fitBlend);

        // A minimised window (0 x 0) counts as a square pixel, so it matches width; restored, the wide
        // screen matches height again and the background is refitted to a finite size.
        Screen.SetSize(2400, 1080);
        Host.Step();
        Assert.Equal(1f, scaler.fitBlend);
        Screen.SetSize(0, 0);
        Host.StepFrames(2);
        Assert.Equal(0f, scaler.fitBlend);
        Screen.SetSize(2400, 1080);
        Host.StepFrames(2);
        Assert.Equal(1f, scaler.fitBlend);
        Assert.Equal(new Vector3(cover, cover, 1), bg.localScale);
    }
}
