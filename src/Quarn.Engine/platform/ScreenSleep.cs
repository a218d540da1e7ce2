/*
 * Named values for Screen.sleepMode, which starts out as SystemSetting.
 */
namespace Quarn.Engine.Platform;

public static class ScreenSleep
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
