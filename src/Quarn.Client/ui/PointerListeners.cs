using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// The game-time source of the pointer listeners' double-click and long-press rules. Tests may swap it;
/// by default it is the engine's frame time, the same clock the delayed calls run on.
/// </summary>
public static class ListenerClock
{
    public static Func<float> Now { get; set; } = static () => Time.time;
}

/// <summary>
/// Turns pointer notifications on one element into script callbacks: click (delayed by the double-click
/// window when a double-click callback is set), double click, long press with repeats, press, release
/// and move.
/// </summary>
public class ClickEventTriggerListener : MonoBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IMoveHandler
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
    private float lastClickTime;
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
                lastClickTime = 0f;
            }
            else
            {
                lastClickTime = now;
                if (onClick is not null)
                {
                    mCacheEventData = eventData;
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
        if (onLongPress is not null) CancelInvoke(nameof(InvokeLongPress));
        LongPressEnd();
    }

    public virtual void OnMove(AxisEventData eventData)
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

/// <summary>Click (delayed by the double-click window when a double click is wanted), press, release, move and drags, without long presses.</summary>
public class EventTriggerListener : MonoBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IMoveHandler,
    IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public delegate void EventPosDelegate(float x, float y);
    public delegate void EventVoidDelegate();
    public delegate void EventIntDelegate(int val);
    public delegate void EventBoolDelegate(bool val);

    public static float DoubleClickInterval = 0.2f;

    private float lastClickTime;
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
        if (onDoubleClick is null)
        {
            onClick?.Invoke();
            return;
        }
        float now = ListenerClock.Now();
        if (now - lastClickTime < DoubleClickInterval)
        {
            onDoubleClick();
            CancelInvoke(nameof(InvokeClick));
            lastClickTime = 0f;
        }
        else
        {
            lastClickTime = now;
            if (onClick is not null) Invoke(nameof(InvokeClick), DoubleClickInterval);
        }
    }

    public void InvokeClick() => onClick?.Invoke();

    public void OnPointerDown(PointerEventData eventData) => Pos(onTouchDown, eventData.position);
    public void OnPointerUp(PointerEventData eventData) => Pos(onTouchUp, eventData.position);
    public void OnMove(AxisEventData eventData) => Pos(onMove, eventData.moveVector);
    public void OnBeginDrag(PointerEventData eventData) => Pos(onDragBegin, eventData.position);
    public void OnEndDrag(PointerEventData eventData) => Pos(onDragEnd, eventData.position);
    public void OnDrag(PointerEventData eventData) => Pos(onDrag, eventData.position);

    private void Pos(EventPosDelegate? cb, Vector2 p)
    {
        if (touchEnable) cb?.Invoke(p.X, p.Y);
    }
}

/// <summary>Drag begin, drag and drag end with the pointer position.</summary>
public class DragEventTriggerListener : MonoBehaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public delegate void EventPosDelegate(float x, float y);

    public bool touchEnable = true;
    public EventPosDelegate? onDragBegin;
    public EventPosDelegate? onDragEnd;
    public EventPosDelegate? onDrag;

    public static DragEventTriggerListener Get(Transform t) =>
        t.gameObject.GetOrAddComponent<DragEventTriggerListener>();

    public void SetTouchEnable(bool enable) => touchEnable = enable;

    public void OnBeginDrag(PointerEventData eventData) => Pos(onDragBegin, eventData.position);
    public void OnEndDrag(PointerEventData eventData) => Pos(onDragEnd, eventData.position);
    public void OnDrag(PointerEventData eventData) => Pos(onDrag, eventData.position);

    private void Pos(EventPosDelegate? cb, Vector2 p)
    {
        if (touchEnable) cb?.Invoke(p.X, p.Y);
    }
}

/// <summary>Submit events to one script callback.</summary>
public class SubmitEventTriggerListener : MonoBehaviour, ISubmitHandler
{
    public delegate void SubmitEventDelegate();

    public SubmitEventDelegate? onSubmit;

    public static SubmitEventTriggerListener Get(Transform t) =>
        t.gameObject.GetOrAddComponent<SubmitEventTriggerListener>();

    public void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke();
}

/// <summary>
/// Passes a click on an image that shows a render texture on to the object under the scaled position,
/// skipping the image itself and objects of unwanted layers.
/// </summary>
public class RenderTextureEventTriggerListener : MonoBehaviour, IPointerClickHandler
{
    public float mScale = 1f;
    public int mIgnoreLayerMask;
    public int mLayerMask = 0x7FFFFFFF;
    private readonly List<RaycastResult> mResults = [];

    public void SetScale(float scale) => mScale = scale;
    public void SetLayer(int mask) => mLayerMask = mask;
    public void IgnoreLayer(int mask) => mIgnoreLayerMask = mask;

    public void OnPointerClick(PointerEventData eventData)
    {
        mResults.Clear();
        eventData.position *= mScale;
        EventSystem.current?.RaycastAll(eventData, mResults);
        var self = eventData.pointerCurrentRaycast.gameObject;
        foreach (var r in mResults)
        {
            var go = r.gameObject;
            if (go is null || go == self) continue;
            int bit = 1 << go.layer;
            if ((mLayerMask & bit) == 0 || (mIgnoreLayerMask & bit) != 0) continue;
            ExecuteEvents.Execute(go, eventData, ExecuteEvents.pointerClickHandler);
            break;
        }
    }
}

/// <summary>An invisible graphic: no geometry, but hit by pointer raycasts, so empty containers can be clicked.</summary>
public class NoDrawingRayCast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
