using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>
/// Packs a bundle source folder into a bundle archive, after checking it: unique, well-formed asset
/// names; known types; files inside the folder; images and audio that decode; records that read with
/// the runtime's own mapper; references to assets that exist in the bundle (or to a listed dependency);
/// full shader descriptions that read with the runtime's shader reader, their "vertexFile" and
/// "fragmentFile" sources taken into the packed description (a bundle has no files beside it).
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
                using (doc)
                {
                    if (a.Type == AssetKinds.Shader && IsShaderDescription(doc.RootElement))
                        bytes = CheckShader(bytes, Path.GetDirectoryName(src.FullPath(a.File))!, a.Name, result, where);
                    else CheckRecord(a, doc.RootElement, m, result, where);
                }
            }
            string entry = "assets/" + a.Name + Path.GetExtension(a.File).ToLowerInvariant();
            entries[entry] = bytes;
            packed.Assets.Add(new BundleAsset { Name = a.Name, Type = a.Type, Entry = entry, Settings = a.Settings });
        }
        packed.Assets.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
        result.Manifest = packed;
        return result;
    }

    private static readonly JsonDocumentOptions DescriptionOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // The runtime's test too: a shader asset with levels is a description, anything else the old record form.
    private static bool IsShaderDescription(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("levels", out _);

    /// <summary>
    /// A shader asset's bytes as a bundle holds them: a full description whose passes name
    /// "vertexFile"/"fragmentFile" gets those files' text as inline sources (a bundle has no files beside
    /// its assets). Files are read from beside the description in <paramref name="folder"/>, never from
    /// outside it; a pass that gives an inline source keeps it, a file that is not there stays named (the
    /// check says so). Anything else comes back as it is.
    /// </summary>
    public static byte[] InlineShaderFiles(byte[] source, string folder)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(StripBom(source), DescriptionOptions); }
        catch (JsonException) { return source; }
        using (doc)
        {
            if (!IsShaderDescription(doc.RootElement)) return source;
            var description = JsonObject.Create(doc.RootElement)!;
            return InlineSideFiles(description, folder) ? Encoding.UTF8.GetBytes(description.ToJsonString()) : source;
        }
    }

    /// <summary>
    /// A full shader description as it will be packed (see <see cref="InlineShaderFiles"/>), read by the
    /// runtime's own reader. Its problems are warnings, as they are at run time, where such a shader loads
    /// and draws nothing; the tool says so too.
    /// </summary>
    private static byte[] CheckShader(byte[] source, string folder, string assetName, PackResult result, string where)
    {
        byte[] packed = InlineShaderFiles(source, folder);
        using var doc = JsonDocument.Parse(StripBom(packed), DescriptionOptions);
        var problems = new List<string>();
        var shader = ShaderReader.Read(doc.RootElement, assetName, name => ShaderReader.ReadBeside(folder, name), problems.Add);
        foreach (var p in problems) result.Warnings.Add($"{where}: {p}");
        if (shader is not { isSupported: true }) result.Warnings.Add($"{where}: the shader description has no pass left; it will draw nothing");
        if (shader is not null) EngineObject.DestroyImmediate(shader);
        return packed;
    }

    /// <summary>Replaces each pass's "vertexFile"/"fragmentFile" by the file's text where it can; true when it replaced any.</summary>
    private static bool InlineSideFiles(JsonObject description, string folder)
    {
        if (description["levels"] is not JsonArray levels) return false;
        bool changed = false;
        foreach (var level in levels)
        {
            if (level is not JsonObject l || l["passes"] is not JsonArray passes) continue;
            foreach (var pass in passes)
            {
                if (pass is not JsonObject p) continue;
                foreach (var stage in (ReadOnlySpan<string>)["vertex", "fragment"])
                {
                    string key = stage + "File";
                    // With both given the inline source wins; the reader says so, and the pair is kept as written.
                    if (p.ContainsKey(stage) || p[key] is not JsonValue v || !v.TryGetValue(out string? name)) continue;
                    if (ShaderReader.ReadBeside(folder, name) is not { } text) continue;
                    p.Remove(key);
                    p[stage] = text;
                    changed = true;
                }
            }
        }
        return changed;
    }

    private static ReadOnlyMemory<byte> StripBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsMemory(3) : b;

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
