using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Timing;

namespace Quarn.Engine.UI;

/// <summary>
/// Turns pointer and key input into UI events. In its Update (the current event system only) it reads
/// <see cref="Input"/>: the fingers when any touch the screen, otherwise the mouse (left, right and middle
/// buttons as pointers -1, -2, -3; enter and exit follow the left one). For each pointer:
/// <list type="bullet">
/// <item>a press sends down to the first object at or above the hit that handles it (the one that takes
/// the press; an object with only a click handler takes it too), and initialize-potential-drag to the
/// first that handles drags; presses of the same object within 0.3 s of unscaled time count up
/// <see cref="PointerEventData.clickCount"/>;</item>
/// <item>a release sends up to the pressed object, then click when the click handler under the pointer
/// is the one found at the press (release on the pressed object), else drop under the pointer when a
/// drag was going on, then end drag;</item>
/// <item>moving with a drag handler found at the press begins the drag once the pointer is
/// <see cref="pixelDragThreshold"/> pixels from the press (at once without the threshold); a drag that
/// begins on another object than the pressed one sends it up and cancels the click; every move while
/// dragging sends drag;</item>
/// <item>enter and exit go to every object between the old and the new hovered one and their nearest common
/// ancestor, innermost first for exit, outermost last for enter;</item>
/// <item>scrolling goes to the first scroll handler above the hovered object.</item>
/// </list>
/// With navigation events on, the selected object gets update-selected every frame, move on the arrow
/// keys, submit on Return or keypad Enter and cancel on Escape.
/// </summary>
public class EventSystem : FrameBehaviour
{
    private const float MultiClickTime = 0.3f;

    private Dictionary<int, PointerEventData> _pointers = [];
    private List<PointerHit> _hits = [];
    private GameObject? _selected;
    private bool _selecting;

    /// <summary>The event system that processes input (the one set, else the first enabled one of the world).</summary>
    public static EventSystem? current
    {
        get
        {
            var reg = UIRegistry.Current;
            var chosen = reg.ChosenEventSystem;
            if (chosen is not null && chosen.isActiveAndEnabled && reg.EventSystems.Contains(chosen)) return chosen;
            foreach (var e in reg.EventSystems)
                if (e.isActiveAndEnabled) return e;
            return null;
        }
        set => UIRegistry.Current.ChosenEventSystem = value;
    }

    /// <summary>How far (screen pixels) a pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public bool sendNavigationEvents { get; set; } = true;

    public GameObject? firstSelectedGameObject { get; set; }

    public GameObject? currentSelectedGameObject => _selected.Alive() ? _selected : null;

    public bool alreadySelecting => _selecting;

    public bool isFocused { get; set; } = true;

    /// <summary>
    /// Selects <paramref name="selected"/>: deselect goes to the old selection, select to the new one. A
    /// selection made from inside a select or deselect handler is refused.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, UIEventData? eventData = null)
    {
        if (_selecting)
        {
            Logging.Log.Error($"selection of {selected?.name ?? "null"} ignored: another selection is in progress");
            return;
        }
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        eventData ??= new UIEventData(this);
        _selecting = true;
        try
        {
            EventDispatch.Execute(currentSelectedGameObject, eventData, EventDispatch.deselectHandler);
            _selected = selected;
            EventDispatch.Execute(selected, eventData, EventDispatch.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Asks every live raycaster about the point and sorts the hits front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<PointerHit> hits)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        using var _ = CanvasOrder.Share();
        foreach (var r in UIRegistry.For(gameObject.World).Raycasters.ToArray())
        {
            if (!r.isActiveAndEnabled) continue;
            try { r.Raycast(eventData, hits); }
            catch (Exception ex) { Logging.Log.Exception(ex); }
        }
        hits.Sort(RaycastComparer);
    }

    /// <summary>
    /// Front first: by the drawing order of the hits' sorting canvases (overlay over camera canvases,
    /// then camera depth, sorting layer, sorting order, hierarchy), then by drawing depth within a
    /// canvas, then nearer first, then the raycaster's own order.
    /// </summary>
    public static int RaycastComparer(PointerHit a, PointerHit b)
    {
        if (a.sortingGroupOrder >= 0 && b.sortingGroupOrder >= 0)
        {
            if (a.sortingGroupOrder != b.sortingGroupOrder) return b.sortingGroupOrder.CompareTo(a.sortingGroupOrder);
            if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        }
        else if (!ReferenceEquals(a.module, b.module))
        {
            var ca = a.module?.eventCamera;
            var cb = b.module?.eventCamera;
            if (ca is not null && cb is not null && ca.depth != cb.depth) return cb.depth.CompareTo(ca.depth);
            int pa = a.module?.sortOrderPriority ?? int.MinValue, pb = b.module?.sortOrderPriority ?? int.MinValue;
            if (pa != pb) return pb.CompareTo(pa);
            pa = a.module?.renderOrderPriority ?? int.MinValue;
            pb = b.module?.renderOrderPriority ?? int.MinValue;
            if (pa != pb) return pb.CompareTo(pa);
        }
        if (a.sortingLayer != b.sortingLayer)
            return Rendering.SortLayers.RankOfId(b.sortingLayer).CompareTo(Rendering.SortLayers.RankOfId(a.sortingLayer));
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.depth != b.depth && ReferenceEquals(a.module, b.module)) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }

