/*
 * Checks what CanvasDrawList.Collect emits for masked and clipped branches, and that an
 * instantiated graphic builds a separate mesh. Masks work through stencil depth and a closing
 * command, while a RectClip works through a rectangle on the mesh, so the two are checked by
 * different fields. The list is in draw order, and the indexes used in the assertions depend on
 * it.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public class DrawListTests : UITest
{
    [Fact]
    public void MasksBracketTheirBranchAndClippedGraphicsAreLeftOut()
    {
        var c = MakeCanvas("root");
        var panel = MakeImage("panel", c.transform, Vector2.Zero, new Vector2(100, 100));
        var mask = panel.gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = false;
        var inner = MakeImage("inner", panel.transform, Vector2.Zero, new Vector2(50, 50));
        var clipper = MakeImage("clipper", inner.transform, Vector2.Zero, new Vector2(50, 50));
        clipper.gameObject.AddComponent<RectClip>();
        MakeImage("inside", clipper.transform, Vector2.Zero, new Vector2(10, 10));
        // Offset by 200, it spans 195 to 205 from the clipper's centre, well past the clip edge at
        // 25, so no command is expected for it.
        MakeImage("outside", clipper.transform, new Vector2(200, 0), new Vector2(10, 10));
        MakeImage("after", c.transform, Vector2.Zero, new Vector2(10, 10)).maskable = false;

        var list = new List<UIDrawCommand>();
        CanvasDrawList.Collect(list);

        // The panel appears twice: first to write the stencil, then, after its whole branch, to
        // undo it, which is the entry with popsStencil set. The RectClip needs no such closing
        // entry.
        Assert.Equal(["panel", "inner", "clipper", "inside", "panel", "after"], list.Select(d => d.graphic.name));
        Assert.Equal([false, false, false, false, true, false], list.Select(d => d.popsStencil));
        var panelMesh = list[0].mesh;
        Assert.True(panelMesh.writesStencil);
        // Hiding the mask graphic only stops its colour output; it still writes the stencil its
        // children are tested against.
        Assert.False(panelMesh.colorWrite);
        Assert.Equal(0, panelMesh.stencilDepth);
        Assert.Equal(1, list[1].mesh.stencilDepth);
        Assert.True(list[3].mesh.clipping);
        // The clipper is 50x50 around the screen centre (400, 300), so its lower-left corner is
        // (375, 275).
        Assert.Equal(new RectF(375, 275, 50, 50), list[3].mesh.clipRect);
        Assert.Equal(0, list[5].mesh.stencilDepth);
        Assert.False(list[5].mesh.clipping);
    }

    [Fact]
    public void ACopiedGraphicHasAMeshOfItsOwn()
    {
        var c = MakeCanvas("root");
        var template = GameObject.CreateTemplate("tpl", typeof(RectTransform));
        var img = template.AddComponent<Image>();
        img.color = Color.red;
        // Building the template's mesh first means there is a cached mesh at copy time. If the
        // copy shared it, recolouring one image would show up in the other.
        _ = img.GetMesh();

        var copy = Instantiation.Instantiate(template, c.transform).GetComponent<Image>()!;
        copy.color = Color.blue;

        Assert.Equal(Color.blue, copy.GetMesh().vertices.Vertices[0].color);
        Assert.Equal(Color.red, img.GetMesh().vertices.Vertices[0].color);
        Assert.NotSame(img.GetMesh(), copy.GetMesh());
        Assert.Same(c, copy.canvas);
    }
}
