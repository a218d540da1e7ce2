using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// One raw file of the packaged data folder, read once and shared by every request for its path, with a
/// count of the requests that hold it.
/// </summary>
public sealed class StreamingAssetInfo
{
    public string AssetPath;
    public AssetState State;
    internal PackagedFileRequest? mWWW;
    internal int mRefCount;

    public StreamingAssetInfo(string assetPath) => AssetPath = assetPath;

    public int RefCount => mRefCount;

    /// <summary>True when the file has been read and its content is held.</summary>
    public bool HasContent => State == AssetState.Loaded && mWWW is { error: null, IsDisposed: false };

    /// <summary>
    /// The address of the file: the packaged data folder joined with the path (without the platform
    /// folder), with "file://" in front when the result is absolute. A path that is rooted or steps out
    /// of the folder with ".." gives none: such a request is refused instead of reading elsewhere.
    /// </summary>
    public static string? Address(string assetPath)
    {
        if (!FileListParser.IsSafeRelativePath(assetPath) || assetPath.Length == 0) return null;
        var path = Path.Combine(Application.streamingAssetsPath, assetPath);
        return Path.IsPathRooted(path) ? PackagedFileRequest.FileScheme + path : path;
    }

    /// <summary>Marks the record loading and starts the reading routine on the root component.</summary>
    internal void StartLoad()
    {
        State = AssetState.Loading;
        var address = Address(AssetPath);
        if (address is null)
        {
            Log.Error("StreamingAssetInfo._LoadAssetAsync(): refused path " + AssetPath + ": it is rooted or leaves the packaged folder");
            mWWW = PackagedFileRequest.Refused(AssetPath, "refused path");
            State = AssetState.Loaded;
            return;
        }
        var start = AppInterface.StartCoroutine;
        if (start is null)
        {
            // Without a routine runner the read could never be seen finished; end it as failed at once.
            Log.Error("StreamingAssetInfo._LoadAssetAsync(): no routine runner is bound; " + AssetPath + " not read");
            mWWW = PackagedFileRequest.Refused(address, "no routine runner");
            State = AssetState.Loaded;
            return;
        }
        start(_LoadAssetAsync(address));
    }

    private IEnumerator<object?> _LoadAssetAsync(string address)
    {
        var request = new PackagedFileRequest(address);
        mWWW = request;
        yield return request;
        // A record released meanwhile has dropped this request; its result is discarded.
        if (ReferenceEquals(mWWW, request) && !request.IsDisposed) State = AssetState.Loaded;
    }

    /// <summary>Abandons the read (or drops the content) and forgets the request object.</summary>
    internal void Release()
    {
        mWWW?.Dispose();
        mWWW = null;
        State = AssetState.Unload;
    }
}
