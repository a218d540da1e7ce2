using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Routines;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>
/// A loaded bundle. Files are opened and assets decoded off the main thread; engine objects are built on
/// the main thread when the operation is polled complete. One object per asset name: loading a name again
/// gives the same object until it is unloaded. Unloading with <c>true</c> destroys everything built from it.
/// </summary>
public sealed class AssetBundle : AssetObject
{
    private static readonly Dictionary<string, AssetBundle> LoadedByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, EngineObject?> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleRequest> _running = new(StringComparer.Ordinal);
    private readonly IBundleSource _source;

    private AssetBundle(IBundleSource source)
    {
        _source = source;
        name = source.Manifest.Name;
    }

    public BundleManifest Manifest => _source.Manifest;

    /// <summary>Loaded bundles by their manifest name.</summary>
    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles() => LoadedByName.Values.ToArray();

    public static AssetBundle? GetLoaded(string bundleName) => LoadedByName.GetValueOrDefault(bundleName);

    /// <summary>Starts loading a packed bundle file. The result's bundle is null when the file cannot be read as a bundle.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        AssetBundleCreateRequest.Start(() => new ZipBundleSource(File.ReadAllBytes(path)), path);

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data) =>
        AssetBundleCreateRequest.Start(() => new ZipBundleSource(data), "<memory>");

    /// <summary>Opens an unpacked source folder as a bundle.</summary>
    public static AssetBundleCreateRequest LoadFromFolderAsync(string folder) =>
        AssetBundleCreateRequest.Start(() => new FolderBundleSource(folder), folder);

    public static AssetBundle? LoadFromFile(string path)
    {
        try { return Register(new ZipBundleSource(File.ReadAllBytes(path)), path); }
        catch (Exception ex)
        {
            Log.Warning($"Unable to open archive file: {path} ({ex.Message})");
            return null;
        }
    }

    internal static AssetBundle? Register(IBundleSource source, string origin)
    {
        var n = source.Manifest.Name;
        if (LoadedByName.ContainsKey(n))
        {
            Log.Error($"The AssetBundle '{origin}' can't be loaded because another AssetBundle with the same name '{n}' is already loaded.");
            source.Dispose();
            return null;
        }
        var b = new AssetBundle(source);
        LoadedByName[n] = b;
        return b;
    }

    public bool Contains(string assetName) => _source.Manifest.Find(assetName) is not null;

    public string[] GetAllAssetNames() => _source.Manifest.Assets.Select(a => a.Name).ToArray();

    /// <summary>Starts loading one asset; the request's asset is null when the bundle has no such asset (or of another type).</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type? type = null)
    {
        if (IsDestroyed) return AssetBundleRequest.Done(null);
        if (_objects.TryGetValue(assetName, out var have)) return AssetBundleRequest.Done(Filter(have, type));
        if (_running.TryGetValue(assetName, out var running)) return running.WithType(type);
        var entry = _source.Manifest.Find(assetName);
        if (entry is null) return AssetBundleRequest.Done(null);
        var req = AssetBundleRequest.Start(this, entry, type);
        _running[assetName] = req;
        return req;
    }

    /// <summary>Loads one asset now, on the calling (main) thread.</summary>
    public EngineObject? LoadAsset(string assetName, Type? type = null)
    {
        if (IsDestroyed) return null;
        if (_objects.TryGetValue(assetName, out var have)) return Filter(have, type);
        var entry = _source.Manifest.Find(assetName);
        if (entry is null) return null;
        var obj = BuildNow(entry, AssetDecoding.Decode(_source, entry));
        return Filter(obj, type);
    }

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    internal IBundleSource Source => _source;

    internal EngineObject? BuildNow(BundleAsset entry, AssetDecoding.Decoded decoded)
    {
        if (_objects.TryGetValue(entry.Name, out var have)) return have;
        _objects[entry.Name] = null; // a reference cycle back to this asset sees nothing instead of recursing
        var obj = AssetDecoding.Build(decoded, new Resolver(this), name);
        _objects[entry.Name] = obj;
        _running.Remove(entry.Name);
        if (obj is not null) UnusedAssets.Track(obj, this);
        return obj;
    }

    internal static EngineObject? Filter(EngineObject? o, Type? type) => o is null || type is null || type.IsInstanceOfType(o) ? o : null;

    /// <summary>Forgets one built asset (the sweep of unused assets calls this) so a later load builds it again.</summary>
    internal void Evict(EngineObject obj)
    {
        foreach (var (k, v) in _objects)
            if (ReferenceEquals(v, obj)) { _objects.Remove(k); break; }
    }

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys every asset built from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var o in _objects.Values)
                if (o is not null) DestroyImmediate(o);
        _objects.Clear();
        _running.Clear();
        LoadedByName.Remove(name);
        DestroyImmediate(this);
    }

    protected override void OnDestroyAsset()
    {
        LoadedByName.Remove(name);
        _source.Dispose();
    }

    /// <summary>Unloads every bundle (a new world starts).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in LoadedByName.Values.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>References inside this bundle's records: its own assets, or those of a dependency that is loaded.</summary>
    private sealed class Resolver(AssetBundle bundle) : IRecordResolver
    {
        public EngineObject? ResolveAsset(string? other, string assetName, Type expected)
        {
            if (string.IsNullOrEmpty(other) || string.Equals(other, bundle.name, StringComparison.OrdinalIgnoreCase))
            {
                var own = bundle.LoadAsset(assetName, null);
                if (own is null && !bundle.Contains(assetName))
                    throw new KeyNotFoundException($"bundle '{bundle.name}' has no asset '{assetName}'");
                return own;
            }
            var dep = GetLoaded(other);
            if (dep is null)
            {
                Log.Warning($"Bundle '{bundle.name}' refers to '{assetName}' of '{other}', which is not loaded.");
                return null;
            }
            return dep.LoadAsset(assetName, null);
        }

        public EngineObject? ResolveNode(string path, string? component, Type expected) =>
            throw new InvalidOperationException("node references are only valid inside templates");
    }
}

