namespace Quarn.Engine.Platform;

/// <summary>The screen of one world, behind the <see cref="Screen"/> facade; the host writes the size.</summary>
internal sealed class ScreenState
{
    public int Width = 1334;
    public int Height = 750;
    public float Dpi = 96f;
    public int SleepMode = ScreenSleep.SystemSetting;
}
