/*
 * Checks the Text label as part of a canvas: the mesh it builds, which changes make it rebuild,
 * and what happens when the font's atlas grows after a label was built. Most tests call GetMesh,
 * which rebuilds a label whose settings changed and otherwise returns the mesh it has. The atlas
 * test instead drives the frame recorder, since only there do two labels meet within one frame.
 * Tests with a font create a fresh one, so the atlas holds just the glyphs their own labels asked
 * for.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public sealed class TextComponentTests : UITest
{
    private static Text MakeText(Transform parent, string text, Vector2 size, Quarn.Engine.Assets.Font font, int fontSize = 24)
    {
        var t = MakeGraphic<Text>("label", parent, Vector2.Zero, size);
        t.font = font;
        t.fontSize = fontSize;
        t.text = text;
        return t;
    }

    [FontFact]
    public void A_scaled_canvas_draws_glyphs_at_screen_size_and_meshes_in_canvas_units()
    {
        var font = TestFont.Create();
        var canvas = MakeCanvas("ui", raycaster: false);
        canvas.scaleFactor = 2;
        var label = MakeText(canvas.transform, "加载", new Vector2(200, 50), font);
        Host.Step();

        var mesh = label.GetMesh();
        // Two characters make two quads, each with four vertices and six indices.
        Assert.Equal(8, mesh.vertices.currentVertCount);
        Assert.Equal(12, mesh.vertices.currentIndexCount);
        Assert.Same(font.texture, label.mainTexture);
        Assert.True(font.Atlas!.Contains('加', 48));
        // The font size of 24 times the scale of 2 asks for 48-pixel glyphs; the unscaled size
        // must not be drawn as well.
        Assert.False(font.Atlas.Contains('加', 24));
        // The generator works in screen pixels; the mesh is those divided by the scale.
        var gen = label.meshBuilder.verts;
        for (int i = 0; i < 8; i++)
            Assert.Equal(gen[i].position / 2, mesh.vertices.Vertices[i].position);
        // Preferred sizes are in canvas units: two hanzi of 48 pixels make 96, divided by the
        // scale of 2.
        Assert.Equal(48f, label.preferredWidth, 1);
        Assert.Equal(font.Face!.LineHeightPixels(48) / 2, label.preferredHeight, 1);
    }

    [FontFact]
    public void The_vertex_layout_is_a_property_of_the_label()
    {
        var font = TestFont.Create();
        var canvas = MakeCanvas("ui", raycaster: false);
        const string text = "<color=red>a</color> b";
        var label = MakeText(canvas.transform, text, new Vector2(300, 50), font);
        Assert.Equal(TextVertexLayout.EveryCharacter, label.vertexLayout);
        // Markup counts here: the 22 characters of the text give 88 vertices, although only a and
        // b are visible.
        Assert.Equal(4 * text.Length, label.GetMesh().vertices.currentVertCount);

        label.vertexLayout = TextVertexLayout.SkipMarkup;
        Assert.True(label.isVerticesDirty);
        // Left over are a, the space and b; the space keeps its quad.
        Assert.Equal(4 * 3, label.GetMesh().vertices.currentVertCount);
    }

    [FontFact]
    public void Settings_changes_rebuild_and_unchanged_ones_do_not()
    {
        var font = TestFont.Create();
        var canvas = MakeCanvas("ui", raycaster: false);
        var label = MakeText(canvas.transform, "加载", new Vector2(300, 50), font);
        label.GetMesh();
        int builds = label.rebuildCount;
        // Assigning the value a label already has must not mark it for rebuilding, so the count
        // stays the same.
        label.text = "加载";
        label.fontSize = 24;
        label.GetMesh();
        Assert.Equal(builds, label.rebuildCount);

        label.alignment = TextAlign.MiddleRight;
        var right = label.GetMesh().vertices.Vertices[3].position;
        Assert.Equal(builds + 1, label.rebuildCount);
        // The label is 300 wide around x = 0, so its right edge is at 150 and 48 pixels of text
        // start at 102. Vertex 3 is the first quad's bottom-left corner; the range of 101 to 104
        // allows for the gap between a glyph's origin and its ink.
        Assert.InRange(right.X, 150 - 48 - 1, 150 - 48 + 2);
    }

    [FontFact]
    public void A_label_whose_glyphs_moved_in_a_grown_atlas_is_drawn_with_the_new_coordinates_the_same_frame()
    {
        var font = TestFont.Create();
        var canvas = MakeCanvas("ui", raycaster: false);
        var first = MakeText(canvas.transform, "加载", new Vector2(300, 50), font);
        // Drawn after the first one, and big enough to make the atlas grow.
        var second = MakeText(canvas.transform, GlyphAtlasTests.Hanzi(font.Face!, 800), new Vector2(1000, 1000), font);
        // Builds the first label alone, so its vertices hold coordinates for the texture before it
        // grows.
        first.GetMesh();
        int growsBefore = font.Atlas!.GrowCount;

        // The recorder's frame step itself, without a host step first: the collection meets the first
        // label built and the second not yet, as a frame does when a label appears.
        var recorder = Host.World.RenderState.Recorder;
        int recollections = recorder.Recollections;
        // Building the second label grows the atlas after the first was collected, so the recorder
        // has to collect again within this call.
        recorder.RecordFrame();
        var list = RenderDevice.FrameOf(Host.World);
        Assert.True(font.Atlas.GrowCount > growsBefore);
        Assert.True(recorder.Recollections > recollections);

        // The first label's vertices in the draw list carry coordinates for the texture's final size.
        var g = font.Atlas.Get('加', 24);
        var (u0, _, _, v1) = font.Atlas.UV(g);
        var drawn = list.Vertices.ToArray();
        // Searches the vertices actually recorded for the top-left corner of 加, because checking
        // the label's own mesh would not show what is drawn.
        Assert.Contains(drawn, v => MathF.Abs(v.uv.X - u0) < 1e-6f && MathF.Abs(v.uv.Y - v1) < 1e-6f);
        // Both labels are up to date after the one call, with no rebuild left for the next frame.
        Assert.False(first.isVerticesDirty);
        Assert.False(second.isVerticesDirty);
    }

    [FontFact]
    public void Without_a_font_a_label_draws_nothing()
    {
        var canvas = MakeCanvas("ui", raycaster: false);
        var label = MakeGraphic<Text>("label", canvas.transform, Vector2.Zero, new Vector2(100, 30));
        label.text = "加载";
        // The text is set, so the empty mesh comes from the missing font alone; a label without
        // one yields zero sizes and does not throw.
        Assert.Equal(0, label.GetMesh().vertices.currentVertCount);
        Assert.Equal(0f, label.preferredWidth);
    }
}
