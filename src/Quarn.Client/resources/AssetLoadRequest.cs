namespace QuarnClient;

/// <summary>
/// One load of one asset, known to callers by its id. Requests are pooled: a freed request is reused
/// with a new id. While live it holds one reference on its bundle.
/// </summary>
public sealed class AssetLoadRequest
{
    public int RequestID;
    public string AssetName = "";
    public AssetBundleInfo? BundleInfo;
    public bool IsRunning;
    public bool IsSuccess;
    public bool IsCancel;
    internal Action<AssetLoadRequest>? mCallback;

    public void Init(int reqID, AssetBundleInfo bundleInfo, string assetName, Action<AssetLoadRequest> callback)
    {
        RequestID = reqID;
        BundleInfo = bundleInfo;
        AssetName = assetName;
        mCallback = callback;
        IsCancel = false;
        IsSuccess = false;
        IsRunning = true;
        bundleInfo.AddRef();
    }

    /// <summary>Drops the bundle reference and the callback, ready for the pool.</summary>
    public void Reset()
    {
        BundleInfo?.DelRef();
        BundleInfo = null;
        mCallback = null;
    }

    public void OnLoadFinish(bool success)
    {
        IsRunning = false;
        IsSuccess = success;
        mCallback?.Invoke(this);
    }
}
