using System.Collections;
using System.Reflection;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Routines;

namespace Quarn.Engine.Assets;

/// <summary>
/// Loading by resource path from unpacked bundle folders (the raw-resource mode), and the sweep of
/// assets that nothing references any more.
/// </summary>
public static class Resources
{
    /// <summary>The folder that holds unpacked bundle folders; "a/b/name" loads asset "name" of folder "a/b".</summary>
    public static string? RawRoot { get; set; }

    private static readonly Dictionary<string, AssetBundle?> RawBundles = new(StringComparer.Ordinal);

    /// <summary>Starts loading "folder/asset" from <see cref="RawRoot"/>; the result is null when there is no such asset.</summary>
    public static ResourceRequest LoadAsync(string path, Type? type = null) => new(OpenFor(path, out var asset)?.LoadAssetAsync(asset, type));

    public static EngineObject? Load(string path, Type? type = null) => OpenFor(path, out var asset)?.LoadAsset(asset, type);

    private static AssetBundle? OpenFor(string path, out string asset)
    {
        asset = "";
        if (string.IsNullOrEmpty(RawRoot) || string.IsNullOrEmpty(path)) return null;
        int slash = path.LastIndexOf('/');
        if (slash <= 0) return null;
        string folder = path[..slash];
        asset = path[(slash + 1)..];
        if (folder.Contains("..") || Path.IsPathRooted(folder)) return null;
        if (RawBundles.TryGetValue(folder, out var b) && b is not null && !b.IsDestroyed) return b;
        var full = Path.Combine(RawRoot, folder);
        AssetBundle? opened = null;
        if (File.Exists(Path.Combine(full, BundleManifest.SourceFileName)))
        {
            try { opened = AssetBundle.Register(new FolderBundleSource(full), full); }
            catch (Exception ex) { Log.Warning($"Resource folder '{folder}' could not be opened: {ex.Message}"); }
        }
        RawBundles[folder] = opened;
        return opened;
    }

    /// <summary>Forgets the raw folders opened so far (tests, and a new world).</summary>
    public static void ResetRaw()
    {
        foreach (var b in RawBundles.Values) b?.Unload(true);
        RawBundles.Clear();
    }

    private static readonly HashSet<object> ExtraRoots = new(ReferenceEqualityComparer.Instance);

    /// <summary>Keeps what <paramref name="holder"/> references alive through <see cref="UnloadUnusedAssets"/>.</summary>
    public static void AddRoot(object holder) => ExtraRoots.Add(holder);

    public static void RemoveRoot(object holder) => ExtraRoots.Remove(holder);

    /// <summary>
    /// Destroys every asset loaded from a bundle or resource folder that nothing references: not the
    /// scene, not a static field of our code, not a registered root. The sweep runs at the start of the
    /// next frame; the operation is done then.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new SweepOperation();

    internal static IEnumerable<object> Roots()
    {
        foreach (var go in World.Current.RootObjects) yield return go;
        foreach (var r in ExtraRoots) yield return r;
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) yield return b.Manifest;
        foreach (var v in Shader.GlobalProperties.Values) yield return v;
    }

    private sealed class SweepOperation : BackgroundOperation
    {
        public SweepOperation() => Track();

        protected override bool TryFinish()
        {
            UnusedAssets.Sweep();
            return true;
        }
    }
}

/// <summary>Bookkeeping of loaded assets and the reachability sweep behind <see cref="Resources.UnloadUnusedAssets"/>.</summary>
internal static class UnusedAssets
{
    private static readonly Dictionary<EngineObject, AssetBundle?> Tracked = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Type, FieldInfo[]> InstanceFields = [];
    private static FieldInfo[]? _staticFields;

    public static int TrackedCount => Tracked.Count(p => !p.Key.IsDestroyed);

    public static void Track(EngineObject obj, AssetBundle? owner) => Tracked[obj] = owner;

