using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using PendingOperation = Quarn.Engine.Routines.PendingOperation;

namespace QuarnClient;

/// <summary>
/// One bundle of the asset manager, under its lower-cased name: its state, the references that requests
/// and dependent bundles hold on it, its direct dependencies, the bundle handle and the assets loaded from
/// it by name. The record lives as long as its manager and can be loaded and unloaded many times.
/// </summary>
public sealed class AssetBundleInfo
{
    /// <summary>The asset name under which a bundle carries its atlas description.</summary>
    public static string AtlasDescAssetName = "ui_atlas_desc";

    public string AssetBundleName;
    public AssetState State;
    internal int mRefCount;
    internal bool mResourceMode;
    /// <summary>Set by the enciphered load when its file, its decipherment or its bundle failed.</summary>
    internal bool mLoadFailed;
    internal readonly List<AssetBundleInfo> mDirDepsBundleList = [];
    internal LoadedBundle? mAssetBundle;
    internal readonly Dictionary<string, EngineObject?> mAssetObjMap = new(StringComparer.Ordinal);
    internal bool mAtlasDescLoaded;
    internal UIAtlasDesc? mAtlasDesc;
    internal BundleOpenOperation? mAssetBundleRequest;
    internal readonly Dictionary<string, PendingOperation> mAssetRequestMap = new(StringComparer.Ordinal);

    /// <summary>Bundle loads that have ended minus bundles unloaded.</summary>
    internal static int sAssetBundleNum;

    private readonly AssetManager mOwner;

    internal AssetBundleInfo(AssetManager owner, string bundleName, bool resourceMode)
    {
        mOwner = owner;
        AssetBundleName = bundleName;
        mResourceMode = resourceMode;
    }

    public int RefCount => mRefCount;

    public bool LoadFailed => mLoadFailed;

    public IReadOnlyList<AssetBundleInfo> DirectDependencies => mDirDepsBundleList;

    /// <summary>A first reference also takes one on each direct dependency (a cycle stops at a counted record).</summary>
    public void AddRef()
    {
        if (mRefCount++ == 0)
            foreach (var dep in mDirDepsBundleList) dep.AddRef();
    }

    /// <summary>The last reference queues this bundle's unload and releases the dependencies in turn.</summary>
    public void DelRef()
    {
        if (mRefCount-- != 1) return;
        StartUnloadBundle();
        foreach (var dep in mDirDepsBundleList) dep.DelRef();
    }

    public void StartLoadAsset(AssetLoadRequest req, bool isQueueFirst)
    {
        StartLoadBundle(isQueueFirst);
        mOwner.AddTask(new LoadAssetTask(this, req), isQueueFirst);
    }

    /// <summary>Queues the bundle tasks of the dependencies depth first, then this bundle's; nothing when it is loading or loaded.</summary>
    public void StartLoadBundle(bool isQueueFirst)
    {
        if (State != AssetState.Unload) return;
        State = AssetState.Loading;
        foreach (var dep in mDirDepsBundleList) dep.StartLoadBundle(isQueueFirst);
        mOwner.AddTask(new LoadBundleTask(this), isQueueFirst);
    }

    public void StartUnloadBundle() => mOwner.AddTask(new UnLoadBundleTask(this), false);

    /// <summary>The bundle file's load: none in raw-resource mode, the stored one when started before.</summary>
    public BundleOpenOperation? LoadAssetBundleAsync()
    {
        if (mResourceMode) return null;
        if (mAssetBundleRequest is not null) return mAssetBundleRequest;
        mAssetBundleRequest = LoadedBundle.OpenFileAsync(AssetPathCache.Instance.GetBundlePath(AssetBundleName));
        return mAssetBundleRequest;
    }

    /// <summary>The bundle task has ended: loaded, also when the file could not be read (then there is no handle).</summary>
    public void OnAssetBundleLoaded()
    {
        State = AssetState.Loaded;
        sAssetBundleNum++;
        if (mAssetBundle is null && mAssetBundleRequest is not null)
            mAssetBundle = mAssetBundleRequest.bundle;
    }

    /// <summary>
    /// The load of one asset, shared by every request for that name: from the raw resource folder in
    /// raw-resource mode, else from the bundle; none when the bundle could not be loaded.
    /// </summary>
    public PendingOperation? LoadAssetAsync(string assetName)
    {
        if (mAssetRequestMap.TryGetValue(assetName, out var running)) return running;
        PendingOperation op;
        if (mResourceMode)
            op = RawResources.LoadAsync(RawResourceFolder(AssetBundleName) + "/" + assetName);
        else if (mAssetBundle is null)
            return null;
        else
            op = mAssetBundle.LoadAssetAsync(assetName);
        mAssetRequestMap[assetName] = op;
        return op;
    }

