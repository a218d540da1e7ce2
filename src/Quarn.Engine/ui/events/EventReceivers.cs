using Quarn.Engine.Logging;

namespace Quarn.Engine.UI;

/// <summary>Marks a component that handles UI events; the kinds are the interfaces below.</summary>
public interface IEventReceiver { }

public interface IHoverEnterReceiver : IEventReceiver { void OnHoverEnter(PointerEventData eventData); }

public interface IHoverExitReceiver : IEventReceiver { void OnHoverExit(PointerEventData eventData); }

public interface IPressReceiver : IEventReceiver { void OnPointerDown(PointerEventData eventData); }

public interface IReleaseReceiver : IEventReceiver { void OnPointerUp(PointerEventData eventData); }

/// <summary>A click: the pointer was released over the object (or a child) that took the press.</summary>
public interface IClickReceiver : IEventReceiver { void OnPointerClick(PointerEventData eventData); }

/// <summary>Sent at the press to the object that would be dragged, before any drag starts.</summary>
public interface IDragPrepareReceiver : IEventReceiver { void OnDragPrepare(PointerEventData eventData); }

public interface IDragStartReceiver : IEventReceiver { void OnBeginDrag(PointerEventData eventData); }

public interface IDragReceiver : IEventReceiver { void OnDrag(PointerEventData eventData); }

public interface IDragEndReceiver : IEventReceiver { void OnEndDrag(PointerEventData eventData); }

/// <summary>A drag ended over this object.</summary>
public interface IDropReceiver : IEventReceiver { void OnDrop(PointerEventData eventData); }

public interface IScrollReceiver : IEventReceiver { void OnScroll(PointerEventData eventData); }

public interface ISelectedUpdateReceiver : IEventReceiver { void OnSelectedUpdate(UIEventData eventData); }

public interface ISelectReceiver : IEventReceiver { void OnSelect(UIEventData eventData); }

public interface IDeselectReceiver : IEventReceiver { void OnDeselect(UIEventData eventData); }

public interface IMoveReceiver : IEventReceiver { void OnMove(MoveEventData eventData); }

public interface ISubmitReceiver : IEventReceiver { void OnSubmit(UIEventData eventData); }

public interface ICancelReceiver : IEventReceiver { void OnCancel(UIEventData eventData); }
