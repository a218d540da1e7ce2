/*
 * Passes pointer notifications on one element to callbacks. Presses, releases, moves and drags go
 * straight through Pos, while clicks take their own path in OnPointerClick. With a double-click
 * callback set, a first click is remembered in lastClickTime and reported later by InvokeClick,
 * unless a second click arrives in time and cancels it.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>Click (delayed by the double-click window when a double click is wanted), press, release, move and drags, without long presses.</summary>
public class EventTriggerListener : FrameBehaviour, IClickReceiver, IPressReceiver, IReleaseReceiver, IMoveReceiver,
    IDragStartReceiver, IDragEndReceiver, IDragReceiver
{
    public delegate void EventPosDelegate(float x, float y);
    public delegate void EventVoidDelegate();
    public delegate void EventIntDelegate(int val);
    public delegate void EventBoolDelegate(bool val);

    public static float DoubleClickInterval = 0.2f;

    // No click to pair with: far enough in the past that even the first click of the game, at a
    // game time below the double-click window, is a single click.
    private const float NoClick = float.NegativeInfinity;

    private float lastClickTime = NoClick;
    public bool touchEnable = true;
    public EventVoidDelegate? onClick;
    public EventVoidDelegate? onDoubleClick;
    public EventPosDelegate? onTouchDown;
    public EventPosDelegate? onTouchUp;
    public EventPosDelegate? onMove;
    public EventPosDelegate? onDragBegin;
    public EventPosDelegate? onDragEnd;
    public EventPosDelegate? onDrag;

    public static EventTriggerListener Get(Transform t) =>
        t.gameObject.GetOrAddComponent<EventTriggerListener>();

    public void SetTouchEnable(bool enable) => touchEnable = enable;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!touchEnable) return;
        // With no double click to wait for, the click is reported at once and lastClickTime is not
        // touched.
        if (onDoubleClick is null)
        {
            onClick?.Invoke();
            return;
        }
        float now = ListenerClock.Now();
        // With the interval at 0.2, clicks at 1.00 and 1.15 are 0.15 apart and make a double
        // click; a gap of exactly the interval does not.
        if (now - lastClickTime < DoubleClickInterval)
        {
            onDoubleClick();
            CancelInvoke(nameof(InvokeClick));
            // Forgetting the pair makes a quick third click start a new one instead of counting as
            // another double click.
            lastClickTime = NoClick;
        }
        else
        {
            lastClickTime = now;
            if (onClick is not null) Invoke(nameof(InvokeClick), DoubleClickInterval);
        }
    }

    /// <summary>
    /// Runs by name from the delayed call and reads onClick only then, so a callback replaced
    /// during the wait gets the click.
    /// </summary>
    public void InvokeClick() => onClick?.Invoke();

    public void OnPointerDown(PointerEventData eventData) => Pos(onTouchDown, eventData.position);
    public void OnPointerUp(PointerEventData eventData) => Pos(onTouchUp, eventData.position);
    /// <summary>
    /// Reports the event's move vector, not a pointer position as the other callbacks do.
    /// </summary>
    public void OnMove(MoveEventData eventData) => Pos(onMove, eventData.moveVector);
    public void OnBeginDrag(PointerEventData eventData) => Pos(onDragBegin, eventData.position);
    public void OnEndDrag(PointerEventData eventData) => Pos(onDragEnd, eventData.position);
    public void OnDrag(PointerEventData eventData) => Pos(onDrag, eventData.position);

    private void Pos(EventPosDelegate? cb, Vector2 p)
    {
        if (touchEnable) cb?.Invoke(p.X, p.Y);
    }
}
