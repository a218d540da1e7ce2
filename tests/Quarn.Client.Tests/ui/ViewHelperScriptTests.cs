/*
 * Drives the fade, text and sorting helpers from scripts against one canvas whose children carry
 * different components. The single test runs as a sequence: fades are started and stepped to their
 * end, then text is set and read, then sorting values are changed. The sorting checks build on
 * each other, because the order set first is the base for the later offset.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace Quarn.Client.Tests.UI;

/// <summary>The view helpers (text, sprite, fade) and the sorting helpers, through the scripts.</summary>
public sealed class ViewHelperScriptTests : UiTest
{
    [Fact]
    public void Fades_text_and_sorting_work_on_what_the_object_has()
    {
        var canvasGo = new GameObject("canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        var panel = Element("panel", canvasGo.transform, new Vector2(100, 100));
        var group = panel.gameObject.AddComponent<UIGroup>();
        var pic = Element("pic", canvasGo.transform, new Vector2(10, 10));
        var image = pic.gameObject.AddComponent<Image>();
        // Three different colour channels make it visible if the fade touches anything but alpha.
        image.color = new Color(1f, 0.5f, 0.25f, 1f);
        var label = Element("label", canvasGo.transform, new Vector2(10, 10)).gameObject.AddComponent<Text>();
        var hidden = Element("hidden", canvasGo.transform, new Vector2(10, 10));
        hidden.gameObject.SetActive(false);
        Lua.SetGlobal("panel", panel);
        Lua.SetGlobal("pic", pic);
        Lua.SetGlobal("label", label.transform);
        Lua.SetGlobal("canvas", canvasGo.transform);
        Lua.SetGlobal("hidden", hidden);

        Assert.Equal(true, Lua.DoString("return panel:DOAlphaF(0, 0.5, false)")[0]);
        Assert.Equal(true, Lua.DoString("return pic:DOAlphaF(0.2, 0.5, false, 1)")[0]);
        Assert.Equal([false, Quarn.Engine.Lua.LuaResults.NoMatchedOverride], Lua.DoString("return pic:DOAlphaF(0.2)"));
        // Sixty frames of 10 ms are 0.6 s, past the 0.5 s of both fades, so the end values must
        // have been reached.
        Host.StepFrames(60);
        Assert.Equal(0f, group.alpha, 3);
        Assert.Equal((1f, 0.5f, 0.25f), (image.color.r, image.color.g, image.color.b));
        Assert.Equal(0.2f, image.color.a, 4);

        Assert.Equal([true], Lua.DoString("return label:SetText('你好')"));
        // Building the mesh clears the dirty flag, so the flag afterwards tells whether setting an
        // identical text forces a rebuild.
        label.GetMesh();
        Lua.DoString("label:SetText('你好')");
        Assert.False(label.isVerticesDirty);
        Assert.Equal([true, "你好"], Lua.DoString("return label:GetText()"));

        Assert.Equal([true], Lua.DoString("return canvas:SetSortingOrder(12)"));
        Assert.Equal(12, canvas.sortingOrder);
        Assert.Equal([true], Lua.DoString("return canvas:SetSortingOrderOff(3, false)"));
        // The offset adds to the order set before: 12 + 3 = 15. The asking object is inactive and
        // must still find the canvas above it.
        Assert.Equal([true, 15L], Lua.DoString("return hidden:GetParentCanvasSortingOrder()"));
        // Without a canvas of its own the object's sorting layer stays with the canvas above it, untouched.
        Assert.Equal([true], Lua.DoString("return pic:SetSortingLayer(4)"));
        Assert.Null(pic.GetComponent<Canvas>());
        Assert.Equal(0, canvas.sortingLayerID);
        Assert.Equal([true], Lua.DoString("return canvas:SetSortingLayer(4)"));
        Assert.Equal(4, canvas.sortingLayerID);
        // Changing the layer must leave the order within it as it was.
        Assert.Equal(15, canvas.sortingOrder);
    }
}
