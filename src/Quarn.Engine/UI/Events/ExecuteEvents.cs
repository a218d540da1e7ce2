using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.UI;

/// <summary>Marks a component that handles UI events; the kinds are the interfaces below.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>A click: the pointer was released over the object (or a child) that took the press.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Sent at the press to the object that would be dragged, before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>A drag ended over this object.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>
/// Sends UI events to the handlers on objects. A handler is a component implementing the event's
/// interface; behaviours count only while live (enabled on an active object).
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, e) => h.OnPointerEnter(ValidatePointer(e));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, e) => h.OnPointerExit(ValidatePointer(e));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, e) => h.OnPointerDown(ValidatePointer(e));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, e) => h.OnPointerUp(ValidatePointer(e));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, e) => h.OnPointerClick(ValidatePointer(e));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, e) => h.OnInitializePotentialDrag(ValidatePointer(e));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, e) => h.OnBeginDrag(ValidatePointer(e));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, e) => h.OnDrag(ValidatePointer(e));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, e) => h.OnEndDrag(ValidatePointer(e));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, e) => h.OnDrop(ValidatePointer(e));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, e) => h.OnScroll(ValidatePointer(e));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, e) => h.OnDeselect(e);
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, e) => h.OnMove(e as AxisEventData ?? throw new ArgumentException("a move event needs axis event data"));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, e) => h.OnCancel(e);

    private static PointerEventData ValidatePointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException($"a pointer event needs pointer event data, not {e?.GetType().Name ?? "null"}");

    /// <summary>
    /// Calls <paramref name="functor"/> on every handler of <typeparamref name="T"/> on
    /// <paramref name="target"/> (its own components only); true when at least one ran. A handler that
    /// throws is logged and the others still run.
    /// </summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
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
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
            if (Execute(t.gameObject, eventData, functor)) return t.gameObject;
        return null;
    }

    /// <summary>True when the object has a live handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed || !go.activeInHierarchy) return false;
        foreach (var c in go.GetComponents<T>())
            if (Valid(c)) return true;
        return false;
    }

    /// <summary>The first object at or above <paramref name="root"/> that handles <typeparamref name="T"/>, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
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
