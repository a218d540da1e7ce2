/*
 * Checks which graphics a raycast at a screen point returns, front to back. Tests build canvases
 * and images with the helpers of UITest, turn a canvas-relative point into a screen point with At,
 * and mostly compare the names from HitsAt with an expected list. Many change one setting and cast
 * again without running a frame, so the change has to show at once. The two tests with a camera
 * step the host before they cast.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public class RaycastTests : UITest
{
    private static readonly Vector2 Size = new(100, 100);

    /// <summary>
    /// A hit without an object is listed as "null", so a failed comparison shows it instead of
    /// throwing.
    /// </summary>
    private static string[] Names(List<GameObject?> hits) => hits.Select(h => h?.name ?? "null").ToArray();

    [Fact]
    public void LaterSiblingsAndChildrenComeFirstWithinACanvas()
    {
        var es = MakeEventSystem();
        var c = MakeCanvas("root");
        var back = MakeImage("back", c.transform, Vector2.Zero, new Vector2(400, 400));
        MakeImage("a", c.transform, Vector2.Zero, Size);
        var b = MakeImage("b", c.transform, new Vector2(20, 0), Size);
        MakeImage("bChild", b.transform, Vector2.Zero, new Vector2(20, 20));
        MakeImage("aside", c.transform, new Vector2(300, 0), Size);

        // At x = 20 the point is inside a (-50 to 50), b (-30 to 70) and bChild (10 to 30). At -40
        // it has left b and its child.
        Assert.Equal(["bChild", "b", "a", "back"], Names(HitsAt(es, At(new Vector2(20, 0)))));
        Assert.Equal(["a", "back"], Names(HitsAt(es, At(new Vector2(-40, 0)))));

        back.transform.SetAsLastSibling();
        Assert.Equal(["back", "bChild", "b", "a"], Names(HitsAt(es, At(new Vector2(20, 0)))));
    }

    [Fact]
    public void CanvasesSortByOrderThenHierarchyAndOverlayBeatsCamera()
    {
        var es = MakeEventSystem();
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The high order does not help this canvas: overlay canvases come before camera canvases
        // whatever their numbers.
        var camCanvas = MakeCanvas("camCanvas", sortingOrder: 100);
        camCanvas.renderMode = CanvasSpace.ScreenSpaceCamera;
        camCanvas.worldCamera = cam;
        camCanvas.planeDistance = 10;
        MakeImage("onCamera", camCanvas.transform, Vector2.Zero, Size);
        var high = MakeCanvas("high", sortingOrder: 2);
        MakeImage("onHigh", high.transform, Vector2.Zero, Size);
        var low = MakeCanvas("low", sortingOrder: 1);
        MakeImage("onLow", low.transform, Vector2.Zero, Size);
        // It has the same order as low but comes later in the hierarchy, so it is hit first.
        var tie = MakeCanvas("tie", sortingOrder: 1);
        MakeImage("onTie", tie.transform, Vector2.Zero, Size);
        Host.Step();

        Assert.Equal(["onHigh", "onTie", "onLow", "onCamera"], Names(HitsAt(es, At(Vector2.Zero))));

        // A nested canvas that overrides sorting competes with whole canvases.
        var popup = MakeCanvas("popup", sortingOrder: 5, parent: low.transform);
        // Its own order of 5 now counts instead of its place under low, which puts it ahead of
        // high with 2.
        popup.overrideSorting = true;
        MakeImage("onPopup", popup.transform, Vector2.Zero, Size);
        Assert.Equal(["onPopup", "onHigh", "onTie", "onLow", "onCamera"], Names(HitsAt(es, At(Vector2.Zero))));

        // SortLayers does not hold this name yet, so the order stays as it was.
        high.sortingLayerName = "Top";
        Assert.Equal(["onPopup", "onHigh", "onTie", "onLow", "onCamera"], Names(HitsAt(es, At(Vector2.Zero))));
        SortLayers.Add("Top");
        try
        {
            // The layer is compared before the order: high with 2 now beats popup with 50.
            high.sortingLayerName = "Top";
            popup.sortingOrder = 50;
            Assert.Equal(["onHigh", "onPopup", "onTie", "onLow", "onCamera"], Names(HitsAt(es, At(Vector2.Zero))));
        }
        finally
        {
            // The layer list is shared static state, so it is reset even when an assertion fails,
            // or the layer would carry over into other tests.
            SortLayers.Reset();
        }
    }

    [Fact]
    public void ANestedCanvasWithoutARaycasterOfItsOwnIsNotHit()
    {
        var es = MakeEventSystem();
        var root = MakeCanvas("root");
        var nested = MakeCanvas("nested", parent: root.transform, raycaster: false);
        MakeImage("inNested", nested.transform, Vector2.Zero, Size);
        MakeImage("inRoot", root.transform, Vector2.Zero, new Vector2(300, 300));

        // The root's hit tester does not cover graphics that belong to the nested canvas.
        Assert.Equal(["inRoot"], Names(HitsAt(es, At(Vector2.Zero))));
        nested.gameObject.AddComponent<GraphicHitTester>();
        // With its own tester the nested canvas is hit, but it is an earlier sibling than inRoot
        // and so comes behind it.
        Assert.Equal(["inRoot", "inNested"], Names(HitsAt(es, At(Vector2.Zero))));
    }

    [Fact]
    public void GroupsThatDoNotBlockLetThePointerThroughTheirBranch()
    {
        var es = MakeEventSystem();
        var c = MakeCanvas("root");
        MakeImage("under", c.transform, Vector2.Zero, Size);
        var panel = MakeImage("panel", c.transform, Vector2.Zero, Size);
        var button = MakeImage("button", panel.transform, Vector2.Zero, new Vector2(20, 20));
        var group = panel.gameObject.AddComponent<UIGroup>();
        // The group speaks for its whole branch, so both the panel and the button inside it drop
        // out.
        group.blocksHits = false;

        Assert.Equal(["under"], Names(HitsAt(es, At(Vector2.Zero))));

        // A group below that ignores its parents blocks again for its own branch.
        var inner = button.gameObject.AddComponent<UIGroup>();
        inner.ignoreParentGroups = true;
        Assert.Equal(["button", "under"], Names(HitsAt(es, At(Vector2.Zero))));

        // The disabled group no longer counts, so the panel is hit again, while the inner group
        // now takes out only the button.
        group.enabled = false;
        inner.blocksHits = false;
        Assert.Equal(["panel", "under"], Names(HitsAt(es, At(Vector2.Zero))));
    }

    [Fact]
    public void NonTargetsInactiveAndReversedGraphicsAreNotHit()
    {
        var es = MakeEventSystem();
        var c = MakeCanvas("root");
        var a = MakeImage("a", c.transform, Vector2.Zero, Size);
        var b = MakeImage("b", c.transform, Vector2.Zero, Size);
        var d = MakeImage("d", c.transform, Vector2.Zero, Size);
        // Each of the three images is left out for a different reason: not a target, inactive, or
        // turned to face away.
        a.receivesHits = false;
        b.gameObject.SetActive(false);
        d.transform.rotation = MathUtil.Euler(0, 180, 0);
        Assert.Empty(HitsAt(es, At(Vector2.Zero)));
        // This lifts only the facing check, so d returns while a and b stay out.
        c.GetComponent<GraphicHitTester>()!.ignoreReversedGraphics = false;
        Assert.Equal(["d"], Names(HitsAt(es, At(Vector2.Zero))));
    }

    [Fact]
    public void TheAlphaThresholdReadsTheSpritePixelsUnderThePoint()
    {
        var es = MakeEventSystem();
        var c = MakeCanvas("root");
        // Left half clear, right half opaque.
        var tex = new Texture2D(20, 10);
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 10; y++)
                tex.SetPixel(x, y, x < 10 ? Color.clear : Color.white);
        var img = MakeImage("img", c.transform, Vector2.Zero, new Vector2(200, 100));
        img.sprite = Sprite.Create(tex, new RectF(0, 0, 20, 10), new Vector2(0.5f, 0.5f));

        // The 20 pixel wide sprite is stretched over 200 units, so x = -50 falls on the clear
        // pixel column 5 and x = 50 on the opaque column 15. Without a threshold, clear pixels are
        // hit as well.
        Assert.Equal(["img"], Names(HitsAt(es, At(new Vector2(-50, 0)))));
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.Empty(HitsAt(es, At(new Vector2(-50, 0))));
        Assert.Equal(["img"], Names(HitsAt(es, At(new Vector2(50, 0)))));
        // Alpha goes no higher than 1, so a threshold above that rejects opaque pixels too.
        img.alphaHitTestMinimumThreshold = 1.5f;
        Assert.Empty(HitsAt(es, At(new Vector2(50, 0))));
    }

    [Fact]
    public void MasksClipTheHitsOfTheirBranch()
    {
        var es = MakeEventSystem();
        var c = MakeCanvas("root");
        var viewport = MakeImage("viewport", c.transform, Vector2.Zero, Size);
        viewport.receivesHits = false;
        var rectMask = viewport.gameObject.AddComponent<RectClip>();
        // The content covers x from -50 to 150 but the viewport only -50 to 50, so 40 hits and 80
        // is clipped away. The other image starts at 275, wholly outside, and is culled.
        var content = MakeImage("content", viewport.transform, new Vector2(50, 0), new Vector2(200, 50));
        var gone = MakeImage("gone", viewport.transform, new Vector2(300, 0), new Vector2(50, 50));

        Assert.Equal(["content"], Names(HitsAt(es, At(new Vector2(40, 0)))));
        Assert.Empty(HitsAt(es, At(new Vector2(80, 0))));
        Assert.True(gone.GetMesh().culled);
        Assert.False(content.GetMesh().culled);
        // The clip rect is in screen pixels: the viewport's lower-left corner is 400 - 50 and 300
        // - 50.
        Assert.Equal(new RectF(350, 250, 100, 100), content.GetMesh().clipRect);

        // The rect clip is switched off first, so the same clipping must now come from the Mask.
        // It works through the stencil: the viewport writes it at depth 0 and the content is drawn
        // at depth 1.
        rectMask.enabled = false;
        viewport.gameObject.AddComponent<Mask>();
        Assert.Equal(["content"], Names(HitsAt(es, At(new Vector2(40, 0)))));
        Assert.Empty(HitsAt(es, At(new Vector2(80, 0))));
        Assert.Equal(1, content.GetMesh().stencilDepth);
        Assert.True(viewport.GetMesh().writesStencil);
        Assert.Equal(0, viewport.GetMesh().stencilDepth);
    }

    [Fact]
    public void ACameraCanvasIsHitThroughItsCamera()
    {
        var es = MakeEventSystem();
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        var c = MakeCanvas("root");
        c.renderMode = CanvasSpace.ScreenSpaceCamera;
        c.worldCamera = cam;
        c.planeDistance = 50;
        var near = MakeImage("right", c.transform, new Vector2(200, 0), Size);
        Host.Step();

        var hits = new List<PointerHit>();
        es.RaycastAll(new PointerEventData(es) { position = At(new Vector2(200, 0)) }, hits);

        var hit = Assert.Single(hits);
        Assert.Same(near.gameObject, hit.gameObject);
        // The hit lies on the canvas plane, 50 in front of the camera, along the ray through the point.
        Assert.Equal(40f, hit.worldPosition.Z, 3);
        // The distance runs along the ray, not straight ahead, so it is more than 50 for a point
        // off the centre.
        Assert.Equal(Vector3.Distance(camGo.transform.position, hit.worldPosition), hit.distance, 3);
        // The ray was aimed at the image's centre, so in the image's own space the hit lies at
        // zero.
        Approx.Equal(Vector3.Zero, near.rectTransform.InverseTransformPoint(hit.worldPosition), 1e-2f);
        // The image covers x from 150 to 250, so a point at 100 misses it.
        Assert.Empty(HitsAt(es, At(new Vector2(100, 0))));
    }
}
