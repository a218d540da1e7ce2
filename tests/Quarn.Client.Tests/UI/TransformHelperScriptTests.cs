/*
 * Drives the transform, view and listener helpers through Lua: each test builds objects in C#,
 * publishes them as Lua globals, runs snippets with DoString and compares the returned values or
 * the state left on the objects. A helper's first result is a success flag and its own results
 * follow, which is why most expectations start with true or false. The UiTest base supplies the
 * script state, the element factory and the frame stepping. Snippets within a test share their
 * objects, so an earlier call often sets up what a later one expects.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Lua;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>The helpers as scripts call them: true and the results, false and a failure text, never a script error.</summary>
public sealed class TransformHelperScriptTests : UiTest
{
    private object?[] Call(string code) => Lua.DoString(code);

    [Fact]
    public void Helpers_answer_true_then_results_and_false_with_a_text_otherwise()
    {
        var plain = new GameObject("plain").transform;
        // With no parent, local and world position agree, so the first GetPosition case must read
        // 1, 2, 3 either way.
        plain.localPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child").transform;
        child.SetParent(plain, false);
        // Layer 7 differs from the 3 set later on the parent, so the child shows whether SetLayer
        // with true reaches descendants.
        child.gameObject.layer = 7;
        var root = Element("root", null, new Vector2(200, 100));
        var item = Element("item", root, new Vector2(50, 20));
        var dead = new GameObject("dead").transform;
        // The C# reference stays non-null after the destruction, so Lua receives a dead object
        // here, not nil.
        EngineObject.DestroyImmediate(dead.gameObject);
        Lua.SetGlobal("t", plain);
        Lua.SetGlobal("rt", item);
        Lua.SetGlobal("dead", dead);
        Lua.SetGlobal("go", item.gameObject);
        Lua.SetGlobal("other", plain);

        // The cases run in this order on shared objects: SetPosition(4, 5, 6) is what the second
        // GetPosition reads back. A leading true only says that the call went through; AddChild
        // with an unknown child name still answers true, then false as its own result. Coordinates
        // come back as doubles and the layer as a long, hence 0.0 beside 0L.
        var cases = new (string Code, object?[] Expected)[]
        {
            ("return t:GetPosition()", [true, 1.0, 2.0, 3.0]),
            ("return t:SetPosition(4, 5, 6)", [true]),
            ("return t:GetPosition()", [true, 4.0, 5.0, 6.0]),
            ("return t:SetPosition(4, 5)", [false, LuaResults.NoMatchedOverride]),
            ("return t:SetLayer(3, true)", [true, 0L]),
            ("return t:GetText()", [true, ""]),
            ("return t:GetUISize()", [true, 0.0, 0.0]),
            ("return rt:GetUISize()", [true, 50.0, 20.0]),
            ("return t:AddChild(rt, 'nowhere')", [true, false]),
            ("return rt:GetRectTransformPos()", [true, 0.0, 0.0]),
            ("return go:SetParent(other, true)", [true]),
            ("return rt:GetRectTransformPos()", [true, 0.0, 0.0]),
        };
        foreach (var (code, expected) in cases)
            Assert.Equal(expected, Call(code));

        Assert.Equal(3, child.gameObject.layer);
        // The parent was changed by the go:SetParent(other, true) case, where other is the same
        // transform as t.
        Assert.Same(plain, item.parent);

        // Failures inside a helper, a nil and a destroyed receiver: false and the failure's text.
        foreach (var code in new[] { "return t:SetPivot(0, 0)", "local f = t.SetVisible; return f(nil, true)", "return dead:SetVisible(true)" })
        {
            // The three snippets fail differently: SetPivot is called on a transform that is no
            // RectTransform, SetVisible is taken off t and called with nil as receiver, and the
            // last receiver is destroyed.
            var r = Call(code);
            Assert.Equal(2, r.Length);
            Assert.Equal(false, r[0]);
            Assert.False(string.IsNullOrEmpty(r[1] as string), code);
        }
    }

    [Fact]
    public void GetRotation_answers_angles_in_0_to_360_and_SetVisible_only_sets_the_own_flag()
    {
        var parent = new GameObject("p");
        var t = new GameObject("t").transform;
        t.SetParent(parent.transform, false);
        Lua.SetGlobal("t", t);
        var r = Call("t:SetRotation(0, -90, 0); return t:GetRotation()");
        Assert.Equal(true, r[0]);
        // Index 0 is the flag and 1 to 3 are the x, y and z angles, so r[2] is y: -90 + 360 = 270.
        Assert.Equal(270.0, (double)r[2]!, 3);

        // With the parent inactive the two flags differ: SetVisible(true) must turn activeSelf on
        // again while activeInHierarchy stays false. The preceding SetVisible(false) gives it
        // something to change.
        parent.SetActive(false);
        Call("t:SetVisible(false)");
        Call("t:SetVisible(true)");
        Assert.True(t.gameObject.activeSelf);
        Assert.False(t.gameObject.activeInHierarchy);
    }
}

/// <summary>The view helpers (text, sprite, fade) and the sorting helpers, through the scripts.</summary>
public sealed class ViewHelperScriptTests : UiTest
{
    [Fact]
    public void Fades_text_and_sorting_work_on_what_the_object_has()
    {
        var canvasGo = new GameObject("canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        var panel = Element("panel", canvasGo.transform, new Vector2(100, 100));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var pic = Element("pic", canvasGo.transform, new Vector2(10, 10));
        var image = pic.gameObject.AddComponent<Image>();
        image.color = new Color(1f, 0.5f, 0.25f, 1f);
        var label = Element("label", canvasGo.transform, new Vector2(10, 10)).gameObject.AddComponent<Text>();
        var hidden = Element("hidden", canvasGo.transform, new Vector2(10, 10));
        hidden.gameObject.SetActive(false);
        Lua.SetGlobal("panel", panel);
        Lua.SetGlobal("pic", pic);
        Lua.SetGlobal("label", label.transform);
        Lua.SetGlobal("canvas", canvasGo.transform);
        Lua.SetGlobal("hidden", hidden);

        // The panel carries a CanvasGroup and the picture only an Image, so the same helper has to
        // fade the group's alpha in one case and the colour's alpha in the other.
        Assert.Equal(true, Lua.DoString("return panel:DOAlphaF(0, 0.5, false)")[0]);
        Assert.Equal(true, Lua.DoString("return pic:DOAlphaF(0.2, 0.5, false, 1)")[0]);
        Assert.Equal([false, Quarn.Engine.Lua.LuaResults.NoMatchedOverride], Lua.DoString("return pic:DOAlphaF(0.2)"));
        // Both fades must have reached their end values within these 60 frames. The refused
        // two-argument call before it must not disturb the running one.
        Host.StepFrames(60);
        Assert.Equal(0f, group.alpha, 3);
        Assert.Equal((1f, 0.5f, 0.25f), (image.color.r, image.color.g, image.color.b));
        Assert.Equal(0.2f, image.color.a, 4);

        Assert.Equal([true], Lua.DoString("return label:SetText('你好')"));
        // Building the mesh clears the dirty flag left by the first SetText; only then does the
        // flag show that setting an equal text again causes no rebuild.
        label.GetMesh();
        Lua.DoString("label:SetText('你好')");
        Assert.False(label.isVerticesDirty);
        Assert.Equal([true, "你好"], Lua.DoString("return label:GetText()"));

        Assert.Equal([true], Lua.DoString("return canvas:SetSortingOrder(12)"));
        Assert.Equal(12, canvas.sortingOrder);
        Assert.Equal([true], Lua.DoString("return canvas:SetSortingOrderOff(3, false)"));
        // The offset call adds to the order set before, 12 + 3 = 15, and the canvas must be found
        // although the asking object is inactive.
        Assert.Equal([true, 15L], Lua.DoString("return hidden:GetParentCanvasSortingOrder()"));
        // The picture has no canvas of its own, and only the success flag is checked.
        Assert.Equal([true], Lua.DoString("return pic:SetSortingLayer(4)"));
    }
}

/// <summary>Overloads of one argument count chosen by the argument's type, and listener callbacks set by scripts.</summary>
public sealed class ScriptDispatchTests : UiTest
{
    [Fact]
    public void SetParent_takes_a_transform_a_scene_object_or_nil()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        // The offsets 1 and 5 tell the two modes apart: moving c under b with true keeps its world
        // x at 1 (local x becomes -4), while false would put it at 6.
        c.transform.localPosition = new Vector3(1, 0, 0);
        b.transform.localPosition = new Vector3(5, 0, 0);
        Lua.SetGlobal("a", a.transform);
        Lua.SetGlobal("b", b);
        Lua.SetGlobal("c", c);

        Assert.Equal([true], Lua.DoString("return c:SetParent(a, false)"));
        Assert.Same(a.transform, c.transform.parent);
        Assert.Equal([true], Lua.DoString("return c:SetParent(b, true)"));
        Assert.Same(b.transform, c.transform.parent);
        Assert.Equal(new Vector3(1, 0, 0), c.transform.position);
        // A nil parent detaches c instead of counting as a missing argument; the one-argument call
        // below is what matches no overload.
        Assert.Equal([true], Lua.DoString("return c:SetParent(nil, false)"));
        Assert.Null(c.transform.parent);
        Assert.Equal([false, Quarn.Engine.Lua.LuaResults.NoMatchedOverride], Lua.DoString("return c:SetParent(a)"));
    }

    [Fact]
    public void A_script_long_press_callback_counts_its_repeats_on_game_time()
    {
        Advance(0.5);
        var button = Element("button", null, new Vector2(10, 10));
        Lua.SetGlobal("button", button);
        Lua.DoString("""
            counts = {}
            local l = QuarnClient.ClickEventTriggerListener.Get(button)
            l.onLongPress = function(n) counts[#counts + 1] = n end
            listener = l
            """);
        // Fetches the listener that Get attached from the script, so the pointer events below
        // reach the Lua callback.
        var l = button.GetComponent<ClickEventTriggerListener>()!;
        l.OnPointerDown(new PointerEventData(null));
        Advance(0.45);
        // Releasing ends the repeats: 0.45 s of holding gave two calls, numbered 1 and 2, and the
        // 0.3 s that follow must add none.
        l.OnPointerUp(new PointerEventData(null));
        Advance(0.3);
        Assert.Equal([2L], Lua.DoString("return #counts"));
        Assert.Equal([1L, 2L], Lua.DoString("return counts[1], counts[2]"));
    }
}
