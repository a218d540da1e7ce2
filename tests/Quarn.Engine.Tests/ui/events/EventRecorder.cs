/*
 * Turns the UI callbacks an object receives into journal lines that tests read back in order. The
 * handlers share Rec, which puts the object's name in front, so recorders in one test need
 * different names to be told apart. Two handlers do more than record: the click keeps its count,
 * and the drag preparation can switch off the threshold.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

/// <summary>Writes every UI event it gets to the journal as "name.Event".</summary>
public class EventRecorder : FrameBehaviour, IHoverEnterReceiver, IHoverExitReceiver, IPressReceiver, IReleaseReceiver,
    IClickReceiver, IDragPrepareReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IDropReceiver,
    ISubmitReceiver, ICancelReceiver, ISelectReceiver, IDeselectReceiver, IMoveReceiver, IScrollReceiver
{
    public bool NoDragThreshold;
    public int LastClickCount;

    private void Rec(string what) => Journal.Add($"{name}.{what}");

    public void OnHoverEnter(PointerEventData e) => Rec("Enter");
    public void OnHoverExit(PointerEventData e) => Rec("Exit");
    public void OnPointerDown(PointerEventData e) => Rec("Down");
    public void OnPointerUp(PointerEventData e) => Rec("Up");
    public void OnPointerClick(PointerEventData e) { LastClickCount = e.clickCount; Rec("Click"); }
    public void OnDragPrepare(PointerEventData e)
    {
        // This runs in the frame of the press, before the pointer moves, so even a first move of
        // one pixel starts the drag.
        if (NoDragThreshold) e.useDragThreshold = false;
        Rec("InitDrag");
    }
    public void OnBeginDrag(PointerEventData e) => Rec("BeginDrag");
    public void OnDrag(PointerEventData e) => Rec("Drag");
    public void OnEndDrag(PointerEventData e) => Rec("EndDrag");
    public void OnDrop(PointerEventData e) => Rec("Drop");
    public void OnSubmit(UIEventData e) => Rec("Submit");
    public void OnCancel(UIEventData e) => Rec("Cancel");
    public void OnSelect(UIEventData e) => Rec("Select");
    public void OnDeselect(UIEventData e) => Rec("Deselect");
    /// <summary>
    /// The direction becomes part of the entry, as in "a.MoveLeft".
    /// </summary>
    public void OnMove(MoveEventData e) => Rec("Move" + e.moveDir);
    public void OnScroll(PointerEventData e) => Rec("Scroll");
}
