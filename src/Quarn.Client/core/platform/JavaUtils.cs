using Quarn.Engine.Logging;
using Quarn.Engine.Platform.Native;

namespace QuarnClient;

/// <summary>Questions answered by the device side's own helper class rather than by the activity.</summary>
public static class JavaUtils
{
    /// <summary>The device-side helper class; its static methods take the activity.</summary>
    public const string HelperClass = "com.wuxo.util.JavaUtil";

    /// <summary>True when the device side says this is an emulator; false also when it cannot tell.</summary>
    public static bool CheckSimulator()
    {
        try
        {
            var activity = NativeBridge.CurrentActivity ?? throw new NativeCallException("no current activity");
            bool simulator = activity.CallStatic(HelperClass, "CheckIsSimulator", [activity], typeof(bool)) is true;
            Log.Error(simulator ? "检测为模拟器！" : "检测为非模拟器！");
            return simulator;
        }
        catch (Exception ex)
        {
            Log.Error("检测模拟器报错:" + ex.Message);
            Log.Error("检测为非模拟器！");
            return false;
        }
    }
}
