/*
 * Checks the UI root objects that the client's start builds, and how the root canvas fits screens
 * of different shapes. The tests boot a host, step it until the layout has run, then compare the
 * live objects with UIManager's accessors and expected numbers. The screen size is static and
 * outlives a test, so OnDispose puts the default back.
 */
using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>The UI root, its camera and its fitting to the screen, as the start-up builds them.</summary>
public sealed class UIManagerTests : ClientBootTest
{
    /// <summary>
    /// The base cleans up first, so nothing it does can override the size set here.
    /// </summary>
    protected override void OnDispose()
    {
        base.OnDispose();
        // The next host sets its own size; a test that reads the screen before that sees the default.
        Screen.SetSize(1334, 750);
    }

    /// <summary>
    /// Single throws when there is no match or more than one, so each lookup also proves that
    /// exactly one live object has the name. Destroyed objects are passed over, as they may still
    /// be listed.
    /// </summary>
    private static GameObject RootObject(string name) =>
        Quarn.Engine.Core.World.Current.RootObjects.Single(g => g.name == name && !g.IsDestroyed);

    [Fact]
    public void TheUICameraRootCanvasAndEventSystemAreBuiltOnceAndSurviveSceneLoads()
    {
        Boot();
        Host.Step();
        int ui = LayerBits.NameToLayer("UI");
        // Checked before the shift below: C# masks a shift count, so a layer of -1 would quietly
        // select bit 31.
        Assert.True(ui >= 0);

        var camObj = RootObject("_UICamera");
        var cam = camObj.GetComponent<Camera>()!;
        Assert.Same(UIManager.Instance.GetCamera(), cam);
        Assert.Equal(ClearMode.SolidColor, cam.clearFlags);
        Assert.Equal(1 << ui, cam.cullingMask);
        Assert.Equal(0.1f, cam.nearClipPlane);
        Assert.Equal(1010f, cam.farClipPlane);
        Assert.True(cam.orthographic);
        Assert.Equal(3.75f, cam.orthographicSize);
        Assert.Equal(100f, cam.depth);
        Assert.Equal(new Vector3(0, 0, -10000), camObj.transform.position);

        var root = RootObject("_UIRoot");
        Assert.Same(UIManager.Instance.mUIRootTrans, root.transform);
        Assert.IsType<RectTransform>(root.transform);
        Assert.Equal(ui, root.layer);
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(CanvasSpace.ScreenSpaceCamera, canvas.renderMode);
        Assert.Same(cam, canvas.worldCamera);
        // The plane distance has to lie between the camera's clip planes, 0.1 and 1010, or the
        // canvas would not be drawn.
        Assert.Equal(1000f, canvas.planeDistance);
        var scaler = root.GetComponent<ResolutionScaler>()!;
        Assert.Equal(ResolutionScaler.ScaleRule.ScaleWithScreenSize, scaler.scaleRule);
        Assert.Equal(new Vector2(1334, 750), scaler.designResolution);
        Assert.Equal(ResolutionScaler.ScreenFit.MatchWidthOrHeight, scaler.screenFit);
        // Drawn through the UI camera, the root sits at its plane distance in front of it (as soon as a frame is drawn, headless too).
        Assert.Equal(new Vector3(0, 0, -10000 + 1000), root.transform.position);

        Assert.NotNull(RootObject("_EventSystem").GetComponent<EventSystem>());
        var copy = RootObject("_UIRootCopy");
        Assert.NotSame(root, copy);
        foreach (var go in new[] { camObj, root, RootObject("_EventSystem"), copy })
            Assert.True(go.SurvivesSceneLoad, go.name);

        // A second start builds nothing more.
        UIManager.Instance.Start();
        Assert.Single(Quarn.Engine.Core.World.Current.RootObjects, g => g.name == "_UIRoot" && !g.IsDestroyed);
    }

    /// <summary>
    /// 2340 by 1080 is wider than the design, so the height is kept and the width becomes 2340 *
    /// 750 / 1080 = 1625. 1024 by 768 is narrower, so the width is kept and the height becomes 1334
    /// * 768 / 1024 = 1000.5, with a factor of 750 / 1000.5, about 0.75. At exactly the design's
    /// shape either blend gives the same size.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f, 1625f, 750f, 1f)]
    [InlineData(1024, 768, 0f, 1334f, 1000.5f, 0.75f)]
    [InlineData(1334, 750, 1f, 1334f, 750f, 1f)]
    public void TheRootCanvasMatchesHeightOnScreensAtLeastAsWideAsTheDesign(int w, int h, float match, float uiW, float uiH, float factor)
    {
        Boot(options: new Quarn.Engine.Hosting.HostOptions { Width = w, Height = h });
        StepUntilState(GameStateID.Loading);
        var root = (RectTransform)UIManager.Instance.mUIRootTrans!;
        Assert.Equal(uiW, root.rect.width, 0);
        Assert.Equal(uiH, root.rect.height, 0);
        var fit = AdaptationMgr.Instance;
        // The adaptation manager must hold the very size of the live canvas, so these compare
        // exactly, without the rounding used for the expected numbers.
        Assert.Equal(root.rect.width, fit.canvas_width);
        Assert.Equal(root.rect.height, fit.canvas_height);
        Assert.Equal(match, root.gameObject.GetComponent<ResolutionScaler>()!.fitBlend);
        // The size UIManager reports must agree with the laid-out canvas, or full-screen views
        // would not cover it.
        UIManager.Instance.GetFullScreenUISize(out float fw, out float fh);
        Assert.Equal(uiW, fw, 0);
        Assert.Equal(uiH, fh, 0);
        UIManager.Instance.GetUIScaleFactor(out float f);
        Assert.Equal(factor, f, 3);
    }

    /// <summary>
    /// The offset and scale differ from the defaults, so a reset or recalculation while changing
    /// the parent would show. The case without a canvas proves that AddToUIRoot accepts a panel
    /// that has none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AddToRootKeepsThePlacementAndGivesAnOwnCanvasItsSortingAndTheUICamera(bool ownCanvas)
    {
        Boot();
        Host.Step();
        // The object is created with a RectTransform, which the cast on the next line relies on.
        var go = new GameObject("panel", typeof(RectTransform));
        var t = (RectTransform)go.transform;
        var canvas = ownCanvas ? go.AddComponent<Canvas>() : null;
        t.anchoredPosition = new Vector2(5, 6);
        t.localScale = new Vector3(2, 2, 1);
        UIManager.Instance.AddToUIRoot(t);
        Assert.Same(UIManager.Instance.mUIRootTrans, t.parent);
        Assert.Equal(new Vector2(5, 6), t.anchoredPosition);
        Assert.Equal(new Vector3(2, 2, 1), t.localScale);
        if (canvas is not null)
        {
            Assert.True(canvas.overrideSorting);
            Assert.Same(UIManager.Instance.GetCamera(), canvas.worldCamera);
        }
    }
}
