using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// Turns pointer notifications on one element into script callbacks: click (delayed by the double-click
/// window when a double-click callback is set), double click, long press with repeats, press, release
/// and move.
/// </summary>
public class ClickEventTriggerListener : FrameBehaviour, IClickReceiver, IPressReceiver, IReleaseReceiver, IMoveReceiver
{
    public delegate void EventPosDelegate(float x, float y);
    public delegate void EventVoidDelegate();
    public delegate void EventIntDelegate(int val);
    public delegate void EventBoolDelegate(bool val);
    public delegate void EventFloatDelegate(float val);

    public static float DoubleClickInterval = 0.2f;
    public static float LongPressDelayTime = 0.3f;
    public static float LongPressInvokeRepeatTime = 0.1f;

    private float lastPointerDownTime;
    // No click to pair with: far enough in the past that even the first click of the game, at a
    // game time below the double-click window, is a single click.
    private const float NoClick = float.NegativeInfinity;

    private float lastClickTime = NoClick;
    private int longPressCounter;
    private PointerEventData? mCacheEventData;

    public bool touchEnable = true;
    public EventPosDelegate? onClick;
    public EventVoidDelegate? onDoubleClick;
    public EventPosDelegate? onTouchDown;
    public EventPosDelegate? onTouchUp;
    public EventPosDelegate? onMove;
    public EventIntDelegate? onLongPress;
    public EventVoidDelegate? onLongPressEnd;

    /// <summary>The listener on the object of <paramref name="t"/>, added when missing.</summary>
    public static ClickEventTriggerListener Get(Transform t) =>
        t.gameObject.GetOrAddComponent<ClickEventTriggerListener>();

    public void SetTouchEnable(bool enable) => touchEnable = enable;

    /// <summary>A synthetic click at (x, y), under every rule of a real one.</summary>
    public void SetPointerEventData(float x, float y) =>
        OnPointerClick(new PointerEventData(EventSystem.current) { position = new Vector2(x, y) });

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!touchEnable) return;
        float now = ListenerClock.Now();
        // A press held past the long-press delay was a long press, not a click.
        if (onLongPress is not null && now - lastPointerDownTime > LongPressDelayTime) return;
        if (onDoubleClick is not null)
        {
            if (now - lastClickTime < DoubleClickInterval)
            {
                onDoubleClick();
                CancelInvoke(nameof(InvokeClick));
                lastClickTime = NoClick;
            }
            else
            {
                lastClickTime = now;
                if (onClick is not null)
                {
                    // The event system reuses a pointer's event data and moves it with the pointer, so
                    // keep a copy: the late click reports where the click happened.
                    mCacheEventData = new PointerEventData(eventData.eventSystem)
                    {
                        pointerId = eventData.pointerId,
                        position = eventData.position,
                        pressPosition = eventData.pressPosition,
                        button = eventData.button,
                        clickCount = eventData.clickCount,
                    };
                    Invoke(nameof(InvokeClick), DoubleClickInterval);
                }
            }
            return;
        }
        onClick?.Invoke(eventData.position.X, eventData.position.Y);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (touchEnable) onTouchDown?.Invoke(eventData.position.X, eventData.position.Y);
        // Long presses are heard even with touches switched off.
        if (onLongPress is not null) InvokeRepeating(nameof(InvokeLongPress), LongPressDelayTime, LongPressInvokeRepeatTime);
        lastPointerDownTime = ListenerClock.Now();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (touchEnable) onTouchUp?.Invoke(eventData.position.X, eventData.position.Y);
        // Stop the repeats even when the callback was cleared during the press: left running, they
        // would reach a callback set later without any press.
        CancelInvoke(nameof(InvokeLongPress));
        LongPressEnd();
    }

    public virtual void OnMove(MoveEventData eventData)
    {
        if (touchEnable) onMove?.Invoke(eventData.moveVector.X, eventData.moveVector.Y);
    }

    public virtual void InvokeClick()
    {
        if (mCacheEventData is { } e) onClick?.Invoke(e.position.X, e.position.Y);
    }

    public virtual void InvokeLongPress()
    {
        if (onLongPress is null) return;
        longPressCounter++;
        onLongPress(longPressCounter);
    }

    public virtual void LongPressEnd()
    {
        if (onLongPressEnd is not null && longPressCounter > 0) onLongPressEnd();
        longPressCounter = 0;
    }

    /// <summary>Stops the pending long-press repeats; the count of this press stays.</summary>
    public void ClearLongPressEvent() => CancelInvoke(nameof(InvokeLongPress));

    protected override void OnDestroy()
    {
        mCacheEventData = null;
        touchEnable = false;
        onClick = null;
        onDoubleClick = null;
        onTouchDown = null;
        onTouchUp = null;
        onMove = null;
        onLongPress = null;
        onLongPressEnd = null;
    }
}
