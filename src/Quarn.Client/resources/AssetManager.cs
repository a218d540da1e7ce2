using System.Collections;
using System.Globalization;
using Quarn.Engine.Assets;
using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// The one entry point for loading asset bundles and their assets. Callers get an integer request id
/// (from 1; 0 means none), poll <see cref="GetFinishRequest"/> once per frame, read the asset with a
/// typed getter and release the request with <see cref="UnLoad"/>. Bundles are kept by lower-cased name,
/// reference counted through their requests and dependent bundles, and loaded and unloaded by the tasks
/// of <see cref="AssetTaskManager"/>, stepped by <see cref="Update"/> within a per-frame budget.
/// Main thread only.
/// </summary>
/// <remarks>
/// The manager is a root of <see cref="RawResources.SweepUnused"/>: every asset held in a bundle
/// record's loaded-asset map (and the atlas description it caches) survives the sweep until the bundle is
/// unloaded or the asset is forgotten with <see cref="DelAssetRef"/>.
/// </remarks>
public sealed partial class AssetManager : Singleton<AssetManager>
{
    /// <summary>Client configuration key of the raw-resource mode.</summary>
    public const string ResRawModeKey = "ResRawMode";

    internal bool mIsResourceMode;
    internal AssetTaskManager? mAssetTaskManager;
    internal readonly Dictionary<string, AssetBundleInfo> mBundleInfoMap = new(StringComparer.Ordinal);
    internal int mAssetReqID;
    internal readonly Dictionary<int, AssetLoadRequest> mAssetRequestMap = [];
    internal readonly Queue<AssetLoadRequest> mAssetRequestCache = new();
    internal readonly Queue<int> mFinishRequestQueue = new();
    internal readonly Dictionary<string, List<string>> mDependencyMap = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> mBundleKey = new(StringComparer.Ordinal);

    private readonly Action<AssetLoadRequest> mOnRequestFinish;

    public AssetManager()
    {
        mOnRequestFinish = OnRequestFinish;
        RawResources.AddRoot(this);
    }

    public static AssetManager GetInstance() => Instance;

    /// <summary>
    /// Creates the task queue and reads the raw-resource mode ("ResRawMode", default false). In that mode
    /// assets come from unpacked bundle folders under <see cref="AssetConfig.RawResourcePath"/>.
    /// </summary>
    public void Start()
    {
        // A second start keeps the queue, so no queued load is lost.
        mAssetTaskManager ??= new AssetTaskManager();
        mIsResourceMode = GameConfig.GetClientConfigBool(ResRawModeKey, false);
        if (mIsResourceMode) RawResources.RawRoot = AssetConfig.RawResourcePath;
    }

    /// <summary>Steps the task queue once; called once per frame.</summary>
    public void Update() => TaskManager.Update();

    public void Stop() { }

    public void SaveDependentBundles() { }

    public void SetRoleLevel(int level) { }

    public int GetVersion() => 3;

    internal AssetTaskManager TaskManager => mAssetTaskManager ??= new AssetTaskManager();

    /// <summary>
    /// Starts loading one asset and returns the request's id. An empty bundle name, or no asset name,
    /// is refused with a warning and gives 0.
    /// </summary>
    public int LoadAssetAsync(string bundleName, string assetName, bool isQueueFirst = false)
    {
        if (string.IsNullOrEmpty(bundleName) || assetName is null)
        {
            Log.Warning("==>> AssetManager.LoadAssetAsync: no bundle or asset name (bundle \"" + bundleName + "\", asset \"" + assetName + "\"); nothing loaded");
            return 0;
        }
        var info = GetBundleInfo(bundleName)!;
        var req = mAssetRequestCache.Count > 0 ? mAssetRequestCache.Dequeue() : new AssetLoadRequest();
        int id = ++mAssetReqID;
        req.Init(id, info, assetName, mOnRequestFinish);
        mAssetRequestMap[id] = req;
        info.StartLoadAsset(req, isQueueFirst);
        return id;
    }

