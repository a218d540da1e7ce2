/*
 * Exercises GLCommon.PosInRect, UIPathLog, TextureRelation.FixSavePath, DebugSortOrder and
 * SaveScreen without opening a window. The component tests build small object trees, add the
 * component, and call Host.Step so that its per-frame work runs before the results are read. The
 * path test swaps the static data path and must restore it, as later tests read the same value.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The authoring helpers that need no window: rectangle hits, scene paths, save paths, the sorting probe.</summary>
public sealed class ToolsTests : RenderTest
{
    /// <summary>
    /// The rectangle starts at (10, 20) and is 30 by 50, so it ends before x = 40 and y = 70. The
    /// offset is measured from the minimum corner: (39.5, 69.5) gives (29.5, 49.5). A miss gives a
    /// zero offset.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, true, 0f, 0f)]       // the minimum corner is inside
    [InlineData(39.5f, 69.5f, true, 29.5f, 49.5f)]
    [InlineData(40f, 30f, false, 0f, 0f)]      // x = xMin + width is outside
    [InlineData(15f, 70f, false, 0f, 0f)]      // y = yMin + height is outside
    [InlineData(9.99f, 30f, false, 0f, 0f)]
    public void PosInRectIncludesTheMinimumEdgesOnly(float x, float y, bool inside, float ox, float oy)
    {
        Assert.Equal(inside, GLCommon.PosInRect(new RectF(10, 20, 30, 50), new Vector2(x, y), out var offset));
        Assert.Equal(new Vector2(ox, oy), offset);
    }

    [Fact]
    public void UIPathLogNamesThePathBelowTheRoot()
    {
        var root = new GameObject("UIRoot");
        var panel = new GameObject("panel");
        panel.transform.SetParent(root.transform);
        var item = new GameObject("item");
        item.transform.SetParent(panel.transform);
        var deep = item.AddComponent<UIPathLog>();
        var shallow = panel.AddComponent<UIPathLog>();
        var top = root.AddComponent<UIPathLog>();
        // The hierarchy is complete before the step, so each path is built from final parents. The
        // root's own name is left out, which makes the root's path empty.
        Host.Step();
        Assert.Equal("panel/item", deep.uiPath);
        Assert.Equal("panel", shallow.uiPath);
        Assert.Equal("", top.uiPath);
    }

    [Theory]
    [InlineData("{data}/tex/a.png", "Assets/tex/a.png")]
    [InlineData("{data}", "Assets")]
    [InlineData("{data}2/tex/a.png", "{data}2/tex/a.png")]  // a sibling folder whose name only starts alike
    [InlineData("/elsewhere/a.png", "/elsewhere/a.png")]
    [InlineData("", "")]
    public void FixSavePathWritesPathsInTheDataFolderFromAssets(string path, string expected)
    {
        // Static state shared with other tests; it is saved here and restored in the finally
        // block.
        var old = Application.dataPath;
        try
        {
            Application.dataPath = "/game/project/data";
            Assert.Equal(expected.Replace("{data}", Application.dataPath), TextureRelation.FixSavePath(path.Replace("{data}", Application.dataPath)));
        }
        finally
        {
            Application.dataPath = old;
        }
    }

    [Fact]
    public void DebugSortOrderReadsTheRendererOrWritesIt()
    {
        var go = new GameObject("drawn");
        go.AddComponent<MeshHolder>().sharedMesh = Quarn.Engine.Assets.MeshShapes.Quad();
        var drawer = go.AddComponent<MeshDrawer>();
        drawer.sortingOrder = 7;
        drawer.sortingLayerID = 3;
        var probe = go.AddComponent<DebugSortOrder>();
        // The probe starts in read mode, so this step copies 7 and 3 from the drawer into its
        // fields.
        Host.Step();
        Assert.Same(drawer, probe.render);
        Assert.Equal((7, 3), (probe.sortingOrder, probe.sortingLayerID));

        // With read off the direction turns round: the probe's values are written to the drawer on
        // the next step.
        probe.read = false;
        probe.sortingOrder = -2;
        probe.sortingLayerID = 5;
        Host.Step();
        Assert.Equal((-2, 5), (drawer.sortingOrder, drawer.sortingLayerID));

        // Without a renderer it does nothing.
        var lone = new GameObject("lone").AddComponent<DebugSortOrder>();
        Host.Step();
        Assert.Null(lone.render);
    }

    [Fact]
    public void SaveScreenTakesItsOwnCameraAndSaysWhyACaptureCannotBeMade()
    {
        var camera = MakeCamera("shot");
        var save = camera.gameObject.AddComponent<SaveScreen>();
        // No step has run yet, so the camera must already be set when the component is added.
        Assert.Same(camera, save.camera);
        Assert.Equal((1920, 1080, 2), (save.width, save.height, save.scale));
        // A scale of 0 makes Capture return false, log a warning and leave no file behind.
        save.scale = 0;
        Assert.False(save.Capture(Path.Combine(Persistent.Path, "shot.png")));
        Assert.True(Logs.Has(Quarn.Engine.Logging.LogLevel.Warning, "cannot be made"));
        Assert.False(File.Exists(Path.Combine(Persistent.Path, "shot.png")));
    }
}
