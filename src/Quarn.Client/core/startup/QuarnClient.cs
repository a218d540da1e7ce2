using System.Diagnostics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Routines;

namespace QuarnClient;

/// <summary>
/// The root component: the one component through which the engine drives the client. It starts the
/// application before its first frame, forwards every frame, late frame and physics step, relays
/// pause, focus and quit, and receives the device side's messages.
/// </summary>
public sealed class QuarnClient : FrameBehaviour
{
    /// <summary>Name of the root object; the device side addresses its messages to it.</summary>
    public const string RootObjectName = "QuarnClient";

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Start()
    {
        SdkHelper.Instance.CallHideSplash();
        GameConfig.Init();
        GameConfig.SetServerConfig("version", "0");
        GameConfig.SetServerConfig("charge_id", "0");
        GameConfig.SetClientConfig(GameConstant.IMEI, SdkHelper.Instance.GetDeviceIMEI() ?? "");

        int subChannel = SdkHelper.Instance.GetSubChannelID();
        if (string.IsNullOrEmpty(GameConfig.GetClientConfig(GameConstant.SubChannelID, "")))
            GameConfig.SetClientConfig(GameConstant.SubChannelID, subChannel.ToString(System.Globalization.CultureInfo.InvariantCulture));

        GameConfig.SetServerConfig("admin_url", GameConfig.GetClientConfig("ServerUrl", ""));
        GameConfig.SetServerConfig("secret_key", GameConfig.GetClientConfig("SecretKey", ""));
        GameConfig.FixParams();
        GameConfig.SetServerConfig("api_key", GameConfig.GetClientConfig("Key", ""));
        GameConfig.SetServerConfig("api_login", GameConfig.GetClientConfig("Login", ""));
        GameConfig.SetServerConfig("api_check", GameConfig.GetClientConfig("Check", ""));
        GameConfig.SetServerConfig("api_server", GameConfig.GetClientConfig("Server", ""));
        GameConfig.SetServerConfig("api_report", GameConfig.GetClientConfig("Report", ""));

        InitInterface();

        if (!GameConfig.GetClientConfigBool("ChannelMirel", false))
            ServiceMgr.OnSendHttpPost(1);

        AppDelegate.Instance.Start();
        RenderQuality.antiAliasing = 0;
    }

    protected override void Update()
    {
        AppDelegate.Instance.Update();
        HostLuaDelegate.initstance.setHostToLuaTickCallBack(Quarn.Engine.Timing.Time.deltaTime);
    }

    protected override void LateUpdate() =>
        HostLuaDelegate.initstance.setHostToLuaLateCallBack(Quarn.Engine.Timing.Time.deltaTime);

    protected override void FixedUpdate() =>
        HostLuaDelegate.initstance.setHostToLuaFixedCallBack(Quarn.Engine.Timing.Time.deltaTime);

    protected override void OnDestroy() => AppDelegate.Instance.Destroy();

    protected override void OnApplicationPause(bool paused)
    {
        AppDelegate.Instance.OnPause(paused);
        HostLuaDelegate.initstance.setHostToLuaAppPauseCallBack(paused);
    }

    protected override void OnApplicationFocus(bool focused) => AppDelegate.Instance.OnFocus(focused);

    protected override void OnApplicationQuit() => AppDelegate.Instance.OnQuit();

    /// <summary>Binds the three application services to this component.</summary>
    public void InitInterface()
    {
        AppInterface.StartCoroutine = StartCoroutine;
        AppInterface.StopCoroutine = StopCoroutine;
        AppInterface.AddComponent = t => gameObject.AddComponent(t);
    }

    /// <summary>
    /// Entry of the device side's messages: "QuitGame", an event name, or an event name, "#" and a JSON
    /// object. Only the event name and the parameter keys are logged: the values can hold login tokens.
    /// </summary>
    public void OnNativeMessage(string msg)
    {
        msg ??= "";
        if (msg == "QuitGame")
        {
            Log.Info("================> OnNativeMessage : " + msg);
            Application.Quit();
            return;
        }
        int hash = msg.IndexOf('#');
        string ev = hash < 0 ? msg : msg[..hash];
        Dictionary<string, string>? param = null;
        if (hash >= 0)
        {
            try
            {
                param = GameTool.ParseJsonToDic(msg[(hash + 1)..]);
            }
            catch (Exception ex)
            {
                Log.Info("================> OnNativeMessage : " + ev);
                Log.Error("OnNativeMessage: the parameters of " + ev + " do not parse: " + ex.Message);
                return;
            }
        }
        Log.Info("================> OnNativeMessage : " + ev + (param is null ? "" : " {" + string.Join(",", param.Keys) + "}"));
        SdkHelper.Instance.OnSdkEvent(ev, param);
    }

    /// <summary>Waits for the current process to have exited; offered for the device side, nothing calls it.</summary>
    public IEnumerator<object?> WaitForProcessExit()
    {
        using var process = Process.GetCurrentProcess();
        while (true)
        {
            process.Refresh();
            if (process.HasExited)
            {
                AppDelegate.Instance.OnQuit();
                process.Kill();
                yield break;
            }
            yield return new WaitScaledSeconds(0.1f);
        }
    }

    public bool ShowExitConfirmDialog() => true;

    public Dictionary<string, string> ParseJsonToDic(string jsonStr) => GameTool.ParseJsonToDic(jsonStr);
}
