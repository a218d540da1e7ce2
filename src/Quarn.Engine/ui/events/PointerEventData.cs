using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>
/// One pointer (a mouse button or a finger) as the event system tracks it. Scripts may make their own
/// with <c>new PointerEventData(eventSystem)</c> to raycast or to send events by hand.
/// </summary>
public class PointerEventData : UIEventData
{
    private GameObject? _pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Mouse: -1 left, -2 right, -3 middle; touch: the finger id.</summary>
    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public PointerButton button { get; set; }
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
    public PointerHit pointerCurrentRaycast { get; set; }
    public PointerHit pointerPressRaycast { get; set; }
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
