using Quarn.Engine.Logging;
using Quarn.Engine.Platform.Native;

namespace QuarnClient;

public static partial class GameTool
{
    /// <summary>Fully qualified name of the device-side class that holds the current activity.</summary>
    public static string AndroidOzmirClass = "com.unity3d.player.UnityPlayer";

    /// <summary>Calls a method of the current activity by name without a result; failures are logged, never raised.</summary>
    public static void CallAndroidFunc(string funcName, object?[]? paramArr)
    {
        try
        {
            Activity().Call(funcName, paramArr ?? [], null);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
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

    /// <summary>Hands a call to the device's UI thread; its result does not come back and its failure is not reported.</summary>
    public static bool CallAndroidFuncOnUIThread(string funcName, object?[]? paramArr)
    {
        try
        {
            var args = paramArr?.ToArray() ?? [];
            Activity().RunOnUiThread(() => Activity().Call(funcName, args, null));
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

    private static INativeActivity Activity() =>
        NativeBridge.CurrentActivity ?? throw new NativeCallException("no current activity");
}
