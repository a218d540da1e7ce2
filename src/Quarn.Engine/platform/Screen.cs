namespace Quarn.Engine.Platform;

/// <summary>
/// Screen size and related wishes of the current world (<see cref="Core.World.Current"/>). The host
/// writes the size when it starts and whenever the window is resized.
/// </summary>
public static class Screen
{
    private static ScreenState S => Core.World.Current.ScreenState;

    public static int width { get => S.Width; internal set => S.Width = value; }
    public static int height { get => S.Height; internal set => S.Height = value; }
    public static float dpi { get => S.Dpi; internal set => S.Dpi = value; }
    public static int sleepMode { get => S.SleepMode; set => S.SleepMode = value; }

    /// <summary>The part of the screen free of notches and rounded corners; the whole screen on desktop.</summary>
    public static RectF safeArea
    {
        get
        {
            var s = S;
            return new(0, 0, s.Width, s.Height);
        }
    }

    public static void SetSize(int w, int h)
    {
        var s = S;
        s.Width = w;
        s.Height = h;
    }
}