    /// <summary>Marks from the roots, then destroys tracked assets that were not reached. Returns how many went.</summary>
    public static int Sweep()
    {
        foreach (var k in Tracked.Keys.Where(k => k.IsDestroyed).ToArray()) Tracked.Remove(k);
        var marked = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        foreach (var r in Resources.Roots()) Push(stack, marked, r);
        foreach (var f in StaticFields())
        {
            object? v;
            try { v = f.GetValue(null); } catch { continue; }
            Push(stack, marked, v);
        }
        while (stack.Count > 0) Visit(stack.Pop(), stack, marked);

        int removed = 0;
        foreach (var (obj, owner) in Tracked.ToArray())
        {
            if (marked.Contains(obj)) continue;
            owner?.Evict(obj);
            Tracked.Remove(obj);
            EngineObject.DestroyImmediate(obj);
            removed++;
        }
        return removed;
    }

    private static void Push(Stack<object> stack, HashSet<object> marked, object? o)
    {
        if (o is null || o is string || o.GetType().IsPrimitive || o is Delegate || o is Type) return;
        if (marked.Add(o)) stack.Push(o);
    }

    private static void Visit(object o, Stack<object> stack, HashSet<object> marked)
    {
        switch (o)
        {
            case AssetBundle:
                return;
            case GameObject go:
                foreach (var c in go.Components) Push(stack, marked, c);
                foreach (var child in go.transform.Children) Push(stack, marked, child.gameObject);
                return;
            case Material m:
                foreach (var v in m.Properties.Values) Push(stack, marked, v);
                Push(stack, marked, m.shader);
                return;
            case IDictionary d:
                foreach (DictionaryEntry e in d) { Push(stack, marked, e.Key); Push(stack, marked, e.Value); }
                return;
            case IEnumerable e when o is not EngineObject:
                if (!IsOurs(o.GetType()) && !IsCollection(o.GetType())) return;
                foreach (var item in e) Push(stack, marked, item);
                return;
        }
        var t = o.GetType();
        if (!IsOurs(t) && !t.IsArray) return;
        foreach (var f in FieldsOf(t))
        {
            object? v;
            try { v = f.GetValue(o); } catch { continue; }
            Push(stack, marked, v);
        }
    }

    private static bool IsCollection(Type t) => t.IsArray || (t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) ?? false);

    private static bool IsOurs(Type t) => t.Assembly.GetName().Name?.StartsWith("Quarn", StringComparison.Ordinal) ?? false;

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (InstanceFields)
        {
            if (InstanceFields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.FieldType.IsPointer)
                        list.Add(f);
            return InstanceFields[t] = [.. list];
        }
    }

    private static FieldInfo[] StaticFields()
    {
        if (_staticFields is not null) return _staticFields;
        var list = new List<FieldInfo>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !(asm.GetName().Name?.StartsWith("Quarn", StringComparison.Ordinal) ?? false)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(x => x is not null).ToArray()!; }
            foreach (var type in types)
            {
                // The bookkeeping itself and the bundles' own caches do not keep assets alive.
                if (type.ContainsGenericParameters || type == typeof(UnusedAssets) || type == typeof(AssetBundle) || type == typeof(Resources)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsLiteral && !f.FieldType.IsPrimitive && f.FieldType != typeof(string) && !f.FieldType.IsPointer && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            }
        }
        return _staticFields = [.. list];
    }

    /// <summary>The static field list is built once; tests that load new assemblies reset it.</summary>
    public static void ResetStaticFieldCache() => _staticFields = null;
}

/// <summary>A resource load in progress; <see cref="asset"/> is null when the path names no asset.</summary>
public sealed class ResourceRequest : BackgroundOperation
{
    private readonly AssetBundleRequest? _inner;

    internal ResourceRequest(AssetBundleRequest? inner)
    {
        _inner = inner;
        Track();
    }

    public EngineObject? asset => _inner?.asset;

    protected override bool TryFinish() => _inner is null || _inner.isDone;
}
