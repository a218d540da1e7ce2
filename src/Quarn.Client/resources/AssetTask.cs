using Quarn.Engine.Assets;
using Quarn.Engine.Routines;

namespace QuarnClient;

/// <summary>
/// One piece of loading or unloading work of the asset task queue. A task starts only while fewer than
/// <see cref="MaxTaskNum"/> tasks are under way; once started it is stepped each walk until its work is
/// done. A task object is used once and then reset.
/// </summary>
public abstract class AssetTask
{
    protected bool mRunning;

    /// <summary>Tasks started and not yet finished, over all tasks.</summary>
    public static int CurTaskNum;

    /// <summary>The cap on <see cref="CurTaskNum"/>.</summary>
    public static int MaxTaskNum = 5;

    /// <summary>True when the task could start; a task that answers false takes no running place.</summary>
    protected abstract bool OnStart();

    /// <summary>True when the task's work is done.</summary>
    protected abstract bool OnUpdate();

    protected abstract void OnEnd();

    /// <summary>Drops the task's references.</summary>
    protected abstract void OnReset();

    public virtual int TaskType => 0;

    public virtual bool IsSolo => false;

    public bool IsRunning => mRunning;

    /// <summary>One step; true when the task has finished and can leave the list.</summary>
    public bool Update()
    {
        if (!mRunning)
        {
            // A task that starts in this walk is first updated in the next one.
            if (CurTaskNum < MaxTaskNum && OnStart())
            {
                mRunning = true;
                CurTaskNum++;
            }
            return false;
        }
        if (!OnUpdate()) return false;
        mRunning = false;
        CurTaskNum--;
        OnEnd();
        return true;
    }

    public void Reset() => OnReset();

    public static void SetMaxTaskNum(int n) => MaxTaskNum = n;

    /// <summary>Puts the shared counters back to their start values (a new run, and tests).</summary>
    internal static void ResetStatics()
    {
        CurTaskNum = 0;
        MaxTaskNum = 5;
    }
}

/// <summary>Loads one bundle file (nothing in raw-resource mode) and marks the bundle loaded, also when the file failed.</summary>
public sealed class LoadBundleTask(AssetBundleInfo bundleInfo) : AssetTask
{
    private AssetBundleInfo? mBundleInfo = bundleInfo;
    private AsyncOperation? mAsyncOperate;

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

/// <summary>Loads one asset of a loaded bundle for one request and finishes the request.</summary>
public sealed class LoadAssetTask(AssetBundleInfo bundleInfo, AssetLoadRequest request) : AssetTask
{
    private AssetBundleInfo? mBundleInfo = bundleInfo;
    private AsyncOperation? mAsyncOperate;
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

/// <summary>Runs the engine's sweep of assets that nothing references any more.</summary>
public sealed class UnloadUnuseAssetTask : AssetTask
{
    private AsyncOperation? mAsyncOperate;

    public override int TaskType => 3;

    public override bool IsSolo => true;

    protected override bool OnStart()
    {
        mAsyncOperate = Resources.UnloadUnusedAssets();
        return true;
    }

    protected override bool OnUpdate() => mAsyncOperate is null || mAsyncOperate.isDone;

    protected override void OnEnd() { }

    protected override void OnReset() => mAsyncOperate = null;
}
