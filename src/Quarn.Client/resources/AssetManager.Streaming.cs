using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>
/// Raw files of the packaged data folder by request id: each path is read once into a shared record;
/// ids (counted apart from the asset request ids, from 1) finish only through
/// <see cref="CheckStreamingRequests"/>, which the caller calls once per frame.
/// </summary>
public sealed partial class AssetManager
{
    internal readonly Dictionary<string, StreamingAssetInfo> mStreamingAssetInfoDict = new(StringComparer.Ordinal);
    internal int mStreamingAssetReqID;
    internal readonly Dictionary<int, StreamingAssetInfo> mStreamingAssetReqDict = [];
    internal readonly Dictionary<int, StreamingAssetInfo> mLoadingStreamingReqDict = [];
    internal readonly Queue<int> mFinishStreamingReqQueue = new();
    internal readonly List<int> mLoadedReqIds = [];

    /// <summary>Finds or creates the path's record and takes a reference on it.</summary>
    public StreamingAssetInfo GetStreamingAssetInfo(string assetPath)
    {
        assetPath ??= "";
        if (!mStreamingAssetInfoDict.TryGetValue(assetPath, out var info))
        {
            info = new StreamingAssetInfo(assetPath);
            mStreamingAssetInfoDict[assetPath] = info;
        }
        info.mRefCount++;
        return info;
    }

    /// <summary>Starts (or joins) the read of a packaged file and returns the new request's id.</summary>
    public int LoadStreamingAssetAsync(string assetPath)
    {
        var info = GetStreamingAssetInfo(assetPath);
        if (info.State == AssetState.Unload) info.StartLoad();
        int id = ++mStreamingAssetReqID;
        mStreamingAssetReqDict[id] = info;
        mLoadingStreamingReqDict[id] = info;
        return id;
    }

    /// <summary>Moves the ids of requests whose file has been read to the finish queue.</summary>
    public void CheckStreamingRequests()
    {
        mLoadedReqIds.Clear();
        foreach (var (id, info) in mLoadingStreamingReqDict)
            if (info.State == AssetState.Loaded) mLoadedReqIds.Add(id);
        foreach (var id in mLoadedReqIds)
        {
            mFinishStreamingReqQueue.Enqueue(id);
            mLoadingStreamingReqDict.Remove(id);
        }
        mLoadedReqIds.Clear();
    }

    /// <summary>
    /// The next finished live request; success tells whether its file was read (a missing or unreadable
    /// file finishes too, with success false). 0 and false when none.
    /// </summary>
    public int GetFinishStreamingRequest(out bool success)
    {
        while (mFinishStreamingReqQueue.Count > 0)
        {
            int id = mFinishStreamingReqQueue.Dequeue();
            if (!mStreamingAssetReqDict.TryGetValue(id, out var info)) continue;
            success = info.HasContent;
            return id;
        }
        success = false;
        return 0;
    }

    /// <summary>The file's content as text; none unless it has been read (no record is created).</summary>
    public string? GetText_StreamingAsset(string assetPath) =>
        assetPath is not null && mStreamingAssetInfoDict.TryGetValue(assetPath, out var info) && info.State == AssetState.Loaded && info.mWWW is not null
            ? info.mWWW.text
            : null;

    /// <summary>The file's content decoded as an image; none unless it has been read and is an image.</summary>
    public Texture2D? GetTexture2D_StreamingAsset(string assetPath) =>
        assetPath is not null && mStreamingAssetInfoDict.TryGetValue(assetPath, out var info) && info.State == AssetState.Loaded && info.mWWW is not null
            ? info.mWWW.texture
            : null;

    /// <summary>Releases a request; the last one of a path abandons or drops its content and forgets the record.</summary>
    public void UnloadStreamingAsset(int id)
    {
        if (!mStreamingAssetReqDict.TryGetValue(id, out var info)) return;
        if (--info.mRefCount <= 0) info.Release();
        if (info.State == AssetState.Unload && mStreamingAssetInfoDict.TryGetValue(info.AssetPath, out var current) && ReferenceEquals(current, info))
            mStreamingAssetInfoDict.Remove(info.AssetPath);
        mStreamingAssetReqDict.Remove(id);
        mLoadingStreamingReqDict.Remove(id);
    }

    private void ReleaseStreamingFiles()
    {
        foreach (var info in mStreamingAssetInfoDict.Values) info.Release();
        mStreamingAssetInfoDict.Clear();
    }
}
