namespace QuarnClient;

/// <summary>
/// Unloads a bundle whose count fell to zero, unless it was taken again meanwhile. A bundle that is still
/// loading is waited for without holding a running place: its own load task may still need that place.
/// </summary>
public sealed class UnLoadBundleTask(AssetBundleInfo bundleInfo) : AssetTask
{
    private AssetBundleInfo? mBundleInfo = bundleInfo;

    public override int TaskType => 2;

    public AssetBundleInfo? BundleInfo => mBundleInfo;

    protected override bool OnStart() => mBundleInfo!.State != AssetState.Loading;

    protected override bool OnUpdate()
    {
        var info = mBundleInfo!;
        if (info.mRefCount > 0) return true;
        switch (info.State)
        {
            case AssetState.Loaded:
                info.UnloadSelf();
                return true;
            case AssetState.Unload:
                return true;
            default:
                // Put into loading again since this task started (without a reference): wait for that
                // load through a fresh task, which takes no place until it ends, instead of holding one.
                info.StartUnloadBundle();
                return true;
        }
    }

    protected override void OnEnd() { }

    protected override void OnReset() => mBundleInfo = null;
}
