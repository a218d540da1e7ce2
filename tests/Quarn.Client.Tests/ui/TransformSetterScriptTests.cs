/*
 * Checks the setters that scripts use to place, turn, parent and lay out objects, by calling them
 * through the script state and then reading the C# objects. Each helper answers a success flag
 * first, so an expected array of one true means the call ran and returned nothing more. Scenes are
 * arranged so that local and world values, or neighbouring layers and pivots, differ; a helper
 * that worked in the wrong space or touched too much would give visibly different numbers.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace Quarn.Client.Tests.UI;

/// <summary>The helpers that place, orient, parent and layer objects and lay out UI elements, called from scripts.</summary>
public sealed class TransformSetterScriptTests : UiTest
{
    /// <summary>
    /// Compares to four decimals, because rotated vectors carry float rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    /// <summary>A child at local (0, 0, 5) of a parent at (10, 0, 0) turned a quarter about y, so local and world differ.</summary>
    private Transform TurnedChild()
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localRotation = MathUtil.Euler(0, 90, 0);
        var t = new GameObject("t").transform;
        t.SetParent(parent, false);
        t.localPosition = new Vector3(0, 0, 5);
        Lua.SetGlobal("t", t);
        return t;
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -2f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(-3f, -1f, 2f)]
    public void SetLookDir_turns_the_local_forward_axis_along_the_direction_with_up_nearest_world_up(float x, float y, float z)
    {
        var t = TurnedChild();
        // Invariant formatting keeps a decimal comma of the machine's culture from splitting one
        // number into two script arguments.
        Assert.Equal([true], Lua.DoString(FormattableString.Invariant($"return t:SetLookDir({x}, {y}, {z})")));

        // The direction may have any length other than zero: (0, 0, -2) is expected to act as (0,
        // 0, -1).
        var f = Vector3.Normalize(new Vector3(x, y, z));
        Near(f, Vector3.Transform(Vector3.UnitZ, t.localRotation));
        // Expected up is world up with its part along f removed, then normalised. For (1, 1, 0)
        // that leaves (-0.5, 0.5, 0), so about (-0.707, 0.707, 0). A vertical direction would
        // leave a zero vector, so this formula can't serve for one.
        Near(Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, f) * f), Vector3.Transform(Vector3.UnitY, t.localRotation));
        // The direction is read in the parent's space, so the world forward is that direction
        // turned by the parent.
        Near(t.parent!.TransformDirection(f), t.forward);
    }

    [Theory]
    [InlineData(20f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 7f, -3f)]
    public void SetLookAt_points_the_forward_axis_at_the_world_point(float x, float y, float z)
    {
        var t = TurnedChild();
        Assert.Equal([true], Lua.DoString(FormattableString.Invariant($"return t:SetLookAt({x}, {y}, {z})")));

        // Here the argument is a world point, so the expected forward is compared in world space
        // without going through the parent.
        var f = Vector3.Normalize(new Vector3(x, y, z) - t.position);
        Near(f, t.forward);
        // A level right axis together with an up axis in the upper half means the object has not
        // rolled about its line of sight.
        Assert.True(t.up.Y > 0, $"up {t.up}");
        Assert.Equal(0f, t.right.Y, 4);
    }

    [Fact]
    public void ResetPRS_resets_the_local_values_under_a_moved_parent()
    {
        var t = TurnedChild();
        t.localRotation = MathUtil.Euler(10, 20, 30);
        t.localScale = new Vector3(2, 3, 4);

        Assert.Equal([true], Lua.DoString("return t:ResetPRS()"));

        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(Quaternion.Identity, t.localRotation);
        Assert.Equal(Vector3.One, t.localScale);
        // A zero local offset puts the object exactly on its parent, whatever the parent's
        // rotation.
        Near(new Vector3(10, 0, 0), t.position);
    }

    [Fact]
    public void ClearAllChild_destroys_every_child_at_the_end_of_the_frame()
    {
        var t = new GameObject("t").transform;
        var children = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var c = new GameObject("c" + i);
            c.transform.SetParent(t, false);
            children.Add(c);
        }
        // An inactive child has to be destroyed as well, so one of the three is switched off.
        children[1].SetActive(false);
        var grandchild = new GameObject("g");
        grandchild.transform.SetParent(children[2].transform, false);
        Lua.SetGlobal("t", t);

        Assert.Equal([true], Lua.DoString("return t:ClearAllChild()"));
        // The children still count right after the call and go when the frame is stepped; a script
        // that counts them in the same frame sees the old number.
        Assert.Equal(3, t.childCount);
        Host.Step();

        Assert.Equal(0, t.childCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed, c.name));
        Assert.True(grandchild.IsDestroyed);
        Assert.False(t.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Paths start at the direct children of t: 'b' alone finds nothing because b hangs under a,
    /// while 'a/b' reaches it.
    /// </summary>
    [Theory]
    // call | the parent obj ends under ("" when obj stays where it was) | helper result
    [InlineData("t:AddChild(obj)", "t", true)]
    [InlineData("t:AddChild(obj, 'a')", "a", true)]
    [InlineData("t:AddChild(obj, 'a/b')", "b", true)]
    [InlineData("t:AddChild(obj, 'a/nowhere')", "", false)]
    [InlineData("t:AddChild(obj, 'b')", "", false)]
    public void AddChild_parents_under_the_descendant_at_the_path_and_keeps_the_local_values(string call, string parent, bool result)
    {
        // The possible parents stand at different places, so keeping the world position would
        // show. The object's world x is 100 + 1 = 101, which under t would need a local x of 151
        // instead of the expected 1.
        var t = new GameObject("t").transform;
        t.localPosition = new Vector3(-50, 0, 0);
        var a = new GameObject("a").transform;
        a.SetParent(t, false);
        a.localPosition = new Vector3(0, 7, 0);
        new GameObject("b").transform.SetParent(a, false);
        var elsewhere = new GameObject("elsewhere").transform;
        elsewhere.localPosition = new Vector3(100, 0, 0);
        var obj = new GameObject("obj").transform;
        obj.SetParent(elsewhere, false);
        obj.localPosition = new Vector3(1, 2, 3);
        obj.localScale = new Vector3(2, 2, 2);
        Lua.SetGlobal("t", t);
        Lua.SetGlobal("obj", obj);

        // The first value says that the helper ran, the second whether the path was found, so a
        // missing path is an ordinary answer and not a failure.
        Assert.Equal([true, result], Lua.DoString("return " + call));

        Assert.Equal(parent == "" ? "elsewhere" : parent, obj.parent!.name);
        Assert.Equal(new Vector3(1, 2, 3), obj.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), obj.localScale);
    }

    [Fact]
    public void AddChild_of_an_ancestor_under_its_own_descendant_fails_and_leaves_the_hierarchy()
    {
        var t = new GameObject("t").transform;
        var a = new GameObject("a").transform;
        a.SetParent(t, false);
        Lua.SetGlobal("t", t);

        var r = Lua.DoString("return t:AddChild(t, 'a')");

        // Putting t under its own child would close a loop. Unlike a missing path this counts as a
        // failure, with false first and a text after it.
        Assert.Equal(false, r[0]);
        Assert.False(string.IsNullOrEmpty(r[1] as string));
        Assert.Null(t.parent);
        Assert.Same(t, a.parent);
    }

    [Theory]
    // call | layer answered | layer of the object, of its child and of its grandchild afterwards
    [InlineData("t:SetLayer(3)", 2, 3, 5, 6)]
    [InlineData("t:SetLayer(3, false)", 2, 3, 5, 6)]
    [InlineData("t:SetLayer(3, true)", 2, 3, 3, 3)]
    [InlineData("child:SetLayer(8)", 5, 2, 8, 6)]
    public void SetLayer_changes_the_children_only_when_asked_and_answers_the_previous_layer(string call, long previous, int top, int child, int grandchild)
    {
        // Three different starting layers show which object changed and whose old layer is
        // answered: child:SetLayer(8) answers 5 and leaves 2 and 6 around it.
        var t = new GameObject("t") { layer = 2 };
        var c = new GameObject("c") { layer = 5 };
        var g = new GameObject("g") { layer = 6 };
        c.transform.SetParent(t.transform, false);
        g.transform.SetParent(c.transform, false);
        Lua.SetGlobal("t", t.transform);
        Lua.SetGlobal("child", c.transform);

        Assert.Equal([true, previous], Lua.DoString("return " + call));

        Assert.Equal((top, child, grandchild), (t.layer, c.layer, g.layer));
    }

    [Theory]
    // call | pivot afterwards, from (0.2, 0.8)
    [InlineData("rt:SetPivotX(0.5)", 0.5f, 0.8f)]
    [InlineData("rt:SetPivotY(0.1)", 0.2f, 0.1f)]
    [InlineData("rt:SetPivot(1, 0)", 1f, 0f)]
    [InlineData("rt:SetUIPivot(0.25, 0.75)", 0.25f, 0.75f)]
    public void Pivot_setters_replace_only_what_they_name(string call, float x, float y)
    {
        var rt = Element("rt", Element("parent", null, new Vector2(200, 100)), new Vector2(50, 20));
        // Neither starting value appears among the pivots being set, so an axis that should stay
        // can't pass by coincidence.
        rt.pivot = new Vector2(0.2f, 0.8f);
        Lua.SetGlobal("rt", rt);

        Assert.Equal([true], Lua.DoString("return " + call));

        Assert.Equal(x, rt.pivot.X, 5);
        Assert.Equal(y, rt.pivot.Y, 5);
    }

    [Fact]
    public void Rect_setters_place_and_size_the_element_and_do_nothing_to_a_plain_object()
    {
        var parent = Element("parent", null, new Vector2(200, 100));
        var rt = Element("rt", parent, new Vector2(50, 20));
        var plain = new GameObject("plain").transform;
        plain.localPosition = new Vector3(1, 2, 3);
        Lua.SetGlobal("rt", rt);
        Lua.SetGlobal("plain", plain);

        Assert.Equal([true], Lua.DoString("return rt:SetUIPosition(12, -7)"));
        Assert.Equal(new Vector2(12, -7), rt.anchoredPosition);
        Assert.Equal([true, 12.0, -7.0], Lua.DoString("return rt:GetUIPosition()"));

        Assert.Equal([true], Lua.DoString("return rt:SetUIPosition3D(3, 4, -9)"));
        Assert.Equal(new Vector3(3, 4, -9), rt.anchoredPosition3D);
        // The third coordinate goes straight into the local z, whereas x and y are measured from
        // the anchors.
        Assert.Equal(-9f, rt.localPosition.Z);

        // Stretched across the parent's width less 20, and 30 high in its lower half.
        Assert.Equal([true], Lua.DoString("rt:SetUIAnchorMin(0, 0); rt:SetUIAnchorMax(1, 0.5); return rt:SetUISize(-20, 30)"));
        Assert.Equal((Vector2.Zero, new Vector2(1, 0.5f), new Vector2(-20, 30)), (rt.anchorMin, rt.anchorMax, rt.sizeDelta));
        // The size is added to the span between the anchors: 200 * 1 - 20 = 180 wide and 100 * 0.5
        // + 30 = 80 high.
        Assert.Equal([true, 180.0, 80.0], Lua.DoString("return rt:GetUISize()"));

        // On an object without a rect these calls still answer true, so a script can't tell from
        // the result that nothing happened.
        foreach (var call in new[] { "SetUIPosition(5, 5)", "SetUIPosition3D(5, 5, 5)", "SetUIAnchorMin(1, 1)", "SetUIAnchorMax(1, 1)", "SetUISize(5, 5)", "SetUIPivot(1, 1)" })
            Assert.Equal([true], Lua.DoString("return plain:" + call));
        Assert.Equal(new Vector3(1, 2, 3), plain.localPosition);
        Assert.IsNotType<RectTransform>(plain);
        // Zeros stand for "no rect" here; the plain object's own position (1, 2, 3) is not used
        // instead.
        Assert.Equal([true, 0.0, 0.0], Lua.DoString("return plain:GetUIPosition()"));
    }
}
