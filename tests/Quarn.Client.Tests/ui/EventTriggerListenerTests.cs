/*
 * Drives the drag listeners and the submit listener with simulated mouse, touch and key input, and
 * checks which callbacks run, in what order and with what values. A test builds its scene with
 * PointerScene, puts a listener on a box through the static Get, sets callbacks, then follows
 * input with Host.Step so that the engine sees it in a frame. C# callbacks write to _calls, while
 * script callbacks write to Lua globals that are read back through DoString.
 */
using Quarn.Engine.Platform;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>The click-and-drag, drag-only and submit listeners, heard through the engine's pointer and key input.</summary>
public sealed class EventTriggerListenerTests : UiTest
{
    private readonly List<string> _calls = [];

    private static string P(float x, float y) => FormattableString.Invariant($"{x},{y}");

    /// <summary>
    /// Leaves onDoubleClick unset on purpose for the order checks: without that callback a click is
    /// reported at once, so its place among the other entries is fixed.
    /// </summary>
    private EventTriggerListener Listen(Image box)
    {
        var l = EventTriggerListener.Get(box.transform);
        l.onClick = () => _calls.Add("click");
        l.onTouchDown = (x, y) => _calls.Add("down " + P(x, y));
        l.onTouchUp = (x, y) => _calls.Add("up " + P(x, y));
        l.onDragBegin = (x, y) => _calls.Add("begin " + P(x, y));
        l.onDrag = (x, y) => _calls.Add("drag " + P(x, y));
        l.onDragEnd = (x, y) => _calls.Add("end " + P(x, y));
        return l;
    }

    [Fact]
    public void A_mouse_drag_reports_press_drag_release_click_and_end_with_the_pointer_positions()
    {
        var (canvas, _) = PointerScene();
        var l = Listen(Box("box", canvas, 100, 100, 100, 100));
        Host.Step();

        Host.PressMouse(110, 120);
        Host.Step();
        Host.MoveMouse(115, 120); // under the drag threshold
        Host.Step();
        // This point is 20 units from the press and past the threshold, so begin and the first
        // drag are both reported here with the same position. The 5-unit move before it leaves no
        // entry at all.
        Host.MoveMouse(130, 120);
        Host.Step();
        Host.MoveMouse(150, 125);
        Host.Step();
        Host.ReleaseMouse(150, 125);
        Host.Step();

        Assert.Equal(["down 110,120", "begin 130,120", "drag 130,120", "drag 150,125", "up 150,125", "click", "end 150,125"], _calls);
        Assert.Same(l, EventTriggerListener.Get(l.transform));
    }

    [Fact]
    public void Switched_off_touches_silence_every_callback()
    {
        var (canvas, _) = PointerScene();
        var l = Listen(Box("box", canvas, 100, 100, 100, 100));
        // With this callback set a click is held back before it is reported, so the delayed path
        // must stay silent too. The 0.3 s wait at the end outlasts that delay.
        l.onDoubleClick = () => _calls.Add("double");
        l.SetTouchEnable(false);
        Host.Step();

        Host.PressMouse(110, 120);
        Host.Step();
        Host.MoveMouse(150, 120);
        Host.Step();
        Host.ReleaseMouse(150, 120);
        Host.Step();
        Click(120, 120);
        Advance(0.3);

        Assert.Empty(_calls);
    }

    /// <summary>
    /// With a double-click callback and a gap of 0.3 s, the first click's wait runs out before the
    /// second click, so one click is heard by then and the other follows later. At 0.1 s the two
    /// clicks make one double, with no single click before or after it.
    /// </summary>
    [Theory]
    // double-click callback set | second click after (s; 0: none) | calls right after the last click | calls 0.3 s later
    [InlineData(false, 0.0, "click", "click")]
    [InlineData(false, 0.1, "click click", "click click")]
    [InlineData(true, 0.0, "", "click")]
    [InlineData(true, 0.1, "double", "double")]
    [InlineData(true, 0.3, "click", "click click")]
    public void Clicks_wait_for_a_double_click_only_when_one_is_wanted(bool withDouble, double gap, string atOnce, string later)
    {
        var (canvas, _) = PointerScene();
        var l = EventTriggerListener.Get(Box("box", canvas, 100, 100, 100, 100).transform);
        l.onClick = () => _calls.Add("click");
        if (withDouble) l.onDoubleClick = () => _calls.Add("double");
        // Clear of the game's first double-click window (a first click inside it is a case of its own).
        Advance(0.5);

        Click(150, 150);
        if (gap > 0)
        {
            // The wait is two frames shorter than the gap, to leave room for the frames the click
            // itself takes.
            Advance(gap - 2 * Frame);
            Click(150, 150);
        }
        Assert.Equal(atOnce, string.Join(' ', _calls));
        Advance(0.3);
        Assert.Equal(later, string.Join(' ', _calls));
    }

