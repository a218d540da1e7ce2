/*
 * Checks clicks, arrow-key moves, long presses and listener destruction by feeding mouse and key
 * input to the host and letting the event system find the target. Pointer tests aim at screen
 * points inside or outside an element, while key tests first select the element. Game time decides
 * most outcomes here: a long press starts repeating after 0.3 s of holding, and a click waits for
 * a possible second one when a double-click callback is set. Tests of those timings therefore step
 * time with Advance between inputs and compare the full list of calls.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>Listeners heard through the engine's own pointer input and event system.</summary>
public sealed class PointerListenerInputTests : UiTest
{
    [Fact]
    public void A_mouse_click_on_an_empty_container_reaches_its_click_callback()
    {
        var (canvas, _) = PointerScene();
        var box = Element("box", canvas, new Vector2(100, 100));
        var clicks = new List<Vector2>();
        TransformExtensions.AddClickEventListener(box, (x, y) => clicks.Add(new Vector2(x, y)));
        Host.Step();

        Host.PressMouse(410, 290);
        Host.Step();
        Host.ReleaseMouse(410, 290);
        Host.StepFrames(2);
        // This second click lands outside the 100 x 100 element and must add nothing, so the list
        // holds the first position alone.
        Host.PressMouse(700, 500);
        Host.Step();
        Host.ReleaseMouse(700, 500);
        Host.StepFrames(2);

        Assert.Equal([new Vector2(410, 290)], clicks);
    }

    /// <summary>
    /// A row whose x is NaN expects no move at all, and its y is ignored. Return is such a row even
    /// with touches on, while the switched-off rows show that SetTouchEnable also gates key moves,
    /// for both kinds of listener.
    /// </summary>
    [Theory]
    // key | touches on | the move vector heard (none when NaN) | listener kind
    [InlineData(KeyId.RightArrow, true, 1f, 0f, false)]
    [InlineData(KeyId.LeftArrow, true, -1f, 0f, false)]
    [InlineData(KeyId.UpArrow, true, 0f, 1f, false)]
    [InlineData(KeyId.DownArrow, true, 0f, -1f, false)]
    [InlineData(KeyId.DownArrow, false, float.NaN, 0f, false)]
    [InlineData(KeyId.Return, true, float.NaN, 0f, false)]
    [InlineData(KeyId.LeftArrow, true, -1f, 0f, true)]
    [InlineData(KeyId.UpArrow, false, float.NaN, 0f, true)]
    public void Arrow_keys_on_the_selected_element_reach_the_move_callback_with_the_move_vector(KeyId key, bool touch, float x, float y, bool clickAndDragListener)
    {
        var (canvas, events) = PointerScene();
        var box = Box("box", canvas, 100, 100, 100, 100);
        var moves = new List<Vector2>();
        if (clickAndDragListener)
        {
            var l = EventTriggerListener.Get(box.transform);
            l.onMove = (mx, my) => moves.Add(new Vector2(mx, my));
            l.SetTouchEnable(touch);
        }
        else
        {
            var l = ClickEventTriggerListener.Get(box.transform);
            l.onMove = (mx, my) => moves.Add(new Vector2(mx, my));
            l.SetTouchEnable(touch);
        }
        // Key moves go to the selected object and not to what lies under the pointer, so without
        // this line no row would hear anything.
        events.SetSelectedGameObject(box.gameObject);
        Host.Step();

        Host.PressKey(key);
        Host.Step();
        Host.ReleaseKey(key);
        Host.Step();

        Assert.Equal(float.IsNaN(x) ? [] : [new Vector2(x, y)], moves);
    }

    [Fact]
    public void A_script_that_clears_the_long_press_mid_hold_stops_the_repeats_but_still_hears_the_end()
    {
        var (canvas, _) = PointerScene();
        var box = Box("box", canvas, 100, 100, 100, 100);
        Lua.SetGlobal("box", box.transform);
        Lua.DoString("""
            calls = {}
            local l = QuarnClient.ClickEventTriggerListener.Get(box)
            l.onLongPress = function(n) calls[#calls + 1] = 'long' .. n end
            l.onLongPressEnd = function() calls[#calls + 1] = 'end' end
            l.onClick = function() calls[#calls + 1] = 'click' end
            listener = l
            """);
        Advance(0.5);

        Host.PressMouse(150, 150);
        // Held for 0.45 s, the press has repeated at about 0.3 s and 0.4 s, which gives the two
        // calls checked next.
        Advance(0.45);
        Assert.Equal([2L], Lua.DoString("return #calls"));
        // Clearing ends the repeats of this hold but keeps the callbacks: the release still
        // reports the end, and the next hold calls onLongPress again. Without it the further 0.3 s
        // would bring repeats at about 0.5, 0.6 and 0.7 s. No click follows the release, although
        // onClick is set.
        Lua.DoString("listener:ClearLongPressEvent()");
        Advance(0.3);
        Host.ReleaseMouse(150, 150);
        Advance(0.3);

        Assert.Equal([3L], Lua.DoString("return #calls"));
        Assert.Equal(["long1", "long2", "end"], Lua.DoString("return calls[1], calls[2], calls[3]"));

        // The next hold counts from one again and repeats as usual.
        Host.PressMouse(150, 150);
        Advance(0.35);
        Host.ReleaseMouse(150, 150);
        Advance(0.1);
        Assert.Equal(["long1", "end"], Lua.DoString("return calls[4], calls[5]"));
    }

    [Fact]
    public void A_click_held_back_for_a_double_click_reports_where_it_happened_though_the_mouse_moved_on()
    {
        var (canvas, _) = PointerScene();
        var box = Box("box", canvas, 100, 100, 100, 100);
        var clicks = new List<Vector2>();
        var l = ClickEventTriggerListener.Get(box.transform);
        l.onClick = (x, y) => clicks.Add(new Vector2(x, y));
        // Setting this callback is what makes the click wait. The point (-1, -1) marks a double
        // click, so a wrong one would show up in the same list.
        l.onDoubleClick = () => clicks.Add(new Vector2(-1, -1));
        Advance(0.5);

        Click(120, 130);
        Host.MoveMouse(180, 170);
        Host.Step();
        // The pointer is off the box by the time the click is delivered. A listener that read the
        // mouse position at delivery would report (500, 400) instead of (120, 130).
        Host.MoveMouse(500, 400);
        Advance(0.3);

        Assert.Equal([new Vector2(120, 130)], clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_click_of_the_game_is_a_single_click_and_a_third_quick_click_starts_over(bool clickAndDragListener)
    {
        var (canvas, _) = PointerScene();
        var box = Box("box", canvas, 100, 100, 100, 100);
        var calls = new List<string>();
        if (clickAndDragListener)
        {
            var l = EventTriggerListener.Get(box.transform);
            l.onClick = () => calls.Add("click");
            l.onDoubleClick = () => calls.Add("double");
        }
        else
        {
            var l = ClickEventTriggerListener.Get(box.transform);
            l.onClick = (_, _) => calls.Add("click");
            l.onDoubleClick = () => calls.Add("double");
        }

        // Game time is still below the double-click window here.
        Click(150, 150);
        // Proves that the click above came early enough to matter. If the time of the last click
        // simply started at 0, a click at a game time below the interval would look like the
        // second of a pair.
        Assert.True(Time.time < ClickEventTriggerListener.DoubleClickInterval);
        Advance(0.3);
        Assert.Equal(["click"], calls);

        // The first two clicks make the double and use each other up. If the second one still
        // counted as a possible first, the third would give another double instead of a click that
        // arrives after its wait.
        Click(150, 150);
        Click(150, 150);
        Click(150, 150);
        Advance(0.3);
        Assert.Equal(["click", "double", "click"], calls);
    }

    [Fact]
    public void A_long_press_callback_cleared_mid_hold_leaves_no_repeats_running_after_the_release()
    {
        var (canvas, _) = PointerScene();
        var box = Box("box", canvas, 100, 100, 100, 100);
        Lua.SetGlobal("box", box.transform);
        Lua.DoString("""
            calls = {}
            listener = QuarnClient.ClickEventTriggerListener.Get(box)
            listener.onLongPress = function(n) calls[#calls + 1] = 'long' .. n end
            """);
        Advance(0.5);

        Host.PressMouse(150, 150);
        Advance(0.35);
        // The callback goes away while the repeat is running, so the release has to stop the
        // repeat even though nothing is set to call. A repeat left alive would stay unnoticed
        // until the callback is set again, which is why the test does that and waits 0.5 s.
        Lua.DoString("listener.onLongPress = nil");
        Host.ReleaseMouse(150, 150);
        Advance(0.3);
        // Set again with no finger or button down: nothing may call it.
        Lua.DoString("listener.onLongPress = function(n) calls[#calls + 1] = 'late' .. n end");
        Advance(0.5);

        Assert.Equal([1L, "long1"], Lua.DoString("return #calls, calls[1]"));
    }

    [Fact]
    public void A_destroyed_listener_forgets_its_callbacks_and_its_waiting_click_never_arrives()
    {
        var (canvas, _) = PointerScene();
        var box = Box("box", canvas, 100, 100, 100, 100);
        var calls = new List<string>();
        var l = ClickEventTriggerListener.Get(box.transform);
        l.onClick = (_, _) => calls.Add("click");
        l.onDoubleClick = () => calls.Add("double");
        l.onTouchDown = (_, _) => calls.Add("down");
        l.onTouchUp = (_, _) => calls.Add("up");
        l.onMove = (_, _) => calls.Add("move");
        l.onLongPress = _ => calls.Add("long");
        l.onLongPressEnd = () => calls.Add("end");
        Advance(0.5);

        // Down and up are reported at once, but the click is still waiting because onDoubleClick
        // is set. The listener is destroyed inside that wait.
        Click(150, 150);
        Assert.Equal(["down", "up"], calls);
        EngineObject.Destroy(l);
        Host.Step();
        Advance(0.3);
        Click(150, 150);
        Advance(0.3);

        Assert.Equal(["down", "up"], calls);
        // The C# reference still works after the destruction, so the test can read the fields.
        // They must be null, or the dead listener would keep the callbacks and all they capture
        // alive.
        Assert.True(l.IsDestroyed);
        Assert.False(l.touchEnable);
        Assert.Null(l.onClick);
        Assert.Null(l.onDoubleClick);
        Assert.Null(l.onTouchDown);
        Assert.Null(l.onTouchUp);
        Assert.Null(l.onMove);
        Assert.Null(l.onLongPress);
        Assert.Null(l.onLongPressEnd);
    }
}
