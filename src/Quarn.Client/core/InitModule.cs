namespace QuarnClient;

/// <summary>
/// Preloads what the start-up needs and owns the start-up loading view. The loaders are routines that
/// queue their loads and wait until the asset queue is empty.
/// </summary>
public sealed class InitModule : Singleton<InitModule>
{
    public string InitMusicBundlName = "audio/music.ab";
    public int musicReqId = -1;
    public readonly InitLoadingView GInitLoadingView = new();
    public readonly List<int> mLoadReqList = [];

    public static InitModule GetInstance() => Instance;

    public void OpenView() => GInitLoadingView.OpenView();
    public void SetLoadingText(string str) => GInitLoadingView.SetLoadingText(str);
    public void SetLoadingPercent(float val) => GInitLoadingView.SetLoadingPercent(val);
    public void CloseLoadingView() => GInitLoadingView.CloseView();

    public IEnumerator<object?> LoadDefaultRes() { yield break; }
    public IEnumerator<object?> LoadInitRes() { yield break; }
    public IEnumerator<object?> LoadInitAlertRes() { yield break; }
    public IEnumerator<object?> LoadLoadingUI() { yield break; }
    public IEnumerator<object?> LoadInitMusic() { yield break; }
    public IEnumerator<object?> LoadDebugConsoleRes() { yield break; }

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

/// <summary>The loading screen shown from the Init state until the scripts close it.</summary>
public sealed class InitLoadingView
{
    public enum LoadingMode { Normal = 0, ShenHe = 1 }

    public bool IsOpen;
    public string mLoadingText = "";
    public int picIndex = 1;

    /// <summary>The last progress shown (0..1).</summary>
    public float Progress { get; private set; }

    public void OpenView()
    {
        if (IsOpen) return;
        IsOpen = true;
        SetLoadingText(mLoadingText);
    }

    public void CloseView()
    {
        if (!IsOpen) return;
        IsOpen = false;
        AssetManager.Instance.UnLoadUnuseAsset();
    }

    public void SetLoadingText(string str) => mLoadingText = str ?? "";

    public void SetLoadingPercent(float val)
    {
        if (!IsOpen) return;
        Progress = float.IsNaN(val) || val > 1 ? 1 : val;
    }

    public void SetLoadingPicIndex(int index) => picIndex = index;
    public void SetLoadingMode(LoadingMode mode) { }
    public void ShowDonwloadTips(string text, Action? onConfirm, Action? onCancel) { }
}
