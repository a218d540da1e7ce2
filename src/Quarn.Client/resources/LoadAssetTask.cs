using Quarn.Engine.Routines;

namespace QuarnClient;

/// <summary>Loads one asset of a loaded bundle for one request and finishes the request.</summary>
public sealed class LoadAssetTask(AssetBundleInfo bundleInfo, AssetLoadRequest request) : AssetTask
{
    private AssetBundleInfo? mBundleInfo = bundleInfo;
    private PendingOperation? mAsyncOperate;
    private AssetLoadRequest? mRequest = request;

    public override int TaskType => 1;

    public AssetLoadRequest? LoadRequest => mRequest;

    public AssetBundleInfo? BundleInfo => mBundleInfo;

    protected override bool OnStart()
    {
        // Waiting for the bundle takes no running place, so it never keeps the bundle's own task out.
        if (mBundleInfo!.State != AssetState.Loaded || !mBundleInfo.IsDependencesLoaded()) return false;
        mAsyncOperate = mBundleInfo.LoadAssetAsync(mRequest!.AssetName);
        return true;
    }

    protected override bool OnUpdate() => mAsyncOperate is null || mAsyncOperate.isDone;

    protected override void OnEnd()
    {
        var name = mRequest!.AssetName;
        mBundleInfo!.OnAssetObjLoaded(name);
        mRequest.OnLoadFinish(mBundleInfo.IsAssetObjLoaded(name));
    }

    protected override void OnReset()
    {
        mBundleInfo = null;
        mAsyncOperate = null;
        mRequest = null;
    }
}
