using System.Numerics;
using Quarn.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Copies the window's mouse and keyboard state into <see cref="Input"/> once per frame. raylib counts
/// y from the top; the engine counts screen pixels from the lower-left corner.
/// </summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Raylib, KeyId Engine)[] Keys = BuildKeyMap();

    public static void Poll(int renderHeight)
    {
        Input.SetMousePosition(new Vector2(RL.GetMouseX(), renderHeight - RL.GetMouseY()));
        Input.SetMouseButton(0, RL.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddMouseScroll(wheel);
        foreach (var (rk, ek) in Keys) Input.SetKey(ek, RL.IsKeyDown(rk));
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
