using System.Numerics;
using Quarn.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Copies the window's mouse and keyboard state into <see cref="Input"/> once per frame. raylib counts
/// y from the top; the engine counts screen pixels from the lower-left corner.
/// <para>
/// raylib reports buttons and keys as held or not at the moment it last read the window's events. A
/// press released again before the next frame would be lost that way, so presses are also counted:
/// keys through raylib's queue of keys pressed this frame, mouse buttons through an
/// <see cref="X11ButtonWatch"/>. A counted press that left no held state becomes a press and a release
/// in the same frame, which <see cref="Input"/> keeps as both edges (the event system sees a click).
/// </para>
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, KeyId Engine)[] Keys = BuildKeyMap();
    private readonly HashSet<KeyboardKey> _pressed = [];
    private readonly int[] _unseenPresses = new int[3];
    private readonly bool[] _owedLastFrame = new bool[3];

    public void Poll(int renderHeight, X11ButtonWatch? buttons)
    {
        Input.SetMousePosition(new Vector2(RL.GetMouseX(), renderHeight - RL.GetMouseY()));

        Span<int> presses = stackalloc int[3];
        buttons?.Drain(presses);
        bool over = RL.IsCursorOnScreen();
        FeedButton(0, RL.IsMouseButtonDown(MouseButton.Left), presses[0], over);
        FeedButton(1, RL.IsMouseButtonDown(MouseButton.Right), presses[1], over);
        FeedButton(2, RL.IsMouseButtonDown(MouseButton.Middle), presses[2], over);

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddMouseScroll(wheel);

        // The key queue and the held state come from the same read of the window's events.
        _pressed.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        foreach (var (rk, ek) in Keys)
        {
            bool held = RL.IsKeyDown(rk);
            if (!held && _pressed.Contains(rk) && !Input.GetKey(ek)) Input.SetKey(ek, true);
            Input.SetKey(ek, held);
        }
    }

    /// <summary>
    /// Feeds one button's held state, adding the click raylib missed. The watch's count and raylib's
    /// state come over two connections, so either may be first by a frame: a counted press is settled
    /// by the next time raylib shows the button going down, and only one that is still unsettled a
    /// frame later, with the button up all along, was a click between two frames. Counted presses come
    /// from the device wherever the pointer is: they are forgotten whenever raylib, by then up to date,
    /// says the pointer is not over the window.
    /// </summary>
    private void FeedButton(int button, bool held, int counted, bool overWindow)
    {
        bool wasHeld = Input.GetMouseButton(button);
        ref int unseen = ref _unseenPresses[button];
        unseen += counted - (held && !wasHeld ? 1 : 0);
        if (!overWindow && _owedLastFrame[button]) unseen = 0;
        if (!held && !wasHeld && unseen > 0 && _owedLastFrame[button])
        {
            Input.SetMouseButton(button, true);
            unseen--;
        }
        // A press raylib saw but the watch did not count (the pointer came in with it) owes nothing.
        if (!held && unseen < 0) unseen = 0;
        Input.SetMouseButton(button, held);
        _owedLastFrame[button] = !held && unseen > 0;
    }

    private static (KeyboardKey, KeyId)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyId)>
        {
            (KeyboardKey.Backspace, KeyId.Backspace), (KeyboardKey.Tab, KeyId.Tab), (KeyboardKey.Enter, KeyId.Return),
            (KeyboardKey.Escape, KeyId.Escape), (KeyboardKey.Space, KeyId.Space), (KeyboardKey.Delete, KeyId.Delete),
            (KeyboardKey.KpEnter, KeyId.KeypadEnter), (KeyboardKey.Up, KeyId.UpArrow), (KeyboardKey.Down, KeyId.DownArrow),
            (KeyboardKey.Right, KeyId.RightArrow), (KeyboardKey.Left, KeyId.LeftArrow), (KeyboardKey.Insert, KeyId.Insert),
            (KeyboardKey.Home, KeyId.Home), (KeyboardKey.End, KeyId.End), (KeyboardKey.PageUp, KeyId.PageUp),
            (KeyboardKey.PageDown, KeyId.PageDown), (KeyboardKey.RightShift, KeyId.RightShift), (KeyboardKey.LeftShift, KeyId.LeftShift),
            (KeyboardKey.RightControl, KeyId.RightControl), (KeyboardKey.LeftControl, KeyId.LeftControl),
            (KeyboardKey.RightAlt, KeyId.RightAlt), (KeyboardKey.LeftAlt, KeyId.LeftAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyId.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyId.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyId.F1 + i));
        return [.. map];
    }
}
