using Quarn.Engine.Routines;

namespace QuarnClient;

/// <summary>Loads one bundle file (nothing in raw-resource mode) and marks the bundle loaded, also when the file failed.</summary>
public sealed class LoadBundleTask(AssetBundleInfo bundleInfo) : AssetTask
{
    private AssetBundleInfo? mBundleInfo = bundleInfo;
    private PendingOperation? mAsyncOperate;

    public override int TaskType => 1;

    public AssetBundleInfo? BundleInfo => mBundleInfo;

    protected override bool OnStart()
    {
        mAsyncOperate = mBundleInfo!.LoadAssetBundleAsync();
        return true;
    }

    protected override bool OnUpdate() => mAsyncOperate is null || mAsyncOperate.isDone;

    protected override void OnEnd() => mBundleInfo!.OnAssetBundleLoaded();

    protected override void OnReset()
    {
        mBundleInfo = null;
        mAsyncOperate = null;
    }
}
