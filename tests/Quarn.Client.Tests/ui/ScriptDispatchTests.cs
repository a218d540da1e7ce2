/*
 * Checks that calls from Lua pick the right C# overload and that a script function can serve as a
 * listener callback. Objects are handed over as Lua globals, and results come back through
 * DoString as arrays of returned values, with Lua integers as long.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>Overloads of one argument count chosen by the argument's type, and listener callbacks set by scripts.</summary>
public sealed class ScriptDispatchTests : UiTest
{
    [Fact]
    public void SetParent_takes_a_transform_a_scene_object_or_nil()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        c.transform.localPosition = new Vector3(1, 0, 0);
        b.transform.localPosition = new Vector3(5, 0, 0);
        Lua.SetGlobal("a", a.transform);
        Lua.SetGlobal("b", b);
        Lua.SetGlobal("c", c);

        Assert.Equal([true], Lua.DoString("return c:SetParent(a, false)"));
        Assert.Same(a.transform, c.transform.parent);
        // True keeps the world position, so c stays at (1, 0, 0) and its local x becomes 1 - 5 =
        // -4. With false it would keep its local position and end up at x = 6.
        Assert.Equal([true], Lua.DoString("return c:SetParent(b, true)"));
        Assert.Same(b.transform, c.transform.parent);
        Assert.Equal(new Vector3(1, 0, 0), c.transform.position);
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
        var l = button.GetComponent<ClickEventTriggerListener>()!;
        l.OnPointerDown(new PointerEventData(null));
        // Holding for 0.45 s takes in the repeats due at 0.3 and 0.4 s. The 0.3 s after the
        // release shows that no third one follows.
        Advance(0.45);
        l.OnPointerUp(new PointerEventData(null));
        Advance(0.3);
        Assert.Equal([2L], Lua.DoString("return #counts"));
        Assert.Equal([1L, 2L], Lua.DoString("return counts[1], counts[2]"));
    }
}
