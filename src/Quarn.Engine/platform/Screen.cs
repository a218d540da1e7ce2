using System.Numerics;

namespace Quarn.Engine.Platform;

/// <summary>Screen size and related wishes. The host writes the size each frame.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1334;
    public static int height { get; internal set; } = 750;
    public static float dpi { get; internal set; } = 96f;
    public static int sleepMode { get; set; } = ScreenSleep.SystemSetting;

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on desktop.</summary>
    public static RectF safeArea => new(0, 0, width, height);

    public static void SetSize(int w, int h)
    {
        width = w;
        height = h;
    }
}
