/*
 * Forwards drag notifications to the three callbacks as x and y, all through Pos, which holds the
 * touch switch and allows for unset callbacks.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>Drag begin, drag and drag end with the pointer position.</summary>
public class DragEventTriggerListener : FrameBehaviour, IDragStartReceiver, IDragEndReceiver, IDragReceiver
{
    public delegate void EventPosDelegate(float x, float y);

    public bool touchEnable = true;
    public EventPosDelegate? onDragBegin;
    public EventPosDelegate? onDragEnd;
    public EventPosDelegate? onDrag;

    public static DragEventTriggerListener Get(Transform t) =>
        t.gameObject.GetOrAddComponent<DragEventTriggerListener>();

    /// <summary>
    /// The switch is read at each notification, so turning it off during a drag also silences that
    /// drag's end callback.
    /// </summary>
    public void SetTouchEnable(bool enable) => touchEnable = enable;

    public void OnBeginDrag(PointerEventData eventData) => Pos(onDragBegin, eventData.position);
    public void OnEndDrag(PointerEventData eventData) => Pos(onDragEnd, eventData.position);
    public void OnDrag(PointerEventData eventData) => Pos(onDrag, eventData.position);

    /// <summary>
    /// Callbacks are passed as values, so a null one simply does nothing.
    /// </summary>
    private void Pos(EventPosDelegate? cb, Vector2 p)
    {
        if (touchEnable) cb?.Invoke(p.X, p.Y);
    }
}
