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
public static class RawResources
{
    /// <summary>The folder that holds unpacked bundle folders; "a/b/name" loads asset "name" of folder "a/b".</summary>
    public static string? RawRoot { get; set; }

    private static readonly Dictionary<string, LoadedBundle?> RawBundles = new(StringComparer.Ordinal);

    /// <summary>Starts loading "folder/asset" from <see cref="RawRoot"/>; the result is null when there is no such asset.</summary>
    public static ResourceLoadOperation LoadAsync(string path, Type? type = null) => new(OpenFor(path, out var asset)?.LoadAssetAsync(asset, type));

    public static EngineObject? Load(string path, Type? type = null) => OpenFor(path, out var asset)?.LoadAsset(asset, type);

    private static LoadedBundle? OpenFor(string path, out string asset)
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
        LoadedBundle? opened = null;
        if (File.Exists(Path.Combine(full, BundleManifest.SourceFileName)))
        {
            try { opened = LoadedBundle.Register(new FolderBundleSource(full), full); }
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

    /// <summary>Keeps what <paramref name="holder"/> references alive through <see cref="SweepUnused"/>.</summary>
    public static void AddRoot(object holder) => ExtraRoots.Add(holder);

    public static void RemoveRoot(object holder) => ExtraRoots.Remove(holder);

    /// <summary>
    /// Destroys every asset loaded from a bundle or resource folder that nothing references: not the
    /// scene, not a static field of our code, not a registered root. The sweep runs at the start of the
    /// next frame; the operation is done then.
    /// </summary>
    public static PendingOperation SweepUnused() => new SweepOperation();

    internal static IEnumerable<object> Roots()
    {
        foreach (var go in World.Current.RootObjects) yield return go;
        foreach (var r in ExtraRoots) yield return r;
        foreach (var b in LoadedBundle.AllLoaded()) yield return b.Manifest;
        foreach (var v in World.Current.RenderState.Globals.Textures) yield return v;
        foreach (var l in World.Current.RenderState.Environment.lightmaps) { if (l.color is { } c) yield return c; if (l.shadowMask is { } s) yield return s; }
        if (World.Current.RenderState.Environment.skybox is { } sky) yield return sky;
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