/// <summary>A bundle file being opened; <see cref="assetBundle"/> is null when it could not be read.</summary>
public sealed class AssetBundleCreateRequest : BackgroundOperation
{
    private Task<IBundleSource>? _task;
    private string _origin = "";

    public AssetBundle? assetBundle { get; private set; }

    internal static AssetBundleCreateRequest Start(Func<IBundleSource> open, string origin)
    {
        var r = new AssetBundleCreateRequest { _origin = origin };
        r._task = Task.Run(open);
        r.Track();
        return r;
    }

    protected override bool TryFinish()
    {
        if (_task is null || !_task.IsCompleted) return false;
        if (_task.IsCompletedSuccessfully) assetBundle = AssetBundle.Register(_task.Result, _origin);
        else Log.Warning($"Unable to open archive file: {_origin} ({_task.Exception?.InnerException?.Message})");
        return true;
    }
}

/// <summary>An asset being loaded from a bundle; <see cref="asset"/> is null when the bundle has none of that name.</summary>
public sealed class AssetBundleRequest : BackgroundOperation
{
    private Task<AssetDecoding.Decoded>? _task;
    private AssetBundle? _bundle;
    private BundleAsset? _entry;
    private Type? _type;
    private AssetBundleRequest? _shared;
    private EngineObject? _asset;

    public EngineObject? asset => AssetBundle.Filter(_shared?.asset ?? _asset, _type);

    internal static AssetBundleRequest Done(EngineObject? asset)
    {
        var r = new AssetBundleRequest { _asset = asset };
        r.MarkDone();
        return r;
    }

    internal static AssetBundleRequest Start(AssetBundle bundle, BundleAsset entry, Type? type)
    {
        var r = new AssetBundleRequest { _bundle = bundle, _entry = entry, _type = type };
        var source = bundle.Source;
        r._task = Task.Run(() => AssetDecoding.Decode(source, entry));
        r.Track();
        return r;
    }

    /// <summary>Another caller waiting for the same running load.</summary>
    internal AssetBundleRequest WithType(Type? type)
    {
        if (type == _type) return this;
        var r = new AssetBundleRequest { _shared = this, _type = type };
        r.Track();
        return r;
    }

    protected override bool TryFinish()
    {
        if (_shared is not null) return _shared.isDone;
        if (_task is null || !_task.IsCompleted) return false;
        var decoded = _task.IsCompletedSuccessfully ? _task.Result : new AssetDecoding.Decoded(_entry!, null, _task.Exception?.InnerException?.Message);
        _asset = _bundle is null || _bundle.IsDestroyed ? null : _bundle.BuildNow(_entry!, decoded);
        return true;
    }
}
