using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// What scripts see of the device side: the three raw call functions of <c>QuarnClient.GameTool</c>,
/// the SDK manager <c>QuarnClient.SdkHelper</c> (its script operations and log-point constants), the
/// emulator query <c>QuarnClient.JavaUtils</c> and the old holder <c>QuarnClient.JavaBridge</c>.
/// </summary>
public static class NativeBindings
{
    public const string GameToolLuaName = ClientBindings.Namespace + nameof(GameTool);
    public const string SdkHelperLuaName = ClientBindings.Namespace + nameof(SdkHelper);

    /// <summary>
    /// The <c>GameTool</c> names taken by the raw functions. A class registration of <c>GameTool</c>
    /// must leave these out (or run before <see cref="Register"/>): it would otherwise replace them
    /// with the host-side overloads, which take an argument array scripts cannot build.
    /// </summary>
    public static readonly IReadOnlySet<string> GameToolRawFunctions =
        new HashSet<string>(StringComparer.Ordinal) { nameof(GameTool.CallAndroidFunc), nameof(GameTool.CallAndroidFuncOnUIThread),
            "CallHarmonyFunc" };

    /// <summary>The members of <c>SdkHelper</c> that scripts may use; <c>PushSDKEvent</c> is bound by hand.</summary>
    public static readonly IReadOnlySet<string> SdkHelperScriptMembers = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(SdkHelper.GetInstance), nameof(SdkHelper.Start), nameof(SdkHelper.GetSDKTag), nameof(SdkHelper.CallSDKLogin),
        nameof(SdkHelper.CallSDKLogout), nameof(SdkHelper.CallSDKSwitchLogin),
        nameof(SdkHelper.CallSDKShowAccountCenter), nameof(SdkHelper.CallSDKShowMenu), nameof(SdkHelper.CallSDKHideMenu),
        nameof(SdkHelper.CallSetUID), nameof(SdkHelper.CallSDKSendData),
        nameof(SdkHelper.CallSDKPay), nameof(SdkHelper.CheckFunction), nameof(SdkHelper.CallGameLog), nameof(SdkHelper.CallJumpWebView),
        nameof(SdkHelper.GetSubChannelID), nameof(SdkHelper.GetDeviceIMEI),
        nameof(SdkHelper.callCommonSdkFun), nameof(SdkHelper.CallIOSSDKFunc),
        nameof(SdkHelper.START_GAME_SCREEN), nameof(SdkHelper.START_TUTORIAL), nameof(SdkHelper.COMPLETE_TUTORIAL),
        nameof(SdkHelper.START_RESOURCE), nameof(SdkHelper.FINISH_RESOURCE),
        nameof(SdkHelper.START_EXTRACTION), nameof(SdkHelper.FINISH_EXTRACTION), nameof(SdkHelper.START_CHARACTER_CREATION),
        nameof(SdkHelper.FINISH_CHARACTER_CREATION),
    };

    private static readonly IReadOnlySet<string> JavaBridgeMembers = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(JavaBridge.getInstance), nameof(JavaBridge.Init), nameof(JavaBridge.Call), nameof(JavaBridge.callJavaFunction),
        nameof(JavaBridge.callJavaFunctionVoid),
    };

    public static void Register(LuaState lua)
    {
        lua.RegisterRaw(typeof(GameTool), GameToolLuaName, nameof(GameTool.CallAndroidFunc), CallAndroidFunc, instanceMember: false);
        lua.RegisterRaw(typeof(GameTool), GameToolLuaName,
            nameof(GameTool.CallAndroidFuncOnUIThread), CallAndroidFuncOnUIThread, instanceMember: false);
        lua.RegisterRaw(typeof(GameTool), GameToolLuaName, "CallHarmonyFunc", CallHarmonyFunc, instanceMember: false);

        lua.RegisterClass(typeof(SdkHelper), new LuaClassOptions { LuaName = SdkHelperLuaName, Style = ResultStyle.Plain, Only = SdkHelperScriptMembers });
        // Duplicate key texts must reach the script as an error, which a bound member never raises.
        lua.RegisterRaw(typeof(SdkHelper), SdkHelperLuaName,
            nameof(SdkHelper.PushSDKEvent), PushSdkEvent, instanceMember: true, raises: true);

        lua.RegisterClass(typeof(JavaUtils), new LuaClassOptions { LuaName = ClientBindings.Namespace + nameof(JavaUtils), Only = new HashSet<string> { nameof(JavaUtils.CheckSimulator) } });
        lua.RegisterClass(typeof(JavaBridge), new LuaClassOptions { LuaName = ClientBindings.Namespace + nameof(JavaBridge), Only = JavaBridgeMembers });
    }

    // ---- raw functions: 1 = method name, 2..top = arguments ------------------------------------

    private static int CallAndroidFunc(LuaStack s)
    {
        if (!TryReadCall(s, out var name, out var args) || !GameTool.TryCallAndroidFunc(name, args)) return 0;
        s.PushBoolean(true);
        return 1;
    }

    private static int CallAndroidFuncOnUIThread(LuaStack s)
    {
        if (!TryReadCall(s, out var name, out var args) || !GameTool.CallAndroidFuncOnUIThread(name, args)) return 0;
        s.PushBoolean(true);
        return 1;
    }

    /// <summary>The other phone platform's call: accepted and answered, nothing is called on this one.</summary>
    private static int CallHarmonyFunc(LuaStack s)
    {
        _ = NativeArgs(s, 2);
        s.PushBoolean(true);
        return 1;
    }

    private static bool TryReadCall(LuaStack s, out string name, out object[] args)
    {
        args = [];
        name = s.TypeAt(1) is LuaType.String or LuaType.Number ? s.ToStringValue(1)! : "";
        if (name.Length == 0)
        {
            Log.Error("native call without a method name (argument #1 is " + s.TypeName((int)s.TypeAt(1)) + ")");
            return false;
        }
        args = NativeArgs(s, 2);
        return true;
    }

    /// <summary>
    /// The device side takes booleans, 32-bit integers and texts. Numbers: integers as they are,
    /// fractions truncated toward zero, values beyond 32 bits saturated (NaN is 0). Any other value is
    /// left out and the later arguments move up.
    /// </summary>
    internal static object[] NativeArgs(LuaStack s, int first)
    {
        int top = s.Top;
        if (top < first) return [];
        var args = new List<object>(top - first + 1);
        for (int i = first; i <= top; i++)
        {
            switch (s.TypeAt(i))
            {
                case LuaType.Boolean: args.Add(s.ToBoolean(i)); break;
                case LuaType.Number: args.Add(s.ArgInt32(i)); break;
                case LuaType.String: args.Add(s.ToStringValue(i)!); break;
            }
        }
        return args.ToArray();
    }

    // ---- SdkHelper.PushSDKEvent(ev, table) -----------------------------------------------------

    private static int PushSdkEvent(LuaStack s)
    {
        if (s.ToObject(1) is not SdkHelper helper)
            throw new LuaArgumentException("PushSDKEvent: call it on SdkHelper.GetInstance() (argument #1 is " + s.TypeName((int)s.TypeAt(1)) + ")");
        string ev = s.ArgString(2) ?? "";
        if (s.TypeAt(3) != LuaType.Table)
            throw new LuaArgumentException("PushSDKEvent: argument #3: table expected, got " + s.TypeName((int)s.TypeAt(3)));
        using var table = (LuaTable)s.ToAny(3)!;
        try
        {
            helper.PushSDKEvent(ev, table);
        }
        catch (ArgumentException ex)
        {
            throw new LuaArgumentException("PushSDKEvent: " + ex.Message);
        }
        return 0;
    }
}
