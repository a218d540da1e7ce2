/*
 * Checks the component that renders the scene camera into a smaller image and has the UI camera
 * draw that image over the screen. Most tests load the drawing material, get an enabled component
 * from Ready(), request a scale and then inspect three things: the scene camera's target, the UI
 * camera's command list and the pool that lends the images. The rest cover a component that lacks
 * its cameras or its material when it is enabled. Screen size, cameras and the warning log come
 * from the base class.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;
using static QuarnClient.SceneCameraPixelCtrl;

namespace Quarn.Client.Tests.Render;

public sealed class SceneCameraPixelCtrlTests : RenderScaleTest
{
    /// <summary>A component on the UI camera's object with both cameras set, enabled once they are.</summary>
    private SceneCameraPixelCtrl Ready()
    {
        // The object stays inactive until both cameras are set, because the component disables
        // itself if it is enabled without them.
        var go = new GameObject("pixel");
        go.SetActive(false);
        var c = go.AddComponent<SceneCameraPixelCtrl>();
        c.SetMainCamera(SceneCamera);
        c.SetUICamera(UiCamera);
        go.SetActive(true);
        Assert.True(c.isActiveAndEnabled);
        return c;
    }

    /// <summary>The scene renders to the screen and the UI camera draws nothing extra.</summary>
    private void AssertFullSize(SceneCameraPixelCtrl c)
    {
        Assert.Null(SceneCamera.targetTexture);
        Assert.Null(c.rt);
        Assert.Empty(UiLists);
        // No image may still be out on loan, so leaving a scale must return its image to the pool.
        Assert.Equal(0, TargetPool.Current.LentCount);
    }

    /// <summary>
    /// For state 1, 1334 x 0.8 = 1067.2 becomes 1067; for state 2, 1334 x 0.7 = 933.8 becomes 933,
    /// so widths are cut down, not rounded.
    /// </summary>
    [Theory]
    [InlineData(1, ScreenPixel.EIGHTY_PERCENT, 1067, 600)]
    [InlineData(2, ScreenPixel.SEVENTY_PERCENT, 933, 525)] // 750 x 0.7f is 525 in single precision
    public void AScaledStateRendersTheSceneSmallerAndTheUiCameraDrawsItOverTheScreen(int value, ScreenPixel expected, int width, int height)
    {
        var asset = LoadDrawMaterial();
        var c = Ready();

        c.SetState(value);

        Assert.Equal(expected, c.GetState());
        var rt = Assert.IsType<TargetTexture>(SceneCamera.targetTexture);
        Assert.Same(c.rt, rt);
        Assert.Equal((width, height, 16, TargetFormat.DefaultHdr), (rt.width, rt.height, rt.depth, rt.format));

        var list = Assert.Single(UiLists);
        Assert.Same(c.commandBuffer, list);
        var draw = Assert.Single(list.Operations);
        Assert.Equal(CommandOpKind.DrawMesh, draw.Kind);
        Assert.Equal(Matrix4x4.Identity, draw.Matrix);
        // The component draws with its own copy of the material, showing the scaled image.
        Assert.Same(c.mat, draw.Material);
        Assert.NotSame(asset, draw.Material);
        Assert.Same(asset.shader, draw.Material!.shader);
        Assert.Equal("Quarn/DrawRect", draw.Material.shader.name);
        Assert.Same(rt, draw.Material.GetTexture("_MainTex"));
        Assert.Null(asset.GetTexture("_MainTex"));

        var quad = draw.Mesh!;
        // Four corners of a square from -1 to 1, with texture coordinates from 0 to 1. The two
        // triangles share the edge between corner 1 (bottom right) and corner 2 (top left).
        Assert.Equal([new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)], quad.vertices);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], quad.uv);
        Assert.Equal([0, 1, 2, 1, 2, 3], quad.triangles);
        Assert.Equal(StorageFlags.DontSave, quad.storageFlags);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// One value above the known states, the number of full size itself and a negative one.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(-1)]
    public void AnyOtherValueGivesFullSizeAndUndoesAScale(int value)
    {
        LoadDrawMaterial();
        var c = Ready();
        // A scale is applied first, so that there is an image and a draw to undo.
        c.SetState(2);
        c.SetState(value);

        Assert.Equal(ScreenPixel.FULL, c.GetState());
        Assert.Equal(ScreenPixel.FULL, c.lastState);
        AssertFullSize(c);
        // The image is kept in the pool for reuse.
        Assert.Equal(1, TargetPool.Current.FreeCount);
    }

    [Fact]
    public void TheSameValueTwiceAppliesOnceAndAnotherValueReplacesTheImage()
    {
        LoadDrawMaterial();
        var c = Ready();
        c.SetState(1);
        var eighty = c.rt!;

        // Applied again, the new screen size would show; the same value leaves the image as it is.
        Screen.SetSize(1000, 500);
        c.SetState(1);
        Assert.Same(eighty, SceneCamera.targetTexture);
        Assert.Equal((1067, 600), (eighty.width, eighty.height));

        Screen.SetSize(1334, 750);
        c.SetState(2);
        var seventy = c.rt!;
        Assert.NotSame(eighty, seventy);
        Assert.Same(seventy, SceneCamera.targetTexture);
        Assert.Equal((933, 525), (seventy.width, seventy.height));
        // The 70 percent image is on loan and the 80 percent one is back in the pool; a count of
        // two on loan would mean the old image was leaked.
        Assert.Equal((1, 1), (TargetPool.Current.LentCount, TargetPool.Current.FreeCount));
        Assert.Same(seventy, Assert.Single(Assert.Single(UiLists).Operations).Material!.GetTexture("_MainTex"));
    }

    [Fact]
    public void DisablingReturnsToFullSizeAndEnablingRestoresTheScale()
    {
        LoadDrawMaterial();
        var c = Ready();
        c.SetState(2);
        // Taken before disabling, since the component lets go of its command list then and the
        // test still has to see that all three were released.
        var (mesh, mat, list) = (c.mesh!, c.mat!, c.commandBuffer!);

        c.enabled = false;

        AssertFullSize(c);
        // The current state falls back to full size while `lastState` keeps the requested scale,
        // which is what enabling again restores from.
        Assert.Equal(ScreenPixel.FULL, c.GetState());
        Assert.Equal(ScreenPixel.SEVENTY_PERCENT, c.lastState);
        Assert.True(list.IsReleased);
        Assert.True(mesh.IsDestroyed && mat.IsDestroyed);
        Assert.Null(c.commandBuffer);

        c.enabled = true;

        Assert.Equal(ScreenPixel.SEVENTY_PERCENT, c.GetState());
        Assert.Equal((933, 525), (SceneCamera.targetTexture!.width, SceneCamera.targetTexture.height));
        var draw = Assert.Single(Assert.Single(UiLists).Operations);
        // The earlier mesh and material were destroyed, so the draw must use newly made ones.
        Assert.True(draw.Material!.IsAlive && draw.Mesh!.IsAlive);

        // A restored scale is undone by asking for full size, which is then what the next enabling restores.
        c.SetState(0);
        AssertFullSize(c);
        c.enabled = false;
        c.enabled = true;
        AssertFullSize(c);
    }

    [Fact]
    public void AComponentAddedBeforeItsCamerasDisablesItselfAndTheScriptsCallsStillApply()
    {
        LoadDrawMaterial();
        // The object is active, so the component is enabled as soon as it is added, finds no
        // cameras and switches itself off.
        var c = new GameObject("pixel").AddComponent<SceneCameraPixelCtrl>();
        Assert.False(c.enabled);

        // Sets both cameras and the state in one call, and takes effect although the component
        // stays disabled.
        c.SetPixel(SceneCamera, UiCamera, 1);

        Assert.False(c.enabled);
        Assert.Equal((1067, 600), (SceneCamera.targetTexture!.width, SceneCamera.targetTexture.height));
        Assert.Single(UiLists);

        c.SetState(2);
        Assert.Equal((933, 525), (SceneCamera.targetTexture!.width, SceneCamera.targetTexture.height));

        // Cameras given as none are ignored.
        c.SetMainCamera(null);
        c.SetUICamera(null);
        Assert.Same(SceneCamera, c.mCamera);
        Assert.Same(UiCamera, c.uiCamera);
    }

    [Fact]
    public void AReplacedCameraLetsGoOfTheImageAndTheDraw()
    {
        LoadDrawMaterial();
        var c = Ready();
        c.SetState(1);
        var otherScene = new GameObject("scene2").AddComponent<Camera>();
        var otherUi = new GameObject("ui2").AddComponent<Camera>();

        // The cameras and the scale change together, so the old pair must be cleaned up before the
        // new image is handed out.
        c.SetPixel(otherScene, otherUi, 2);

        Assert.Null(SceneCamera.targetTexture);
        Assert.Empty(UiLists);
        Assert.Equal((933, 525), (otherScene.targetTexture!.width, otherScene.targetTexture.height));
        Assert.Single(otherUi.GetCommandLists(CameraPoint.BeforeOpaque));
        // Only the new camera's image is on loan; the one the old camera used has been returned.
        Assert.Equal(1, TargetPool.Current.LentCount);
    }

    /// <summary>
    /// Each row gives whether the default material is loaded beforehand, then the bundle and asset
    /// names the component is told to use.
    /// </summary>
    public static TheoryData<bool, string, string> MissingMaterials => new()
    {
        { false, DrawBundle, DrawAsset },              // the bundle is not loaded
        { true, DrawBundle, "mat_none" },              // loaded, but it has no such asset
        { true, "materials/none.ab", DrawAsset },      // a bundle that does not exist
    };

    [Theory]
    [MemberData(nameof(MissingMaterials))]
    public void WithoutTheDrawingMaterialTheSceneStaysAtFullSizeWithOneLineAndTheNextRequestRetries(bool loaded, string bundle, string asset)
    {
        if (loaded) LoadDrawMaterial();
        // The names count from the next time the material is made: here, when the component is enabled.
        var go = new GameObject("pixel");
        go.SetActive(false);
        var c = go.AddComponent<SceneCameraPixelCtrl>();
        c.SetShader(bundle, asset);
        c.SetMainCamera(SceneCamera);
        c.SetUICamera(UiCamera);
        go.SetActive(true);
        Assert.Null(c.mat);
        // Enabling without a material is silent; the warning comes only when a scale is requested.
        Assert.Empty(Warnings);

        c.SetState(1);

        AssertFullSize(c);
        var line = Assert.Single(Warnings);
        Assert.Contains(asset, line);
        Assert.Contains(bundle, line);

        // State 1 is requested a second time on purpose. A repeated value is normally skipped, so
        // this passes only if the failed request was not remembered as applied.
        c.SetShader(DrawBundle, DrawAsset);
        if (!loaded) LoadDrawMaterial();
        c.SetState(1);
        Assert.Equal((1067, 600), (SceneCamera.targetTexture!.width, SceneCamera.targetTexture.height));
        Assert.Single(Assert.Single(UiLists).Operations);
    }

    [Theory]
    [InlineData(ScreenPixel.FULL, 0)]
    [InlineData(ScreenPixel.EIGHTY_PERCENT, 1)]
    [InlineData(ScreenPixel.SEVENTY_PERCENT, 2)]
    public void TheEnumerationFormIsNotRememberedAndMapsBackToItsNumber(ScreenPixel value, int number)
    {
        LoadDrawMaterial();
        var c = Ready();
        // This overload takes the enumeration value and leaves `lastState` at full size, unlike
        // the number form, so the scale is not one that enabling would restore.
        c.SetState(value);
        Assert.Equal(value, c.GetState());
        Assert.Equal(ScreenPixel.FULL, c.lastState);
        Assert.Equal(number, GetStateValue(value));
        Assert.Equal(value, ParseState(number));
    }
}
