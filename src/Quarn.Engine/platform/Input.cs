using System.Numerics;

namespace Quarn.Engine.Platform;

/// <summary>
/// The input state of the current frame, read by game code and the event system. A backend feeds it in
/// the frame's event step: the host calls <see cref="BeginFrame"/> before the backend polls, the backend
/// then reports what it sees with the setters (tests do the same through the headless host). Edges (down,
/// up) are kept separately from levels, so a press and a release reported in the same frame are both seen.
/// Coordinates are screen pixels with the origin at the lower-left corner, y up. Main thread only.
/// </summary>
public static class Input
{
    private const int MouseButtons = 3;
    private static readonly bool[] MouseHeld = new bool[MouseButtons];
    private static readonly bool[] MouseDown = new bool[MouseButtons];
    private static readonly bool[] MouseUp = new bool[MouseButtons];
    private static readonly HashSet<KeyId> KeysHeld = [];
    private static readonly HashSet<KeyId> KeysDown = [];
    private static readonly HashSet<KeyId> KeysUp = [];
    private static readonly List<Touch> Touches = [];
    private static Vector2 _mouse;
    private static Vector2 _scroll;
    private static float _frameTime;

    /// <summary>The pointer position in screen pixels (z is always 0).</summary>
    public static Vector3 mousePosition => new(_mouse, 0);

    /// <summary>Wheel movement of this frame (y: notches forward).</summary>
    public static Vector2 mouseScrollDelta => _scroll;

    public static bool mousePresent { get; set; } = true;

    public static bool touchSupported { get; set; }

    public static bool multiTouchEnabled { get; set; } = true;

    public static int touchCount => Touches.Count;

    public static Touch GetTouch(int index) =>
        index >= 0 && index < Touches.Count ? Touches[index] : throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");

    public static Touch[] touches => Touches.ToArray();

    /// <summary>Button 0 is the left (primary) button, 1 the right, 2 the middle.</summary>
    public static bool GetMouseButton(int button) => Valid(button) && MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => Valid(button) && MouseDown[button];
    public static bool GetMouseButtonUp(int button) => Valid(button) && MouseUp[button];

    public static bool GetKey(KeyId key) => key is >= KeyId.Mouse0 and <= KeyId.Mouse2 ? GetMouseButton(key - KeyId.Mouse0) : KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyId key) => key is >= KeyId.Mouse0 and <= KeyId.Mouse2 ? GetMouseButtonDown(key - KeyId.Mouse0) : KeysDown.Contains(key);
    public static bool GetKeyUp(KeyId key) => key is >= KeyId.Mouse0 and <= KeyId.Mouse2 ? GetMouseButtonUp(key - KeyId.Mouse0) : KeysUp.Contains(key);

    /// <summary>Any key, mouse button or finger is held.</summary>
    public static bool anyKey => KeysHeld.Count > 0 || MouseHeld.Any(b => b) || Touches.Any(t => t.phase is not (TouchStage.Ended or TouchStage.Canceled));

    /// <summary>Any key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => KeysDown.Count > 0 || MouseDown.Any(b => b);

    private static bool Valid(int button) => button is >= 0 and < MouseButtons;

    // ---- feeding (backends and tests) ------------------------------------------------------------

    /// <summary>
    /// Starts a new input frame: clears this frame's edges and wheel movement, forgets fingers that ended
    /// and marks the others stationary until they are reported moving. <paramref name="deltaTime"/> is the
    /// time since the last input frame (given to touches).
    /// </summary>
    public static void BeginFrame(float deltaTime = 0)
    {
        _frameTime = deltaTime;
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        KeysDown.Clear();
        KeysUp.Clear();
        _scroll = Vector2.Zero;
        Touches.RemoveAll(t => t.phase is TouchStage.Ended or TouchStage.Canceled);
        for (int i = 0; i < Touches.Count; i++)
        {
            var t = Touches[i];
            t.phase = TouchStage.Stationary;
            t.deltaPosition = Vector2.Zero;
            t.deltaTime = deltaTime;
            Touches[i] = t;
        }
    }

    public static void SetMousePosition(Vector2 screenPosition) => _mouse = screenPosition;

    public static void SetMouseButton(int button, bool held)
    {
        if (!Valid(button) || MouseHeld[button] == held) return;
        MouseHeld[button] = held;
        if (held) MouseDown[button] = true;
        else MouseUp[button] = true;
    }

    public static void AddMouseScroll(Vector2 delta) => _scroll += delta;

    public static void SetKey(KeyId key, bool held)
    {
        if (key == KeyId.None) return;
        if (key is >= KeyId.Mouse0 and <= KeyId.Mouse2)
        {
            SetMouseButton(key - KeyId.Mouse0, held);
            return;
        }
        if (held)
        {
            if (KeysHeld.Add(key)) KeysDown.Add(key);
        }
        else if (KeysHeld.Remove(key))
        {
            KeysUp.Add(key);
        }
    }

    /// <summary>
    /// Reports a finger touching the screen at <paramref name="position"/>: a new id begins a touch, a
    /// known one moves it (or keeps it stationary when the position is unchanged).
    /// </summary>
    public static void SetTouch(int fingerId, Vector2 position)
    {
        int i = Touches.FindIndex(t => t.fingerId == fingerId && t.phase is not (TouchStage.Ended or TouchStage.Canceled));
        if (i < 0)
        {
            Touches.Add(new Touch { fingerId = fingerId, position = position, rawPosition = position, phase = TouchStage.Began, tapCount = 1, deltaTime = _frameTime });
            return;
        }
        var t = Touches[i];
        if (t.position == position) return;
        t.deltaPosition += position - t.position;
        t.position = position;
        if (t.phase != TouchStage.Began) t.phase = TouchStage.Moved;
        Touches[i] = t;
    }

    /// <summary>Reports a finger lifted (or the touch cancelled by the system); it shows as ended for this frame.</summary>
    public static void EndTouch(int fingerId, bool canceled = false)
    {
        int i = Touches.FindIndex(t => t.fingerId == fingerId && t.phase is not (TouchStage.Ended or TouchStage.Canceled));
        if (i < 0) return;
        var t = Touches[i];
        t.phase = canceled ? TouchStage.Canceled : TouchStage.Ended;
        Touches[i] = t;
    }

    /// <summary>Forgets everything (a new run starts).</summary>
    public static void Reset()
    {
        Array.Clear(MouseHeld);
        KeysHeld.Clear();
        Touches.Clear();
        _mouse = Vector2.Zero;
        BeginFrame();
    }
}
