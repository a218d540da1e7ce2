using System.Numerics;

namespace Quarn.Engine.Platform;

/// <summary>
/// The input state of the current frame, read by game code and the event system. A backend feeds it in
/// the frame's event step: the host calls <see cref="BeginFrame"/> before the backend polls, the backend
/// then reports what it sees with the setters (tests do the same through the headless host). Edges (down,
/// up) are kept separately from levels, so a press and a release reported in the same frame are both seen.
/// Coordinates are screen pixels with the origin at the lower-left corner, y up. Main thread only.
/// The state belongs to the current world (<see cref="Core.World.Current"/>), so a new run starts with
/// nothing held.
/// </summary>
public static class Input
{
    private static InputState S => Core.World.Current.InputState;

    /// <summary>The pointer position in screen pixels (z is always 0).</summary>
    public static Vector3 mousePosition => new(S.Mouse, 0);

    /// <summary>Wheel movement of this frame (y: notches forward).</summary>
    public static Vector2 mouseScrollDelta => S.Scroll;

    public static bool mousePresent { get => S.MousePresent; set => S.MousePresent = value; }

    public static bool touchSupported { get => S.TouchSupported; set => S.TouchSupported = value; }

    public static bool multiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }

    public static int touchCount => S.Touches.Count;

    public static Touch GetTouch(int index)
    {
        var touches = S.Touches;
        return index >= 0 && index < touches.Count ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
    }

    public static Touch[] touches => S.Touches.ToArray();

    /// <summary>Button 0 is the left (primary) button, 1 the right, 2 the middle.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKey(KeyId key) => S.GetKey(key);
    public static bool GetKeyDown(KeyId key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyId key) => S.GetKeyUp(key);

    /// <summary>Any key, mouse button or finger is held.</summary>
    public static bool anyKey => S.AnyKey;

    /// <summary>Any key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => S.AnyKeyDown;

    // ---- feeding (backends and tests) ------------------------------------------------------------

    /// <summary>
    /// Starts a new input frame: clears this frame's edges and wheel movement, forgets fingers that ended
    /// and marks the others stationary until they are reported moving. <paramref name="deltaTime"/> is the
    /// time since the last input frame (given to touches).
    /// </summary>
    public static void BeginFrame(float deltaTime = 0) => S.BeginFrame(deltaTime);

    public static void SetMousePosition(Vector2 screenPosition) => S.Mouse = screenPosition;

    public static void SetMouseButton(int button, bool held) => S.SetMouseButton(button, held);

    public static void AddMouseScroll(Vector2 delta) => S.Scroll += delta;

    public static void SetKey(KeyId key, bool held) => S.SetKey(key, held);

    /// <summary>
    /// Reports a finger touching the screen at <paramref name="position"/>: a new id begins a touch, a
    /// known one moves it (or keeps it stationary when the position is unchanged).
    /// </summary>
    public static void SetTouch(int fingerId, Vector2 position) => S.SetTouch(fingerId, position);

    /// <summary>Reports a finger lifted (or the touch cancelled by the system); it shows as ended for this frame.</summary>
    public static void EndTouch(int fingerId, bool canceled = false) => S.EndTouch(fingerId, canceled);
}
