/*
 * Gives UI tests a headless 800x600 host, builders for canvases and graphics, and components that
 * report the events they receive. A test derives from UITest, builds a canvas with graphics under
 * it and an event system, and then asks HitsAt what lies under a screen point or reads the Journal
 * lines that the recording components write from their handlers. Log messages are collected from
 * construction until Dispose, and Errors filters them when it is read.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

/// <summary>A headless host with an 800x600 screen, and builders for canvases and graphics.</summary>
public abstract class UITest : EngineTest, IDisposable
{
    protected readonly HeadlessHost Host;
    private readonly List<LogEntry> _log = [];

    protected UITest()
    {
        // The canvas-to-screen helper At adds (400, 300), half of this size, so the two must
        // change together.
        Host = new HeadlessHost(Dt, new HostOptions { Width = 800, Height = 600 });
        // Subscribed once the host exists, so what the host logs while it is being built does not
        // reach _log.
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // Left subscribed, the event would keep this instance reachable and go on filling its list
        // after the test.
        Log.MessageReceived -= OnLog;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    private void OnLog(LogEntry e) => _log.Add(e);

    /// <summary>
    /// Runs the filter again on each enumeration, so a sequence taken before an action also shows
    /// the errors that the action logs.
    /// </summary>
    protected IEnumerable<string> Errors => _log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    /// <summary>An overlay canvas with a raycaster (world units are screen pixels).</summary>
    protected static Canvas MakeCanvas(string name, int sortingOrder = 0, Transform? parent = null, bool raycaster = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A plain image of the given size centred at <paramref name="pos"/> relative to the parent's centre.</summary>
    protected static T MakeGraphic<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Graphic
    {
        // The object must be created with a RectTransform, because the cast below throws on any
        // other transform.
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        // Added last, so the graphic joins an object that already has its parent, size and
        // position.
        return go.AddComponent<T>();
    }

    protected static Image MakeImage(string name, Transform parent, Vector2 pos, Vector2 size) => MakeGraphic<Image>(name, parent, pos, size);

    protected static EventSystem MakeEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Screen point of a canvas-relative position on an overlay canvas of scale 1 over an 800x600 screen.</summary>
    protected static Vector2 At(Vector2 canvasPos) => canvasPos + new Vector2(400, 300);

    /// <summary>
    /// Sends a new pointer event at the point through the event system's raycasters. The list keeps
    /// the order RaycastAll gives, so a test can check the order of the hits too, and it is empty
    /// when nothing is hit.
    /// </summary>
    protected static List<GameObject?> HitsAt(EventSystem es, Vector2 screen)
    {
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = screen }, results);
        return results.Select(r => r.gameObject).ToList();
    }

    protected static Texture2D Texture(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        t.Apply();
        return t;
    }
}

/// <summary>Writes every UI event it gets to the journal as "name.Event".</summary>
public class EventRecorder : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    ISubmitHandler, ICancelHandler, ISelectHandler, IDeselectHandler, IMoveHandler, IScrollHandler
{
    /// <summary>
    /// Read in OnInitializePotentialDrag, so set it before the press whose drag it should affect.
    /// </summary>
    public bool NoDragThreshold;
    /// <summary>
    /// The journal line for a click carries no count, so a test reads it here. It is 0 until the
    /// first click and then holds the latest one.
    /// </summary>
    public int LastClickCount;

    /// <summary>
    /// Reads the object's name when the event arrives, so recorders on objects of the same name
    /// cannot be told apart in the journal.
    /// </summary>
    private void Rec(string what) => Journal.Add($"{name}.{what}");

    public void OnPointerEnter(PointerEventData e) => Rec("Enter");
    public void OnPointerExit(PointerEventData e) => Rec("Exit");
    public void OnPointerDown(PointerEventData e) => Rec("Down");
    public void OnPointerUp(PointerEventData e) => Rec("Up");
    public void OnPointerClick(PointerEventData e) { LastClickCount = e.clickCount; Rec("Click"); }
    public void OnInitializePotentialDrag(PointerEventData e)
    {
        // Changes the event data itself, so the setting is seen by the code that sent the event
        // and not just by this handler.
        if (NoDragThreshold) e.useDragThreshold = false;
        Rec("InitDrag");
    }
    public void OnBeginDrag(PointerEventData e) => Rec("BeginDrag");
    public void OnDrag(PointerEventData e) => Rec("Drag");
    public void OnEndDrag(PointerEventData e) => Rec("EndDrag");
    public void OnDrop(PointerEventData e) => Rec("Drop");
    public void OnSubmit(BaseEventData e) => Rec("Submit");
    public void OnCancel(BaseEventData e) => Rec("Cancel");
    public void OnSelect(BaseEventData e) => Rec("Select");
    public void OnDeselect(BaseEventData e) => Rec("Deselect");
    /// <summary>
    /// Adds the direction to the event name, so the journal tells moves in different directions
    /// apart.
    /// </summary>
    public void OnMove(AxisEventData e) => Rec("Move" + e.moveDir);
    public void OnScroll(PointerEventData e) => Rec("Scroll");
}

/// <summary>Only a click handler (a button without press or drag handling).</summary>
public class ClickOnly : MonoBehaviour, IPointerClickHandler
{
    /// <summary>
    /// Keeps the "name.Event" form of EventRecorder, so one expected list can cover both kinds of
    /// component.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{name}.Click");
}

/// <summary>Only drag handlers (a scroll area).</summary>
public class DragOnly : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Journal.Add($"{name}.BeginDrag");
    public void OnDrag(PointerEventData e) => Journal.Add($"{name}.Drag");
    public void OnEndDrag(PointerEventData e) => Journal.Add($"{name}.EndDrag");
}
