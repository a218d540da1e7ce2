/*
 * Checks how a canvas gets its scale, rectangle, root and place in the draw order. The
 * ScaleForScreen cases pin down the scale formula alone; the ResolutionScaler tests then check
 * that such a scale reaches the canvas rectangle and its children. Tests build small hierarchies
 * with helpers such as MakeCanvas, and those that depend on a changed screen, a camera or the draw
 * order call Host.Step before reading results. Where no test sets a screen size, the expected
 * numbers rest on an 800x600 screen.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

public class CanvasTests : UITest
{
    /// <summary>
    /// Design size that the expected scales divide by: a 2668x1500 screen is twice as large both
    /// ways, hence scale 2.
    /// </summary>
    private static readonly Vector2 Reference = new(1334, 750);

    // screen width, height, mode, match -> scale
    [Theory]
    [InlineData(1334, 750, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(2668, 1500, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 0.5f, 2f)]
    [InlineData(1334, 1500, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1334, 1500, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 1f, 2f)]
    [InlineData(1334, 1500, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(2668, 375, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(2668, 375, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 0.25f, 1.4142135f)]
    [InlineData(667, 750, ResolutionScaler.ScreenFit.Expand, 0f, 0.5f)]
    [InlineData(667, 750, ResolutionScaler.ScreenFit.Shrink, 0f, 1f)]
    [InlineData(2668, 1125, ResolutionScaler.ScreenFit.Expand, 0f, 1.5f)]
    [InlineData(2668, 1125, ResolutionScaler.ScreenFit.Shrink, 0f, 2f)]
    [InlineData(0, 0, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 0f, 1f / 1334f)]
    [InlineData(0, 0, ResolutionScaler.ScreenFit.MatchWidthOrHeight, 1f, 1f / 750f)]
    [InlineData(0, 0, ResolutionScaler.ScreenFit.Shrink, 0f, 1f / 750f)]
    [InlineData(0, 600, ResolutionScaler.ScreenFit.Expand, 0f, 1f / 1334f)]
    public void ScaleWithScreenSizeBlendsLogarithmically(int w, int h, ResolutionScaler.ScreenFit mode, float match, float expected)
    {
        // MatchWidthOrHeight blends the logarithms of the two ratios: 2668x375 gives ratios 2 and
        // 0.5, so match 0.25 yields 2^(0.75*1 - 0.25*1) = 1.4142. Expand takes the smaller ratio
        // and Shrink the larger. A zero side counts as one pixel, so 0x600 under Expand gives
        // 1/1334, not 0.
        float s = ResolutionScaler.ScaleForScreen(new Vector2(w, h), Reference, mode, match);
        // The tolerance is relative because the expected scales run from 1/1334 to 2; a fixed one
        // would be too loose for the smallest.
        Assert.True(MathF.Abs(s - expected) <= expected * 1e-5f, $"expected {expected}, got {s}");
    }

    /// <summary>
    /// Root canvas whose scale comes from the screen size against Reference. The scaler is returned
    /// too, though callers that need only the canvas discard it.
    /// </summary>
    private static (Canvas canvas, ResolutionScaler scaler) ScaledCanvas(float match = 0.5f)
    {
        var c = MakeCanvas("root");
        var s = c.gameObject.AddComponent<ResolutionScaler>();
        s.scaleRule = ResolutionScaler.ScaleRule.ScaleWithScreenSize;
        s.designResolution = Reference;
        s.fitBlend = match;
        return (c, s);
    }

    /// <summary>
    /// The invariant is rectangle size times scaleFactor equals screen size, whatever the shape of
    /// the screen. It must also hold for 0x0 and 1x0, where a zero scale would make the rectangle
    /// infinite or NaN.
    /// </summary>
    [Theory]
    [InlineData(1334, 750)]
    [InlineData(1920, 1080)]
    [InlineData(750, 1334)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    public void ARootCanvasCoversTheScreenInCanvasUnits(int w, int h)
    {
        var (c, _) = ScaledCanvas();
        Host.Null.Inject(e => Platform.Screen.SetSize(w, h));
        Host.Step();

        // Mirrors the one-pixel minimum applied to the screen, so 1x0 is expected to behave as
        // 1x1.
        float sw = Math.Max(w, 1), sh = Math.Max(h, 1);
        float s = c.scaleFactor;
        Assert.True(float.IsFinite(s) && s > 0, $"scale {s}");
        var rt = c.rectTransform;
        Assert.True(MathF.Abs(rt.rect.width * s - sw) < 1e-2f && MathF.Abs(rt.rect.height * s - sh) < 1e-2f, $"rect {rt.rect} at scale {s}");
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right. World units of this canvas are
        // screen pixels, so the scaled rectangle must run from the origin to (sw, sh).
        Approx.Equal(Vector3.Zero, corners[0], 1e-2f);
        Approx.Equal(new Vector3(sw, sh, 0), corners[2], 1e-2f);
    }

    [Fact]
    public void TheScalerFollowsTheScreenEveryFrame()
    {
        // Match 1 uses the height ratio alone: 600/750 = 0.8 at first, then 1500/750 = 2 after the
        // resize.
        var (c, _) = ScaledCanvas(match: 1f);
        var child = MakeImage("full", c.transform, Vector2.Zero, Vector2.Zero).rectTransform;
        // Anchors at opposite corners stretch the child over its parent, so its size shows whether
        // the new canvas size reached the children: 1500 / 2 = 750 each way.
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        Host.Step();
        Assert.Equal(600f / 750f, c.scaleFactor, 5);

        Host.Null.Inject(e => e.Resized(1500, 1500));
        Host.Step();

        Assert.Equal(2f, c.scaleFactor, 5);
        Assert.Equal(new Vector2(750, 750), child.rect.size);
    }

    /// <summary>
    /// A newly added scaler uses its own scaleFactor without setting scaleRule. The canvas must
    /// show the change with no Host.Step in between: 800x600 at factor 2 is 400x300 units.
    /// </summary>
    [Fact]
    public void ConstantPixelSizeUsesTheGivenFactorAndDisablingResetsIt()
    {
        var c = MakeCanvas("root");
        var s = c.gameObject.AddComponent<ResolutionScaler>();
        s.scaleFactor = 2;
        Assert.Equal(2f, c.scaleFactor);
        Assert.Equal(new Vector2(400, 300), c.rectTransform.rect.size);
        // A disabled scaler must not leave its last factor behind on the canvas.
        s.enabled = false;
        Assert.Equal(1f, c.scaleFactor);
    }

    [Fact]
    public void NestedCanvasesShareTheRootsScaleAndKnowTheirRoot()
    {
        var root = MakeCanvas("root");
        root.scaleFactor = 1.5f;
        // An object without a canvas sits between the two, so the nested canvas has to search
        // beyond its direct parent to find the root.
        var mid = new GameObject("mid", typeof(RectTransform));
        mid.transform.SetParent(root.transform, false);
        var nested = MakeCanvas("nested", parent: mid.transform);

        Assert.True(root.isRootCanvas);
        Assert.False(nested.isRootCanvas);
        Assert.Same(root, nested.rootCanvas);
        Assert.Equal(1.5f, nested.scaleFactor);
        Assert.Same(root, nested.sortingCanvas);
        // Sorting passes to the root canvas until the nested one overrides it; scale and root stay
        // shared either way.
        nested.overrideSorting = true;
        Assert.Same(nested, nested.sortingCanvas);
        // Disabled canvases do not count in the search for a root, so the nested canvas becomes a
        // root itself.
        root.enabled = false;
        Assert.True(nested.isRootCanvas);
    }

    [Fact]
    public void ACameraCanvasFillsTheCameraViewAtItsPlaneDistance()
    {
        // The camera is moved and turned so that a canvas placed without regard to its position or
        // rotation would miss the expected corners.
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(10, 20, -30);
        camGo.transform.rotation = MathUtil.Euler(10, 30, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
        var c = MakeCanvas("cam canvas");
        c.renderMode = CanvasSpace.ScreenSpaceCamera;
        c.worldCamera = cam;
        c.planeDistance = 40;
        Host.Step();

        var corners = new Vector3[4];
        c.rectTransform.GetWorldCorners(corners);
        // Projecting the corners back through the camera must give the screen's own corners. The z
        // of a screen point is its depth from the camera, so it equals planeDistance, 40.
        var lowerLeft = cam.WorldToScreenPoint(corners[0]);
        var upperRight = cam.WorldToScreenPoint(corners[2]);
        Approx.Equal(new Vector3(0, 0, 40), lowerLeft, 1e-2f);
        Approx.Equal(new Vector3(800, 600, 40), upperRight, 1e-2f);
        Assert.Same(cam, c.eventCamera);
        Assert.False(c.isOverlay);
    }

    [Fact]
    public void UIGroupAlphaMultipliesDownToAGroupThatIgnoresItsParents()
    {
        var c = MakeCanvas("root");
        var outer = c.gameObject.AddComponent<UIGroup>();
        outer.alpha = 0.5f;
        var mid = MakeImage("mid", c.transform, Vector2.Zero, new Vector2(10, 10));
        var midGroup = mid.gameObject.AddComponent<UIGroup>();
        midGroup.alpha = 0.5f;
        var leaf = MakeImage("leaf", mid.transform, Vector2.Zero, new Vector2(10, 10));

        // Outer and middle group multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, leaf.GetMesh().alpha);
        midGroup.ignoreParentGroups = true;
        Assert.Equal(0.5f, leaf.GetMesh().alpha);
        // The alpha stays 0.5 but now comes from the outer group: a disabled group adds neither
        // its alpha nor its ignoreParentGroups barrier.
        midGroup.enabled = false;
        Assert.Equal(0.5f, leaf.GetMesh().alpha);
        Assert.Equal(0.5f, leaf.graphicTint.GetInheritedAlpha());
    }

    [Fact]
    public void DrawOrderGoesByCanvasOrderThenHierarchyWithOverlayLast()
    {
        // The camera canvas must come first because overlay canvases are drawn after it. Among the
        // overlays the sorting order decides, giving bottom (1), popup (3), top (5), whatever
        // order they were created in.
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var world = MakeCanvas("world");
        world.renderMode = CanvasSpace.ScreenSpaceCamera;
        world.worldCamera = cam;
        var top = MakeCanvas("top", sortingOrder: 5);
        var bottom = MakeCanvas("bottom", sortingOrder: 1);
        MakeImage("w", world.transform, Vector2.Zero, new Vector2(10, 10));
        var t1 = MakeImage("t1", top.transform, Vector2.Zero, new Vector2(10, 10));
        MakeImage("t2", t1.transform, Vector2.Zero, new Vector2(10, 10));
        MakeImage("b1", bottom.transform, Vector2.Zero, new Vector2(10, 10));
        var popup = MakeCanvas("popup", sortingOrder: 3, parent: top.transform);
        // Without the override, popup would sort with its parent top; with it, order 3 puts p1
        // before t1 although popup lies inside top.
        popup.overrideSorting = true;
        MakeImage("p1", popup.transform, Vector2.Zero, new Vector2(10, 10));
        Host.Step();

        var list = new List<UIDrawCommand>();
        CanvasDrawList.Collect(list);

        Assert.Equal(["w", "b1", "p1", "t1", "t2"], list.Select(d => d.graphic.name));
        // Depth counts graphics within their own canvas, so it restarts at 0 for each one and only
        // t2, the second graphic of top, has 1.
        Assert.Equal([0, 0, 0, 0, 1], list.Select(d => d.graphic.depth));
        Assert.Equal(0, world.renderOrder);
        // renderOrder is the rank among the sorted canvases, not the sortingOrder: world 0, bottom
        // 1, popup 2, top 3.
        Assert.Equal(3, top.renderOrder);
        Assert.Same(top, list[^1].canvas);
    }
}