    /// <summary>A finished load: a released request is freed now and never reported; any other is queued for the caller.</summary>
    private void OnRequestFinish(AssetLoadRequest req)
    {
        if (req.IsCancel) FreeRequest(req);
        else mFinishRequestQueue.Enqueue(req.RequestID);
    }

    /// <summary>The next finished live request and its success flag; 0 and false when none.</summary>
    public int GetFinishRequest(out bool success)
    {
        while (mFinishRequestQueue.Count > 0)
        {
            int id = mFinishRequestQueue.Dequeue();
            if (!mAssetRequestMap.TryGetValue(id, out var req)) continue;
            success = req.IsSuccess;
            return id;
        }
        success = false;
        return 0;
    }

    /// <summary>Releases a request; a running one is freed when its load ends. Ids that are not live do nothing.</summary>
    public void UnLoad(int reqID)
    {
        if (!mAssetRequestMap.TryGetValue(reqID, out var req)) return;
        req.IsCancel = true;
        if (!req.IsRunning) FreeRequest(req);
    }

    private void FreeRequest(AssetLoadRequest req)
    {
        mAssetRequestMap.Remove(req.RequestID);
        req.Reset();
        mAssetRequestCache.Enqueue(req);
    }

    /// <summary>Forgets one loaded asset of a bundle (no record is created), so a later request loads it again.</summary>
    public void DelAssetRef(string bundleName, string assetName)
    {
        if (string.IsNullOrEmpty(bundleName)) return;
        if (mBundleInfoMap.TryGetValue(GetBundleKey(bundleName), out var info)) info.DelAssetRef(assetName);
    }

    /// <summary>Queues, at the tail, the engine's unload of every asset nothing references any more.</summary>
    public void UnLoadUnuseAsset() => AddTask(new UnloadUnuseAssetTask(), false);

    public int GetTaskNum() => TaskManager.GetTaskNum();

    public void SetMaxTaskNum(int n) => AssetTask.SetMaxTaskNum(n);

    public int GetBundleNum() => AssetBundleInfo.sAssetBundleNum;

    /// <summary>The lower-cased name, computed once per name.</summary>
    public string GetBundleKey(string bundleName)
    {
        if (bundleName is null) return "";
        if (mBundleKey.TryGetValue(bundleName, out var key)) return key;
        key = bundleName.ToLowerInvariant();
        mBundleKey[bundleName] = key;
        return key;
    }

    /// <summary>
    /// Finds or creates the record of a bundle; none for an empty name. A new record takes the
    /// dependency list registered for it at this moment (it is stored before its dependencies are
    /// resolved, so a cycle makes each record once).
    /// </summary>
    public AssetBundleInfo? GetBundleInfo(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return null;
        var key = GetBundleKey(bundleName);
        if (mBundleInfoMap.TryGetValue(key, out var info)) return info;
        info = new AssetBundleInfo(this, key, mIsResourceMode);
        mBundleInfoMap[key] = info;
        if (mDependencyMap.TryGetValue(key, out var deps))
        {
            foreach (var dep in deps)
            {
                var depInfo = GetBundleInfo(dep);
                if (depInfo is not null) info.mDirDepsBundleList.Add(depInfo);
            }
        }
        return info;
    }

    /// <summary>Registers a bundle's dependency list; the first list for a name wins.</summary>
    public void AddDependency(string bundleName, List<string>? depList)
    {
        if (string.IsNullOrEmpty(bundleName)) return;
        mDependencyMap.TryAdd(GetBundleKey(bundleName), depList ?? []);
    }

    /// <summary>The registered list, or a new empty one.</summary>
    public List<string> GetDependency(string bundleName)
    {
        if (!string.IsNullOrEmpty(bundleName) && mDependencyMap.TryGetValue(GetBundleKey(bundleName), out var list)) return list;
        return [];
    }