    /// <summary>True when the pointer (mouse left: -1; a finger: its id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter.Alive();

    /// <summary>The pointer data the event system keeps for a pointer, or null when it has not seen it.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    protected internal override void OnEnable()
    {
        UIRegistry.Add(UIRegistry.For(gameObject.World).EventSystems, this);
    }

    protected internal override void OnDisable()
    {
        var reg = UIRegistry.For(gameObject.World);
        reg.EventSystems.Remove(this);
        if (ReferenceEquals(reg.ChosenEventSystem, this)) reg.ChosenEventSystem = null;
        // Pointers that leave with the event system leave their objects too.
        foreach (var p in _pointers.Values.ToArray())
        {
            if (p.pointerDrag is not null && p.dragging) EventDispatch.Execute(p.pointerDrag, p, EventDispatch.endDragHandler);
            Hover(p, null);
        }
        _pointers.Clear();
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject.Alive() && currentSelectedGameObject is null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        Process();
    }

    /// <summary>Processes this frame's input now (the engine calls it from Update).</summary>
    public void Process()
    {
        SendUpdateSelected();
        if (Input.touchCount > 0) ProcessTouches();
        else if (Input.mousePresent) ProcessMouse();
        if (sendNavigationEvents) SendNavigation();
    }

    // ---- pointers --------------------------------------------------------------------------------