    [Fact]
    public void A_finger_drag_reaches_the_script_callbacks_of_a_drag_listener()
    {
        var (canvas, _) = PointerScene();
        var box = Box("box", canvas, 100, 100, 100, 100);
        Lua.SetGlobal("box", box.transform);
        // The callbacks look up the global calls whenever they run, so a later chunk can empty it
        // by assigning a new table. The listener goes into a global as well, because a local ends
        // with its chunk.
        Lua.DoString("""
            calls = {}
            local l = QuarnClient.DragEventTriggerListener.Get(box)
            local function rec(what) return function(x, y) calls[#calls + 1] = what .. ' ' .. x .. ',' .. y end end
            l.onDragBegin = rec('begin')
            l.onDrag = rec('drag')
            l.onDragEnd = rec('end')
            listener = l
            """);
        Host.Step();

        Host.TouchAt(3, 120, 120);
        Host.Step();
        Host.TouchAt(3, 120, 126); // under the drag threshold
        Host.Step();
        Host.TouchAt(3, 120, 140);
        Host.Step();
        Host.TouchAt(3, 300, 140); // dragged off the box: the drag stays with it
        Host.Step();
        Host.LiftTouch(3);
        Host.Step();

        Assert.Equal([4L], Lua.DoString("return #calls"));
        // The coordinates reach the script as floats, which Lua writes with a decimal part. The
        // lift names no position, so the end repeats the last one, (300, 140).
        Assert.Equal(["begin 120.0,140.0", "drag 120.0,140.0", "drag 300.0,140.0", "end 300.0,140.0"],
            Lua.DoString("return calls[1], calls[2], calls[3], calls[4]"));

        // Switched off from the script, the same drag is silent.
        Lua.DoString("calls = {}; listener:SetTouchEnable(false)");
        Assert.Equal([false], Lua.DoString("return listener.touchEnable"));
        Host.TouchAt(4, 120, 120);
        Host.Step();
        Host.TouchAt(4, 120, 160);
        Host.Step();
        Host.LiftTouch(4);
        Host.Step();
        Assert.Equal([0L], Lua.DoString("return #calls"));
    }

    [Fact]
    public void Return_and_keypad_enter_on_the_selected_object_reach_the_script_submit_callback()
    {
        var (canvas, events) = PointerScene();
        var box = Box("box", canvas, 100, 100, 100, 100);
        var other = Box("other", canvas, 300, 100, 100, 100);
        Lua.SetGlobal("box", box.transform);
        Lua.DoString("""
            submits = 0
            QuarnClient.SubmitEventTriggerListener.Get(box).onSubmit = function() submits = submits + 1 end
            """);
        SubmitEventTriggerListener.Get(other.transform).onSubmit = () => _calls.Add("other");
        events.SetSelectedGameObject(box.gameObject);
        Host.Step();

        // Press and release get a frame each, so these are four separate key presses. Return and
        // KeypadEnter account for the 2 submits; Escape and Space add none.
        foreach (var key in new[] { KeyId.Return, KeyId.KeypadEnter, KeyId.Escape, KeyId.Space })
        {
            Host.PressKey(key);
            Host.Step();
            Host.ReleaseKey(key);
            Host.Step();
        }

        Assert.Equal([2L], Lua.DoString("return submits"));
        Assert.Empty(_calls);
        Assert.Same(box.GetComponent<SubmitEventTriggerListener>(), SubmitEventTriggerListener.Get(box.transform));
    }
}
