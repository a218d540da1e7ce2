using System.IO.Compression;
using System.Text.Json;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>
/// Packs a bundle source folder into a bundle archive, after checking it: unique, well-formed asset
/// names; known types; files inside the folder; images and audio that decode; records that read with
/// the runtime's own mapper; references to assets that exist in the bundle (or to a listed dependency).
/// The archive is deterministic: the manifest first, then entries sorted by name, fixed timestamps, so an
/// unchanged source packs to the same bytes (and CRC).
/// </summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public sealed class PackResult
    {
        public List<string> Errors { get; } = [];
        public List<string> Warnings { get; } = [];
        public bool Ok => Errors.Count == 0;
        public BundleManifest? Manifest { get; set; }
    }

    /// <summary>Checks the source folder and, when it is sound, writes the archive to <paramref name="outputPath"/>.</summary>
    public static PackResult Pack(string sourceFolder, string outputPath)
    {
        var result = Check(sourceFolder, out var entries);
        if (!result.Ok) return result;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputPath))!);
        File.WriteAllBytes(outputPath, Write(result.Manifest!, entries));
        return result;
    }

    /// <summary>Writes an archive from a manifest and the bytes of its entries (entry name to bytes).</summary>
    public static byte[] Write(BundleManifest manifest, IReadOnlyDictionary<string, byte[]> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleManifest.EntryName, manifest.ToBytes());
            foreach (var name in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
                Add(zip, name, entries[name]);
        }
        return ms.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(data);
    }

    /// <summary>Checks a source folder; <paramref name="entries"/> gets the archive entries to write.</summary>
    public static PackResult Check(string sourceFolder, out Dictionary<string, byte[]> entries)
    {
        entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var result = new PackResult();
        FolderBundleSource src;
        try { src = new FolderBundleSource(sourceFolder); }
        catch (Exception ex)
        {
            result.Errors.Add($"{sourceFolder}: {ex.Message}");
            return result;
        }
        var m = src.Manifest;
        if (string.IsNullOrWhiteSpace(m.Name)) result.Errors.Add("bundle.json: the bundle needs a name");
        else if (m.Name != m.Name.ToLowerInvariant()) result.Errors.Add($"bundle name '{m.Name}' must be lower case");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var packed = new BundleManifest { Name = m.Name, Dependencies = [.. m.Dependencies] };
        foreach (var a in m.Assets)
        {
            string where = $"{m.Name}:{a.Name}";
            if (string.IsNullOrWhiteSpace(a.Name) || a.Name.Contains('/') || a.Name.Contains('\\')) { result.Errors.Add($"{where}: bad asset name"); continue; }
            if (!names.Add(a.Name)) { result.Errors.Add($"{where}: asset name used twice"); continue; }
            if (AssetKinds.ClrType(a.Type) is null) { result.Errors.Add($"{where}: unknown asset type '{a.Type}'"); continue; }
            if (string.IsNullOrEmpty(a.File)) { result.Errors.Add($"{where}: no source file"); continue; }
            byte[] bytes;
            try { bytes = File.ReadAllBytes(src.FullPath(a.File)); }
            catch (Exception ex) { result.Errors.Add($"{where}: {ex.Message}"); continue; }
            var decoded = AssetDecoding.Decode(new BytesSource(m, bytes), a);
            if (decoded.Error is not null) { result.Errors.Add($"{where}: {decoded.Error}"); continue; }
            if (decoded.Data is JsonDocument doc)
            {
                using (doc) CheckRecord(a, doc.RootElement, m, result, where);
            }
            string entry = "assets/" + a.Name + Path.GetExtension(a.File).ToLowerInvariant();
            entries[entry] = bytes;
            packed.Assets.Add(new BundleAsset { Name = a.Name, Type = a.Type, Entry = entry, Settings = a.Settings });
        }
        packed.Assets.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
        result.Manifest = packed;
        return result;
    }

    private static void CheckRecord(BundleAsset a, JsonElement root, BundleManifest m, PackResult result, string where)
    {
        var report = new RecordMapper.Report();
        var resolver = new CheckingResolver(m, result, where);
        Type target = a.Type switch
        {
            AssetKinds.Sprite => typeof(AssetDecoding.SpriteRecord),
            AssetKinds.Material => typeof(AssetDecoding.MaterialRecord),
            AssetKinds.Shader => typeof(AssetDecoding.ShaderRecord),
            _ => AssetKinds.ClrType(a.Type)!,
        };
        if (a.Type == AssetKinds.GameObject)
        {
            var go = TemplateBuilder.Build(root, resolver, report);
            EngineObject.DestroyImmediate(go);
        }
        else
        {
            var obj = Activator.CreateInstance(target)!;
            RecordMapper.Populate(obj, root, resolver, report);
            if (obj is EngineObject eo) EngineObject.DestroyImmediate(eo);
        }
        foreach (var p in report.Problems)
        {
            // Unknown members and unknown component types are tolerated at run time; a tool run should still say so.
            if (p.Contains("has no member", StringComparison.Ordinal) || p.Contains("unknown component type", StringComparison.Ordinal))
                result.Warnings.Add($"{where}: {p}");
            else result.Errors.Add($"{where}: {p}");
        }
    }

    private sealed class BytesSource(BundleManifest manifest, byte[] bytes) : IBundleSource
    {
        public BundleManifest Manifest => manifest;
        public byte[] Read(BundleAsset asset) => bytes;
        public void Dispose() { }
    }

    /// <summary>Accepts references to assets the bundle declares (answering with a stand-in of the asked type) and to listed dependencies.</summary>
    private sealed class CheckingResolver(BundleManifest m, PackResult result, string where) : IRecordResolver
    {
        public EngineObject? ResolveAsset(string? bundle, string name, Type expected)
        {
            if (!string.IsNullOrEmpty(bundle) && bundle != m.Name)
            {
                if (!m.Dependencies.Contains(bundle)) result.Errors.Add($"{where}: refers to '{name}' of '{bundle}', which is not a listed dependency");
                return null;
            }
            var target = m.Find(name);
            if (target is null)
            {
                result.Errors.Add($"{where}: refers to missing asset '{name}'");
                return null;
            }
            var kind = AssetKinds.ClrType(target.Type);
            if (kind is not null && !expected.IsAssignableFrom(kind) && !kind.IsAssignableFrom(expected))
                result.Errors.Add($"{where}: '{name}' is a {target.Type}, not a {expected.Name}");
            return null;
        }

        public EngineObject? ResolveNode(string path, string? component, Type expected) => null;
    }
}
