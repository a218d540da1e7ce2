using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>What every UI event carries: the event system that sends it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    public void Use() => used = true;

    public virtual void Reset() => used = false;

    /// <summary>The event system's selected object.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation event (arrow keys).</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 moveVector { get; set; }
    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}

/// <summary>A hit of a raycast: what was hit, by which raycaster, and how it sorts.</summary>
public struct RaycastResult
{
    public GameObject? gameObject { get; set; }
    public BaseRaycaster? module { get; set; }
    /// <summary>World distance from the event camera (0 for overlay canvases).</summary>
    public float distance { get; set; }
    /// <summary>Order of the hit within the raycaster's results.</summary>
    public int index { get; set; }
    /// <summary>The graphic's drawing depth within its sorting canvas (higher: drawn later, on top).</summary>
    public int depth { get; set; }
    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; }
    /// <summary>The place of the hit's sorting canvas in the drawing order of all canvases (higher: on top); -1 when not known.</summary>
    public int sortingGroupOrder { get; set; }
    public Vector3 worldPosition { get; set; }
    public Vector3 worldNormal { get; set; }
    public Vector2 screenPosition { get; set; }
    public int displayIndex { get; set; }

    public readonly bool isValid => module is not null && gameObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        $"{gameObject?.name ?? "null"} (module {module?.name ?? "null"}, depth {depth}, distance {distance}, order {sortingGroupOrder}/{sortingLayer}/{sortingOrder})";
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

public enum FramePressState { Pressed = 0, Released = 1, PressedAndReleased = 2, NotChanged = 3 }

/// <summary>
/// One pointer (a mouse button or a finger) as the event system tracks it. Scripts may make their own
/// with <c>new PointerEventData(eventSystem)</c> to raycast or to send events by hand.
/// </summary>
public class PointerEventData : BaseEventData
{
    private GameObject? _pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Mouse: -1 left, -2 right, -3 middle; touch: the finger id.</summary>
    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }
    public int clickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>The object below the pointer that handles enter and exit.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (its down handler, or else its click handler).</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object pressed before the current one (for counting clicks).</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>The object actually below the pointer at the press, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>Objects the pointer is over, innermost first.</summary>
    public List<GameObject> hovered { get; } = [];
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (delta {delta}), press {pointerPress?.name ?? "null"}, drag {pointerDrag?.name ?? "null"}, enter {pointerEnter?.name ?? "null"}, dragging {dragging}, clicks {clickCount}";
}