    private PointerEventData Pointer(int id, Vector2 position, PointerButton button)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { pointerId = id, position = position };
            _pointers[id] = p;
        }
        p.Reset();
        p.button = button;
        p.delta = position - p.position;
        p.position = position;
        return p;
    }

    private void RaycastPointer(PointerEventData p)
    {
        RaycastAll(p, _hits);
        p.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
    }

    private void ProcessMouse()
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var left = Pointer(-1, pos, PointerButton.Left);
        left.scrollDelta = Input.mouseScrollDelta;
        RaycastPointer(left);
        var right = Pointer(-2, pos, PointerButton.Right);
        right.pointerCurrentRaycast = left.pointerCurrentRaycast;
        var middle = Pointer(-3, pos, PointerButton.Middle);
        middle.pointerCurrentRaycast = left.pointerCurrentRaycast;

        Button(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Hovering.Mouse);
        Hover(left, left.pointerCurrentRaycast.gameObject);
        Drag(left);
        // The other buttons share the left pointer's hover; they send no enter or exit of their own.
        Button(right, Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1), Hovering.None);
        Drag(right);
        Button(middle, Input.GetMouseButtonDown(2), Input.GetMouseButtonUp(2), Hovering.None);
        Drag(middle);

        if (left.IsScrolling())
        {
            var target = EventDispatch.GetEventHandler<IScrollReceiver>(left.pointerCurrentRaycast.gameObject);
            EventDispatch.ExecuteHierarchy(target, left, EventDispatch.scrollHandler);
        }
    }

    private void ProcessTouches()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            var p = Pointer(t.fingerId, t.position, PointerButton.Left);
            if (t.phase == TouchStage.Began) p.delta = Vector2.Zero;
            RaycastPointer(p);
            bool released = t.phase is TouchStage.Ended or TouchStage.Canceled;
            Button(p, t.phase == TouchStage.Began, released, Hovering.Touch);
            if (!released)
            {
                Drag(p);
            }
            else
            {
                _pointers.Remove(t.fingerId);
            }
        }
    }

    /// <summary>How a pointer hovers: a mouse always, a finger only while it touches, secondary buttons not at all.</summary>
    private enum Hovering { Mouse, Touch, None }

    private void Button(PointerEventData p, bool pressed, bool released, Hovering hovering)
    {
        var over = p.pointerCurrentRaycast.gameObject;
        if (pressed) Press(p, over, hovering);
        if (released) Release(p, over, hovering);
    }

    private void Press(PointerEventData p, GameObject? over, Hovering hovering)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        if (!ReferenceEquals(EventDispatch.GetEventHandler<ISelectReceiver>(over), currentSelectedGameObject))
            SetSelectedGameObject(null, p);

        if (hovering != Hovering.None && !ReferenceEquals(p.pointerEnter, over)) Hover(p, over);

        var taker = EventDispatch.ExecuteHierarchy(over, p, EventDispatch.pointerDownHandler)
                    ?? EventDispatch.GetEventHandler<IClickReceiver>(over);
        float now = Time.unscaledTime;
        if (taker is not null && ReferenceEquals(taker, p.lastPress) && now - p.clickTime < MultiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;

        p.pointerPress = taker;
        p.rawPointerPress = over;
        p.pointerClick = EventDispatch.GetEventHandler<IClickReceiver>(over);
        p.pointerDrag = EventDispatch.GetEventHandler<IDragReceiver>(over);
        if (p.pointerDrag is not null) EventDispatch.Execute(p.pointerDrag, p, EventDispatch.initializePotentialDrag);
    }

    private void Release(PointerEventData p, GameObject? over, Hovering hovering)
    {
        EventDispatch.Execute(p.pointerPress, p, EventDispatch.pointerUpHandler);
        var clickHandler = EventDispatch.GetEventHandler<IClickReceiver>(over);
        if (p.pointerClick is not null && ReferenceEquals(p.pointerClick, clickHandler) && p.eligibleForClick)
            EventDispatch.Execute(p.pointerClick, p, EventDispatch.pointerClickHandler);
        else if (p.pointerDrag is not null && p.dragging)
            EventDispatch.ExecuteHierarchy(over, p, EventDispatch.dropHandler);

        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerClick = null;

        if (p.pointerDrag is not null && p.dragging) EventDispatch.Execute(p.pointerDrag, p, EventDispatch.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;

        if (hovering == Hovering.Touch)
        {
            // The finger is gone: it leaves whatever it was over.
            Hover(p, null);
        }
        else if (hovering == Hovering.Mouse && !ReferenceEquals(over, p.pointerEnter))
        {
            Hover(p, null);
            Hover(p, over);
        }
    }

    private void Drag(PointerEventData p)
    {
        if (p.pointerDrag is null || !p.IsPointerMoving()) return;
        if (!p.dragging && (!p.useDragThreshold || Vector2.DistanceSquared(p.pressPosition, p.position) >= (float)pixelDragThreshold * pixelDragThreshold))
        {
            EventDispatch.Execute(p.pointerDrag, p, EventDispatch.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging) return;
        if (!ReferenceEquals(p.pointerPress, p.pointerDrag))
        {
            EventDispatch.Execute(p.pointerPress, p, EventDispatch.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        EventDispatch.Execute(p.pointerDrag, p, EventDispatch.dragHandler);
    }

    /// <summary>Moves the pointer's hover from its old object to <paramref name="target"/>, sending exit and enter along the way.</summary>
    private static void Hover(PointerEventData p, GameObject? target)
    {
        if (target is null || p.pointerEnter is null)
        {
            foreach (var h in p.hovered.ToArray()) EventDispatch.Execute(h, p, EventDispatch.pointerExitHandler);
            p.hovered.Clear();
            if (target is null)
            {
                p.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(p.pointerEnter, target)) return;

        var common = CommonRoot(p.pointerEnter, target);
        for (var t = p.pointerEnter?.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            EventDispatch.Execute(t.gameObject, p, EventDispatch.pointerExitHandler);
            p.hovered.Remove(t.gameObject);
        }
        p.pointerEnter = target;
        var entering = new List<GameObject>();
        for (var t = target.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent) entering.Add(t.gameObject);
        foreach (var go in entering)
        {
            EventDispatch.Execute(go, p, EventDispatch.pointerEnterHandler);
            if (!p.hovered.Contains(go)) p.hovered.Add(go);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.transform; x is not null; x = x.parent)
            for (var y = b.transform; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x.gameObject;
        return null;
    }

    // ---- selection and navigation ----------------------------------------------------------------

    private void SendUpdateSelected()
    {
        var sel = currentSelectedGameObject;
        if (sel is null) return;
        EventDispatch.Execute(sel, new UIEventData(this), EventDispatch.updateSelectedHandler);
    }

    private void SendNavigation()
    {
        var sel = currentSelectedGameObject;
        if (sel is null) return;
        var dir = Input.GetKeyDown(KeyId.LeftArrow) ? NavDirection.Left
            : Input.GetKeyDown(KeyId.RightArrow) ? NavDirection.Right
            : Input.GetKeyDown(KeyId.UpArrow) ? NavDirection.Up
            : Input.GetKeyDown(KeyId.DownArrow) ? NavDirection.Down
            : NavDirection.None;
        if (dir != NavDirection.None)
        {
            var v = dir switch { NavDirection.Left => -Vector2.UnitX, NavDirection.Right => Vector2.UnitX, NavDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
            EventDispatch.Execute(sel, new MoveEventData(this) { moveDir = dir, moveVector = v }, EventDispatch.moveHandler);
        }
        if (Input.GetKeyDown(KeyId.Return) || Input.GetKeyDown(KeyId.KeypadEnter))
            EventDispatch.Execute(currentSelectedGameObject, new UIEventData(this), EventDispatch.submitHandler);
        if (Input.GetKeyDown(KeyId.Escape))
            EventDispatch.Execute(currentSelectedGameObject, new UIEventData(this), EventDispatch.cancelHandler);
    }

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(original, remap);
        _pointers = [];
        _hits = [];
        _selected = null;
        _selecting = false;
    }
}
