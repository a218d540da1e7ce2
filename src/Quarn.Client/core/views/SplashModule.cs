namespace QuarnClient;

/// <summary>The splash picture sequence, stepped once per frame by the application delegate.</summary>
public sealed class SplashModule : Singleton<SplashModule>
{
    public readonly string mInitAssetBundleName = "ui/ui_initial.ab";
    public readonly string[] mInitAssetList = ["ui_atlas_desc", "ui_splash_view_desc"];
    public readonly SplashView View = new();
    public readonly List<int> mLoadReqList = [];

    public static SplashModule GetInstance() => Instance;

    /// <summary>Loads the splash UI, waits for it and opens the splash view.</summary>
    public IEnumerator<object?> LoadRes()
    {
        foreach (var a in mInitAssetList) AssetManager.Instance.LoadAssetAsync(mInitAssetBundleName, a, false);
        yield return WaitForLoadFinish();
        OnLoadResFinish();
    }

    public static IEnumerator<object?> WaitForLoadFinish() => InitModule.WaitForLoadFinish();

    public void OnLoadResFinish()
    {
        if (!View.IsOpen) View.OpenView();
    }

    public void UnloadRes()
    {
        foreach (var id in mLoadReqList) AssetManager.Instance.UnLoad(id);
        mLoadReqList.Clear();
    }

    public void Update()
    {
        if (View.IsOpen && View.IsFinish())
        {
            View.CloseView();
            UnloadRes();
        }
    }
}
