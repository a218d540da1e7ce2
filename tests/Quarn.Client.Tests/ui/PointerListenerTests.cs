/*
 * Calls the listener's pointer methods directly, without a canvas or an event system, so that game
 * time alone decides when callbacks run. Listener must come first in a test: it moves time forward
 * and sets _start, from which Record measures the time of an entry in _calls. Tests then alternate
 * pointer calls with Advance and compare the names, and in places the times, of what was recorded.
 * The last test sets its callback from Lua instead and reads the result back from there.
 */
using System.Numerics;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>Click, double-click and long-press timelines on the engine's game time, frame by frame.</summary>
public sealed class PointerListenerTests : UiTest
{
    private readonly List<(string What, float At)> _calls = [];
    private float _start;

    private ClickEventTriggerListener Listener()
    {
        // Clear of the game's first double-click window (a first click inside it is a case of its own).
        Advance(0.5);
        _start = Time.time;
        var l = ClickEventTriggerListener.Get(Element("button", null, new Vector2(100, 40)));
        return l;
    }

    private void Record(string what) => _calls.Add((what, Time.time - _start));

    private static PointerEventData At(float x, float y) => new(null) { position = new Vector2(x, y) };

    [Fact]
    public void A_held_press_repeats_every_tenth_after_three_tenths_and_ends_once_on_release()
    {
        var l = Listener();
        l.onLongPress = n => Record("long" + n);
        l.onLongPressEnd = () => Record("end");
        l.onClick = (_, _) => Record("click");

        l.OnPointerDown(At(1, 1));
        // 0.55 s covers the repeats due at 0.3, 0.4 and 0.5 s and stops short of the next at 0.6
        // s. The click sent after the release is swallowed because the hold became a long press.
        Advance(0.55);
        l.OnPointerUp(At(1, 1));
        l.OnPointerClick(At(1, 1));
        Advance(0.5);

        Assert.Equal(["long1", "long2", "long3", "end"], _calls.Select(c => c.What));
        float[] due = [0.3f, 0.4f, 0.5f];
        // A callback runs in the first frame at or after its due time, so it may be up to one
        // frame late but not early. The 0.001 absorbs float rounding.
        for (int i = 0; i < 3; i++)
            Assert.InRange(_calls[i].At, due[i] - 0.001f, due[i] + (float)Frame + 0.001f);

        // A short press is an ordinary click.
        _calls.Clear();
        l.OnPointerDown(At(1, 1));
        // 0.2 s is below the 0.3 s start of a long press, so neither a repeat nor an end is
        // recorded, and the click goes through.
        Advance(0.2);
        l.OnPointerUp(At(1, 1));
        l.OnPointerClick(At(1, 1));
        Advance(0.5);
        Assert.Equal(["click"], _calls.Select(c => c.What));
    }

    [Fact]
    public void With_a_double_click_callback_a_click_waits_two_tenths_and_two_quick_clicks_make_one_double_click()
    {
        var l = Listener();
        var positions = new List<Vector2>();
        l.onClick = (x, y) => { Record("click"); positions.Add(new Vector2(x, y)); };
        l.onDoubleClick = () => Record("double");

        l.OnPointerClick(At(100, 200));
        Advance(0.15);
        Assert.Empty(_calls);
        // This brings the total to 0.25 s, just past the 0.2 s wait, while the check at 0.15 s was
        // still inside it.
        Advance(0.1);
        Assert.Equal(["click"], _calls.Select(c => c.What));
        Assert.InRange(_calls[0].At, 0.2f - 0.001f, 0.2f + (float)Frame + 0.001f);
        Assert.Equal(new Vector2(100, 200), positions[0]);

        _calls.Clear();
        Advance(0.5);
        l.OnPointerClick(At(1, 1));
        Advance(0.1);
        l.OnPointerClick(At(1, 1));
        Advance(0.5);
        Assert.Equal(["double"], _calls.Select(c => c.What));
    }

    [Fact]
    public void Switched_off_touches_silence_clicks_and_presses_but_not_long_presses()
    {
        var l = Listener();
        l.onClick = (_, _) => Record("click");
        l.onTouchDown = (_, _) => Record("down");
        l.onTouchUp = (_, _) => Record("up");
        l.onLongPress = n => Record("long" + n);
        l.onLongPressEnd = () => Record("end");
        l.SetTouchEnable(false);

        l.OnPointerDown(At(1, 1));
        Advance(0.35);
        l.OnPointerUp(At(1, 1));
        l.OnPointerClick(At(1, 1));
        // Raises a click at the given point without a pointer event, and obeys the touch switch
        // too. After touches are back on, the same call reports (100, 200) at once, as no
        // double-click callback is set.
        l.SetPointerEventData(100, 200);
        Advance(0.3);
        Assert.Equal(["long1", "end"], _calls.Select(c => c.What));

        l.SetTouchEnable(true);
        l.onLongPress = null;
        var got = new List<(float, float)>();
        l.onClick = (x, y) => got.Add((x, y));
        l.SetPointerEventData(100, 200);
        Assert.Equal([(100f, 200f)], got);
        Assert.Same(l, ClickEventTriggerListener.Get(l.transform));
    }

    [Fact]
    public void Script_click_callbacks_reach_an_empty_container_through_an_invisible_graphic()
    {
        var box = Element("box", null, new Vector2(10, 10));
        Lua.SetGlobal("box", box);
        var r = Lua.DoString("clicks = {}; return box:AddClickEventListener(function(x, y) clicks[#clicks + 1] = x .. ',' .. y end)");
        Assert.Equal([true], r);
        Assert.NotNull(box.GetComponent<NoDrawingRayCast>());
        box.GetComponent<ClickEventTriggerListener>()!.SetPointerEventData(3, 4);
        Assert.Equal(["3.0,4.0"], Lua.DoString("return clicks[1]"));
        // With no callback argument no overload fits, and the script gets false plus a message
        // value instead of an error.
        Assert.Equal([false, Quarn.Engine.Lua.LuaResults.NoMatchedOverride], Lua.DoString("return box:AddClickEventListener()"));
    }
}
