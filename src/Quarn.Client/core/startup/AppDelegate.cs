/*
 * Carries the engine callbacks that QuarnClient receives on to the managers, the start-up states
 * and the scripts. Start reads GameConfig, so the configuration has to be loaded before it;
 * QuarnClient.Start does this through GameConfig.Init. Start then brings up the managers, fills
 * GameStateMachine and enters the first state, and from there Update drives that state and the
 * managers each frame. Pause, focus, quit and low-memory notices reach the scripts by function
 * name through ScriptManager.
 */
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// The application behind the root component: sets up the managers and the start-up states and relays
/// application notices to the scripts.
/// </summary>
public sealed class AppDelegate : Singleton<AppDelegate>
{
    public static AppDelegate GetInstance() => Instance;

    public void Start()
    {
        Application.targetFrameRate = 30;
        // Removing the handler before adding it keeps a single subscription if it was already
        // attached, so one notice calls OnLowMemory once.
        Application.lowMemory -= OnAppMemory;
        Application.lowMemory += OnAppMemory;
        RenderQuality.antiAliasing = 0;

        bool logEnable = GameConfig.GetClientConfigBool("LogEnable", false);
        Log.Enabled = logEnable;
        // The hook runs only if it was set before this point; setting it later does not trigger
        // it.
        if (logEnable) LogViewHook?.Invoke();

        if (GameConfig.GetClientConfigBool("FenkoEnable", false))
            CrashReportAgent.EnableExceptionHandler();

        AssetManager.Instance.Start();
        UIManager.Instance.Start();
        SdkHelper.Instance.Start();

        Screen.sleepMode = ScreenSleep.NeverSleep;
        InitGameState();

        // Has to follow InitGameState, because ChangeState indexes the map and throws for an
        // unregistered id. A "Splash" value of 1 enters Splash; 0 or -1 enters Init.
        GameStateMachine.Instance.ChangeState(GameConfig.GetClientConfigInt("Splash", 0) > 0 ? GameStateID.Splash : GameStateID.Init);
    }

    /// <summary>Adds the on-screen log view when logging is on; set by the log view when it exists.</summary>
    public static Action? LogViewHook;

    public void Update()
    {
        AssetManager.Instance.Update();
        GameStateMachine.Instance.Update();
        VoiceManager.Instance.Update();
        SplashModule.Instance.Update();
    }

    public void LateUpdate() { }

    public void Destroy()
    {
        NetManager.Instance.Stop();
        ResDownloadMgr.StopIfCreated();
        AssetPathCache.Instance.CloseDB();
        UserRecord.Instance.CloseDB();
        VoiceManager.Instance.Stop();
    }

    public void OnPause(bool pauseStatus) => ScriptManager.Instance.CallFunction("OnPause", pauseStatus);

    public void OnFocus(bool hasFocus) => ScriptManager.Instance.CallFunction("OnFocus", hasFocus);

    public void OnQuit()
    {
        ScriptManager.Instance.CallFunction("OnQuit");
        SdkHelper.Instance.OnQuit();
    }

    public void OnQuit_Mirel() => ScriptManager.Instance.CallFunction("OnQuit_Mirel");

    public void OnAppMemory() => ScriptManager.Instance.CallFunction("OnLowMemory");

    /// <summary>
    /// A missing record reads as 0, so this stays true until a nonzero "AppInstall" is stored.
    /// </summary>
    public bool IsFirstEnterGame() => UserRecord.Instance.GetInt("AppInstall", 0) == 0;

    /// <summary>
    /// Run this once per machine: AddState uses the dictionary's Add, so a second call throws at
    /// Splash.
    /// </summary>
    public void InitGameState()
    {
        var m = GameStateMachine.Instance;
        m.AddState(GameStateID.Splash, new SplashState());
        m.AddState(GameStateID.Init, new InitialState());
        m.AddState(GameStateID.FirstEnter, new FirstEnterState());
        m.AddState(GameStateID.GetServerInfo, new GetServerInfoState());
        m.AddState(GameStateID.CheckResVersion, new CheckResState());
        m.AddState(GameStateID.GetFileList, new GetFileListState());
        m.AddState(GameStateID.CompareFileList, new CompareFileListState());
        m.AddState(GameStateID.UpdateRes, new UpdateResState());
        m.AddState(GameStateID.GetScriptList, new GetScriptListState());
        m.AddState(GameStateID.CheckScriptList, new CheckScriptListState());
        m.AddState(GameStateID.Loading, new LoadingState());
        m.AddState(GameStateID.Playing, new PlayingState());
    }

    public void StartFontCache() { }
}
