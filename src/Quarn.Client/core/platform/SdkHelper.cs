using System.Globalization;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// The channel SDK manager: named SDK calls on the device side, the start-up funnel's log points, and
/// the queue of events the device side sends back, handed to the scripts one per frame while playing.
/// </summary>
public sealed class SdkHelper : Singleton<SdkHelper>
{
    public const int START_GAME_SCREEN = 0;
    public const int START_TUTORIAL = 1;
    public const int COMPLETE_TUTORIAL = 2;
    public const int START_RESOURCE = 3;
    public const int FINISH_RESOURCE = 4;
    public const int START_EXTRACTION = 5;
    public const int FINISH_EXTRACTION = 6;
    public const int START_CHARACTER_CREATION = 7;
    public const int FINISH_CHARACTER_CREATION = 8;

    /// <summary>An event from the device side or the scripts.</summary>
    public readonly record struct SdkEvent(string ev, Dictionary<string, string>? param);

    public readonly Queue<SdkEvent> mSdkEventList = new();
    public string mSdkTag = "";
    public string mWinChannelTag = "";
    public string mDitchID = "";

    public static SdkHelper GetInstance() => Instance;

    public void Start()
    {
        mSdkTag = GameConfig.GetClientConfig("mSdkTag", "");
        mDitchID = GameConfig.GetClientConfig("DitchID", "");
        mWinChannelTag = GameConfig.GetClientConfig("WinChannelTag", "");
    }

    public string GetSDKTag() => mSdkTag;
    public string GetWinChannelTag() => mWinChannelTag;
    public string GetDitchID() => mDitchID;
    public void SetDitchID(string ditchID) => mDitchID = ditchID;

    public void CallSDKLogin() => GameTool.CallAndroidFunc("CallSDKLogin", null);
    public void CallSDKLogout() => GameTool.CallAndroidFunc("CallSDKLogout", null);
    public void CallSDKSwitchLogin() => GameTool.CallAndroidFunc("CallSDKSwitchLogin", null);
    public void CallSDKShowAccountCenter() => GameTool.CallAndroidFunc("CallSDKShowAccountCenter", null);
    public void CallSDKShowMenu() => GameTool.CallAndroidFunc("CallSDKShowMenu", null);
    public void CallSDKHideMenu() => GameTool.CallAndroidFunc("CallSDKHideMenu", null);
    public void CallSetUID(string uid) => GameTool.CallAndroidFunc("CallSetUID", [uid]);
    public void CallSDKSendData(string jsonData) => GameTool.CallAndroidFunc("CallSDKSendData", [jsonData]);

    public void CallSDKPay(string rechargeID, string productID, string productName, string productDesc,
        int price, int ratio, int buyNum, int coinNum, string serverID, string serverName, string roleID,
        string roleName, int roleLevel, string vip, string cpOrderNum, string extension, string uid) =>
        GameTool.CallAndroidFunc("CallSDKPay",
        [
            rechargeID, productID, productName, productDesc, price, ratio, buyNum, coinNum,
            serverID, serverName, roleID, roleName, roleLevel, vip, cpOrderNum, extension, uid,
        ]);

    public bool CheckFunction(string funName) => GameTool.CallAndroidFunc<bool>("CheckFunction", [funName]);
    public void CallGameLog(int key) => GameTool.CallAndroidFunc("CallGameLog", [key]);
    public void CallHideSplash() => GameTool.CallAndroidFunc("hideSplash", null);
    public void CallJumpWebView(string url) => GameTool.CallAndroidFunc("jumpWebView", [url]);
    public int GetSubChannelID() => GameTool.CallAndroidFunc<int>("getSubChannelId", null);
    public string? GetDeviceIMEI() => GameTool.CallAndroidFunc<string>("getImei", null);
    public void callCommonSdkFun(string func, string jsonParams) => GameTool.CallAndroidFunc("CallCommonSdkFun", [func, jsonParams]);
    public void CallIOSSDKFunc(string func) { }

    /// <summary>Queues an event from the device side.</summary>
    public void OnSdkEvent(string ev, Dictionary<string, string>? param) => mSdkEventList.Enqueue(new SdkEvent(ev, param));

    /// <summary>
    /// Queues an event made by a script from its table's pairs, both turned into text. Two keys with the
    /// same text (1 and "1") are an error and nothing is queued.
    /// </summary>
    public void PushSDKEvent(string ev, IEnumerable<KeyValuePair<object, object?>> table)
    {
        var map = new Dictionary<string, string>();
        foreach (var (k, v) in table)
        {
            var key = ToText(k);
            if (!map.TryAdd(key, ToText(v)))
                throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
        }
        mSdkEventList.Enqueue(new SdkEvent(ev, map));
    }

    /// <summary>The same for a script table, its pairs in the table's traversal order.</summary>
    public void PushSDKEvent(string ev, LuaTable param) => PushSDKEvent(ev, param.Pairs());

    /// <summary>Hands the oldest queued event to the scripts; called once per frame while playing.</summary>
    public void Update()
    {
        if (mSdkEventList.Count == 0) return;
        var e = mSdkEventList.Dequeue();
        OnImmediatelySdkEvent(e.ev, e.param);
    }

    /// <summary>Hands an event to the scripts at once, without the queue.</summary>
    public void OnImmediatelySdkEvent(string ev, Dictionary<string, string>? param) =>
        ScriptManager.Instance.CallFunction("OnSDKEvent", ev, param ?? new Dictionary<string, string>());

    public void OnUpdate() { }
    public void OnDestroy() { }
    public void OnQuit() { }

    private static string ToText(object? v) => v switch
    {
        null => "",
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
