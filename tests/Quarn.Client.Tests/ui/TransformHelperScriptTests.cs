/*
 * Calls the transform helpers from script code and compares the whole array of returned values,
 * since a script learns from the first one whether the call worked. Objects are built in C#,
 * handed over as globals, and then changed and read by short script strings. The first test runs
 * its cases as one sequence on shared objects, so their order matters.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Lua;

namespace Quarn.Client.Tests.UI;

/// <summary>The helpers as scripts call them: true and the results, false and a failure text, never a script error.</summary>
public sealed class TransformHelperScriptTests : UiTest
{
    private object?[] Call(string code) => Lua.DoString(code);

    [Fact]
    public void Helpers_answer_true_then_results_and_false_with_a_text_otherwise()
    {
        var plain = new GameObject("plain").transform;
        plain.localPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child").transform;
        child.SetParent(plain, false);
        // A layer unlike the 3 set later, so the check after the loop proves that the recursive
        // call reached the child.
        child.gameObject.layer = 7;
        var root = Element("root", null, new Vector2(200, 100));
        var item = Element("item", root, new Vector2(50, 20));
        var dead = new GameObject("dead").transform;
        EngineObject.DestroyImmediate(dead.gameObject);
        Lua.SetGlobal("t", plain);
        Lua.SetGlobal("rt", item);
        Lua.SetGlobal("dead", dead);
        Lua.SetGlobal("go", item.gameObject);
        Lua.SetGlobal("other", plain);

        // Later rows rely on earlier ones: the second GetPosition reads what SetPosition stored.
        // Expected values are boxed, so 1.0 (double) and 0L (long) must also match in type.
        // AddChild with an unknown path answers true, then false: the call ran, but nothing was
        // parented.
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
        Assert.Same(plain, item.parent);

        // Failures inside a helper, a nil and a destroyed receiver: false and the failure's text.
        foreach (var code in new[] { "return t:SetPivot(0, 0)", "local f = t.SetVisible; return f(nil, true)", "return dead:SetVisible(true)" })
        {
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
        // The success flag sits at index 0, so index 2 is the y angle; the -90 that was set reads
        // back as 270.
        Assert.Equal(270.0, (double)r[2]!, 3);

        // With the parent inactive the object stays inactive in the hierarchy although its own
        // flag is true again.
        parent.SetActive(false);
        Call("t:SetVisible(false)");
        Call("t:SetVisible(true)");
        Assert.True(t.gameObject.activeSelf);
        Assert.False(t.gameObject.activeInHierarchy);
    }
}