    /// <summary>
    /// The resource folder of a bundle in raw-resource mode: the name without its last "." and what
    /// follows ("ui/login.ab" is folder "ui/login"); a name without "." is the folder itself.
    /// </summary>
    internal static string RawResourceFolder(string bundleName)
    {
        int dot = bundleName.LastIndexOf('.');
        int slash = bundleName.LastIndexOf('/');
        return dot > slash ? bundleName[..dot] : bundleName;
    }

    public void OnAssetObjLoaded(string assetName)
    {
        if (mAssetObjMap.ContainsKey(assetName)) return;
        if (mAssetRequestMap.TryGetValue(assetName, out var op))
            mAssetObjMap[assetName] = ResultOf(op);
    }

    private static EngineObject? ResultOf(PendingOperation op) => op switch
    {
        BundleAssetOperation r => r.asset,
        ResourceLoadOperation r => r.asset,
        _ => null,
    };

    /// <summary>
    /// True when the asset was loaded and exists. A name the bundle does not hold is remembered as
    /// empty, but its request reports failure rather than a success with nothing in it.
    /// </summary>
    public bool IsAssetObjLoaded(string name) => mAssetObjMap.TryGetValue(name, out var obj) && obj is not null && !obj.IsDestroyed;

    public bool IsDependencesLoaded()
    {
        foreach (var dep in mDirDepsBundleList)
            if (dep.State != AssetState.Loaded) return false;
        return true;
    }

    public bool IsLoaded() => State == AssetState.Loaded;

    /// <summary>Unloads the bundle and everything loaded from it; the record can be loaded again.</summary>
    public void UnloadSelf()
    {
        if (mAssetBundle is not null)
        {
            mAssetBundle.Unload(true);
            // A later load must take the new handle, not keep this unloaded one.
            mAssetBundle = null;
        }
        State = AssetState.Unload;
        mAssetBundleRequest = null;
        mAssetObjMap.Clear();
        mAssetRequestMap.Clear();
        mAtlasDescLoaded = false;
        mAtlasDesc = null;
        sAssetBundleNum--;
    }

    /// <summary>The asset loaded under the name, or none (also for a name the bundle lacks, or a destroyed asset).</summary>
    public EngineObject? GetAssetObj(string name)
    {
        if (name is null || !mAssetObjMap.TryGetValue(name, out var obj) || obj is null || obj.IsDestroyed) return null;
        return obj;
    }

    public Sprite? GetSprite(string spName) => GetAtlasDesc()?.GetSprite(spName);

    public Texture2D? GetAlphaTexture(string name) => GetAtlasDesc()?.GetAlphaTexture(name);

    /// <summary>The atlas description, once it has been loaded as an asset of this bundle; looked for again until then.</summary>
    private UIAtlasDesc? GetAtlasDesc()
    {
        if (!mAtlasDescLoaded && mAssetObjMap.TryGetValue(AtlasDescAssetName, out var obj))
        {
            mAtlasDescLoaded = true;
            mAtlasDesc = obj as UIAtlasDesc;
        }
        return mAtlasDesc;
    }

    /// <summary>Forgets one loaded asset and its load, so a later request loads it again.</summary>
    public void DelAssetRef(string assetName)
    {
        if (assetName is null) return;
        mAssetObjMap.Remove(assetName);
        mAssetRequestMap.Remove(assetName);
    }

    /// <summary>
    /// Loads this bundle from an enciphered packaged file: reads and deciphers it, then starts the bundle's
    /// load from the bytes in memory, as a routine on the root component. Failures set
    /// <see cref="mLoadFailed"/> and log one error line. The load lands in the record's file operation, so
    /// a later load of the record through its bundle task takes this bundle instead of reading the file.
    /// </summary>
    public void StartDecryptAndLoad(string encryptedResName)
    {
        var start = AppInterface.StartCoroutine;
        if (start is null)
        {
            mLoadFailed = true;
            Log.Error("AssetBundleInfo.StartDecryptAndLoad: no routine runner is bound; " + AssetBundleName + " not loaded");
            return;
        }
        start(DecryptAndLoad(encryptedResName));
    }

    private IEnumerator<object?> DecryptAndLoad(string encryptedResName)
    {
        var bytes = ResEncrypConfig.LoadDecryptedBundleBytes(encryptedResName);
        if (bytes is null)
        {
            mLoadFailed = true;
            yield break;
        }
        var request = LoadedBundle.OpenMemoryAsync(bytes);
        mAssetBundleRequest = request;
        yield return request;
        if (mAssetBundleRequest is null || mAssetBundleRequest.bundle is null)
        {
            mLoadFailed = true;
            Log.Error(ResEncrypConfig.BundleLoadFailedMessage);
        }
    }
}
