using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>
/// A loaded bundle. Files are opened and assets decoded off the main thread; engine objects are built on
/// the main thread when the operation is polled complete. One object per asset name: loading a name again
/// gives the same object until it is unloaded. Unloading with <c>true</c> destroys everything built from it.
/// </summary>
public sealed class LoadedBundle : AssetObject
{
    private static readonly Dictionary<string, LoadedBundle> LoadedByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, EngineObject?> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleAssetOperation> _running = new(StringComparer.Ordinal);
    private readonly IBundleSource _source;

    private LoadedBundle(IBundleSource source)
    {
        _source = source;
        name = source.Manifest.Name;
    }

    public BundleManifest Manifest => _source.Manifest;

    /// <summary>Loaded bundles by their manifest name.</summary>
    public static IReadOnlyCollection<LoadedBundle> AllLoaded() => LoadedByName.Values.ToArray();

    public static LoadedBundle? GetLoaded(string bundleName) => LoadedByName.GetValueOrDefault(bundleName);

    /// <summary>Starts loading a packed bundle file. The result's bundle is null when the file cannot be read as a bundle.</summary>
    public static BundleOpenOperation OpenFileAsync(string path) =>
        BundleOpenOperation.Start(() => new ZipBundleSource(File.ReadAllBytes(path)), path);

    public static BundleOpenOperation OpenMemoryAsync(byte[] data) =>
        BundleOpenOperation.Start(() => new ZipBundleSource(data), "<memory>");

    /// <summary>Opens an unpacked source folder as a bundle.</summary>
    public static BundleOpenOperation OpenFolderAsync(string folder) =>
        BundleOpenOperation.Start(() => new FolderBundleSource(folder), folder);

    public static LoadedBundle? OpenFile(string path)
    {
        try { return Register(new ZipBundleSource(File.ReadAllBytes(path)), path); }
        catch (Exception ex)
        {
            Log.Warning($"bundle file {path} cannot be opened ({ex.Message})");
            return null;
        }
    }

    internal static LoadedBundle? Register(IBundleSource source, string origin)
    {
        var n = source.Manifest.Name;
        if (LoadedByName.ContainsKey(n))
        {
            Log.Error($"bundle '{origin}' not opened: a bundle named '{n}' is open already");
            source.Dispose();
            return null;
        }
        var b = new LoadedBundle(source);
        LoadedByName[n] = b;
        return b;
    }

    public bool Contains(string assetName) => _source.Manifest.Find(assetName) is not null;

    public string[] GetAllAssetNames() => _source.Manifest.Assets.Select(a => a.Name).ToArray();

    /// <summary>Starts loading one asset; the request's asset is null when the bundle has no such asset (or of another type).</summary>
    public BundleAssetOperation LoadAssetAsync(string assetName, Type? type = null)
    {
        if (IsDestroyed) return BundleAssetOperation.Done(null);
        if (_objects.TryGetValue(assetName, out var have)) return BundleAssetOperation.Done(Filter(have, type));
        if (_running.TryGetValue(assetName, out var running)) return running.WithType(type);
        var entry = _source.Manifest.Find(assetName);
        if (entry is null) return BundleAssetOperation.Done(null);
        var req = BundleAssetOperation.Start(this, entry, type);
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
    public static void UnloadAll(bool unloadAllObjects)
    {
        foreach (var b in LoadedByName.Values.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>References inside this bundle's records: its own assets, or those of a dependency that is loaded.</summary>
    private sealed class Resolver(LoadedBundle bundle) : IRecordResolver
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
