using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>Preloads the start-up UI, default font and sprite, music and (behind its access code) the debug console.</summary>
public sealed class InitialState : GameStateBase
{
    public bool mLoadFinish;

    /// <summary>The access code of the in-game debug console, from the build settings.</summary>
    private readonly string mDebugConsoleStr = BuildSettings.DebugConsoleCode;

    public override void StateEnter()
    {
        LogEnter();
        mLoadFinish = false;
        // A negative value counts as "no splash" too; otherwise nothing would open the databases.
        if (GameConfig.GetClientConfigInt("Splash", 0) <= 0)
        {
            UserRecord.Instance.InitDBAndRecord();
            AssetPathCache.Instance.InitFileListAndDB();
        }
        UIManager.Instance.SetCameraBackground(new Color(0, 0, 0, 1));
        AppInterface.StartCoroutine!(Preload());
    }

    private IEnumerator<object?> Preload()
    {
        var init = InitModule.Instance;
        yield return init.LoadDefaultRes();
        yield return init.LoadInitRes();
        yield return init.LoadInitAlertRes();
        yield return init.LoadLoadingUI();
        string music = GameConfig.GetClientConfig("InitPlayMusicName", "");
        if (!string.IsNullOrEmpty(music)) yield return init.LoadInitMusic();
        bool console = IsDebugConsoleCode(GameConfig.GetClientConfig("DebugConsole", ""));
        if (console) yield return init.LoadDebugConsoleRes();

        var assets = AssetManager.Instance;
        string lang = GameConfig.GetLanguageCode();
        string fontBundle = !string.IsNullOrEmpty(lang) && AssetPathCache.Instance.GetFileCrc("muti_lang/" + lang + "/default.ab") is not null
            ? "muti_lang/" + lang + "/default.ab"
            : "default.ab";
        GameConfig.DefaultFont = assets.GetFont(fontBundle, "default");

        var atlas = assets.GetUIAtlasDesc("default.ab", "ui_atlas_desc");
        if (atlas is not null) GameConfig.DefaultSprite = atlas.GetSprite("empty");
        else Log.Warning("InitialState: Can not find Default Sprite!");

        if (!string.IsNullOrEmpty(music)) StartMusic(music, init);

        if (console)
        {
            var template = assets.GetGameObject("debug_console.ab", "DebugConsole");
            if (template is not null) Instantiation.Instantiate(template);
        }
        mLoadFinish = true;
    }

    private static void StartMusic(string music, InitModule init)
    {
        var root = new GameObject("init_audio_root");
        root.AddComponent<Quarn.Engine.Audio.AudioListener>();
        var item = new GameObject("audio_item");
        item.transform.SetParent(root.transform, false);
        var source = item.AddComponent<Quarn.Engine.Audio.SoundEmitter>();
        string audioLang = GameConfig.GetAudioLanguageCode();
        string bundle = string.IsNullOrEmpty(audioLang) ? init.InitMusicBundlName : "muti_lang/" + audioLang + "/" + init.InitMusicBundlName;
        source.clip = AssetManager.Instance.GetAudioClipAsset(bundle, music);
        source.loop = true;
        source.Play();
    }

    /// <summary>Compares without revealing the code's length or content through timing or logs.</summary>
    private bool IsDebugConsoleCode(string candidate) =>
        !string.IsNullOrEmpty(mDebugConsoleStr) &&
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(candidate), System.Text.Encoding.UTF8.GetBytes(mDebugConsoleStr));

    public override void StateUpdate()
    {
        var view = InitModule.Instance.GInitLoadingView;
        if (!mLoadFinish || view.IsOpen) return;
        AdaptationMgr.Instance.initUICanvasWH(UIManager.Instance.mUIRootTrans as Quarn.Engine.UI.RectTransform, UIManager.ResolutionSize.X, UIManager.ResolutionSize.Y);
        AppDelegate.Instance.StartFontCache();
        view.OpenView();
        // A start failure found before the UI existed (the configuration) is shown now, and the
        // start-up goes no further: the roads after this one depend on what could not be read.
        if (StartFailure.Instance.HasFailed)
        {
            StartFailure.Instance.ShowBox();
            return;
        }
        GameStateMachine.Instance.ChangeState(GameStateID.FirstEnter);
    }
}
