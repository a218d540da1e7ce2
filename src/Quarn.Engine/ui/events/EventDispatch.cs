using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.UI;

/// <summary>
/// Sends UI events to the handlers on objects. A handler is a component implementing the event's
/// interface; behaviours count only while live (enabled on an active object).
/// </summary>
public static class EventDispatch
{
    public delegate void ReceiverCall<in T>(T handler, UIEventData eventData);

    public static ReceiverCall<IHoverEnterReceiver> pointerEnterHandler { get; } = (h, e) => h.OnHoverEnter(ValidatePointer(e));
    public static ReceiverCall<IHoverExitReceiver> pointerExitHandler { get; } = (h, e) => h.OnHoverExit(ValidatePointer(e));
    public static ReceiverCall<IPressReceiver> pointerDownHandler { get; } = (h, e) => h.OnPointerDown(ValidatePointer(e));
    public static ReceiverCall<IReleaseReceiver> pointerUpHandler { get; } = (h, e) => h.OnPointerUp(ValidatePointer(e));
    public static ReceiverCall<IClickReceiver> pointerClickHandler { get; } = (h, e) => h.OnPointerClick(ValidatePointer(e));
    public static ReceiverCall<IDragPrepareReceiver> initializePotentialDrag { get; } = (h, e) => h.OnDragPrepare(ValidatePointer(e));
    public static ReceiverCall<IDragStartReceiver> beginDragHandler { get; } = (h, e) => h.OnBeginDrag(ValidatePointer(e));
    public static ReceiverCall<IDragReceiver> dragHandler { get; } = (h, e) => h.OnDrag(ValidatePointer(e));
    public static ReceiverCall<IDragEndReceiver> endDragHandler { get; } = (h, e) => h.OnEndDrag(ValidatePointer(e));
    public static ReceiverCall<IDropReceiver> dropHandler { get; } = (h, e) => h.OnDrop(ValidatePointer(e));
    public static ReceiverCall<IScrollReceiver> scrollHandler { get; } = (h, e) => h.OnScroll(ValidatePointer(e));
    public static ReceiverCall<ISelectedUpdateReceiver> updateSelectedHandler { get; } = (h, e) => h.OnSelectedUpdate(e);
    public static ReceiverCall<ISelectReceiver> selectHandler { get; } = (h, e) => h.OnSelect(e);
    public static ReceiverCall<IDeselectReceiver> deselectHandler { get; } = (h, e) => h.OnDeselect(e);
    public static ReceiverCall<IMoveReceiver> moveHandler { get; } = (h, e) => h.OnMove(e as MoveEventData ?? throw new ArgumentException("a move event needs axis event data"));
    public static ReceiverCall<ISubmitReceiver> submitHandler { get; } = (h, e) => h.OnSubmit(e);
    public static ReceiverCall<ICancelReceiver> cancelHandler { get; } = (h, e) => h.OnCancel(e);

    private static PointerEventData ValidatePointer(UIEventData e) =>
        e as PointerEventData ?? throw new ArgumentException($"a pointer event needs pointer event data, not {e?.GetType().Name ?? "null"}");

    /// <summary>
    /// Calls <paramref name="functor"/> on every handler of <typeparamref name="T"/> on
    /// <paramref name="target"/> (its own components only); true when at least one ran. A handler that
    /// throws is logged and the others still run.
    /// </summary>
    public static bool Execute<T>(GameObject? target, UIEventData eventData, ReceiverCall<T> functor) where T : class, IEventReceiver
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || target.IsDestroyed || !target.activeInHierarchy) return false;
        var handlers = new List<T>();
        Collect(target, handlers);
        foreach (var h in handlers)
        {
            try { functor(h, eventData); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return handlers.Count > 0;
    }

    /// <summary>Sends to the first object at or above <paramref name="root"/> that has a handler; that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, UIEventData eventData, ReceiverCall<T> functor) where T : class, IEventReceiver
    {
        for (var t = root?.transform; t is not null; t = t.parent)
            if (Execute(t.gameObject, eventData, functor)) return t.gameObject;
        return null;
    }

    /// <summary>True when the object has a live handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventReceiver
    {
        if (go is null || go.IsDestroyed || !go.activeInHierarchy) return false;
        foreach (var c in go.GetComponents<T>())
            if (Valid(c)) return true;
        return false;
    }

    /// <summary>The first object at or above <paramref name="root"/> that handles <typeparamref name="T"/>, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventReceiver
    {
        for (var t = root?.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static void Collect<T>(GameObject go, List<T> into) where T : class
    {
        foreach (var c in go.GetComponents<T>())
            if (Valid(c)) into.Add(c);
    }

    private static bool Valid(object handler) => handler switch
    {
        Behaviour b => b.isActiveAndEnabled,
        Component c => !c.IsDestroyed,
        _ => true,
    };
}
