/*
 * Turns the reports of an input backend into per-frame answers about keys, mouse buttons and
 * touches. BeginFrame opens a frame by wiping edges, wheel movement and finished touches while
 * held levels carry over; the setters then record changes and the getters read them. A key or
 * button setter marks an edge only when the level really changes, so repeated reports of a held
 * key add nothing. Mouse0 to Mouse2 are routed to the button arrays, so asking by key or by button
 * gives the same answer.
 */
using System.Numerics;

namespace Quarn.Engine.Platform;

/// <summary>
/// The input of one world, behind the <see cref="Input"/> facade. Edges (down, up) are kept separately
/// from levels, so a press and a release reported in the same frame are both seen. Main thread only.
/// </summary>
internal sealed class InputState
{
    public const int MouseButtons = 3;

    private readonly bool[] _mouseHeld = new bool[MouseButtons];
    private readonly bool[] _mouseDown = new bool[MouseButtons];
    private readonly bool[] _mouseUp = new bool[MouseButtons];
    private readonly HashSet<KeyId> _keysHeld = [];
    private readonly HashSet<KeyId> _keysDown = [];
    private readonly HashSet<KeyId> _keysUp = [];
    private readonly List<Touch> _touches = [];
    private float _frameTime;

    public Vector2 Mouse;
    public Vector2 Scroll;
    public bool MousePresent = true;
    public bool TouchSupported;
    public bool MultiTouchEnabled = true;

    public List<Touch> Touches => _touches;

    public bool GetMouseButton(int button) => Valid(button) && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => Valid(button) && _mouseDown[button];
    public bool GetMouseButtonUp(int button) => Valid(button) && _mouseUp[button];

    public bool GetKey(KeyId key) => key is >= KeyId.Mouse0 and <= KeyId.Mouse2 ? GetMouseButton(key - KeyId.Mouse0) : _keysHeld.Contains(key);
    public bool GetKeyDown(KeyId key) => key is >= KeyId.Mouse0 and <= KeyId.Mouse2 ? GetMouseButtonDown(key - KeyId.Mouse0) : _keysDown.Contains(key);
    public bool GetKeyUp(KeyId key) => key is >= KeyId.Mouse0 and <= KeyId.Mouse2 ? GetMouseButtonUp(key - KeyId.Mouse0) : _keysUp.Contains(key);

    /// <summary>
    /// A finger lifted this frame is still in the list until the next BeginFrame, so its phase has
    /// to rule it out here.
    /// </summary>
    public bool AnyKey => _keysHeld.Count > 0 || _mouseHeld.Any(b => b) || _touches.Any(t => t.phase is not (TouchStage.Ended or TouchStage.Canceled));

    public bool AnyKeyDown => _keysDown.Count > 0 || _mouseDown.Any(b => b);

    private static bool Valid(int button) => button is >= 0 and < MouseButtons;

    public void BeginFrame(float deltaTime)
    {
        _frameTime = deltaTime;
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _keysDown.Clear();
        _keysUp.Clear();
        Scroll = Vector2.Zero;
        // Finished touches stay listed until here so that readers get to see the final phase. They
        // must go before the loop below, which would turn them back into stationary ones.
        _touches.RemoveAll(t => t.phase is TouchStage.Ended or TouchStage.Canceled);
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            t.phase = TouchStage.Stationary;
            t.deltaPosition = Vector2.Zero;
            t.deltaTime = deltaTime;
            // Touch is a struct, so the changed copy has to be stored back.
            _touches[i] = t;
        }
    }

    public void SetMouseButton(int button, bool held)
    {
        // A press and release within one frame passes here twice and leaves down and up both true
        // with held false.
        if (!Valid(button) || _mouseHeld[button] == held) return;
        _mouseHeld[button] = held;
        if (held) _mouseDown[button] = true;
        else _mouseUp[button] = true;
    }

    public void SetKey(KeyId key, bool held)
    {
        if (key == KeyId.None) return;
        if (key is >= KeyId.Mouse0 and <= KeyId.Mouse2)
        {
            SetMouseButton(key - KeyId.Mouse0, held);
            return;
        }
        if (held)
        {
            if (_keysHeld.Add(key)) _keysDown.Add(key);
        }
        else if (_keysHeld.Remove(key))
        {
            _keysUp.Add(key);
        }
    }

    public void SetTouch(int fingerId, Vector2 position)
    {
        // Finished touches are skipped, so a finger id that lifts and lands again in one frame
        // gets a second entry beside its ended one.
        int i = _touches.FindIndex(t => t.fingerId == fingerId && t.phase is not (TouchStage.Ended or TouchStage.Canceled));
        if (i < 0)
        {
            _touches.Add(new Touch { fingerId = fingerId, position = position, rawPosition = position, phase = TouchStage.Began, tapCount = 1, deltaTime = _frameTime });
            return;
        }
        var t = _touches[i];
        if (t.position == position) return;
        // Movement adds up over the frame: reports at x 10, 14 and 20 give a delta of 4, then 10.
        t.deltaPosition += position - t.position;
        t.position = position;
        // A touch that began this frame keeps Began even if it moves, so readers do not miss its
        // start.
        if (t.phase != TouchStage.Began) t.phase = TouchStage.Moved;
        _touches[i] = t;
    }

    public void EndTouch(int fingerId, bool canceled)
    {
        int i = _touches.FindIndex(t => t.fingerId == fingerId && t.phase is not (TouchStage.Ended or TouchStage.Canceled));
        if (i < 0) return;
        var t = _touches[i];
        t.phase = canceled ? TouchStage.Canceled : TouchStage.Ended;
        _touches[i] = t;
    }
}