    /// <summary>
    /// What the scripts' raw "InitDependency" does with its table: each value, in the order given, turned
    /// into text (no table gives an empty list), registered with <see cref="AddDependency"/>. Always true;
    /// a later list for the same name is ignored, and still answers true.
    /// </summary>
    public bool InitDependency(string bundleName, IEnumerable? values)
    {
        var list = new List<string>();
        if (values is not null)
            foreach (var v in values)
                list.Add(DependencyText(v));
        AddDependency(bundleName, list);
        return true;
    }

    private static string DependencyText(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public void AddTask(AssetTask task, bool isQueueFirst) => TaskManager.AddTask(task, isQueueFirst);

    // ---- typed getters: each finds or creates the record and returns the asset only when it is of the type

    public T? GetAssetObjWithType<T>(string bundleName, string assetName) where T : class =>
        GetBundleInfo(bundleName)?.GetAssetObj(assetName) as T;

    public EngineObject? GetAssetObj(string bundleName, string assetName) => GetBundleInfo(bundleName)?.GetAssetObj(assetName);

    public Texture2D? GetTexture2D(string bundleName, string assetName) => GetAssetObjWithType<Texture2D>(bundleName, assetName);

    public Material? GetMaterial(string bundleName, string assetName) => GetAssetObjWithType<Material>(bundleName, assetName);

    public UIAtlasDesc? GetUIAtlasDesc(string bundleName, string assetName) => GetAssetObjWithType<UIAtlasDesc>(bundleName, assetName);

    public UIPrefabDesc? GetUIPrefabDesc(string bundleName, string assetName) => GetAssetObjWithType<UIPrefabDesc>(bundleName, assetName);

    public ParticlePrefabDesc? GetParticlePrefabDesc(string bundleName, string assetName) => GetAssetObjWithType<ParticlePrefabDesc>(bundleName, assetName);

    public AudioDesc? GetAudioDesc(string bundleName, string assetName) => GetAssetObjWithType<AudioDesc>(bundleName, assetName);

    public ModelPrefabDesc? GetModelPrefabDesc(string bundleName, string assetName) => GetAssetObjWithType<ModelPrefabDesc>(bundleName, assetName);

    public ShaderDesc? GetShaderDesc(string bundleName, string assetName) => GetAssetObjWithType<ShaderDesc>(bundleName, assetName);

    public MapDesc? GetMapDesc(string bundleName, string assetName) => GetAssetObjWithType<MapDesc>(bundleName, assetName);

    /// <summary>A scene-object template; instantiate it to use it.</summary>
    public GameObject? GetGameObject(string bundleName, string assetName) => GetAssetObjWithType<GameObject>(bundleName, assetName);

    public Font? GetFont(string bundleName, string assetName) => GetAssetObjWithType<Font>(bundleName, assetName);

    public Mesh? GetMesh(string bundleName, string assetName) => GetAssetObjWithType<Mesh>(bundleName, assetName);

    public TextData? GetTextAsset(string bundleName, string assetName) => GetAssetObjWithType<TextData>(bundleName, assetName);

    public SoundClip? GetAudioClipAsset(string bundleName, string assetName) => GetAssetObjWithType<SoundClip>(bundleName, assetName);

    /// <summary>A sprite of the bundle's atlas description, once "ui_atlas_desc" of that bundle has been loaded.</summary>
    public Sprite? GetSprite(string bundleName, string spName) => GetBundleInfo(bundleName)?.GetSprite(spName);

    /// <summary>The alpha page of a texture of the bundle's atlas description, once that description has been loaded.</summary>
    public Texture2D? GetAlphaTexture(string bundleName, string name) => GetBundleInfo(bundleName)?.GetAlphaTexture(name);

    /// <summary>Forgets the instance and the shared task counters, and stops keeping its assets alive (tests).</summary>
    internal static void ResetForTests()
    {
        if (_Instance is not null)
        {
            _Instance.ReleaseStreamingFiles();
            RawResources.RemoveRoot(_Instance);
        }
        DestroyInstance();
        AssetTask.ResetStatics();
        AssetBundleInfo.sAssetBundleNum = 0;
    }
}
