using Quarn.Engine.Platform.Native;

namespace QuarnClient;

/// <summary>
/// An older holder of the device side's activity, kept for scripts that may still name it; the client
/// itself calls the activity through <see cref="GameTool"/>. It holds something only where there is a
/// device side (a current activity) when <see cref="Init"/> runs; errors of the calls reach the caller.
/// </summary>
public sealed class JavaBridge
{
    private static JavaBridge? _instance;

    /// <summary>The name of the class that holds the activity (set by <see cref="Init"/>).</summary>
    public string? jc;

    /// <summary>The activity (set by <see cref="Init"/>).</summary>
    public INativeActivity? jo;

    public static JavaBridge getInstance() => _instance ??= new JavaBridge();

    /// <summary>Forgets the instance (a fresh run starts without one).</summary>
    internal static void DestroyInstance() => _instance = null;

    public void Init()
    {
        var activity = NativeBridge.CurrentActivity;
        if (activity is null) return;
        jc = GameTool.AndroidOzmirClass;
        jo = activity;
    }

    public void Call(string methodName, object?[]? para) => jo?.Call(methodName, para ?? [], null);

    public void Call(string methodName) => Call(methodName, null);

    /// <summary>A text answer of the activity; the empty text without an activity.</summary>
    public string? callJavaFunction(string funcName, object?[]? args) =>
        jo is null ? "" : jo.Call(funcName, args is { Length: > 0 } ? args : [], typeof(string)) as string;

    public void callJavaFunctionVoid(string funcName, object?[]? args)
    {
        jo?.Call(funcName, args is { Length: > 0 } ? args : [], null);
    }
}
