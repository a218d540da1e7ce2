/*
 * Builds a three-level hierarchy and checks that UIPathLog joins the names from below the root
 * down to its own object with slashes.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The path of an object below its root.</summary>
public sealed class UIPathLogTests : RenderTest
{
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
        // The paths are read after one step; the root contributes no name, so its own path is
        // empty.
        Host.Step();
        Assert.Equal("panel/item", deep.uiPath);
        Assert.Equal("panel", shallow.uiPath);
        Assert.Equal("", top.uiPath);
    }
}
