using Quarn.Engine.Logging;
using Quarn.Engine.Platform.Native;

namespace QuarnClient;

public static partial class GameTool
{
    /// <summary>Fully qualified name of the device-side class that holds the current activity.</summary>
    public static string AndroidOzmirClass = "QuarnClient.DesktopActivity";

    /// <summary>Calls a method of the current activity by name without a result; failures are logged, never raised.</summary>
    public static void CallAndroidFunc(string funcName, object?[]? paramArr) => TryCallAndroidFunc(funcName, paramArr);

    /// <summary>The same call, telling whether it went through (the raw script function answers with it).</summary>
    internal static bool TryCallAndroidFunc(string funcName, object?[]? paramArr)
    {
        try
        {
            Activity().Call(funcName, paramArr ?? [], null);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    /// <summary>Calls a method of the current activity by name with a result of type T (bool, int, string or float); on failure the neutral value.</summary>
    public static T? CallAndroidFunc<T>(string funcName, object?[]? paramArr)
    {
        try
        {
            var r = Activity().Call(funcName, paramArr ?? [], typeof(T));
            return r is T t ? t : default;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return default;
        }
    }

    /// <summary>
    /// Hands a call to the device's UI thread; its result does not come back and its failure there is
    /// only logged. False when the hand-off itself failed (no activity, activity finishing).
    /// </summary>
    public static bool CallAndroidFuncOnUIThread(string funcName, object?[]? paramArr)
    {
        try
        {
            var args = paramArr?.ToArray() ?? [];
            Activity().RunOnUiThread(() =>
            {
                try
                {
                    Activity().Call(funcName, args, null);
                }
                catch (Exception ex)
                {
                    Log.Error(ex.Message);
                }
            });
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    public static string? GetDeviceIMEI() => SdkHelper.Instance.GetDeviceIMEI();

    public static int GetSubChannelId() => SdkHelper.Instance.GetSubChannelID();

    /// <summary>Whether the device side says this is an emulator.</summary>
    public static bool CheckSimulator() => JavaUtils.CheckSimulator();

    /// <summary>
    /// Sets the screen brightness of the activity's window (0 to 1; negative follows the system's
    /// setting). The change runs later on the device's UI thread; nothing comes back.
    /// </summary>
    public static void SetScreenBrightValue(float val)
    {
        try
        {
            var activity = Activity();
            activity.RunOnUiThread(() =>
            {
                try
                {
                    var window = activity.Window ?? throw new NativeCallException("the activity has no window");
                    window.ScreenBrightness = val;
                }
                catch (Exception ex)
                {
                    Log.Error(ex.Message);
                }
            });
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    internal static INativeActivity Activity() =>
        NativeBridge.CurrentActivity ?? throw new NativeCallException("no current activity");
}
