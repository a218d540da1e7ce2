/*
 * Queues the start-up assets in groups and passes loading-screen calls on to one shared
 * InitLoadingView. Each loader queues its assets as soon as it is called and returns the
 * enumerator of WaitForLoadFinish, which the caller must step until it ends. That wait watches the
 * asset manager's whole queue, so loaders started together also wait for each other's work.
 * Default, init and picture assets belong before OpenView, and the alert assets before ShowMsgBox.
 */
namespace QuarnClient;

/// <summary>
/// Preloads what the start-up needs and owns the start-up loading view. The loaders are routines that
/// queue their loads and wait until the asset queue is empty.
/// </summary>
public sealed class InitModule : Singleton<InitModule>
{
    public readonly string mInitAssetBundleName = "ui/ui_initial.ab";
    public readonly string[] mInitAssetList = ["ui_atlas_desc", "ui_init_view_desc", "initloadingpanel_desc", "ui_init_loading_view_desc", "ui_init_msg_box_desc"];
    public readonly string mInitAlertBundleName = "ui/smallalertpanel.ab";
    public readonly string[] mInitAlertAssetList = ["smallalertPanel_desc"];
    public readonly string[] mDefaultAssetList =
    [
        "shader/default.ab:shader_desc", "default.ab:ui_atlas_desc", "default.ab:mat_ui_default", "default.ab:mat_ui_default_etc1",
        "default.ab:mat_default_font", "default.ab:mat_ui_emoji", "default.ab:mat_ui_emoji_etc1", "default.ab:mat_ui_gray",
        "default.ab:mat_ui_gray_etc1", "default.ab:PostProcessResources", "default.ab:empty_tex", "effect/ui/ui_eff_role_loading.ab:particle_desc",
    ];
    public readonly string[] mDebugConsoleAssetList = ["debug_console.ab:DebugConsole"];
    public string InitMusicBundlName = "audio/music.ab";
    /// <summary>
    /// Request id of the music, kept for UnloadInitMusicRes; -1 means that none was requested.
    /// </summary>
    public int musicReqId = -1;
    public readonly InitLoadingView GInitLoadingView = new();
    public readonly List<int> mLoadReqList = [];

    public static InitModule GetInstance() => Instance;

    public void OpenView() => GInitLoadingView.OpenView();
    public void SetLoadingText(string str) => GInitLoadingView.SetLoadingText(str);
    public void SetLoadingPercent(float val) => GInitLoadingView.SetLoadingPercent(val);
    public void CloseLoadingView() => GInitLoadingView.CloseView();

    public InitMsgBoxView ShowMsgBox()
    {
        // The caller owns the box and must close it; this module keeps no reference.
        var box = new InitMsgBoxView();
        box.OpenView();
        return box;
    }

    private static void Queue(string bundle, string asset) => AssetManager.Instance.LoadAssetAsync(bundle, asset, false);

    private static void QueueEntry(string entry)
    {
        // Splits at the first colon: default.ab:empty_tex becomes bundle default.ab and asset
        // empty_tex. An entry with no colon, or with nothing before it, is skipped without a
        // message.
        int colon = entry.IndexOf(':');
        if (colon <= 0) return;
        Queue(entry[..colon], entry[(colon + 1)..]);
    }

    public IEnumerator<object?> LoadDefaultRes()
    {
        foreach (var entry in mDefaultAssetList) QueueEntry(entry);
        string lang = GameConfig.GetLanguageCode() ?? "";
        // The font comes from the language's own default.ab when the file index lists it,
        // otherwise from the common one. The asset is called default in both.
        string fontBundle = lang.Length > 0 && AssetPathCache.Instance.GetFileCrc("muti_lang/" + lang + "/default.ab") is not null
            ? "muti_lang/" + lang + "/default.ab"
            : "default.ab";
        Queue(fontBundle, "default");
        return WaitForLoadFinish();
    }

    public IEnumerator<object?> LoadInitRes()
    {
        // These include initloadingpanel_desc, the layout that InitLoadingView.OpenView builds.
        foreach (var a in mInitAssetList) Queue(mInitAssetBundleName, a);
        return WaitForLoadFinish();
    }

    public IEnumerator<object?> LoadInitAlertRes()
    {
        foreach (var a in mInitAlertAssetList) Queue(mInitAlertBundleName, a);
        return WaitForLoadFinish();
    }

    public IEnumerator<object?> LoadLoadingUI()
    {
        // The upper bound is exclusive, so this picks a picture from 1 to 5. The number is stored
        // in the view because OpenView must ask for the same picture that is queued here.
        int n = Random.Shared.Next(1, 6);
        GInitLoadingView.picIndex = n;
        Queue(InitLoadingView.LoadingPicBundle(n), "loading" + n);
        Queue("effect/ui/ui_eff_role_loading.ab", "particle_desc");
        return WaitForLoadFinish();
    }

    public IEnumerator<object?> LoadInitMusic()
    {
        string music = GameConfig.GetClientConfig("InitPlayMusicName", "");
        string audioLang = GameConfig.GetAudioLanguageCode() ?? "";
        // With audio language en the bundle is muti_lang/en/audio/music.ab; without one it is
        // audio/music.ab. Unlike the font, the path is not checked against the file index.
        string bundle = audioLang.Length == 0 ? InitMusicBundlName : "muti_lang/" + audioLang + "/" + InitMusicBundlName;
        musicReqId = AssetManager.Instance.LoadAssetAsync(bundle, music, false);
        return WaitForLoadFinish();
    }

    public IEnumerator<object?> LoadDebugConsoleRes()
    {
        foreach (var entry in mDebugConsoleAssetList) QueueEntry(entry);
        return WaitForLoadFinish();
    }

    public static IEnumerator<object?> WaitForLoadFinish()
    {
        while (AssetManager.Instance.GetTaskNum() > 0) yield return null;
        // Once no task is left, takes the finished requests off the manager one by one until it
        // reports 0, so they don't remain for a later reader.
        while (AssetManager.Instance.GetFinishRequest(out _) != 0) { }
    }

    public void UnloadInitMusicRes()
    {
        if (musicReqId != -1) AssetManager.Instance.UnLoad(musicReqId);
    }

    public void UnloadInitRes()
    {
        foreach (var id in mLoadReqList) AssetManager.Instance.UnLoad(id);
        mLoadReqList.Clear();
    }
}
