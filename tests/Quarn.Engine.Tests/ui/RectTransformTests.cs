/*
 * Checks how a RectTransform turns its anchors, pivot, sizeDelta and anchoredPosition into a rect,
 * a local position and world corners, and what survives when a parent is resized or swapped. Most
 * tests take a 400x200 parent from Parent, hang a Child on it, set the layout values and compare
 * with hand-worked numbers. Unless a test moves it, that parent spans x from -200 to 200 and y
 * from -100 to 100 in the world, and the expected values are counted from those edges.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public class RectTransformTests : UITest
{
    /// <summary>A 400x200 parent centred on its pivot: its rect is (-200, -100, 400, 200).</summary>
    private static RectTransform Parent()
    {
        // Passing the type to the constructor makes the object's transform a RectTransform from
        // the start; with a plain transform the cast would give null and the next line would
        // throw.
        var rt = new GameObject("parent", typeof(RectTransform)).transform as RectTransform;
        rt!.sizeDelta = new Vector2(400, 200);
        return rt;
    }

    private static RectTransform Child(RectTransform parent, string name = "child")
    {
        var go = new GameObject(name, typeof(RectTransform));
        // With false the child keeps its local layout values instead of its world place, so the
        // tests start from default values.
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect (x, y, w, h) and local position
    [Theory]
    [InlineData("centre", .5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 10, 20, -50, -25, 100, 50, 10, 20)]
    [InlineData("stretch", 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, -200, -100, 400, 200, 0, 0)]
    [InlineData("stretch inset", 0, 0, 1, 1, .5f, .5f, -20, -10, 5, 0, -190, -95, 380, 190, 5, 0)]
    [InlineData("bottom left", 0, 0, 0, 0, 0, 0, 50, 50, 10, 10, 0, 0, 50, 50, -190, -90)]
    [InlineData("top right", 1, 1, 1, 1, 1, 1, 60, 40, -5, -5, -60, -40, 60, 40, 195, 95)]
    [InlineData("top bar", 0, .5f, 1, .5f, .5f, 1, -100, 30, 0, 0, -150, -30, 300, 30, 0, 0)]
    [InlineData("odd pivot", .25f, .25f, .75f, .75f, .25f, .75f, 0, 0, 0, 0, -50, -75, 200, 100, -50, 25)]
    public void RectAndPlaceFollowAnchorsPivotAndSize(string label,
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float sdx, float sdy, float apx, float apy,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        // The size is the anchor span plus sizeDelta, and the local position is the pivot's point
        // within that span plus anchoredPosition. In "odd pivot" the anchors span x -100 to 100
        // and y -50 to 50, so the size is 200x100. The pivot (.25, .75) then puts the rect's
        // corner at (-50, -75) and the local position at (-50, 25).
        var c = Child(Parent(), label);
        c.anchorMin = V(aminX, aminY);
        c.anchorMax = V(amaxX, amaxY);
        c.pivot = V(px, py);
        c.sizeDelta = V(sdx, sdy);
        c.anchoredPosition = V(apx, apy);

        Assert.Equal(new Quarn.Engine.Platform.RectF(rx, ry, rw, rh), c.rect);
        Approx.Equal(new Vector3(lx, ly, 0), c.localPosition);
        Assert.Equal(V(apx, apy), c.anchoredPosition);
    }

    [Fact]
    public void OffsetsMoveTheCornersAndKeepTheOtherCornerInPlace()
    {
        var c = Child(Parent());
        c.anchorMin = Vector2.Zero;
        c.anchorMax = Vector2.One;
        c.sizeDelta = Vector2.Zero;
        // With stretched anchors the offsets are distances from the parent's corners. Setting
        // offsetMax second must leave offsetMin alone, so sizeDelta becomes their difference: -30
        // - 10 = -40 and -40 - 20 = -60.
        c.offsetMin = V(10, 20);
        c.offsetMax = V(-30, -40);
        Assert.Equal(V(10, 20), c.offsetMin);
        Assert.Equal(V(-30, -40), c.offsetMax);
        Assert.Equal(V(-40, -60), c.sizeDelta);
        var corners = new Vector3[4];
        // Corner 0 is the lower left, -200 + 10 and -100 + 20; corner 2 is the upper right, 200 -
        // 30 and 100 - 40.
        c.GetWorldCorners(corners);
        Approx.Equal(new Vector3(-190, -80, 0), corners[0]);
        Approx.Equal(new Vector3(170, 60, 0), corners[2]);
    }

    [Fact]
    public void SizeHelpersWorkWithTheParentsRect()
    {
        var c = Child(Parent());
        c.anchorMin = V(0, 0);
        c.anchorMax = V(0.5f, 1);
        // The anchors span 200x200 here, half the parent's width and its full height, so sizeDelta
        // must make up the difference: 150 - 200 = -50 and 50 - 200 = -150.
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);
        Assert.Equal(150, c.rect.width);
        Assert.Equal(50, c.rect.height);
        Assert.Equal(V(-50, -150), c.sizeDelta);

        var d = Child((RectTransform)c.parent!, "edge");
        d.pivot = V(0.5f, 0.5f);
        // Each call settles one axis and must leave the other alone. An inset of 10 and a size of
        // 80 give x from 110 to 190; an inset of 5 and a size of 20 give y from 75 to 95.
        d.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 10, 80);
        d.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 20);
        var corners = new Vector3[4];
        d.GetWorldCorners(corners);
        // The parent's right edge is x = 200, its top y = 100.
        Approx.Equal(new Vector3(110, 75, 0), corners[0]);
        Approx.Equal(new Vector3(190, 95, 0), corners[2]);
    }

    [Fact]
    public void WorldCornersFollowScaleAndPlacementOfTheParents()
    {
        var p = Parent();
        p.localPosition = new Vector3(100, 50, 0);
        p.localScale = new Vector3(2, 2, 1);
        var c = Child(p);
        c.sizeDelta = V(10, 20);
        var corners = new Vector3[4];
        // The parent's scale doubles the 10x20 child to 20x40 around (100, 50). The corners run
        // from lower left through upper left and upper right to lower right.
        c.GetWorldCorners(corners);
        Approx.Equal(new Vector3(90, 30, 0), corners[0]);
        Approx.Equal(new Vector3(90, 70, 0), corners[1]);
        Approx.Equal(new Vector3(110, 70, 0), corners[2]);
        Approx.Equal(new Vector3(110, 30, 0), corners[3]);
    }

    private sealed class DimensionProbe : FrameBehaviour
    {
        public int Calls;
        protected internal override void OnRectTransformDimensionsChange() => Calls++;
    }

    [Fact]
    public void AParentsResizeReachesStretchingChildrenOnlyAndKeepsAnchoredPositions()
    {
        var p = Parent();
        var stretch = Child(p, "stretch");
        stretch.anchorMin = Vector2.Zero;
        stretch.anchorMax = Vector2.One;
        stretch.sizeDelta = Vector2.Zero;
        var fixedSize = Child(p, "fixed");
        fixedSize.anchorMin = fixedSize.anchorMax = V(1, 1);
        fixedSize.anchoredPosition = V(-10, -10);
        // The probes and the event handler are attached after the layout is set, so the counts
        // hold only what the parent's resize causes.
        var sp = stretch.gameObject.AddComponent<DimensionProbe>();
        var fp = fixedSize.gameObject.AddComponent<DimensionProbe>();
        int events = 0;
        stretch.dimensionsChanged += _ => events++;

        // Width and height change in one assignment, and the stretching child is told once, not
        // once per axis.
        p.sizeDelta = V(600, 300);

        Assert.Equal((1, 1, 0), (sp.Calls, events, fp.Calls));
        Assert.Equal(600, stretch.rect.width);
        // The fixed child stays 10 pixels in from the upper-right corner, which moved.
        Assert.Equal(V(-10, -10), fixedSize.anchoredPosition);
        // The parent's upper-right corner is now (300, 150), and 10 less on both axes gives (290,
        // 140).
        Approx.Equal(new Vector3(290, 140, 0), fixedSize.localPosition);
    }

    [Fact]
    public void PlacingDirectlySetsTheAnchoredPosition()
    {
        var p = Parent();
        var c = Child(p);
        c.anchorMin = c.anchorMax = V(0, 0);
        // The anchor point is the parent's lower-left corner, (-200, -100), so this world position
        // lies (50, 50) away from it.
        c.position = new Vector3(-150, -50, 0);
        Assert.Equal(V(50, 50), c.anchoredPosition);
        // The parent's centre is (200, 100) from that corner; the depth shows up only in
        // anchoredPosition3D.
        c.localPosition = new Vector3(0, 0, 3);
        Assert.Equal(V(200, 100), c.anchoredPosition);
        Assert.Equal(3, c.anchoredPosition3D.Z);
    }

    [Fact]
    public void ReparentingKeepsTheAnchoredPositionOrTheWorldPlaceAsAsked()
    {
        var a = Parent();
        var b = Parent();
        b.localPosition = new Vector3(1000, 0, 0);
        var c = Child(a);
        c.anchorMin = c.anchorMax = V(0, 0);
        c.anchoredPosition = V(10, 10);

        // With false the layout values stay and the world place follows the new parent: 1000 - 200
        // + 10 = 810 and -100 + 10 = -90.
        c.SetParent(b, false);
        Assert.Equal(V(10, 10), c.anchoredPosition);
        Approx.Equal(new Vector3(810, -90, 0), c.position);

        // With true the world place stays and the anchored position is worked out again from the
        // corner of a: 810 + 200 = 1010 and -90 + 100 = 10.
        c.SetParent(a, true);
        Approx.Equal(new Vector3(810, -90, 0), c.position);
        Assert.Equal(V(1010, 10), c.anchoredPosition);
    }

    [Fact]
    public void InstantiatedUnderAParentAnAnchoredCopyKeepsItsAnchoredPosition()
    {
        var template = GameObject.CreateTemplate("panel", typeof(RectTransform));
        var rt = (RectTransform)template.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = V(5, 6);
        var p = Parent();

        // The template got its anchored position without a parent; the copy applies it to the
        // corner of p, giving -200 + 5 and -100 + 6.
        var copy = (RectTransform)Instantiation.Instantiate(template, p).transform;

        Assert.Equal(V(5, 6), copy.anchoredPosition);
        Approx.Equal(new Vector3(-195, -94, 0), copy.localPosition);
    }

    [Fact]
    public void AddingARectTransformReplacesThePlainOneInPlace()
    {
        var p = Parent();
        var go = new GameObject("plain");
        go.transform.SetParent(p, false);
        go.transform.localPosition = new Vector3(7, 8, 0);
        var child = new GameObject("grandchild");
        child.transform.SetParent(go.transform, false);

        // The new component takes over the links in both directions, to the parent and from the
        // grandchild, as well as the local position.
        var rt = go.AddComponent<RectTransform>();

        Assert.Same(rt, go.transform);
        Assert.Same(p, rt.parent);
        Assert.Same(rt, child.transform.parent);
        Approx.Equal(new Vector3(7, 8, 0), rt.localPosition);
        // The default anchors meet at the parent's centre, so the anchored and local positions
        // agree.
        Assert.Equal(V(7, 8), rt.anchoredPosition);
        Assert.Equal(new Quarn.Engine.Platform.RectF(-50, -50, 100, 100), rt.rect);
    }
}
